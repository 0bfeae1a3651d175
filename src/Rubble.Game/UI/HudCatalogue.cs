namespace Rubble.Game;

/// <summary>One item button of a category panel: the item, the panel operation that chooses it, the event that
/// reaches that operation instead (when the panel listens to one), and the panel's cooldown image field it shows.</summary>
public sealed record HudItem(RocketType type, string choose, EventID chooseEvent = EventID.None, string? cooldownImage = null)
{
    /// <summary>The button's object name: "Item/" and the item, with "#2" for the second button of an item.</summary>
    public string ObjectName(bool second) => "Item/" + type + (second ? "#2" : "");
}

/// <summary>A category panel: its tab, its controller, its colour and its items in button order.</summary>
public sealed record HudPanel(ChooseHolderType type, Type controller, string title, Color color, HudItem[] items);

/// <summary>Which item buttons each panel of the HUD carries.</summary>
public static class HudCatalogue
{
    public static readonly HudPanel[] Panels =
    {
        new(ChooseHolderType.ChooseRocketHolder, typeof(RocketHolderController), "火箭", Color.FromHex("#FF6B3D"), new HudItem[]
        {
            new(RocketType.Rocket, nameof(RocketHolderController.ChoseRocket), cooldownImage: nameof(RocketHolderController.rocketCooldownImg)),
            new(RocketType.ManyRocket, nameof(RocketHolderController.ChoseManyRockets), cooldownImage: nameof(RocketHolderController.manyRocketsCooldownImg)),
            new(RocketType.Nuclear, nameof(RocketHolderController.ChoseNuclearBomb), EventID.NuclearBtn, nameof(RocketHolderController.nuclearCooldownImg)),
            new(RocketType.Bomb, nameof(RocketHolderController.ChoseBomb), cooldownImage: nameof(RocketHolderController.bombCooldownImg)),
            new(RocketType.BombC4, nameof(RocketHolderController.ChoseC4), EventID.C4ChoseBtn, nameof(RocketHolderController.C4CooldownImg)),
            new(RocketType.Bombi, nameof(RocketHolderController.ChoseBombi), cooldownImage: nameof(RocketHolderController.BombiCooldownImg)),
            new(RocketType.FPSBazoka, nameof(RocketHolderController.ChoseFPSBazoka)),
        }),
        new(ChooseHolderType.ChooseMonsterHolder, typeof(MonsterHolderController), "怪兽", Color.FromHex("#43B55F"), new HudItem[]
        {
            new(RocketType.Dinasaur, nameof(MonsterHolderController.ChoseDinasaur), cooldownImage: nameof(MonsterHolderController.dinasaurCooldownImg)),
            new(RocketType.FlyDinasaur, nameof(MonsterHolderController.ChoseFlyDinasaur), cooldownImage: nameof(MonsterHolderController.flyDinasaurCooldownImg)),
            new(RocketType.Mamut, nameof(MonsterHolderController.ChooseMamut), cooldownImage: nameof(MonsterHolderController.MamutCooldownImg)),
            new(RocketType.Godzilla, nameof(MonsterHolderController.ChooseGodzilla), EventID.ChooseMamutBtn, nameof(MonsterHolderController.GodzillaCooldownImg)),
            new(RocketType.KingKong, nameof(MonsterHolderController.ChooseKong), EventID.ChooseKongBtn, nameof(MonsterHolderController.KongCooldownImg)),
            new(RocketType.GiantWorm, nameof(MonsterHolderController.ChooseGiantWorm), cooldownImage: nameof(MonsterHolderController.giantWormCooldownImg)),
            new(RocketType.TPSGodzilla, nameof(MonsterHolderController.ChooseTPSGodzilla), EventID.ChooseGodzillaBtn),
            new(RocketType.TPSDinasaur, nameof(MonsterHolderController.ChooseTPSDinasaur)),
            new(RocketType.TPSGiantGolum, nameof(MonsterHolderController.ChooseTPSGolem), EventID.ChooseTPSGolemBtn),
            new(RocketType.TPSMamut, nameof(MonsterHolderController.ChooseTPSMamut)),
            new(RocketType.TPSKong, nameof(MonsterHolderController.ChooseTPSKong)),
            new(RocketType.TPSWorm, nameof(MonsterHolderController.ChooseTPSWorm), EventID.ChooseWormBtn),
            new(RocketType.TPSDragonFire, nameof(MonsterHolderController.ChooseTPSDinaFire), EventID.ChooseDinaFireBtn),
            new(RocketType.TPSHulk, nameof(MonsterHolderController.ChooseTPSHulk)),
        }),
        new(ChooseHolderType.ChooseDisasterHolder, typeof(DisasterHolderController), "灾害", Color.FromHex("#3B9CF6"), new HudItem[]
        {
            new(RocketType.Earthquake, nameof(DisasterHolderController.ChoseEarthquake), cooldownImage: nameof(DisasterHolderController.earthquakeCooldownImg)),
            new(RocketType.Lightning, nameof(DisasterHolderController.ChoseLightning), cooldownImage: nameof(DisasterHolderController.lightningCooldownImg)),
            new(RocketType.MultiLightning, nameof(DisasterHolderController.ChoseMultiLightning), EventID.ChooseMultiLighting, nameof(DisasterHolderController.multiLightningCooldownImg)),
            new(RocketType.Tornado, nameof(DisasterHolderController.ChoseTornado), cooldownImage: nameof(DisasterHolderController.tornadoCooldownImg)),
            new(RocketType.SpikeWheel, nameof(DisasterHolderController.ChoseSpikeWheel), cooldownImage: nameof(DisasterHolderController.spikeWheelCooldownImg)),
            new(RocketType.GasTank, nameof(DisasterHolderController.ChoseGasTank), cooldownImage: nameof(DisasterHolderController.gasCooldownImg)),
            new(RocketType.RainKick, nameof(DisasterHolderController.ChoseRainKick), EventID.ChooseRainKick, nameof(DisasterHolderController.rainKickCooldownImg)),
            new(RocketType.TPSTornado, nameof(DisasterHolderController.ChooseTPSTornado)),
            new(RocketType.PlaneBomb, nameof(DisasterHolderController.ChosePlaneBomb)),
            new(RocketType.PlaneShoot, nameof(DisasterHolderController.ChosePlaneShoot)),
            new(RocketType.MagneticStorm, nameof(DisasterHolderController.ChoseMagneticStorm)),
            new(RocketType.Meteor, nameof(DisasterHolderController.ChoseMeteor)),
            new(RocketType.UFO, nameof(DisasterHolderController.ChoseUFO)),
            new(RocketType.BlackHole, nameof(DisasterHolderController.ChoseBlackhole)),
            new(RocketType.Balloon, nameof(DisasterHolderController.ChoseBalloon)),
            new(RocketType.Sunray, nameof(DisasterHolderController.ChoseSunRay)),
        }),
        new(ChooseHolderType.ChoosePlaneHolder, typeof(PlaneHolderrController), "飞机", Color.FromHex("#F5B82E"), new HudItem[]
        {
            new(RocketType.PlaneBomb, nameof(PlaneHolderrController.ChosePlaneBomb), cooldownImage: nameof(PlaneHolderrController.planeBombCooldownImg)),
            new(RocketType.PlaneShoot, nameof(PlaneHolderrController.ChosePlaneShoot), cooldownImage: nameof(PlaneHolderrController.planeShootCooldownImg)),
            new(RocketType.UFO, nameof(PlaneHolderrController.ChoseUFO), cooldownImage: nameof(PlaneHolderrController.uFOCooldownImg)),
            new(RocketType.Balloon, nameof(PlaneHolderrController.ChoseBalloon), cooldownImage: nameof(PlaneHolderrController.balloonCooldownImg)),
            new(RocketType.Helicopter, nameof(PlaneHolderrController.ChoseHelicopterFall), EventID.ChooseHelicopterBtn, nameof(PlaneHolderrController.helicopterFallCooldownImg)),
            new(RocketType.Bus, nameof(PlaneHolderrController.ChoseBusFall), EventID.ChooseBusBtn, nameof(PlaneHolderrController.busFallCooldownImg)),
            new(RocketType.UFOShoot, nameof(PlaneHolderrController.ChoseUFOShoot), EventID.ChooseUFOShootBtn, nameof(PlaneHolderrController.uFOShootCooldownImg)),
            new(RocketType.PlaneMistle, nameof(PlaneHolderrController.ChosePlaneMistle), cooldownImage: nameof(PlaneHolderrController.MistlePlaneCooldownImg)),
            new(RocketType.TPSTank, nameof(PlaneHolderrController.ChooseTank)),
        }),
        new(ChooseHolderType.ChooseUniverseHolder, typeof(UniverseHolderController), "太空", Color.FromHex("#9B6BFF"), new HudItem[]
        {
            new(RocketType.MagneticStorm, nameof(UniverseHolderController.ChoseMagneticStorm), cooldownImage: nameof(UniverseHolderController.magneticStormCooldownImg)),
            new(RocketType.Meteor, nameof(UniverseHolderController.ChoseMeteor), cooldownImage: nameof(UniverseHolderController.meteorCooldownImg)),
            new(RocketType.BlackHole, nameof(UniverseHolderController.ChoseBlackhole), cooldownImage: nameof(UniverseHolderController.blackHoleCooldownImg)),
            new(RocketType.Sunray, nameof(UniverseHolderController.ChoseSunRay)),
            new(RocketType.TPSSuperman, nameof(UniverseHolderController.ChooseSuperman)),
            new(RocketType.TPSIronMan, nameof(UniverseHolderController.ChooseIronman)),
            new(RocketType.TPSMermaid, nameof(UniverseHolderController.ChooseMermaid)),
            new(RocketType.TPSOptimus, nameof(UniverseHolderController.ChooseOptimus)),
        }),
    };

    /// <summary>The panel whose button for <paramref name="type"/> is the item's first (the others carry "#2").</summary>
    public static ChooseHolderType OwnerOf(RocketType type)
    {
        // The disaster panel offers eight items of the aircraft and space panels; those panels own them.
        foreach (var p in Panels)
            if (p.type != ChooseHolderType.ChooseDisasterHolder && p.items.Any(i => i.type == type)) return p.type;
        return ChooseHolderType.ChooseDisasterHolder;
    }
}
