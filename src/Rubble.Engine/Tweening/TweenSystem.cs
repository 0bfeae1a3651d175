namespace Rubble.Engine;

/// <summary>
/// Advances every running tween once per frame in the update phase (after Update, the resumed routines and the
/// async continuations). Scaled tweens use <see cref="Time.deltaTime"/> and freeze at time scale 0; tweens set to
/// <c>SetUpdate(true)</c> use unscaled time. Added to the engine on the first tween; a host may add it earlier.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> _tweens = new(64);
    private int _updating;

    public override int Order => -100;

    /// <summary>Easing of new tweens that are not told otherwise (OutQuad).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Top-level tweens that are still running (sequence parts count as their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.alive) n++;
            return n;
        }
    }

    /// <summary>The running engine's tween system, added on first use.</summary>
    public static TweenSystem Current
    {
        get
        {
            var e = GameEngine.Current;
            var s = s_last;
            if (s != null && s.Engine == e) return s;
            s = e.GetSystem<TweenSystem>() ?? e.AddSystem(new TweenSystem());
            s_last = s;
            return s;
        }
    }

    private static TweenSystem? s_last;

    internal T Add<T>(T tween) where T : Tween
    {
        tween.system = this;
        tween.createdFrame = Engine.Clock.frameCount;
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Takes a tween out of the frame loop (it joined a sequence).</summary>
    internal void Detach(Tween tween)
    {
        int i = _tweens.IndexOf(tween);
        if (i < 0) return;
        tween.system = null;
        if (_updating > 0) _tweens[i] = DeadMarker;
        else _tweens.RemoveAt(i);
    }

    protected internal override void OnUpdate()
    {
        var clock = Engine.Clock;
        int frame = clock.frameCount;
        double scaled = clock.deltaTime, real = clock.unscaledDeltaTime;
        _updating++;
        try
        {
            // Tweens created by callbacks during this loop are reached too, at their start.
            for (int i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (!t.alive) continue;
                double dt = t.createdFrame == frame ? 0.0 : t.independentUpdate ? real : scaled;
                t.Advance(dt);
            }
        }
        finally { _updating--; }
        Compact();
    }

    private void Compact()
    {
        if (_updating > 0) return;
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.alive && t.system == this) _tweens[w++] = t;
            else if (t != DeadMarker) t.system = null;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    private static readonly Tween DeadMarker = CreateDeadMarker();

    private static Tween CreateDeadMarker()
    {
        var t = new Sequence();
        t.alive = false;
        return t;
    }

    /// <summary>Kills every top-level tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.alive && ReferenceEquals(t.target, target)) { t.Kill(complete); n++; }
        }
        if (n > 0) Compact();
        return n;
    }

    /// <summary>Kills every top-level tween with the given id; returns how many.</summary>
    public int KillById(object id, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.alive && Equals(t.id, id)) { t.Kill(complete); n++; }
        }
        if (n > 0) Compact();
        return n;
    }

    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].alive) _tweens[i].Kill(complete);
        Compact();
    }

    /// <summary>True if a running top-level tween has this target.</summary>
    public bool IsTweening(object target)
    {
        foreach (var t in _tweens) if (t.alive && ReferenceEquals(t.target, target)) return true;
        return false;
    }

    /// <summary>The running top-level tweens with this target (a new list).</summary>
    public List<Tween> TweensOf(object target)
    {
        var r = new List<Tween>();
        foreach (var t in _tweens) if (t.alive && ReferenceEquals(t.target, target)) r.Add(t);
        return r;
    }

    protected internal override void OnShutdown()
    {
        foreach (var t in _tweens) t.alive = false;
        _tweens.Clear();
        if (s_last == this) s_last = null;
    }
}
