namespace Rubble.Game.Audio;

/// <summary>Writes sounds as 16-bit PCM WAV files (for listening outside the game).</summary>
public static class WavFile
{
    /// <summary>Encodes the sound as a RIFF/WAVE byte array, 16-bit, at its own rate and channel count.</summary>
    public static byte[] Encode(SynthSound sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        int dataBytes = sound.Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        using var ms = new MemoryStream(bytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)sound.Channels);
        w.Write(sound.SampleRate);
        w.Write(sound.SampleRate * sound.Channels * 2);
        w.Write((short)(sound.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var v in sound.Samples)
        {
            float c = Math.Clamp(v, -1f, 1f);
            w.Write((short)MathF.Round(c * 32767f));
        }
        return bytes;
    }

    /// <summary>Writes the sound to <paramref name="path"/> (through a temporary file, so a failure leaves no half file).</summary>
    public static void Write(string path, SynthSound sound)
    {
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, Encode(sound));
        File.Move(tmp, path, overwrite: true);
    }
}
