/*
 * Defines the playable characters as data and turns that data into ready-made models. A caller
 * picks a design, for instance by camera mode through ForMode, and passes it to BuildTemplate,
 * which runs the design's build delegate. The delegate calls one of the private methods below,
 * which assembles bones and coloured shapes in units of the character's height and returns the
 * animator controller. BuildTemplate then scales the result to metres and adds the animator, the
 * voice and the foot bones. Static fields initialise in textual order, so a design has to be
 * declared above All, or All would store null for it.
 */
namespace Rubble.Game;

/// <summary>How a character moves, looks at the city and hits it.</summary>
public sealed class CharacterDesign
{
    /// <summary>Resource name of its model ("Characters/&lt;name&gt;").</summary>
    public string name = "";
    /// <summary>
    /// Lookup key for ForMode, which returns the first design that has the mode. Two designs
    /// sharing one would leave the later entry of All unreachable by that route.
    /// </summary>
    public TypeCamera mode;
    /// <summary>Standing height in metres (the unit model is scaled by it).</summary>
    public float height = 20f;
    /// <summary>The speed factor of <see cref="CameraMovement.speed"/>.</summary>
    public float speed = 30f;
    /// <summary>Height above the street it moves at (the flying heroes hover).</summary>
    public float hover;
    /// <summary>Radius of the smash as a fraction of the height, and how far ahead of the feet it lands.</summary>
    public float smashRadius = 0.32f, smashReach = 0.55f, smashHeight = 0.15f;
    /// <summary>The attack clip's impact frame, seconds after the smash.</summary>
    public float impactDelay = 0.55f;
    /// <summary>Size of the body's walking-through probes, as a fraction of the height.</summary>
    public float bodyRadius = 0.26f;
    /// <summary>Voice of its roar (see <see cref="CharacterFx.voice"/>).</summary>
    public int voice;
    /// <summary>Camera behind and above, in heights.</summary>
    public float cameraBack = 1.35f, cameraUp = 1.35f;
    /// <summary>
    /// Fills an empty object with parts and bones and returns the controller that animates them. It
    /// has no usable default, so a design that leaves it unset fails in BuildTemplate. It must also
    /// leave a CharacterModel on the object, because BuildTemplate reads one straight after.
    /// </summary>
    public Func<GameObject, AnimatorController> build = null!;
}

/// <summary>
/// The cast: fourteen steered characters, each a model of our own built from parts, with its clips. The five
/// monsters dropped on the city with a tap reuse the dinosaur, mammoth, lizard, ape and worm.
/// </summary>
public static class CharacterDesigns
{
    private static Color C(uint rgb) => CharacterBodies.C(rgb);
    private static Vector3 V(float x, float y, float z) => new(x, y, z);
    /// <summary>Metres per second of a design moving at full stick.</summary>
    public static float MetresPerSecond(CharacterDesign d) => d.speed * 0.3f;
    // How fast the walk clip plays so the feet keep up with the ground (a swing of about ±24° covers 0.8 leg lengths per step).
    private static float Rate(float speedFactor, float height, float legLength) => speedFactor * 0.3f / (1.6f * legLength * height);

    /// <summary>
    /// At full stick it covers 34 * 0.3 = 10.2 m/s, and its smash has a radius of 0.3 * 44 = 13.2
    /// m. The lambda runs only when a template is built, so Lizard can read this field's speed and
    /// height; during this initialiser the field is still null.
    /// </summary>
    public static readonly CharacterDesign GiantLizard = new()
    {
        name = "GiantLizard", mode = TypeCamera.TPSGodzillaCam, height = 44f, speed = 34f, voice = 1, smashRadius = 0.3f, smashReach = 0.42f,
        build = go => Lizard(go, C(0x3F5A48), C(0x8FA27A), C(0x9AD8FF), 0.62f),
    };

    /// <summary>
    /// The smash lands 0.75 * 20 = 15 m ahead of the feet, further than the default 0.55 would put
    /// it (11 m), as the body leans well forward. The camera sits 38 m back and 24 m up.
    /// </summary>
    public static readonly CharacterDesign Dinosaur = new()
    {
        name = "Dinosaur", mode = TypeCamera.TPSDinasaurCam, height = 20f, speed = 38f, voice = 1, smashReach = 0.75f, smashRadius = 0.42f,
        cameraBack = 1.9f, cameraUp = 1.2f, bodyRadius = 0.28f,
        build = go => Theropod(go),
    };

    /// <summary>
    /// The build method is called Mammoth_ because a field and a method of one class can't share
    /// the name Mammoth. The camera stands 2.3 * 17 = 39.1 m behind.
    /// </summary>
    public static readonly CharacterDesign Mammoth = new()
    {
        name = "Mammoth", mode = TypeCamera.TPSMamutCam, height = 17f, speed = 30f, voice = 2, smashReach = 0.8f, smashRadius = 0.5f,
        cameraBack = 2.3f, cameraUp = 1.4f, bodyRadius = 0.32f,
        build = go => Mammoth_(go),
    };

    /// <summary>
    /// Reach stays at the default 0.55, so the blow lands 16.5 m ahead with a radius of 10.2 m.
    /// </summary>
    public static readonly CharacterDesign GiantApe = new()
    {
        name = "GiantApe", mode = TypeCamera.TPSKong, height = 30f, speed = 32f, voice = 3, smashRadius = 0.34f,
        build = go => Ape(go),
    };

    /// <summary>
    /// Worm_ gives its clips a fixed number instead of a Rate result, so changing the speed here
    /// alters how fast it travels but not the numbers its clips are built with.
    /// </summary>
    public static readonly CharacterDesign GiantWorm = new()
    {
        name = "GiantWorm", mode = TypeCamera.TPSWormCam, height = 26f, speed = 28f, voice = 3, smashReach = 0.7f, smashHeight = 0.1f,
        build = go => Worm_(go),
    };

    /// <summary>
    /// The slowest of the cast, at 26 * 0.3 = 7.8 m/s.
    /// </summary>
    public static readonly CharacterDesign StoneGolem = new()
    {
        name = "StoneGolem", mode = TypeCamera.TPSGolemCam, height = 28f, speed = 26f, voice = 3, smashRadius = 0.36f,
        build = go => Golem(go),
    };

    /// <summary>
    /// As tall as the dinosaur and with the same 8.4 m smash radius, but the default reach puts the
    /// blow 11 m ahead instead of 15 m.
    /// </summary>
    public static readonly CharacterDesign GreenBrute = new()
    {
        name = "GreenBrute", mode = TypeCamera.TPSHulkCam, height = 20f, speed = 40f, voice = 3, smashRadius = 0.42f,
        build = go => Brute(go),
    };

    /// <summary>
    /// Camera distances are multiples of height, so a 9 m figure needs large factors: 2.6 gives
    /// 23.4 m behind, where the default 1.35 would give about 12 m. The hover is in plain metres
    /// and doesn't scale with height.
    /// </summary>
    public static readonly CharacterDesign FlyingHero = new()
    {
        name = "FlyingHero", mode = TypeCamera.TPSSupermanCam, height = 9f, speed = 60f, hover = 24f, cameraBack = 2.6f, cameraUp = 0.9f,
        bodyRadius = 0.35f,
        build = go => Hero(go, caped: true),
    };

    /// <summary>
    /// Shares its build method with FlyingHero; the caped flag alone picks the look. It flies 4 m
    /// higher.
    /// </summary>
    public static readonly CharacterDesign ArmouredHero = new()
    {
        name = "ArmouredHero", mode = TypeCamera.TPSIronManCam, height = 9f, speed = 60f, hover = 28f, cameraBack = 2.6f, cameraUp = 0.9f,
        bodyRadius = 0.35f,
        build = go => Hero(go, caped: false),
    };

    /// <summary>
    /// The default reach of 0.55 lands the smash 13.2 m ahead, with a radius of 7.2 m.
    /// </summary>
    public static readonly CharacterDesign SeaGuardian = new()
    {
        name = "SeaGuardian", mode = TypeCamera.TPSMermaidCam, height = 24f, speed = 32f, voice = 0, smashRadius = 0.3f,
        build = go => Guardian(go),
    };

    /// <summary>
    /// Voice isn't set, so it keeps the int default 0, the same number SeaGuardian spells out.
    /// </summary>
    public static readonly CharacterDesign RobotTruck = new()
    {
        name = "RobotTruck", mode = TypeCamera.TPSOptimusCam, height = 26f, speed = 32f, smashRadius = 0.32f,
        build = go => Robot(go),
    };

    /// <summary>
    /// A long, low body: the height is only 16 m, so reach and camera use raised factors, giving a
    /// blow 12.8 m ahead and a camera 38.4 m back.
    /// </summary>
    public static readonly CharacterDesign FireDragon = new()
    {
        name = "FireDragon", mode = TypeCamera.TPSDragonFireCam, height = 16f, speed = 34f, voice = 1, smashReach = 0.8f, smashRadius = 0.45f,
        cameraBack = 2.4f, cameraUp = 1.5f, bodyRadius = 0.32f,
        build = go => Dragon(go),
    };

    /// <summary>
    /// The tallest design, so the body factor is cut to 0.16, or 7.68 m; the default 0.26 would
    /// make the probes 12.48 m wide in radius.
    /// </summary>
    public static readonly CharacterDesign StormFunnel = new()
    {
        name = "StormFunnel", mode = TypeCamera.TPSTornado, height = 48f, speed = 36f, bodyRadius = 0.16f, cameraBack = 1.4f, cameraUp = 0.8f,
        build = go => Funnel(go),
    };

    /// <summary>
    /// With a height of 4 m the factors have to be large to give useful distances: the camera is 18
    /// m back and 10.4 m up, and the body radius is 2 m. Fields left at their defaults shrink too,
    /// so the smash radius is only 1.28 m.
    /// </summary>
    public static readonly CharacterDesign BattleTank = new()
    {
        name = "BattleTank", mode = TypeCamera.TPSTankCam, height = 4f, speed = 45f, cameraBack = 4.5f, cameraUp = 2.6f, bodyRadius = 0.5f,
        build = go => Tank(go),
    };

    /// <summary>Every steered character, by camera mode.</summary>
    public static readonly CharacterDesign[] All =
    {
        StoneGolem, GiantLizard, Dinosaur, Mammoth, GiantApe, StormFunnel, GiantWorm, FlyingHero, ArmouredHero, FireDragon,
        GreenBrute, SeaGuardian, RobotTruck, BattleTank,
    };

    /// <summary>
    /// Searches All in order and returns null for a mode that no design carries, so callers have to
    /// handle that case. A design missing from All can't be found here even if its field exists.
    /// </summary>
    public static CharacterDesign? ForMode(TypeCamera mode) => Array.Find(All, d => d.mode == mode);

    /// <summary>Builds a design's model template (1 unit tall, scaled to its height): parts, bones, animator and clip events.</summary>
    public static GameObject BuildTemplate(CharacterDesign d)
    {
        var go = GameObject.CreateTemplate("Model/" + d.name);
        go.layer = 2; // taps, beams and probes look through the characters
        var controller = d.build(go);
        // The build step placed everything in fractions of the height, so one uniform scale turns
        // it into metres: a leg of 0.36 on the 44 m lizard becomes 15.84 m.
        go.transform.localScale = new Vector3(d.height);
        var anim = go.AddComponent<Animator>();
        anim.controller = controller;
        var fx = go.AddComponent<CharacterFx>();
        fx.voice = d.voice;
        // The null-forgiving mark relies on the build step above having left a CharacterModel on
        // the object; without one the next line would throw.
        var model = go.GetComponent<CharacterModel>()!;
        model.height = 1f;
        // Body plans name their bones differently, so the first name the model knows is taken.
        // Seg0 and Hull have no left or right, so those bodies use one bone for both feet. If none
        // of the names exists the foot stays null.
        fx.footL = model.Bone("FootL") ?? model.Bone("FrontLowL") ?? model.Bone("Seg0") ?? model.Bone("Hull");
        fx.footR = model.Bone("FootR") ?? model.Bone("FrontLowR") ?? model.Bone("Seg0") ?? model.Bone("Hull");
        // Done last because the build step creates child objects, and setting the root's layer
        // above doesn't set theirs. Passing true includes inactive children, which would otherwise
        // keep their old layer.
        foreach (var t in go.GetComponentsInChildren<Transform>(true)) t.gameObject.layer = 2;
        return go;
    }

    // ------------------------------------------------------------------ the designs

    private static AnimatorController Lizard(GameObject go, Color skin, Color belly, Color glow, float legLength)
    {
        var b = new CharacterBuilder(go);
        // Lengths are fractions of the full height and angles are in degrees. Later calls take
        // their measures from this shape, so changing a value here also moves the parts and the
        // walk rate that are derived from it.
        var s = new BipedShape
        {
            legLength = 0.36f, torso = 0.33f, hipWidth = 0.085f, shoulderWidth = 0.14f, thigh = 0.13f, shin = 0.095f,
            upperArm = 0.11f, foreArm = 0.1f, arm = 0.055f, chestWidth = 0.3f, chestDepth = 0.24f, waist = 0.24f,
            neck = 0.07f, head = 0.18f, foot = 0.17f, hand = 0.06f, lean = 12f, neckTilt = 4f,
            skin = skin, belly = belly, limbs = skin, hands = C(0x2E3F33), feet = C(0x2E3F33),
        };
        // Creates the skeleton and hands back its bones; the head, plates, tail and claws that
        // follow are attached to those bones, so this call has to come first.
        var o = CharacterBodies.Biped(b, s);
        CharacterBodies.ReptileHead(b, o, 0.16f, skin, C(0x5A1F1F), glow, C(0xE8E2CF));
        CharacterBodies.Plates(b, o, s, C(0xC9D6D0), glow * 0.35f);
        CharacterBodies.Tail(b, o, 5, 0.62f, 0.2f, skin, C(0xC9D6D0), droop: -34f, curl: 6f);
        // Three claws per hand, at -0.01, 0 and 0.01 across the palm; side reverses their order on
        // the left hand. The 160 degree turn points the spikes downwards, tipped a little off the
        // vertical.
        foreach (var (hand, side) in new[] { (o.handL, -1f), (o.handR, 1f) })
            for (int i = 0; i < 3; i++)
                b.Part(hand, PartShape.Spike, V(side * 0.01f * (i - 1), -0.06f, 0.02f), V(0.015f, 0.04f, 0.015f), C(0xE8E2CF), V(160, 0, 0));
        // Toes sit at -0.03, 0 and 0.03 across the foot, and the 90 degree turn lays each spike
        // flat so that it points forward.
        foreach (var foot in new[] { o.footL, o.footR })
            for (int i = 0; i < 3; i++)
                b.Part(foot, PartShape.Spike, V(0.03f * (i - 1), -0.015f, 0.12f), V(0.02f, 0.04f, 0.03f), C(0xE8E2CF), V(90, 0, 0));
        // The rate comes to 10.2 / (1.6 * 0.36 * 44) = about 0.40. Speed and height are read from
        // the design, so editing them there keeps the feet in step with the ground.
        return CharacterClips.Biped(b.model, Rate(GiantLizard.speed, GiantLizard.height, s.legLength), heavy: true);
    }

    /// <summary>
    /// Uses the same two-legged skeleton as the upright characters; a lean of 65 degrees, long legs
    /// and tiny arms turn it into a running dinosaur.
    /// </summary>
    private static AnimatorController Theropod(GameObject go)
    {
        var b = new CharacterBuilder(go);
        Color skin = C(0x6F7A3A), stripe = C(0x4A4F26), belly = C(0xC9B98A);
        var s = new BipedShape
        {
            legLength = 0.5f, torso = 0.28f, hipWidth = 0.09f, shoulderWidth = 0.1f, thigh = 0.17f, shin = 0.1f,
            upperArm = 0.07f, foreArm = 0.06f, arm = 0.035f, chestWidth = 0.26f, chestDepth = 0.26f, waist = 0.26f,
            neck = 0.09f, head = 0.2f, foot = 0.22f, hand = 0.04f, lean = 65f, neckTilt = 10f,
            skin = skin, belly = belly, limbs = skin, hands = stripe, feet = stripe,
        };
        var o = CharacterBodies.Biped(b, s);
        CharacterBodies.ReptileHead(b, o, 0.2f, skin, C(0x6A2222), C(0xFFC24A), C(0xF2EEDC));
        // Stripes over the back and a crest of short spines.
        for (int i = 0; i < 4; i++) b.Part(o.chest, PartShape.Box, V(0, s.torso * (0.05f + 0.12f * i), -s.chestDepth * 0.42f), V(s.chestWidth * 0.9f, 0.025f, 0.05f), stripe, V(-15, 0, 0));
        CharacterBodies.Tail(b, o, 5, 0.75f, 0.22f, skin, stripe, droop: -4f, curl: 0f);
        // Long legs on a 20 m body give 11.4 / (1.6 * 0.5 * 20) = about 0.71, a quicker step than
        // the lizard's 0.40.
        return CharacterClips.Biped(b.model, Rate(Dinosaur.speed, Dinosaur.height, s.legLength), stride: 30f, armSwing: 6f);
    }

    /// <summary>
    /// Starts from the four-legged skeleton and adds the head, tusks, trunk and shaggy coat by
    /// hand. The shape is stated in fractions of the height, so the 0.48 legs are 8.16 m long on
    /// the 17 m animal.
    /// </summary>
    private static AnimatorController Mammoth_(GameObject go)
    {
        var b = new CharacterBuilder(go);
        Color fur = C(0x6B4A2E), dark = C(0x4A321F), ivory = C(0xEDE3C8);
        var s = new CharacterBodies.QuadShape { legLength = 0.48f, bodyLength = 0.9f, bodyWidth = 0.5f, bodyHeight = 0.5f, leg = 0.15f, neck = 0.08f, head = 0.3f, neckPitch = 70f, headDroop = 25f, skin = fur, belly = dark, feet = C(0x3A2A1E) };
        var o = CharacterBodies.Quadruped(b, s);
        // Domed head with small ears, a shaggy skirt, two curling tusks and a hanging trunk.
        b.Part(o.head, PartShape.Ball, V(0, 0.06f, 0.02f), V(0.3f, 0.34f, 0.3f), fur);
        b.Part(o.head, PartShape.Ball, V(0, 0.2f, -0.02f), V(0.22f, 0.16f, 0.22f), dark);
        b.Part(o.head, PartShape.Box, V(-0.15f, 0.08f, -0.02f), V(0.03f, 0.12f, 0.1f), dark, V(0, 0, 20));
        b.Part(o.head, PartShape.Box, V(0.15f, 0.08f, -0.02f), V(0.03f, 0.12f, 0.1f), dark, V(0, 0, -20));
        b.Part(o.head, PartShape.Box, V(-0.08f, 0.07f, 0.14f), V(0.03f, 0.02f, 0.02f), C(0x111111));
        b.Part(o.head, PartShape.Box, V(0.08f, 0.07f, 0.14f), V(0.03f, 0.02f, 0.02f), C(0x111111));
        // Side flips the x offsets and the sideways angles, so the two tusks mirror each other.
        // They hang from the jaw bone and therefore move with it.
        foreach (var side in new[] { -1f, 1f })
        {
            b.Part(o.jaw, PartShape.Tapered, V(side * 0.08f, -0.02f, 0.12f), V(0.05f, 0.26f, 0.05f), ivory, V(-80, side * 10, 0));
            b.Part(o.jaw, PartShape.Cone, V(side * 0.1f, 0.07f, 0.27f), V(0.04f, 0.14f, 0.04f), ivory, V(-20, 0, side * -20));
        }
        // Builds the trunk as a chain: parent and at carry the next bone's attachment point from
        // one pass to the next. The first bone hangs from the head, and each later one from the
        // bone before it, so the pitches add up to 10, 22, 34 and 46 degrees and the trunk curls.
        Transform parent = o.head;
        var at = V(0, -0.05f, 0.15f);
        for (int i = 1; i <= 4; i++)
        {
            var t = b.Bone("Trunk" + i, parent, at, V(i == 1 ? 10 : 12, 0, 0));
            // Narrows from 0.075 at the first bone to 0.03 at the fourth. With this formula a
            // sixth bone would have zero width, so a longer trunk needs a smaller step.
            float w = 0.09f - 0.015f * i;
            b.Part(t, PartShape.Tapered, V(0, -0.05f, 0), V(w, 0.11f, w), fur, V(180, 0, 0));
            o.trunk.Add(t);
            parent = t;
            // Bones are 0.1 apart while each piece is 0.11 long, so neighbours overlap slightly
            // and no gap shows at the joints.
            at = V(0, -0.1f, 0);
        }
        foreach (var leg in new[] { o.frontL, o.frontR, o.hindL, o.hindR })
            b.Part(leg, PartShape.Tapered, V(0, -0.12f, 0), V(0.2f, 0.2f, 0.2f), dark, V(180, 0, 0));
        b.Part(o.spine, PartShape.Box, V(0, -0.2f, 0), V(0.46f, 0.12f, 0.42f), dark);
        b.Part(o.chest, PartShape.Ball, V(0, 0.22f, -0.02f), V(0.36f, 0.2f, 0.3f), dark);
        CharacterBodies.QuadTail(b, o, 2, 0.14f, 0.05f, dark, -70f, curl: 0f);
        // Works out at 9 / (1.6 * 0.48 * 17) = about 0.69.
        return CharacterClips.Quadruped(b.model, Rate(Mammoth.speed, Mammoth.height, s.legLength));
    }

    /// <summary>
    /// The ape's stance comes from its proportions: upper arm and forearm together measure 0.46
    /// against legs of 0.3, and the torso leans 30 degrees.
    /// </summary>
    private static AnimatorController Ape(GameObject go)
    {
        var b = new CharacterBuilder(go);
        Color fur = C(0x3B2A22), face = C(0x8A7B70), dark = C(0x241914);
        var s = new BipedShape
        {
            legLength = 0.3f, torso = 0.36f, hipWidth = 0.08f, shoulderWidth = 0.2f, thigh = 0.11f, shin = 0.09f,
            upperArm = 0.24f, foreArm = 0.22f, arm = 0.1f, chestWidth = 0.44f, chestDepth = 0.28f, waist = 0.22f,
            neck = 0.03f, head = 0.16f, foot = 0.14f, hand = 0.11f, lean = 30f, neckTilt = 5f,
            skin = fur, belly = C(0x55423A), limbs = fur, hands = dark, feet = dark,
        };
        var o = CharacterBodies.Biped(b, s);
        CharacterBodies.HumanHead(b, o, 0.15f, fur, face, C(0xE0A03A));
        b.Part(o.head, PartShape.Box, V(0, 0.11f, 0.06f), V(0.13f, 0.05f, 0.06f), dark);
        // Offsets written as multiples of the torso or chest depth follow the shape when it is
        // resized. The plain numbers, such as these part sizes, don't and have to be adjusted by
        // hand.
        b.Part(o.chest, PartShape.Ball, V(0, s.torso * 0.42f, -0.05f), V(0.34f, 0.16f, 0.22f), fur);
        b.Part(o.chest, PartShape.Box, V(0, s.torso * 0.12f, s.chestDepth * 0.38f), V(0.22f, 0.12f, 0.04f), C(0x55423A));
        return CharacterClips.Biped(b.model, Rate(GiantApe.speed, GiantApe.height, s.legLength), armSwing: 28f, heavy: true);
    }

    /// <summary>
    /// Worm and burrow are separate: the body comes from the shared helper, and the ring of earth
    /// is added here. The 9 goes to both the body and its clips, so change the two together.
    /// </summary>
    private static AnimatorController Worm_(GameObject go)
    {
        var b = new CharacterBuilder(go);
        CharacterBodies.Worm(b, 9, C(0xB07A67), C(0x7A4B3E), C(0x2A0E12), C(0xF0E6D0));
        // It has no parent bone, so movement of the worm's own bones doesn't carry the mound
        // along.
        var dirt = b.Bone("Mound", null, V(0, 0, -0.06f));
        b.Part(dirt, PartShape.Cylinder, V(0, 0.01f, 0), V(0.6f, 0.04f, 0.6f), C(0x5A4632));
        for (int k = 0; k < 7; k++)
        {
            // Spreads seven rocks evenly round a circle of radius 0.28, just inside the edge of
            // the 0.6 wide disc. For k = 1 the angle is about 51.4 degrees, giving x = 0.22 and z
            // = 0.17. The 7f matters: integer division would put all the rocks at angle zero.
            float a = k / 7f * MathF.Tau;
            b.Part(dirt, PartShape.Box, V(MathF.Sin(a) * 0.28f, 0.03f, MathF.Cos(a) * 0.28f), V(0.09f, 0.05f, 0.07f), C(0x6B6259), V(10, k * 50, 15));
        }
        return CharacterClips.Worm(b.model, 9, 1.3f);
    }

    /// <summary>
    /// Lays rough blocks over a broad two-legged body. The small uneven rotations keep the stones
    /// from lining up.
    /// </summary>
    private static AnimatorController Golem(GameObject go)
    {
        var b = new CharacterBuilder(go);
        Color stone = C(0x7C7A74), dark = C(0x55534E), moss = C(0x5E7D3A), lava = C(0xFF8A2A);
        var s = new BipedShape
        {
            legLength = 0.34f, torso = 0.36f, hipWidth = 0.1f, shoulderWidth = 0.24f, thigh = 0.14f, shin = 0.13f,
            upperArm = 0.2f, foreArm = 0.19f, arm = 0.11f, chestWidth = 0.5f, chestDepth = 0.3f, waist = 0.26f,
            neck = 0.02f, head = 0.12f, foot = 0.16f, hand = 0.14f, lean = 8f,
            skin = stone, belly = dark, limbs = stone, hands = dark, feet = dark,
        };
        var o = CharacterBodies.Biped(b, s);
        var h = o.head;
        b.Part(h, PartShape.Box, V(0, 0.06f, 0), V(0.14f, 0.12f, 0.13f), stone, V(0, 8, 0));
        // The default fills the rotation slot so that the second lava colour can follow as the
        // glow. The strip is centred on the front face of the 0.13 deep head, so half its
        // thickness stands out and stays visible.
        b.Part(h, PartShape.Box, V(0, 0.07f, 0.065f), V(0.1f, 0.02f, 0.01f), lava, default, lava);
        // Boulders on the shoulders, glowing seams and moss on the back.
        foreach (var side in new[] { -1f, 1f })
        {
            b.Part(o.chest, PartShape.Box, V(side * 0.22f, s.torso * 0.42f, 0), V(0.14f, 0.12f, 0.16f), dark, V(15, 20 * side, 10 * side));
            b.Part(o.chest, PartShape.Box, V(side * 0.09f, s.torso * 0.2f, s.chestDepth * 0.47f), V(0.012f, 0.1f, 0.01f), lava, V(0, 0, 25 * side), lava);
        }
        b.Part(o.chest, PartShape.Box, V(0, s.torso * 0.32f, -s.chestDepth * 0.45f), V(0.3f, 0.1f, 0.06f), moss, V(-10, 0, 0));
        b.Part(o.chest, PartShape.Box, V(0, s.torso * 0.12f, s.chestDepth * 0.46f), V(0.04f, 0.04f, 0.012f), lava, V(0, 0, 45), lava);
        foreach (var hand in new[] { o.handL, o.handR }) b.Part(hand, PartShape.Box, V(0, -0.06f, 0), V(0.13f, 0.11f, 0.13f), stone, V(10, 30, 5));
        // Gives 7.8 / (1.6 * 0.34 * 28) = about 0.51, with a short stride to suit the stubby legs.
        return CharacterClips.Biped(b.model, Rate(StoneGolem.speed, StoneGolem.height, s.legLength), stride: 20f, armSwing: 14f, heavy: true);
    }

    /// <summary>
    /// Broad shoulders and heavy arms on the shared two-legged skeleton, dressed with a cloth, bone
    /// shoulder pieces, a strap and wrist bands.
    /// </summary>
    private static AnimatorController Brute(GameObject go)
    {
        var b = new CharacterBuilder(go);
        Color skin = C(0x6E8E3C), dark = C(0x4E6A2A), cloth = C(0x5B4A3A), bone = C(0xE2D8BE);
        var s = new BipedShape
        {
            legLength = 0.36f, torso = 0.34f, hipWidth = 0.09f, shoulderWidth = 0.23f, thigh = 0.13f, shin = 0.11f,
            upperArm = 0.19f, foreArm = 0.18f, arm = 0.11f, chestWidth = 0.48f, chestDepth = 0.26f, waist = 0.24f,
            neck = 0.03f, head = 0.12f, foot = 0.15f, hand = 0.12f, lean = 16f, neckTilt = 6f,
            skin = skin, belly = dark, limbs = skin, hands = skin, feet = C(0x3A3028),
        };
        var o = CharacterBodies.Biped(b, s);
        CharacterBodies.HumanHead(b, o, 0.12f, skin, dark, C(0xF6E27A), C(0x2B2B2B));
        b.Part(o.hips, PartShape.Box, V(0, -0.04f, 0), V(0.34f, 0.14f, 0.24f), cloth);
        foreach (var side in new[] { -1f, 1f })
        {
            b.Part(o.chest, PartShape.Box, V(side * 0.2f, s.torso * 0.44f, 0), V(0.12f, 0.03f, 0.14f), bone, V(0, 0, 20 * side));
            b.Part(o.chest, PartShape.Spike, V(side * 0.22f, s.torso * 0.48f, 0), V(0.03f, 0.06f, 0.03f), bone, V(0, 0, -25 * side));
        }
        // The strap is 0.28 deep and the chest 0.26, so it shows 0.01 at the front and the back.
        // Make it no deeper than the chest and it would sink into the body.
        b.Part(o.chest, PartShape.Box, V(0, s.torso * 0.25f, 0), V(0.05f, 0.34f, 0.28f), C(0x4A3B2D), V(0, 0, 35));
        // The bands are 0.12 wide, just over the 0.11 arm, so they sit around the forearm instead
        // of inside it.
        foreach (var fore in new[] { o.foreL, o.foreR }) b.Part(fore, PartShape.Cylinder, V(0, -0.12f, 0), V(0.12f, 0.04f, 0.12f), C(0x8A8A8A));
        // Comes to 12 / (1.6 * 0.36 * 20) = about 1.04.
        return CharacterClips.Biped(b.model, Rate(GreenBrute.speed, GreenBrute.height, s.legLength), stride: 28f, armSwing: 24f);
    }

    /// <summary>
    /// Builds both flying heroes from one set of proportions. The caped flag chooses the colours
    /// first and then, after the skeleton exists, either a bare head with a cape or a helmet with
    /// glowing fittings.
    /// </summary>
    private static AnimatorController Hero(GameObject go, bool caped)
    {
        var b = new CharacterBuilder(go);
        Color suit = caped ? C(0x3A2C6B) : C(0x46505A), trim = caped ? C(0xC8CCD6) : C(0x2A3038);
        Color glow = caped ? C(0xFFE9A0) : C(0x7CF3FF), skin = C(0xC99A7A);
        var s = new BipedShape
        {
            legLength = 0.48f, torso = 0.28f, hipWidth = 0.055f, shoulderWidth = 0.13f, thigh = 0.075f, shin = 0.06f,
            upperArm = 0.16f, foreArm = 0.15f, arm = 0.055f, chestWidth = 0.25f, chestDepth = 0.14f, waist = 0.14f,
            neck = 0.04f, head = 0.11f, foot = 0.12f, hand = 0.055f,
            skin = suit, belly = suit, limbs = suit, hands = trim, feet = trim,
        };
        var o = CharacterBodies.Biped(b, s);
        if (caped)
        {
            CharacterBodies.HumanHead(b, o, 0.12f, skin, skin, C(0x3060A0), C(0x1E1A16));
            CharacterBodies.Cape(b, o, s, C(0xEDEDED), C(0xB7B9C4));
            b.Part(o.chest, PartShape.Spike, V(0, s.torso * 0.22f, s.chestDepth * 0.48f), V(0.08f, 0.08f, 0.01f), C(0xC0C6D4), V(-90, 0, 0), C(0x404858));
            b.Part(o.hips, PartShape.Box, V(0, 0.02f, 0), V(0.2f, 0.03f, 0.15f), C(0xC0C6D4));
        }
        else
        {
            var h = o.head;
            b.Part(h, PartShape.Box, V(0, 0.055f, 0), V(0.11f, 0.13f, 0.12f), suit);
            // The helmet's front face is at 0.06 and the visor reaches 0.063, so only a thin 0.003
            // sliver stands out. Deepening the helmet without moving the visor would hide it.
            b.Part(h, PartShape.Box, V(0, 0.07f, 0.058f), V(0.08f, 0.018f, 0.01f), glow, default, glow);
            // A cylinder's axis runs along its height, so the 90 degree turn makes the flat round
            // face look forward from the chest.
            b.Part(o.chest, PartShape.Cylinder, V(0, s.torso * 0.25f, s.chestDepth * 0.45f), V(0.06f, 0.02f, 0.06f), glow, V(90, 0, 0), glow);
            foreach (var side in new[] { -1f, 1f })
                b.Part(o.chest, PartShape.Box, V(side * 0.12f, s.torso * 0.4f, 0), V(0.09f, 0.05f, 0.14f), trim, V(0, 0, 15 * side));
            foreach (var hand in new[] { o.handL, o.handR }) b.Part(hand, PartShape.Cylinder, V(0, -0.04f, 0), V(0.035f, 0.01f, 0.035f), glow, default, glow);
            foreach (var foot in new[] { o.footL, o.footR }) b.Part(foot, PartShape.Cone, V(0, -0.04f, 0), V(0.05f, 0.05f, 0.05f), glow, V(180, 0, 0), glow);
        }
        // Passes a plain 1 where the walkers pass a Rate result: these two hover, so there are no
        // footsteps to match to the ground, and the design's speed has no influence here.
        return CharacterClips.Flyer(b.model, 1f);
    }

    /// <summary>
    /// Adds fins and a trident to the shared two-legged skeleton. The trident is a bone under the
    /// right hand, so it follows the arm through the clips.
    /// </summary>
    private static AnimatorController Guardian(GameObject go)
    {
        var b = new CharacterBuilder(go);
        Color scales = C(0x2F7F86), light = C(0x8FD3C8), fin = C(0x1F4F7A), gold = C(0xD8B24A);
        var s = new BipedShape
        {
            legLength = 0.44f, torso = 0.3f, hipWidth = 0.07f, shoulderWidth = 0.15f, thigh = 0.09f, shin = 0.075f,
            upperArm = 0.16f, foreArm = 0.15f, arm = 0.06f, chestWidth = 0.28f, chestDepth = 0.16f, waist = 0.15f,
            neck = 0.05f, head = 0.12f, foot = 0.16f, hand = 0.06f, lean = 4f,
            skin = scales, belly = light, limbs = scales, hands = light, feet = fin,
        };
        var o = CharacterBodies.Biped(b, s);
        CharacterBodies.HumanHead(b, o, 0.12f, scales, light, C(0xBFFFF5), null, glowEyes: true);
        // Each crest spike sits higher and further back than the one before, and is shorter and
        // more tilted: height goes from 0.07 to 0.04 and tilt from -30 to -60 degrees.
        for (int i = 0; i < 4; i++)
            b.Part(o.head, PartShape.Spike, V(0, 0.11f + 0.01f * i, -0.02f - 0.025f * i), V(0.01f, 0.07f - 0.01f * i, 0.05f), fin, V(-30 - 10 * i, 0, 0));
        foreach (var side in new[] { -1f, 1f })
        {
            b.Part(o.head, PartShape.Spike, V(side * 0.06f, 0.07f, -0.01f), V(0.01f, 0.06f, 0.05f), fin, V(-40, 0, -50 * side));
            // Side also selects the bone, so the left fin goes on the left forearm with its offset
            // and tilt mirrored.
            b.Part(side < 0 ? o.foreL : o.foreR, PartShape.Spike, V(side * 0.03f, -0.07f, -0.02f), V(0.01f, 0.1f, 0.06f), fin, V(0, 0, 20 * side));
        }
        b.Part(o.hips, PartShape.Box, V(0, -0.04f, 0), V(0.2f, 0.1f, 0.16f), fin);
        b.Part(o.chest, PartShape.Box, V(0, s.torso * 0.3f, s.chestDepth * 0.48f), V(0.12f, 0.06f, 0.01f), gold);
        // The trident in the right hand.
        var trident = b.Bone("Trident", o.handR, V(0, -0.04f, 0.01f), V(-80, 0, 0));
        // The shaft is 0.5 long and centred at 0.08, so it ends at 0.33, exactly where the
        // crossbar lies and the prongs begin. Changing its length or centre means moving both of
        // them too.
        b.Part(trident, PartShape.Cylinder, V(0, 0.08f, 0), V(0.012f, 0.5f, 0.012f), gold);
        b.Part(trident, PartShape.Box, V(0, 0.33f, 0), V(0.09f, 0.012f, 0.012f), gold);
        for (int k = -1; k <= 1; k++) b.Part(trident, PartShape.Spike, V(k * 0.04f, 0.37f, 0), V(0.015f, 0.08f, 0.015f), gold, default, gold * 0.3f);
        return CharacterClips.Biped(b.model, Rate(SeaGuardian.speed, SeaGuardian.height, s.legLength));
    }

    /// <summary>
    /// Covers a grey two-legged body with truck parts. They hang from the bones they cover, so cab,
    /// stacks and wheels move with the chest and shins.
    /// </summary>
    private static AnimatorController Robot(GameObject go)
    {
        var b = new CharacterBuilder(go);
        Color orange = C(0xD9792B), grey = C(0x5C6470), steel = C(0xA7B0BA), glass = C(0x7FC8E8), tyre = C(0x1E1E1E);
        var s = new BipedShape
        {
            legLength = 0.42f, torso = 0.32f, hipWidth = 0.08f, shoulderWidth = 0.2f, thigh = 0.11f, shin = 0.11f,
            upperArm = 0.16f, foreArm = 0.16f, arm = 0.08f, chestWidth = 0.38f, chestDepth = 0.2f, waist = 0.18f,
            neck = 0.03f, head = 0.1f, foot = 0.16f, hand = 0.08f,
            skin = grey, belly = grey, limbs = grey, hands = steel, feet = grey,
        };
        var o = CharacterBodies.Biped(b, s);
        // The truck's cab is its chest: windows, a grille and smoke stacks; wheels on the shins.
        b.Part(o.chest, PartShape.Box, V(0, s.torso * 0.24f, 0), V(0.38f, 0.2f, 0.2f), orange);
        // The cab's front face lies at 0.1; centring the thin glass at 0.101 lets it stand out
        // slightly instead of sharing the same plane.
        b.Part(o.chest, PartShape.Box, V(-0.09f, s.torso * 0.32f, 0.101f), V(0.14f, 0.07f, 0.005f), glass, default, glass * 0.2f);
        b.Part(o.chest, PartShape.Box, V(0.09f, s.torso * 0.32f, 0.101f), V(0.14f, 0.07f, 0.005f), glass, default, glass * 0.2f);
        b.Part(o.spine, PartShape.Box, V(0, s.torso * 0.2f, 0.08f), V(0.16f, 0.1f, 0.02f), steel);
        foreach (var side in new[] { -1f, 1f })
        {
            b.Part(o.chest, PartShape.Cylinder, V(side * 0.16f, s.torso * 0.5f, -0.08f), V(0.025f, 0.16f, 0.025f), steel);
            b.Part(o.chest, PartShape.Box, V(side * 0.22f, s.torso * 0.38f, 0), V(0.12f, 0.1f, 0.18f), orange);
            var shin = side < 0 ? o.shinL : o.shinR;
            // The quarter turn about z lays the axle sideways. The steel hub below is narrower but
            // sits 0.01 further out, so it shows in the middle of the tyre.
            b.Part(shin, PartShape.Cylinder, V(side * 0.06f, -0.08f, 0), V(0.1f, 0.04f, 0.1f), tyre, V(0, 0, 90));
            b.Part(shin, PartShape.Cylinder, V(side * 0.07f, -0.08f, 0), V(0.05f, 0.042f, 0.05f), steel, V(0, 0, 90));
        }
        var h = o.head;
        b.Part(h, PartShape.Box, V(0, 0.05f, 0), V(0.1f, 0.1f, 0.1f), grey);
        b.Part(h, PartShape.Box, V(0, 0.06f, 0.051f), V(0.07f, 0.015f, 0.005f), glass, default, glass);
        b.Part(h, PartShape.Box, V(0, 0.11f, 0), V(0.02f, 0.04f, 0.08f), orange);
        return CharacterClips.Biped(b.model, Rate(RobotTruck.speed, RobotTruck.height, s.legLength), stride: 22f);
    }

    /// <summary>
    /// Combines the four-legged skeleton with the reptile head used by the two-legged lizards, then
    /// adds horns, back spines, wings and a tail.
    /// </summary>
    private static AnimatorController Dragon(GameObject go)
    {
        var b = new CharacterBuilder(go);
        Color scale = C(0x7A2E2A), belly = C(0xD9A066), horn = C(0x2A2320), wing = C(0x4A1E22), eye = C(0xFFD34A);
        var s = new CharacterBodies.QuadShape { legLength = 0.36f, bodyLength = 0.8f, bodyWidth = 0.34f, bodyHeight = 0.34f, leg = 0.1f, neck = 0.24f, head = 0.2f, neckPitch = 35f, headDroop = 10f, skin = scale, belly = belly, feet = horn };
        var o = CharacterBodies.Quadruped(b, s);
        // ReptileHead takes two-legged bones, so the head and jaw are wrapped in such an object.
        // The other bones in it aren't filled in here, so the helper can be used this way only as
        // long as it needs just these two.
        var bb = new BipedBones { head = o.head, jaw = o.jaw };
        CharacterBodies.ReptileHead(b, bb, 0.18f, scale, C(0x3A0E0E), eye, C(0xF2EEDC));
        foreach (var side in new[] { -1f, 1f })
            b.Part(o.head, PartShape.Cone, V(side * 0.06f, 0.13f, -0.02f), V(0.04f, 0.16f, 0.04f), horn, V(-60, 0, side * 15));
        for (int i = 0; i < 4; i++) b.Part(o.spine, PartShape.Spike, V(0, 0.19f, -0.15f + 0.1f * i), V(0.02f, 0.07f, 0.06f), horn, V(-20, 0, 0));
        // Folded bat wings on the shoulders.
        o.wingL = b.Bone("WingL", o.chest, V(-0.15f, 0.16f, 0), V(0, 0, -30));
        o.wingR = b.Bone("WingR", o.chest, V(0.15f, 0.16f, 0), V(0, 0, 30));
        // The wing bones are the shoulder joints, so the parts are offset outwards from them: the
        // spar is 0.5 long and centred at 0.25, running from the joint to the spike at its tip.
        // Turning the bone then swings the whole wing.
        foreach (var (w, side) in new[] { (o.wingL, -1f), (o.wingR, 1f) })
        {
            b.Part(w, PartShape.Cylinder, V(side * 0.25f, 0, 0), V(0.03f, 0.5f, 0.03f), horn, V(0, 0, 90));
            b.Part(w, PartShape.Box, V(side * 0.25f, -0.005f, -0.13f), V(0.48f, 0.008f, 0.26f), wing);
            b.Part(w, PartShape.Spike, V(side * 0.5f, 0, 0), V(0.03f, 0.06f, 0.03f), horn, V(0, 0, -90 * side));
        }
        CharacterBodies.QuadTail(b, o, 4, 0.6f, 0.12f, scale, -18f, horn, curl: 4f);
        // The flame comes from the mouth: its emitter is a child of the jaw.
        b.Bone("Mouth", o.head, V(0, 0.05f, 0.22f));
        // Gives 10.2 / (1.6 * 0.36 * 16) = about 1.11, since short legs must step faster to cover
        // the same ground.
        return CharacterClips.Quadruped(b.model, Rate(FireDragon.speed, FireDragon.height, s.legLength));
    }

    /// <summary>
    /// Adds no parts, but still goes through CharacterBuilder because the clips are made from its
    /// model.
    /// </summary>
    private static AnimatorController Funnel(GameObject go)
    {
        // The funnel you see is the disasters' tornado, put on the rig (CharacterInstaller): the model only keeps time.
        var b = new CharacterBuilder(go);
        return CharacterClips.Bodiless(b.model);
    }

    /// <summary>
    /// Nests the bones as hull, turret, barrel and muzzle, so turning the turret carries the gun
    /// along while the hull stays still. The tracks hang from the hull.
    /// </summary>
    private static AnimatorController Tank(GameObject go)
    {
        var b = new CharacterBuilder(go);
        Color olive = C(0x5E6B45), dark = C(0x3F4830), track = C(0x2A2A26), steel = C(0x6A6F66);
        // 1 unit = the tank's height; the hull is 2.6 long.
        var hull = b.Bone("Hull", null, V(0, 0.3f, 0));
        b.Part(hull, PartShape.Box, V(0, 0.05f, 0), V(1.2f, 0.3f, 2.4f), olive);
        b.Part(hull, PartShape.Box, V(0, 0.12f, 1.25f), V(1.1f, 0.16f, 0.3f), olive, V(-30, 0, 0));
        b.Part(hull, PartShape.Box, V(0, 0.2f, -1.1f), V(1.0f, 0.08f, 0.3f), dark);
        foreach (var side in new[] { -1f, 1f })
        {
            // The hull bone is 0.3 up, the track 0.12 below it and half of its height is 0.18,
            // which puts the underside exactly at ground level. Change one of these and the tank
            // floats or sinks.
            var tr = b.Bone(side < 0 ? "TrackL" : "TrackR", hull, V(side * 0.68f, -0.12f, 0));
            b.Part(tr, PartShape.Box, V(0, 0, 0), V(0.32f, 0.36f, 2.6f), track);
            // Five wheels at z = -1, -0.5, 0, 0.5 and 1. At 0.17 out from the track's centre they
            // straddle its outer face at 0.16, so a thin disc remains visible.
            for (int k = 0; k < 5; k++) b.Part(tr, PartShape.Cylinder, V(side * 0.17f, -0.03f, -1f + 0.5f * k), V(0.26f, 0.02f, 0.26f), steel, V(0, 0, 90));
            b.Part(hull, PartShape.Box, V(side * 0.68f, 0.12f, 0), V(0.36f, 0.04f, 2.5f), dark);
        }
        var turret = b.Bone("Turret", hull, V(0, 0.22f, -0.15f));
        // The box's underside comes out at 0.22 + 0.12 - 0.14 = 0.2 above the hull bone, level
        // with the top of the hull, so the turret rests on it without a gap.
        b.Part(turret, PartShape.Box, V(0, 0.12f, 0), V(0.9f, 0.28f, 1.1f), olive);
        b.Part(turret, PartShape.Box, V(0, 0.1f, 0.6f), V(0.7f, 0.22f, 0.2f), olive, V(-20, 0, 0));
        b.Part(turret, PartShape.Cylinder, V(0.25f, 0.3f, -0.15f), V(0.22f, 0.1f, 0.22f), dark);
        b.Part(turret, PartShape.Cylinder, V(-0.35f, 0.4f, -0.45f), V(0.02f, 0.5f, 0.02f), steel);
        var barrel = b.Bone("Barrel", turret, V(0, 0.13f, 0.55f));
        // Turned 90 degrees to lie along z and centred at half its length, so the barrel starts at
        // its bone and ends at 1.5.
        b.Part(barrel, PartShape.Cylinder, V(0, 0, 0.75f), V(0.12f, 1.5f, 0.12f), dark, V(90, 0, 0));
        b.Part(barrel, PartShape.Cylinder, V(0, 0, 1.45f), V(0.17f, 0.22f, 0.17f), dark, V(90, 0, 0));
        // A bare marker with no part on it, placed 0.06 beyond the thick end piece, which finishes
        // at 1.56. If the barrel's length changes, move this point with it.
        b.Bone("Muzzle", barrel, V(0, 0, 1.62f));
        return CharacterClips.Tank(b.model);
    }
}
