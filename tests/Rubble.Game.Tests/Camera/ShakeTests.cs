/*
 * Checks how camera shake events turn into impulses in the graphics world and how those impulses
 * move the picture. Each test builds its own PlayRig, lets the scene run first, posts events and
 * then reads either the active impulses or the output camera. The impulses are read through the
 * static GraphicsWorld.Current, so the helpers below take no world as argument.
 */
namespace Rubble.Game.Tests.CameraTests;

public class ShakeTests
{
    /// <summary>
    /// ToList takes a snapshot: a list fetched earlier does not follow impulses that start or run
    /// out later.
    /// </summary>
    private static List<Impulse> Impulses => GraphicsWorld.Current.Impulses.Active.ToList();

    /// <summary>
    /// Divides the source's gain back out, so the expected numbers do not change with it: a stored
    /// strength of 5 at a gain of 0.5 reads as 10.
    /// </summary>
    private static float Strength(PlayRig r, Impulse i) => i.strength / r.Find<ImpulseSource>().amplitudeGain;

    /// <summary>
    /// Only the two custom events carry an argument, and it must come back as the decay; the others
    /// post null and have a decay of their own.
    /// </summary>
    [Theory]
    [InlineData(EventID.CamShakeOnce, null, 0.05f, 10f)]
    [InlineData(EventID.CamShakeLight, null, 0.05f, 2f)]
    [InlineData(EventID.CamShakeStrong, null, 1.1f, 30f)]
    [InlineData(EventID.CamShakeCustom, 0.55f, 0.55f, 35f)]
    [InlineData(EventID.CamShakeCustomStrong, 0.1f, 0.1f, 40f)]
    public void Each_shake_event_makes_one_impulse_of_its_strength_and_decay(EventID id, object? arg, float decay, float strength)
    {
        using var r = new PlayRig();
        r.Step();
        r.Post(id, arg);
        var i = Assert.Single(Impulses);
        Assert.Equal(decay, i.decay, 4);
        Assert.Equal(strength, Strength(r, i), 3);
    }

    [Fact]
    public void Shakes_overlap_and_the_storm_pair_keeps_both_decays()
    {
        using var r = new PlayRig();
        r.Step();
        r.Post(EventID.CamShakeLight);
        r.Post(EventID.CamShakeLight);
        r.Post(EventID.CamShakeCustom, 0.55f);
        r.Post(EventID.CamShakeCustomStrong, 0.1f);
        var all = Impulses;
        Assert.Equal(new[] { 2f, 2f, 35f, 40f }, all.Select(i => MathF.Round(Strength(r, i), 3)));
        Assert.Equal(new[] { 0.05f, 0.05f, 0.55f, 0.1f }, all.Select(i => i.decay));
        float t = (float)r.Now;
        // 0.05 s after the posts none of the four has begun to fade, so the total is the plain
        // sum, (2 + 2 + 35 + 40) = 79 times the gain.
        Assert.Equal(all.Sum(i => i.strength), GraphicsWorld.Current.Impulses.StrengthAt(t + 0.05f), 3); // all at full strength together
    }

    [Fact]
    public void The_quake_shake_repeats_every_0_4_s_from_0_4_s_after_the_event_once_however_often_it_is_asked_and_stops()
    {
        using var r = new PlayRig();
        r.Step();
        var shake = r.Find<ShakeCamListener>();
        int made = 0;
        // An impulse stays in the active list for several frames, so its start time serves as its
        // identity and each one is counted once.
        var counted = new HashSet<float>();
        void Count() { foreach (var i in Impulses) if (counted.Add(i.startTime)) made++; }
        var start = r.Now;
        r.Post(EventID.CamDinaShaked);
        r.Step();
        r.Post(EventID.CamDinaShaked); // a second request restarts the one routine
        var restart = r.Now;
        // Time is measured from the second request; 0.38 and 0.42 s lie on either side of the
        // first impulse due at 0.4 s.
        r.Until(restart, 0.38);
        Count();
        Assert.Equal(0, made);
        r.Until(restart, 0.42);
        Count();
        Assert.Equal(1, made);
        Assert.Equal(0.1f, Impulses[^1].decay, 4);
        Assert.Equal(10f, Strength(r, Impulses[^1]), 3);
        // Thirty more frames run past the impulse at 0.8 s but stop short of the one at 1.2 s.
        for (int k = 0; k < 30; k++) { r.Step(); Count(); }
        Assert.Equal(2, made); // 0.4 and 0.8 s, nothing doubled
        r.Post(EventID.StopCamDinaShake);
        Assert.Null(shake.shakeDinaCo);
        r.Seconds(1.5f);
        Count();
        Assert.Equal(2, made);
        // Proves that the clock really passed the time of the next impulse; with a stalled clock
        // the unchanged count above would mean nothing.
        Assert.True(r.Now - start > 2);
    }

    [Fact]
    public void A_new_play_scene_starts_without_the_shakes_of_the_last_one()
    {
        using var r = new PlayRig();
        r.Step();
        r.Post(EventID.CamShakeStrong);
        Assert.Single(Impulses);
        // The same engine loads the play scene again, so the impulses have to be dropped by the
        // reload and not by building a new rig.
        r.h.Engine.Scenes.LoadImmediately(GameScenes.Play);
        r.Step();
        Assert.Empty(Impulses);
    }

    [Fact]
    public void A_hit_shakes_the_overview_camera_and_the_view_settles_again()
    {
        using var r = new PlayRig();
        r.Seconds(0.5f);
        var shot = r.Find<OverviewShot>().transform;
        // Without an impulse the picture sits exactly on the shot, so the distance measured below
        // comes from the shake alone.
        Assert.Equal(shot.position, r.cam.transform.position);
        r.Post(EventID.CamShakeOnce);
        float moved = 0;
        // The largest offset of eight frames is kept because a single frame may catch the shake
        // close to zero.
        for (int i = 0; i < 8; i++)
        {
            r.Step();
            moved = MathF.Max(moved, Vector3.Distance(shot.position, r.cam.transform.position));
        }
        Assert.InRange(moved, 0.1f, 1.5f);
        r.Seconds(0.5f);
        Assert.Equal(shot.position, r.cam.transform.position);
        Assert.Equal(shot.rotation, r.cam.transform.rotation);
    }
}
