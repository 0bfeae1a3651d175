namespace Rubble.Game;

/// <summary>The persistent manager that carries the player's choices from scene to scene.</summary>
public sealed class GameManager : SingletonBindAlive<GameManager>
{
    public SaveAndLoad? saveNLoad;
    /// <summary>The play scene is to open in map-editor mode.</summary>
    public bool isEditor;
    /// <summary>Index of the chosen layout in the map catalogue.</summary>
    public int mapid;
    /// <summary>Maps started since the last rate-prompt check.</summary>
    public int ratePopCount;
    public bool isRateCoinVer;
    /// <summary>Custom maps saved in this run.</summary>
    public float countSaveMap;
}
