namespace Rubble.Engine;

/// <summary>
/// The fracturing facility's engine part: turns detached chunks into falling bodies (a bounded number per physics
/// step, so breaking thousands of chunks at once does not stall a step), breaks intact chunks that moving bodies run
/// into hard enough, and shrinks debris away after its lifetime or when there is too much of it (oldest first).
/// </summary>
internal sealed class FractureSystem : EngineSystem, IContactObserver, IStepObserver
{
    public const int DefaultMaxLiveDebris = 2500;
    public const int DefaultMaxActivations = 600;

    public static FractureSystem? Current { get; private set; }

    public int maxLiveDebris = DefaultMaxLiveDebris;
    public int maxActivationsPerStep = DefaultMaxActivations;

    private readonly PhysicsWorld _physics;
    // Sized for a city falling at once up front, so a collapse does not grow them step by step.
    private readonly Queue<FractureChunk> _activations = new(InitialQueueCapacity);
    // Live debris in detach order (entries whose generation no longer matches are stale and skipped).
    private readonly Queue<(FractureChunk chunk, int generation)> _byAge = new(InitialQueueCapacity);
    private readonly PriorityQueue<(FractureChunk chunk, int generation), double> _byExpiry = new(InitialQueueCapacity);
    private const int InitialQueueCapacity = 4096;
    private readonly List<((FractureChunk chunk, int generation), double)> _expiryKeep = new();
    /// <summary>How many stale entries the debris queues may carry beyond twice the live debris before they are swept.</summary>
    public const int StaleEntrySlack = 256;
    private readonly List<FractureChunk> _shrinking = new();
    private List<FracturedObject> _structureChecks = new(), _structureChecksRunning = new();
    private readonly Queue<FracturedObject> _stressPasses = new();
    private List<ChunkCluster> _clusterBreaks = new(), _clusterBreaksRunning = new();
    private readonly List<ChunkCluster> _clusters = new();
    private int _live;

    /// <summary>A cluster slower than this (units/s, rad/s) for <see cref="ClusterRestSeconds"/> is at rest.</summary>
    public const float ClusterRestSpeed = 0.15f, ClusterRestSeconds = 1f;
    /// <summary>Tilt (radians) beyond which a resting cluster counts as leaning and breaks up.</summary>
    public const float ClusterStandingTilt = 20f * MathF.PI / 180f;

    /// <summary>Chunks the stress passes may walk per physics step (the rest wait for the next step).</summary>
    public int stressBudgetPerStep = 4000;
    /// <summary>Stress passes run so far (every building that changed runs one; untouched buildings none).</summary>
    public int StressPassesRun { get; private set; }
    /// <summary>Falling clusters now.</summary>
    public int ClusterCount => _clusters.Count;

    internal readonly List<FractureChunk> ClusterScratchA = new(), ClusterScratchB = new();

    internal readonly List<Collider> ImpactScratch = new();
    internal readonly List<FractureChunk> ChunkScratch = new();
    internal readonly List<FracturedObject> BuildingScratch = new();

    public FractureSystem(PhysicsWorld physics)
    {
        _physics = physics;
        physics.contactObserver = this;
        physics.stepObserver = this;
        Current = this;
    }


    public int LiveDebris => _live;
    /// <summary>Entries in the age and expiry queues of debris, stale ones included.</summary>
    internal int DebrisEntries => _byAge.Count + _byExpiry.Count;
    public int PendingActivations => _activations.Count;

    public void QueueActivation(FractureChunk c, bool now)
    {
        c.pendingActivation = true;
        c.debrisGeneration++;
        if (now) Activate(c);
        else _activations.Enqueue(c);
    }

    public void RequestStructureCheck(FracturedObject b)
    {
        if (b.structureCheckQueued) return;
        b.structureCheckQueued = true;
        _structureChecks.Add(b);
    }

    /// <summary>Asks for a stress pass of a building before a coming step (once, however often it is asked for).</summary>
    public void RequestStressPass(FracturedObject b)
    {
        if (b.stressQueued || !b.structural) return;
        b.stressQueued = true;
        _stressPasses.Enqueue(b);
    }

    internal void QueueClusterBreak(ChunkCluster c) => _clusterBreaks.Add(c);

    internal void TrackCluster(ChunkCluster c) => _clusters.Add(c);

    internal void ForgetCluster(ChunkCluster c)
    {
        int i = _clusters.IndexOf(c);
        if (i < 0) return;
        _clusters[i] = _clusters[^1];
        _clusters.RemoveAt(_clusters.Count - 1);
    }

    /// <summary>
    /// At the start of each physics step: the debris' life (<see cref="StepLifecycle"/>), pending structure checks,
    /// stress passes (within their budget), breaking clusters, then chunks that start falling.
    /// </summary>
    void IStepObserver.BeforeStep()
    {
        StepLifecycle();
        if (_structureChecks.Count > 0)
        {
            (_structureChecks, _structureChecksRunning) = (_structureChecksRunning, _structureChecks);
            foreach (var b in _structureChecksRunning) b.structureCheckQueued = false;
            foreach (var b in _structureChecksRunning) if (b) b.CheckStructure();
            _structureChecksRunning.Clear();
        }
        int walk = stressBudgetPerStep;
        while (_stressPasses.Count > 0 && walk > 0)
        {
            var b = _stressPasses.Dequeue();
            if (!b) continue;
            b.stressQueued = false;
            walk -= Math.Max(1, b.chunks.Count);
            StressPassesRun++;
            b.StressPass();
        }
        if (_clusterBreaks.Count > 0)
        {
            (_clusterBreaks, _clusterBreaksRunning) = (_clusterBreaksRunning, _clusterBreaks);
            foreach (var c in _clusterBreaksRunning) if (c && !c.dissolved) c.ProcessBreak();
            _clusterBreaksRunning.Clear();
        }
        int budget = Math.Max(1, maxActivationsPerStep);
        while (budget > 0 && _activations.Count > 0)
        {
            var c = _activations.Dequeue();
            if (!c || !c.pendingActivation || !c.detached) continue;
            Activate(c);
            budget--;
        }
    }

    private void Activate(FractureChunk c)
    {
        c.pendingActivation = false;
        var rb = c.rigidbody;
        if (rb == null) return;
        var b = c.building;
        rb.mass = MathF.Max(0.05f, c.volume * (b?.chunkDensity ?? 1f));
        if (b != null) ApplyDebrisSettings(c, rb, b);
        rb.isKinematic = false;
        if (c.pushForce != Vector3.Zero) rb.AddForce(c.pushForce, ForceMode.Force);
        c.pushForce = Vector3.Zero;
        _live++;
        _byAge.Enqueue((c, c.debrisGeneration));
        float life = b?.debrisLifetime ?? 0f;
        if (life > 0f) _byExpiry.Enqueue((c, c.debrisGeneration), PhysicsTime + life);
        EnforceCap();
    }

    /// <summary>A chunk leaves a falling cluster: it falls on its own from now on, with the given motion.</summary>
    internal void ActivateLoose(FractureChunk c, Vector3 velocity, Vector3 angularVelocity)
    {
        c.pendingActivation = false;
        c.debrisGeneration++;
        c.pushForce = Vector3.Zero;
        var rb = c.rigidbody;
        if (rb == null) return;
        var b = c.building;
        rb.mass = c.Mass;
        if (b != null) ApplyDebrisSettings(c, rb, b);
        rb.isKinematic = false;
        rb.velocity = velocity;
        rb.angularVelocity = angularVelocity;
        _live++;
        _byAge.Enqueue((c, c.debrisGeneration));
        float life = b?.debrisLifetime ?? 0f;
        if (life > 0f) _byExpiry.Enqueue((c, c.debrisGeneration), PhysicsTime + life);
        EnforceCap();
    }

    /// <summary>The building's debris settings go on the chunk as it starts to fall.</summary>
    private static void ApplyDebrisSettings(FractureChunk c, Rigidbody rb, FracturedObject b)
    {
        rb.drag = b.debrisDrag;
        rb.angularDrag = b.debrisAngularDrag;
        rb.rollingDrag = b.debrisRollingDrag;
        rb.sleepThreshold = b.debrisRestSpeed;
        rb.sleepDelay = b.debrisRestTime;
        rb.freezeWhenResting = b.debrisFreezes;
        foreach (var comp in c.gameObject.components)
            if (comp is Collider col) { col.friction = b.debrisFriction; col.bounciness = b.debrisBounciness; }
    }

    private void EnforceCap()
    {
        while (_live > maxLiveDebris && _byAge.Count > 0)
        {
            var (c, gen) = _byAge.Dequeue();
            if (IsLive(c, gen)) StartShrinking(c);
        }
    }

    /// <summary>
    /// Forgets queue entries of pieces that are no longer live debris (shrunk away, restored, destroyed with their
    /// scene). The age queue is otherwise only walked when the cap is reached, so in play that stays under the cap
    /// every piece that ever fell — and through it every city it fell in — stayed referenced for good.
    /// </summary>
    private void DropStaleEntries()
    {
        while (_byAge.TryPeek(out var head) && !IsLive(head.chunk, head.generation)) _byAge.Dequeue();
        int allowed = 2 * _live + StaleEntrySlack;
        if (_byAge.Count > allowed)
        {
            for (int i = _byAge.Count; i > 0; i--)
            {
                var e = _byAge.Dequeue();
                if (IsLive(e.chunk, e.generation)) _byAge.Enqueue(e);
            }
        }
        if (_byExpiry.Count > allowed)
        {
            foreach (var (e, due) in _byExpiry.UnorderedItems)
                if (IsLive(e.chunk, e.generation)) _expiryKeep.Add((e, due));
            _byExpiry.Clear();
            _byExpiry.EnqueueRange(_expiryKeep);
            _expiryKeep.Clear();
        }
    }

    private static bool IsLive(FractureChunk c, int gen) =>
        c && c.debrisGeneration == gen && c.detached && !c.pendingActivation && !c.shrinking && !c.released;

    private void StartShrinking(FractureChunk c)
    {
        _live--;
        c.shrinking = true;
        c.shrinkStart = (float)PhysicsTime;
        c.shrinkFromScale = c.transform.localScale;
        if (c.rigidbody is { } rb) rb.ignoreScaleChanges = true;
        _shrinking.Add(c);
    }

    /// <summary>
    /// The clock of the debris' life: the time of the last physics step. What changes the simulation (a cluster
    /// giving way, debris expiring, the cap, a shrunk piece leaving) is decided at the start of a step by it, so the
    /// same blast breaks the same pieces whatever the frame rate or the game's speed (slow motion).
    /// </summary>
    internal double PhysicsTime => Engine.Clock.fixedTime;

    private void StepLifecycle()
    {
        double now = PhysicsTime;
        // A cluster that has lived its building's debris lifetime falls apart (its pieces then shrink away in turn).
        for (int i = _clusters.Count - 1; i >= 0; i--)
        {
            var cl = _clusters[i];
            if (!cl || cl.dissolved) { _clusters.RemoveAt(i); continue; }
            float life = cl.building?.debrisLifetime ?? 0f;
            if (life > 0f && now - cl.formedAt >= life) { cl.Shatter(); continue; }
            // A cluster that came to rest leaning (on a neighbour, on its side in the street) cannot hold itself up
            // like that: it gives way under its own weight. One that settled upright stays.
            var rb = cl.body;
            if (rb == null) continue;
            bool resting = rb.velocity.LengthSquared() < ClusterRestSpeed * ClusterRestSpeed && rb.angularVelocity.LengthSquared() < ClusterRestSpeed * ClusterRestSpeed;
            if (!resting) { cl.restingSince = -1; continue; }
            if (cl.restingSince < 0) cl.restingSince = now;
            else if (now - cl.restingSince >= ClusterRestSeconds && Vector3.Dot(cl.transform.up, Vector3.UnitY) < MathF.Cos(ClusterStandingTilt)) cl.Shatter();
        }
        while (_byExpiry.TryPeek(out var e, out var due) && due <= now)
        {
            _byExpiry.Dequeue();
            if (IsLive(e.chunk, e.generation)) StartShrinking(e.chunk);
        }
        EnforceCap();
        DropStaleEntries();
        for (int i = _shrinking.Count - 1; i >= 0; i--)
        {
            var c = _shrinking[i];
            if (!c || !c.shrinking) { _shrinking.RemoveAt(i); continue; }
            if ((float)now - c.shrinkStart < ShrinkSeconds(c)) continue;
            _shrinking.RemoveAt(i);
            Release(c);
        }
    }

    private static float ShrinkSeconds(FractureChunk c) => MathF.Max(0.001f, c.building?.debrisShrinkTime ?? 0.5f);

    // Only the look: shrinking pieces get smaller frame by frame (their colliders keep their size until they leave).
    protected internal override void OnUpdate()
    {
        float now = (float)Engine.Clock.time;
        foreach (var c in _shrinking)
        {
            if (!c || !c.shrinking) continue;
            float k = Math.Clamp(1f - (now - c.shrinkStart) / ShrinkSeconds(c), 0.01f, 1f);
            c.transform.localScale = c.shrinkFromScale * k;
        }
    }

    /// <summary>Returns a piece of debris to its building, switched off (the building restores it when spawned again).</summary>
    public void Release(FractureChunk c)
    {
        if (!c || c.released) return;
        if (IsLive(c, c.debrisGeneration)) _live--;
        c.shrinking = false;
        c.pendingActivation = false;
        c.released = true;
        c.debrisGeneration++;
        var go = c.gameObject;
        go.SetActive(false);
        var b = c.building;
        if (b) go.transform.SetParent(b!.transform, false);
        else EngineObject.Destroy(go);
        if (c.rigidbody is { } rb) rb.ignoreScaleChanges = false;
        go.transform.localScale = Vector3.One;
    }

    /// <summary>Stops tracking a chunk (restored or destroyed).</summary>
    public void Forget(FractureChunk c)
    {
        if (IsLive(c, c.debrisGeneration)) _live--;
        c.debrisGeneration++;
        c.shrinking = false;
        c.pendingActivation = false;
    }

    void IContactObserver.OnContactBegin(Collider c1, Rigidbody? rb1, Vector3 v1, Collider c2, Rigidbody? rb2, Vector3 v2)
    {
        var k1 = FractureChunk.Of(c1);
        var k2 = FractureChunk.Of(c2);
        if (k1 is { detached: false }) TryBreak(k1, rb2, v2 - v1);
        if (k2 is { detached: false }) TryBreak(k2, rb1, v1 - v2);
        if (k1?.cluster is { dissolved: false } g1) HitCluster(g1, k1, v1, k2, rb2, v2);
        if (k2?.cluster is { dissolved: false } g2) HitCluster(g2, k2, v2, k1, rb1, v1);
    }

    /// <summary>
    /// A falling cluster touched something: when the member's speed against it (the cluster's turn included) beats
    /// the material's break speed, the cluster breaks there, the wider the harder the hit.
    /// </summary>
    private static void HitCluster(ChunkCluster g, FractureChunk member, Vector3 v, FractureChunk? otherChunk, Rigidbody? other, Vector3 vOther)
    {
        if (otherChunk?.cluster == g) return;
        var b = g.building;
        if (b == null) return;
        // Its own rubble (the base it stood on, bursting out) does not break it; the ground and the rest do.
        if (otherChunk != null && otherChunk.building == b && otherChunk.cluster == null && otherChunk.detached) return;
        var p = member.transform.position;
        var rel = v + Vector3.Cross(g.angularVelocity, p - g.transform.position) - vOther;
        if (otherChunk?.cluster is { dissolved: false } og) rel -= Vector3.Cross(og.angularVelocity, p - og.transform.position);
        // What the member itself takes: all of it against something fixed or a heavier body, a share against a
        // lighter piece (a loose chunk flying into a falling tower knocks off a chunk, not the tower).
        float speed = rel.Length();
        if (other is { isKinematic: false } && otherChunk?.cluster == null)
        {
            float mo = other.mass, mm = member.Mass;
            speed *= MathF.Min(1f, 2f * mo / (mo + mm));
        }
        float breakSpeed = MathF.Max(0.01f, b.material3.breakSpeed);
        if (speed < breakSpeed) return;
        // Reach: a chunk's size at the break speed, growing with the hit up to four times that.
        float size = MathF.Cbrt(MathF.Max(0.01f, member.volume));
        g.Hit(p, size * (0.75f + 0.75f * MathF.Min(4f, speed / breakSpeed)));
    }

    private static void TryBreak(FractureChunk intact, Rigidbody? hitter, Vector3 relativeVelocity)
    {
        var b = intact.building;
        if (b == null || !(b.minDetachForce > 0f) || hitter == null || hitter.isKinematic) return;
        float strength = hitter.mass * relativeVelocity.Length();
        if (strength < b.minDetachForce) return;
        if (b.DetachChunk(intact, Vector3.Zero)) b.RequestStructureCheck();
    }

    protected internal override void OnShutdown()
    {
        if (Current == this) Current = null;
    }
}
