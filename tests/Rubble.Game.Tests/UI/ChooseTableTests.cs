/*
 * Holds a table of the HUD's items and checks each against a fresh HudRig. A row names a panel, an
 * item and the controller method that chooses it; its Steps value selects, through Expected, the
 * events that must be posted, and also decides which HUD parts stay on. The theory opens the
 * panel, calls the method by reflection, compares events and HUD state, and presses the launch
 * button where there is one. A last test compares the table with the arsenal catalogue, so an item
 * added to a panel without a row here fails.
 */
using System.Reflection;

namespace Rubble.Game.Tests.UI;

/// <summary>Every choose operation of every panel, with the events it posts in order and the mode it leaves.</summary>
public class ChooseTableTests
{
    /// <summary>
    /// Kinds of choosing, each tied to an event list in Expected and to the flags worked out in the
    /// theory. Two kinds may share a list and still differ in what they leave: A and AKeep post the
    /// same events, but only AKeep keeps the panel as the chosen one.
    /// </summary>
    public enum Steps { A, AKeep, ANoPinch, AKeepNoSpawn, B, M, V, H, Bazooka, Tornado, DragonFire, MissilePlane, SunRay }

    private const ChooseHolderType R = ChooseHolderType.ChooseRocketHolder, Mo = ChooseHolderType.ChooseMonsterHolder,
        D = ChooseHolderType.ChooseDisasterHolder, P = ChooseHolderType.ChoosePlaneHolder, U = ChooseHolderType.ChooseUniverseHolder;
    /// <summary>
    /// Used in two columns: as the camera event it means that the row names no camera of its own,
    /// as the attack that a launch press posts nothing.
    /// </summary>
    private const EventID No = EventID.None;

    // panel, item, operation, step list, camera-mode event, launch picture, crosshair after, what a launch press posts
    public static readonly TheoryData<ChooseHolderType, RocketType, string, Steps, EventID, int, bool, EventID> Rows = new()
    {
        { R, RocketType.Rocket, "ChoseRocket", Steps.A, No, -1, false, No },
        { R, RocketType.ManyRocket, "ChoseManyRockets", Steps.A, No, -1, false, No },
        { R, RocketType.Nuclear, "ChoseNuclearBomb", Steps.A, No, -1, false, No },
        { R, RocketType.Bomb, "ChoseBomb", Steps.AKeepNoSpawn, No, -1, false, No },
        { R, RocketType.BombC4, "ChoseC4", Steps.A, No, -1, false, No },
        { R, RocketType.Bombi, "ChoseBombi", Steps.A, No, -1, false, No },
        { R, RocketType.FPSBazoka, "ChoseFPSBazoka", Steps.Bazooka, EventID.ActiveFPSCam, 0, true, EventID.BazokaLaunch },
        { Mo, RocketType.Dinasaur, "ChoseDinasaur", Steps.B, No, -1, false, No },
        { Mo, RocketType.FlyDinasaur, "ChoseFlyDinasaur", Steps.AKeep, No, -1, false, No },
        { Mo, RocketType.Mamut, "ChooseMamut", Steps.B, No, -1, false, No },
        { Mo, RocketType.Godzilla, "ChooseGodzilla", Steps.B, No, -1, false, No },
        { Mo, RocketType.KingKong, "ChooseKong", Steps.B, No, -1, false, No },
        { Mo, RocketType.GiantWorm, "ChooseGiantWorm", Steps.B, No, -1, false, No },
        { Mo, RocketType.TPSGodzilla, "ChooseTPSGodzilla", Steps.M, EventID.ActiveGodzillaTPSCam, 1, false, EventID.SetAnimSmash },
        { Mo, RocketType.TPSDinasaur, "ChooseTPSDinasaur", Steps.M, EventID.ActiveDinasaurTPSCam, 1, false, EventID.SetAnimSmash },
        { Mo, RocketType.TPSGiantGolum, "ChooseTPSGolem", Steps.M, EventID.ActiveGolemTPSCam, 1, false, EventID.SetAnimSmash },
        { Mo, RocketType.TPSMamut, "ChooseTPSMamut", Steps.M, EventID.ActiveMamutTPSCam, 1, false, EventID.SetAnimSmash },
        { Mo, RocketType.TPSKong, "ChooseTPSKong", Steps.M, EventID.ActiveKongTPSCam, 1, false, EventID.SetAnimSmash },
        { Mo, RocketType.TPSWorm, "ChooseTPSWorm", Steps.M, EventID.ActiveWormTPSCam, 1, false, EventID.SetAnimSmash },
        { Mo, RocketType.TPSDragonFire, "ChooseTPSDinaFire", Steps.DragonFire, EventID.ActiveDragonFireCam, 3, false, No },
        { Mo, RocketType.TPSHulk, "ChooseTPSHulk", Steps.M, EventID.ActiveHulkCam, 3, false, EventID.SetAnimSmash },
        { D, RocketType.Earthquake, "ChoseEarthquake", Steps.A, No, -1, false, No },
        { D, RocketType.Lightning, "ChoseLightning", Steps.A, No, -1, false, No },
        { D, RocketType.MultiLightning, "ChoseMultiLightning", Steps.A, No, -1, false, No },
        { D, RocketType.Tornado, "ChoseTornado", Steps.A, No, -1, false, No },
        { D, RocketType.SpikeWheel, "ChoseSpikeWheel", Steps.A, No, -1, false, No },
        { D, RocketType.GasTank, "ChoseGasTank", Steps.A, No, -1, false, No },
        { D, RocketType.RainKick, "ChoseRainKick", Steps.A, No, -1, false, No },
        { D, RocketType.TPSTornado, "ChooseTPSTornado", Steps.Tornado, EventID.ActiveTornadoTPSCam, -1, false, No },
        { D, RocketType.PlaneBomb, "ChosePlaneBomb", Steps.ANoPinch, No, -1, false, No },
        { D, RocketType.PlaneShoot, "ChosePlaneShoot", Steps.ANoPinch, No, -1, false, No },
        { D, RocketType.MagneticStorm, "ChoseMagneticStorm", Steps.A, No, -1, false, No },
        { D, RocketType.Meteor, "ChoseMeteor", Steps.A, No, -1, false, No },
        { D, RocketType.UFO, "ChoseUFO", Steps.ANoPinch, No, -1, false, No },
        { D, RocketType.BlackHole, "ChoseBlackhole", Steps.ANoPinch, No, -1, false, No },
        { D, RocketType.Balloon, "ChoseBalloon", Steps.ANoPinch, No, -1, false, No },
        { D, RocketType.Sunray, "ChoseSunRay", Steps.A, No, -1, false, No },
        { P, RocketType.PlaneBomb, "ChosePlaneBomb", Steps.B, No, -1, false, No },
        { P, RocketType.PlaneShoot, "ChosePlaneShoot", Steps.AKeep, No, -1, false, No },
        { P, RocketType.UFO, "ChoseUFO", Steps.B, No, -1, false, No },
        { P, RocketType.Balloon, "ChoseBalloon", Steps.B, No, -1, false, No },
        { P, RocketType.Helicopter, "ChoseHelicopterFall", Steps.A, No, -1, false, No },
        { P, RocketType.Bus, "ChoseBusFall", Steps.A, No, -1, false, No },
        { P, RocketType.UFOShoot, "ChoseUFOShoot", Steps.V, EventID.ActiveUFOTPSCam, 2, false, EventID.UFOBeamSpawn },
        { P, RocketType.PlaneMistle, "ChosePlaneMistle", Steps.MissilePlane, EventID.ActivePlaneMistleCam, -1, false, No },
        { P, RocketType.TPSTank, "ChooseTank", Steps.V, EventID.ActiveTankCam, 0, false, EventID.LaunchCanonTank },
        { U, RocketType.MagneticStorm, "ChoseMagneticStorm", Steps.A, No, -1, false, No },
        { U, RocketType.Meteor, "ChoseMeteor", Steps.A, No, -1, false, No },
        { U, RocketType.BlackHole, "ChoseBlackhole", Steps.A, No, -1, false, No },
        { U, RocketType.Sunray, "ChoseSunRay", Steps.SunRay, EventID.ActiveSunrayTPSCam, -1, false, No },
        { U, RocketType.TPSSuperman, "ChooseSuperman", Steps.H, EventID.ActiveSupermanTPSCam, 3, true, EventID.SupermanShotLaser },
        { U, RocketType.TPSIronMan, "ChooseIronman", Steps.H, EventID.ActiveIronmanTPSCam, 3, true, EventID.SupermanShotLaser },
        { U, RocketType.TPSMermaid, "ChooseMermaid", Steps.H, EventID.ActiveMermaidCam, 3, false, EventID.SetAnimSmash },
        { U, RocketType.TPSOptimus, "ChooseOptimus", Steps.H, EventID.ActiveOptimusCam, 3, false, EventID.SetAnimSmash },
    };

    /// <summary>
    /// Order matters, as the lists are compared element by element. Only the M, DragonFire, V,
    /// MissilePlane and H arms use the row's camera event; the rest name theirs or have none.
    /// TPSTank, a V row, gives OnPinchZoom, ResetTouch, CheckTrapSpawn, ActiveMainCam and then
    /// ActiveTankCam, so the main camera comes before the item's own. A new Steps member without an
    /// arm here throws.
    /// </summary>
    private static EventID[] Expected(Steps s, EventID cam) => s switch
    {
        Steps.A or Steps.AKeep => new[] { EventID.OnPinchZoom, EventID.CheckTrapSpawn, EventID.ResetTouch, EventID.ActiveMainCam },
        Steps.ANoPinch => new[] { EventID.CheckTrapSpawn, EventID.ResetTouch, EventID.ActiveMainCam },
        Steps.AKeepNoSpawn => new[] { EventID.OnPinchZoom, EventID.ResetTouch, EventID.ActiveMainCam },
        Steps.B => new[] { EventID.ResetTouch },
        Steps.M or Steps.DragonFire => new[] { EventID.OffPinchZoom, EventID.CheckTrapSpawn, EventID.ResetTouch, cam },
        Steps.V or Steps.MissilePlane => new[] { EventID.OnPinchZoom, EventID.ResetTouch, EventID.CheckTrapSpawn, EventID.ActiveMainCam, cam },
        Steps.H => new[] { cam, EventID.OffPinchZoom, EventID.ResetTouch },
        Steps.Bazooka => new[] { EventID.OffPinchZoom, EventID.CheckTrapSpawn, EventID.ResetTouch, EventID.ActiveFPSCam },
        Steps.Tornado => new[] { EventID.CheckTrapSpawn, EventID.ResetTouch, EventID.OffPinchZoom, EventID.ActiveTornadoTPSCam },
        Steps.SunRay => new[] { EventID.ActiveSunrayTPSCam, EventID.OffPinchZoom, EventID.ResetTouch, EventID.CheckTrapSpawn },
        _ => throw new ArgumentOutOfRangeException(nameof(s)),
    };

    /// <summary>
    /// The theory looks for exactly this type among the components of the HUD object, so a subclass
    /// would not match.
    /// </summary>
    private static readonly Dictionary<ChooseHolderType, Type> PanelType = new()
    {
        [R] = typeof(RocketHolderController), [Mo] = typeof(MonsterHolderController), [D] = typeof(DisasterHolderController),
        [P] = typeof(PlaneHolderrController), [U] = typeof(UniverseHolderController),
    };

    // The fades around a camera switch are the play-scene controller's, not the panel's.
    private static List<EventID> PanelPosts(HudRig r) => r.Ids().Where(id => id is not (EventID.FadeIn or EventID.FadeOut)).ToList();

    /// <summary>
    /// Each row gets its own rig, so no mode, panel or event from an earlier choice can leak into
    /// the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Choosing_posts_exactly_its_steps_in_order_and_leaves_the_item_mode(ChooseHolderType panel, RocketType item, string operation,
        Steps steps, EventID cam, int picture, bool crosshair, EventID attack)
    {
        using var r = new HudRig();
        r.Step(2);
        // Tab objects are named after the enum members, for example "Tab/ChooseRocketHolder";
        // renaming a member breaks this lookup.
        r.Click("Tab/" + panel);
        r.Seconds(0.3f);
        var holder = r.ui.HolderRect(panel)!;
        Assert.True(holder.gameObject.activeSelf);
        var controller = r.ui.gameObject.GetComponents<HolderControllerBase>().Single(c => c.GetType() == PanelType[panel]);
        // Drops the events posted while the panel opened, so that only those of the choice are
        // compared.
        r.Clear();

        // The empty type list picks the overload without parameters. The name is plain text, so
        // the compiler does not notice a renamed method; the lookup then gives null and the row
        // fails here. No frame runs before the checks, so the events must be posted within the
        // call itself.
        controller.GetType().GetMethod(operation, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)!.Invoke(controller, null);

        Assert.Equal(Expected(steps, cam), PanelPosts(r));
        Assert.Equal(item, r.gc.rocketType);
        // The chosen panel and the visible one are separate: Rocket (A) resets chooseHolder to
        // None but leaves its panel showing, while Dinasaur (B) keeps chooseHolder and hides the
        // panel.
        bool keeps = steps is Steps.AKeep or Steps.AKeepNoSpawn or Steps.B;
        Assert.Equal(keeps ? panel : ChooseHolderType.None, r.ui.chooseHolder);
        Assert.Equal(steps != Steps.B, holder.gameObject.activeSelf);

        // This does not follow from OnPinchZoom alone: ANoPinch and B never post it, yet the
        // control stays on from before. It is off for just the kinds whose list has OffPinchZoom.
        bool pinchOn = steps is Steps.A or Steps.AKeep or Steps.ANoPinch or Steps.AKeepNoSpawn or Steps.B or Steps.V or Steps.MissilePlane;
        Assert.Equal(pinchOn, r.ui.PinchZoom!.activeSelf);
        Assert.Equal(crosshair, r.ui.Crosshair!.activeSelf);
        // The picture is an index into launchSprite, and -1 means that the launch button stays
        // hidden.
        bool launch = picture >= 0;
        Assert.Equal(launch, r.ui.launchBtn!.gameObject.activeSelf);
        if (launch) Assert.Same(r.ui.launchSprite[picture], r.ui.launchImg!.sprite);
        // The joystick is checked for these kinds only; the other rows say nothing about it.
        if (steps == Steps.Bazooka) Assert.True(r.ui.joystick!.activeSelf);
        if (steps is Steps.A or Steps.AKeep or Steps.ANoPinch or Steps.AKeepNoSpawn) Assert.False(r.ui.joystick!.activeSelf);

        // Rows without a launch button end here, so their attack column is not looked at.
        if (!launch) return;
        r.Step();
        r.Clear();
        r.Click("Btn/Launch");
        var pressed = PanelPosts(r);
        // The laser is the one attack posted twice by a single click, with true first and false
        // second, so both the count and the arguments are checked. TPSDragonFire is the opposite
        // case: its button shows, but a press must post nothing.
        if (attack == EventID.SupermanShotLaser)
        {
            Assert.Equal(new[] { EventID.SupermanShotLaser, EventID.SupermanShotLaser }, pressed);
            Assert.Equal(new object?[] { true, false }, r.posts.Where(p => p.id == EventID.SupermanShotLaser).Select(p => p.arg));
        }
        else Assert.Equal(attack == No ? Array.Empty<EventID>() : new[] { attack }, pressed);
    }

    [Fact]
    public void The_table_covers_every_button_of_the_hud()
    {
        using var r = new HudRig();
        // Pairs of panel and item, since an item may stand on two panels: UFO has one row under
        // disasters and one under planes, each with its own steps.
        var rows = Rows.Select(row => ((ChooseHolderType)row[0], (RocketType)row[1])).ToHashSet();
        var buttons = HudCatalogue.Panels.SelectMany(p => ArsenalItems.Current.OnPanel(p.type).Select(c => (p.type, c.item.item))).ToHashSet();
        // Sets have no order of their own, so both sides are sorted by the same text before they
        // are compared.
        Assert.Equal(rows.OrderBy(x => x.ToString()), buttons.OrderBy(x => x.ToString()));
        // 7 rocket, 14 monster, 16 disaster, 9 plane and 8 universe rows make 54. Closed panels
        // are inactive, so their buttons are found only with includeInactive. A new item needs a
        // row above and a higher number here.
        Assert.Equal(54, r.ui.GetComponentsInChildren<BtnTrapDetails1>(includeInactive: true).Length);
    }
}
