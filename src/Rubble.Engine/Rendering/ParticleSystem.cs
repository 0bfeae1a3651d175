namespace Rubble.Engine;

/// <summary>A value picked uniformly between two bounds for every new particle (equal bounds = a constant).</summary>
public struct MinMax
{
    public float min, max;
    public MinMax(float value) { min = max = value; }
    public MinMax(float min, float max) { this.min = min; this.max = max; }
    public static implicit operator MinMax(float v) => new(v);
    public readonly float Pick(System.Random r) => min == max ? min : min + (max - min) * (float)r.NextDouble();
    public readonly float average => (min + max) * 0.5f;
}

/// <summary>A number of particles emitted at once at a time of the system's cycle.</summary>
public sealed class ParticleBurst
{
    public float time;
    public int count;
    /// <summary>How many times it fires per cycle (at <see cref="interval"/> apart).</summary>
    public int cycles = 1;
    public float interval = 0.1f;

    public ParticleBurst() { }
    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.1f) { this.time = time; this.count = count; this.cycles = cycles; this.interval = interval; }
}

public enum ParticleShape
{
    /// <summary>All from the origin in random directions.</summary>
    Point,
    /// <summary>From inside a sphere of <see cref="ParticleSystem.shapeRadius"/>, outwards.</summary>
    Sphere,
    /// <summary>The upper (+y) half of a sphere.</summary>
    Hemisphere,
    /// <summary>From a disc of <see cref="ParticleSystem.shapeRadius"/> along +z, spreading by <see cref="ParticleSystem.shapeAngle"/>.</summary>
    Cone,
    /// <summary>From inside a box of <see cref="ParticleSystem.shapeBoxSize"/>, moving along +z.</summary>
    Box,
}

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemStopAction { None, Disable, Destroy, Callback }
public enum ParticleSystemStopBehavior { StopEmitting, StopEmittingAndClear }
public enum ParticleRenderMode { Billboard, StretchedBillboard, HorizontalBillboard }

/// <summary>
/// CPU-simulated particles: emission by rate and bursts, start lifetime, speed, size, rotation and colour, gravity and
/// drag, size and colour over the particle's life, drawn as camera-facing quads with an alpha or additive material.
/// The simulation runs headless too, so <see cref="isPlaying"/>, <see cref="particleCount"/> and <see cref="time"/>
/// are real without a window. Particle counts follow the quality level (<see cref="QualitySettings.particleScale"/>).
/// </summary>
public sealed class ParticleSystem : Behaviour, IIndexedItem
{
    // main
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startDelay;
    public MinMax startLifetime = 5f;
    public MinMax startSpeed = 5f;
    public MinMax startSize = 1f;
    /// <summary>Degrees.</summary>
    public MinMax startRotation = 0f;
    public Color startColor = Color.white;
    /// <summary>When set, each particle's start colour is a random mix of <see cref="startColor"/> and this.</summary>
    public Color? startColorRandom;
    public float gravityModifier;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag;
    public int maxParticles = 1000;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    public float simulationSpeed = 1f;
    public bool useUnscaledTime;
    public ParticleSystemStopAction stopAction = ParticleSystemStopAction.None;

    // emission
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();

    // shape
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeAngle = 25f;
    public float shapeRadius = 1f;
    public Vector3 shapeBoxSize = Vector3.One;

    // over lifetime
    /// <summary>Size multiplier over normalised age [0, 1]; null = constant.</summary>
    public AnimationCurve? sizeOverLifetime;
    /// <summary>Multiplied with the start colour over normalised age; null = constant.</summary>
    public Gradient? colorOverLifetime;
    /// <summary>Degrees per second.</summary>
    public MinMax rotationOverLifetime = 0f;
    /// <summary>Added to every particle's velocity each second (wind, buoyancy), in the simulation space.</summary>
    public Vector3 forceOverLifetime;
    /// <summary>
    /// A velocity every particle moves with on top of its own (units per second, in the simulation space); unlike a
    /// force it does not build up. Scaled over the particle's normalised age by <see cref="velocityOverLifetimeCurve"/>.
    /// </summary>
    public Vector3 velocityOverLifetime;
    /// <summary>Multiplier of <see cref="velocityOverLifetime"/> over normalised age; null = 1.</summary>
    public AnimationCurve? velocityOverLifetimeCurve;
    /// <summary>
    /// Degrees per second every particle circles around the axis <see cref="orbitalAxis"/> through the system's
    /// origin (for world-space systems the origin where the object is now, so the swirl follows a moving emitter).
    /// A positive speed turns the way a positive rotation about that axis does: clockwise seen from the axis's tip,
    /// as everywhere in this left-handed world.
    /// </summary>
    public float orbitalSpeed;
    /// <summary>The orbit's axis in the object's own space (normalised when used).</summary>
    public Vector3 orbitalAxis = Vector3.UnitY;
    /// <summary>Units per second every particle moves away from the orbit axis (negative: towards it; never past it).</summary>
    public float radialVelocity;
    /// <summary>Multiplier of <see cref="orbitalSpeed"/> and <see cref="radialVelocity"/> over normalised age; null = 1.</summary>
    public AnimationCurve? orbitalOverLifetime;
    /// <summary>
    /// Share of the emitter's own velocity (how fast its object moved over the last frame) a new particle starts
    /// with, added to its start velocity. World-space systems only: local particles move with the object anyway.
    /// </summary>
    public float inheritVelocity;
    /// <summary>Speed (units per second) of the smooth turbulence that wanders every particle; 0 = off.</summary>
    public float noiseStrength;
    /// <summary>How fine the turbulence is: its features are about 1 / frequency units across.</summary>
    public float noiseFrequency = 0.5f;
    /// <summary>How fast the turbulence field itself changes (noise units per second).</summary>
    public float noiseScrollSpeed = 0.5f;

    // renderer
    /// <summary>Particle look (texture, colour, blend mode). Null draws soft round dots with alpha blending.</summary>
    public Material? material;
    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;
    /// <summary>Length per unit of speed of stretched billboards.</summary>
    public float velocityScale = 0.1f;
    public int sortingOrder;

    /// <summary>Raised when the system has finished (with <see cref="ParticleSystemStopAction.Callback"/>).</summary>
    [RuntimeState] public Action? stopped;

    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    // ------------------------------------------------------------------ state
    [RuntimeState] private int _slot;
    [RuntimeState] private System.Random? _rng;
    [RuntimeState] private bool _playing, _emitting, _paused;
    [RuntimeState] private float _time, _delayLeft, _emitAccumulator, _prevCycleTime;
    [RuntimeState] private int _count;
    [RuntimeState] internal Vector3[] positions = Array.Empty<Vector3>();
    [RuntimeState] internal Vector3[] velocities = Array.Empty<Vector3>();
    [RuntimeState] internal float[] ages = Array.Empty<float>(), lifetimes = Array.Empty<float>();
    [RuntimeState] internal float[] startSizes = Array.Empty<float>(), sizes = Array.Empty<float>();
    [RuntimeState] internal float[] rotations = Array.Empty<float>(), rotationSpeeds = Array.Empty<float>();
    [RuntimeState] internal Color[] startColors = Array.Empty<Color>(), colors = Array.Empty<Color>();
    [RuntimeState] private bool _stopActionPending;
    [RuntimeState] private Vector3 _lastEmitterPosition, _emitterVelocity;
    [RuntimeState] private bool _hasEmitterPosition;
    [RuntimeState] private float _noiseTime;
    [RuntimeState] private float _noiseSeed = float.NaN;

    int IIndexedItem.ListSlot { get => _slot; set => _slot = value; }

    public bool isPlaying => _playing && !_paused;
    public bool isEmitting => _playing && _emitting && !_paused;
    public bool isPaused => _paused;
    public bool isStopped => !_playing && !_paused && _count == 0;
    /// <summary>How fast the emitter moved over the last simulated frame (what <see cref="inheritVelocity"/> passes on).</summary>
    public Vector3 emitterVelocity => _emitterVelocity;
    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time { get => _time; set => _time = MathF.Max(0, value); }

    /// <summary>The particle cap after the quality level.</summary>
    public int effectiveMaxParticles => Math.Max(1, (int)MathF.Ceiling(maxParticles * QualitySettings.particleScale));

    private System.Random Rng => _rng ??= new System.Random(GameEngine.Current.Random.Next());

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        positions = Array.Empty<Vector3>(); velocities = Array.Empty<Vector3>();
        ages = Array.Empty<float>(); lifetimes = Array.Empty<float>(); startSizes = Array.Empty<float>(); sizes = Array.Empty<float>();
        rotations = Array.Empty<float>(); rotationSpeeds = Array.Empty<float>();
        startColors = Array.Empty<Color>(); colors = Array.Empty<Color>();
        // A copy gets its particle arrays with the copy, so an effect made ahead of time (a prewarmed pool)
        // allocates nothing when it first plays.
        EnsureCapacity(effectiveMaxParticles);
    }

    protected override void OnEnable()
    {
        GraphicsWorld.Of(GameEngine.Current).particleSystems.Add(this);
        _hasEmitterPosition = false;
        _emitterVelocity = Vector3.Zero;
        if (playOnAwake) Play(false);
    }

    protected override void OnDisable()
    {
        GameEngine.TryCurrent?.GetSystem<GraphicsWorld>()?.particleSystems.Remove(this);
        // Like a fresh start on the next enable: a pooled effect replays from the beginning.
        _playing = _emitting = _paused = false;
        _hadLife = _stopActionPending = false;
        _count = 0;
    }

    // ------------------------------------------------------------------ control

    /// <summary>Starts (or restarts after a stop) emission; with children, their systems play too.</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren) foreach (var c in ChildSystems()) c.Play(false);
        if (_paused) { _paused = false; return; }
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0;
        _prevCycleTime = -1e-6f;
        _delayLeft = startDelay;
        _emitAccumulator = 0;
        _stopActionPending = false;
    }

    /// <summary>Stops emitting; live particles finish their lives unless asked to clear.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (withChildren) foreach (var c in ChildSystems()) c.Stop(false, behavior);
        _emitting = false;
        _playing = false;
        _paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
    }

    public void Pause(bool withChildren = true)
    {
        if (withChildren) foreach (var c in ChildSystems()) c.Pause(false);
        if (_playing) _paused = true;
    }

    public void Clear(bool withChildren = true)
    {
        if (withChildren) foreach (var c in ChildSystems()) c.Clear(false);
        _count = 0;
    }

    public bool IsAlive(bool withChildren = true)
    {
        if (_playing || _count > 0) return true;
        return withChildren && ChildSystems().Any(c => c.IsAlive(false));
    }

    private IEnumerable<ParticleSystem> ChildSystems()
    {
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) if (ps != this) yield return ps;
    }

    /// <summary>Emits particles now (also when not playing).</summary>
    public void Emit(int count)
    {
        int cap = effectiveMaxParticles;
        EnsureCapacity(Math.Min(cap, _count + count));
        for (int i = 0; i < count && _count < cap; i++) Spawn();
    }

    // ------------------------------------------------------------------ simulation

    internal void Simulate(float scaledDelta)
    {
        if (_paused) return;
        float dt = (useUnscaledTime ? GameEngine.Current.Clock.unscaledDeltaTime : scaledDelta) * simulationSpeed;
        if (dt <= 0) return;
        TrackEmitter(dt);
        if (_playing && _emitting)
        {
            if (_delayLeft > 0) { _delayLeft -= dt; if (_delayLeft > 0) dt = 0; else dt = -_delayLeft; }
            if (dt > 0) EmitOverTime(dt);
        }
        Advance(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
        if (!_playing && _count == 0 && !_stopActionPending && _hadLife) { _stopActionPending = true; _hadLife = false; GraphicsWorld.Of(GameEngine.Current).QueueStopAction(this); }
    }

    [RuntimeState] private bool _hadLife;

    private void TrackEmitter(float dt)
    {
        var p = transform.position;
        _emitterVelocity = _hasEmitterPosition ? (p - _lastEmitterPosition) / dt : Vector3.Zero;
        _lastEmitterPosition = p;
        _hasEmitterPosition = true;
    }

    private void EmitOverTime(float dt)
    {
        _hadLife = true;
        float scale = QualitySettings.particleScale;
        float t0 = _time, t1 = _time + dt;
        // Bursts whose time falls in (t0, t1] of this cycle.
        foreach (var b in bursts)
            for (int c = 0; c < Math.Max(1, b.cycles); c++)
            {
                float bt = b.time + c * b.interval;
                if (bt > _prevCycleTime && bt <= MathF.Min(t1, duration) && bt >= 0)
                    Emit(b.count <= 0 ? 0 : Math.Max(1, (int)MathF.Round(b.count * scale)));
            }
        _emitAccumulator += rateOverTime * scale * MathF.Max(0, MathF.Min(t1, duration) - t0);
        int n = (int)_emitAccumulator;
        if (n > 0) { _emitAccumulator -= n; Emit(n); }
        _time = t1;
        _prevCycleTime = MathF.Min(t1, duration);
        if (_time >= duration)
        {
            if (loop)
            {
                _time -= duration;
                _prevCycleTime = -1e-6f;
                if (_time > 0) { float rest = _time; _time = 0; EmitOverTime(rest); }
            }
            else _emitting = false;
        }
    }

    private void Advance(float dt)
    {
        var g = Gravity * gravityModifier + forceOverLifetime;
        if (simulationSpace == ParticleSystemSimulationSpace.Local && gravityModifier != 0)
            g = transform.InverseTransformDirection(Gravity * gravityModifier) + forceOverLifetime;
        float dragFactor = drag > 0 ? MathF.Max(0, 1 - drag * dt) : 1f;
        bool orbit = orbitalSpeed != 0f || radialVelocity != 0f;
        bool noise = noiseStrength != 0f;
        bool extraVelocity = velocityOverLifetime != Vector3.Zero;
        Vector3 orbitOrigin = default, orbitAxis = default;
        if (orbit)
        {
            bool world = simulationSpace == ParticleSystemSimulationSpace.World;
            orbitOrigin = world ? transform.position : Vector3.Zero;
            var axis = orbitalAxis.LengthSquared() > 1e-12f ? orbitalAxis : Vector3.UnitY;
            orbitAxis = Vector3.Normalize(world ? transform.TransformDirection(axis) : axis);
        }
        if (noise)
        {
            _noiseTime += dt * noiseScrollSpeed;
            if (float.IsNaN(_noiseSeed)) _noiseSeed = (float)(Rng.NextDouble() * 1000.0);
        }
        for (int i = 0; i < _count; i++)
        {
            ages[i] += dt;
            if (ages[i] >= lifetimes[i])
            {
                Kill(i);
                i--;
                continue;
            }
            float life = ages[i] / lifetimes[i];
            velocities[i] = (velocities[i] + g * dt) * dragFactor;
            var move = velocities[i];
            if (extraVelocity) move += velocityOverLifetime * (velocityOverLifetimeCurve?.Evaluate(life) ?? 1f);
            if (noise)
            {
                var q = positions[i] * noiseFrequency;
                move += SmoothNoise.Vector(q.X + _noiseSeed, q.Y, q.Z + _noiseTime) * noiseStrength;
            }
            positions[i] += move * dt;
            if (orbit)
            {
                float k = orbitalOverLifetime?.Evaluate(life) ?? 1f;
                positions[i] = Orbit(positions[i], orbitOrigin, orbitAxis, orbitalSpeed * k * MathUtil.Deg2Rad * dt, radialVelocity * k * dt);
            }
            rotations[i] += rotationSpeeds[i] * dt;
            sizes[i] = startSizes[i] * (sizeOverLifetime?.Evaluate(life) ?? 1f);
            colors[i] = colorOverLifetime != null ? startColors[i] * colorOverLifetime.Evaluate(life) : startColors[i];
        }
    }

    /// <summary>
    /// <paramref name="p"/> turned by <paramref name="angle"/> radians around the line through
    /// <paramref name="origin"/> along the unit <paramref name="axis"/>, and moved <paramref name="radial"/> units
    /// away from that line (towards it when negative, stopping on it).
    /// </summary>
    public static Vector3 Orbit(Vector3 p, Vector3 origin, Vector3 axis, float angle, float radial)
    {
        var rel = p - origin;
        var along = axis * Vector3.Dot(rel, axis);
        var arm = rel - along;
        float r = arm.Length();
        if (r < 1e-6f) return p;
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        // Rodrigues' rotation for a vector perpendicular to the axis.
        var turned = arm * c + Vector3.Cross(axis, arm) * s;
        float r2 = MathF.Max(0f, r + radial);
        return origin + along + turned * (r2 / r);
    }

    private void Kill(int i)
    {
        int last = --_count;
        if (i == last) return;
        positions[i] = positions[last]; velocities[i] = velocities[last]; ages[i] = ages[last]; lifetimes[i] = lifetimes[last];
        startSizes[i] = startSizes[last]; sizes[i] = sizes[last]; rotations[i] = rotations[last]; rotationSpeeds[i] = rotationSpeeds[last];
        startColors[i] = startColors[last]; colors[i] = colors[last];
    }

    private void EnsureCapacity(int n)
    {
        if (positions.Length >= n) return;
        // Straight to the cap on the first particle: a pooled effect then never grows its arrays again, however
        // often it is spawned (growing by doubling allocated a little more on each of its first few plays).
        int cap = Math.Max(n, Math.Max(16, Math.Max(effectiveMaxParticles, positions.Length * 2)));
        Array.Resize(ref positions, cap); Array.Resize(ref velocities, cap); Array.Resize(ref ages, cap); Array.Resize(ref lifetimes, cap);
        Array.Resize(ref startSizes, cap); Array.Resize(ref sizes, cap); Array.Resize(ref rotations, cap); Array.Resize(ref rotationSpeeds, cap);
        Array.Resize(ref startColors, cap); Array.Resize(ref colors, cap);
    }

    private void Spawn()
    {
        _hadLife = true;
        var r = Rng;
        EnsureCapacity(_count + 1);
        int i = _count++;
        ShapeSample(r, out var p, out var dir);
        float speed = startSpeed.Pick(r);
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            var m = transform.localToWorldMatrix;
            p = Vector3.Transform(p, m);
            dir = MathUtil.NormalizedOrZero(Vector3.TransformNormal(dir, m));
        }
        positions[i] = p;
        velocities[i] = dir * speed;
        if (inheritVelocity != 0f && simulationSpace == ParticleSystemSimulationSpace.World) velocities[i] += _emitterVelocity * inheritVelocity;
        ages[i] = 0;
        lifetimes[i] = MathF.Max(0.001f, startLifetime.Pick(r));
        startSizes[i] = sizes[i] = startSize.Pick(r);
        rotations[i] = startRotation.Pick(r);
        rotationSpeeds[i] = rotationOverLifetime.Pick(r);
        var c = startColorRandom is { } c2 ? Color.Lerp(startColor, c2, (float)r.NextDouble()) : startColor;
        startColors[i] = c;
        colors[i] = colorOverLifetime != null ? c * colorOverLifetime.Evaluate(0) : c;
    }

    private void ShapeSample(System.Random r, out Vector3 p, out Vector3 dir)
    {
        switch (shape)
        {
            case ParticleShape.Point:
                p = Vector3.Zero; dir = RandomDirection(r); break;
            case ParticleShape.Sphere:
                dir = RandomDirection(r); p = dir * shapeRadius * MathF.Cbrt((float)r.NextDouble()); break;
            case ParticleShape.Hemisphere:
                dir = RandomDirection(r); dir.Y = MathF.Abs(dir.Y); p = dir * shapeRadius * MathF.Cbrt((float)r.NextDouble()); break;
            case ParticleShape.Box:
                p = new Vector3(((float)r.NextDouble() - 0.5f) * shapeBoxSize.X, ((float)r.NextDouble() - 0.5f) * shapeBoxSize.Y, ((float)r.NextDouble() - 0.5f) * shapeBoxSize.Z);
                dir = Vector3.UnitZ; break;
            default:
            {
                // Cone along +z: a point on the base disc, a direction tilted outwards in proportion to its distance.
                float a = (float)r.NextDouble() * MathF.Tau, d = MathF.Sqrt((float)r.NextDouble());
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                p = radial * d * shapeRadius;
                float tilt = Math.Clamp(shapeAngle, 0f, 90f) * MathUtil.Deg2Rad * (shapeRadius > 0 ? d : (float)r.NextDouble());
                dir = Vector3.Normalize(radial * MathF.Sin(tilt) + Vector3.UnitZ * MathF.Cos(tilt));
                break;
            }
        }
    }

    private static Vector3 RandomDirection(System.Random r)
    {
        float z = (float)r.NextDouble() * 2 - 1, a = (float)r.NextDouble() * MathF.Tau, s = MathF.Sqrt(1 - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    /// <summary>World position of particle <paramref name="i"/> (for drawing and tests).</summary>
    public Vector3 GetParticleWorldPosition(int i) =>
        simulationSpace == ParticleSystemSimulationSpace.World ? positions[i] : transform.TransformPoint(positions[i]);

    /// <summary>Current size of particle <paramref name="i"/>.</summary>
    public float GetParticleSize(int i) => sizes[i];
    public Color GetParticleColor(int i) => colors[i];

    internal void RunStopAction()
    {
        _stopActionPending = false;
        switch (stopAction)
        {
            case ParticleSystemStopAction.Destroy: Destroy(gameObject); break;
            case ParticleSystemStopAction.Disable: gameObject.SetActive(false); break;
            case ParticleSystemStopAction.Callback: stopped?.Invoke(); break;
        }
    }
}

public sealed partial class GraphicsWorld
{
    private List<ParticleSystem> _stopActions = new(), _stopActionsRunning = new();

    internal void QueueStopAction(ParticleSystem ps) => _stopActions.Add(ps);

    private void FlushParticleStopActions()
    {
        if (_stopActions.Count == 0) return;
        // Swapped, not copied: a stop action may queue another one for the next frame.
        (_stopActions, _stopActionsRunning) = (_stopActionsRunning, _stopActions);
        var list = _stopActionsRunning;
        for (int i = 0; i < list.Count; i++)
        {
            var ps = list[i];
            if (!EngineObject.IsAlive(ps)) continue;
            try { ps.RunStopAction(); } catch (Exception e) { Debug.LogException(e); }
        }
        list.Clear();
    }
}
