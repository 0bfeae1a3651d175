namespace Rubble.Game;

/// <summary>
/// Cars driving along the roads of the city's ground, on the right-hand lanes, out into the country and back in on
/// another road. Every lane has its own speed, so cars on one lane never run into each other; nothing is allocated
/// while they drive. The cars come from the object pool and go back to it when the traffic is switched off.
/// </summary>
public sealed class TrafficSystem : MonoBehaviour
{
    /// <summary>How many cars drive; 0 picks a number from the length of the roads.</summary>
    public int carCount;
    public float minSpeed = 7f;
    public float maxSpeed = 13f;
    /// <summary>How far beyond the city a car drives before it comes back in on another road.</summary>
    public float countryReach = 260f;
    public int seed = 5;

    private readonly record struct Lane(Vector3 origin, Vector3 dir, Quaternion rotation, float start, float end, float speed);

    private readonly struct Car(Transform t, int lane, float s)
    {
        public readonly Transform t = t;
        public readonly int lane = lane;
        public readonly float s = s;
        public Car With(int lane, float s) => new(t, lane, s);
    }

    [RuntimeState] private Lane[] _lanes = Array.Empty<Lane>();
    [RuntimeState] private Car[] _cars = Array.Empty<Car>();
    [RuntimeState] private Random? _rng;
    [RuntimeState] private float[] _lastEntry = Array.Empty<float>();
    private const float Spacing = 14f;

    /// <summary>The cars driving now.</summary>
    public int ActiveCars => _cars.Length;

    /// <summary>Position of car <paramref name="i"/> (tests, traces).</summary>
    public Vector3 CarPosition(int i) => _cars[i].t.position;

    /// <summary>Driving direction of car <paramref name="i"/>.</summary>
    public Vector3 CarForward(int i) => _lanes[_cars[i].lane].dir;

    protected override void OnEnable()
    {
        var ground = FindObjectOfType<CityGround>();
        var kit = Resources.TryLoad<CarKit>(CityContent.CarsPath);
        if (ground?.layout == null || kit == null) return;
        _rng = new Random(seed);
        _lanes = BuildLanes(ground.layout, ground.transform.position);
        if (_lanes.Length == 0) return;

        float total = 0;
        foreach (var l in _lanes) total += l.end - l.start;
        int n = carCount > 0 ? carCount : Math.Clamp((int)(total / 140f), 8, 90);
        _cars = new Car[n];
        _lastEntry = new float[_lanes.Length];
        Array.Fill(_lastEntry, float.NegativeInfinity);
        for (int i = 0; i < n; i++)
        {
            var go = Pool.Spawn(kit.Pick(_rng), parent: transform);
            int lane = 0; float s = 0;
            for (int attempt = 0; attempt < 20; attempt++)
            {
                lane = _rng.Next(_lanes.Length);
                var l = _lanes[lane];
                s = l.start + (float)_rng.NextDouble() * (l.end - l.start);
                bool clear = true;
                for (int j = 0; j < i && clear; j++)
                    if (_cars[j].lane == lane && MathF.Abs(_cars[j].s - s) < Spacing) clear = false;
                if (clear) break;
            }
            _cars[i] = new Car(go.transform, lane, s);
            Place(_cars[i]);
        }
    }

    protected override void OnDisable()
    {
        foreach (var c in _cars)
            if (IsAlive(c.t)) Pool.Despawn(c.t.gameObject);
        _cars = Array.Empty<Car>();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var cars = _cars;
        for (int i = 0; i < cars.Length; i++)
        {
            var c = cars[i];
            if (!IsAlive(c.t)) continue;
            var l = _lanes[c.lane];
            float s = c.s + l.speed * dt;
            if (s > l.end)
            {
                // Out in the country: come back in at the far end of another lane, one whose last car is far enough on.
                float now = Time.time;
                int lane = _rng!.Next(_lanes.Length);
                for (int attempt = 0; attempt < 8 && (now - _lastEntry[lane]) * _lanes[lane].speed < Spacing; attempt++)
                    lane = _rng.Next(_lanes.Length);
                _lastEntry[lane] = now;
                c = c.With(lane, _lanes[lane].start);
            }
            else c = c.With(c.lane, s);
            cars[i] = c;
            Place(c);
        }
    }

    private void Place(in Car c)
    {
        var l = _lanes[c.lane];
        c.t.SetPositionAndRotation(l.origin + l.dir * c.s, l.rotation);
    }

    private Lane[] BuildLanes(GroundLayout g, Vector3 offset)
    {
        var (ex0, ez0, ex1, ez1) = g.Extent;
        var lanes = new List<Lane>();
        foreach (var r in g.roads)
        {
            float h = r.width / 2;
            // Two lanes each way on a wide road, one on a narrow one.
            var offsets = h >= 5 ? new[] { h * 0.27f, h * 0.73f } : new[] { h * 0.5f };
            float lo = r.Start <= (r.IsAlongZ ? ez0 : ex0) + 0.01f ? r.Start - countryReach : r.Start;
            float hi = r.End >= (r.IsAlongZ ? ez1 : ex1) - 0.01f ? r.End + countryReach : r.End;
            foreach (int sign in new[] { 1, -1 })
            {
                var dir = r.IsAlongZ ? new Vector3(0, 0, sign) : new Vector3(sign, 0, 0);
                var right = new Vector3(dir.Z, 0, -dir.X);
                var rot = MathUtil.LookRotation(dir);
                for (int k = 0; k < offsets.Length; k++)
                {
                    var along = r.IsAlongZ ? new Vector3(r.Line, 0, 0) : new Vector3(0, 0, r.Line);
                    var lateral = right * offsets[k];
                    // Distance along the lane grows in the driving direction: s runs from 'lo' to 'hi' either way.
                    var origin = along + lateral + offset + new Vector3(0, GroundBuilder.RoadLevel, 0);
                    Vector3 o = sign > 0 ? origin : origin + (r.IsAlongZ ? new Vector3(0, 0, lo + hi) : new Vector3(lo + hi, 0, 0));
                    float speed = (k == 0 ? maxSpeed : minSpeed) * (0.85f + (float)_rng!.NextDouble() * 0.3f);
                    lanes.Add(new Lane(o, dir, rot, lo, hi, speed));
                }
            }
        }
        return lanes.ToArray();
    }
}

/// <summary>The car templates of the traffic (a few shapes and colours sharing one material).</summary>
public sealed class CarKit
{
    public readonly List<GameObject> templates = new();

    public GameObject Pick(Random rng) => templates[rng.Next(templates.Count)];

    public static CarKit Build(CityMaterials materials)
    {
        var kit = new CarKit();
        string[] paints = { "#f2f2ee", "#b8bcc2", "#23262b", "#b3262a", "#2d5b9a", "#2f5a44", "#d8d2c2", "#7a1f2b" };
        for (int i = 0; i < paints.Length; i++)
            kit.templates.Add(Template($"Car {i}", CarMesh(MeshKit.Hex(paints[i]), i % 3 == 2 ? 1 : 0), materials));
        kit.templates.Add(Template("Taxi", CarMesh(MeshKit.Hex("#f1c232"), 0), materials));
        kit.templates.Add(Template("Van", CarMesh(MeshKit.Hex("#e9e9e4"), 2), materials));
        kit.templates.Add(Template("Bus", CarMesh(MeshKit.Hex("#c8402f"), 3), materials));
        return kit;
    }

    private static GameObject Template(string name, Mesh mesh, CityMaterials materials)
    {
        var go = GameObject.CreateTemplate(name);
        go.layer = CityLayers.Vehicle;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.sharedMaterial = materials.Vehicle;
        return go;
    }

    /// <summary>Shapes: 0 saloon, 1 hatchback, 2 van, 3 bus. Forward is +z, the wheels stand on y = 0.</summary>
    public static Mesh CarMesh(Color32 paint, int shape)
    {
        var k = new MeshKit();
        var glass = MeshKit.Hex("#2b3440");
        var tyre = MeshKit.Hex("#1b1c1e");
        var dark = MeshKit.Shade(paint, 0.75f);
        (float len, float wid, float body, float cab, float cabFrom, float cabTo) = shape switch
        {
            1 => (3.9f, 1.75f, 0.95f, 1.5f, -1.7f, 0.6f),
            2 => (4.9f, 2.0f, 1.1f, 2.2f, -2.3f, 1.3f),
            3 => (11f, 2.5f, 1.2f, 3.1f, -5.3f, 5.3f),
            _ => (4.5f, 1.8f, 0.95f, 1.45f, -1.2f, 0.9f),
        };
        float hl = len / 2, hw = wid / 2;
        k.Box(new(-hw, 0.3f, -hl), new(hw, body, hl), paint, paint);
        k.Box(new(-hw + 0.08f, body, cabFrom), new(hw - 0.08f, cab, cabTo), glass, paint);
        if (shape == 3)
        {
            // The bus: a painted band under the windows and a white roof.
            k.Box(new(-hw - 0.01f, body, -hl + 0.2f), new(hw + 0.01f, body + 0.35f, hl - 0.2f), dark, dark);
            k.Box(new(-hw + 0.05f, cab, -hl + 0.3f), new(hw - 0.05f, cab + 0.12f, hl - 0.3f), MeshKit.Hex("#eeeeea"), MeshKit.Hex("#eeeeea"));
        }
        float wz = hl - (shape == 3 ? 1.6f : 0.8f);
        foreach (float z in new[] { -wz, wz })
            foreach (float x in new[] { -hw + 0.1f, hw - 0.35f })
                k.Box(new(x, 0, z - 0.34f), new(x + 0.25f, 0.66f, z + 0.34f), tyre, tyre);
        // Head and tail lights.
        k.Box(new(-hw + 0.15f, 0.55f, hl), new(-hw + 0.5f, 0.75f, hl + 0.03f), MeshKit.Hex("#fff6d8"), MeshKit.Hex("#fff6d8"));
        k.Box(new(hw - 0.5f, 0.55f, hl), new(hw - 0.15f, 0.75f, hl + 0.03f), MeshKit.Hex("#fff6d8"), MeshKit.Hex("#fff6d8"));
        k.Box(new(-hw + 0.15f, 0.6f, -hl - 0.03f), new(-hw + 0.5f, 0.78f, -hl), MeshKit.Hex("#c0201a"), MeshKit.Hex("#c0201a"));
        k.Box(new(hw - 0.5f, 0.6f, -hl - 0.03f), new(hw - 0.15f, 0.78f, -hl), MeshKit.Hex("#c0201a"), MeshKit.Hex("#c0201a"));
        return k.ToMesh(shape switch { 1 => "Hatchback", 2 => "Van", 3 => "Bus", _ => "Saloon" });
    }
}
