namespace Rubble.Game;

/// <summary>
/// Makes the template of a building type: the intact shape of <see cref="BuildingShapeBuilder"/>, broken up in
/// advance by the fracturing facility, with a <see cref="BuildingController"/> that carries the type's id.
/// </summary>
public static class BuildingTemplateBuilder
{
    public static GameObject Build(BuildingTypeCatalogue catalogue, int id, CityMaterials materials)
    {
        var type = catalogue.types[id];
        var shape = BuildingShapeBuilder.Build(type, catalogue.cellPixels);
        var root = GameObject.CreateTemplate(type.name);
        root.layer = CityLayers.Building;
        var controller = root.AddComponent<BuildingController>();
        controller.idBuilding = id;
        foreach (var piece in shape.pieces)
        {
            var child = root.CreateChild(piece.name);
            child.layer = CityLayers.Building;
            var mr = child.AddComponent<MeshRenderer>();
            mr.mesh = piece.mesh;
            mr.sharedMaterial = shape.material;
        }
        return root;
    }
}
