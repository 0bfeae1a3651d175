namespace Rubble.Engine;

/// <summary>A polyline drawn as a camera-facing ribbon (lasers, beams, aiming lines).</summary>
public sealed class LineRenderer : Renderer, IIndexedItem
{
    private Vector3[] _positions = Array.Empty<Vector3>();

    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    /// <summary>Points are in world space (true) or in the object's local space.</summary>
    public bool useWorldSpace = true;
    public bool loop;

    [RuntimeState] private int _slot;
    int IIndexedItem.ListSlot { get => _slot; set => _slot = value; }

    public int positionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public float widthMultiplier
    {
        get => MathF.Max(startWidth, endWidth);
        set { float k = MathF.Max(startWidth, endWidth); if (k <= 0) { startWidth = endWidth = value; return; } startWidth *= value / k; endWidth *= value / k; }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Length) throw new ArgumentOutOfRangeException(nameof(index), $"Line has {_positions.Length} positions, index {index}.");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        _positions = new Vector3[points.Count];
        for (int i = 0; i < points.Count; i++) _positions[i] = points[i];
    }

    public int GetPositions(Vector3[] buffer)
    {
        int n = Math.Min(buffer.Length, _positions.Length);
        Array.Copy(_positions, buffer, n);
        return n;
    }

    /// <summary>Point <paramref name="i"/> in world space.</summary>
    public Vector3 GetWorldPosition(int i) => useWorldSpace ? _positions[i] : transform.TransformPoint(_positions[i]);

    public float WidthAt(float t) => startWidth + (endWidth - startWidth) * t;
    public Color ColorAt(float t) => Color.LerpUnclamped(startColor, endColor, t);

    protected override void OnEnable() => GraphicsWorld.Of(GameEngine.Current).lineRenderers.Add(this);
    protected override void OnDisable() => GameEngine.TryCurrent?.GetSystem<GraphicsWorld>()?.lineRenderers.Remove(this);
}

/// <summary>A ribbon left behind a moving object; points fade out after <see cref="time"/> seconds.</summary>
public sealed class TrailRenderer : Renderer, IIndexedItem
{
    /// <summary>Seconds a point lives.</summary>
    public float time = 1f;
    public float startWidth = 0.3f;
    public float endWidth = 0f;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>A new point is added once the object moved this far from the last one.</summary>
    public float minVertexDistance = 0.1f;
    public bool emitting = true;
    public bool autodestruct;

    [RuntimeState] private int _slot;
    [RuntimeState] private List<(Vector3 p, float t)>? _points;
    [RuntimeState] private bool _hadPoints;

    int IIndexedItem.ListSlot { get => _slot; set => _slot = value; }

    private List<(Vector3 p, float t)> Points => _points ??= new();

    public int positionCount => Points.Count;
    public Vector3 GetPosition(int i) => Points[i].p;
    /// <summary>Age of point <paramref name="i"/> in [0, 1] of <see cref="time"/> (0 = newest).</summary>
    public float GetAge(int i, float now) => time <= 0 ? 1 : Math.Clamp((now - Points[i].t) / time, 0, 1);

    public void Clear() => Points.Clear();

    public void AddPosition(Vector3 p) => Points.Add((p, (float)GameEngine.Current.Clock.time));

    protected override void OnEnable()
    {
        GraphicsWorld.Of(GameEngine.Current).trailRenderers.Add(this);
        Points.Clear();
    }

    protected override void OnDisable() => GameEngine.TryCurrent?.GetSystem<GraphicsWorld>()?.trailRenderers.Remove(this);

    internal void Sample(float now)
    {
        var pts = Points;
        int expired = 0;
        while (expired < pts.Count && now - pts[expired].t > time) expired++;
        if (expired > 0) pts.RemoveRange(0, expired);
        if (emitting)
        {
            var p = transform.position;
            if (pts.Count == 0 || Vector3.DistanceSquared(pts[^1].p, p) >= minVertexDistance * minVertexDistance) pts.Add((p, now));
        }
        if (pts.Count > 0) _hadPoints = true;
        else if (_hadPoints && autodestruct && !emitting) { _hadPoints = false; Destroy(gameObject); }
    }

    /// <summary>Time each point was added (newest last).</summary>
    public float GetTime(int i) => Points[i].t;
}

/// <summary>Draws a coloured silhouette around the renderers of its object and children (selection, hover).</summary>
public sealed class Outline : Behaviour, IIndexedItem
{
    public Color color = new(1f, 0.85f, 0.2f);
    /// <summary>Outline thickness in world units.</summary>
    public float width = 0.06f;

    [RuntimeState] private int _slot;
    int IIndexedItem.ListSlot { get => _slot; set => _slot = value; }

    protected override void OnEnable() => GraphicsWorld.Of(GameEngine.Current).outlines.Add(this);
    protected override void OnDisable() => GameEngine.TryCurrent?.GetSystem<GraphicsWorld>()?.outlines.Remove(this);
}
