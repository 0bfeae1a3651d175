/*
 * Checks the three background tracks for length, loop seams, level, brightness, stereo width and
 * rhythm. Each theory takes a name and a tempo from Tracks, fetches the sound through Track and
 * measures it with SoundAnalysis or the SoundTestKit helpers. The tempo in a row has to match the
 * music, because both the bar count and the pulse test are computed from it. The sounds come from
 * the shared bank and are only read here, so the tests need no particular order.
 */
using Rubble.Game.Audio;
using static Rubble.Game.Tests.Audio.SoundTestKit;

namespace Rubble.Game.Tests.Audio;

/// <summary>The three background tracks: loopable, steady, moderate, and with a pulse at their tempo.</summary>
public class MusicTests
{
    // track name, tempo in beats per minute
    public static readonly TheoryData<string, float> Tracks = new()
    {
        { "music_menu", 100f },
        { "music_map_choice", 112f },
        { "music_in_game", 124f },
    };

    /// <summary>
    /// Names other than the first two fall through to the in-game track, so the name assertion in
    /// the first theory is what catches a row that does not belong.
    /// </summary>
    private static SynthSound Track(string name) => name switch
    {
        "music_menu" => Bank.MainMenuBGM,
        "music_map_choice" => Bank.LevelSelectShopBGM,
        _ => Bank.IngameBGM[0],
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_track_is_a_30_to_60_second_stereo_loop_of_whole_bars(string name, float bpm)
    {
        var s = Track(name);
        Assert.Equal(name, s.Name);
        Assert.Equal(SoundCategory.Music, s.Category);
        Assert.True(s.Loopable);
        Assert.Equal(2, s.Channels);
        Assert.InRange(s.Duration, 30f, 60f);
        // A bar is four beats: at 100 bpm it lasts 2.4 s, so a 48 s track would give exactly 20
        // bars.
        float bars = s.Duration / (4 * 60f / bpm);
        Assert.True(MathF.Abs(bars - MathF.Round(bars)) < 0.01f, $"{bars} bars");
        for (int ch = 0; ch < 2; ch++)
        {
            // Each channel is checked alone, because opposite jumps on left and right could cancel
            // in a mono mix.
            var (ok, why) = SeamIsClean(Channel(s, ch), s.SampleRate, levels: false);
            Assert.True(ok, $"channel {ch}: {why}");
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_track_is_moderate_steady_and_not_shrill(string name, float bpm)
    {
        _ = bpm;
        var s = Track(name);
        var st = SoundAnalysis.Measure(s);
        Assert.True(st.Peak <= 0.95f, st.ToString());
        Assert.InRange(st.Rms, 0.08f, 0.2f);
        Assert.True(MathF.Abs(st.DcOffset) < 0.002f);
        Assert.True(st.Centroid < 3500f && st.HighShare < 0.05f, "too bright to listen to for long: " + st);
        var contour = SoundAnalysis.RmsContour(s.ToMono(), s.SampleRate, 1f);
        Assert.All(contour, r => Assert.True(r > 0.25f * st.Rms, "a gap of silence in the music"));
        // Real stereo: the channels differ.
        var l = Channel(s, 0); var r2 = Channel(s, 1);
        double diff = 0;
        for (int i = 0; i < l.Length; i++) diff += Math.Abs(l[i] - r2[i]);
        Assert.True(diff / l.Length > 0.005);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_track_pulses_at_its_tempo(string name, float bpm)
    {
        var s = Track(name);
        // Onset strength: rises in loudness between 10 ms frames, then its autocorrelation.
        const float frame = 0.01f;
        var env = SoundAnalysis.RmsContour(s.ToMono(), s.SampleRate, frame);
        var onset = new float[env.Length];
        // Falls count as zero, so the decay of a note adds nothing; onset[0] has no predecessor
        // and stays 0.
        for (int i = 1; i < env.Length; i++) onset[i] = MathF.Max(0, env[i] - env[i - 1]);
        float mean = onset.Average();
        double At(int lag)
        {
            double a = 0;
            for (int i = 0; i + lag < onset.Length; i++) a += (onset[i] - mean) * (onset[i + lag] - mean);
            return a;
        }
        // No lag can score higher than lag 0, so dividing by it puts loud and soft tracks on one
        // scale.
        double zero = At(0);
        float beat = 60f / bpm;
        // Best within one frame of the lag (notes are played a few milliseconds loose).
        double Ac(float beats)
        {
            // At 124 bpm a beat is about 48.4 frames, so half a beat rounds to lag 24 and lags 23
            // to 25 are tried.
            int lag = (int)MathF.Round(beats * beat / frame);
            return Math.Max(At(lag - 1), Math.Max(At(lag), At(lag + 1))) / zero;
        }
        double onGrid = new[] { 0.5f, 1f, 2f }.Max(Ac);
        // Lags halfway between sixteenth notes: nothing of the groove repeats there.
        double offGrid = new[] { 0.375f, 0.625f, 1.125f, 1.375f }.Max(Ac);
        Assert.True(onGrid > 0.1 && onGrid > 1.5 * offGrid, $"on the beat grid {onGrid:0.000}, off it {offGrid:0.000}");
    }

    [Fact]
    public void Each_track_is_its_own_music()
    {
        var a = Bank.MainMenuBGM; var b = Bank.LevelSelectShopBGM; var c = Bank.IngameBGM[0];
        Assert.NotEqual(a.Duration, b.Duration);
        Assert.NotEqual(b.Duration, c.Duration);
        Assert.Same(a, Bank.MainMenuBGM); // rendered once
    }
}
