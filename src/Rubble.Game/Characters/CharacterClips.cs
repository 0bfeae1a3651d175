/*
 * Builds the idle, walk and attack animations in code and wires them into a state machine. The
 * method for each kind of body fills three clips and passes them to Controller, which returns the
 * finished graph. Bone keys go through R and RO, which ask the model for the bone's path and drop
 * the keys when there is none, so one set serves bodies with and without tails, capes or wings.
 * Looping clips end on the pose they start with, so the repeat does not jump. Footsteps, roars and
 * blows are events that carry the names of CharacterFx methods.
 */
namespace Rubble.Game;

/// <summary>
/// The clips of the cast, one set per kind of body, keyed on the bone names of <see cref="CharacterBodies"/>, and
/// the controller every character plays them with: "Idle" and "Walk" switched by "xAxis" (the walk runs faster on
/// a diagonal), "Attack" played by the smash and fading back to "Idle". Keys are rotations from the rest pose, so
/// the same walk fits a lean lizard and a stooping ape.
/// </summary>
public static class CharacterClips
{
    /// <summary>
    /// Used both as clip names and as state names in the controller, so code that plays a state by
    /// name depends on them.
    /// </summary>
    public const string Idle = "Idle", Walk = "Walk", Attack = "Attack";
    /// <summary>Seconds of the fades between idle and walk.</summary>
    public const float MoveFade = 0.25f;

    /// <summary>
    /// Degrees about X. A limb that hangs down swings forward for negative angles and back for
    /// positive ones, while a bone that points up, such as the spine, leans forward for positive
    /// ones.
    /// </summary>
    private static Vector3 X(float a) => new(a, 0, 0);
    private static Vector3 Y(float a) => new(0, a, 0);
    /// <summary>
    /// Degrees about Z. For hanging arms, negative opens the left one outwards and positive the
    /// right one, so mirrored poses swap the sign.
    /// </summary>
    private static Vector3 Z(float a) => new(0, 0, a);
    private static Vector3 E(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Key times for a cycle that lasts exactly one second. A clip of another length needs Times
    /// instead, and as the array is shared it must not be modified.
    /// </summary>
    private static readonly float[] Quarter = { 0f, 0.25f, 0.5f, 0.75f, 1f };

    /// <summary>
    /// Turns fractions of a clip into seconds: Times(2.6, 0, 0.5, 1) gives 0, 1.3 and 2.6. There
    /// must be as many fractions as poses in the calls that use them.
    /// </summary>
    private static float[] Times(float length, params float[] fractions) => Array.ConvertAll(fractions, f => f * length);

    /// <summary>Rotation keys, when the model has that bone.</summary>
    private static void R(AnimationClip c, CharacterModel m, string bone, float[] times, params Vector3[] eulers)
    {
        // A missing bone is skipped without a message, and so is a misspelt name.
        if (m.PathOf(bone) is { } p) c.AddBoneKeys(p, times, eulers);
    }

    /// <summary>Rotation and offset keys, when the model has that bone.</summary>
    private static void RO(AnimationClip c, CharacterModel m, string bone, float[] times, Vector3[] eulers, Vector3[] offsets)
    {
        if (m.PathOf(bone) is { } p) c.AddBoneKeys(p, times, eulers, offsets);
    }

    /// <summary>The controller: Idle ⇄ Walk by "xAxis", Attack back to Idle when it has played.</summary>
    public static AnimatorController Controller(string name, AnimationClip idle, AnimationClip walk, AnimationClip attack, float walkRate)
    {
        var c = new AnimatorController { name = name };
        c.AddParameter(CameraMovement.XAxis, AnimatorParameterType.Float);
        var sIdle = c.AddState(Idle, idle);
        var sWalk = c.AddState(Walk, walk);
        sWalk.speed = walkRate;
        // Ties the walk's pace to the movement value on top of walkRate, so legs and ground speed
        // change together.
        sWalk.speedParameter = CameraMovement.XAxis;
        // No transition added here leads into Attack; the state has to be played directly.
        var sAttack = c.AddState(Attack, attack);
        // Both tests are strict, so at exactly 0.1 neither fires and the character stays in the
        // state it is in.
        sIdle.AddTransition(sWalk, MoveFade).When(AnimatorConditionMode.Greater, CameraMovement.XAxis, 0.1f);
        sWalk.AddTransition(sIdle, MoveFade).When(AnimatorConditionMode.Less, CameraMovement.XAxis, 0.1f);
        // Leads to Idle even when the character is moving; xAxis then starts the walk from there.
        sAttack.AddExitTransition(sIdle, 0.3f);
        return c;
    }

    // ------------------------------------------------------------------ two legs

    public static AnimatorController Biped(CharacterModel m, float walkRate, float stride = 24f, float armSwing = 18f, bool heavy = false)
    {
        // Idle: breathing, a look around, the tail swaying.
        float il = 2.6f;
        var idle = new AnimationClip(Idle, il, loop: true);
        var t3 = Times(il, 0, 0.5f, 1);
        var t5 = Times(il, 0, 0.25f, 0.5f, 0.75f, 1);
        R(idle, m, "Chest", t3, X(0), X(-3), X(0));
        // Looks to one side, dips 4 degrees while passing the middle, then looks to the other.
        R(idle, m, "Head", t5, Y(0), Y(10), E(4, 0, 0), Y(-10), Y(0));
        R(idle, m, "ArmL", t3, Z(0), Z(-4), Z(0));
        R(idle, m, "ArmR", t3, Z(0), Z(4), Z(0));
        R(idle, m, "Jaw", t3, X(0), X(heavy ? 6 : 3), X(0));
        R(idle, m, "Cape", t5, X(0), X(6), X(2), X(8), X(0));
        // Keys up to five tail bones, and R skips those a body lacks. The swing grows from 7
        // degrees at the root to 11 at the fifth bone and adds up along the chain.
        for (int i = 1; i <= 5; i++) R(idle, m, "Tail" + i, t5, Y(0), Y(6 + i), Y(0), Y(-6 - i), Y(0));

        // Walk: legs swing, knees bend in the swing, the hips bob twice a cycle and roll over the standing leg.
        var walk = new AnimationClip(Walk, 1f, loop: true);
        float s = stride;
        // The left leg is furthest forward at 0, under the body at 0.25, furthest back at 0.5 and
        // swings through at 0.75. The right leg uses the same poses half a cycle later, so change
        // both together.
        R(walk, m, "ThighL", Quarter, X(-s), X(0), X(s * 0.8f), X(0), X(-s));
        R(walk, m, "ThighR", Quarter, X(s * 0.8f), X(0), X(-s), X(0), X(s * 0.8f));
        // The knee folds most, 48 degrees, at 0.75 while the leg swings forward, which lifts the
        // foot off the ground.
        R(walk, m, "ShinL", Quarter, X(6), X(4), X(18), X(48), X(6));
        R(walk, m, "ShinR", Quarter, X(18), X(48), X(6), X(4), X(18));
        // The foot offsets thigh and shin. With a stride of 24 the left leg adds up to 0 + 4 - 4 =
        // 0 at 0.25, a flat sole under the body, and to 19.2 + 18 - 19.2 = 18 at 0.5, heel up for
        // the push-off.
        R(walk, m, "FootL", Quarter, X(s * 0.6f), X(-4), X(-s * 0.8f), X(-20), X(s * 0.6f));
        R(walk, m, "FootR", Quarter, X(-s * 0.8f), X(-20), X(s * 0.6f), X(-4), X(-s * 0.8f));
        float bob = heavy ? 0.018f : 0.012f;
        // The body is lowest at 0 and 0.5, when the legs are spread, and highest when one passes
        // the other. Offsets are in model units of one body height, so a bob of 0.012 is 1.2% of
        // it.
        RO(walk, m, "Hips", Quarter,
            new[] { E(0, -6, 3), E(0, 0, 0), E(0, 6, -3), E(0, 0, 0), E(0, -6, 3) },
            new[] { new Vector3(0, -bob, 0), new Vector3(0, bob * 0.6f, 0), new Vector3(0, -bob, 0), new Vector3(0, bob * 0.6f, 0), new Vector3(0, -bob, 0) });
        // Turns against the hips: 7 degrees over their -6 leaves the shoulders almost facing
        // forward while the pelvis twists.
        R(walk, m, "Chest", Quarter, E(heavy ? 4 : 2, 7, -2), E(0, 0, 0), E(heavy ? 4 : 2, -7, 2), E(0, 0, 0), E(heavy ? 4 : 2, 7, -2));
        R(walk, m, "Head", Quarter, E(-3, -4, 0), E(2, 0, 0), E(-3, 4, 0), E(2, 0, 0), E(-3, -4, 0));
        // Each arm swings opposite to the leg on its side: at 0 the left arm is back while the
        // left thigh is forward.
        R(walk, m, "ArmL", Quarter, E(armSwing, 0, -4), Z(-6), E(-armSwing, 0, -4), Z(-6), E(armSwing, 0, -4));
        R(walk, m, "ArmR", Quarter, E(-armSwing, 0, 4), Z(6), E(armSwing, 0, 4), Z(6), E(-armSwing, 0, 4));
        // The elbow bends more as its arm comes forward, 24 degrees against 8 at the back, on top
        // of the bend at rest.
        R(walk, m, "ForeL", Quarter, X(-8), X(-14), X(-24), X(-14), X(-8));
        R(walk, m, "ForeR", Quarter, X(-24), X(-14), X(-8), X(-14), X(-24));
        R(walk, m, "Cape", Quarter, X(18), X(26), X(16), X(28), X(18));
        for (int i = 1; i <= 5; i++)
        {
            float a = 6 + 2 * i;
            R(walk, m, "Tail" + i, Quarter, Y(-a), Y(0), Y(a), Y(0), Y(-a));
        }
        // Each step sounds just after its leg has reached furthest forward, the left at 0 and the
        // right at 0.5. Using nameof makes the compiler catch a renamed handler.
        walk.AddEvent(0.02f, nameof(CharacterFx.FootstepL)).AddEvent(0.52f, nameof(CharacterFx.FootstepR));

        // Attack: rear up with both arms overhead and the jaw open, then slam down in front and recover.
        float al = 1.25f;
        var attack = new AnimationClip(Attack, al);
        // In seconds: 0, 0.3, 0.45, 0.625 and 1.25. The poses are rest, wind-up, slam, a short
        // hold and rest, so the blow takes only 0.15 s after the wind-up and the recovery is the
        // longest part.
        var at = Times(al, 0, 0.24f, 0.36f, 0.5f, 1);
        R(attack, m, "Spine", at, X(0), X(-16), X(22), X(24), X(0));
        R(attack, m, "Chest", at, X(0), X(-12), X(20), X(20), X(0));
        R(attack, m, "Neck", at, X(0), X(-10), X(6), X(6), X(0));
        R(attack, m, "Head", at, X(0), X(-18), X(12), X(10), X(0));
        R(attack, m, "Jaw", at, X(0), X(28), X(14), X(8), X(0));
        // From overhead at -165 down to -40 in front; the small Z angle keeps the arms clear of
        // the head and body.
        R(attack, m, "ArmL", at, Z(0), E(-165, 0, -10), E(-40, 0, -6), E(-30, 0, -6), Z(0));
        R(attack, m, "ArmR", at, Z(0), E(-165, 0, 10), E(-40, 0, 6), E(-30, 0, 6), Z(0));
        R(attack, m, "ForeL", at, X(0), X(-30), X(-6), X(-6), X(0));
        R(attack, m, "ForeR", at, X(0), X(-30), X(-6), X(-6), X(0));
        // The body drops by 0.05 and moves forward with the slam, while the thighs and shins below
        // bend to take up the drop.
        RO(attack, m, "Hips", at, new[] { X(0), X(-4), X(10), X(10), X(0) },
            new[] { Vector3.Zero, new Vector3(0, 0.01f, 0), new Vector3(0, -0.05f, 0.02f), new Vector3(0, -0.05f, 0.02f), Vector3.Zero });
        R(attack, m, "ThighL", at, X(0), X(-6), X(-34), X(-34), X(0));
        R(attack, m, "ThighR", at, X(0), X(4), X(-10), X(-10), X(0));
        R(attack, m, "ShinL", at, X(0), X(6), X(40), X(40), X(0));
        R(attack, m, "ShinR", at, X(0), X(2), X(26), X(26), X(0));
        R(attack, m, "FootL", at, X(0), X(0), X(-6), X(-6), X(0));
        R(attack, m, "Cape", at, X(0), X(30), X(10), X(14), X(0));
        for (int i = 1; i <= 5; i++) R(attack, m, "Tail" + i, at, X(0), X(-8), X(6), X(6), X(0));
        // Impact at 0.45 s matches the slam key, 0.36 × 1.25 s. If the length or that fraction
        // changes, move the event too, or the blow lands out of step with the arms.
        attack.AddEvent(0.06f, nameof(CharacterFx.Roar)).AddEvent(0.45f, nameof(CharacterFx.Impact));
        return Controller(m.gameObject.name, idle, walk, attack, walkRate);
    }

    /// <summary>A hero who flies: hovering with a slow bob, leaning into the flight when moving, fists forward to strike.</summary>
    public static AnimatorController Flyer(CharacterModel m, float walkRate)
    {
        float il = 2f;
        var idle = new AnimationClip(Idle, il, loop: true);
        var t3 = Times(il, 0, 0.5f, 1);
        // The hover: the root bone rises 3% of the body height and sinks back every two seconds,
        // carrying all the other bones.
        RO(idle, m, "Hips", t3, new[] { X(0), X(2), X(0) }, new[] { Vector3.Zero, new Vector3(0, 0.03f, 0), Vector3.Zero });
        R(idle, m, "ThighL", t3, X(-4), X(2), X(-4));
        R(idle, m, "ThighR", t3, X(2), X(-4), X(2));
        R(idle, m, "ShinL", t3, X(10), X(16), X(10));
        R(idle, m, "ShinR", t3, X(16), X(10), X(16));
        R(idle, m, "ArmL", t3, Z(-10), Z(-14), Z(-10));
        R(idle, m, "ArmR", t3, Z(10), Z(14), Z(10));
        R(idle, m, "Cape", Times(il, 0, 0.25f, 0.5f, 0.75f, 1), X(8), X(14), X(6), X(16), X(8));

        // Stands in the Walk state although it is a flight pose, and has no footstep events.
        var fly = new AnimationClip(Walk, 1f, loop: true);
        var t = Times(1, 0, 0.5f, 1);
        // Tips the whole body 55 degrees forward from the hips and lifts it by a quarter of its
        // height.
        RO(fly, m, "Hips", t, new[] { X(55), X(58), X(55) }, new[] { new Vector3(0, 0.25f, 0), new Vector3(0, 0.27f, 0), new Vector3(0, 0.25f, 0) });
        // Bends the head back up, so the face looks about 15 degrees below level instead of 55.
        R(fly, m, "Neck", t, X(-40), X(-42), X(-40));
        R(fly, m, "ThighL", t, X(8), X(12), X(8));
        R(fly, m, "ThighR", t, X(14), X(8), X(14));
        R(fly, m, "ShinL", t, X(8), X(14), X(8));
        R(fly, m, "ShinR", t, X(14), X(8), X(14));
        // The right arm is raised past the head, which in the tipped body points it ahead, while
        // the left trails along the side.
        R(fly, m, "ArmR", t, E(-170, 0, 4), E(-172, 0, 4), E(-170, 0, 4));
        R(fly, m, "ForeR", t, X(0), X(0), X(0));
        R(fly, m, "ArmL", t, E(10, 0, -8), E(14, 0, -8), E(10, 0, -8));
        R(fly, m, "Cape", Times(1, 0, 0.25f, 0.5f, 0.75f, 1), X(70), X(80), X(66), X(82), X(70));

        float al = 0.9f;
        var attack = new AnimationClip(Attack, al);
        // In seconds 0, 0.27, 0.405 and 0.9: wind-up, strike and a slow return. There is no hold
        // key, unlike in the walkers' attacks.
        var at = Times(al, 0, 0.3f, 0.45f, 1);
        // The arms open outwards with bent elbows, then both come to -95, level and straight
        // ahead.
        R(attack, m, "ArmR", at, Z(0), E(-60, 0, 40), E(-95, 0, 0), Z(0));
        R(attack, m, "ForeR", at, X(0), X(-70), X(0), X(0));
        R(attack, m, "ArmL", at, Z(0), E(-60, 0, -40), E(-95, 0, 0), Z(0));
        R(attack, m, "ForeL", at, X(0), X(-70), X(0), X(0));
        R(attack, m, "Chest", at, Y(0), Y(-20), Y(15), Y(0));
        // Just after the fists arrive at 0.405 s.
        attack.AddEvent(0.42f, nameof(CharacterFx.Impact));
        return Controller(m.gameObject.name, idle, fly, attack, walkRate);
    }

    // ------------------------------------------------------------------ four legs

    public static AnimatorController Quadruped(CharacterModel m, float walkRate)
    {
        float il = 3f;
        var idle = new AnimationClip(Idle, il, loop: true);
        var t3 = Times(il, 0, 0.5f, 1);
        var t5 = Times(il, 0, 0.25f, 0.5f, 0.75f, 1);
        R(idle, m, "Spine", t3, X(0), X(-2), X(0));
        R(idle, m, "Neck", t5, Y(0), Y(8), X(4), Y(-8), Y(0));
        R(idle, m, "Head", t3, X(0), X(6), X(0));
        R(idle, m, "Jaw", t3, X(0), X(6), X(0));
        // Four tail bones here, against five for two legs, swinging from 10 degrees at the root to
        // 16 at the fourth.
        for (int i = 1; i <= 4; i++) R(idle, m, "Tail" + i, t5, Y(0), Y(8 + 2 * i), Y(0), Y(-8 - 2 * i), Y(0));
        // Only bodies with bones named Trunk1 to Trunk4 are affected.
        for (int i = 1; i <= 4; i++) R(idle, m, "Trunk" + i, t5, X(0), X(6 + 2 * i), Y(6), X(4), X(0));
        R(idle, m, "WingL", t5, Z(0), Z(-8), Z(-2), Z(-10), Z(0));
        R(idle, m, "WingR", t5, Z(0), Z(8), Z(2), Z(10), Z(0));

        var walk = new AnimationClip(Walk, 1f, loop: true);
        float s = 22f;
        // Diagonal legs move together: front left with hind right, and the other pair half a cycle
        // later, so each half of the cycle has two opposite corners forward.
        R(walk, m, "FrontL", Quarter, X(-s), X(0), X(s), X(0), X(-s));
        R(walk, m, "HindR", Quarter, X(-s), X(0), X(s), X(0), X(-s));
        R(walk, m, "FrontR", Quarter, X(s), X(0), X(-s), X(0), X(s));
        R(walk, m, "HindL", Quarter, X(s), X(0), X(-s), X(0), X(s));
        R(walk, m, "FrontLowL", Quarter, X(-4), X(-2), X(-6), X(-40), X(-4));
        R(walk, m, "HindLowR", Quarter, X(6), X(4), X(8), X(45), X(6));
        R(walk, m, "FrontLowR", Quarter, X(-6), X(-40), X(-4), X(-2), X(-6));
        R(walk, m, "HindLowL", Quarter, X(8), X(45), X(6), X(4), X(8));
        RO(walk, m, "Hips", Quarter, new[] { Z(3), Z(0), Z(-3), Z(0), Z(3) },
            new[] { new Vector3(0, -0.012f, 0), new Vector3(0, 0.008f, 0), new Vector3(0, -0.012f, 0), new Vector3(0, 0.008f, 0), new Vector3(0, -0.012f, 0) });
        // Cancels the roll of the hips, 3 - 3 = 0, so the front of the body stays level while the
        // rear sways.
        R(walk, m, "Chest", Quarter, Z(-3), Z(0), Z(3), Z(0), Z(-3));
        R(walk, m, "Neck", Quarter, X(-4), X(3), X(-4), X(3), X(-4));
        for (int i = 1; i <= 4; i++) R(walk, m, "Trunk" + i, Quarter, E(4, -6, 0), X(8), E(4, 6, 0), X(8), E(4, -6, 0));
        for (int i = 1; i <= 4; i++) R(walk, m, "Tail" + i, Quarter, Y(-10), Y(0), Y(10), Y(0), Y(-10));
        R(walk, m, "WingL", Quarter, Z(-4), Z(-14), Z(-4), Z(-14), Z(-4));
        R(walk, m, "WingR", Quarter, Z(4), Z(14), Z(4), Z(14), Z(4));
        walk.AddEvent(0.02f, nameof(CharacterFx.FootstepL)).AddEvent(0.52f, nameof(CharacterFx.FootstepR));

        // Attack: rear up on the hind legs, trunk and head high, wings spread, and stamp down with the front feet.
        float al = 1.4f;
        var attack = new AnimationClip(Attack, al);
        var at = Times(al, 0, 0.26f, 0.36f, 0.5f, 1);
        // Pitching the root by -30 lifts the entire front of the body, since spine, chest and
        // front legs hang below the hips.
        RO(attack, m, "Hips", at, new[] { X(0), X(-30), X(6), X(6), X(0) },
            new[] { Vector3.Zero, new Vector3(0, 0.05f, 0), new Vector3(0, -0.03f, 0.03f), new Vector3(0, -0.03f, 0.03f), Vector3.Zero });
        R(attack, m, "Spine", at, X(0), X(-8), X(4), X(4), X(0));
        // The front legs differ by 10 degrees so that they do not move as one block.
        R(attack, m, "FrontL", at, X(0), X(-70), X(-10), X(-10), X(0));
        R(attack, m, "FrontR", at, X(0), X(-60), X(-6), X(-6), X(0));
        R(attack, m, "FrontLowL", at, X(0), X(-60), X(0), X(0), X(0));
        R(attack, m, "FrontLowR", at, X(0), X(-60), X(0), X(0), X(0));
        // Balances the pitch of the hips, -30 + 30 = 0, so the hind legs stay upright while the
        // body rears.
        R(attack, m, "HindL", at, X(0), X(30), X(-4), X(-4), X(0));
        R(attack, m, "HindR", at, X(0), X(30), X(-4), X(-4), X(0));
        R(attack, m, "Neck", at, X(0), X(-25), X(20), X(20), X(0));
        R(attack, m, "Head", at, X(0), X(-10), X(10), X(10), X(0));
        R(attack, m, "Jaw", at, X(0), X(30), X(12), X(6), X(0));
        for (int i = 1; i <= 4; i++) R(attack, m, "Trunk" + i, at, X(0), X(-35), X(20), X(15), X(0));
        R(attack, m, "WingL", at, Z(0), Z(-50), Z(-20), Z(-20), Z(0));
        R(attack, m, "WingR", at, Z(0), Z(50), Z(20), Z(20), Z(0));
        // The stamp key is at 0.36 × 1.4 = 0.504 s, and Impact is set to meet it.
        attack.AddEvent(0.08f, nameof(CharacterFx.Roar)).AddEvent(0.5f, nameof(CharacterFx.Impact));
        return Controller(m.gameObject.name, idle, walk, attack, walkRate);
    }

    // ------------------------------------------------------------------ worm, funnel, tank

    public static AnimatorController Worm(CharacterModel m, int segments, float walkRate)
    {
        // Makes a looping ripple through the body: amp is the pitch and side the yaw, in degrees,
        // of each segment. The segment count must be the one the body was built with, since bones
        // past it get no keys.
        AnimationClip Wave(string name, float length, float amp, float side)
        {
            var c = new AnimationClip(name, length, loop: true);
            var t = Times(length, 0, 0.25f, 0.5f, 0.75f, 1);
            for (int i = 0; i < segments; i++)
            {
                // Each segment lags the one below it by 0.9 radians, about a seventh of a cycle,
                // so the bend travels from the ground to the maw and a full wave spans about seven
                // segments.
                float ph = i * 0.9f;
                // Pitch follows the sine and yaw the cosine, a quarter cycle apart, so a segment
                // circles instead of rocking. Both repeat after u = 1, which closes the loop.
                Vector3 K(float u) => E(MathF.Sin(u * MathF.Tau - ph) * amp, MathF.Cos(u * MathF.Tau - ph) * side, 0);
                R(c, m, "Seg" + i, t, K(0), K(0.25f), K(0.5f), K(0.75f), K(1));
            }
            return c;
        }
        var idle = Wave(Idle, 3f, 3f, 4f);
        var walk = Wave(Walk, 1.2f, 7f, 8f);
        // The two events are 0.6 s apart, half of the 1.2 s cycle, giving an even beat without
        // feet.
        walk.AddEvent(0.1f, nameof(CharacterFx.FootstepL)).AddEvent(0.7f, nameof(CharacterFx.FootstepR));
        float al = 1.3f;
        var attack = new AnimationClip(Attack, al);
        var at = Times(al, 0, 0.3f, 0.42f, 0.55f, 1);
        for (int i = 0; i < segments; i++)
        {
            // Grows from 0 at the ground towards 1 at the top, so the base hardly moves and the
            // upper body whips. With ten segments the ninth index rears by -9 × 0.9 - 2 = -10.1
            // degrees, and the angles add up along the chain.
            float w = i / (float)segments;
            R(attack, m, "Seg" + i, at, X(0), X(-9 * w - 2), X(12 * w + 3), X(10 * w + 2), X(0));
        }
        R(attack, m, "Maw", at, X(0), X(-30), X(20), X(15), X(0));
        // Impact falls between the rear-up at 0.39 s and the full strike at 0.546 s, while the
        // body is coming down.
        attack.AddEvent(0.05f, nameof(CharacterFx.Roar)).AddEvent(0.45f, nameof(CharacterFx.Impact));
        return Controller(m.gameObject.name, idle, walk, attack, walkRate);
    }

    /// <summary>Clips for a character that is all effect and no bones (the storm funnel): their lengths and the blow's impact.</summary>
    public static AnimatorController Bodiless(CharacterModel m)
    {
        // These clips hold no keys; they only give the states a duration and the attack a moment
        // for its event.
        var idle = new AnimationClip(Idle, 1.2f, loop: true);
        var walk = new AnimationClip(Walk, 0.9f, loop: true);
        var attack = new AnimationClip(Attack, 0.6f);
        attack.AddEvent(0.3f, nameof(CharacterFx.Impact));
        return Controller(m.gameObject.name, idle, walk, attack, 1f);
    }

    /// <summary>
    /// Animates a body with bones named Hull, Turret and Barrel: the hull shakes when idle, rocks
    /// when driving and recoils when firing.
    /// </summary>
    public static AnimatorController Tank(CharacterModel m)
    {
        var idle = new AnimationClip(Idle, 0.4f, loop: true);
        var t3 = Times(0.4f, 0, 0.5f, 1);
        RO(idle, m, "Hull", t3, new[] { X(0), X(0.3f), X(0) }, new[] { Vector3.Zero, new Vector3(0, 0.004f, 0), Vector3.Zero });
        var walk = new AnimationClip(Walk, 0.6f, loop: true);
        var t5 = Times(0.6f, 0, 0.25f, 0.5f, 0.75f, 1);
        // The pitch is uneven on purpose of the keys alone, -1, 0.5, -0.5, 1 and back to -1, so
        // the ride looks rough rather than like a regular sway.
        RO(walk, m, "Hull", t5, new[] { X(-1), X(0.5f), X(-0.5f), X(1), X(-1) },
            new[] { Vector3.Zero, new Vector3(0, 0.008f, 0), Vector3.Zero, new Vector3(0, 0.006f, 0), Vector3.Zero });
        R(walk, m, "Turret", t5, Y(0), Y(1), Y(0), Y(-1), Y(0));
        walk.AddEvent(0.1f, nameof(CharacterFx.FootstepL));
        var attack = new AnimationClip(Attack, 0.6f);
        var at = Times(0.6f, 0, 0.08f, 0.6f);
        // The barrel kicks back 0.08 along z and the hull tips its front up at 0.08 × 0.6 = 0.048
        // s, so the recoil is sudden and the return slower.
        RO(attack, m, "Barrel", at, new[] { X(0), X(-3), X(0) }, new[] { Vector3.Zero, new Vector3(0, 0, -0.08f), Vector3.Zero });
        RO(attack, m, "Hull", at, new[] { X(0), X(-2.5f), X(0) }, new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero });
        return Controller(m.gameObject.name, idle, walk, attack, 1f);
    }
}
