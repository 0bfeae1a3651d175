/*
 * Verifies the tools that the other sound tests take for granted: the spectrum and level
 * measurements, the oscillators, filters and curves of the synth, the seeding, and the way from a
 * sound to a WAV file or an audio clip. Inputs are mostly signals whose right answer can be worked
 * out by hand, many of them from the local Sine helper, which does not use the synth under test.
 * If a test here fails together with others in this folder, start here, because their measurements
 * rest on this code.
 */
using Rubble.Game.Audio;

namespace Rubble.Game.Tests.Audio;

/// <summary>The measuring tools and the building blocks that the sound checks rely on.</summary>
public class SynthToolsTests
{
    private const int Rate = 44100;

    /// <summary>
    /// Starts at phase zero, so the first sample equals the offset. The sample count is truncated:
    /// 0.5 s gives 22050 samples.
    /// </summary>
    private static float[] Sine(float hz, float seconds, float amp = 1f, float offset = 0f)
    {
        var x = new float[(int)(seconds * Rate)];
        for (int i = 0; i < x.Length; i++) x[i] = offset + amp * MathF.Sin(2 * MathF.PI * hz * i / Rate);
        return x;
    }

    [Theory]
    [InlineData(100f)]
    [InlineData(1000f)]
    [InlineData(8000f)]
    public void The_centroid_of_a_pure_tone_is_its_frequency(float hz)
    {
        var sp = SoundAnalysis.Spectrum(Sine(hz, 1f), Rate);
        // The power centroid is held to 3%, the plain centroid only to -20% and +25%: for 100 Hz
        // that is 97 to 103 against 80 to 125.
        Assert.InRange(sp.PowerCentroid, hz * 0.97f, hz * 1.03f);
        Assert.InRange(sp.Centroid, hz * 0.8f, hz * 1.25f);
        // A pure tone lies wholly inside or outside a band, so the share must be 1 or 0. The
        // expected value is derived from the band constants and follows them when they are moved.
        Assert.Equal(hz < SoundAnalysis.LowBandHz ? 1f : 0f, sp.LowShare, 2);
        Assert.Equal(hz >= SoundAnalysis.HighBandHz ? 1f : 0f, sp.HighShare, 2);
    }

    [Fact]
    public void Levels_and_offset_are_measured_exactly()
    {
        var x = Sine(440f, 1f, 0.5f, 0.1f);
        Assert.Equal(0.1f, SoundAnalysis.Mean(x), 3);
        // Over whole cycles the mean square of a sine is half its squared amplitude and the offset
        // adds its own square: 0.125 + 0.01 = 0.135, whose root is about 0.367.
        Assert.Equal(MathF.Sqrt(0.5f * 0.5f / 2 + 0.01f), SoundAnalysis.Rms(x), 3);
    }

    [Fact]
    public void Tone_follows_a_frequency_sweep()
    {
        var s = new Synth(Rate, 1);
        var x = s.Tone(Wave.Sine, Curve.Exp(0, 200f, 1f, 3200f), 1f);
        // The sweep climbs four octaves in a second and 4096 samples last about 93 ms, so this
        // slice covers roughly 200 to 259 Hz and the last one 2470 to 3200 Hz.
        float early = SoundAnalysis.Spectrum(x.AsSpan(0, 4096), Rate).PowerCentroid;
        float late = SoundAnalysis.Spectrum(x.AsSpan(x.Length - 4096), Rate).PowerCentroid;
        Assert.InRange(early, 180f, 260f);
        Assert.InRange(late, 2800f, 3300f);
    }

    [Theory]
    [InlineData(Wave.Sine)]
    [InlineData(Wave.Triangle)]
    [InlineData(Wave.Saw)]
    [InlineData(Wave.Square)]
    public void Oscillators_stay_in_range_and_sit_on_their_pitch(Wave wave)
    {
        var s = new Synth(Rate, 1);
        var x = s.Tone(wave, Curve.Const(441f), 1f);
        Assert.All(x, v => Assert.InRange(v, -1.2f, 1.2f));
        // Zero crossings upward: one per cycle.
        int ups = 0;
        // A start at exactly zero has no negative sample before it and is not counted, so 441
        // cycles may give 440 crossings; the range allows for such edge effects.
        for (int i = 1; i < x.Length; i++) if (x[i - 1] < 0 && x[i] >= 0) ups++;
        Assert.InRange(ups, 439, 443);
    }

    [Fact]
    public void The_fast_sine_matches_the_library_sine()
    {
        for (int i = 0; i < 1000; i++)
        {
            // The phase is in cycles, not radians: 0.25 is a quarter turn, where the sine is 1.
            float p = i / 1000f;
            Assert.Equal(MathF.Sin(2 * MathF.PI * p), Synth.Sin01(p), 1e-5f);
        }
    }

    [Theory]
    [InlineData(FilterType.LowPass, 300f, 5000f)]
    [InlineData(FilterType.HighPass, 5000f, 300f)]
    public void Filters_pass_one_side_and_cut_the_other(FilterType mode, float passHz, float stopHz)
    {
        var s = new Synth(Rate, 1);
        // Skips the first 0.1 s, while the filter is still settling, and divides by the RMS of a
        // full-scale sine, so that 1 means the tone passed unchanged.
        float Gain(float hz) => SoundAnalysis.Rms(s.Filter(Sine(hz, 0.5f), mode, Curve.Const(1200f), 0.707f).AsSpan(Rate / 10)) / 0.7071f;
        Assert.InRange(Gain(passHz), 0.9f, 1.1f);
        Assert.True(Gain(stopHz) < 0.1f);
    }

    [Fact]
    public void A_band_pass_rings_at_its_centre()
    {
        var s = new Synth(Rate, 1);
        var x = s.Bandpass(s.White(1f), 1500f, 6f);
        Assert.InRange(SoundAnalysis.Spectrum(x, Rate).PowerCentroid, 1300f, 1800f);
    }

    [Fact]
    public void Curves_interpolate_between_breakpoints_and_hold_outside()
    {
        var line = Curve.Line(1f, 0f, 3f, 10f);
        Assert.Equal(0f, line.At(0f));
        Assert.Equal(5f, line.At(2f), 4);
        Assert.Equal(10f, line.At(9f));
        var exp = Curve.Exp(0f, 100f, 2f, 400f);
        // Exponential curves interpolate by ratio: halfway from 100 to 400 is 200, where a
        // straight line would give 250.
        Assert.Equal(200f, exp.At(1f), 2);
        // Renders 2001 points at 1000 per second, so index 1000 is the value at 1 s.
        var rendered = exp.Render(1000, 2001);
        Assert.Equal(200f, rendered[1000], 1);
        // The decay is 1 at its start time of 0.5 s and has fallen to 1/e one second later.
        Assert.Equal(1f, Curve.Decay(0.5f, 1f).At(0.5f), 4);
        Assert.Equal(MathF.Exp(-1f), Curve.Decay(0.5f, 1f).At(1.5f), 4);
        // A curve that moves by ratios cannot reach zero, so such an end value is refused; the
        // next line does the same for times that run backwards.
        Assert.Throws<ArgumentException>(() => Curve.Exp(0f, 1f, 1f, 0f));
        Assert.Throws<ArgumentException>(() => Curve.Line(1f, 0f, 0.5f, 1f));
    }

    [Fact]
    public void Finish_removes_an_offset_and_ends_in_silence_at_the_peak_asked_for()
    {
        var s = new Synth(Rate, 1);
        var x = Sine(220f, 1f, 0.3f, 0.2f);
        // Works in place on the array. The input peaks at 0.5, so scaling to 0.8 without removing
        // the offset of 0.2 would leave a mean of 0.32.
        s.Finish(x, 0.8f, 0.05f);
        Assert.Equal(0.8f, x.Max(MathF.Abs), 3);
        Assert.True(MathF.Abs(SoundAnalysis.Mean(x.AsSpan(Rate / 2))) < 0.005f);
        Assert.Equal(0f, x[^1]);
        Assert.True(MathF.Abs(x[0]) < 1e-3f);
    }

    [Fact]
    public void Seeds_come_from_names_the_same_way_in_every_run()
    {
        Assert.Equal(SynthRandom.SeedFrom("explosion"), SynthRandom.SeedFrom("explosion"));
        Assert.NotEqual(SynthRandom.SeedFrom("explosion"), SynthRandom.SeedFrom("explosioN"));
        // FNV-1a of "a": a fixed value, so the sounds do not change between processes or machines.
        Assert.Equal(0xE40C292Cu, SynthRandom.SeedFrom("a"));
    }

    [Fact]
    public void Wav_encoding_round_trips_through_the_engine_reader()
    {
        // Includes 1.7 and -3 to show that values out of range are clamped to 1 and -1 instead of
        // wrapping around in 16 bits.
        var samples = new float[] { 0f, 0.5f, -0.5f, 1f, -1f, 1.7f, -3f, 0.25f };
        var sound = new SynthSound("t", samples, 22050, 2, false, SoundCategory.Effect);
        var bytes = WavFile.Encode(sound);
        // A 44-byte header plus two bytes per sample: 60 bytes for these eight. They form four
        // stereo frames, which is what clip.samples counts below.
        Assert.Equal(44 + samples.Length * 2, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        var clip = AudioClip.FromWavBytes(bytes, "t");
        Assert.Equal(2, clip.channels);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(4, clip.samples);
        var back = new float[samples.Length];
        clip.GetData(back, 0);
        for (int i = 0; i < samples.Length; i++) Assert.Equal(Math.Clamp(samples[i], -1f, 1f), back[i], 3);
    }

    [Fact]
    public void Writing_a_wav_leaves_no_temporary_file_behind()
    {
        var dir = Directory.CreateTempSubdirectory("rubble-wav");
        try
        {
            var path = Path.Combine(dir.FullName, "a.wav");
            WavFile.Write(path, new SynthSound("a", new float[100], 44100, 1, false, SoundCategory.Effect));
            // Compares the whole directory listing, so a leftover under whatever name fails the
            // test.
            Assert.Equal(new[] { "a.wav" }, Directory.GetFiles(dir.FullName).Select(Path.GetFileName));
            Assert.Equal(44 + 200, new FileInfo(path).Length);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_clip_made_from_a_sound_carries_its_samples_channels_and_rate()
    {
        var sound = SoundBank.Shared.SoundEffects[1];
        var clip = SoundBank.CreateClip(sound);
        Assert.Equal(sound.Name, clip.name);
        Assert.Equal(sound.Channels, clip.channels);
        Assert.Equal(sound.SampleRate, clip.frequency);
        Assert.Equal(sound.FrameCount, clip.samples);
        // Sized by samples, not frames: GetData fills interleaved values, so a stereo clip needs
        // twice its frame count.
        var data = new float[sound.Samples.Length];
        clip.GetData(data, 0);
        Assert.Equal(sound.Samples, data);
        Assert.Equal(SoundBank.Shared.SoundEffects.Count, SoundBank.CreateClips(SoundBank.Shared.SoundEffects).Length);
    }

    [Fact]
    public void A_sound_rejects_samples_that_are_not_whole_frames()
    {
        Assert.Throws<ArgumentException>(() => new SynthSound("x", new float[3], 44100, 2, false, SoundCategory.Effect));
        // Assert.Throws wants the exact exception type. Four samples do not divide into three
        // channels either, so the channel count has to be checked before the frame check for this
        // to pass.
        Assert.Throws<ArgumentOutOfRangeException>(() => new SynthSound("x", new float[4], 44100, 3, false, SoundCategory.Effect));
    }
}
