namespace Rubble.Game;

/// <summary>
/// Makes the template of a building type: the intact shape of <see cref="BuildingShapeBuilder"/>, broken up in
/// advance by the fracturing facility (its facade picture and colours stay on the outside of every chunk), with a
/// <see cref="BuildingController"/> that carries the type's id.
/// </summary>
public static class BuildingTemplateBuilder
{
    /// <summary>Colour of broken faces (raw concrete).</summary>
    public static readonly Color32 InteriorColor = new(152, 146, 138, 255);

    public static GameObject Build(BuildingTypeCatalogue catalogue, int id, IEnumerable<Action<GameObject>>? decorators = null)
    {
        var type = catalogue.types[id];
        // The shape with its facade in the city's shared atlas: every building draws with the same two materials.
        var shape = FacadeAtlas.Of(catalogue).Shape(id);
        var root = GameObject.CreateTemplate(type.name);
        root.layer = CityLayers.Building;
        var controller = root.AddComponent<BuildingController>();
        controller.idBuilding = id;
        var fractured = FracturedObject.Build(root, Source(shape), shape.material);
        controller.fracturedObj = fractured;
        fractured.structural = type.structural;
        fractured.structuralMaterial = StructuralMaterial.Named(type.material) ?? StructuralMaterial.Concrete();
        if (decorators != null)
            foreach (var decorate in decorators) decorate(root);
        return root;
    }

    /// <summary>What the fracturing cuts: every part of the shape as a convex solid, with the type's chunk target.</summary>
    public static FractureSource Source(BuildingShape shape)
    {
        var t = shape.type;
        var source = new FractureSource
        {
            storeyHeight = t.tiers[0].storeyHeight,
            targetChunks = t.chunks,
            seed = t.seed * 1031 + t.id,
            irregularity = 0.55f,
            minChunkSize = 0.9f,
            interiorUv = shape.whiteUv,
            interiorColor = InteriorColor,
        };
        foreach (var piece in shape.pieces) source.solids.Add(ToSolid(piece.mesh));
        return source;
    }

    /// <summary>
    /// A closed convex mesh as a solid: its triangles grouped by plane into polygons, corners ordered clockwise seen
    /// from outside, each with its texture coordinate; the colour of a face is that of its first corner.
    /// </summary>
    public static ConvexSolid ToSolid(Mesh mesh)
    {
        var v = mesh.vertices; var uv = mesh.uv; var col = mesh.colors; var t = mesh.triangles;
        var planes = new List<(Vector3 n, float d, List<int> corners)>();
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var cross = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (cross.LengthSquared() < 1e-10f) continue;
            var n = Vector3.Normalize(cross);
            float d = Vector3.Dot(n, v[t[i]]);
            int k = planes.FindIndex(p => Vector3.Dot(p.n, n) > 0.9999f && MathF.Abs(p.d - d) < 1e-3f);
            if (k < 0) { planes.Add((n, d, new List<int>())); k = planes.Count - 1; }
            var list = planes[k].corners;
            for (int j = 0; j < 3; j++)
            {
                int idx = t[i + j];
                if (!list.Exists(q => Vector3.DistanceSquared(v[q], v[idx]) < 1e-8f)) list.Add(idx);
            }
        }
        var solid = new ConvexSolid();
        foreach (var (n, _, corners) in planes)
        {
            var centre = Vector3.Zero;
            foreach (var q in corners) centre += v[q];
            centre /= corners.Count;
            var a = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
            var bu = Vector3.Normalize(Vector3.Cross(a, n));
            var bv = Vector3.Cross(n, bu);
            // Counter-clockwise about the normal (seen from outside) is the engine's front-face order.
            corners.Sort((p, q) => MathF.Atan2(Vector3.Dot(v[p] - centre, bv), Vector3.Dot(v[p] - centre, bu))
                .CompareTo(MathF.Atan2(Vector3.Dot(v[q] - centre, bv), Vector3.Dot(v[q] - centre, bu))));
            solid.faces.Add(new SolidFace
            {
                corners = corners.Select(q => v[q]).ToArray(),
                uv = corners.Select(q => q < uv.Length ? uv[q] : default).ToArray(),
                color = col.Length > 0 ? col[corners[0]] : ChunkMesh.OutsideColor,
            });
        }
        return solid;
    }
}
