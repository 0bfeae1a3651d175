/*
 * Draw sizes a Raster to the ground's extent, feeds it the ground meshes and then each building's
 * pieces, and calls Resolve once at the end. Raster.Draw does two jobs per mesh: it fills the
 * upward-facing triangles into per-pixel height, colour and light arrays, and it collects tall
 * enough triangles in a list of shadow casters. Resolve turns that list into a depth map seen from
 * the sun, tests each pixel's stored height against it, and averages the samples down to the final
 * size. Shadows therefore depend on all meshes having been drawn before Resolve runs.
 */
namespace Rubble.Game;

/// <summary>
/// Renders a map's picture for the map choice: the real ground geometry and the real building shapes of the layout
/// seen from straight above (north, +z, up), lit by a low sun with cast shadows. A small software rasteriser does it
/// on the CPU, so pictures are made the same way with or without a window.
/// </summary>
public static class MapPicture
{
    public const int Width = 512;
    /// <summary>
    /// Samples per output pixel along each axis: a picture 512 wide is rasterised 1024 wide, and
    /// each output pixel averages 2 × 2 samples.
    /// </summary>
    private const int Supersample = 2;

    /// <summary>Direction the sunlight travels (from the south-west, high enough that towers do not darken whole blocks).</summary>
    private static readonly Vector3 SunDir = Vector3.Normalize(new Vector3(0.35f, -0.9f, 0.3f));

    /// <summary>
    /// The ground needs at least one road or block, because the extent of an empty one stays at its
    /// inverted float limits and gives no usable size.
    /// </summary>
    public static PixelBuffer Draw(GroundLayout ground, int groundSeed, MapBuildingBro layout, BuildingTypeCatalogue types, int width = Width)
    {
        var (ex0, ez0, ex1, ez1) = ground.Extent;
        const float margin = 6f;
        float wx0 = ex0 - margin, wx1 = ex1 + margin, wz0 = ez0 - margin, wz1 = ez1 + margin;
        // The height follows the world's proportions, so one scale serves both axes. An extent of
        // 600 × 300 becomes 612 × 312 with the margin, and at width 512 that gives 261 rows.
        int height = (int)MathF.Round((wz1 - wz0) * width / (wx1 - wx0));
        var raster = new Raster(width * Supersample, height * Supersample, wx0, wz1, width * Supersample / (wx1 - wx0));

        var geo = GroundBuilder.Build(ground, groundSeed);
        // The order matters where heights are equal: Fill lets the later triangle win, so props
        // cover water and water covers the surface.
        foreach (var kit in new[] { geo.Surface, geo.Water, geo.Props })
            foreach (var mesh in kit.ToMeshes("picture"))
                raster.Draw(mesh, Matrix4x4.Identity);

        // One shape per building type, built on first use and drawn again at each position.
        var shapes = new Dictionary<int, BuildingShape>();
        foreach (var b in layout.buildings)
        {
            // Buildings whose type is not in the catalogue are left out of the picture instead of
            // failing it.
            if (b.idBuilding < 0 || b.idBuilding >= types.types.Count) continue;
            if (!shapes.TryGetValue(b.idBuilding, out var shape))
                shapes[b.idBuilding] = shape = BuildingShapeBuilder.Build(types.types[b.idBuilding], types.cellPixels, paint: false);
            var at = Matrix4x4.CreateTranslation(b.pos);
            foreach (var piece in shape.pieces) raster.Draw(piece.mesh, at);
        }
        return raster.Resolve(Supersample);
    }

    /// <summary>An orthographic top-down rasteriser with a height buffer and sun shadows marched through it.</summary>
    private sealed class Raster
    {
        private readonly int _w, _h;
        private readonly float _x0, _z1, _scale;
        private readonly float[] _height;
        private readonly Vector3[] _color;
        private readonly float[] _light;

        public Raster(int w, int h, float x0, float z1, float scale)
        {
            _w = w; _h = h; _x0 = x0; _z1 = z1; _scale = scale;
            _height = new float[w * h];
            // Negative infinity marks a pixel that nothing has covered; any real height beats it,
            // and the shadow pass skips it.
            Array.Fill(_height, float.NegativeInfinity);
            _color = new Vector3[w * h];
            // Background for uncovered pixels. Their light stays 0, so they come out at 0.55 of
            // this colour.
            Array.Fill(_color, new Vector3(0.43f, 0.58f, 0.28f));
            _light = new float[w * h];
        }

        public void Draw(Mesh mesh, Matrix4x4 m)
        {
            var v = mesh.vertices; var n = mesh.normals; var c = mesh.colors; var t = mesh.triangles;
            bool hasColors = c.Length == v.Length;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                var a = Vector3.Transform(v[t[i]], m); var b = Vector3.Transform(v[t[i + 1]], m); var d = Vector3.Transform(v[t[i + 2]], m);
                var normal = Vector3.Cross(b - a, d - a);
                // With corners clockwise seen from the front, the cross product points out of the
                // face, so a positive Y means it is visible from above.
                if (normal.Y <= 1e-6f) continue; // seen edge-on or from below
                normal = Vector3.Normalize(normal);
                Vector3 col = Vector3.One;
                if (hasColors)
                {
                    Color c0 = c[t[i]], c1 = c[t[i + 1]], c2 = c[t[i + 2]];
                    // The mean of the corner colours paints the whole triangle flat; colours are
                    // not interpolated.
                    col = new Vector3(c0.r + c1.r + c2.r, c0.g + c1.g + c2.g, c0.b + c1.b + c2.b) / 3f;
                }
                float lambert = MathF.Max(0, Vector3.Dot(normal, -SunDir));
                Fill(a, b, d, col, lambert);
            }
            // Every triangle casts shadows, also the walls that the view from above does not show; flat ground casts none.
            if (mesh.bounds.max.Y < 0.3f) return;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                var a = Vector3.Transform(v[t[i]], m); var b = Vector3.Transform(v[t[i + 1]], m); var d = Vector3.Transform(v[t[i + 2]], m);
                if (MathF.Max(a.Y, MathF.Max(b.Y, d.Y)) < 0.3f) continue;
                _tris.Add((a, b, d));
            }
        }

        private void Fill(Vector3 a, Vector3 b, Vector3 c, Vector3 col, float lambert)
        {
            // World to raster pixels. Z is flipped because row 0 is the northern edge.
            Vector2 P(Vector3 p) => new((p.X - _x0) * _scale, (_z1 - p.Z) * _scale);
            var pa = P(a); var pb = P(b); var pc = P(c);
            int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
            int maxX = Math.Min(_w - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
            int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
            int maxY = Math.Min(_h - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
            // Twice the signed area. Dividing the edge values by it makes all three weights
            // positive inside the triangle, whichever way the corners wind on screen.
            float area = Edge(pa, pb, pc);
            if (MathF.Abs(area) < 1e-9f) return;
            for (int y = minY; y <= maxY; y++)
                for (int x = minX; x <= maxX; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float w0 = Edge(pb, pc, p) / area, w1 = Edge(pc, pa, p) / area, w2 = Edge(pa, pb, p) / area;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    float hgt = a.Y * w0 + b.Y * w1 + c.Y * w2;
                    int i = y * _w + x;
                    if (hgt < _height[i]) continue;
                    _height[i] = hgt;
                    _color[i] = col;
                    _light[i] = lambert;
                }
            static float Edge(Vector2 u, Vector2 v, Vector2 p) => (v.X - u.X) * (p.Y - u.Y) - (v.Y - u.Y) * (p.X - u.X);
        }

        /// <summary>Every drawn triangle, kept for the shadow pass.</summary>
        private readonly List<(Vector3 a, Vector3 b, Vector3 c)> _tris = new();

        /// <summary>
        /// Call it after the last Draw, with the same factor the raster's size was multiplied by.
        /// It also prunes the caster list.
        /// </summary>
        public PixelBuffer Resolve(int ss)
        {
            // Shadows: a depth picture seen from the sun, then every pixel compares its own depth with it.
            var L = SunDir;
            // Right and up span the plane perpendicular to the light. The cross product needs a
            // sun that is not exactly vertical, or it would have no length to normalise.
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, L));
            var up = Vector3.Cross(L, right);
            float minU = float.MaxValue, maxU = float.MinValue, minV = float.MaxValue, maxV = float.MinValue;
            // Only what can throw a shadow into the picture: casters up to 150 m beyond its edges.
            float ax0 = _x0 - 150, ax1 = _x0 + _w / _scale + 150, az0 = _z1 - _h / _scale - 150, az1 = _z1 + 150;
            // Distant casters would stretch the sun's view and cost resolution. The first corner
            // alone decides whether a triangle stays.
            _tris.RemoveAll(t => t.a.X < ax0 || t.a.X > ax1 || t.a.Z < az0 || t.a.Z > az1);
            void Extend(Vector3 p)
            {
                float u = Vector3.Dot(p, right), v = Vector3.Dot(p, up);
                minU = MathF.Min(minU, u); maxU = MathF.Max(maxU, u); minV = MathF.Min(minV, v); maxV = MathF.Max(maxV, v);
            }
            foreach (var (a, b, c) in _tris) { Extend(a); Extend(b); Extend(c); }
            // The picture's own corners on the ground, so every pixel finds itself in the sun's view.
            Extend(new Vector3(_x0, 0, _z1)); Extend(new Vector3(_x0 + _w / _scale, 0, _z1 - _h / _scale));
            Extend(new Vector3(_x0, 0, _z1 - _h / _scale)); Extend(new Vector3(_x0 + _w / _scale, 0, _z1));
            float k = _scale * 0.5f;
            int sw = Math.Clamp((int)((maxU - minU) * k) + 2, 1, 4096), sh = Math.Clamp((int)((maxV - minV) * k) + 2, 1, 4096);
            // Refits the scale to the clamped size. A span of 10000 units capped at 4096 cells
            // gives 4094 / 10000, about 0.41 cells per unit.
            k = MathF.Min(k, MathF.Min((sw - 2) / MathF.Max(1e-3f, maxU - minU), (sh - 2) / MathF.Max(1e-3f, maxV - minV)));
            var depth = new float[sw * sh];
            Array.Fill(depth, float.PositiveInfinity);
            // X and Y are depth-map cells, but Z stays in world units along the light, so smaller
            // means nearer the sun and the shadow tolerance does not vary with k.
            Vector3 S(Vector3 p) => new((Vector3.Dot(p, right) - minU) * k, (Vector3.Dot(p, up) - minV) * k, Vector3.Dot(p, L));
            foreach (var (a, b, c) in _tris)
            {
                var pa = S(a); var pb = S(b); var pc = S(c);
                float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
                if (MathF.Abs(area) < 1e-9f) continue;
                int x0 = Math.Max(0, (int)MathF.Min(pa.X, MathF.Min(pb.X, pc.X))), x1 = Math.Min(sw - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
                int y0 = Math.Max(0, (int)MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))), y1 = Math.Min(sh - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        float px = x + 0.5f, py = y + 0.5f;
                        float w0 = ((pc.X - pb.X) * (py - pb.Y) - (pc.Y - pb.Y) * (px - pb.X)) / area;
                        float w1 = ((pa.X - pc.X) * (py - pc.Y) - (pa.Y - pc.Y) * (px - pc.X)) / area;
                        float w2 = 1 - w0 - w1;
                        if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                        float d = pa.Z * w0 + pb.Z * w1 + pc.Z * w2;
                        ref float slot = ref depth[y * sw + x];
                        // Keeps the surface nearest the sun; cells no caster touches stay at
                        // infinity and shade nothing.
                        if (d < slot) slot = d;
                    }
            }
            var shadow = new float[_w * _h];
            for (int y = 0; y < _h; y++)
                for (int x = 0; x < _w; x++)
                {
                    int i = y * _w + x;
                    if (float.IsNegativeInfinity(_height[i])) continue;
                    // Inverts the projection in Fill at the pixel's centre, using the visible
                    // surface's height.
                    var world = new Vector3(_x0 + (x + 0.5f) / _scale, _height[i], _z1 - (y + 0.5f) / _scale);
                    var q = S(world);
                    int qx = (int)q.X, qy = (int)q.Y;
                    // The unsigned casts turn negative indices into huge ones, so one comparison
                    // checks both ends.
                    if ((uint)qx >= (uint)sw || (uint)qy >= (uint)sh) continue;
                    // The 0.6 unit tolerance keeps a surface from shadowing itself through the
                    // coarser depth cells.
                    if (q.Z > depth[qy * sw + qx] + 0.6f) shadow[i] = 1;
                }

            int ow = _w / ss, oh = _h / ss;
            var buf = new PixelBuffer(ow, oh);
            for (int y = 0; y < oh; y++)
                for (int x = 0; x < ow; x++)
                {
                    Vector3 sum = Vector3.Zero;
                    for (int sy = 0; sy < ss; sy++)
                        for (int sx = 0; sx < ss; sx++)
                        {
                            int i = (y * ss + sy) * _w + x * ss + sx;
                            // Ambient plus sunlight, of which shadow removes 55%. A flat roof has
                            // a lambert of about 0.89, giving 1.08 in sun and 0.79 in shadow.
                            float light = 0.55f + 0.6f * _light[i] * (1 - 0.55f * shadow[i]);
                            sum += _color[i] * light;
                        }
                    sum /= ss * ss;
                    // Light can reach 1.15, so channels are capped at 1, after averaging.
                    buf.pixels[y * ow + x] = new Color(MathF.Min(1, sum.X), MathF.Min(1, sum.Y), MathF.Min(1, sum.Z), 1);
                }
            return buf;
        }
    }
}
