/*
 * Assembles jointed low-poly bodies from a handful of proportions and colours, using a
 * CharacterBuilder that makes the bones and hangs the parts on them. Biped or Quadruped must run
 * first: each lays down its skeleton, parent before child, and returns it as BipedBones or
 * QuadBones. Tail, Plates, the two heads, Cape and QuadTail then attach to those bones, and Tail,
 * QuadTail and Cape record what they add in the same object. Worm needs no skeleton and builds its
 * own chain. Joint positions are relative to the parent bone, so turning one carries everything
 * below it, and CharacterClips looks bones up by name.
 */
namespace Rubble.Game;

/// <summary>The named bones of a two-legged body (the tail, jaw and cape are there only when the body has them).</summary>
public sealed class BipedBones
{
    /// <summary>
    /// Biped fills in all of these three rows, the jaw included, before it returns, so the null!
    /// start values are not seen by code that gets its bones from there.
    /// </summary>
    public Transform hips = null!, spine = null!, chest = null!, neck = null!, head = null!, jaw = null!;
    public Transform armL = null!, armR = null!, foreL = null!, foreR = null!, handL = null!, handR = null!;
    public Transform thighL = null!, thighR = null!, shinL = null!, shinR = null!, footL = null!, footR = null!;
    /// <summary>
    /// Empty until Tail runs, then ordered from the root to the tip, each bone the parent of the
    /// next.
    /// </summary>
    public List<Transform> tail = new();
    /// <summary>
    /// Null until Cape runs, so test it before use.
    /// </summary>
    public Transform? cape;
}

/// <summary>The named bones of a four-legged body.</summary>
public sealed class QuadBones
{
    public Transform hips = null!, spine = null!, chest = null!, neck = null!, head = null!, jaw = null!;
    public Transform frontL = null!, frontR = null!, frontLowL = null!, frontLowR = null!;
    public Transform hindL = null!, hindR = null!, hindLowL = null!, hindLowR = null!;
    /// <summary>
    /// Quadruped leaves both lists empty; QuadTail appends to the tail, root first.
    /// </summary>
    public List<Transform> tail = new(), trunk = new();
    /// <summary>
    /// Quadruped leaves both null.
    /// </summary>
    public Transform? wingL, wingR;
}

/// <summary>Proportions of a two-legged body, in fractions of its standing height (1).</summary>
public sealed class BipedShape
{
    /// <summary>
    /// Hip and shoulder widths are measured from the centre line to one joint, so 0.07 puts the
    /// thighs 0.14 apart, while chestWidth below is the full width of the part.
    /// </summary>
    public float legLength = 0.42f, torso = 0.3f, hipWidth = 0.07f, shoulderWidth = 0.15f;
    /// <summary>
    /// Thigh, shin and arm are thicknesses; upperArm and foreArm are lengths. The lengths of the
    /// leg segments are not set here but split off legLength in Biped.
    /// </summary>
    public float thigh = 0.09f, shin = 0.07f, upperArm = 0.16f, foreArm = 0.15f, arm = 0.06f;
    /// <summary>
    /// Neck is a length. Head sizes only the neck part and the place of the jaw joint; the head
    /// methods take a size of their own, which should agree with it.
    /// </summary>
    public float chestWidth = 0.28f, chestDepth = 0.17f, waist = 0.16f, neck = 0.05f, head = 0.12f;
    public float foot = 0.14f, hand = 0.07f;
    /// <summary>Forward lean of the whole upper body at rest (degrees), and the neck's counter-tilt.</summary>
    public float lean, neckTilt;
    public Color skin = Color.grey, belly = Color.grey, limbs = Color.grey, hands = Color.grey, feet = Color.grey;
}

/// <summary>
/// Builds the cast's bodies out of low-poly parts on bones. Every model stands 1 unit tall at rest (its object is
/// scaled to the character's height), faces +z and has its feet on y = 0, so one set of clips fits every body of
/// a kind.
/// </summary>
public static class CharacterBodies
{
    /// <summary>
    /// Unpacks 0xRRGGBB into channels from 0 to 1, ignoring bits above the lowest 24: 0xFF8000
    /// gives (1, 0.502, 0).
    /// </summary>
    public static Color C(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    // ------------------------------------------------------------------ two legs

    /// <summary>Legs, hips, torso, arms and a plain head; the design adds its own head, tail and details.</summary>
    public static BipedBones Biped(CharacterBuilder b, BipedShape s)
    {
        var o = new BipedBones();
        // The leg is split into 50% thigh, 42% shin and the remaining 8% foot. With L = 0.42 that
        // is 0.21, 0.1764 and 0.0336; since the foot takes the remainder, the three add up to the
        // hip height and the soles land on y = 0 whatever the leg length.
        float L = s.legLength, th = L * 0.5f, sh = L * 0.42f, fh = L - th - sh;
        o.hips = b.Bone("Hips", null, V(0, L, 0));
        b.Part(o.hips, PartShape.Ball, V(0, 0.01f, 0), V(s.hipWidth * 2 + s.thigh * 1.1f, 0.12f, s.waist), s.skin);

        o.thighL = b.Bone("ThighL", o.hips, V(-s.hipWidth, 0, 0));
        o.thighR = b.Bone("ThighR", o.hips, V(s.hipWidth, 0, 0));
        o.shinL = b.Bone("ShinL", o.thighL, V(0, -th, 0));
        o.shinR = b.Bone("ShinR", o.thighR, V(0, -th, 0));
        o.footL = b.Bone("FootL", o.shinL, V(0, -sh, 0));
        o.footR = b.Bone("FootR", o.shinR, V(0, -sh, 0));
        // The part is 12% longer than the bone segment and so runs a little past both joints,
        // which keeps the leg closed when it bends. The half turn about X points the +Y end of the
        // shape down the limb.
        b.Pair(o.thighL, o.thighR, PartShape.Tapered, V(0, -th * 0.48f, 0), V(s.thigh, th * 1.12f, s.thigh * 1.05f), s.limbs, V(180, 0, 0));
        b.Pair(o.shinL, o.shinR, PartShape.Tapered, V(0, -sh * 0.5f, 0), V(s.shin, sh * 1.1f, s.shin), s.limbs, V(180, 0, 0));
        // This ball sits on the shin's own joint, the knee, and fills the corner that opens
        // between the two tapered parts.
        b.Pair(o.shinL, o.shinR, PartShape.Ball, V(0, 0, 0.005f), V(s.shin * 1.05f, s.shin * 1.05f, s.shin * 1.05f), s.limbs);
        // Centred half a foot height below the ankle, so its underside is the ground plane, and
        // pushed forward so that the toes stick out further than the heel.
        b.Pair(o.footL, o.footR, PartShape.Box, V(0, -fh * 0.5f, s.foot * 0.28f), V(s.shin * 1.2f, fh, s.foot), s.feet);

        // Spine and chest take half of the lean each, which curves the back instead of tipping it
        // at one joint.
        o.spine = b.Bone("Spine", o.hips, V(0, 0.03f, 0), V(s.lean * 0.5f, 0, 0));
        b.Part(o.spine, PartShape.Tapered, V(0, s.torso * 0.22f, 0), V(s.waist * 1.35f, s.torso * 0.5f, s.waist), s.skin);
        b.Part(o.spine, PartShape.Ball, V(0, s.torso * 0.2f, s.waist * 0.22f), V(s.waist * 1.1f, s.torso * 0.46f, s.waist * 0.7f), s.belly);
        o.chest = b.Bone("Chest", o.spine, V(0, s.torso * 0.42f, 0), V(s.lean * 0.5f, 0, 0));
        b.Part(o.chest, PartShape.Ball, V(0, s.torso * 0.2f, 0), V(s.chestWidth, s.torso * 0.62f, s.chestDepth), s.skin);
        b.Part(o.chest, PartShape.Ball, V(0, s.torso * 0.12f, s.chestDepth * 0.2f), V(s.chestWidth * 0.7f, s.torso * 0.45f, s.chestDepth * 0.75f), s.belly);

        // Takes the whole lean back again: with a lean of 20 the spine and chest add 10 + 10 and
        // the neck subtracts 20, so the head stays level and neckTilt alone decides its pitch.
        o.neck = b.Bone("Neck", o.chest, V(0, s.torso * 0.48f, 0.01f), V(-s.lean + s.neckTilt, 0, 0));
        b.Part(o.neck, PartShape.Tapered, V(0, s.neck * 0.5f, 0), V(s.head * 0.7f, s.neck * 1.6f, s.head * 0.7f), s.skin);
        // With default proportions and no lean this joint is at 0.42 + 0.03 + 0.126 + 0.144 + 0.05
        // = 0.77; the head parts are placed from here upwards.
        o.head = b.Bone("Head", o.neck, V(0, s.neck, 0.01f));
        // Only the joint is made here. The head methods hang the lower jaw on it, so clips that
        // turn this bone open the mouth.
        o.jaw = b.Bone("Jaw", o.head, V(0, s.head * 0.1f, s.head * 0.2f));

        // The arms hang 6 degrees away from the body, mirrored by the sign of Z, and clip keys add
        // to this rest pose.
        o.armL = b.Bone("ArmL", o.chest, V(-s.shoulderWidth, s.torso * 0.36f, 0), V(0, 0, -6));
        o.armR = b.Bone("ArmR", o.chest, V(s.shoulderWidth, s.torso * 0.36f, 0), V(0, 0, 6));
        // Elbows rest slightly bent, with the forearm 12 degrees forward.
        o.foreL = b.Bone("ForeL", o.armL, V(0, -s.upperArm, 0), V(-12, 0, 0));
        o.foreR = b.Bone("ForeR", o.armR, V(0, -s.upperArm, 0), V(-12, 0, 0));
        o.handL = b.Bone("HandL", o.foreL, V(0, -s.foreArm, 0));
        o.handR = b.Bone("HandR", o.foreR, V(0, -s.foreArm, 0));
        b.Pair(o.armL, o.armR, PartShape.Ball, V(0, 0, 0), V(s.arm * 1.5f, s.arm * 1.5f, s.arm * 1.5f), s.skin);
        b.Pair(o.armL, o.armR, PartShape.Tapered, V(0, -s.upperArm * 0.5f, 0), V(s.arm * 1.1f, s.upperArm * 1.05f, s.arm * 1.1f), s.limbs, V(180, 0, 0));
        b.Pair(o.foreL, o.foreR, PartShape.Tapered, V(0, -s.foreArm * 0.5f, 0), V(s.arm, s.foreArm * 1.05f, s.arm), s.limbs, V(180, 0, 0));
        b.Pair(o.handL, o.handR, PartShape.Ball, V(0, -s.hand * 0.4f, 0.005f), V(s.hand, s.hand * 1.1f, s.hand), s.hands);
        return o;
    }

    /// <summary>A tail of <paramref name="segments"/> narrowing parts, hanging back and down from the hips.</summary>
    public static void Tail(CharacterBuilder b, BipedBones o, int segments, float length, float root, Color color, Color? ridge = null, float droop = -30f, float curl = 6f)
    {
        Transform parent = o.hips;
        float seg = length / segments;
        // Reads the hip height back from the bone, so the hips must already be placed; a taller
        // hip moves the root of the tail slightly further back.
        var at = V(0, -0.01f, -o.hips.localPosition.Y * 0.05f - 0.04f);
        for (int i = 0; i < segments; i++)
        {
            // Narrows evenly but stops short of zero because of the + 1: five segments get 1,
            // 0.83, 0.67, 0.5 and 0.33 of the root width. The cast keeps the division from
            // truncating to 0.
            float w = root * (1f - i / (float)(segments + 1));
            // Negative angles hang the tail down behind the hips, positive ones curl it back up.
            var t = b.Bone("Tail" + (i + 1), parent, at, V(i == 0 ? droop : curl, 0, 0));
            // The quarter turn lays the shape's Y axis along -z, so its middle number is the
            // length of the segment; the extra 15% overlaps the neighbour and hides the bend.
            b.Part(t, PartShape.Tapered, V(0, 0, -seg * 0.5f), V(w, seg * 1.15f, w * 0.9f), color, V(-90, 0, 0));
            if (ridge is { } r) b.Part(t, PartShape.Spike, V(0, w * 0.45f, -seg * 0.4f), V(w * 0.25f, w * 0.55f, seg * 0.4f), r);
            o.tail.Add(t);
            parent = t;
            // From the second bone on, a joint sits at the far end of the segment before it.
            at = V(0, 0, -seg);
        }
    }

    /// <summary>A row of back plates along the spine and chest.</summary>
    public static void Plates(CharacterBuilder b, BipedBones o, BipedShape s, Color color, Color glow = default)
    {
        for (int i = 0; i < 3; i++)
        {
            // The plates grow towards the neck: 0.05, 0.068 and 0.086 high for i = 0, 1 and 2.
            float h = 0.05f + 0.018f * i;
            b.Part(o.chest, PartShape.Spike, V(0, s.torso * (0.1f + 0.16f * i), -s.chestDepth * 0.5f), V(0.015f, h, 0.06f), color, V(-20, 0, 0), glow);
            // The side rows are 70% as high, sit slightly lower and tilt 12 degrees outwards, so
            // the middle row stands out.
            b.Part(o.chest, PartShape.Spike, V(-0.035f, s.torso * (0.08f + 0.16f * i), -s.chestDepth * 0.45f), V(0.012f, h * 0.7f, 0.045f), color, V(-20, 0, -12), glow);
            b.Part(o.chest, PartShape.Spike, V(0.035f, s.torso * (0.08f + 0.16f * i), -s.chestDepth * 0.45f), V(0.012f, h * 0.7f, 0.045f), color, V(-20, 0, 12), glow);
        }
        b.Part(o.spine, PartShape.Spike, V(0, s.torso * 0.2f, -s.waist * 0.5f), V(0.014f, 0.05f, 0.05f), color, V(-20, 0, 0), glow);
    }

    /// <summary>A reptile's head: skull, snout with teeth, lower jaw, brow ridges and glowing eyes.</summary>
    public static void ReptileHead(CharacterBuilder b, BipedBones o, float size, Color skin, Color mouth, Color eye, Color teeth)
    {
        // All measures below are multiples of size, but the jaw joint was placed by Biped from
        // BipedShape.head. Passing a size far from that value shifts the lower jaw against the
        // skull.
        var h = o.head;
        b.Part(h, PartShape.Box, V(0, size * 0.35f, size * 0.15f), V(size * 0.9f, size * 0.6f, size * 0.9f), skin);
        b.Part(h, PartShape.Box, V(0, size * 0.3f, size * 0.75f), V(size * 0.66f, size * 0.38f, size * 0.7f), skin, V(6, 0, 0));
        b.Part(h, PartShape.Box, V(0, size * 0.52f, size * 0.35f), V(size * 0.95f, size * 0.12f, size * 0.3f), skin, V(-8, 0, 0));
        b.Part(h, PartShape.Box, V(-size * 0.34f, size * 0.46f, size * 0.48f), V(size * 0.12f, size * 0.08f, size * 0.1f), eye, default, eye * 0.9f);
        b.Part(h, PartShape.Box, V(size * 0.34f, size * 0.46f, size * 0.48f), V(size * 0.12f, size * 0.08f, size * 0.1f), eye, default, eye * 0.9f);
        for (int i = 0; i < 4; i++)
        {
            // Teeth stand at 0.55, 0.7, 0.85 and 1.0 of the size, inside the snout, which runs
            // from about 0.4 to 1.1. The half turn points them down.
            float z = size * (0.55f + 0.15f * i);
            b.Part(h, PartShape.Spike, V(-size * 0.27f, size * 0.08f, z), V(size * 0.07f, size * 0.12f, size * 0.07f), teeth, V(180, 0, 0));
            b.Part(h, PartShape.Spike, V(size * 0.27f, size * 0.08f, z), V(size * 0.07f, size * 0.12f, size * 0.07f), teeth, V(180, 0, 0));
        }
        b.Part(o.jaw, PartShape.Box, V(0, -size * 0.08f, size * 0.45f), V(size * 0.62f, size * 0.16f, size * 0.95f), skin);
        // The jaw's top face is at 0 and this strip reaches 0.02 × size above it, so the mouth
        // colour shows instead of being buried in the jaw.
        b.Part(o.jaw, PartShape.Box, V(0, size * 0.0f, size * 0.45f), V(size * 0.5f, size * 0.04f, size * 0.8f), mouth);
    }

    /// <summary>A rounded humanoid head with a face plate, brow, eyes and a jaw.</summary>
    public static void HumanHead(CharacterBuilder b, BipedBones o, float size, Color skin, Color face, Color eye, Color? hair = null, bool glowEyes = false)
    {
        var h = o.head;
        b.Part(h, PartShape.Ball, V(0, size * 0.5f, 0), V(size * 0.85f, size, size * 0.9f), skin);
        b.Part(h, PartShape.Box, V(0, size * 0.42f, size * 0.3f), V(size * 0.62f, size * 0.5f, size * 0.3f), face);
        b.Part(h, PartShape.Box, V(0, size * 0.66f, size * 0.36f), V(size * 0.7f, size * 0.12f, size * 0.2f), skin);
        // Without glowEyes the default colour is passed as the last argument, while the eyes keep
        // their own colour.
        Color em = glowEyes ? eye : default;
        // The eyes are centred on the front face of the face plate (0.3 + 0.15 = 0.45), so half of
        // their depth stands out of it.
        b.Part(h, PartShape.Box, V(-size * 0.17f, size * 0.56f, size * 0.45f), V(size * 0.16f, size * 0.08f, size * 0.06f), eye, default, em);
        b.Part(h, PartShape.Box, V(size * 0.17f, size * 0.56f, size * 0.45f), V(size * 0.16f, size * 0.08f, size * 0.06f), eye, default, em);
        b.Part(o.jaw, PartShape.Box, V(0, -size * 0.02f, size * 0.18f), V(size * 0.55f, size * 0.2f, size * 0.35f), face);
        // Reaches 1.05 × size against the skull's 1.0 and sits slightly back, covering the crown
        // but not the face; with no hair colour the skull stays bare.
        if (hair is { } hc) b.Part(h, PartShape.Ball, V(0, size * 0.85f, -size * 0.08f), V(size * 0.8f, size * 0.4f, size * 0.8f), hc);
    }

    /// <summary>A cloak hanging from the shoulders (one bone, so it can flutter).</summary>
    public static void Cape(CharacterBuilder b, BipedBones o, BipedShape s, Color color, Color lining)
    {
        // The joint is at the top edge behind the shoulders. A positive X angle swings the lower
        // hem away from the back, so the 8 degrees at rest keep it off the body.
        o.cape = b.Bone("Cape", o.chest, V(0, s.torso * 0.42f, -s.chestDepth * 0.5f), V(8, 0, 0));
        b.Part(o.cape, PartShape.Box, V(0, -0.2f, -0.012f), V(s.chestWidth * 1.1f, 0.42f, 0.012f), color);
        // A thinner sheet on the body side of the cloth, with a gap of 0.003 between the two so
        // that their faces do not coincide, and slightly smaller so that the outer colour frames
        // it.
        b.Part(o.cape, PartShape.Box, V(0, -0.2f, 0.0f), V(s.chestWidth * 1.05f, 0.41f, 0.006f), lining);
        b.Part(o.cape, PartShape.Box, V(0, 0.005f, 0.02f), V(s.chestWidth * 0.9f, 0.03f, 0.06f), color);
    }

    // ------------------------------------------------------------------ four legs

    /// <summary>Proportions of a four-legged body (height 1 at the shoulder hump, +z forward).</summary>
    public sealed class QuadShape
    {
        /// <summary>
        /// Here leg is the thickness, legLength the full length of a leg, and the body measures are
        /// full extents that the overlapping balls of the trunk are scaled from.
        /// </summary>
        public float legLength = 0.5f, bodyLength = 0.7f, bodyWidth = 0.38f, bodyHeight = 0.42f, leg = 0.13f;
        public float neck = 0.12f, head = 0.24f;
        /// <summary>How far the neck leans forward from upright, and the head's pitch below level (degrees).</summary>
        public float neckPitch = 50f, headDroop;
        public Color skin = Color.grey, belly = Color.grey, feet = Color.grey;
    }

    /// <summary>
    /// Builds hips, spine, chest, neck, head, jaw joint and four two-part legs. Only the joint of
    /// the jaw is made; head details, tail, trunk and wings are left to the caller.
    /// </summary>
    public static QuadBones Quadruped(CharacterBuilder b, QuadShape s)
    {
        var o = new QuadBones();
        float L = s.legLength, half = s.bodyLength * 0.5f;
        // The hips sit behind the centre by 0.55 of half the body length, and spine and chest each
        // step forward by the same amount. With the default length of 0.7 their z values are
        // -0.1925, 0 and 0.1925, so the body is centred on its object.
        o.hips = b.Bone("Hips", null, V(0, L + s.bodyHeight * 0.1f, -half * 0.55f));
        b.Part(o.hips, PartShape.Ball, V(0, 0.02f, 0), V(s.bodyWidth * 0.95f, s.bodyHeight * 0.9f, s.bodyLength * 0.55f), s.skin);
        o.spine = b.Bone("Spine", o.hips, V(0, 0.02f, half * 0.55f));
        b.Part(o.spine, PartShape.Ball, V(0, 0.02f, 0.02f), V(s.bodyWidth, s.bodyHeight, s.bodyLength * 0.6f), s.skin);
        b.Part(o.spine, PartShape.Ball, V(0, -s.bodyHeight * 0.25f, 0), V(s.bodyWidth * 0.8f, s.bodyHeight * 0.5f, s.bodyLength * 0.55f), s.belly);
        o.chest = b.Bone("Chest", o.spine, V(0, 0.02f, half * 0.55f));
        b.Part(o.chest, PartShape.Ball, V(0, 0.05f, 0), V(s.bodyWidth * 1.02f, s.bodyHeight * 1.1f, s.bodyLength * 0.5f), s.skin);
        o.neck = b.Bone("Neck", o.chest, V(0, 0.08f, half * 0.35f), V(s.neckPitch, 0, 0));
        b.Part(o.neck, PartShape.Tapered, V(0, s.neck * 0.5f, 0), V(s.head * 0.7f, s.neck * 1.5f, s.head * 0.7f), s.skin);
        // Undoes the pitch of the neck, so the head is level for any neckPitch and headDroop alone
        // tips the nose down.
        o.head = b.Bone("Head", o.neck, V(0, s.neck, 0.02f), V(-s.neckPitch + s.headDroop, 0, 0));
        o.jaw = b.Bone("Jaw", o.head, V(0, -s.head * 0.15f, s.head * 0.3f));

        // Makes one leg under the given parent and returns its upper bone, with the lower one
        // handed out through low. Front legs hang on the chest and hind legs on the hips, so that
        // pitching the hips lifts the front of the body.
        Transform Leg(string name, Transform parent, float x, float z, out Transform low)
        {
            var up = b.Bone(name, parent, V(x, -0.02f, z));
            low = b.Bone(name + "Low", up, V(0, -L * 0.5f, 0));
            b.Part(up, PartShape.Tapered, V(0, -L * 0.25f, 0), V(s.leg * 1.2f, L * 0.58f, s.leg * 1.25f), s.skin, V(180, 0, 0));
            b.Part(low, PartShape.Cylinder, V(0, -L * 0.23f, 0), V(s.leg, L * 0.5f, s.leg), s.skin);
            // The foot's underside is at 0.47 + 0.03 = 0.5 of the leg length below the lower
            // joint, just past the end of the shin.
            b.Part(low, PartShape.Cylinder, V(0, -L * 0.47f, 0.004f), V(s.leg * 1.2f, L * 0.06f, s.leg * 1.2f), s.feet);
            return up;
        }
        // A third of the width to each side keeps the legs under the belly instead of at its outer
        // edge.
        float w = s.bodyWidth * 0.33f;
        o.frontL = Leg("FrontL", o.chest, -w, 0.02f, out o.frontLowL);
        o.frontR = Leg("FrontR", o.chest, w, 0.02f, out o.frontLowR);
        o.hindL = Leg("HindL", o.hips, -w, -0.02f, out o.hindLowL);
        o.hindR = Leg("HindR", o.hips, w, -0.02f, out o.hindLowR);
        return o;
    }

    /// <summary>
    /// Builds the tail like Tail does for two legs: droop on the first bone, curl on the others,
    /// narrowing towards the end. The quadruped clips key Tail1 to Tail4.
    /// </summary>
    public static void QuadTail(CharacterBuilder b, QuadBones o, int segments, float length, float root, Color color, float droop = -35f, Color? tip = null, float curl = 5f)
    {
        Transform parent = o.hips;
        float seg = length / segments;
        var at = V(0, 0.05f, -0.12f);
        for (int i = 0; i < segments; i++)
        {
            float w = root * (1f - i / (float)(segments + 1));
            var t = b.Bone("Tail" + (i + 1), parent, at, V(i == 0 ? droop : curl, 0, 0));
            b.Part(t, PartShape.Tapered, V(0, 0, -seg * 0.5f), V(w, seg * 1.15f, w), color, V(-90, 0, 0));
            o.tail.Add(t);
            parent = t;
            at = V(0, 0, -seg);
        }
        // After the loop parent is the last tail bone, so the tip swings with it.
        if (tip is { } c) b.Part(parent, PartShape.Spike, V(0, 0, -seg * 1.1f), V(root * 0.8f, root * 0.2f, seg * 0.6f), c, V(-90, 0, 0));
    }

    // ------------------------------------------------------------------ other kinds

    /// <summary>A worm rising out of the ground: a chain of ringed segments curving forward to a round maw.</summary>
    public static List<Transform> Worm(CharacterBuilder b, int segments, Color skin, Color rings, Color mouth, Color teeth)
    {
        var list = new List<Transform>();
        // The segments share a length of 1 measured along the curve.
        float seg = 1f / segments;
        Transform? parent = null;
        var at = V(0, -0.08f, -0.1f);
        for (int i = 0; i < segments; i++)
        {
            // Loses 0.006 of width per segment, from 0.2 down to 0.146 for the tenth. The width
            // would drop below zero at i = 34, which bounds the segment count.
            float w = 0.2f - 0.006f * i;
            // The first bone leans back 5 degrees and each later one bends 9 further forward, so
            // ten segments end at -5 + 9 × 9 = 76 degrees from upright, before the maw adds its
            // 25.
            var t = b.Bone("Seg" + i, parent, at, V(i == 0 ? -5 : 9, 0, 0));
            b.Part(t, PartShape.Cylinder, V(0, seg * 0.5f, 0), V(w, seg * 1.05f, w), skin);
            b.Part(t, PartShape.Cylinder, V(0, seg * 0.15f, 0), V(w * 1.08f, seg * 0.18f, w * 1.08f), rings);
            if (i % 2 == 0) b.Part(t, PartShape.Spike, V(0, seg * 0.55f, -w * 0.48f), V(w * 0.18f, w * 0.3f, w * 0.18f), rings, V(-70, 0, 0));
            list.Add(t);
            parent = t;
            at = V(0, seg, 0);
        }
        var head = b.Bone("Maw", parent, V(0, seg * 0.9f, 0), V(25, 0, 0));
        b.Part(head, PartShape.Cylinder, V(0, 0.02f, 0), V(0.22f, 0.06f, 0.22f), skin);
        b.Part(head, PartShape.Cylinder, V(0, 0.05f, 0), V(0.17f, 0.02f, 0.17f), mouth);
        for (int k = 0; k < 8; k++)
        {
            float a = k / 8f * MathF.Tau;
            // Teeth stand on the rim of the mouth disc (radius 0.085) and lean 25 degrees inwards.
            // At k = 0 the tooth is at +z and tilts by -25 about X; at k = 2 it is at +x and tilts
            // by 25 about Z.
            b.Part(head, PartShape.Spike, V(MathF.Sin(a) * 0.085f, 0.07f, MathF.Cos(a) * 0.085f), V(0.03f, 0.07f, 0.03f), teeth, V(MathF.Cos(a) * -25, 0, MathF.Sin(a) * 25));
        }
        // The maw comes last, so the list holds segments + 1 bones.
        list.Add(head);
        return list;
    }
}
