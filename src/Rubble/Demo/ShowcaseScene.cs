/*
 * Registers and builds a scripted demo scene, then plays it through behaviours attached to the
 * objects it made. Build creates the Kit, the ground, the city, the camera rig and a director, and
 * hands that same Kit to the director for the missile's parts. From the director's Start, one
 * coroutine flies the missile, then calls Explosion and Collapse, which attach FadeLight and
 * Debris to finish the motion frame by frame. The coroutine finds the tower by its object name, so
 * Build must have created it under that name first.
 */
using System.Collections;
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Demo;

/// <summary>
/// The engine's showcase: a sunlit block of the city built from instanced boxes, a missile with a smoke trail that
/// hits a tower at 1.3 s, the tower's chunks flying apart with fire, smoke and sparks, and an orbiting camera.
/// Everything is made in code from the engine's own components, so it also runs headless.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";
    /// <summary>
    /// Seconds from the director's Start to the hit. Timeline waits 0.3 s of it and flies for the
    /// rest, 1.0 s here. At 0.3 or less the flight loop would be skipped and the explosion would
    /// follow the wait directly.
    /// </summary>
    public const float ImpactTime = 1.3f;
    /// <summary>
    /// Offset of the tower from the centre of its block. That block is centred on the world origin,
    /// so Build can also use the value as a world position when it aims the camera; moving the
    /// block would separate the two.
    /// </summary>
    public static readonly Vector3 TargetTower = new(0, 0, 6);

    /// <summary>Shared looks: one mesh and a few materials per kind keep the whole city in a handful of batches.</summary>
    internal sealed class Kit
    {
        /// <summary>
        /// The meshes are unit-sized, so the scale given to Box is the finished size in world
        /// units: a radius of 0.5 makes the X and Z scale of a cylinder or cone its diameter.
        /// </summary>
        public readonly Mesh chunk = Mesh.CreateBox(1f);
        public readonly Mesh slab = Mesh.CreateBox(1f);
        public readonly Mesh cone = Mesh.CreateCone(0.5f, 1f, 10);
        public readonly Mesh trunk = Mesh.CreateCylinder(0.5f, 1f, 8);
        public readonly Mesh sphere = Mesh.CreateSphere(0.5f, 16, 10);
        public readonly Mesh glassTower = Mesh.CreateCylinder(0.5f, 1f, 24);
        /// <summary>
        /// Order matters: the target block picks entries 0, 1 and 2 by index, while the other
        /// buildings draw a random index over the whole array.
        /// </summary>
        public readonly Material[] facades;
        public readonly Material roof, road, sidewalk, grass, leaves, bark, glass, stripe, missile;
        /// <summary>
        /// Parked cars draw from these at random, and entry 0 also colours the missile's tip.
        /// </summary>
        public readonly Material[] cars;

        public Kit()
        {
            facades = new[]
            {
                Facade("Brick", new Color(0.72f, 0.42f, 0.33f)),
                Facade("Sand", new Color(0.86f, 0.78f, 0.62f)),
                Facade("Concrete", new Color(0.74f, 0.75f, 0.76f)),
                Facade("Teal", new Color(0.42f, 0.62f, 0.64f)),
            };
            roof = new Material(new Color(0.46f, 0.46f, 0.48f)) { name = "Roof" };
            road = new Material(new Color(0.27f, 0.28f, 0.30f)) { name = "Road" };
            sidewalk = new Material(new Color(0.70f, 0.69f, 0.66f)) { name = "Sidewalk" };
            grass = new Material(new Color(0.36f, 0.55f, 0.30f)) { name = "Grass" };
            leaves = new Material(new Color(0.24f, 0.50f, 0.26f)) { name = "Leaves" };
            bark = new Material(new Color(0.42f, 0.30f, 0.22f)) { name = "Bark" };
            glass = new Material(new Color(0.50f, 0.66f, 0.80f)) { name = "Glass", smoothness = 0.85f, mainTexture = GlassTexture(), mainTextureScale = new Vector2(6, 12) };
            stripe = new Material(new Color(0.93f, 0.90f, 0.78f)) { name = "Stripe" };
            missile = new Material(new Color(0.85f, 0.86f, 0.88f)) { name = "Missile", smoothness = 0.6f };
            cars = new[] { new Color(0.80f, 0.15f, 0.12f), new Color(0.15f, 0.32f, 0.70f), new Color(0.95f, 0.80f, 0.20f), new Color(0.92f, 0.92f, 0.92f) }
                .Select((c, i) => new Material(c) { name = "Car" + i, smoothness = 0.5f }).ToArray();
        }

        /// <summary>
        /// Paints one window into a 32 by 32 texture. The window covers 0.22 to 0.78 across and
        /// 0.28 to 0.82 up, and what remains is wall. A chunk shows this image on its faces, so a
        /// building's window grid comes from stacking chunks, not from tiling.
        /// </summary>
        private static Material Facade(string name, Color wall)
        {
            var glassColor = new Color(0.22f, 0.30f, 0.40f);
            var tex = Texture2D.Generate(32, 32, (u, v) =>
            {
                bool window = u > 0.22f && u < 0.78f && v > 0.28f && v < 0.82f;
                // The wall brightens slightly with height, from 0.92 of its colour at the bottom
                // edge to the full colour at the top.
                if (!window) return wall * (0.92f + 0.08f * v);
                // 0.54 is the window's height (0.82 - 0.28), so the fraction runs from 0 to 1 and
                // the sheen from 0 to 0.15. Halfway up, at v = 0.55, it is 0.075. Changing the
                // window's limits means changing both numbers here.
                float sheen = 0.15f * (v - 0.28f) / 0.54f;
                return glassColor + new Color(sheen, sheen, sheen * 1.4f, 0);
            }, name + " facade");
            tex.filterMode = FilterMode.Bilinear;
            return new Material(Color.white) { name = name, mainTexture = tex, smoothness = 0.15f };
        }

        private static Texture2D GlassTexture()
        {
            var t = Texture2D.Generate(16, 16, (u, v) =>
            {
                bool frame = u < 0.08f || v < 0.1f;
                return frame ? new Color(0.75f, 0.78f, 0.80f) : new Color(0.55f + 0.3f * v, 0.68f + 0.2f * v, 0.85f);
            }, "Glass");
            // The glass material scales this texture 6 by 12, so coordinates run well past 1;
            // without Repeat the pane pattern would not tile around the tower.
            t.wrapMode = TextureWrapMode.Repeat;
            return t;
        }
    }

    /// <summary>
    /// Adds the scene under its name before loading it by that name, so the order of the two calls
    /// matters.
    /// </summary>
    public static void Install(GameEngine engine)
    {
        engine.Scenes.Add(Name, Build);
        engine.Scenes.LoadImmediately(Name);
    }

    public static void Build()
    {
        var kit = new Kit();
        // A fixed seed gives the same city on each build. The layout depends on the order and
        // number of draws made in BuildCity and BuildPark, so adding, removing or reordering one
        // changes everything placed after it.
        Rng.InitState(7);

        var settings = GraphicsWorld.Current.Settings;
        settings.skyTopColor = new Color(0.26f, 0.48f, 0.82f);
        settings.skyHorizonColor = new Color(0.80f, 0.87f, 0.94f);
        settings.skyBottomColor = new Color(0.55f, 0.58f, 0.62f);
        settings.fogColor = new Color(0.76f, 0.83f, 0.91f);
        settings.fogDensity = 0.0045f;
        settings.ambientSkyColor = new Color(0.52f, 0.58f, 0.68f);
        settings.ambientGroundColor = new Color(0.36f, 0.33f, 0.30f);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = MathUtil.Euler(48, -35, 0);
        sun.color = new Color(1f, 0.95f, 0.86f);
        sun.intensity = 1.05f;
        sun.shadowStrength = 0.8f;

        BuildGround(kit);
        BuildCity(kit);

        // The main camera takes the shot of a virtual camera that circles the target; impulses shake it.
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        camGo.AddComponent<AudioListener>();
        var shot = new GameObject("Orbit shot");
        var vcam = shot.AddComponent<VirtualCamera>();
        vcam.fieldOfView = 50;
        vcam.farClipPlane = 600;
        shot.AddComponent<ImpulseListener>();
        var orbit = shot.AddComponent<OrbitCamera>();
        // Aims 9 units above the tower's base, a little under halfway up its 22 units.
        orbit.target = TargetTower + new Vector3(0, 9, 0);
        // With these values the camera starts near (-22, 34, -41): angle 205 puts it on the side
        // the missile comes from, and height counts from the aimed point, not from the ground. At
        // 4 degrees a second a full circle takes 90 s.
        orbit.radius = 52; orbit.height = 25; orbit.angle = 205; orbit.speed = 4; orbit.yawOffset = 17;

        var director = new GameObject("Director").AddComponent<ShowcaseDirector>();
        // Must be set before the director's Start runs, because the coroutine started there reads
        // it when it builds the missile.
        director.kit = kit;

        // The interface sample: HUD with the map name, category bar and an unlock panel in Chinese.
        var hud = Rubble.Engine.Raylib.UI.UIShowcase.Build();
        // Keep the middle of the picture for the action: the unlock panel moves to the right.
        var panel = hud.transform.Find("RewardPanel")!.gameObject.GetComponent<RectTransform>()!;
        // Both anchors and the pivot sit at the middle of the right edge, so the negative X below
        // is the gap between the panel's right side and its parent's.
        panel.anchorMin = panel.anchorMax = new Vector2(1, 0.5f);
        panel.pivot = new Vector2(1, 0.5f);
        panel.anchoredPosition = new Vector2(-150, 10);
        hud.transform.Find("IrisSample")?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Creates one drawable object and returns it so callers can turn off its shadows or rotate it.
    /// Position and scale are local: with a parent they are relative to it, without one they are
    /// world values. The position is the centre of the mesh, hence the half-height offsets in the
    /// callers.
    /// </summary>
    private static GameObject Box(string name, Mesh mesh, Material mat, Vector3 pos, Vector3 scale, Transform? parent = null, float yaw = 0)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        if (yaw != 0) go.transform.localRotation = MathUtil.Euler(0, yaw, 0);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = mat;
        return go;
    }

    /// <summary>
    /// Side of a square block and width of the street between two blocks. Block centres are
    /// therefore 36 units apart, and BuildGround and BuildCity must both use this spacing for the
    /// stripes to fall in the streets.
    /// </summary>
    private const float Block = 26f, Street = 10f;

    private static void BuildGround(Kit kit)
    {
        // One unit thick and centred at -0.5, which puts its top at y = 0. Debris bounces at that
        // same height.
        var ground = Box("Ground", kit.slab, kit.road, new Vector3(0, -0.5f, 0), new Vector3(600, 1, 600));
        ground.GetComponent<MeshRenderer>()!.castShadows = false;
        // Lane stripes along the streets.
        for (int i = -3; i <= 3; i++)
        {
            // Centre line of the street before block i. For i = 0 it is -18, midway between the
            // block edges at -23 and -13.
            float c = i * (Block + Street) - (Block + Street) / 2;
            // Dashes 2.5 long every 6 units leave gaps of 3.5 and cover -180 to 180. Each pass
            // lays one dash along Z and one along X. They are 0.02 thick with their bottom at y =
            // 0, so their top stays above the road surface instead of flickering against it.
            for (int k = -30; k <= 30; k++)
            {
                Box("Stripe", kit.slab, kit.stripe, new Vector3(c, 0.01f, k * 6f), new Vector3(0.25f, 0.02f, 2.5f)).GetComponent<MeshRenderer>()!.castShadows = false;
                Box("Stripe", kit.slab, kit.stripe, new Vector3(k * 6f, 0.01f, c), new Vector3(2.5f, 0.02f, 0.25f)).GetComponent<MeshRenderer>()!.castShadows = false;
            }
        }
    }

    private static void BuildCity(Kit kit)
    {
        for (int bx = -3; bx <= 3; bx++)
            for (int bz = -3; bz <= 3; bz++)
            {
                var center = new Vector3(bx * (Block + Street), 0, bz * (Block + Street));
                Box("Sidewalk", kit.slab, kit.sidewalk, center + new Vector3(0, 0.1f, 0), new Vector3(Block, 0.2f, Block));
                // The C# remainder keeps the sign of the sum, so negative sums never give 2 and
                // only 2, 7 and 12 match. Block (-1, 1) gives 2 and becomes a park, while (0, -1)
                // gives -3 and does not. That makes five parks among the 49 blocks, and the centre
                // block, with sum 0, is not one of them.
                bool park = (bx + bz * 3) % 5 == 2;
                if (park) { BuildPark(kit, center); continue; }
                if (bx == 0 && bz == 0) { BuildTargetBlock(kit, center); continue; }
                // Four buildings per block, of varied size.
                for (int q = 0; q < 4; q++)
                {
                    // Puts each building at the centre of a quarter, 6.5 units from the block's
                    // centre on both axes, standing on the 0.2 high sidewalk. The widest
                    // footprint, 5 chunks or 10 units, then spans 1.5 to 11.5 and stays inside the
                    // block's 13.
                    var off = new Vector3((q % 2 == 0 ? -1 : 1) * Block / 4, 0.2f, (q < 2 ? -1 : 1) * Block / 4);
                    int w = Rng.Range(3, 6), d = Rng.Range(3, 6);
                    float dist = center.Length();
                    // Height in chunk layers, shrinking away from the centre: the factor is 1.6 at
                    // distance 0 and would bottom out at 0.6 from 180 on. At distance 36 it is
                    // 1.4, so a roll of 9 gives 12.6, cut to 12 layers or 24 units.
                    int h = Math.Max(2, (int)(Rng.Range(3, 10) * (1.6f - Math.Min(1f, dist / 180f))));
                    // The random value is drawn before the distance is tested, so far blocks use
                    // up a draw too. Swapping the two conditions would shift the random sequence
                    // and change the rest of the city.
                    if (Rng.value < 0.12f && dist < 90) BuildGlassTower(kit, center + off, Rng.Range(20f, 44f));
                    else BuildChunkBuilding(kit, center + off, w, d, h, kit.facades[Rng.Range(0, kit.facades.Length)]);
                }
                // Cars parked along the block.
                for (int c = 0; c < 3; c++)
                {
                    // 14.6 units from the block's centre, which is in the street just past the
                    // sidewalk's edge at 13. The Y of 0.55 is half the car's height, so it stands
                    // on the road.
                    var carPos = center + new Vector3(Block / 2 + 1.6f, 0.55f, Rng.Range(-Block / 2, Block / 2));
                    Box("Car", kit.chunk, kit.cars[Rng.Range(0, kit.cars.Length)], carPos, new Vector3(1.7f, 1.1f, 3.8f));
                }
            }
    }

    /// <summary>A building as a stack of 2-unit chunks, the top layer with a plain roof.</summary>
    private static GameObject BuildChunkBuilding(Kit kit, Vector3 basePos, int w, int d, int h, Material facade, string name = "Building", bool solid = false)
    {
        var root = new GameObject(name);
        root.transform.position = basePos;
        const float s = 2f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int z = 0; z < d; z++)
                {
                    // Outer walls and the top layer count as shell. The tower, 4 by 4 by 11, would
                    // have 136 chunks as a shell; solid keeps the other 40, so there is something
                    // inside once the outside is blown away.
                    bool shell = x == 0 || z == 0 || x == w - 1 || z == d - 1 || y == h - 1;
                    if (!shell && !solid) continue; // hidden inside: not worth drawing
                    // Subtracting (w - 1) / 2 centres the row: four chunks land at -3, -1, 1 and
                    // 3. The extra s / 2 lifts a chunk so that its bottom, not its centre, sits on
                    // its layer's floor.
                    var p = new Vector3((x - (w - 1) / 2f) * s, y * s + s / 2, (z - (d - 1) / 2f) * s);
                    Box("Chunk", kit.chunk, facade, p, new Vector3(s), root.transform);
                }
        Box("Roof", kit.slab, kit.roof, new Vector3(0, h * s + 0.1f, 0), new Vector3(w * s + 0.3f, 0.2f, d * s + 0.3f), root.transform);
        return root;
    }

    /// <summary>
    /// Stacks three pieces by their centres: the roof fills the 0.6 above the glass, and the
    /// spire's 3.6 is that 0.6 plus half its own height of 6.
    /// </summary>
    private static void BuildGlassTower(Kit kit, Vector3 basePos, float height)
    {
        Box("Glass tower", kit.glassTower, kit.glass, basePos + new Vector3(0, height / 2, 0), new Vector3(8, height, 8));
        Box("Tower roof", kit.trunk, kit.roof, basePos + new Vector3(0, height + 0.3f, 0), new Vector3(8.4f, 0.6f, 8.4f));
        Box("Spire", kit.cone, kit.missile, basePos + new Vector3(0, height + 3.6f, 0), new Vector3(1.2f, 6f, 1.2f));
    }

    private static void BuildPark(Kit kit, Vector3 center)
    {
        // The lawn lies on the sidewalk, from 0.2 to 0.3, and the trees below start at that 0.3.
        Box("Lawn", kit.slab, kit.grass, center + new Vector3(0, 0.25f, 0), new Vector3(Block - 2, 0.1f, Block - 2));
        for (int i = 0; i < 14; i++)
        {
            var p = center + new Vector3(Rng.Range(-Block / 2 + 2, Block / 2 - 2), 0.3f, Rng.Range(-Block / 2 + 2, Block / 2 - 2));
            // One factor scales both size and height offset of trunk and crown, so they stay
            // joined: the crown begins at 1.3k, below the trunk's top at 1.6k.
            float k = Rng.Range(0.8f, 1.4f);
            Box("Trunk", kit.trunk, kit.bark, p + new Vector3(0, 0.8f * k, 0), new Vector3(0.4f, 1.6f, 0.4f) * k);
            Box("Crown", kit.cone, kit.leaves, p + new Vector3(0, 3.2f * k, 0), new Vector3(2.6f, 3.8f, 2.6f) * k);
        }
    }

    private static void BuildTargetBlock(Kit kit, Vector3 center)
    {
        // The name is what Timeline searches for, and both must change together.
        BuildChunkBuilding(kit, center + TargetTower + new Vector3(0, 0.2f, 0), 4, 4, 11, kit.facades[0], "Target tower", solid: true);
        BuildChunkBuilding(kit, center + new Vector3(-8, 0.2f, -7), 4, 3, 4, kit.facades[1]);
        BuildChunkBuilding(kit, center + new Vector3(8, 0.2f, -7), 3, 4, 6, kit.facades[2]);
    }

    // ------------------------------------------------------------------ behaviours

    /// <summary>Keeps circling a point while looking at it.</summary>
    public sealed class OrbitCamera : MonoBehaviour
    {
        public Vector3 target;
        public float radius = 40, height = 20, angle, speed = 5;
        /// <summary>Degrees to turn right after looking at the target (puts it left of the centre).</summary>
        public float yawOffset;

        /// <summary>
        /// Recomputes the whole pose each frame from the angle, which is measured from +Z towards
        /// +X. LookAt resets the rotation first, so the yaw offset is applied once per frame and
        /// does not build up.
        /// </summary>
        protected override void LateUpdate()
        {
            angle += speed * Time.deltaTime;
            float a = angle * MathUtil.Deg2Rad;
            transform.position = target + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
            transform.LookAt(target);
            if (yawOffset != 0) transform.Rotate(Vector3.UnitY, yawOffset, Space.World);
        }
    }

    /// <summary>Runs the showcase's timeline: the missile, the impact and the collapse.</summary>
    public sealed class ShowcaseDirector : MonoBehaviour
    {
        internal Kit? kit;
        private AudioSource? _sound;
        private ImpulseSource? _shake;

        protected override void Start()
        {
            _sound = gameObject.AddComponent<AudioSource>();
            _sound.playOnAwake = false;
            _shake = gameObject.AddComponent<ImpulseSource>();
            StartCoroutine(Timeline());
        }

        /// <summary>
        /// Makes a clip from the sound on each call. The audio source exists only after Start has
        /// run.
        /// </summary>
        private void Play(Rubble.Game.Audio.SynthSound sound, float volume = 1f) =>
            _sound!.PlayOneShot(Rubble.Game.Audio.SoundBank.CreateClip(sound), volume);

        /// <summary>
        /// Runs the whole sequence in order: prepare a hidden missile, wait, fly, hit, then a
        /// second sound 0.35 s later. Time advances by whole frames, so the hit comes on a frame
        /// shortly after ImpactTime, not exactly at it.
        /// </summary>
        private IEnumerator Timeline()
        {
            var tower = GameObject.Find("Target tower")!;
            // With the tower's base at (0, 0.2, 6) this is (-2.5, 14.2, 1.8), 0.2 units in front
            // of the face at z = 2.
            var impact = tower.transform.position + new Vector3(-2.5f, 14f, -4.2f);
            var from = impact + new Vector3(-70, 25, -55);
            var missile = SpawnMissile(from, impact);
            float flight = ImpactTime - 0.3f;
            var bank = Rubble.Game.Audio.SoundBank.Shared;
            yield return new WaitForSeconds(0.3f);
            missile.SetActive(true);
            Play(bank.SoundEffects[1], 0.8f);
            float t = 0;
            while (t < flight)
            {
                t += Time.deltaTime;
                float u = Math.Min(1, t / flight);
                // A straight line plus a sine arc that adds 6 units of height halfway and nothing
                // at either end, so the path still finishes at the impact point. Clamping u keeps
                // a long last frame from overshooting.
                var p = Vector3.Lerp(from, impact, u) + new Vector3(0, MathF.Sin(u * MathF.PI) * 6, 0);
                // The heading is the step from the old position to the new one, so it has to be
                // taken before the position is updated. A step close to zero has no usable
                // direction and keeps the previous rotation.
                var dir = p - missile.transform.position;
                if (dir.LengthSquared() > 1e-6f) missile.transform.rotation = MathUtil.LookRotation(dir);
                missile.transform.position = p;
                yield return null;
            }
            // Impact: the body goes, the trail lingers.
            var trail = missile.GetComponentInChildren<TrailRenderer>()!;
            trail.emitting = false;
            trail.GetComponent<ParticleSystem>()!.Stop();
            // Detached with its world position kept, so the fading trail no longer depends on the
            // missile, whose meshes are hidden next.
            trail.transform.SetParent(null, true);
            foreach (var r in missile.GetComponentsInChildren<MeshRenderer>()) r.enabled = false;
            Explosion(impact);
            Collapse(tower, impact);
            Play(bank.SoundEffects[0]);
            // The decay time has to be set before the impulse is generated for this shake to use
            // it.
            _shake!.decayTime = 0.6f;
            _shake.GenerateImpulse(12);
            yield return new WaitForSeconds(0.35f);
            Play(bank.DetachSounds[0], 0.9f);
        }

        private GameObject SpawnMissile(Vector3 from, Vector3 to)
        {
            var go = new GameObject("Missile");
            // Switched off before any part is added, so trail and flame do not begin until
            // Timeline activates the missile at launch.
            go.SetActive(false);
            go.transform.position = from;
            go.transform.rotation = MathUtil.LookRotation(to - from);
            // Cylinder and cone stand along Y; turning them 90 degrees about X lays them along Z,
            // the axis LookRotation points down the path. The body then spans -1.1 to 1.1, the tip
            // continues to 1.9 and the trail starts just behind the tail.
            Box("Body", kit!.trunk, kit.missile, Vector3.Zero, new Vector3(0.45f, 2.2f, 0.45f), go.transform).transform.localRotation = MathUtil.Euler(90, 0, 0);
            Box("Tip", kit.cone, kit.cars[0], new Vector3(0, 0, 1.5f), new Vector3(0.45f, 0.8f, 0.45f), go.transform).transform.localRotation = MathUtil.Euler(90, 0, 0);
            var trailGo = new GameObject("Trail");
            trailGo.transform.SetParent(go.transform, false);
            trailGo.transform.localPosition = new Vector3(0, 0, -1.2f);
            var trail = trailGo.AddComponent<TrailRenderer>();
            trail.time = 1.0f; trail.startWidth = 0.5f; trail.endWidth = 1.6f;
            trail.startColor = new Color(0.95f, 0.93f, 0.9f, 0.85f); trail.endColor = new Color(0.62f, 0.62f, 0.64f, 0f);
            trail.minVertexDistance = 0.4f;
            var flame = trailGo.AddComponent<ParticleSystem>();
            flame.shape = ParticleShape.Point; flame.rateOverTime = 80; flame.startLifetime = new MinMax(0.08f, 0.18f);
            flame.startSpeed = 1; flame.startSize = new MinMax(0.6f, 1.0f); flame.startColor = new Color(1f, 0.75f, 0.3f);
            flame.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.2f);
            flame.material = new Material(Color.white) { blendMode = BlendMode.Additive, name = "Flame" };
            // In world space the particles stay where they were emitted. The missile covers about
            // 92 units in its one second, so lifetimes of 0.08 to 0.18 s draw a flame roughly 7 to
            // 17 units long.
            flame.simulationSpace = ParticleSystemSimulationSpace.World;
            return go;
        }

        private static void Explosion(Vector3 at)
        {
            var root = new GameObject("Explosion");
            root.transform.position = at;
            var additive = new Material(Color.white) { blendMode = BlendMode.Additive, name = "Fire" };
            var alpha = new Material(Color.white) { blendMode = BlendMode.Transparent, name = "Smoke" };

            var fire = root.AddComponent<ParticleSystem>();
            // With no steady rate, the fire consists of the two bursts, 50 particles in all. Both
            // times must lie inside the 0.4 s duration, because the system does not loop.
            fire.playOnAwake = true; fire.loop = false; fire.duration = 0.4f; fire.rateOverTime = 0;
            fire.bursts.Add(new ParticleBurst(0, 36));
            fire.bursts.Add(new ParticleBurst(0.12f, 14));
            fire.shape = ParticleShape.Sphere; fire.shapeRadius = 1.5f;
            fire.startLifetime = new MinMax(0.5f, 1.3f); fire.startSpeed = new MinMax(4, 12); fire.startSize = new MinMax(2f, 4f);
            fire.startColor = new Color(0.75f, 0.5f, 0.22f, 0.8f); fire.startColorRandom = new Color(0.7f, 0.26f, 0.07f, 0.8f);
            fire.drag = 2.2f; fire.startRotation = new MinMax(0, 360); fire.rotationOverLifetime = new MinMax(-90, 90);
            fire.sizeOverLifetime = AnimationCurve.EaseInOut(0, 0.6f, 1, 1.5f);
            fire.colorOverLifetime = new Gradient();
            fire.colorOverLifetime.SetKeys(
                new[] { new Gradient.ColorKey(new Color(1, 1, 0.9f), 0), new Gradient.ColorKey(new Color(1f, 0.55f, 0.2f), 0.35f), new Gradient.ColorKey(new Color(0.5f, 0.12f, 0.05f), 1) },
                new[] { new Gradient.AlphaKey(1, 0), new Gradient.AlphaKey(0.9f, 0.5f), new Gradient.AlphaKey(0, 1) });
            fire.material = additive;
            fire.simulationSpace = ParticleSystemSimulationSpace.World;

            var smoke = new GameObject("Smoke").AddComponent<ParticleSystem>();
            smoke.transform.SetParent(root.transform, false);
            // Unlike the fire, smoke also flows steadily: 40 a second for 1.5 s adds about 60
            // particles to the first 30.
            smoke.playOnAwake = true; smoke.loop = false; smoke.duration = 1.5f; smoke.rateOverTime = 40;
            smoke.bursts.Add(new ParticleBurst(0f, 30));
            smoke.shape = ParticleShape.Hemisphere; smoke.shapeRadius = 3f;
            smoke.startLifetime = new MinMax(2.5f, 4.5f); smoke.startSpeed = new MinMax(1, 4); smoke.startSize = new MinMax(4f, 7f);
            smoke.startColor = new Color(0.32f, 0.30f, 0.29f, 0.85f); smoke.startColorRandom = new Color(0.55f, 0.52f, 0.50f, 0.75f);
            smoke.forceOverLifetime = new Vector3(0.6f, 1.8f, 0.3f); smoke.drag = 0.6f; smoke.startRotation = new MinMax(0, 360);
            smoke.rotationOverLifetime = new MinMax(-25, 25);
            smoke.sizeOverLifetime = AnimationCurve.Linear(0, 0.5f, 1, 2.2f);
            smoke.colorOverLifetime = new Gradient();
            smoke.colorOverLifetime.SetKeys(new[] { new Gradient.ColorKey(Color.white, 0), new Gradient.ColorKey(Color.white, 1) },
                new[] { new Gradient.AlphaKey(0.3f, 0), new Gradient.AlphaKey(1, 0.06f), new Gradient.AlphaKey(0.8f, 0.6f), new Gradient.AlphaKey(0, 1) });
            smoke.material = alpha;
            smoke.simulationSpace = ParticleSystemSimulationSpace.World;

            var sparks = new GameObject("Sparks").AddComponent<ParticleSystem>();
            sparks.transform.SetParent(root.transform, false);
            sparks.playOnAwake = true; sparks.loop = false; sparks.duration = 0.2f; sparks.rateOverTime = 0;
            sparks.bursts.Add(new ParticleBurst(0, 90));
            sparks.shape = ParticleShape.Sphere; sparks.shapeRadius = 0.5f;
            sparks.startLifetime = new MinMax(0.6f, 1.6f); sparks.startSpeed = new MinMax(10, 26); sparks.startSize = new MinMax(0.15f, 0.35f);
            sparks.startColor = new Color(1f, 0.85f, 0.45f); sparks.gravityModifier = 1.2f; sparks.drag = 0.4f;
            sparks.renderMode = ParticleRenderMode.StretchedBillboard; sparks.velocityScale = 0.06f;
            sparks.colorOverLifetime = new Gradient(new Color(1, 1, 1, 1), new Color(1, 0.3f, 0.1f, 0));
            sparks.material = additive;
            sparks.simulationSpace = ParticleSystemSimulationSpace.World;

            var flash = new GameObject("Flash").AddComponent<Light>();
            flash.transform.SetParent(root.transform, false);
            // The intensity must equal the 4 that FadeLight starts from, since that component
            // overwrites it on its first update; a different value here would show as a jump.
            flash.type = LightType.Point; flash.range = 40; flash.intensity = 4; flash.color = new Color(1f, 0.7f, 0.35f);
            root.AddComponent<FadeLight>().light = flash;
        }

        /// <summary>
        /// Turns tower pieces within 9 units of the impact into Debris, faster the closer they are.
        /// The others, including the roof, whose centre is about 9.5 units away, stay where they
        /// stand.
        /// </summary>
        private void Collapse(GameObject tower, Vector3 impact)
        {
            foreach (Transform child in tower.transform.Children.ToArray())
            {
                var p = child.position;
                float dist = Vector3.Distance(p, impact);
                if (dist > 9f) continue;
                var d = child.gameObject.AddComponent<Debris>();
                // The small upward shift tilts the direction so pieces lift a little as they fly
                // out.
                var away = MathUtil.NormalizedOrZero(p - impact + new Vector3(0, 0.5f, 0));
                // Falls linearly from 1 at the impact to 0 at 9 units, the same limit as the test
                // above. A chunk 1.64 units away gets about 0.82, and so an outward speed of 6 +
                // 22 * 0.82, about 24.
                float push = MathF.Max(0, 1 - dist / 9f);
                // Three parts: outward speed, a random scatter, and a drift towards +X and +Z, the
                // way the missile was travelling.
                d.velocity = away * (6 + 22 * push) + Rng.insideUnitSphere * 3 + new Vector3(4, 2, 6) * push;
                d.angularVelocity = Rng.insideUnitSphere * 360 * (0.3f + push);
            }
        }
    }

    /// <summary>A falling piece: ballistic flight, a bounce or two on the ground, then rest.</summary>
    public sealed class Debris : MonoBehaviour
    {
        public Vector3 velocity, angularVelocity;
        private bool _resting;

        protected override void Update()
        {
            if (_resting) return;
            float dt = Time.deltaTime;
            velocity += new Vector3(0, -9.81f, 0) * dt;
            var p = transform.position + velocity * dt;
            // Half the piece's height, 1 for a 2-unit chunk, so its centre stops that far above
            // the ground at y = 0. Pieces are tested against this plane only and pass through
            // buildings and each other.
            float half = transform.lossyScale.Y * 0.5f;
            if (p.Y < half)
            {
                p.Y = half;
                // Each contact keeps half the sideways speed and returns 30% of the falling speed:
                // a piece landing at 10 units a second leaves at 3, and at 0.9 after the next
                // landing.
                velocity = new Vector3(velocity.X * 0.5f, -velocity.Y * 0.3f, velocity.Z * 0.5f);
                angularVelocity *= 0.5f;
                // Tested only on contact, so a piece that is slow at the top of a bounce keeps
                // falling. The limit is on squared speed, about 0.7 units a second; once below it,
                // the piece is left alone for good.
                if (velocity.LengthSquared() < 0.5f) _resting = true;
            }
            transform.position = p;
            transform.Rotate(angularVelocity * dt, Space.World);
        }
    }

    /// <summary>Fades a light out over a second.</summary>
    public sealed class FadeLight : MonoBehaviour
    {
        public Light? light;
        public float duration = 1.2f;
        private float _t;

        protected override void Update()
        {
            _t += Time.deltaTime;
            // Recomputed from elapsed time rather than reduced step by step, so frame rate does
            // not matter: at 0.6 s of the default 1.2 the intensity is 2. The clamp holds it at 0
            // afterwards instead of going negative.
            if (light != null) light.intensity = 4f * MathF.Max(0, 1 - _t / duration);
        }
    }
}
