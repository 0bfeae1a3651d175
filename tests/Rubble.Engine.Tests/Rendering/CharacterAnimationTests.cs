/*
 * Checks characters built from bones and parts, from CharacterBuilder through bone key clips and
 * the Animator to the batches they draw in. Rig builds a hip and leg with Idle, Walk and Attack
 * states; the playback tests set the "xAxis" float or start a cross fade, run the host and compare
 * the leg with the rest pose stored in its Bone. Bone keys are offsets from that rest pose, so a
 * key of zero means rest and not a zero rotation. Other tests use BoneTrack alone, animate an
 * instantiated copy, or gather a crowd into a RenderQueue.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Raylib;

namespace Rubble.Engine.Tests.Rendering;

public class CharacterAnimationTests
{
    /// <summary>
    /// Counts the clip events. The clips name Footstep and Impact as strings, so the names here and
    /// there must stay equal.
    /// </summary>
    public sealed class Steps : MonoBehaviour
    {
        public int footsteps, impacts;
        public void Footstep() => footsteps++;
        public void Impact() => impacts++;
    }

    /// <summary>
    /// Returns the angle in degrees between two rotations. The absolute dot product is needed
    /// because q and -q are the same rotation, and the clamp keeps rounding just above 1 from
    /// turning Acos into NaN. The result has no sign: +30 and -30 degrees from rest both give 30.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0, 1)) * MathUtil.Rad2Deg;

    /// <summary>A hip with a leg: Idle holds the leg at rest, Walk swings it ±30° about x once a second with a footstep
    /// at each extreme, Attack lifts it 90° with an impact at 0.2 s; "xAxis" switches Idle and Walk with 0.2 s fades.</summary>
    private static (Animator anim, CharacterModel model, Transform leg, Steps steps) Rig()
    {
        var go = new GameObject("Beast");
        var b = new CharacterBuilder(go);
        var hips = b.Bone("Hips", null, new Vector3(0, 2, 0));
        // The leg rests at 10 degrees about z, so a clip that wrote its keys as absolute rotations
        // would show up as a difference from rest.
        var leg = b.Bone("Leg", hips, new Vector3(0.5f, 0, 0), new Vector3(0, 0, 10));
        b.Part(leg, PartShape.Tapered, new Vector3(0, -1, 0), new Vector3(0.4f, 2, 0.4f), Color.green);
        var steps = go.AddComponent<Steps>();
        // Tracks are bound by the full path below the root, here "Hips/Leg", so it is taken from
        // the model instead of written out.
        string legPath = b.model.PathOf("Leg")!;
        var idle = new AnimationClip("Idle", 1, loop: true).AddBoneKeys(legPath, new[] { 0f, 1f }, new[] { Vector3.Zero, Vector3.Zero });
        // With smooth off the keys are joined linearly. The swing peaks at 0, 0.5 and 1 s, so the
        // footsteps at 0.25 and 0.75 s fall where the leg passes through rest.
        var walk = new AnimationClip("Walk", 1, loop: true)
            .AddBoneKeys(legPath, new[] { 0f, 0.5f, 1f }, new[] { new Vector3(30, 0, 0), new Vector3(-30, 0, 0), new Vector3(30, 0, 0) }, smooth: false)
            .AddEvent(0.25f, "Footstep").AddEvent(0.75f, "Footstep");
        // The second key array holds position offsets: the leg rises by 1 as it turns 90 degrees,
        // both peaking at 0.2 s together with the impact.
        var attack = new AnimationClip("Attack", 0.4f)
            .AddBoneKeys(legPath, new[] { 0f, 0.2f, 0.4f }, new[] { Vector3.Zero, new Vector3(90, 0, 0), Vector3.Zero },
                new[] { Vector3.Zero, new Vector3(0, 1, 0), Vector3.Zero })
            .AddEvent(0.2f, "Impact");
        var c = new AnimatorController();
        c.AddParameter("xAxis", AnimatorParameterType.Float);
        var sIdle = c.AddState("Idle", idle);
        var sWalk = c.AddState("Walk", walk);
        var sAttack = c.AddState("Attack", attack);
        sIdle.AddTransition(sWalk, 0.2f).When(AnimatorConditionMode.Greater, "xAxis", 0.1f);
        sWalk.AddTransition(sIdle, 0.2f).When(AnimatorConditionMode.Less, "xAxis", 0.1f);
        // When the attack ends it fades to Idle whatever "xAxis" says; a walk would have to start
        // again from there.
        sAttack.AddExitTransition(sIdle, 0.2f);
        var anim = go.AddComponent<Animator>();
        anim.controller = c;
        return (anim, b.model, leg, steps);
    }

    [Fact]
    public void Builder_makes_bones_with_rest_poses_paths_and_shared_part_meshes()
    {
        using var host = EngineTestHost.Create();
        var (_, model, leg, _) = Rig();
        Assert.Equal(new[] { "Hips", "Hips/Leg" }, model.bonePaths);
        Assert.Same(leg, model.Bone("Leg"));
        var bone = leg.GetComponent<Bone>()!;
        Assert.Equal(10, MathUtil.ToEuler(bone.restRotation).Z, 2);
        // A second character with another part size and colour, to show that neither splits the
        // mesh or the batch.
        var other = new CharacterBuilder(new GameObject("Other")).Part(new GameObject("B").transform, PartShape.Tapered, Vector3.Zero, Vector3.One, Color.red);
        var part = leg.GetComponentInChildren<MeshRenderer>()!;
        Assert.Same(part.sharedMesh, other.sharedMesh);
        // Equal batch versions let the green and red parts share a draw; the colour is not part of
        // what they batch by.
        Assert.Equal(part.sharedMaterial!.batchVersion, other.sharedMaterial!.batchVersion);
    }

    [Theory]
    // time, expected swing about x from rest (linear keys 30 → -30 → 30 over one second)
    [InlineData(0.0f, 30f)]
    [InlineData(0.25f, 0f)]
    [InlineData(0.5f, -30f)]
    [InlineData(0.75f, 0f)]
    public void Track_sampling_is_relative_to_the_rest_rotation(float time, float swing)
    {
        var t = new BoneTrack("Leg", new[] { 0f, 0.5f, 1f },
            new[] { MathUtil.Euler(30, 0, 0), MathUtil.Euler(-30, 0, 0), MathUtil.Euler(30, 0, 0) }, null) { smooth = false };
        // Between the keys the value is linear: at 0.25 s it is half way from 30 to -30, so 0.
        t.Sample(time, out var r, out var o);
        // The measured angle has no sign, so the expected swing is made positive; 30 and -30 are
        // told apart only by their keys.
        Assert.Equal(Math.Abs(swing), AngleBetween(r, Quaternion.Identity), 1);
        // A track without position keys yields a zero offset, which leaves the bone at its rest
        // position.
        Assert.Equal(Vector3.Zero, o);
    }

    [Fact]
    public void Track_with_mismatched_keys_is_refused_with_the_bone_named()
    {
        // Two key times against one rotation.
        var e = Assert.Throws<ArgumentException>(() => new BoneTrack("Hips/Tail", new[] { 0f, 1f }, new[] { Quaternion.Identity }, null));
        Assert.Contains("Hips/Tail", e.Message);
        // Key times that run backwards, here with neither rotations nor offsets given, are refused
        // as well.
        Assert.Throws<ArgumentException>(() => new BoneTrack("Hips", new[] { 1f, 0f }, null, null));
    }

    [Fact]
    public void xAxis_walks_with_a_cross_fade_and_footsteps_then_settles_back_to_rest()
    {
        using var host = EngineTestHost.Create();
        var (anim, _, leg, steps) = Rig();
        var rest = leg.GetComponent<Bone>()!.restRotation;
        host.Step();
        Assert.True(anim.IsInState("Idle"));
        Assert.True(AngleBetween(leg.localRotation, rest) < 0.5f);

        anim.SetFloat("xAxis", 1f);
        host.Step();
        Assert.True(anim.IsInState("Walk"));
        Assert.True(anim.isInTransition);
        host.Step();
        // Part way into the fade the leg is between rest and the walk's 30° swing.
        float mid = AngleBetween(leg.localRotation, rest);
        // Two steps into a 0.2 s fade the walk has only part of its weight, so the leg has left
        // rest but is short of 30 degrees.
        Assert.InRange(mid, 0.5f, 29f);
        // The walk has now played a little over one second: it has passed the events at 0.25 and
        // 0.75 s and not yet the next one at 1.25 s.
        host.RunSeconds(1.05f);
        Assert.False(anim.isInTransition);
        Assert.Equal(2, steps.footsteps);

        anim.SetFloat("xAxis", 0f);
        // Longer than the 0.2 s fade, so nothing of the walk is left in the pose.
        host.RunSeconds(0.5f);
        Assert.True(anim.IsInState("Idle"));
        Assert.True(AngleBetween(leg.localRotation, rest) < 0.5f);
    }

    [Fact]
    public void xAxis_speeds_the_walk_on_a_diagonal()
    {
        using var host = EngineTestHost.Create();
        var (anim, _, _, steps) = Rig();
        // The same float now both starts the walk, being above 0.1, and scales its playback speed.
        anim.controller!.FindState("Walk")!.speedParameter = "xAxis";
        anim.SetFloat("xAxis", MathF.Sqrt(2));
        host.Step();
        host.RunSeconds(2f);
        // 2 s at √2 speed is 2.83 plays of a one-second clip with two footsteps each.
        Assert.InRange(steps.footsteps, 5, 6);
    }

    [Fact]
    public void Attack_fires_its_impact_once_moves_the_bone_and_fades_back()
    {
        using var host = EngineTestHost.Create();
        var (anim, _, leg, steps) = Rig();
        var restPos = leg.GetComponent<Bone>()!.restPosition;
        host.Step();
        anim.CrossFade("Attack", 0.05f);
        // The 0.05 s fade is over and the clip stands near its peak at 0.2 s. The limits of 0.8
        // and 70 lie below the full 1 and 90 to allow for the step size.
        host.RunSeconds(0.2f);
        Assert.Equal(1, steps.impacts);
        Assert.True(leg.localPosition.Y > restPos.Y + 0.8f);
        Assert.True(AngleBetween(leg.localRotation, leg.GetComponent<Bone>()!.restRotation) > 70f);
        // The 0.4 s clip and its 0.2 s fade need 0.6 s, and 0.9 s have now passed. The impact
        // count must still be 1, so neither the fade nor the return to Idle fires it again.
        host.RunSeconds(0.7f);
        Assert.True(anim.IsInState("Idle"));
        Assert.Equal(1, steps.impacts);
        Assert.True(Vector3.Distance(leg.localPosition, restPos) < 0.01f);
    }

    [Fact]
    public void Copies_animate_their_own_bones()
    {
        using var host = EngineTestHost.Create();
        var template = GameObject.CreateTemplate("Beast");
        var b = new CharacterBuilder(template);
        var hips = b.Bone("Hips", null, Vector3.Zero);
        b.Part(hips, PartShape.Box, Vector3.Zero, Vector3.One, Color.white);
        // Both keys hold the same 90 degrees, so the expected pose does not depend on how far the
        // clip has played.
        var clip = new AnimationClip("Sway", 1, loop: true).AddBoneKeys("Hips", new[] { 0f, 1f }, new[] { new Vector3(0, 90, 0), new Vector3(0, 90, 0) });
        var c = new AnimatorController();
        c.AddState("Sway", clip);
        template.AddComponent<Animator>().controller = c;
        var copy = EngineObject.Instantiate(template);
        host.Step();
        var model = copy.GetComponent<CharacterModel>()!;
        // The copy's model must point at the copy's own bones; a reference still leading to the
        // template would animate the template instead.
        Assert.NotSame(hips, model.bones[0]);
        Assert.Equal(90, model.bones[0].localEulerAngles.Y, 1);
        // The template keeps its rest pose, which shows that the step moved only the copy.
        Assert.Equal(0, hips.localEulerAngles.Y, 1);
    }

    [Fact]
    public void A_cast_of_many_coloured_parts_draws_in_one_instanced_batch_per_shape()
    {
        using var host = EngineTestHost.Create();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 120, -1);
        cam.transform.LookAt(Vector3.Zero);
        var shapes = Enum.GetValues<PartShape>();
        var colours = new[] { Color.red, Color.green, Color.blue, Color.white, Color.yellow };
        int parts = 0;
        for (int c = 0; c < 12; c++)
        {
            var b = new CharacterBuilder(new GameObject("Beast" + c));
            // Sets the characters 6 units apart from x = -36 to 30, all within view of the camera
            // above.
            b.root.transform.position = new Vector3(c * 6 - 36, 0, 0);
            var hips = b.Bone("Hips", null, new Vector3(0, 2, 0));
            // Counts parts alongside i, 12 times 30 or 360 in all. Adding c to the colour index
            // gives the same part another colour on the next character, and each seventh part
            // glows, so the shape is the only thing left to split batches.
            for (int i = 0; i < 30; i++, parts++)
                b.Part(hips, shapes[i % shapes.Length], new Vector3(0, i * 0.1f, 0), Vector3.One, colours[(i + c) % colours.Length],
                    emission: i % 7 == 0 ? Color.yellow : default);
        }
        var q = new RenderQueue { mergeUniqueMeshes = false };
        var f = cam.frustum;
        q.Gather(GraphicsWorld.Current, cam, f, true, f);
        // One batch per shape shows that colour and emission travel with the instance. It also
        // relies on there being no more than 30 shapes, so that each one is used.
        Assert.Equal(shapes.Length, q.opaque.Count);
        Assert.Equal(parts, q.instances);
    }
}
