/*
 * Assembles each aircraft, vehicle and projectile from boxes, spheres, cones, cylinders and a few
 * extruded plates, placed by hand-set numbers in the model's own space. A model method takes the
 * parent object, requests materials by name, hangs parts on it and puts moving parts under empty
 * joints, so that turning a joint turns the group. It returns the joints or components its caller
 * has to drive, and AircraftContent passes these to the behaviours. Scaling, physics and effects
 * are mostly left to that caller. Because materials are shared by name, a colour belongs to its
 * name and not to one model.
 */
namespace Rubble.Game;

/// <summary>
/// The low-poly models of the aircraft and vehicles, built from primitive parts in code: the dragon with hinged
/// wings, the fighter with its spinning gun, the bomber with propellers and bay doors, the missile plane and its
/// missile, the helicopter with its rotors, the bus with its wheels, the saucer with its ring of lights and the
/// balloon bomb. Every model faces +z and stands on its own origin; the moving parts are returned for the
/// behaviours that drive them.
/// </summary>
public static class AircraftModels
{
    // ------------------------------------------------------------------ parts

    public static Mesh Box => ArsenalLooks.Box();
    /// <summary>Unit cylinder along +y, centred on its origin.</summary>
    public static Mesh Cylinder => ArsenalLooks.Cylinder(0.5f, 1f, 12);
    /// <summary>
    /// Radius 0.5 and height 1 mean that the x and z scale is the diameter and the y scale the
    /// length. The tip points to +y and needs a turn of 90 about x to face forward.
    /// </summary>
    public static Mesh Cone => ArsenalLooks.Cone(0.5f, 1f, 12);
    public static Mesh Sphere => ArsenalLooks.Sphere(16, 10);
    /// <summary>A faceted sphere, for the low-poly bodies.</summary>
    public static Mesh LowSphere => ArsenalLooks.Sphere(10, 7);

    /// <summary>A shared lit material of one colour (one per name).</summary>
    public static Material Paint(string name, Color c, float smoothness = 0.25f) => ArsenalLooks.Solid("Aircraft/" + name, c, smoothness);

    /// <summary>A shared glowing material (lamps, eyes, exhausts).</summary>
    public static Material Glow(string name, Color c) => ArsenalLooks.Unlit("Aircraft/" + name, c, emission: c);

    /// <summary>A shared see-through additive glow (beams, flashes).</summary>
    public static Material Light(string name, Color c) => ArsenalLooks.Unlit("Aircraft/" + name, c, BlendMode.Additive, doubleSided: true, emission: c);

    /// <summary>
    /// Scale applies in the mesh's own axes, before the turn by euler. A cylinder laid along z
    /// still has its length in y, as in Tube; without euler the part stays unturned.
    /// </summary>
    public static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Vector3? euler = null, bool shadows = true) =>
        ArsenalContent.Part(parent, name, mesh, material, position, scale, euler, shadows);

    /// <summary>An empty joint (a hinge or a spinning hub) at a local position.</summary>
    public static GameObject Joint(GameObject parent, string name, Vector3 position, Vector3? euler = null)
    {
        // The joint has no mesh, so its position is purely a pivot: children placed relative to it
        // swing or spin about that point.
        var go = parent.CreateChild(name);
        go.transform.localPosition = position;
        if (euler is { } e) go.transform.localRotation = MathUtil.Euler(e.X, e.Y, e.Z);
        return go;
    }

    /// <summary>A cylinder lying along +z.</summary>
    private static GameObject Tube(GameObject parent, string name, Material m, Vector3 at, float radius, float length) =>
        Part(parent, name, Cylinder, m, at, new Vector3(radius * 2, length, radius * 2), new Vector3(90, 0, 0));

    /// <summary>A flat plate: the outline (x, z) extruded by <paramref name="thickness"/> along y, centred on y = 0.</summary>
    private static Mesh Plate(float thickness, params (float x, float z)[] outline)
    {
        // The outline's z is stored as the second coordinate of a flat polygon, which is then
        // extruded.
        var mesh = Mesh.CreateExtruded(outline.Select(p => new Vector2(p.x, p.z)).ToList(), thickness);
        var m = Matrix4x4.CreateTranslation(0, -thickness / 2, 0);
        // Combine receives a single mesh here; it serves to bake the shift by half the thickness
        // into the vertices. A plate 0.3 thick then lies between -0.15 and 0.15, and its joint
        // runs through its middle.
        return Mesh.Combine(new[] { (mesh, m) }, "Plate");
    }

    // ------------------------------------------------------------------ dragon

    public sealed class DragonParts
    {
        /// <summary>
        /// The null! values just quiet the compiler; Dragon fills all four before it returns.
        /// </summary>
        public Transform leftWing = null!, rightWing = null!, mouth = null!, jaw = null!;
    }

    /// <summary>A dragon about 22 m from snout to tail, 30 m across the wings.</summary>
    public static DragonParts Dragon(GameObject root)
    {
        // These names become shared materials, so recolouring one of them at run time would
        // recolour it on the other dragons too.
        var scales = Paint("DragonScales", new Color(0.16f, 0.42f, 0.24f));
        var belly = Paint("DragonBelly", new Color(0.78f, 0.72f, 0.42f));
        var membrane = Paint("DragonWing", new Color(0.52f, 0.16f, 0.12f));
        var horn = Paint("DragonHorn", new Color(0.9f, 0.86f, 0.74f), 0.5f);
        var eye = Glow("DragonEye", new Color(1f, 0.85f, 0.2f));
        var p = new DragonParts();

        Part(root, "Body", LowSphere, scales, Vector3.Zero, new Vector3(4.2f, 3.8f, 9.5f));
        Part(root, "Belly", LowSphere, belly, new Vector3(0, -0.9f, 0.4f), new Vector3(3.4f, 2.8f, 7.8f));
        // Spines along the back.
        for (int i = 0; i < 5; i++)
            Part(root, "Spine" + i, Cone, horn, new Vector3(0, 1.9f - i * 0.1f, 3f - i * 1.6f), new Vector3(0.6f, 1.1f, 0.6f), new Vector3(-20, 0, 0));
        // Neck and head, rising forward.
        for (int i = 0; i < 4; i++)
        {
            // f runs from 0 to 1 over the four balls. The first is 2.5 wide at (0, 1, 5), the last
            // 2.0 wide at (0, 2.6, 8.2), so the neck rises and thins toward the head.
            float f = i / 3f;
            Part(root, "Neck" + i, LowSphere, scales, new Vector3(0, 1f + 1.6f * f, 5f + 3.2f * f), Vector3.One * (2.5f - 0.5f * f));
        }
        // Skull, snout, horns, eyes, jaw and mouth are placed relative to this joint, so the head
        // can be moved as a whole by this one position.
        var head = Joint(root, "Head", new Vector3(0, 3.1f, 10.4f));
        Part(head, "Skull", Box, scales, Vector3.Zero, new Vector3(2.2f, 1.7f, 3f), new Vector3(-8, 0, 0));
        Part(head, "Snout", Box, scales, new Vector3(0, -0.2f, 2.1f), new Vector3(1.6f, 1.1f, 2f));
        // The hinge is at the back end of the jaw: the bone is 2.8 long and centred 1.4 ahead of
        // it, so a turn about x opens the mouth at the front.
        var jaw = Joint(head, "Jaw", new Vector3(0, -0.8f, 0.6f));
        Part(jaw, "JawBone", Box, belly, new Vector3(0, -0.15f, 1.4f), new Vector3(1.4f, 0.4f, 2.8f));
        p.jaw = jaw.transform;
        Part(head, "HornL", Cone, horn, new Vector3(-0.7f, 1.1f, -0.9f), new Vector3(0.5f, 1.8f, 0.5f), new Vector3(-60, 0, 0));
        Part(head, "HornR", Cone, horn, new Vector3(0.7f, 1.1f, -0.9f), new Vector3(0.5f, 1.8f, 0.5f), new Vector3(-60, 0, 0));
        Part(head, "EyeL", Sphere, eye, new Vector3(-0.95f, 0.45f, 0.5f), Vector3.One * 0.45f, shadows: false);
        Part(head, "EyeR", Sphere, eye, new Vector3(0.95f, 0.45f, 0.5f), Vector3.One * 0.45f, shadows: false);
        // The snout ends at z = 3.1, so this joint is just in front of it and flames from it do
        // not start inside the head. BuildDragon hangs the fire stream here.
        p.mouth = Joint(head, "Mouth", new Vector3(0, -0.4f, 3.3f)).transform;
        // Tail, tapering to a spade.
        for (int i = 0; i < 5; i++)
        {
            // Over five balls the size shrinks from 2.4 to 0.7 while z goes from -5.5 to -15.1;
            // the spade after the loop is placed to continue that line.
            float f = i / 4f;
            Part(root, "Tail" + i, LowSphere, scales, new Vector3(0, 0.2f - 0.6f * f, -5.5f - 2.4f * i), Vector3.One * (2.4f - 1.7f * f));
        }
        // The turn of -90 points the cone backward. If the tail's length changes, this fixed
        // position has to follow.
        Part(root, "TailSpade", Cone, membrane, new Vector3(0, -0.5f, -16.6f), new Vector3(1.6f, 1.8f, 0.3f), new Vector3(-90, 0, 0));
        // Legs tucked under the body.
        foreach (var (x, z) in new[] { (-1.5f, 2.5f), (1.5f, 2.5f), (-1.6f, -2.5f), (1.6f, -2.5f) })
        {
            Part(root, "Leg", Box, scales, new Vector3(x, -2f, z), new Vector3(0.8f, 1.6f, 1.2f), new Vector3(30, 0, 0));
            // At 150 degrees the cone's tip points down and somewhat forward, which makes it a
            // claw.
            Part(root, "Claw", Cone, horn, new Vector3(x, -2.8f, z - 0.6f), new Vector3(0.5f, 0.7f, 0.5f), new Vector3(150, 0, 0));
        }
        // Wings: hinged at the shoulders; bone along the leading edge, membrane behind.
        (float x, float z)[] wing = { (0, 2f), (6f, 3.2f), (15f, 1.2f), (13.5f, -1.5f), (10f, -4.5f), (7f, -2.2f), (4f, -4.8f), (0, -3f) };
        // The outline starts and ends at x = 0, the hinge line, so the wing stays attached to the
        // shoulder as it swings. The vertices with negative z form the scalloped rear edge.
        var wingR = ArsenalLooks.Mesh("Aircraft/DragonWingR", () => Plate(0.3f, wing));
        // The left wing is a mesh of its own with x negated, which avoids a negative scale. It
        // also reverses the direction in which the outline runs, so Plate must accept both. The
        // two meshes need different names.
        var wingL = ArsenalLooks.Mesh("Aircraft/DragonWingL", () => Plate(0.3f, wing.Select(w => (-w.x, w.z)).ToArray()));
        var right = Joint(root, "WingR", new Vector3(1.8f, 1.3f, 1.5f));
        Part(right, "Membrane", wingR, membrane, Vector3.Zero, Vector3.One);
        // Ninety degrees would lay the bone straight along x; 8 degrees less here and 8 more on
        // the left give mirrored slopes. Centred at 7.5 and 15.2 long, it runs from the shoulder
        // to the wing tip at 15.
        Part(right, "Bone", Cylinder, scales, new Vector3(7.5f, 0.15f, 2.3f), new Vector3(0.5f, 15.2f, 0.5f), new Vector3(0, 0, 90 - 8));
        var left = Joint(root, "WingL", new Vector3(-1.8f, 1.3f, 1.5f));
        Part(left, "Membrane", wingL, membrane, Vector3.Zero, Vector3.One);
        Part(left, "Bone", Cylinder, scales, new Vector3(-7.5f, 0.15f, 2.3f), new Vector3(0.5f, 15.2f, 0.5f), new Vector3(0, 0, 90 + 8));
        p.leftWing = left.transform;
        p.rightWing = right.transform;
        return p;
    }

    // ------------------------------------------------------------------ jets

    public sealed class JetParts
    {
        /// <summary>
        /// Gun is the spinning hub and muzzle the fixed point where shots leave; Jet sets all three
        /// members.
        /// </summary>
        public Transform muzzle = null!, gun = null!;
        public GameObject muzzleFlash = null!;
    }

    /// <summary>A single-seat jet about 15 m long: body, delta wings, twin fins, canopy, a rotary gun under the nose.</summary>
    public static JetParts Jet(GameObject root, Material hull, Material trim)
    {
        // The bomber and the helicopter ask for Canopy and GunMetal too, and the bus for GunMetal.
        // One name stands for one shared material, so colour and smoothness must be kept equal in
        // all those calls.
        var glass = Paint("Canopy", new Color(0.12f, 0.18f, 0.28f), 0.9f);
        var metal = Paint("GunMetal", new Color(0.2f, 0.2f, 0.22f), 0.6f);
        var p = new JetParts();
        Tube(root, "Fuselage", hull, Vector3.Zero, 0.85f, 11f);
        // The fuselage is 11 long and centred, so it ends at 5.5; the 3.2 long cone centred at 7.1
        // starts exactly there. Change one and the other has to move.
        Part(root, "Nose", Cone, hull, new Vector3(0, 0, 7.1f), new Vector3(1.7f, 3.2f, 1.7f), new Vector3(90, 0, 0));
        Part(root, "NoseTip", Cone, trim, new Vector3(0, 0, 8.4f), new Vector3(0.7f, 0.8f, 0.7f), new Vector3(90, 0, 0));
        Part(root, "Canopy", Sphere, glass, new Vector3(0, 0.75f, 3.2f), new Vector3(1.1f, 0.9f, 3f));
        Part(root, "Intake", Box, trim, new Vector3(0, -0.55f, 1.5f), new Vector3(1.6f, 0.7f, 3.4f));
        // A single symmetrical outline makes both wings, so no mirrored second mesh is needed as
        // for the dragon.
        var delta = ArsenalLooks.Mesh("Aircraft/JetDelta", () => Plate(0.22f, (-6.4f, -3.2f), (-6.4f, -1.9f), (-1f, 2.6f), (1f, 2.6f), (6.4f, -1.9f), (6.4f, -3.2f)));
        Part(root, "Wings", delta, hull, new Vector3(0, -0.15f, -1.6f), Vector3.One);
        Part(root, "TipL", Box, trim, new Vector3(-6.3f, -0.15f, -4.2f), new Vector3(0.3f, 0.3f, 1.6f));
        Part(root, "TipR", Box, trim, new Vector3(6.3f, -0.15f, -4.2f), new Vector3(0.3f, 0.3f, 1.6f));
        var fin = ArsenalLooks.Mesh("Aircraft/JetFin", () => Plate(0.2f, (0f, -2.4f), (0f, 0.2f), (2.7f, -1.6f), (2.7f, -2.6f)));
        // The fin's outline extends along x, and a turn of about 90 degrees round z stands it up.
        // Taking 14 off on one side and adding 14 on the other keeps the pair mirrored.
        Part(root, "FinL", fin, hull, new Vector3(-0.7f, 0.5f, -4f), Vector3.One, new Vector3(0, 0, 90 - 14));
        Part(root, "FinR", fin, hull, new Vector3(0.7f, 0.5f, -4f), Vector3.One, new Vector3(0, 0, 90 + 14));
        Part(root, "Tailplane", Box, hull, new Vector3(0, -0.1f, -5.2f), new Vector3(6.2f, 0.18f, 1.6f));
        Part(root, "Exhaust", Cylinder, metal, new Vector3(0, 0, -5.9f), new Vector3(1.3f, 0.8f, 1.3f), new Vector3(90, 0, 0));
        Part(root, "Afterburner", Sphere, Glow("Afterburner", new Color(1f, 0.55f, 0.2f)), new Vector3(0, 0, -6.4f), new Vector3(1f, 1f, 0.6f), shadows: false);
        // The rotary gun: barrels round a hub that spins while it fires.
        var gun = Joint(root, "Gun", new Vector3(0, -1f, 4.2f));
        // Four barrels at quarter turns, 0.18 from the hub's axis: the second is at (0, 0.18). The
        // hub turns about z, so they circle it without wobbling.
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2;
            Tube(gun, "Barrel" + i, metal, new Vector3(MathF.Cos(a) * 0.18f, MathF.Sin(a) * 0.18f, 1.2f), 0.08f, 2.8f);
        }
        Part(gun, "Housing", Cylinder, metal, new Vector3(0, 0, -0.2f), new Vector3(0.6f, 0.8f, 0.6f), new Vector3(90, 0, 0));
        p.gun = gun.transform;
        // The barrels end at z = 4.2 + 1.2 + 1.4 = 6.8, so the muzzle lies just in front of them.
        // It hangs on the root, not on the gun, and so its direction is steady while the barrels
        // spin.
        p.muzzle = Joint(root, "Muzzle", new Vector3(0, -1f, 6.9f)).transform;
        p.muzzleFlash = Part(p.muzzle.gameObject, "Flash", Sphere, Light("MuzzleFlash", new Color(1f, 0.8f, 0.35f)), Vector3.Zero, new Vector3(0.9f, 0.9f, 1.8f), shadows: false);
        // Dark until a gun behaviour lights it. The circling missile plane uses this model as well
        // and ignores the returned parts, so its flash stays off.
        p.muzzleFlash.SetActive(false);
        return p;
    }

    // ------------------------------------------------------------------ bomber

    public sealed class BomberParts
    {
        /// <summary>
        /// Bay is where bombs leave; the two doors are hinges, to be turned and not moved.
        /// </summary>
        public Transform bay = null!, doorLeft = null!, doorRight = null!;
        public List<RotorSpin> propellers = new();
    }

    /// <summary>A four-engined bomber about 26 m long and 36 m across, with a glazed nose and a bomb bay.</summary>
    public static BomberParts Bomber(GameObject root)
    {
        var hull = Paint("BomberHull", new Color(0.42f, 0.46f, 0.36f));
        var belly = Paint("BomberBelly", new Color(0.62f, 0.66f, 0.64f));
        var glass = Paint("Canopy", new Color(0.12f, 0.18f, 0.28f), 0.9f);
        var metal = Paint("GunMetal", new Color(0.2f, 0.2f, 0.22f), 0.6f);
        var band = Paint("BomberBand", new Color(0.85f, 0.62f, 0.15f));
        var p = new BomberParts();
        // The body reaches from -11 to 11; the glazed nose is centred on its front end, and the
        // tail cone, 5 long at -13.5, begins at its rear end.
        Tube(root, "Fuselage", hull, Vector3.Zero, 1.7f, 22f);
        Part(root, "Nose", Sphere, glass, new Vector3(0, 0.1f, 11f), new Vector3(3.3f, 3.3f, 4f));
        Part(root, "Tail", Cone, hull, new Vector3(0, 0.3f, -13.5f), new Vector3(3.2f, 5f, 3f), new Vector3(-90, 0, 0));
        Part(root, "Cockpit", Sphere, glass, new Vector3(0, 1.5f, 8f), new Vector3(2f, 1.3f, 3f));
        Part(root, "Band", Cylinder, band, new Vector3(0, 0, -6f), new Vector3(3.5f, 0.8f, 3.5f), new Vector3(90, 0, 0));
        Part(root, "Wing", Box, hull, new Vector3(0, 0.2f, 1.5f), new Vector3(36f, 0.45f, 4.6f));
        // A slightly smaller plate that reaches 0.075 below the wing, so the lighter colour shows
        // from underneath and not at the edges.
        Part(root, "WingUnder", Box, belly, new Vector3(0, -0.05f, 1.5f), new Vector3(35f, 0.1f, 4.4f));
        Part(root, "Fin", Box, hull, new Vector3(0, 3.2f, -11.5f), new Vector3(0.35f, 5f, 4f), new Vector3(-18, 0, 0));
        Part(root, "Tailplane", Box, hull, new Vector3(0, 0.6f, -12f), new Vector3(12f, 0.3f, 2.6f));
        // BuildBomber repeats these four x values for its contrails. The engine spans z from 1.7
        // to 5.9, and the propeller hub is at 6.1, clear of its front.
        foreach (float x in new[] { -12f, -6f, 6f, 12f })
        {
            Tube(root, "Engine", metal, new Vector3(x, -0.2f, 3.8f), 0.8f, 4.2f);
            var hub = Joint(root, "Propeller", new Vector3(x, -0.2f, 6.1f));
            Part(hub, "Spinner", Cone, band, new Vector3(0, 0, 0.3f), new Vector3(0.8f, 0.8f, 0.8f), new Vector3(90, 0, 0));
            // Two crossed boxes through the hub make four blades. They and the spinner are
            // children of the hub, so one RotorSpin turns them all, and it runs from the start.
            Part(hub, "Blade1", Box, metal, Vector3.Zero, new Vector3(4.2f, 0.35f, 0.1f));
            Part(hub, "Blade2", Box, metal, Vector3.Zero, new Vector3(0.35f, 4.2f, 0.1f));
            var spin = hub.AddComponent<RotorSpin>();
            spin.axis = Vector3.UnitZ;
            spin.speed = 1500f;
            p.propellers.Add(spin);
        }
        // The bay under the belly, with two doors hinged at its sides.
        p.bay = Joint(root, "Bay", new Vector3(0, -2.1f, 0.5f)).transform;
        // The hinge is at the outer side, 0.9 from the middle, and the panel reaches 0.9 inward.
        // Closed, the two doors meet at x = 0; turned about z, they swing down from the sides.
        var dl = Joint(root, "DoorL", new Vector3(-0.9f, -1.55f, 0.5f));
        Part(dl, "Panel", Box, belly, new Vector3(0.45f, -0.05f, 0), new Vector3(0.9f, 0.12f, 6f));
        var dr = Joint(root, "DoorR", new Vector3(0.9f, -1.55f, 0.5f));
        Part(dr, "Panel", Box, belly, new Vector3(-0.45f, -0.05f, 0), new Vector3(0.9f, 0.12f, 6f));
        p.doorLeft = dl.transform;
        p.doorRight = dr.transform;
        return p;
    }

    /// <summary>A 3 m bomb with a ring tail, nose along +z.</summary>
    public static GameObject Bomb(GameObject root)
    {
        // Returns the Model child it creates and leaves root itself untouched, since the caller
        // puts physics, mask and blast there. The balloon's bomb shares the BombBody material, so
        // its values must agree with these.
        var body = Paint("BombBody", new Color(0.22f, 0.24f, 0.2f), 0.4f);
        var band = Paint("BomberBand", new Color(0.85f, 0.62f, 0.15f));
        var model = root.CreateChild("Model");
        Tube(model, "Body", body, Vector3.Zero, 0.45f, 2.2f);
        Part(model, "Nose", LowSphere, body, new Vector3(0, 0, 1.1f), new Vector3(0.9f, 0.9f, 1.2f));
        Part(model, "Band", Cylinder, band, new Vector3(0, 0, 0.6f), new Vector3(0.95f, 0.2f, 0.95f), new Vector3(90, 0, 0));
        // Two thin boxes crossing at right angles give the four tail fins.
        Part(model, "FinV", Box, body, new Vector3(0, 0, -1.3f), new Vector3(0.08f, 1.3f, 0.7f));
        Part(model, "FinH", Box, body, new Vector3(0, 0, -1.3f), new Vector3(1.3f, 0.08f, 0.7f));
        return model;
    }

    // ------------------------------------------------------------------ missile

    /// <summary>A 5 m missile (white body, red nose, four fins), nose along +z.</summary>
    public static GameObject Missile(GameObject root)
    {
        // Used both for the missile that flies and for those under the plane's wings. The returned
        // child lets a caller scale or hide the missile without affecting the object it hangs on.
        var body = Paint("MissileBody", new Color(0.9f, 0.9f, 0.88f), 0.5f);
        var nose = Paint("MissileNose", new Color(0.8f, 0.2f, 0.12f), 0.4f);
        var model = root.CreateChild("Model");
        Tube(model, "Body", body, Vector3.Zero, 0.32f, 4f);
        Part(model, "Nose", Cone, nose, new Vector3(0, 0, 2.5f), new Vector3(0.64f, 1f, 0.64f), new Vector3(90, 0, 0));
        // The same angle moves the fin round the body and turns it, so its long side points
        // outward in all four places. For i = 0, 45 degrees bring (0, 0.45) to 0.32 sideways and
        // 0.32 up; the result is an X and not a plus.
        for (int i = 0; i < 4; i++)
            Part(model, "Fin" + i, Box, nose, Vector3.Transform(new Vector3(0, 0.45f, -1.6f), MathUtil.Euler(0, 0, 45 + 90 * i)), new Vector3(0.06f, 0.7f, 0.8f), new Vector3(0, 0, 45 + 90 * i));
        return model;
    }

    // ------------------------------------------------------------------ helicopter

    public sealed class RotorParts
    {
        /// <summary>
        /// Holds whatever spins on a vehicle: two rotors for the helicopter, four wheels for the
        /// bus. The caller copies the list into FallingVehicle.
        /// </summary>
        public List<RotorSpin> rotors = new();
    }

    /// <summary>A helicopter about 14 m long: cabin, tail boom, main and tail rotors, skids.</summary>
    public static RotorParts Helicopter(GameObject root)
    {
        // The origin is the middle of the cabin, so the long tail makes the model lopsided along
        // z; BuildHelicopter shifts its collider back for that reason.
        var hull = Paint("HeliHull", new Color(0.14f, 0.3f, 0.55f), 0.4f);
        var stripe = Paint("HeliStripe", new Color(0.95f, 0.78f, 0.15f));
        var glass = Paint("Canopy", new Color(0.12f, 0.18f, 0.28f), 0.9f);
        var metal = Paint("GunMetal", new Color(0.2f, 0.2f, 0.22f), 0.6f);
        var p = new RotorParts();
        Part(root, "Cabin", LowSphere, hull, Vector3.Zero, new Vector3(3.4f, 3.2f, 6.2f));
        Part(root, "Windscreen", LowSphere, glass, new Vector3(0, 0.35f, 1.9f), new Vector3(2.8f, 2.3f, 2.8f));
        Part(root, "Stripe", Box, stripe, new Vector3(0, -0.3f, -0.4f), new Vector3(3.45f, 0.5f, 3.2f));
        // Centred at -6 and 7.5 long, the boom starts at -2.25, inside the cabin, so no gap shows
        // where they join.
        Tube(root, "Boom", hull, new Vector3(0, 0.6f, -6f), 0.45f, 7.5f);
        Part(root, "Fin", Box, stripe, new Vector3(0, 1.6f, -9.5f), new Vector3(0.2f, 2.4f, 1.4f), new Vector3(-15, 0, 0));
        Part(root, "Tailplane", Box, hull, new Vector3(0, 0.6f, -8.6f), new Vector3(2.6f, 0.15f, 0.9f));
        Part(root, "Engine", Box, metal, new Vector3(0, 1.7f, -0.8f), new Vector3(1.6f, 0.8f, 2.6f));
        Part(root, "Mast", Cylinder, metal, new Vector3(0, 2.3f, 0), new Vector3(0.3f, 0.8f, 0.3f));
        var main = Joint(root, "MainRotor", new Vector3(0, 2.75f, 0));
        Part(main, "Hub", Cylinder, metal, Vector3.Zero, new Vector3(0.7f, 0.3f, 0.7f));
        // Position and rotation use the same angle, so each blade points away from the hub.
        // Centred 3.8 out and 7.4 long, it covers 0.1 to 7.5 from the axis.
        for (int i = 0; i < 4; i++)
            Part(main, "Blade" + i, Box, metal, Vector3.Transform(new Vector3(3.8f, 0, 0), MathUtil.Euler(0, 90 * i, 0)), new Vector3(7.4f, 0.08f, 0.45f), new Vector3(0, 90 * i, 0));
        var mainSpin = main.AddComponent<RotorSpin>();
        // A spin axis has to stand at right angles to the blades: y for the flat main rotor, x for
        // the tail rotor, whose blades lie in the y-z plane.
        mainSpin.axis = Vector3.UnitY;
        mainSpin.speed = 900f;
        p.rotors.Add(mainSpin);
        var tail = Joint(root, "TailRotor", new Vector3(0.35f, 1.2f, -9.7f));
        Part(tail, "Blade1", Box, metal, Vector3.Zero, new Vector3(0.06f, 2.2f, 0.25f));
        Part(tail, "Blade2", Box, metal, Vector3.Zero, new Vector3(0.06f, 0.25f, 2.2f));
        var tailSpin = tail.AddComponent<RotorSpin>();
        tailSpin.axis = Vector3.UnitX;
        tailSpin.speed = 1800f;
        p.rotors.Add(tailSpin);
        foreach (float x in new[] { -1.3f, 1.3f })
        {
            Part(root, "Skid", Box, metal, new Vector3(x, -2f, 0.2f), new Vector3(0.18f, 0.18f, 5.4f));
            Part(root, "StrutF", Box, metal, new Vector3(x, -1.55f, 1.4f), new Vector3(0.12f, 0.9f, 0.12f));
            Part(root, "StrutB", Box, metal, new Vector3(x, -1.55f, -1f), new Vector3(0.12f, 0.9f, 0.12f));
        }
        return p;
    }

    // ------------------------------------------------------------------ bus

    /// <summary>A 12 m city bus: body, window band, doors, lit destination board, four wheels.</summary>
    public static RotorParts Bus(GameObject root)
    {
        // The origin is near the middle of the body, with the front at +z and the door on the +x
        // side.
        var paint = Paint("BusPaint", new Color(0.92f, 0.42f, 0.1f));
        var white = Paint("BusWhite", new Color(0.92f, 0.92f, 0.9f));
        var glass = Paint("BusGlass", new Color(0.1f, 0.14f, 0.2f), 0.85f);
        var tyre = Paint("Tyre", new Color(0.08f, 0.08f, 0.08f));
        var hubcap = Paint("Hubcap", new Color(0.7f, 0.7f, 0.72f), 0.6f);
        var p = new RotorParts();
        Part(root, "Body", Box, paint, new Vector3(0, 0.2f, 0), new Vector3(2.6f, 2.4f, 11.6f));
        Part(root, "Roof", Box, white, new Vector3(0, 1.55f, -0.2f), new Vector3(2.45f, 0.3f, 10.8f));
        // The glass reaches x = 1.32 while the body ends at 1.3. The 0.02 in front keeps the two
        // surfaces from flickering through each other; the windscreen, rear window and stripe
        // stand out in the same way.
        Part(root, "WindowsL", Box, glass, new Vector3(-1.29f, 0.75f, -0.4f), new Vector3(0.06f, 0.95f, 9.6f));
        Part(root, "WindowsR", Box, glass, new Vector3(1.29f, 0.75f, -0.4f), new Vector3(0.06f, 0.95f, 9.6f));
        Part(root, "Windscreen", Box, glass, new Vector3(0, 0.55f, 5.79f), new Vector3(2.3f, 1.5f, 0.06f));
        Part(root, "RearWindow", Box, glass, new Vector3(0, 0.9f, -5.79f), new Vector3(2.1f, 0.8f, 0.06f));
        Part(root, "Stripe", Box, white, new Vector3(0, -0.3f, 0), new Vector3(2.64f, 0.25f, 11.64f));
        // The board overlaps the top of the windscreen in height, so it is set a little further
        // forward, to 5.845 against 5.82.
        Part(root, "Board", Box, Glow("BusBoard", new Color(1f, 0.75f, 0.2f)), new Vector3(0, 1.3f, 5.82f), new Vector3(1.7f, 0.32f, 0.05f), shadows: false);
        Part(root, "Door", Box, glass, new Vector3(1.3f, -0.05f, 4.3f), new Vector3(0.05f, 1.9f, 1.1f));
        Part(root, "Bumper", Box, Paint("GunMetal", new Color(0.2f, 0.2f, 0.22f), 0.6f), new Vector3(0, -0.85f, 5.85f), new Vector3(2.6f, 0.35f, 0.2f));
        foreach (var (x, z) in new[] { (-1.25f, 3.8f), (1.25f, 3.8f), (-1.25f, -3.6f), (1.25f, -3.6f) })
        {
            var axle = Joint(root, "Wheel", new Vector3(x, -1.05f, z));
            // Turning the cylinder by 90 about z lays its axis along x, the axle, so the y scale
            // of 0.4 is the tyre's width.
            Part(axle, "Tyre", Cylinder, tyre, Vector3.Zero, new Vector3(1.1f, 0.4f, 1.1f), new Vector3(0, 0, 90));
            // The sign of x puts the cap on the outer side of each wheel. It reaches 0.22 from the
            // centre against the tyre's 0.2, so 0.02 of it shows.
            Part(axle, "Cap", Cylinder, hubcap, new Vector3(MathF.Sign(x) * 0.12f, 0, 0), new Vector3(0.55f, 0.2f, 0.55f), new Vector3(0, 0, 90));
            // The spin is on the joint, so tyre and cap turn together about the axle. Returned as
            // rotors, the wheels are handled by the same code as the helicopter's blades.
            var spin = axle.AddComponent<RotorSpin>();
            spin.axis = Vector3.UnitX;
            spin.speed = 500f;
            p.rotors.Add(spin);
        }
        return p;
    }

    // ------------------------------------------------------------------ saucer

    public sealed class SaucerParts
    {
        /// <summary>
        /// Body is the child that may be tilted or bobbed without moving the object the saucer was
        /// built on.
        /// </summary>
        public GameObject body = null!;
        public ChaseLights lights = null!;
    }

    /// <summary>A flying saucer 16 m across: a metal disc, a glass dome, a turning ring of chasing lights and a glowing belly.</summary>
    public static SaucerParts Saucer(GameObject root)
    {
        var metal = Paint("SaucerMetal", new Color(0.62f, 0.66f, 0.7f), 0.8f);
        var dark = Paint("SaucerRim", new Color(0.26f, 0.28f, 0.33f), 0.6f);
        // Unlike the painted parts, the dome gets a new material on each call, because it needs
        // transparent blending to show the pilot inside.
        var dome = new Material(new Color(0.45f, 0.85f, 0.75f, 0.55f)) { name = "Aircraft/SaucerDome", blendMode = BlendMode.Transparent, smoothness = 0.95f };
        var p = new SaucerParts();
        var body = root.CreateChild("Body");
        p.body = body;
        Part(body, "Disc", LowSphere, metal, Vector3.Zero, new Vector3(16f, 2.6f, 16f));
        Part(body, "Rim", Cylinder, dark, new Vector3(0, -0.1f, 0), new Vector3(16.6f, 0.5f, 16.6f));
        Part(body, "Dome", Sphere, dome, new Vector3(0, 1.3f, 0), new Vector3(6.4f, 4.4f, 6.4f), shadows: false);
        Part(body, "Pilot", LowSphere, Paint("SaucerPilot", new Color(0.25f, 0.55f, 0.3f)), new Vector3(0, 1.6f, 0), new Vector3(1.4f, 1.8f, 1.4f));
        Part(body, "Belly", Sphere, Light("SaucerBelly", new Color(0.4f, 1f, 0.75f)), new Vector3(0, -1.1f, 0), new Vector3(6f, 0.9f, 6f), shadows: false);
        // Lamps hang on this ring and it alone spins, slowly, while the ChaseLights on the body
        // switch their materials. The visible movement is the sum of both.
        var ring = Joint(body, "LightRing", Vector3.Zero);
        var spin = ring.AddComponent<RotorSpin>();
        spin.axis = Vector3.UnitY;
        spin.speed = 40f;
        var lights = body.AddComponent<ChaseLights>();
        lights.on = Glow("SaucerLampOn", new Color(1f, 0.95f, 0.45f));
        lights.off = Paint("SaucerLampOff", new Color(0.35f, 0.3f, 0.15f), 0.5f);
        lights.groups = 3;
        // Twelve lamps stand 30 degrees apart, 8.1 from the centre, close to the rim's edge at
        // 8.3. Twelve divides evenly by the 3 groups; with a count that does not, the pattern
        // would break where the ring closes.
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            var lamp = Part(ring, "Lamp" + i, Sphere, lights.off, new Vector3(MathF.Cos(a) * 8.1f, -0.1f, MathF.Sin(a) * 8.1f), Vector3.One * 0.9f, shadows: false);
            // The list order is the order round the ring, which the chasing pattern depends on.
            // Lamps start with the off material, so they look right before the first switch.
            lights.lamps.Add(lamp.GetComponent<MeshRenderer>()!);
        }
        p.lights = lights;
        return p;
    }

    // ------------------------------------------------------------------ balloon

    /// <summary>A striped hot-air balloon about 10 m tall with a round bomb hanging under it; returns the probe under the bomb.</summary>
    public static Transform Balloon(GameObject model)
    {
        // The model must already have a parent, because the probe is attached there at the end;
        // called on a root object, this method would throw.
        var red = Paint("BalloonRed", new Color(0.86f, 0.2f, 0.16f), 0.35f);
        var cream = Paint("BalloonCream", new Color(0.95f, 0.9f, 0.72f), 0.35f);
        var rope = Paint("Rope", new Color(0.45f, 0.35f, 0.22f));
        var bombBody = Paint("BombBody", new Color(0.22f, 0.24f, 0.2f), 0.4f);
        Part(model, "Envelope", LowSphere, red, new Vector3(0, 5f, 0), new Vector3(9f, 10f, 9f));
        Part(model, "BandUpper", Cylinder, cream, new Vector3(0, 6.4f, 0), new Vector3(8.6f, 1.3f, 8.6f));
        Part(model, "BandLower", Cylinder, cream, new Vector3(0, 2.6f, 0), new Vector3(7.6f, 1f, 7.6f));
        // A half turn about x points the cone down, so the envelope narrows toward the ropes.
        Part(model, "Neck", Cone, red, new Vector3(0, -0.5f, 0), new Vector3(4.6f, 2.4f, 4.6f), new Vector3(180, 0, 0));
        for (int i = 0; i < 4; i++)
        {
            // The extra 45 degrees put the ropes at the corners of the square basket. They lean
            // inward, from 1.6 out at the top to 0.7 at the bottom.
            float a = i * MathF.PI / 2 + MathF.PI / 4;
            var top = new Vector3(MathF.Cos(a) * 1.6f, -1.6f, MathF.Sin(a) * 1.6f);
            var bottom = new Vector3(MathF.Cos(a) * 0.7f, -4.4f, MathF.Sin(a) * 0.7f);
            var mid = (top + bottom) / 2;
            var dir = Vector3.Normalize(top - bottom);
            // The unit cylinder is centred, so it is placed at the midpoint and its y scale is the
            // rope's length, here about 2.94.
            var go = Part(model, "Rope" + i, Cylinder, rope, mid, new Vector3(0.08f, (top - bottom).Length(), 0.08f));
            // The second argument is the up direction, so the cylinder's y axis follows the rope.
            // The cross product just supplies a forward at right angles to it; that works because
            // no rope runs along x, where the product would be zero.
            go.transform.localRotation = MathUtil.LookRotation(Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitX)), dir);
        }
        Part(model, "Basket", Box, rope, new Vector3(0, -4.8f, 0), new Vector3(1.6f, 0.9f, 1.6f));
        Part(model, "Bomb", LowSphere, bombBody, new Vector3(0, -6.6f, 0), Vector3.One * 2.4f);
        Part(model, "Fuse", Cylinder, rope, new Vector3(0, -5.3f, 0.5f), new Vector3(0.15f, 0.7f, 0.15f), new Vector3(30, 0, 0));
        var spark = Joint(model, "FuseSpark", new Vector3(0, -4.95f, 0.7f));
        var ps = EffectKit.Sparks(spark, 0.15f, 12);
        // Without the burst a steady 30 sparks a second remain; left in, it would go off again
        // with every 0.3 second loop.
        ps.loop = true; ps.duration = 0.3f; ps.rateOverTime = 30f; ps.bursts.Clear();
        // Placed just under the bomb, whose centre is at -6.6, as the lowest point for sensing a
        // hit. It is a sibling of the model, so scaling or hiding the model does not carry it
        // along.
        return Joint(model.transform.parent!.gameObject, "Probe", new Vector3(0, -7.9f, 0)).transform;
    }
}
