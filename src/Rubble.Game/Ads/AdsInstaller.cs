namespace Rubble.Game;

/// <summary>
/// Puts the ad layer and the publisher bridge on the persistent "GameManager" object: the manager with the key and
/// unit ids of Settings/ads.json, the ad bridge, the banner helper, the house-ad card, and the publisher's bridge with
/// its analytics wrapper, consent step and form, cross-promotion card and connectivity probe. The ads start once the
/// consent step has finished (<see cref="GDPRScript"/>).
/// </summary>
public static class AdsInstaller
{
    private static readonly Action<GameObject> s_persistent = go => AddTo(go);
    private static readonly Action<SceneParts> s_play = _ => new GameObject("AdsControllerEditor").AddComponent<AdsControllerEditor>();

    public static void Install(GameEngine engine)
    {
        LocalAdService.Of(engine);
        RatePromptContent.Register(engine.Resources);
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
        AddPublisher(persistent);
        return bridge;
    }

    public static TavrinBridge AddPublisher(GameObject persistent)
    {
        var publisher = persistent.AddComponent<TavrinBridge>();
        publisher.url = PublisherSettings.File.storeUrl;
        publisher.analytics = persistent.AddComponent<AnalyticsManager>();
        publisher.gdpr = persistent.AddComponent<GDPRScript>();
        publisher.gdpr.test = PublisherSettings.File.consent.test;
        publisher.promo = persistent.AddComponent<PromotionManager>();
        persistent.AddComponent<ConsentForm>();
        persistent.AddComponent<CheckNetwork>();
        return publisher;
    }
}
