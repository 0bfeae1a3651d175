/*
 * Drives audio playback, mixing and WAV files through an engine host whose frames the tests run by
 * hand, so playback time depends on simulated frames and not on the wall clock. Tests create the
 * host first, build clips and sources with the two helpers, advance with Step or RunSeconds, then
 * read the source's state. The mixer test swaps in a recording device and checks the numbers
 * handed to it. The WAV tests write into a temporary directory that is deleted in a finally block.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Both generator arguments, time and channel, are ignored, so the samples all have the same
    /// value and mixed output can be worked out by hand. The default rate equals the SampleRate of
    /// CaptureDevice.
    /// </summary>
    private static AudioClip Tone(float seconds, int rate = 8000, float level = 0.5f) =>
        AudioClip.Generate("tone", seconds, (t, _) => level, rate);

    /// <summary>
    /// Needs a host that already exists, since it creates a GameObject. The fields are set after
    /// AddComponent, so sound starts only when a test calls Play or PlayOneShot.
    /// </summary>
    private static AudioSource Source(AudioClip clip)
    {
        var s = new GameObject("Speaker").AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        return s;
    }

    [Fact]
    public void Time_advances_while_playing_and_a_clip_ends_by_itself()
    {
        using var host = EngineTestHost.Create();
        var s = Source(Tone(1f));
        s.Play();
        // Half of the 1 s clip. The 0.02 s margin is a little more than one frame at 60 frames per
        // second (about 0.017 s).
        host.RunSeconds(0.5f);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.48f, 0.52f);
        // 0.5 + 0.6 = 1.1 s is past the end of the clip, so without looping the source stops and
        // its time goes back to 0, as it does after Stop.
        host.RunSeconds(0.6f);
        Assert.False(s.isPlaying);
        Assert.Equal(0, s.time);
    }

    [Theory]
    [InlineData(1f, false, 1.25f, 0.25f)]   // looping wraps around
    [InlineData(2f, false, 0.25f, 0.5f)]    // pitch 2 plays twice as fast
    [InlineData(1f, true, 0.5f, 0.5f)]      // muted still advances
    public void Loop_pitch_and_mute(float pitch, bool mute, float run, float expected)
    {
        using var host = EngineTestHost.Create();
        var s = Source(Tone(1f));
        // Looping is on in all the rows, but only the first passes the end of the 1 s clip: 1.25 s
        // at pitch 1 wraps to 1.25 - 1 = 0.25. At pitch 2, 0.25 s of game time moves the position
        // by 0.5 s.
        s.loop = true; s.pitch = pitch; s.mute = mute;
        s.Play();
        host.RunSeconds(run);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, expected - 0.03f, expected + 0.03f);
    }

    [Fact]
    public void Pause_freezes_and_unpause_resumes_stop_rewinds()
    {
        using var host = EngineTestHost.Create();
        var s = Source(Tone(2f));
        s.Play();
        host.RunSeconds(0.5f);
        s.Pause();
        Assert.False(s.isPlaying);
        // The paused half second must not count: 0.5 + 0.25 gives the expected 0.75, where a clock
        // that kept running would give 1.25.
        host.RunSeconds(0.5f);
        s.UnPause();
        Assert.True(s.isPlaying);
        host.RunSeconds(0.25f);
        Assert.InRange(s.time, 0.72f, 0.78f);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0, s.time);
    }

    [Fact]
    public void Time_set_while_stopped_is_where_play_starts_and_play_restarts()
    {
        using var host = EngineTestHost.Create();
        var s = Source(Tone(4f));
        // The position is set before Play and must survive it. One frame later the time is about
        // 1.517, inside the range.
        s.time = 1.5f;
        s.Play();
        host.Step();
        Assert.InRange(s.time, 1.5f, 1.55f);
        host.RunSeconds(0.5f);
        // Play on a source that is already playing starts over from 0, not from the earlier 1.5.
        // No frame runs before the check, so Play itself has to do the rewind.
        s.Play();
        Assert.Equal(0, s.time, 3);
    }

    [Fact]
    public void One_shots_overlap_end_on_their_own_and_stop_cuts_them()
    {
        using var host = EngineTestHost.Create();
        // One-shots bring their own clip, so the source needs none, and isPlaying must be true on
        // their account alone.
        var s = Source(null!);
        var boom = Tone(0.5f);
        s.PlayOneShot(boom); s.PlayOneShot(boom);
        host.RunSeconds(0.25f);
        s.PlayOneShot(boom);
        Assert.Equal(3, s.oneShotCount);
        Assert.True(s.isPlaying);
        // Now 0.6 s in. The first two shots ended at 0.5 s, while the third began at 0.25 s and
        // lasts until 0.75 s, which leaves one.
        host.RunSeconds(0.35f);
        Assert.Equal(1, s.oneShotCount);
        s.Stop();
        Assert.Equal(0, s.oneShotCount);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Disabling_the_object_stops_its_sound()
    {
        using var host = EngineTestHost.Create();
        var s = Source(Tone(2f));
        s.Play();
        // No frame is run before the check, so the sound has to stop inside SetActive and not at
        // the next update.
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
    }

    /// <summary>
    /// Stands where the sound card would be and keeps what the mixer submits. Samples are
    /// interleaved, so even indexes are left and odd ones right.
    /// </summary>
    private sealed class CaptureDevice : IAudioDevice
    {
        public readonly List<float> samples = new();
        public bool IsReal => true;
        public int SampleRate => 8000;
        public int QueuedFrames => 800; // steady: neither starved nor far ahead
        /// <summary>
        /// Copies value by value because a span cannot be kept in a field after the call.
        /// </summary>
        public void Submit(ReadOnlySpan<float> stereo) { foreach (var f in stereo) samples.Add(f); }
        public void Dispose() { }
    }

    [Fact]
    public void Mixer_sums_sources_by_volume_and_mute_silences()
    {
        using var host = EngineTestHost.Create();
        var dev = new CaptureDevice();
        AudioSystem.Current.SetDevice(dev);
        AudioSystem.Current.TargetLatencyFrames = 800;
        var a = Source(Tone(1f, level: 0.2f)); a.volume = 0.5f; a.loop = true; a.Play();
        var b = Source(Tone(1f, level: 0.2f)); b.loop = true; b.Play();
        host.Step();
        Assert.NotEmpty(dev.samples);
        // 0.2 * 0.5 + 0.2 * 1 on both channels (centre pan keeps the level).
        Assert.All(dev.samples.Skip(4), v => Assert.Equal(0.3f, v, 3));
        b.mute = true;
        // Drops the output of the earlier frame, so the next check sees only samples mixed after
        // the mute.
        dev.samples.Clear();
        host.Step();
        Assert.All(dev.samples.Skip(4), v => Assert.Equal(0.1f, v, 3));
        // With a stopped, only b is heard, panned fully right. Indexes 10 and 11 are the left and
        // right values of frame 5. Centre pan has gain 1 per side, so constant power puts a gain
        // of √2 on the right: 0.2 * 1.414 = 0.283.
        b.panStereo = 1; b.mute = false; a.Stop();
        dev.samples.Clear();
        host.Step();
        Assert.Equal(0f, dev.samples[10], 3);                     // left
        Assert.Equal(0.2f * MathF.Sqrt(2), dev.samples[11], 3);   // right (constant-power pan)
    }

    [Fact]
    public void Wav_round_trip_keeps_samples_and_bad_files_say_why()
    {
        var dir = Directory.CreateTempSubdirectory("rubble-audio");
        try
        {
            // The channels differ in level and sign, so swapped or merged channels would fail the
            // comparison.
            var clip = AudioClip.Generate("sine", 0.1f, (t, ch) => MathF.Sin((float)(t * 440 * MathF.Tau)) * (ch == 0 ? 0.5f : -0.25f), 22050, 2);
            var path = Path.Combine(dir.FullName, "sine.wav");
            clip.SaveWav(path);
            var back = AudioClip.LoadWav(path);
            Assert.Equal((clip.channels, clip.frequency, clip.samples), (back.channels, back.frequency, back.samples));
            // samples counts frames per channel, so a stereo buffer needs twice as many floats.
            var x = new float[clip.samples * 2]; var y = new float[clip.samples * 2];
            clip.GetData(x, 0); back.GetData(y, 0);
            // The file holds 16-bit samples, whose steps of about 0.00003 lie within this
            // tolerance but rule out exact equality.
            for (int i = 0; i < x.Length; i++) Assert.Equal(x[i], y[i], 1e-4f);

            var streamed = AudioClip.StreamWav(path);
            Assert.True(streamed.isStreaming);
            var z = new float[clip.samples * 2];
            streamed.GetData(z, 0);
            // Compared exactly, and with the loaded data instead of the generated data, because
            // both readers decode the same file.
            Assert.Equal(y, z);
            // Comes before the directory is deleted, since Windows refuses to delete a file that
            // is still open.
            streamed.Close();

            var bad = Path.Combine(dir.FullName, "bad.wav");
            File.WriteAllText(bad, "this is not audio");
            var e = Assert.Throws<AudioClipLoadException>(() => AudioClip.LoadWav(bad));
            Assert.Contains("not a WAV file", e.Message);
            var missing = Assert.Throws<AudioClipLoadException>(() => AudioClip.LoadWav(Path.Combine(dir.FullName, "none.wav")));
            Assert.Contains("none.wav", missing.Message);

            // A file cut in the middle of its data keeps the frames that are there.
            var bytes = File.ReadAllBytes(path);
            // A 44-byte header plus 400 bytes of data. A stereo 16-bit frame takes 4 bytes, so 400
            // / 4 = 100 frames remain.
            File.WriteAllBytes(bad, bytes[..(44 + 400)]);
            Assert.Equal(100, AudioClip.LoadWav(bad).samples);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Streamed_clip_plays_through_a_source_like_a_loaded_one()
    {
        using var host = EngineTestHost.Create();
        var dir = Directory.CreateTempSubdirectory("rubble-audio");
        try
        {
            var path = Path.Combine(dir.FullName, "music.wav");
            Tone(1f, 22050).SaveWav(path);
            var clip = AudioClip.StreamWav(path);
            var s = Source(clip);
            s.Play();
            host.RunSeconds(0.5f);
            Assert.InRange(s.time, 0.48f, 0.52f);
            // Stop precedes Close so that the source is no longer playing from the clip when it
            // closes.
            s.Stop();
            clip.Close();
        }
        finally { dir.Delete(true); }
    }
}
