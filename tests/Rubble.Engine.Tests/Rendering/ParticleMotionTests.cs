using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Rendering;

/// <summary>The motion modules of particles: velocity over life, orbit around an axis, inherited velocity, turbulence.</summary>
public class ParticleMotionTests : IDisposable
{
    public ParticleMotionTests() => QualitySettings.SetQualityLevel(2);
    public void Dispose() => QualitySettings.SetQualityLevel(2);

    /// <summary>One world-space particle at rest at the object's position, emitted at once.</summary>
    private static ParticleSystem Still(Vector3 at, int count = 1, float lifetime = 10f)
    {
        var go = new GameObject("Motion");
        go.transform.position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false; ps.loop = false; ps.duration = 0.1f; ps.rateOverTime = 0;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.shape = ParticleShape.Point; ps.startSpeed = 0f; ps.startLifetime = lifetime;
        ps.bursts.Add(new ParticleBurst(0, count));
        return ps;
    }

    [Fact]
    public void Velocity_over_life_moves_particles_without_building_up_and_follows_its_curve()
    {
        using var host = EngineTestHost.Create();
        var steady = Still(Vector3.Zero);
        steady.velocityOverLifetime = new Vector3(0, 3, 0);
        var ramp = Still(new Vector3(10, 0, 0), lifetime: 2f);
        ramp.velocityOverLifetime = new Vector3(0, 4, 0);
        ramp.velocityOverLifetimeCurve = AnimationCurve.Linear(0, 0, 1, 1);
        steady.Play(); ramp.Play();
        host.RunSeconds(1f);
        // Constant speed: 3 units in one second (a force would give 1.5).
        Assert.InRange(steady.GetParticleWorldPosition(0).Y, 2.85f, 3.1f);
        // The ramp from 0 to 4 over a 2 s life is at 2 after one second; the way is the area under it: about 1.
        Assert.InRange(ramp.GetParticleWorldPosition(0).Y, 0.9f, 1.15f);
    }

    [Theory]
    [InlineData(90f, 0f)]
    [InlineData(-90f, 0f)]
    [InlineData(150f, 0f)]
    [InlineData(0f, -2f)]     // pulled in 2 of its 5 units
    [InlineData(45f, 3f)]     // and thrown out while it turns
    public void Orbit_turns_around_the_axis_at_the_set_speed_and_radial_velocity_changes_the_radius(float degreesPerSecond, float radial)
    {
        using var host = EngineTestHost.Create();
        var centre = new Vector3(3, 7, -2);
        var ps = Still(centre);
        ps.Play();
        host.Step();
        // The particle 5 units along +x from the vertical axis through the emitter, 2 above it.
        ps.positions[0] = centre + new Vector3(5, 2, 0);
        ps.orbitalSpeed = degreesPerSecond;
        ps.radialVelocity = radial;
        host.RunSeconds(1f);
        var p = ps.GetParticleWorldPosition(0) - centre;
        Assert.Equal(2f, p.Y, 3);                                   // the height along the axis is kept
        Assert.InRange(MathF.Sqrt(p.X * p.X + p.Z * p.Z), 5f + radial - 0.15f, 5f + radial + 0.15f);
        // A positive turn about +y takes +x towards −z (clockwise seen from above in this left-handed world).
        float turned = MathF.Atan2(-p.Z, p.X) * MathUtil.Rad2Deg;
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(degreesPerSecond, turned)), 0f, 4f);
    }

    [Fact]
    public void Orbit_centre_follows_a_moving_emitter_and_never_pulls_a_particle_past_the_axis()
    {
        using var host = EngineTestHost.Create();
        var ps = Still(Vector3.Zero, count: 20);
        ps.shape = ParticleShape.Sphere; ps.shapeRadius = 4f;
        ps.radialVelocity = -100f; // more than enough to reach the axis from 54 units in a second
        ps.Play();
        host.Step();
        ps.transform.position = new Vector3(50, 0, 0);
        host.RunSeconds(1f);
        for (int i = 0; i < ps.particleCount; i++)
        {
            var p = ps.GetParticleWorldPosition(i);
            // Pulled onto the vertical line through the emitter's new place, not through where they were born.
            Assert.InRange(MathF.Sqrt((p.X - 50) * (p.X - 50) + p.Z * p.Z), 0f, 0.01f);
        }
    }

    [Fact]
    public void New_particles_inherit_a_share_of_the_emitters_velocity()
    {
        using var host = EngineTestHost.Create();
        var go = new GameObject("Mover");
        var ps = go.AddComponent<ParticleSystem>();
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.shape = ParticleShape.Point; ps.startSpeed = 0f; ps.startLifetime = 10f;
        ps.rateOverTime = 60f; ps.loop = true;
        ps.inheritVelocity = 0.5f;
        var mover = go.AddComponent<ConstantMover>();
        mover.velocity = new Vector3(12, 0, 0);
        host.RunSeconds(1f);
        Assert.InRange(ps.emitterVelocity.X, 11.5f, 12.5f);
        Assert.True(ps.particleCount > 30);
        // Every particle born once the emitter was moving drifts at half its speed.
        int checkedCount = 0;
        for (int i = 0; i < ps.particleCount; i++)
        {
            var v = ps.velocities[i];
            if (v == Vector3.Zero) continue; // born in the first frame, before a velocity was known
            Assert.Equal(6f, v.X, 1);
            checkedCount++;
        }
        Assert.True(checkedCount > 30);
        // Without inheritance they stay where they were born.
        ps.inheritVelocity = 0f;
        ps.Clear();
        host.RunSeconds(0.5f);
        for (int i = 0; i < ps.particleCount; i++) Assert.Equal(Vector3.Zero, ps.velocities[i]);
    }

    [Fact]
    public void Turbulence_wanders_particles_smoothly_and_within_its_strength()
    {
        using var host = EngineTestHost.Create();
        var ps = Still(Vector3.Zero, count: 40);
        ps.shape = ParticleShape.Box; ps.shapeBoxSize = new Vector3(30, 30, 30);
        ps.noiseStrength = 4f; ps.noiseFrequency = 0.3f;
        ps.Play();
        host.Step();
        var before = new Vector3[ps.particleCount];
        for (int i = 0; i < before.Length; i++) before[i] = ps.GetParticleWorldPosition(i);
        host.RunSeconds(1f);
        float moved = 0f;
        for (int i = 0; i < before.Length; i++)
        {
            float d = Vector3.Distance(before[i], ps.GetParticleWorldPosition(i));
            // Each component's speed is at most the strength: at most √3 × 4 units in a second.
            Assert.InRange(d, 0f, 4f * MathF.Sqrt(3f) + 0.01f);
            moved += d;
        }
        Assert.True(moved / before.Length > 0.5f, $"particles hardly moved ({moved / before.Length})");
    }

    [Fact]
    public void Smooth_noise_is_bounded_continuous_and_repeatable()
    {
        float max = 0f, jump = 0f;
        var r = new Random(5);
        for (int i = 0; i < 5000; i++)
        {
            float x = (float)r.NextDouble() * 200 - 100, y = (float)r.NextDouble() * 200 - 100, z = (float)r.NextDouble() * 200 - 100;
            float v = SmoothNoise.Value(x, y, z);
            Assert.InRange(v, -1f, 1f);
            Assert.Equal(v, SmoothNoise.Value(x, y, z));
            max = MathF.Max(max, MathF.Abs(v));
            jump = MathF.Max(jump, MathF.Abs(SmoothNoise.Value(x + 0.001f, y, z) - v));
        }
        Assert.True(max > 0.5f);     // it uses its range
        Assert.True(jump < 0.01f);   // no steps across lattice cells
    }
}

/// <summary>Moves its object at a fixed velocity every frame.</summary>
public sealed class ConstantMover : MonoBehaviour
{
    public Vector3 velocity;
    protected override void Update() => transform.position += velocity * Time.deltaTime;
}
