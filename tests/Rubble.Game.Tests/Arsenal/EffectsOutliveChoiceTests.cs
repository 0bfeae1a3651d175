/*
 * Checks that an effect already under way finishes after the player picks another item. Most tests
 * go through TapThenChooseRocket, which uses the real panels and a screen tap, then run past the
 * effect's end and look at posted events, spawned objects or the cloud. The delay before the
 * rocket is chosen places the switch in the middle of the effect. The last test covers the other
 * side: launchers stay active, yet a tap reaches only the chosen item.
 */
namespace Rubble.Game.Tests.Arsenal;

/// <summary>An effect that has started runs to its end whatever the player chooses next.</summary>
public class EffectsOutliveChoiceTests
{
    private static readonly Vector3 Ground = new(10f, 0f, -40f);

    private static T Panel<T>(ArsenalRig r) where T : HolderControllerBase => r.ui.gameObject.GetComponent<T>()!;

    /// <summary>Chooses the item through its panel, taps the ground, and chooses the rocket <paramref name="after"/> seconds later.</summary>
    private static void TapThenChooseRocket(ArsenalRig r, Action choose, float after)
    {
        choose();
        // The step lets the choice take effect before the tap; the tap then launches the chosen
        // item, and the later switch must not stop it.
        r.Step();
        r.Tap(r.Screen(Ground));
        r.Seconds(after);
        Panel<RocketHolderController>(r).ChoseRocket();
    }

    [Fact]
    public void An_earthquake_cut_off_by_another_choice_still_stops_the_camera_shake_and_its_objects()
    {
        using var r = new ArsenalRig();
        TapThenChooseRocket(r, Panel<DisasterHolderController>(r).ChoseEarthquake, 1f);
        // Together with the second before the switch this makes 4 s, past the quake's end at 3.5
        // s.
        r.Seconds(3f);
        Assert.Single(r.Posts(EventID.CamDinaShaked));
        Assert.Single(r.Posts(EventID.StopCamDinaShake));
        var quake = EngineObject.FindObjectOfType<EarthquakeController>()!;
        Assert.False(quake.earthquakeTrf!.gameObject.activeSelf);
        Assert.False(quake.earthquakeSource!.gameObject.activeSelf);
    }

    [Fact]
    public void The_salvo_fires_all_its_rockets_after_another_item_is_chosen()
    {
        using var r = new ArsenalRig();
        TapThenChooseRocket(r, Panel<RocketHolderController>(r).ChoseManyRockets, 0.3f);
        r.Seconds(1.5f);
        // The type pattern skips posts whose argument is null or not an int, where a cast would
        // throw.
        Assert.Equal(ArsenalInstaller.LaunchPoints.Length, r.posts.Count(p => p.id == EventID.PlaySoundOneShot && p.arg is 1));
    }

    [Fact]
    public void The_ice_rain_drops_all_its_ice_and_takes_its_cloud_away_after_another_item_is_chosen()
    {
        using var r = new ArsenalRig();
        var seen = new HashSet<long>();
        var probe = new GameObject("Probe").AddComponent<Rubble.Game.Tests.UI.FrameProbe>();
        // Collecting from a callback is needed because TapThenChooseRocket steps frames itself,
        // and ice may appear in those. Ids go into a set, so a block seen in many frames counts
        // once.
        probe.late = () => { foreach (var ice in EngineObject.FindObjectsOfType<IceCubeController>()) seen.Add(ice.gameObject.InstanceId); };
        TapThenChooseRocket(r, Panel<DisasterHolderController>(r).ChoseRainKick, 1.5f);
        r.Seconds(9f);
        Assert.Equal(RainKick.Blocks, seen.Count);
        var rain = EngineObject.FindObjectOfType<RainKick>()!;
        Assert.False(rain.cloud!.gameObject.activeSelf);
        Assert.Equal(rain.end, rain.cloud.transform.position, new Vec3Near(1e-2f));
    }

    [Fact]
    public void The_lightning_storm_takes_its_cloud_away_after_another_item_is_chosen()
    {
        using var r = new ArsenalRig();
        TapThenChooseRocket(r, Panel<DisasterHolderController>(r).ChoseMultiLightning, 2f);
        var storm = EngineObject.FindObjectOfType<SpawnMultiLightning>()!;
        Assert.True(storm.cloud!.gameObject.activeSelf);
        r.Seconds(6f);
        Assert.False(storm.cloud.gameObject.activeSelf);
        Assert.Equal(storm.end, storm.cloud.transform.position, new Vec3Near(1e-2f));
    }

    [Fact]
    public void The_lightning_storm_strikes_all_its_bolts_after_another_item_is_chosen()
    {
        using var r = new ArsenalRig();
        // The switch comes just after the first pair of bolts at 1.5 s, so the rest of the storm
        // is still to come.
        TapThenChooseRocket(r, Panel<DisasterHolderController>(r).ChoseMultiLightning, 1.6f);
        r.Seconds(6f);
        Assert.Equal(20, r.Posts(EventID.PlaySoundOneShot).Count(p => p.arg is 22)); // each bolt's flash
    }

    [Fact]
    public void The_earthquake_pulses_to_its_end_after_another_item_is_chosen()
    {
        using var r = new ArsenalRig();
        var pulses = 0;
        TapThenChooseRocket(r, Panel<DisasterHolderController>(r).ChoseEarthquake, 0.6f);
        var eq = EngineObject.FindObjectOfType<EarthQuake>()!;
        // Keeps the highest count seen, so the result holds even if the counter is lower by the
        // end of the loop.
        for (int f = 0; f < 4 * 60; f++) { r.Step(); pulses = Math.Max(pulses, eq.PulseCount); }
        Assert.InRange(pulses, 24, 28);
    }

    [Fact]
    public void Choosing_leaves_every_launcher_on_and_only_the_chosen_item_acts_on_a_tap()
    {
        using var r = new ArsenalRig();
        Panel<DisasterHolderController>(r).ChoseEarthquake();
        Panel<RocketHolderController>(r).ChoseRocket();
        // Inactive launchers are included on purpose: one that had been switched off would
        // otherwise be left out of the search and go unnoticed.
        Assert.All(EngineObject.FindObjectsOfType<TapLauncher>(includeInactive: true), l => Assert.True(l.gameObject.activeInHierarchy, l.name));
        r.Tap(r.Screen(Ground));
        Assert.Single(r.Posts(EventID.RocketLaunch));
        Assert.Empty(r.Posts(EventID.OnEarthquake));
    }
}
