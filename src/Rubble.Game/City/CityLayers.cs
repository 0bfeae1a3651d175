namespace Rubble.Game;

/// <summary>The physics layers the city uses; named when the city's content is registered.</summary>
public static class CityLayers
{
    /// <summary>Roads, pavements, parks and the open country.</summary>
    public const int Ground = 8;
    /// <summary>Building chunks (intact and detached).</summary>
    public const int Building = 9;
    /// <summary>The cars of the traffic.</summary>
    public const int Vehicle = 10;

    public const string GroundName = "Ground";
    public const string BuildingName = "Building";
    public const string VehicleName = "Vehicle";

    public static void Name()
    {
        LayerMask.SetLayerName(Ground, GroundName);
        LayerMask.SetLayerName(Building, BuildingName);
        LayerMask.SetLayerName(Vehicle, VehicleName);
    }
}
