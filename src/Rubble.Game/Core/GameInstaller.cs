namespace Rubble.Game;

/// <summary>Hooks the game into a fresh engine: content loaders, resources and the scenes in build order.</summary>
public static class GameInstaller
{
    /// <summary>Registers everything; the caller loads the first scene (build index 0, the splash).</summary>
    public static void Install(GameEngine engine)
    {
        PhysicsWorld.Install(engine);
        GameResources.Register(engine);
        // The arsenal's definitions are read and checked now: a wrong name in them stops the game at start-up.
        engine.Resources.Load<ArsenalItems>(ArsenalItems.ResourcePath);
        CityContent.Register(engine.Resources);
        AdsInstaller.Install(engine);
        EditorContent.Install();
        DesktopWindow.Install();
        StatsContent.Install();
        PhotoContent.Install();
        engine.Scenes.Add(GameScenes.Splash, GameSceneBuilders.BuildSplash);
        engine.Scenes.Add(GameScenes.Menu, GameSceneBuilders.BuildMenu);
        engine.Scenes.Add(GameScenes.Play, GameSceneBuilders.BuildPlay);
    }
}
