namespace Rubble.Game;

/// <summary>
/// Puts the ad layer on the persistent "GameManager" object: the manager with the key and unit ids of
/// Settings/ads.json, the bridge, the banner helper and the house-ad card. The layer starts once the object wakes
/// (the desktop build has no consent step before it).
/// </summary>
public static class AdsInstaller
{
    private static readonly Action<GameObject> s_persistent = go => AddTo(go);
    private static readonly Action<SceneParts> s_play = _ => new GameObject("AdsControllerEditor").AddComponent<AdsControllerEditor>();

    public static void Install(GameEngine engine)
    {
        LocalAdService.Of(engine);
        if (!GameBootstrap.PersistentParts.Contains(s_persistent)) GameBootstrap.PersistentParts.Add(s_persistent);
        if (!GameSceneBuilders.Extensions.TryGetValue(GameScenes.Play, out var list) || !list.Contains(s_play))
            GameSceneBuilders.Extend(GameScenes.Play, s_play);
    }

    public static AdsBridge AddTo(GameObject persistent)
    {
        var file = AdsSettings.File;
        var manager = persistent.AddComponent<AdsManager>();
        manager.sdkKey = file.sdkKey;
        manager.bannerAdUnitID = file.bannerAdUnitID;
        manager.adUnitIdInter = file.adUnitIdInter;
        manager.adUnitIdReward = file.adUnitIdReward;
        manager.appOpenId = file.appOpenId;
        var bridge = persistent.AddComponent<AdsBridge>();
        bridge.adsManager = manager;
        persistent.AddComponent<ShowBanner>();
        persistent.AddComponent<HouseAdCard>();
        persistent.AddComponent<AdsStarter>();
        return bridge;
    }
}

/// <summary>Starts the ad layer when the persistent objects wake.</summary>
public sealed class AdsStarter : MonoBehaviour
{
    protected override void Start()
    {
        if (AdsBridge.instance != null) AdsBridge.instance.InitAds();
    }
}
