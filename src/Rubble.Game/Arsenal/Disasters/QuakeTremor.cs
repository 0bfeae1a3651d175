namespace Rubble.Game;

/// <summary>
/// What the earthquake looks like around its centre (on the quake's companion object, <c>earthquakeSource</c>):
/// while it is on, ground waves roll outward over <see cref="reach"/> (a rippling sheet of dust-coloured crests),
/// cracks tear open along the streets with dust rising out of them, and the buildings in reach rock with the
/// passing waves and shed pieces of their facades; a building that has lost <see cref="collapseShare"/> of itself
/// gives way. Buildings nearer than the pulse radius of the quake are broken by the pulses themselves.
/// </summary>
public sealed class QuakeTremor : MonoBehaviour
{
    /// <summary>How far the waves, the cracks and the rocking reach.</summary>
    public float reach = 75f;
    /// <summary>Speed of the waves (units per second), their length and their height at the centre.</summary>
    public float waveSpeed = 28f, waveLength = 16f, waveHeight = 1.4f;
    /// <summary>Largest tilt of a building (degrees) at the centre, fading to nothing at <see cref="reach"/>.</summary>
    public float maxTilt = 2.6f;
    /// <summary>Chance per facade check (every 0.1 s) that a building at the centre sheds a piece; fades with distance.</summary>
    public float shedChance = 0.9f;
    /// <summary>A building that has lost this share of its chunks collapses.</summary>
    public float collapseShare = 0.3f;
    /// <summary>Speed at which the cracks open along the streets (units per second), their width, and dust puffs per second.</summary>
    public float crackSpeed = 45f, crackWidth = 1.6f, dustPerSecond = 90f;
    /// <summary>Dust puffs per second thrown up along the wave crests as they roll out.</summary>
    public float waveDustPerSecond = 140f;

    public QuakeWaves? waveSheet;
    public ParticleSystem? crackDust;
    public Material? crackMaterial;

    private struct Rocking
    {
        public FracturedObject building;
        public Quaternion rest;
        public float distance;
        public Vector3 axis;
        public int startChunks;
        public bool collapsed;
    }

    private sealed class Crack
    {
        public Vector3[] points = Array.Empty<Vector3>();
        public float[] along = Array.Empty<float>();
        public MeshRenderer? renderer;
        public Mesh? mesh;
        public float delay;
    }

    [RuntimeState] private List<Rocking>? _rocking;
    [RuntimeState] private List<Crack>? _cracks;
    [RuntimeState] private float _age, _shedClock;
    [RuntimeState] private Vector3 _centre;
    [RuntimeState] private float _groundY;

    /// <summary>Facade pieces shed and buildings brought down since the last switch-on.</summary>
    public int Shed { get; private set; }
    public int Collapsed { get; private set; }
    public int CrackCount => _cracks?.Count ?? 0;
    public int RockingCount => _rocking?.Count ?? 0;

    protected override void OnEnable()
    {
        _age = 0f;
        _shedClock = 0f;
        Shed = 0;
        Collapsed = 0;
        _centre = transform.position;
        _groundY = Physics.Raycast(new Vector3(_centre.X, 400f, _centre.Z), -Vector3.UnitY, out var ground, 500f, 1 << CityLayers.Ground, QueryTriggerInteraction.Ignore) ? ground.point.Y : 0f;
        CollectBuildings();
        MakeCracks();
        waveSheet?.Begin(_centre, reach);
    }

    protected override void OnDisable()
    {
        if (_rocking != null)
            foreach (var r in _rocking)
                if (r.building) r.building.transform.rotation = r.rest;
        _rocking?.Clear();
        if (_cracks != null)
            foreach (var c in _cracks)
                if (c.renderer) Destroy(c.renderer!.gameObject);
        _cracks?.Clear();
    }

    private void CollectBuildings()
    {
        _rocking ??= new List<Rocking>();
        _rocking.Clear();
        foreach (var b in FindObjectsOfType<FracturedObject>())
        {
            if (!b.gameObject.activeInHierarchy) continue;
            var p = b.transform.position;
            var flat = new Vector3(p.X - _centre.X, 0f, p.Z - _centre.Z);
            float d = flat.Length();
            if (d > reach) continue;
            // Rocking to and fro along the line from the centre: about the horizontal axis across it.
            var dir = d > 1e-3f ? flat / d : Vector3.UnitX;
            _rocking.Add(new Rocking { building = b, rest = b.transform.rotation, distance = d, axis = Vector3.Cross(Vector3.UnitY, dir), startChunks = b.chunks.Count });
        }
    }

    /// <summary>The ground waves' lift at a ground distance from the centre, now (0 where the front has not come yet).</summary>
    public float Wave(float distance) => Wave(distance, _age);

    public float Wave(float distance, float age)
    {
        float front = waveSpeed * age;
        if (distance > front || distance > reach) return 0f;
        float k = MathF.Tau / MathF.Max(0.1f, waveLength);
        float fade = (1f - distance / reach) * Math.Clamp((front - distance) / waveLength, 0f, 1f);
        return waveHeight * fade * MathF.Sin(k * (front - distance));
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _age += dt;
        Rock();
        _shedClock += dt;
        while (_shedClock >= 0.1f)
        {
            _shedClock -= 0.1f;
            ShedFacades();
        }
        GrowCracks(dt);
        WaveDust(dt);
        waveSheet?.Set(this);
    }

    /// <summary>Dust kicked up along the crests of the waves: rings of it running out over the ground.</summary>
    private void WaveDust(float dt)
    {
        if (crackDust == null) return;
        var random = Rng.Source;
        float front = MathF.Min(reach, waveSpeed * _age);
        if (front <= 1f) return;
        int puffs = (int)(waveDustPerSecond * dt + random.NextDouble());
        for (int i = 0; i < puffs; i++)
        {
            // A crest: a quarter wave behind the front, or one, two... wave lengths further back.
            int back = random.Next(3);
            float r = front - waveLength * (0.25f + back);
            if (r <= 2f) continue;
            float a = (float)random.NextDouble() * MathF.Tau;
            crackDust.transform.position = new Vector3(_centre.X + MathF.Cos(a) * r, _groundY + 0.5f, _centre.Z + MathF.Sin(a) * r);
            crackDust.Emit(1);
        }
    }

    private void Rock()
    {
        if (_rocking == null) return;
        for (int i = 0; i < _rocking.Count; i++)
        {
            var r = _rocking[i];
            if (!r.building || r.collapsed || r.building.chunksLeft == 0) continue;
            float lift = waveHeight > 0f ? Wave(r.distance) / waveHeight : 0f;
            float tilt = maxTilt * lift;
            r.building.transform.rotation = Quaternion.CreateFromAxisAngle(r.axis, tilt * MathUtil.Deg2Rad) * r.rest;
        }
    }

    private void ShedFacades()
    {
        if (_rocking == null) return;
        var random = Rng.Source;
        for (int i = 0; i < _rocking.Count; i++)
        {
            var r = _rocking[i];
            var b = r.building;
            if (!b || r.collapsed) continue;
            if (r.distance > waveSpeed * _age) continue; // the waves have not come this far yet
            float near = 1f - r.distance / reach;
            if (random.NextDouble() < shedChance * near)
            {
                if (OuterChunk(b, random) is { } chunk)
                {
                    var p = chunk.transform.position;
                    var outward = Vector3.Normalize(new Vector3(p.X - b.transform.position.X, 0.3f, p.Z - b.transform.position.Z) + new Vector3(0f, 0.01f, 0f));
                    float mass = chunk.rigidbody?.mass ?? 1f;
                    chunk.Detach(outward * (mass * 3f / MathF.Max(1e-4f, Time.fixedDeltaTime)));
                    b.RequestStructureCheck();
                    Shed++;
                }
            }
            if (r.startChunks > 0 && b.chunksLeft <= r.startChunks * (1f - collapseShare))
            {
                r.collapsed = true;
                _rocking[i] = r;
                b.transform.rotation = r.rest;
                Collapse(b);
                Collapsed++;
            }
        }
    }

    /// <summary>A loose-looking intact piece high on the building: few neighbours, above the ground floor.</summary>
    private static FractureChunk? OuterChunk(FracturedObject b, System.Random random)
    {
        FractureChunk? best = null;
        int bestScore = int.MaxValue;
        float baseY = b.transform.position.Y;
        for (int tries = 0; tries < 12; tries++)
        {
            var c = b.chunks[random.Next(b.chunks.Count)];
            if (!c || c.isDetached) continue;
            float h = c.transform.position.Y - baseY;
            if (h < 3f) continue;
            int score = c.adjacent.Count * 4 - (int)h;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    /// <summary>A weakened building gives way: every intact piece drops, the highest first getting a shove outward.</summary>
    private void Collapse(FracturedObject b)
    {
        var at = b.transform.position;
        foreach (var c in b.chunks)
        {
            if (!c || c.isDetached) continue;
            var p = c.transform.position;
            var away = new Vector3(p.X - at.X, 0f, p.Z - at.Z);
            away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitX;
            float mass = c.rigidbody?.mass ?? 1f;
            c.Detach(away * (mass * 1.5f / MathF.Max(1e-4f, Time.fixedDeltaTime)));
        }
    }

    // ------------------------------------------------------------------ cracks

    private void MakeCracks()
    {
        _cracks ??= new List<Crack>();
        _cracks.Clear();
        var random = Rng.Source;
        var layout = FindObjectOfType<CityGround>()?.layout;
        if (layout != null)
            foreach (var road in layout.roads)
            {
                // The stretch of the road inside the reach, from the point nearest the centre both ways.
                float across = road.IsAlongZ ? road.Line - _centre.X : road.Line - _centre.Z;
                if (MathF.Abs(across) > reach * 0.85f) continue;
                float half = MathF.Sqrt(reach * reach * 0.72f - across * across);
                float c = road.IsAlongZ ? _centre.Z : _centre.X;
                float a = MathF.Max(road.Start, c - half), e = MathF.Min(road.End, c + half);
                if (e - a < 4f) continue;
                float mid = Math.Clamp(c, a, e);
                float offset = ((float)random.NextDouble() - 0.5f) * road.width * 0.4f;
                Vector3 At(float t) => road.IsAlongZ ? new Vector3(road.Line + offset, 0f, t) : new Vector3(t, 0f, road.Line + offset);
                float delay = MathF.Abs(across) / crackSpeed;
                if (e - mid > 3f) AddCrack(At(mid), At(e), delay, random);
                if (mid - a > 3f) AddCrack(At(mid), At(a), delay, random);
            }
        // Short tears radiating from the centre itself.
        int spokes = 5;
        for (int i = 0; i < spokes; i++)
        {
            float ang = (i + (float)random.NextDouble() * 0.6f) * MathF.Tau / spokes;
            var dir = new Vector3(MathF.Cos(ang), 0f, MathF.Sin(ang));
            AddCrack(_centre, _centre + dir * reach * (0.25f + 0.2f * (float)random.NextDouble()), 0f, random);
        }
    }

    private void AddCrack(Vector3 from, Vector3 to, float delay, System.Random random)
    {
        from.Y = 0f; to.Y = 0f;
        float length = Vector3.Distance(from, to);
        int gens = Math.Clamp((int)MathF.Ceiling(MathF.Log2(MathF.Max(2f, length / 2f))), 2, 7);
        var pts = BoltGenerator.Stroke(from, to, gens, 0.05f, random);
        var along = new float[pts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            // Flat on whatever is under it (the roads lie a little lower than the pavements and lots).
            var top = new Vector3(pts[i].X, 20f, pts[i].Z);
            float y = Physics.Raycast(top, -Vector3.UnitY, out var hit, 40f, 1 << CityLayers.Ground, QueryTriggerInteraction.Ignore) ? hit.point.Y : 0f;
            pts[i] = new Vector3(pts[i].X, y + 0.06f, pts[i].Z);
            along[i] = i == 0 ? 0f : along[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        }
        var go = new GameObject("Crack");
        go.transform.SetParent(transform, false);
        go.transform.position = Vector3.Zero;
        go.transform.rotation = Quaternion.Identity;
        var mr = go.AddComponent<MeshRenderer>();
        var mesh = new Mesh { name = "Crack" };
        mr.mesh = mesh;
        mr.sharedMaterial = crackMaterial;
        mr.castShadows = false;
        _cracks!.Add(new Crack { points = pts, along = along, renderer = mr, mesh = mesh, delay = delay });
    }

    private void GrowCracks(float dt)
    {
        if (_cracks == null) return;
        var random = Rng.Source;
        float totalOpen = 0f;
        foreach (var c in _cracks)
        {
            float open = MathF.Max(0f, (_age - c.delay) * crackSpeed);
            if (open <= 0f || c.mesh == null) continue;
            float len = c.along[^1];
            BuildCrackMesh(c, MathF.Min(open, len));
            totalOpen += MathF.Min(open, len);
        }
        // Dust rising out of the opened cracks, more where there is more crack.
        if (crackDust == null || totalOpen <= 0f) return;
        int puffs = (int)(dustPerSecond * dt + random.NextDouble());
        for (int i = 0; i < puffs; i++)
        {
            float pick = (float)random.NextDouble() * totalOpen;
            foreach (var c in _cracks)
            {
                float open = MathF.Min(MathF.Max(0f, (_age - c.delay) * crackSpeed), c.along[^1]);
                if (open <= 0f) continue;
                if (pick > open) { pick -= open; continue; }
                crackDust.transform.position = PointAlong(c, pick);
                crackDust.Emit(1);
                break;
            }
        }
    }

    private static Vector3 PointAlong(Crack c, float s)
    {
        for (int i = 1; i < c.points.Length; i++)
            if (c.along[i] >= s)
            {
                float seg = c.along[i] - c.along[i - 1];
                float t = seg > 1e-5f ? (s - c.along[i - 1]) / seg : 0f;
                return Vector3.Lerp(c.points[i - 1], c.points[i], t);
            }
        return c.points[^1];
    }

    private void BuildCrackMesh(Crack c, float open)
    {
        var pts = c.points;
        int n = 1;
        while (n < pts.Length && c.along[n] <= open) n++;
        int count = Math.Min(pts.Length, n + 1);
        var verts = new Vector3[count * 2];
        var normals = new Vector3[count * 2];
        var colors = new Color32[count * 2];
        var tris = new int[(count - 1) * 6];
        for (int i = 0; i < count; i++)
        {
            var p = i < n ? pts[i] : PointAlong(c, open);
            var d = i + 1 < count ? (i + 1 < n ? pts[i + 1] : PointAlong(c, open)) - p : p - pts[Math.Max(0, i - 1)];
            var side = MathUtil.NormalizedOrZero(new Vector3(-d.Z, 0f, d.X));
            float along = i < n ? c.along[i] : open;
            // Widest where it opened first, closing to a hairline at the tip.
            float w = crackWidth * (0.35f + 0.65f * (1f - along / MathF.Max(1f, c.along[^1]))) * (i == count - 1 ? 0.1f : 1f);
            verts[2 * i] = p - side * w * 0.5f;
            verts[2 * i + 1] = p + side * w * 0.5f;
            normals[2 * i] = normals[2 * i + 1] = Vector3.UnitY;
            colors[2 * i] = colors[2 * i + 1] = new Color32(255, 255, 255, 255);
        }
        for (int i = 0; i < count - 1; i++)
        {
            int a = 2 * i, b = a + 1, cc = a + 2, d = a + 3;
            // Facing up (clockwise seen from above).
            tris[6 * i] = a; tris[6 * i + 1] = b; tris[6 * i + 2] = cc;
            tris[6 * i + 3] = b; tris[6 * i + 4] = d; tris[6 * i + 5] = cc;
        }
        var mesh = c.mesh!;
        mesh.Clear();
        mesh.vertices = verts;
        mesh.normals = normals;
        mesh.colors = colors;
        mesh.uv = new Vector2[verts.Length];
        mesh.triangles = tris;
    }
}

/// <summary>
/// The quake's rolling ground (a child of <see cref="QuakeTremor"/>'s object): a fine disc over the ground whose
/// vertices rise and fall with the passing waves; only the crests show, as dust-coloured ridges running outward.
/// </summary>
public sealed class QuakeWaves : MonoBehaviour
{
    public MeshRenderer? sheet;
    public int rings = 48, segments = 72;
    public Color crestColor = new(0.47f, 0.4f, 0.31f, 1f);
    public float crestAlpha = 0.85f;

    [RuntimeState] private Mesh? _mesh;
    [RuntimeState] private Vector3[]? _verts;
    [RuntimeState] private Color32[]? _colors;
    [RuntimeState] private float[]? _radii;
    [RuntimeState] private float _groundY;

    public void Begin(Vector3 centre, float reach)
    {
        if (sheet == null) return;
        _groundY = Physics.Raycast(new Vector3(centre.X, 30f, centre.Z), -Vector3.UnitY, out var hit, 60f, 1 << CityLayers.Ground, QueryTriggerInteraction.Ignore) ? hit.point.Y : 0f;
        transform.position = new Vector3(centre.X, _groundY + 0.12f, centre.Z);
        transform.rotation = Quaternion.Identity;
        int nv = 1 + rings * segments;
        _verts = new Vector3[nv];
        _colors = new Color32[nv];
        _radii = new float[nv];
        var uv = new Vector2[nv];
        var tris = new List<int>(rings * segments * 6);
        _verts[0] = Vector3.Zero;
        for (int r = 1; r <= rings; r++)
        {
            float rad = reach * r / rings;
            for (int s = 0; s < segments; s++)
            {
                float a = s * MathF.Tau / segments;
                int i = 1 + (r - 1) * segments + s;
                _verts[i] = new Vector3(MathF.Cos(a) * rad, 0f, MathF.Sin(a) * rad);
                _radii[i] = rad;
            }
        }
        for (int s = 0; s < segments; s++)
        {
            int a = 1 + s, b = 1 + (s + 1) % segments;
            tris.Add(0); tris.Add(b); tris.Add(a);
        }
        for (int r = 1; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = 1 + (r - 1) * segments + s, b = 1 + (r - 1) * segments + (s + 1) % segments;
                int c = a + segments, d = b + segments;
                tris.Add(a); tris.Add(b); tris.Add(c);
                tris.Add(b); tris.Add(d); tris.Add(c);
            }
        _mesh = new Mesh { name = "QuakeWaves" };
        _mesh.vertices = _verts;
        _mesh.colors = _colors;
        _mesh.uv = uv;
        _mesh.triangles = tris.ToArray();
        _mesh.RecalculateNormals();
        sheet.mesh = _mesh;
    }

    public void Set(QuakeTremor tremor)
    {
        if (_mesh == null || _verts == null || _colors == null || _radii == null) return;
        float h = MathF.Max(1e-3f, tremor.waveHeight);
        for (int i = 0; i < _verts.Length; i++)
        {
            float lift = tremor.Wave(_radii[i]);
            _verts[i].Y = lift;
            float crest = Math.Clamp(lift / h * 3f, 0f, 1f);
            _colors[i] = new Color32((byte)(crestColor.r * 255), (byte)(crestColor.g * 255), (byte)(crestColor.b * 255), (byte)(crest * crestAlpha * 255));
        }
        _mesh.vertices = _verts;
        _mesh.colors = _colors;
        _mesh.RecalculateNormals();
    }
}
