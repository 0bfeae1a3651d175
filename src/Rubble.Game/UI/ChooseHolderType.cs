namespace Rubble.Game;

/// <summary>The arsenal's category panels (the HUD's tabs); <see cref="None"/> marks no panel as open.</summary>
public enum ChooseHolderType
{
    ChooseRocketHolder = 0,
    ChooseMonsterHolder = 1,
    ChooseDisasterHolder = 2,
    ChoosePlaneHolder = 3,
    ChooseUniverseHolder = 4,
    None = 5,
}

/// <summary>The building categories of the map editor's tabs; <see cref="None"/> marks no tab as open.</summary>
public enum ChooseBuildingHolderType
{
    ChooseBuilding1Holder = 0,
    ChooseBuilding2Holder = 1,
    ChooseBuilding3Holder = 2,
    None = 3,
}
