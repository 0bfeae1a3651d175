namespace Rubble.Game;

/// <summary>
/// Puts the arsenal into the game: registers its templates, decorates the building templates with their fire, and
/// adds the launchers and their launch points to the play scene.
/// </summary>
public static class ArsenalInstaller
{
    /// <summary>Name of the play-scene object that holds every launcher ("Launcher/&lt;item&gt;") and the launch points.</summary>
    public const string RootName = "Arsenal";

    /// <summary>
    /// Launch points around the city edge, high up: the first three serve rockets, helicopters, buses and meteors,
    /// the salvo uses all of them.
    /// </summary>
    public static readonly Vector3[] LaunchPoints =
    {
        new(-170f, 130f, -230f),
        new(170f, 130f, -230f),
        new(0f, 170f, -260f),
        new(-240f, 110f, 40f),
        new(240f, 110f, 40f),
    };

    // Engines that did not install the arsenal (tests of other parts) get a play scene without it.
    private static readonly Action<SceneParts> s_buildPlay = parts =>
    {
        if (GameEngine.Current.Resources.Has(ArsenalContent.Rocket)) BuildPlay(parts);
    };

    public static void Install(GameEngine engine)
    {
        ArsenalLayers.Name();
        ArsenalContent.Register(engine.Resources);
        DisasterContent.Register(engine.Resources);
        AircraftContent.Register(engine.Resources);
        // The monsters' definitions name the cast's templates.
        CharacterInstaller.Register(engine.Resources);
        // The city's building templates get their fire as they are made (the list is process-wide: add once).
        if (!CityContent.TemplateDecorators.Contains(s_decorate)) CityContent.TemplateDecorators.Add(s_decorate);
        // The scene builders are process-wide (the hook reads the running engine's resources when it runs): once.
        if (!GameSceneBuilders.Extensions.TryGetValue(GameScenes.Play, out var list) || !list.Contains(s_buildPlay))
            GameSceneBuilders.Extend(GameScenes.Play, s_buildPlay);
    }

    private static readonly Action<GameObject> s_decorate = root =>
    {
        if (GameEngine.Current.Resources.Has(ArsenalContent.ImpactP)) DecorateBuilding(root);
    };

    /// <summary>The building templates' decorator: their detach notification lights the building's fire.</summary>
    public static void DecorateBuilding(GameObject templateRoot) =>
        FireBuildingSpawn.Decorate(templateRoot, Resources.Load<GameObject>(ArsenalContent.ImpactP), Resources.Load<GameObject>(ArsenalContent.BuildingFire));

    /// <summary>
    /// Adds the arsenal to the play scene being built: the launch points, the one tap dispatch, and for every item
    /// whose definition names a behaviour, the object "Launcher/&lt;item&gt;" with that behaviour, its template fields
    /// filled from the definition's paths (and its launch points, if it takes them), set up.
    /// </summary>
    public static GameObject BuildPlay(SceneParts parts)
    {
        var root = new GameObject(RootName);
        var pointsRoot = root.CreateChild("LaunchPoints");
        var points = new List<Transform>();
        for (int i = 0; i < LaunchPoints.Length; i++)
        {
            var p = pointsRoot.CreateChild(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            p.transform.position = LaunchPoints[i];
            points.Add(p.transform);
        }
        if (parts.gameController != null) parts.gameController.pointTrap = Resources.Load<GameObject>(ArsenalContent.PointTrap);
        root.AddComponent<TapDispatch>();
        root.AddComponent<SelectionTrap>().hoverIcon = Resources.Load<GameObject>(SelectionTrap.MarkerPath);
        var items = ArsenalItems.Current;
        items.CheckTemplates(GameEngine.Current.Resources);
        foreach (var item in items.All)
            if (item.launcher != null) AddBehaviour(root, item, points);
        return root;
    }

    /// <summary>The object of one item's behaviour under <paramref name="root"/>, configured by its definition.</summary>
    public static Component AddBehaviour(GameObject root, ItemDefinition item, List<Transform> launchPoints)
    {
        var rules = item.launcher ?? throw new ArgumentException($"Arsenal item {item.item} has no behaviour.", nameof(item));
        var go = root.CreateChild("Launcher/" + item.item);
        var behaviour = go.AddComponent(rules.behaviour);
        if (behaviour is TapLauncher launcher) launcher.item = item.item;
        var type = behaviour.GetType();
        foreach (var (field, path) in item.templates) type.GetField(field)!.SetValue(behaviour, Resources.Load<GameObject>(path));
        if (rules.launchPoints) type.GetField("pos")!.SetValue(behaviour, new List<Transform>(launchPoints));
        (behaviour as IItemBehaviour)?.SetUp(item);
        return behaviour;
    }
}
