using Rubble.Game.Audio;
using static Rubble.Game.Tests.Audio.SoundTestKit;

namespace Rubble.Game.Tests.Audio;

/// <summary>Looping sounds join their end to their start without a click or a jump in level.</summary>
public class LoopTests
{
    public static TheoryData<string> LoopingSounds() => new(Bank.Entries(includeMusic: false).Where(e => e.Sound.Loopable).Select(e => e.Sound.Name));

    [Theory]
    [MemberData(nameof(LoopingSounds))]
    public void A_looping_effect_has_a_clean_seam(string name)
    {
        var s = Named(name);
        var (ok, why) = SeamIsClean(s.ToMono(), s.SampleRate);
        Assert.True(ok, $"{name}: {why}");
        // The loop really is continuous material, not a sound that fades out and in at the seam.
        Assert.True(Rms(s, 0, 0.1f) > 0.3f * SoundAnalysis.Rms(s.Samples), $"{name} starts from near silence");
    }

    [Fact]
    public void The_seam_check_catches_a_cut_loop_and_a_level_jump()
    {
        const int rate = 44100;
        // 440.37 cycles: the waveform does not join up.
        var cut = new float[rate];
        for (int i = 0; i < cut.Length; i++) cut[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440.37f * i / rate);
        Assert.False(SeamIsClean(cut, rate).Ok);
        // Whole cycles (joins up) but the level ramps, so the seam jumps from loud to soft.
        var ramp = new float[rate];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = (0.2f + 0.8f * i / rate) * MathF.Sin(2 * MathF.PI * 440f * i / rate);
        Assert.False(SeamIsClean(ramp, rate).Ok);
        // Whole cycles at a steady level: clean.
        var good = new float[rate];
        for (int i = 0; i < good.Length; i++) good[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440f * i / rate);
        Assert.True(SeamIsClean(good, rate).Ok);
    }

    [Fact]
    public void MakeLoop_joins_noise_so_that_the_seam_is_as_smooth_as_the_rest()
    {
        var s = new Synth(44100, 7);
        var noise = s.Lowpass(s.White(2f), 800f);
        var raw = noise[..s.Samples(1.2f)];
        Assert.False(SeamIsClean(raw, 44100).Ok && MathF.Abs(raw[0] - raw[^1]) < 1e-4f, "fixture should not join by chance");
        var loop = s.MakeLoop(noise, 1.2f, 0.3f, 0.8f);
        Assert.Equal(s.Samples(1.2f), loop.Length);
        var (ok, why) = SeamIsClean(loop, 44100);
        Assert.True(ok, why);
    }
}
