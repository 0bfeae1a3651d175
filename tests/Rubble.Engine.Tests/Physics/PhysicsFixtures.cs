/*
 * Supplies the objects and the stepping that the physics tests share. Scene3D creates simple
 * bodies and advances a HeadlessHost by physics steps instead of frames, and ContactLog is a
 * component that counts the callbacks it receives. A host has to exist before World or Steps is
 * used, since both read PhysicsWorld.Current.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Physics;

internal static class Scene3D
{
    /// <summary>
    /// No Rigidbody is added, which makes the box a static collider. Size is the full extent, not
    /// half of it.
    /// </summary>
    public static GameObject StaticBox(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    public static Rigidbody DynamicSphere(string name, Vector3 position, float radius = 0.5f, float mass = 1f, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public static Rigidbody FloatingBox(string name, Vector3 position, float mass = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = false;
        // With gravity and angular drag off, neither changes the motion a test gives the body.
        rb.angularDrag = 0f;
        return rb;
    }

    public static PhysicsWorld World => PhysicsWorld.Current!;

    /// <summary>Runs frames until the physics has taken <paramref name="steps"/> more steps.</summary>
    public static void Steps(HeadlessHost host, int steps)
    {
        // A frame need not take exactly one physics step, so the goal is a step index counted from
        // now. The frame limit stops a wait that makes no progress: 5 steps allow 24 frames.
        int target = World.StepIndex + steps;
        host.RunUntil(() => World.StepIndex >= target, steps * 4 + 4);
    }
}

/// <summary>Counts contact and trigger callbacks.</summary>
internal sealed class ContactLog : MonoBehaviour, ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler,
    ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
{
    public int enter, stay, exit, triggerEnter, triggerStay, triggerExit;
    public Vector3 lastNormal, lastRelativeVelocity, lastPoint;
    /// <summary>
    /// Written by both collision and trigger enters, so it holds whichever came last.
    /// </summary>
    public Collider? lastOther;
    public int lastContactCount;

    public void OnCollisionEnter(Collision c)
    {
        enter++;
        lastOther = c.collider;
        lastRelativeVelocity = c.relativeVelocity;
        lastContactCount = c.contactCount;
        // Without contact points, the normal and point of an earlier enter stay as they were.
        if (c.contactCount > 0) { lastNormal = c.GetContact(0).normal; lastPoint = c.GetContact(0).point; }
    }

    public void OnCollisionStay(Collision c) => stay++;
    public void OnCollisionExit(Collision c) => exit++;
    public void OnTriggerEnter(Collider other) { triggerEnter++; lastOther = other; }
    public void OnTriggerStay(Collider other) => triggerStay++;
    public void OnTriggerExit(Collider other) => triggerExit++;
}
