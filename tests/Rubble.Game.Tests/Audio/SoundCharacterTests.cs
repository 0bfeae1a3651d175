/*
 * Tests what makes a sound recognisable, such as a decay, a falling pitch or a regular beat, where
 * the table tests only look at a sound as a whole. Most tests fetch a sound by its index in the
 * effect table, cut time windows out of it with the SoundTestKit helpers and compare level or
 * spectral centroid between windows or between sounds. Limits are mostly ratios, so they survive a
 * change in overall volume. The windows are in seconds and fitted to the present sounds: changing
 * the timing of a sound may mean moving its windows too.
 */
using Rubble.Game.Audio;
using static Rubble.Game.Tests.Audio.SoundTestKit;

namespace Rubble.Game.Tests.Audio;

/// <summary>The features that make each sound read as what it is, measured against each other or over time.</summary>
public class SoundCharacterTests
{
    [Theory]
    [InlineData(0)]   // missile hit
    [InlineData(4)]   // bomb
    [InlineData(13)]  // meteor impact
    [InlineData(15)]  // nuclear blast
    public void Explosions_hit_at_once_with_a_low_boom_that_decays(int index)
    {
        var s = Effect(index);
        var m = s.ToMono();
        float peak = m.Max(MathF.Abs);
        // Finds the first sample that reaches 60% of the peak. At 44100 Hz it has to come before
        // sample 2205, which is 0.05 s in.
        int loudAt = Array.FindIndex(m, v => MathF.Abs(v) >= 0.6f * peak);
        Assert.True(loudAt < s.SampleRate * 0.05, $"{s.Name}: loud only after {loudAt / (float)s.SampleRate:0.00} s");
        var head = SoundAnalysis.Spectrum(Window(s, 0, 0.6f), s.SampleRate);
        Assert.True(head.LowShare > 0.5f, $"no low boom in the first 0.6 s (low share {head.LowShare:0.00})");
        Assert.True(Rms(s, 0, 0.5f) > 3f * Rms(s, s.Duration - 0.5f, s.Duration), "does not decay");
    }

    [Fact]
    public void The_nuclear_blast_is_longer_deeper_and_fuller_than_a_missile_hit()
    {
        var missile = SoundAnalysis.Measure(Effect(0));
        var nuke = SoundAnalysis.Measure(Effect(15));
        Assert.True(nuke.Duration > 2f * missile.Duration);
        // Window clamps to the length of the sound, so if the missile hit ends before 2.8 s, its
        // reading covers just what is left after the 2 s mark.
        Assert.True(nuke.PowerCentroid < missile.PowerCentroid);
        // Still loud two seconds in, when the missile hit has long faded.
        Assert.True(Rms(Effect(15), 2f, 3f) > 3f * Rms(Effect(0), 2f, 2.8f));
    }

    [Fact]
    public void The_nuclear_flash_is_the_sharp_bright_attack_over_the_blast_body()
    {
        var flash = Effect(16);
        var body = Effect(15);
        Assert.True(Centroid(flash, 0, 0.05f) > 2f * Centroid(body, 0, 0.05f), "the flash should be the bright crack");
        Assert.True(SoundAnalysis.Measure(flash).PowerCentroid > SoundAnalysis.Measure(body).PowerCentroid * 5f);
    }

    [Fact]
    public void The_rocket_launch_darkens_as_the_rocket_flies_away()
    {
        var s = Effect(1);
        Assert.True(PowerCentroid(s, 0.1f, 0.6f) > 1.8f * PowerCentroid(s, 1.4f, 2.2f));
        Assert.True(Rms(s, 0f, 0.8f) > 2f * Rms(s, 1.8f, 2.6f), "the roar should fade");
    }

    [Fact]
    public void The_meteor_grows_louder_and_its_whistle_falls_as_it_comes_down()
    {
        var s = Effect(14);
        Assert.True(Rms(s, 1.6f, 2.2f) > 2f * Rms(s, 0.1f, 0.7f), "no approach");
        Assert.True(Centroid(s, 0.1f, 0.8f) > Centroid(s, 1.5f, 2.2f) * 1.2f, "no falling pitch");
    }

    [Fact]
    public void The_magnetic_storm_rises_when_it_starts_and_falls_when_it_ends()
    {
        var start = Effect(11);
        Assert.True(Centroid(start, 3f, 3.6f) > Centroid(start, 0.3f, 0.9f));
        var end = Effect(12);
        Assert.True(PowerCentroid(end, 0.05f, 0.4f) > 1.5f * PowerCentroid(end, 1.1f, 1.6f));
    }

    [Fact]
    public void The_earthquake_rumbles_on_through_the_quake()
    {
        var s = Effect(6);
        // Leaves out the first 0.6 s and cuts the next 3 s into quarter-second frames, so a single
        // short dropout shows up as a low frame instead of vanishing in an average.
        var contour = SoundAnalysis.RmsContour(Window(s, 0.6f, 3.6f), s.SampleRate, 0.25f);
        float max = contour.Max();
        Assert.All(contour, r => Assert.True(r > 0.3f * max, "the rumble drops out"));
        Assert.True(PowerCentroid(s, 0.6f, 3.6f) < 120f);
    }

    [Fact]
    public void Lightning_cracks_before_the_thunder_rolls()
    {
        var s = Effect(22);
        var crack = SoundAnalysis.Spectrum(Window(s, 0, 0.04f), s.SampleRate);
        var thunder = SoundAnalysis.Spectrum(Window(s, 0.5f, 2.5f), s.SampleRate);
        Assert.True(crack.Centroid > 2f * thunder.Centroid);
        Assert.True(thunder.LowShare > 0.8f);
        // The spectral checks above compare proportions and would pass for a barely audible tail,
        // so the level is checked as well.
        Assert.True(Rms(s, 0.5f, 2.5f) > 0.1f * Rms(s, 0, 0.3f), "the thunder is missing");
    }

    [Fact]
    public void The_tornado_swells_into_a_sustained_howl()
    {
        var s = Effect(24);
        Assert.True(Rms(s, 2.5f, 5f) > 2f * Rms(s, 0f, 0.5f));
        var contour = SoundAnalysis.RmsContour(Window(s, 2.5f, 5f), s.SampleRate, 0.25f);
        Assert.All(contour, r => Assert.True(r > 0.25f * contour.Max()));
    }

    [Fact]
    public void Breaking_glass_is_far_brighter_than_crumbling_concrete()
    {
        var glass = SoundAnalysis.Measure(Named("glass_shatter"));
        foreach (var name in new[] { "concrete_crumble", "concrete_crumble_heavy", "concrete_collapse" })
        {
            var concrete = SoundAnalysis.Measure(Named(name));
            Assert.True(glass.PowerCentroid > 3f * concrete.PowerCentroid, name);
            Assert.True(concrete.HighShare < 0.2f, name);
        }
    }

    [Fact]
    public void Crumbling_is_a_cascade_that_thins_out()
    {
        foreach (var s in Bank.DetachSounds.Where(d => d.Name.StartsWith("concrete", StringComparison.Ordinal)))
        {
            // The late window stops 0.3 s before the end to keep clear of the final fade. For the
            // shortest length the table allows, 1.5 s, it runs from 0.7 to 1.2 s and so does not
            // overlap the early one.
            float early = Rms(s, 0.05f, 0.6f), late = Rms(s, s.Duration - 0.8f, s.Duration - 0.3f);
            // The first condition demands thinning out, the second that debris is still falling
            // late in the sound.
            Assert.True(early > 1.5f * late && late > 0.01f * early, $"{s.Name}: early {early:0.000}, late {late:0.000}");
        }
    }

    [Fact]
    public void The_C4_charge_beeps_twice_at_one_pitch()
    {
        var s = Effect(5);
        var beep = Window(s, 0.17f, 0.22f);
        var spectrum = SoundAnalysis.Spectrum(beep, s.SampleRate);
        Assert.InRange(spectrum.PowerCentroid, 2000f, 3200f);
        var contour = SoundAnalysis.RmsContour(Window(s, 0.1f, 0.5f), s.SampleRate, 0.02f);
        int bursts = 0;
        // Counts upward crossings of half the loudest frame, so a beep spanning several 20 ms
        // frames counts once. A beep already sounding in the first frame would not be counted,
        // which is why the window has to open before the first one.
        for (int i = 1; i < contour.Length; i++) if (contour[i] > 0.5f * contour.Max() && contour[i - 1] <= 0.5f * contour.Max()) bursts++;
        Assert.Equal(2, bursts);
    }

    [Fact]
    public void Interface_sounds_are_short_and_softer_than_the_effects()
    {
        // Taking the minimum over all effects means that making one effect quieter can fail this
        // test, even with the interface sounds unchanged.
        float quietestEffect = Bank.SoundEffects.Min(e => SoundAnalysis.Measure(e).Peak);
        foreach (var ui in Bank.SoundUI)
        {
            Assert.True(ui.Duration < 0.25f, ui.Name);
            Assert.True(SoundAnalysis.Measure(ui).Peak < quietestEffect, ui.Name);
        }
    }

    [Fact]
    public void The_helicopter_chops_at_its_rotor_rate()
    {
        var s = Effect(8);
        var env = SoundAnalysis.RmsContour(Window(s, 0.8f, 2.4f), s.SampleRate, 0.005f);
        // Autocorrelation of the loudness contour: strongest at the blade period (1/11.5 s, 17 frames of 5 ms).
        float mean = env.Average();
        // The sums are left unnormalised, because they are only ranked against each other.
        float Ac(int lag) { float a = 0; for (int i = 0; i + lag < env.Length; i++) a += (env[i] - mean) * (env[i + lag] - mean); return a; }
        // Very short lags are left out because neighbouring frames are alike whatever the rhythm,
        // and lags near 35 because two blade periods match as well as one. The true period is
        // about 17.4 frames, hence the accepted 16 to 18.
        int best = Enumerable.Range(8, 18).MaxBy(Ac); // 40 to 125 ms: between half and one and a half blade periods
        Assert.True(best is >= 16 and <= 18, $"strongest period {best * 5} ms");
    }

    [Fact]
    public void Every_sound_renders_the_same_samples_every_time_and_in_any_order()
    {
        // Builds a second bank without parallel rendering and compares it with the shared one
        // sample by sample, with no tolerance. A sound whose result depended on what was rendered
        // before it could differ here. Entries are paired by position, so both banks must also
        // list them in the same order.
        var serial = SoundBank.Create(parallel: false);
        var shared = Bank.Entries(includeMusic: false).ToList();
        var again = serial.Entries(includeMusic: false).ToList();
        Assert.Equal(shared.Count, again.Count);
        for (int i = 0; i < shared.Count; i++)
            Assert.True(shared[i].Sound.Samples.AsSpan().SequenceEqual(again[i].Sound.Samples), shared[i].Sound.Name);
    }
}
