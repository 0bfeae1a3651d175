namespace Rubble.Game;

/// <summary>
/// Dropped things start at their template's height; over a tall building that height can be inside it. Such a
/// drop is lifted to just above the building's top, so it falls onto the roof instead of sticking in the walls.
/// </summary>
public static class DropClear
{
    public static void LiftOutOfBuildings(Transform t, float clearance)
    {
        var p = t.position;
        int mask = 1 << CityLayers.Building;
        if (!Physics.CheckSphere(p, clearance, mask)) return;
        // The highest roof under the middle and four points around it.
        float roof = float.MinValue;
        for (int i = 0; i < 5; i++)
        {
            var o = i == 0 ? Vector3.Zero : new Vector3(i == 1 ? clearance : i == 2 ? -clearance : 0f, 0f, i == 3 ? clearance : i == 4 ? -clearance : 0f);
            if (Physics.Raycast(new Vector3(p.X + o.X, 400f, p.Z + o.Z), -Vector3.UnitY, out var hit, 420f, mask, QueryTriggerInteraction.Ignore))
                roof = MathF.Max(roof, hit.point.Y);
        }
        if (roof > float.MinValue) t.position = new Vector3(p.X, MathF.Max(p.Y, roof + clearance + 1f), p.Z);
    }
}
