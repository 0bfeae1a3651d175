namespace Rubble.Game;

/// <summary>A category panel: its tab, its controller, its title and colour. Its cards come from the item definitions.</summary>
public sealed record HudPanel(ChooseHolderType type, Type controller, TextId title, Color color);

/// <summary>The HUD's five category panels, in tab order; which items each offers is in <see cref="ArsenalItems"/>.</summary>
public static class HudCatalogue
{
    public static readonly HudPanel[] Panels =
    {
        new(ChooseHolderType.ChooseRocketHolder, typeof(RocketHolderController), TextId.TabRockets, Color.FromHex("#FF6B3D")),
        new(ChooseHolderType.ChooseMonsterHolder, typeof(MonsterHolderController), TextId.TabMonsters, Color.FromHex("#43B55F")),
        new(ChooseHolderType.ChooseDisasterHolder, typeof(DisasterHolderController), TextId.TabDisasters, Color.FromHex("#3B9CF6")),
        new(ChooseHolderType.ChoosePlaneHolder, typeof(PlaneHolderrController), TextId.TabAircraft, Color.FromHex("#F5B82E")),
        new(ChooseHolderType.ChooseUniverseHolder, typeof(UniverseHolderController), TextId.TabSpace, Color.FromHex("#9B6BFF")),
    };

    /// <summary>The controller class of a panel.</summary>
    public static Type ControllerOf(ChooseHolderType panel) =>
        Panels.FirstOrDefault(p => p.type == panel)?.controller ?? throw new ArgumentOutOfRangeException(nameof(panel), panel, "not a category panel");

    /// <summary>The card's object name: "Item/" and the item, with "#2" on a panel that offers another panel's item.</summary>
    public static string CardName(RocketType item, bool second) => "Item/" + item + (second ? "#2" : "");
}
