namespace Rubble.Engine;

/// <summary>How a bolt is shaped: how jagged its channel is and how it forks.</summary>
public sealed class BoltSettings
{
    /// <summary>Halvings of the channel: a stroke has 2^generations segments (the main channel).</summary>
    public int generations = 6;
    /// <summary>Sideways kink of the first halving, as a share of the stroke's length; each halving halves it.</summary>
    public float jaggedness = 0.16f;
    /// <summary>Chance that a point of a stroke starts a fork (never the two ends).</summary>
    public float branchChance = 0.12f;
    /// <summary>A fork's length as a share of what is left of its parent stroke below the fork.</summary>
    public float branchLength = 0.45f;
    /// <summary>Largest angle in degrees between a fork and its parent's direction.</summary>
    public float branchSpread = 40f;
    /// <summary>How many times forks fork again (0: forks off the main channel only).</summary>
    public int maxDepth = 1;
    /// <summary>Upper limit of strokes in one bolt (main channel included).</summary>
    public int maxStrokes = 24;
}

/// <summary>One polyline of a bolt: the main channel (depth 0) or a fork.</summary>
public sealed class BoltStroke
{
    public Vector3[] points = Array.Empty<Vector3>();
    /// <summary>0 for the main channel, 1 for its forks, 2 for theirs.</summary>
    public int depth;
    /// <summary>The stroke it forks from (−1 for the main channel) and the index of the point it leaves from.</summary>
    public int parent = -1, parentPoint = -1;
}

/// <summary>A generated bolt: the main channel first, then its forks.</summary>
public sealed class Bolt
{
    public readonly List<BoltStroke> strokes = new();
    public BoltStroke Main => strokes[0];
}

/// <summary>
/// Makes jagged, forking lightning bolts by midpoint displacement: the straight stroke is halved again and again,
/// each new midpoint pushed sideways by a random share of its segment's length, and some points start shorter
/// forks that bend away from the channel and are shaped the same way. A new random source (or seed) gives a new
/// bolt; the same one gives the same bolt.
/// </summary>
public static class BoltGenerator
{
    public static Bolt Generate(Vector3 from, Vector3 to, System.Random random, BoltSettings? settings = null)
    {
        var s = settings ?? new BoltSettings();
        var bolt = new Bolt();
        bolt.strokes.Add(new BoltStroke { points = Stroke(from, to, Math.Max(0, s.generations), s.jaggedness, random), depth = 0 });
        // Forks of every stroke, breadth first, so the main channel forks before the forks do.
        for (int k = 0; k < bolt.strokes.Count; k++)
        {
            var parent = bolt.strokes[k];
            if (parent.depth > s.maxDepth) continue;
            var pts = parent.points;
            float total = Length(pts);
            float walked = 0f;
            for (int i = 1; i < pts.Length - 1; i++)
            {
                walked += Vector3.Distance(pts[i - 1], pts[i]);
                if (bolt.strokes.Count >= s.maxStrokes) return bolt;
                if (random.NextDouble() >= s.branchChance) continue;
                float left = total - walked;
                float length = left * s.branchLength * (0.6f + 0.4f * (float)random.NextDouble());
                if (length < 1e-3f) continue;
                var dir = Vector3.Normalize(pts[^1] - pts[i]);
                var forkDir = Deflect(dir, s.branchSpread * (0.35f + 0.65f * (float)random.NextDouble()), random);
                int gens = Math.Max(1, s.generations - 1 - parent.depth);
                bolt.strokes.Add(new BoltStroke
                {
                    points = Stroke(pts[i], pts[i] + forkDir * length, gens, s.jaggedness, random),
                    depth = parent.depth + 1,
                    parent = k,
                    parentPoint = i,
                });
            }
        }
        return bolt;
    }

    /// <summary>A jagged polyline from a to b with 2^generations segments; the ends stay exactly where they are.</summary>
    public static Vector3[] Stroke(Vector3 a, Vector3 b, int generations, float jaggedness, System.Random random)
    {
        int segments = 1 << Math.Clamp(generations, 0, 12);
        var pts = new Vector3[segments + 1];
        pts[0] = a;
        pts[segments] = b;
        var axis = b - a;
        float length = axis.Length();
        var dir = length > 1e-6f ? axis / length : Vector3.UnitY;
        // Two directions across the stroke to kink in.
        var side = MathUtil.NormalizedOrZero(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX));
        var side2 = Vector3.Cross(dir, side);
        float offset = jaggedness * length;
        for (int step = segments; step > 1; step /= 2)
        {
            for (int i = 0; i < segments; i += step)
            {
                int mid = i + step / 2;
                var m = (pts[i] + pts[i + step]) * 0.5f;
                float u = ((float)random.NextDouble() * 2f - 1f) * offset, v = ((float)random.NextDouble() * 2f - 1f) * offset;
                pts[mid] = m + side * u + side2 * v;
            }
            offset *= 0.5f;
        }
        return pts;
    }

    /// <summary>The total length of a polyline.</summary>
    public static float Length(IReadOnlyList<Vector3> points)
    {
        float l = 0f;
        for (int i = 1; i < points.Count; i++) l += Vector3.Distance(points[i - 1], points[i]);
        return l;
    }

    /// <summary>A unit direction <paramref name="degrees"/> away from <paramref name="dir"/>, turned to a random side.</summary>
    private static Vector3 Deflect(Vector3 dir, float degrees, System.Random random)
    {
        var side = MathUtil.NormalizedOrZero(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX));
        var side2 = Vector3.Cross(dir, side);
        float around = (float)random.NextDouble() * MathF.Tau;
        var perp = side * MathF.Cos(around) + side2 * MathF.Sin(around);
        float a = degrees * MathUtil.Deg2Rad;
        return Vector3.Normalize(dir * MathF.Cos(a) + perp * MathF.Sin(a));
    }
}

/// <summary>
/// Draws a <see cref="Bolt"/> as glowing lines: per stroke a thin bright core and a wide faint glow around it
/// (<see cref="LineRenderer"/>s on children of this object, made as needed and reused for the next bolt), thinner
/// and dimmer for forks. World-space points.
/// </summary>
public sealed class BoltLines : Behaviour
{
    /// <summary>Width of the main channel's core; forks are <see cref="forkWidthFactor"/> as wide per depth.</summary>
    public float width = 0.8f;
    public float forkWidthFactor = 0.55f;
    public Color color = new(0.92f, 0.95f, 1f, 1f);
    /// <summary>The glow around the core: its width as a multiple of the core's, and its colour (alpha included).</summary>
    public float glowWidthFactor = 5f;
    public Color glowColor = new(0.45f, 0.55f, 1f, 0.35f);
    /// <summary>Brightness of forks relative to the channel, per depth.</summary>
    public float forkFade = 0.7f;
    public Material? material;

    [RuntimeState] private List<LineRenderer>? _lines;
    [RuntimeState] private Bolt? _bolt;

    /// <summary>The bolt shown now (null when hidden).</summary>
    public Bolt? Shown => _bolt;

    /// <summary>The core line of each stroke shown now, main channel first.</summary>
    public IEnumerable<LineRenderer> Cores
    {
        get
        {
            if (_lines == null || _bolt == null) yield break;
            for (int i = 0; i < _bolt.strokes.Count; i++) yield return _lines[2 * i];
        }
    }

    /// <summary>Shows <paramref name="bolt"/> at <paramref name="brightness"/> (1 = full), hiding what was shown before.</summary>
    public void Show(Bolt bolt, float brightness = 1f)
    {
        _lines ??= new List<LineRenderer>();
        while (_lines.Count < 2 * bolt.strokes.Count)
        {
            var go = gameObject.CreateChild((_lines.Count % 2 == 0 ? "Core" : "Glow") + _lines.Count / 2);
            var lr = go.AddComponent<LineRenderer>();
            lr.useWorldSpace = true;
            lr.castShadows = false;
            _lines.Add(lr);
        }
        for (int i = 0; i < bolt.strokes.Count; i++)
        {
            var stroke = bolt.strokes[i];
            float w = width * MathF.Pow(forkWidthFactor, stroke.depth);
            float tail = stroke.depth == 0 ? 0.6f : 0.15f;
            for (int k = 0; k < 2; k++)
            {
                var line = _lines[2 * i + k];
                line.sharedMaterial = material;
                line.SetPositions(stroke.points);
                float lw = k == 0 ? w : w * glowWidthFactor;
                line.startWidth = lw;
                line.endWidth = lw * tail;
                line.gameObject.SetActive(true);
            }
        }
        for (int i = 2 * bolt.strokes.Count; i < _lines.Count; i++) _lines[i].gameObject.SetActive(false);
        _bolt = bolt;
        SetBrightness(brightness);
    }

    /// <summary>Dims (or brightens) what is shown, 1 = full.</summary>
    public void SetBrightness(float brightness)
    {
        if (_lines == null || _bolt == null) return;
        for (int i = 0; i < _bolt.strokes.Count; i++)
        {
            var stroke = _bolt.strokes[i];
            float k = MathF.Pow(forkFade, stroke.depth) * brightness;
            float end = stroke.depth == 0 ? 1f : 0.3f;
            var core = _lines[2 * i];
            core.startColor = new Color(color.r, color.g, color.b, color.a * k);
            core.endColor = new Color(color.r, color.g, color.b, color.a * k * end);
            var glow = _lines[2 * i + 1];
            glow.startColor = new Color(glowColor.r, glowColor.g, glowColor.b, glowColor.a * k);
            glow.endColor = new Color(glowColor.r, glowColor.g, glowColor.b, glowColor.a * k * end);
        }
    }

    /// <summary>Hides every stroke.</summary>
    public void Hide()
    {
        if (_lines != null) foreach (var l in _lines) l.gameObject.SetActive(false);
        _bolt = null;
    }
}
