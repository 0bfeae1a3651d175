namespace Rubble.Engine;

/// <summary>
/// A screen-space lens around a point of the world: the picture within <see cref="radius"/> of the object (seen from
/// the main camera) is bent outwards, as if light were pulled round a heavy mass, with a ring of ripples running
/// out from the centre. Drawn in the screen pass after the 3D scene, together with the other screen effects; the
/// nearest <see cref="GraphicsWorld.MaxLenses"/> enabled lenses are drawn. Headless the values are only state.
/// </summary>
public sealed class LensDistortion : Behaviour
{
    /// <summary>Radius of the bent area in world units around the object.</summary>
    public float radius = 20f;
    /// <summary>How far the picture is pushed outwards at the centre, as a share of the radius (0 = no lens).</summary>
    public float strength = 0.35f;
    /// <summary>Height of the ripples running through the lens (0 = a smooth lens).</summary>
    public float ripple = 0.25f;
    /// <summary>Ripples across the radius.</summary>
    public float rippleCount = 5f;
    /// <summary>How fast the ripples run outwards (cycles per second).</summary>
    public float rippleSpeed = 0.8f;
    /// <summary>Radius in world units of the middle left as it is (the body itself stays in view; 0 = none).</summary>
    public float coreRadius;

    protected override void OnEnable() => GraphicsWorld.Of(GameEngine.Current).lenses.Add(this);
    protected override void OnDisable() => GameEngine.TryCurrent?.GetSystem<GraphicsWorld>()?.lenses.Remove(this);
}

/// <summary>One lens as the screen pass draws it: centre and radius in pixels from the bottom-left.</summary>
public readonly record struct ScreenLens(Vector2 center, float radiusPixels, float strength, float ripple, float rippleCount, float rippleSpeed, float core = 0f);

public sealed partial class GraphicsWorld
{
    /// <summary>Lenses the screen pass draws at most (the ones nearest the camera).</summary>
    public const int MaxLenses = 4;

    internal readonly List<LensDistortion> lenses = new();

    /// <summary>The enabled lenses.</summary>
    public IReadOnlyList<LensDistortion> Lenses => lenses;

    /// <summary>
    /// The lenses in front of <paramref name="cam"/> as seen on a screen of the given size, nearest first, at most
    /// <see cref="MaxLenses"/>; lenses behind the camera, off screen or without strength are left out.
    /// </summary>
    public int ScreenLenses(Camera cam, int width, int height, Span<ScreenLens> into)
    {
        int n = 0;
        Span<float> depth = stackalloc float[MaxLenses];
        var camPos = cam.transform.position;
        var right = cam.transform.right;
        foreach (var l in lenses)
        {
            if (l.strength == 0f && l.ripple == 0f || l.radius <= 0f) continue;
            var c = l.transform.position;
            var v = cam.WorldToViewportPoint(c);
            if (v.Z <= cam.nearClipPlane) continue;
            var ve = cam.WorldToViewportPoint(c + right * l.radius);
            var s = new Vector2(v.X * width, v.Y * height);
            float r = new Vector2((ve.X - v.X) * width, (ve.Y - v.Y) * height).Length();
            if (r < 1f || s.X < -r || s.Y < -r || s.X > width + r || s.Y > height + r) continue;
            float d = Vector3.DistanceSquared(camPos, c);
            var lens = new ScreenLens(s, r, l.strength, l.ripple, l.rippleCount, l.rippleSpeed, Math.Clamp(l.coreRadius / l.radius, 0f, 0.9f));
            // Insert by distance, keeping the nearest ones.
            int at = n;
            while (at > 0 && depth[at - 1] > d) at--;
            if (at >= into.Length || at >= MaxLenses) continue;
            int last = Math.Min(n, Math.Min(into.Length, MaxLenses) - 1);
            for (int i = last; i > at; i--) { into[i] = into[i - 1]; depth[i] = depth[i - 1]; }
            into[at] = lens;
            depth[at] = d;
            if (n < Math.Min(into.Length, MaxLenses)) n++;
        }
        return n;
    }
}
