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
    private readonly Queue<FractureChunk> _activations = new();
    // Live debris in detach order (entries whose generation no longer matches are stale and skipped).
    private readonly Queue<(FractureChunk chunk, int generation)> _byAge = new();
    private readonly PriorityQueue<(FractureChunk chunk, int generation), double> _byExpiry = new();
    private readonly List<FractureChunk> _shrinking = new();
    private readonly List<FracturedObject> _structureChecks = new();
    private int _live;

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
        if (!_structureChecks.Contains(b)) _structureChecks.Add(b);
    }

    /// <summary>At the start of each physics step: pending structure checks, then chunks that start falling.</summary>
    void IStepObserver.BeforeStep()
    {
        if (_structureChecks.Count > 0)
        {
            var list = _structureChecks.ToArray();
            _structureChecks.Clear();
            foreach (var b in list) if (b) b.CheckStructure();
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
        if (life > 0f) _byExpiry.Enqueue((c, c.debrisGeneration), Engine.Clock.time + life);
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

    private static bool IsLive(FractureChunk c, int gen) =>
        c && c.debrisGeneration == gen && c.detached && !c.pendingActivation && !c.shrinking && !c.released;

    private void StartShrinking(FractureChunk c)
    {
        _live--;
        c.shrinking = true;
        c.shrinkStart = (float)Engine.Clock.time;
        c.shrinkFromScale = c.transform.localScale;
        if (c.rigidbody is { } rb) rb.ignoreScaleChanges = true;
        _shrinking.Add(c);
    }

    protected internal override void OnUpdate()
    {
        double now = Engine.Clock.time;
        while (_byExpiry.TryPeek(out var e, out var due) && due <= now)
        {
            _byExpiry.Dequeue();
            if (IsLive(e.chunk, e.generation)) StartShrinking(e.chunk);
        }
        EnforceCap();
        for (int i = _shrinking.Count - 1; i >= 0; i--)
        {
            var c = _shrinking[i];
            if (!c || !c.shrinking) { _shrinking.RemoveAt(i); continue; }
            float dur = MathF.Max(0.001f, c.building?.debrisShrinkTime ?? 0.5f);
            float k = 1f - ((float)now - c.shrinkStart) / dur;
            if (k <= 0f)
            {
                _shrinking.RemoveAt(i);
                Release(c);
                continue;
            }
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
