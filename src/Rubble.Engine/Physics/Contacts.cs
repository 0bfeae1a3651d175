namespace Rubble.Engine;

/// <summary>Receives the first physics step in which one of this object's colliders touches another (non-trigger) collider.</summary>
public interface ICollisionEnterHandler { void OnCollisionEnter(Collision collision); }

/// <summary>Receives every later physics step while the contact lasts.</summary>
public interface ICollisionStayHandler { void OnCollisionStay(Collision collision); }

/// <summary>Receives the step in which the contact ends (not when an object is switched off or destroyed).</summary>
public interface ICollisionExitHandler { void OnCollisionExit(Collision collision); }

/// <summary>Receives the first step in which a trigger and another collider overlap (on both objects).</summary>
public interface ITriggerEnterHandler { void OnTriggerEnter(Collider other); }

public interface ITriggerStayHandler { void OnTriggerStay(Collider other); }

public interface ITriggerExitHandler { void OnTriggerExit(Collider other); }

/// <summary>One point of a contact, seen from the object receiving the callback.</summary>
public readonly struct ContactPoint
{
    /// <summary>The contact point in world space.</summary>
    public Vector3 point { get; }
    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public Vector3 normal { get; }
    public Collider thisCollider { get; }
    public Collider otherCollider { get; }
    /// <summary>Distance between the surfaces (negative while they overlap).</summary>
    public float separation { get; }

    public ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider, float separation)
    {
        this.point = point;
        this.normal = normal;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
        this.separation = separation;
    }
}

/// <summary>
/// A contact as seen from the object receiving the callback: the other collider, its object and body, the relative
/// velocity and the contact points. The engine reuses the instance: read it in the callback, do not keep it.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] points = new ContactPoint[4];
    internal int count;

    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; } = null!;
    /// <summary>This object's collider in the contact.</summary>
    public Collider thisCollider { get; internal set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>The other collider's rigid body (null for a static collider).</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>Velocity of the other object relative to this one at the contact.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>Total impulse the solver applied at the contact in the last step (zero on the first step of contact).</summary>
    public Vector3 impulse { get; internal set; }
    public int contactCount => count;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return points[index];
    }

    /// <summary>A copy of the contact points.</summary>
    public ContactPoint[] contacts => points.AsSpan(0, count).ToArray();

    public int GetContacts(ContactPoint[] results)
    {
        int n = Math.Min(count, results.Length);
        points.AsSpan(0, n).CopyTo(results);
        return n;
    }
}

/// <summary>What a ray hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public readonly Transform transform => collider.transform;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
    public readonly GameObject gameObject => collider.gameObject;
}
