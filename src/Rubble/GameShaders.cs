using Rubble.Engine;
using Rubble.Engine.Raylib;

namespace Rubble;

/// <summary>Compiles the game's own interface shaders in the open window (headless there is nothing to compile).</summary>
public static class GameShaders
{
    public static void Install(GameEngine engine)
    {
        if (RaylibHost.Current == null) return;
        foreach (var (name, fragment) in Rubble.Game.ScreenShaders.All)
            if (!RaylibResources.TryGetShader(name, out _)) RaylibResources.RegisterShader(name, null, fragment);
    }
}
