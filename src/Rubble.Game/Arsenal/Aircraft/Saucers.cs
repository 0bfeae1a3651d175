namespace Rubble.Game;

/// <summary>
/// The steered saucer of the beam mode: each press of the launch button drops a beam straight below it. When it is
/// set up it moves into the beam mode's camera rig (so it is there only in that mode) and builds its model, its
/// steering and its chase camera.
/// </summary>
public sealed class UFOShootControl : MonoBehaviour, IItemBehaviour
{
    public GameObject? Beam;
    private Action<object?>? _actionShootUFO;

    /// <summary>How far under the saucer the beam starts.</summary>
    public const float BeamDrop = 10f;

    public void SetUp(ItemDefinition definition)
    {
        var rig = AircraftContent.Rig(TypeCamera.TPSUFOShoot, gameObject);
        if (rig == null) return;
        transform.SetParent(rig.transform, false);
        AircraftContent.BuildBeamSaucer(gameObject, rig.gameObject);
    }

    protected override void Start()
    {
        _actionShootUFO = _ => SpawnUFOBeam();
        this.RegisterListener(EventID.UFOBeamSpawn, _actionShootUFO);
    }

    public void SpawnUFOBeam()
    {
        var p = transform.position;
        if (Beam != null) Pool.Spawn(Beam, new Vector3(p.X, p.Y - BeamDrop, p.Z));
    }
}

/// <summary>
/// A saucer's beam: a column of light from where it starts down to the first solid thing below. For
/// <see cref="seconds"/> it burns its way down: every <see cref="burnEvery"/> seconds the chunk at the bottom of the
/// column takes an impact, so the beam cuts a shaft down through a building, with flames where it burns.
/// </summary>
public sealed class UFOBeam : MonoBehaviour
{
    public float seconds = 2.4f;
    public float burnEvery = 0.1f;
    public float ExplosionForce = 5000f;
    public float ExplosionRadius = 3.2f;
    public LayerMask layerMask;
    /// <summary>The column (a unit-length cylinder hanging from this object, stretched to the ground each frame).</summary>
    public Transform? column;
    /// <summary>The glow where the beam meets what it burns.</summary>
    public Transform? foot;
    public GameObject? burnEffect;
    [RuntimeState] private float _age, _nextBurn;
    [RuntimeState] public int chunksBroken;

    /// <summary>Sound index of the beam.</summary>
    public const int BeamSound = 19;
    public const float MaxLength = 300f;

    protected override void OnEnable()
    {
        _age = 0f;
        _nextBurn = 0f;
        chunksBroken = 0;
        this.PostEvent(EventID.PlaySoundOneShot, BeamSound);
        Pool.Despawn(gameObject, seconds);
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        var from = transform.position;
        float length = Physics.Raycast(from, -Vector3.UnitY, out var ground, MaxLength, layerMask) ? ground.distance : MaxLength;
        if (column != null)
        {
            float pulse = 1f + 0.12f * MathF.Sin(_age * 40f);
            column.localScale = new Vector3(pulse, length, pulse);
        }
        if (foot != null) foot.position = from - Vector3.UnitY * length;
        if (_age < _nextBurn) return;
        _nextBurn = _age + burnEvery;
        var chunk = FractureChunk.ChunkRaycast(from, -Vector3.UnitY, out var hit, MaxLength);
        if (chunk == null) return;
        var building = chunk.building;
        int before = building != null ? building.chunksLeft : 0;
        chunk.Impact(hit.point, ExplosionForce, ExplosionRadius, true);
        if (building != null) chunksBroken += before - building.chunksLeft;
        if (burnEffect != null) Pool.Spawn(burnEffect, hit.point);
        this.PostEvent(EventID.CamShakeLight);
    }
}

/// <summary>
/// Flies the beam-mode saucer over the city with the on-screen stick (or the keys): it glides at
/// <see cref="speed"/>, banks into its turns, bobs gently and stays inside the city.
/// </summary>
public sealed class UFOHover : MonoBehaviour
{
    public float speed = 28f;
    public Transform? body;
    public Vector2 minXZ = new(-160f, -120f), maxXZ = new(160f, 120f);
    [RuntimeState] private float _t;
    [RuntimeState] private Vector3 _velocity;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _t += dt;
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        if (OnScreenJoystick.TryGet("Movement", out var stick) && (stick.HorizontalAxis != 0f || stick.VerticalAxis != 0f))
        {
            h = stick.HorizontalAxis;
            v = stick.VerticalAxis;
        }
        var want = new Vector3(h, 0, v) * speed;
        _velocity = Vector3.Lerp(_velocity, want, 1f - MathF.Exp(-3f * dt));
        var p = transform.position + _velocity * dt;
        p.X = Math.Clamp(p.X, minXZ.X, maxXZ.X);
        p.Z = Math.Clamp(p.Z, minXZ.Y, maxXZ.Y);
        transform.position = p;
        if (body != null)
        {
            body.localPosition = new Vector3(0, 0.8f * MathF.Sin(_t * 1.7f), 0);
            body.localRotation = MathUtil.Euler(_velocity.Z / speed * 10f, 0, -_velocity.X / speed * 10f);
        }
    }
}

/// <summary>
/// The flying saucer: it swoops in on an arc (<see cref="CurveSlerp"/>) and hovers over the tapped point, then
/// switches its beam on for <see cref="beamSeconds"/>: the beam burns the top of what is below loose and lifts the
/// loose pieces around its column up towards the saucer, swirling. When the beam goes off they drop, and the saucer
/// climbs away and goes back to the pool.
/// </summary>
public sealed class SaucerController : MonoBehaviour
{
    public CurveSlerp? curve;
    public Transform? saucer;
    public GameObject? beam;
    public float beamSeconds = 5f;
    /// <summary>Radius of the column in which loose pieces are lifted.</summary>
    public float liftRadius = 11f;
    public float liftSpeed = 9f;
    public float swirlSpeed = 7f;
    public float burnEvery = 0.2f;
    public float ExplosionForce = 4000f;
    public float ExplosionRadius = 3.5f;
    public LayerMask layerMask;
    [RuntimeState] public SaucerPhase phase;
    [RuntimeState] private float _phaseTime, _nextBurn, _nextScan;
    [RuntimeState] private List<Rigidbody>? _lifted;
    [RuntimeState] private Collider[]? _found;
    [RuntimeState] public int chunksBroken;

    /// <summary>The pieces the beam holds now.</summary>
    public IReadOnlyList<Rigidbody> Lifted => _lifted ??= new();

    public const float LeaveSeconds = 3f;

    protected override void OnEnable()
    {
        phase = SaucerPhase.Arriving;
        _phaseTime = 0f;
        (_lifted ??= new()).Clear();
        chunksBroken = 0;
        beam?.SetActive(false);
        if (saucer != null && curve?._start != null) saucer.position = curve._start.position;
        curve?.Restart();
        if (curve != null) curve.enabled = true;
    }

    protected override void Update()
    {
        _phaseTime += Time.deltaTime;
        switch (phase)
        {
            case SaucerPhase.Arriving:
                if (curve == null || curve.Done) Next(SaucerPhase.Beaming);
                break;
            case SaucerPhase.Beaming:
                Burn();
                if (_phaseTime >= beamSeconds) Next(SaucerPhase.Leaving);
                break;
            case SaucerPhase.Leaving:
                if (saucer != null) saucer.position += new Vector3(0.4f, 1f, 0.2f) * (25f * _phaseTime * Time.deltaTime);
                if (_phaseTime >= LeaveSeconds) { Next(SaucerPhase.Gone); Pool.Despawn(gameObject); }
                break;
        }
    }

    private void Next(SaucerPhase p)
    {
        phase = p;
        _phaseTime = 0f;
        _nextBurn = 0f;
        _nextScan = 0f;
        if (p == SaucerPhase.Beaming)
        {
            if (curve != null) curve.enabled = false;
            beam?.SetActive(true);
            this.PostEvent(EventID.PlaySoundOneShot, UFOBeam.BeamSound);
        }
        else if (p == SaucerPhase.Leaving)
        {
            beam?.SetActive(false);
            _lifted?.Clear(); // let go: they drop
        }
    }

    private void Burn()
    {
        if (saucer == null || _phaseTime < _nextBurn) return;
        _nextBurn = _phaseTime + burnEvery;
        var from = saucer.position - Vector3.UnitY * 3f;
        var chunk = FractureChunk.ChunkRaycast(from, -Vector3.UnitY, out var hit, UFOBeam.MaxLength);
        if (chunk == null || chunk.isDetached) return;
        var building = chunk.building;
        int before = building != null ? building.chunksLeft : 0;
        chunk.Impact(hit.point, ExplosionForce, ExplosionRadius, false);
        if (building != null) chunksBroken += before - building.chunksLeft;
    }

    protected override void FixedUpdate()
    {
        if (phase != SaucerPhase.Beaming || saucer == null) return;
        var top = saucer.position;
        if (_phaseTime >= _nextScan) { _nextScan = _phaseTime + 0.25f; Scan(top); }
        foreach (var rb in Lifted)
        {
            if (rb == null || !rb.gameObject.activeInHierarchy || rb.isKinematic) continue;
            var p = rb.transform.position;
            var toAxis = new Vector3(top.X - p.X, 0, top.Z - p.Z);
            float r = toAxis.Length();
            var inward = r > 1e-3f ? toAxis / r : Vector3.Zero;
            var swirl = Vector3.Cross(Vector3.UnitY, inward) * swirlSpeed;
            float below = top.Y - 5f - p.Y;
            float up = below > 0 ? MathF.Min(liftSpeed, below * 1.5f) : -1f;
            var want = inward * MathF.Min(r, 6f) + swirl + Vector3.UnitY * up;
            if (rb.IsSleeping()) rb.WakeUp();
            rb.AddForce((want - rb.velocity) * 0.15f - Physics.gravity * Time.fixedDeltaTime, ForceMode.VelocityChange);
        }
    }

    // The loose pieces inside the column, from the ground up to the saucer.
    private void Scan(Vector3 top)
    {
        _found ??= new Collider[256];
        _lifted ??= new();
        _lifted.RemoveAll(b => b == null || !b.gameObject.activeInHierarchy);
        float height = MathF.Max(10f, top.Y);
        for (float y = liftRadius * 0.5f; y < height; y += liftRadius)
        {
            int n = Physics.OverlapSphereNonAlloc(new Vector3(top.X, top.Y - y, top.Z), liftRadius, _found, layerMask);
            for (int i = 0; i < n; i++)
            {
                if (FractureChunk.Of(_found[i]) is { isDetached: true } chunk && chunk.rigidbody is { } rb && !_lifted.Contains(rb))
                    _lifted.Add(rb);
                _found[i] = null!;
            }
        }
    }
}

public enum SaucerPhase { Arriving, Beaming, Leaving, Gone }

/// <summary>
/// The balloon bomb: it drifts down from <see cref="StartHeight"/> above the tapped point (above the roof, when the
/// point is on a wall), swaying, and bursts at
/// the first touch (or on reaching the point): the balloon pops, the bomb under it blows, breaking what is around it,
/// with the explosion, its sound and a shake. It goes back to the pool a moment later.
/// </summary>
public sealed class BalloonBomb : MonoBehaviour
{
    public Vector3 target;
    public float fallSpeed = 9f;
    public float sway = 3f;
    public LayerMask layerMask;
    /// <summary>The contact probe under the bomb.</summary>
    public Transform? probe;
    public float radius = 1.6f;
    public GameObject? model;
    public GameObject? blast;
    public GameObject? explodeP;
    [RuntimeState] public bool burst;
    [RuntimeState] private float _t;

    /// <summary>Height of the balloon's start over the highest thing at the tapped point.</summary>
    public const float StartHeight = 70f;
    /// <summary>Height from which the launcher looks down for the highest thing at the point.</summary>
    public const float CeilingHeight = 600f;
    public const int BurstSound = 4;

    protected override void OnEnable()
    {
        burst = false;
        _t = 0f;
        model?.SetActive(true);
        blast?.SetActive(false);
    }

    protected override void Update()
    {
        if (burst) return;
        float dt = Time.deltaTime;
        _t += dt;
        var p = transform.position;
        var drift = new Vector3(MathF.Sin(_t * 0.9f) * sway, 0, MathF.Cos(_t * 0.7f) * sway * 0.6f);
        var goal = new Vector3(target.X + drift.X, p.Y - fallSpeed * dt, target.Z + drift.Z);
        transform.position = Vector3.Lerp(p, goal, 1f - MathF.Exp(-4f * dt)) with { Y = goal.Y };
        transform.rotation = MathUtil.Euler(MathF.Sin(_t * 1.3f) * 6f, _t * 12f, MathF.Cos(_t * 1.1f) * 6f);
        var at = probe != null ? probe.position : transform.position;
        if (Physics.CheckSphere(at, radius, layerMask) || at.Y <= target.Y) Burst();
    }

    public void Burst()
    {
        burst = true;
        var at = probe != null ? probe.position : transform.position;
        model?.SetActive(false);
        if (blast != null)
        {
            blast.transform.position = at;
            blast.SetActive(true);
        }
        if (explodeP != null) Pool.Despawn(Pool.Spawn(explodeP, at), RocketFlight.EffectSeconds);
        this.PostEvent(EventID.PlaySoundOneShot, BurstSound);
        this.PostEvent(EventID.PlayDetachSound);
        this.PostEvent(EventID.CamShakeOnce);
        Pool.Despawn(gameObject, 0.8f);
    }
}
