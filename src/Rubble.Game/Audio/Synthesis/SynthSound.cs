namespace Rubble.Game.Audio;

/// <summary>What kind of sound a clip is; used to pick loudness targets and by the export listing.</summary>
public enum SoundCategory
{
    /// <summary>A one-shot effect of the arsenal or of a disaster.</summary>
    Effect,
    /// <summary>Debris: a building losing chunks.</summary>
    Crumble,
    /// <summary>Buttons and toggles.</summary>
    Interface,
    /// <summary>Monsters and creatures.</summary>
    Creature,
    /// <summary>A short jingle (win, lose, coins).</summary>
    Jingle,
    /// <summary>A background track.</summary>
    Music,
}

/// <summary>
/// A synthesised sound: interleaved float PCM in [-1, 1] at <see cref="SampleRate"/> with
/// <see cref="Channels"/> channels. <see cref="Loopable"/> sounds are made so that the last frame flows into the
/// first without a click.
/// </summary>
public sealed class SynthSound
{
    public SynthSound(string name, float[] samples, int sampleRate, int channels, bool loopable, SoundCategory category)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A sound has one or two channels.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count must be a whole number of frames.", nameof(samples));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Loopable = loopable;
        Category = category;
    }

    /// <summary>File-friendly identifier, e.g. "explosion".</summary>
    public string Name { get; }
    /// <summary>Interleaved samples (frame-major: L R L R ... for stereo).</summary>
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public bool Loopable { get; }
    public SoundCategory Category { get; }
    public int FrameCount => Samples.Length / Channels;
    public float Duration => FrameCount / (float)SampleRate;

    /// <summary>The sound folded to one channel (the same array when it already is mono).</summary>
    public float[] ToMono()
    {
        if (Channels == 1) return Samples;
        var m = new float[FrameCount];
        for (int i = 0; i < m.Length; i++) m[i] = 0.5f * (Samples[2 * i] + Samples[2 * i + 1]);
        return m;
    }

    public override string ToString() => $"{Name} ({Duration:0.00} s, {Channels} ch)";
}
