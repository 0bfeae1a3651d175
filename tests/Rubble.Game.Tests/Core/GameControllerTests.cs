/*
 * Tests how GameController changes camera modes on request events. ModeRig builds a small scene,
 * loads it, and then records fades and analytics names with their clock times. A test posts a mode
 * event, runs the clock to just before or just after the expected moment, and reads the
 * controller's mode, the active rigs and the record. A switch comes one second after its request,
 * so the run lengths are chosen to fall on either side of that second.
 */
namespace Rubble.Game.Tests.Core;

/// <summary>A play scene reduced to the controller, its rigs, a HUD with a joystick and an overview camera.</summary>
public sealed class ModeRig : IDisposable
{
    public readonly TestHost h = TestHost.Game();
    public GameController gc = null!;
    public GameObject joystick = null!;
    public VirtualCamera mainCam = null!;
    /// <summary>
    /// Holds fade posts and analytics events in the order they happen, each with the clock time.
    /// Other events are left out, so whole sequences can be compared.
    /// </summary>
    public readonly List<(double t, string what)> seen = new();

    public ModeRig()
    {
        h.Engine.Scenes.Add("ModeTest", () =>
        {
            var hud = new GameObject("HUD").AddComponent<UIController>();
            joystick = new GameObject("Joystick");
            // Starts hidden, so a visible joystick later on can only be the result of a mode
            // switch.
            joystick.SetActive(false);
            hud.joystick = joystick;
            var go = new GameObject("GameController");
            // Kept inactive while the fields are filled. A component on an inactive object gets
            // its creation hook only on activation, so the controller wakes with its camera and
            // rigs already assigned.
            go.SetActive(false);
            gc = go.AddComponent<GameController>();
            mainCam = new GameObject("CM vcam").AddComponent<VirtualCamera>();
            mainCam.enabled = false;
            gc.mainCam = mainCam;
            foreach (var mode in Enum.GetValues<TypeCamera>())
            {
                // The overview has no CameraMovement rig; the virtual camera above serves it.
                if (mode == TypeCamera.MainCam) continue;
                var rig = new GameObject("Rig/" + mode).AddComponent<CameraMovement>();
                rig.typeCamera = mode;
                rig.gameObject.SetActive(false); // the scene shows only the overview at start
                // The first-person rig has a field of its own and is not in Cams, so code that
                // walks the rigs has to handle both, as ActiveRigs does.
                if (mode == TypeCamera.FPSCam) gc.mainFPS = rig; else gc.Cams.Add(rig);
            }
            go.SetActive(true);
        });
        h.Engine.Scenes.LoadImmediately("ModeTest");
        // One frame lets the start hooks run, which puts the controller in its playing state
        // before a test begins.
        h.Step();
        // Set only after the scene is up, so events posted during loading do not appear in the
        // record.
        EventDispatcher.PostObserver = (id, _) => { if (id is EventID.FadeIn or EventID.FadeOut) seen.Add((h.Engine.Clock.time, id.ToString())); };
        TavrinBridge.EventObserver = name => seen.Add((h.Engine.Clock.time, "analytics " + name));
    }

    public void Post(EventID id) => EventDispatcher.Instance.PostEvent(id);

    public void RunSeconds(float s) => h.Host.RunSeconds(s);

    public IEnumerable<string> ActiveRigs() =>
        gc.Cams.Append(gc.mainFPS!).Where(r => r.gameObject.activeSelf).Select(r => r.typeCamera.ToString());

    /// <summary>
    /// Both observers are static and would go on writing into this rig's list during later tests,
    /// so they are cleared before the host is disposed.
    /// </summary>
    public void Dispose()
    {
        EventDispatcher.PostObserver = null;
        TavrinBridge.EventObserver = null;
        h.Dispose();
    }
}

public class GameControllerTests
{
    [Fact]
    public void Creation_registers_the_nineteen_mode_listeners_and_start_sets_playing()
    {
        using var r = new ModeRig();
        var bus = EventDispatcher.Instance;
        var modeEvents = new[]
        {
            EventID.ActiveMainCam, EventID.ActiveFPSCam, EventID.ActiveGolemTPSCam, EventID.ActiveGodzillaTPSCam,
            EventID.ActiveDinasaurTPSCam, EventID.ActiveTornadoTPSCam, EventID.ActiveMamutTPSCam, EventID.ActiveKongTPSCam,
            EventID.ActiveWormTPSCam, EventID.ActiveSunrayTPSCam, EventID.ActiveSupermanTPSCam, EventID.ActiveIronmanTPSCam,
            EventID.ActiveDragonFireCam, EventID.ActiveHulkCam, EventID.ActiveMermaidCam, EventID.ActiveOptimusCam,
            EventID.ActivePlaneMistleCam, EventID.ActiveTankCam, EventID.ActiveUFOTPSCam,
        };
        // Exactly one listener per mode event: none would leave a request unanswered, and two
        // would run each switch twice.
        Assert.All(modeEvents, id => Assert.Equal(1, bus.ListenerCount(id)));
        Assert.Equal(GameState.Playing, r.gc.gameState);
        Assert.True(r.gc.canRotate);
        Assert.NotNull(r.gc.nuclearP);
        // The object is already there after start but stays inactive until something needs it.
        Assert.False(r.gc.nuclearP!.gameObject.activeSelf);
        Assert.NotNull(CanvasIngame.instance);
    }

    [Theory]
    [InlineData(EventID.ActiveGolemTPSCam, TypeCamera.TPSGolemCam, "golem")]
    [InlineData(EventID.ActiveKongTPSCam, TypeCamera.TPSKong, "kong")]
    [InlineData(EventID.ActiveTornadoTPSCam, TypeCamera.TPSTornado, "tornado")]
    [InlineData(EventID.ActiveUFOTPSCam, TypeCamera.TPSUFOShoot, "ufoshoot")]
    [InlineData(EventID.ActiveDragonFireCam, TypeCamera.TPSDragonFireCam, "dragonfire")]
    [InlineData(EventID.ActiveTankCam, TypeCamera.TPSTankCam, "tank")]
    [InlineData(EventID.ActiveOptimusCam, TypeCamera.TPSOptimusCam, null)]
    public void A_third_person_request_fades_and_switches_one_second_later(EventID request, TypeCamera mode, string? analytics)
    {
        using var r = new ModeRig();
        double t0 = r.h.Engine.Clock.time;
        r.Post(request);
        // The fade-in is posted inside the request itself, so it is on record before any time has
        // passed.
        Assert.Equal(new[] { "FadeIn" }, r.seen.Select(s => s.what));
        // Stops at 0.95 s, just before the switch; the further 0.1 s below carries the clock past
        // the full second.
        r.RunSeconds(0.95f);
        Assert.Equal(TypeCamera.MainCam, r.gc.typeCamera);
        Assert.False(r.joystick.activeSelf);

        r.RunSeconds(0.1f);
        Assert.Equal(mode, r.gc.typeCamera);
        Assert.True(r.joystick.activeSelf);
        Assert.Equal(new[] { mode.ToString() }, r.ActiveRigs());
        var expected = analytics == null ? new[] { "FadeIn", "FadeOut" } : new[] { "FadeIn", "FadeOut", "analytics " + analytics };
        Assert.Equal(expected, r.seen.Select(s => s.what));
        // Entry 1 is the FadeOut. Its time minus the request's must be 1.0 to three decimals, a
        // closer check than the 0.95 and 1.05 s stops allow.
        Assert.Equal(1.0, r.seen[1].t - t0, 3);
    }

    [Fact]
    public void A_request_for_the_current_mode_posts_no_fade_and_changes_nothing()
    {
        using var r = new ModeRig();
        // The controller starts in MainCam, so this asks for the mode it is already in. The
        // overview camera stays disabled, as the scene set it.
        r.Post(EventID.ActiveMainCam);
        r.RunSeconds(2f);
        Assert.Equal(Array.Empty<string>(), r.seen.Select(s => s.what));
        Assert.False(r.mainCam.enabled);
        Assert.Empty(r.ActiveRigs());
    }

    [Fact]
    public void First_person_shows_its_rig_without_joystick_or_analytics()
    {
        using var r = new ModeRig();
        r.Post(EventID.ActiveFPSCam);
        r.RunSeconds(1.05f);
        Assert.Equal(TypeCamera.FPSCam, r.gc.typeCamera);
        Assert.Equal(new[] { "FPSCam" }, r.ActiveRigs());
        Assert.False(r.joystick.activeSelf);
        Assert.Equal(new[] { "FadeIn", "FadeOut" }, r.seen.Select(s => s.what));
    }

    [Fact]
    public void Two_requests_within_a_second_both_run_and_the_later_mode_wins()
    {
        using var r = new ModeRig();
        r.Post(EventID.ActiveHulkCam);
        r.RunSeconds(0.5f);
        r.Post(EventID.ActiveMermaidCam);
        // The clock stands at 1.05 s: the first switch was due at 1.0 and has run, the second is
        // due at 1.5. The next 0.5 s reaches 1.55, past the second one.
        r.RunSeconds(0.55f);
        Assert.Equal(TypeCamera.TPSHulkCam, r.gc.typeCamera);
        r.RunSeconds(0.5f);
        Assert.Equal(TypeCamera.TPSMermaidCam, r.gc.typeCamera);
        Assert.Equal(new[] { "TPSMermaidCam" }, r.ActiveRigs());
        // Both fade-ins come before the first fade-out, and the mode that is replaced half a
        // second later still reports its analytics.
        Assert.Equal(new[] { "FadeIn", "FadeIn", "FadeOut", "analytics hulk", "FadeOut", "analytics mermaid" }, r.seen.Select(s => s.what));
    }

    [Fact]
    public void A_request_for_the_current_mode_while_a_switch_is_pending_is_ignored_and_the_switch_still_happens()
    {
        using var r = new ModeRig();
        r.Post(EventID.ActiveWormTPSCam);
        r.RunSeconds(0.3f);
        r.Post(EventID.ActiveMainCam); // still MainCam until the pending switch runs
        // Reaches 1.3 s, past the pending switch at 1.0. The record has a single FadeIn because
        // the ignored request posts none.
        r.RunSeconds(1f);
        Assert.Equal(TypeCamera.TPSWormCam, r.gc.typeCamera);
        Assert.Equal(new[] { "FadeIn", "FadeOut", "analytics worm" }, r.seen.Select(s => s.what));
    }

    [Fact]
    public void Returning_to_the_overview_enables_its_camera_for_1_6_seconds_and_leaves_every_rig_inactive()
    {
        using var r = new ModeRig();
        r.Post(EventID.ActiveSunrayTPSCam);
        r.RunSeconds(1.05f);
        r.Post(EventID.ActiveMainCam);
        r.RunSeconds(1.05f);
        Assert.Equal(TypeCamera.MainCam, r.gc.typeCamera);
        Assert.True(r.mainCam.enabled);
        Assert.Empty(r.ActiveRigs());
        // The switch came 1 s after the request, so the camera has been on for 0.05 s here. This
        // run brings it to 1.55 s, still within 1.6, and the next 0.15 s to 1.7, past the limit.
        r.RunSeconds(1.5f);
        Assert.True(r.mainCam.enabled);
        r.RunSeconds(0.15f);
        Assert.False(r.mainCam.enabled);
    }

    [Fact]
    public void WaitCanBuild_sets_the_flag_after_the_wait()
    {
        using var r = new ModeRig();
        r.gc.canBuild = false;
        r.gc.SetCanBuildEditor();
        r.gc.SetCanBuildEditor(); // a second call starts a second timer; both end by setting the flag
        // The two stops at 0.45 and 0.55 s bracket the moment at which the flag returns.
        r.RunSeconds(0.45f);
        Assert.False(r.gc.canBuild);
        r.RunSeconds(0.1f);
        Assert.True(r.gc.canBuild);
    }
}
