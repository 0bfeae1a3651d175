/*
 * Checks the particle system inside a stepped engine host: how many particles are alive at a given
 * time, when playback ends, where particles sit and how large they are. Each test creates the host
 * first, builds its objects, advances simulated time with Step or RunSeconds, then reads the
 * system's public state. Burst supplies the one-shot systems, while the looping and pooled cases
 * configure their own. The quality level is static state shared between tests, so the constructor
 * and Dispose both set it to 2, the level at which a burst gives its full count.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Rendering;

public class ParticleSystemTests : IDisposable
{
    public ParticleSystemTests() => QualitySettings.SetQualityLevel(2);
    public void Dispose() => QualitySettings.SetQualityLevel(2);

    /// <summary>
    /// With the rate at 0 and a single burst at time 0, the particles are born together, so the
    /// count goes from full to zero in one go instead of tapering off.
    /// </summary>
    private static ParticleSystem Burst(int count, float lifetime, bool playOnAwake = true)
    {
        var go = new GameObject("Burst");
        var ps = go.AddComponent<ParticleSystem>();
        // Turned off so that starting is left to the explicit Play below, once the burst has been
        // added.
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.5f;
        ps.rateOverTime = 0;
        ps.shape = ParticleShape.Point;
        ps.startLifetime = lifetime;
        ps.bursts.Add(new ParticleBurst(0, count));
        if (playOnAwake) ps.Play();
        return ps;
    }

    [Fact]
    public void A_burst_lives_its_lifetime_then_the_system_stops_by_itself()
    {
        using var host = EngineTestHost.Create();
        var ps = Burst(30, 1f);
        Assert.True(ps.isPlaying);
        host.Step();
        Assert.Equal(30, ps.particleCount);
        // At about 0.8 s the 0.5 s duration is over but the 1 s lifetime is not; the later 0.3 s
        // brings the clock to about 1.1 s, past both.
        host.RunSeconds(0.8f);
        Assert.Equal(30, ps.particleCount);
        Assert.True(ps.isPlaying);          // emission is over, particles still alive
        Assert.False(ps.isEmitting);
        host.RunSeconds(0.3f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Rate_emission_spreads_over_time_and_loops()
    {
        using var host = EngineTestHost.Create();
        var ps = new GameObject("Smoke").AddComponent<ParticleSystem>();
        // A lifetime of 100 s outlasts the test, so no particle dies and the count equals the
        // total emitted: 20 per second gives about 10 after 0.5 s and 50 after 2.5 s. Getting past
        // 20 also needs the loop, since the duration is 1 s.
        ps.rateOverTime = 20; ps.duration = 1; ps.loop = true; ps.startLifetime = 100;
        host.RunSeconds(0.5f);
        Assert.InRange(ps.particleCount, 9, 11);
        host.RunSeconds(2f);
        Assert.InRange(ps.particleCount, 48, 52);
        Assert.True(ps.isEmitting);
        ps.Stop();
        int n = ps.particleCount;
        host.RunSeconds(0.5f);
        Assert.Equal(n, ps.particleCount);   // stop ends emission, the living stay
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Gravity_drag_and_size_over_life_shape_each_particle()
    {
        using var host = EngineTestHost.Create();
        var ps = Burst(1, 2f);
        // Burst has already called Play, so this and the settings below rely on the particle being
        // born in a later step, not inside Play.
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.transform.position = new Vector3(0, 10, 0);
        ps.startSpeed = 0;
        ps.gravityModifier = 1;
        ps.startSize = 2;
        ps.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
        host.RunSeconds(1f);
        var p = ps.GetParticleWorldPosition(0);
        Assert.InRange(p.Y, 10 - 5.2f, 10 - 4.7f);   // about g t^2 / 2 after one second
        // The linear curve gives 0.5 after 1 s of a 2 s life, and 0.5 times the start size of 2 is
        // 1.
        Assert.InRange(ps.GetParticleSize(0), 0.95f, 1.05f); // half way through its life
    }

    [Fact]
    public void Local_space_particles_move_with_their_system_world_space_ones_stay()
    {
        using var host = EngineTestHost.Create();
        var local = Burst(1, 5f); local.startSpeed = 0;
        var world = Burst(1, 5f); world.startSpeed = 0; world.simulationSpace = ParticleSystemSimulationSpace.World;
        // Both particles must be born while their systems are still at the origin; if the move
        // came first, the world-space one would start at x = 7 as well.
        host.Step();
        local.transform.position = new Vector3(7, 0, 0);
        world.transform.position = new Vector3(7, 0, 0);
        Assert.Equal(7, local.GetParticleWorldPosition(0).X, 3);
        Assert.Equal(0, world.GetParticleWorldPosition(0).X, 3);
    }

    [Theory]
    [InlineData(0, 35)]
    [InlineData(1, 65)]
    [InlineData(2, 100)]
    public void Quality_level_scales_bursts(int level, int expected)
    {
        using var host = EngineTestHost.Create();
        // Has to come before the step that emits the burst; Dispose puts the shared level back
        // afterwards.
        QualitySettings.SetQualityLevel(level);
        var ps = Burst(100, 1f);
        host.Step();
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void Destroy_stop_action_removes_the_effect_when_it_is_done()
    {
        using var host = EngineTestHost.Create();
        var ps = Burst(5, 0.3f);
        ps.stopAction = ParticleSystemStopAction.Destroy;
        host.RunSeconds(0.2f);
        // The variable itself stays non-null; the engine object's conversion to bool turns false
        // once it is destroyed. At 0.2 s the burst is alive, at 0.7 s both the 0.5 s duration and
        // the 0.3 s lifetime are over.
        Assert.True(ps);
        host.RunSeconds(0.5f);
        Assert.False(ps);
    }

    [Fact]
    public void Playing_a_parent_plays_child_systems_and_a_pooled_copy_replays()
    {
        using var host = EngineTestHost.Create();
        var template = GameObject.CreateTemplate("Explosion");
        var root = template.AddComponent<ParticleSystem>();
        root.playOnAwake = true; root.loop = false; root.rateOverTime = 0; root.duration = 0.2f; root.startLifetime = 0.5f;
        root.bursts.Add(new ParticleBurst(0, 10));
        var child = template.CreateChild("Sparks").AddComponent<ParticleSystem>();
        child.playOnAwake = false; child.loop = false; child.rateOverTime = 0; child.duration = 0.2f; child.startLifetime = 0.5f;
        child.bursts.Add(new ParticleBurst(0.05f, 4));

        var go = Pool.Spawn(template);
        var ps = go.GetComponent<ParticleSystem>()!;
        var sparks = go.transform.GetChild(0).GetComponent<ParticleSystem>()!;
        Assert.False(sparks.isPlaying);
        // The child does not play on awake, so this call on the parent is what starts it. By 0.1 s
        // its burst at 0.05 s has fired, and the root must show 10, not 20, although it also plays
        // on awake.
        ps.Play();
        host.RunSeconds(0.1f);
        Assert.Equal(10, ps.particleCount);
        Assert.Equal(4, sparks.particleCount);
        Pool.Despawn(go);
        host.Step();
        var again = Pool.Spawn(template);
        Assert.Same(go, again);
        host.Step();
        // The pool handed back the same object, so ps is still its component. A count of 10 rather
        // than 20 shows that the particles of the first life are gone.
        Assert.Equal(10, ps.particleCount);  // played afresh on enable
    }
}
