namespace Rubble.Game;

/// <summary>The names of the game's scenes, in build order.</summary>
public static class GameScenes
{
    public const string Splash = "Splash";
    public const string Menu = "StartScene";
    public const string Play = "MainGame";
}
