/*
 * Holds interleaved float sound either in an array or behind a file reader, and gives both the
 * same frame-and-channel access. Clips in memory pass through Create, which checks the format, and
 * are then filled by SetData, Generate or FromWavBytes. StreamWav parses only the file's head and
 * leaves a WavStream to load windows of frames on demand. Both WAV paths share WavHeader, which
 * checks the format and later decodes raw bytes to floats. AudioSource mixes through Sample, so
 * playback needs no knowledge of where the data lives.
 */
using System.Buffers.Binary;

namespace Rubble.Engine;

/// <summary>
/// Sound data: PCM frames (one float per channel, in [-1, 1]) made in code or read from a WAV file, either kept in
/// memory or streamed from the file while it plays (music).
/// </summary>
public sealed class AudioClip
{
    /// <summary>
    /// Frame f of channel c sits at f * channels + c. It is empty for a streaming clip, so readers
    /// must test _stream first.
    /// </summary>
    private float[] _data;          // interleaved, in memory
    private readonly WavStream? _stream;

    public string name { get; set; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Length in frames (samples per channel).</summary>
    public int samples { get; }
    public float length => samples / (float)frequency;
    public bool isStreaming => _stream != null;

    /// <summary>
    /// Checks nothing itself: Create validates its arguments beforehand, and StreamWav passes
    /// values that WavHeader.Parse has accepted.
    /// </summary>
    private AudioClip(string name, int frames, int channels, int frequency, float[] data, WavStream? stream)
    {
        this.name = name; samples = frames; this.channels = channels; this.frequency = frequency; _data = data; _stream = stream;
    }

    /// <summary>A silent clip to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), $"Sample rate {frequency} Hz is outside 1000..192000.");
        return new AudioClip(name, lengthSamples, channels, frequency, new float[lengthSamples * channels], null);
    }

    /// <summary>A clip from interleaved samples.</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency)
    {
        // The division drops an incomplete last frame: 7 floats in stereo give 3 frames, and
        // SetData then copies only the 6 that fit.
        var c = Create(name, interleaved.Length / channels, channels, frequency);
        c.SetData(interleaved, 0);
        return c;
    }

    /// <summary>A clip computed sample by sample: <paramref name="wave"/>(time in seconds, channel).</summary>
    public static AudioClip Generate(string name, float seconds, Func<double, int, float> wave, int frequency = 44100, int channels = 1)
    {
        // At least one frame is made even when the duration rounds to zero; 0.5 s at 44100 Hz
        // gives 22050.
        int frames = Math.Max(1, (int)MathF.Round(seconds * frequency));
        var c = Create(name, frames, channels, frequency);
        for (int f = 0; f < frames; f++)
            for (int ch = 0; ch < channels; ch++)
                c._data[f * channels + ch] = Math.Clamp(wave(f / (double)frequency, ch), -1f, 1f);
        return c;
    }

    /// <summary>
    /// Returns false when the offset lies outside the clip. Data past the end is dropped: in a
    /// 100-frame stereo clip, offset 90 starts at index 180 and takes at most 20 floats. Values are
    /// stored without clamping.
    /// </summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (_stream != null) throw new InvalidOperationException($"Clip \"{name}\" streams from its file and cannot be written.");
        int start = offsetSamples * channels;
        if (start < 0 || start > _data.Length) return false;
        Array.Copy(data, 0, _data, start, Math.Min(data.Length, _data.Length - start));
        return true;
    }

    /// <summary>
    /// Fills as much of the array as the clip has left from the offset; elements beyond that keep
    /// their old values, and the result is still true.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start > samples * channels) return false;
        if (_stream != null)
        {
            // The interleaved index is split back into frame and channel: in stereo, index 7 is
            // frame 3, channel 1.
            for (int i = 0; i < data.Length && start + i < samples * channels; i++) data[i] = _stream.Sample((start + i) / channels, (start + i) % channels);
            return true;
        }
        Array.Copy(_data, start, data, 0, Math.Min(data.Length, _data.Length - start));
        return true;
    }

    /// <summary>Sample of one channel at a frame (0 outside the clip).</summary>
    internal float Sample(long frame, int channel)
    {
        // The unsigned cast turns a negative frame into a huge number, so one comparison rejects
        // both ends. AudioSource relies on the 0 when it interpolates past the last frame of a
        // clip that does not loop.
        if ((ulong)frame >= (ulong)samples) return 0f;
        // A mono clip answers a request for the right channel with its only channel.
        if (channel >= channels) channel = channels - 1;
        return _stream != null ? _stream.Sample(frame, channel) : _data[frame * channels + channel];
    }

    // ------------------------------------------------------------------ WAV

    /// <summary>Reads a whole WAV file (PCM 8, 16, 24 or 32 bit, or 32-bit float; mono or stereo).</summary>
    public static AudioClip LoadWav(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioClipLoadException($"Cannot read the sound file \"{path}\": {e.Message}", e);
        }
        return FromWavBytes(bytes, Path.GetFileNameWithoutExtension(path));
    }

    public static AudioClip FromWavBytes(ReadOnlySpan<byte> bytes, string name = "Clip")
    {
        var h = WavHeader.Parse(bytes, name);
        var clip = Create(name, h.frames, h.channels, h.rate);
        // The slice begins at the first sample byte, so the offsets given to Decode count from
        // there and not from the file start.
        var data = bytes.Slice(h.dataOffset, h.frames * h.blockAlign);
        for (int f = 0; f < h.frames; f++)
            for (int ch = 0; ch < h.channels; ch++)
                clip._data[f * h.channels + ch] = h.Decode(data, f * h.blockAlign + ch * h.bytesPerSample);
        return clip;
    }

    /// <summary>Opens a WAV file for playback straight from disk (long music); the file stays open until <see cref="Close"/>.</summary>
    public static AudioClip StreamWav(string path)
    {
        FileStream fs;
        try { fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioClipLoadException($"Cannot open the sound file \"{path}\": {e.Message}", e);
        }
        // At most the first 64 KiB are searched, so the data block's header must begin within
        // them. The real file length goes to Parse separately, otherwise the frame count would be
        // limited to this head.
        var head = new byte[Math.Min(fs.Length, 1 << 16)];
        fs.ReadExactly(head);
        WavHeader h;
        // Until WavStream takes over the open file, nothing else would close it, so a rejected
        // header disposes it before the exception goes on.
        try { h = WavHeader.Parse(head, Path.GetFileName(path), fs.Length); }
        catch { fs.Dispose(); throw; }
        return new AudioClip(Path.GetFileNameWithoutExtension(path), h.frames, h.channels, h.rate, Array.Empty<float>(), new WavStream(fs, h));
    }

    /// <summary>Writes the clip as a 16-bit PCM WAV file.</summary>
    public void SaveWav(string path)
    {
        using var fs = File.Create(path);
        int dataBytes = samples * channels * 2;
        // The header is 44 bytes, and its RIFF size counts everything after the first 8, hence 36
        // plus the sample bytes.
        Span<byte> hdr = stackalloc byte[44];
        "RIFF"u8.CopyTo(hdr); BinaryPrimitives.WriteInt32LittleEndian(hdr[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(hdr[8..]); "fmt "u8.CopyTo(hdr[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(hdr[16..], 16); BinaryPrimitives.WriteInt16LittleEndian(hdr[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(hdr[22..], (short)channels); BinaryPrimitives.WriteInt32LittleEndian(hdr[24..], frequency);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(hdr[28..], frequency * channels * 2); BinaryPrimitives.WriteInt16LittleEndian(hdr[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(hdr[34..], 16); "data"u8.CopyTo(hdr[36..]); BinaryPrimitives.WriteInt32LittleEndian(hdr[40..], dataBytes);
        fs.Write(hdr);
        var buf = new byte[2];
        for (long f = 0; f < samples; f++)
            for (int ch = 0; ch < channels; ch++)
            {
                // Going through Sample lets streaming clips be saved too. The clamp matters
                // because SetData accepts any value: 1.5 scales to about 49150, which would wrap
                // to a negative number in the cast to short.
                BinaryPrimitives.WriteInt16LittleEndian(buf, (short)Math.Clamp((int)MathF.Round(Sample(f, ch) * 32767f), -32768, 32767));
                fs.Write(buf);
            }
    }

    /// <summary>Releases the file of a streaming clip.</summary>
    public void Close() => _stream?.Dispose();

    public override string ToString() => $"{name} ({length:0.##} s, {channels} ch, {frequency} Hz{(isStreaming ? ", streamed" : "")})";

    private readonly struct WavHeader
    {
        /// <summary>
        /// blockAlign is the bytes of one frame over all channels; dataOffset counts from the start
        /// of the file.
        /// </summary>
        public readonly int channels, rate, bitsPerSample, blockAlign, bytesPerSample, dataOffset, frames;
        public readonly bool isFloat;

        private WavHeader(int channels, int rate, int bits, bool isFloat, int blockAlign, int dataOffset, int frames)
        {
            this.channels = channels; this.rate = rate; bitsPerSample = bits; this.isFloat = isFloat; this.blockAlign = blockAlign;
            bytesPerSample = bits / 8; this.dataOffset = dataOffset; this.frames = frames;
        }

        /// <summary>
        /// A negative fileLength means b is the whole file; StreamWav passes the true length
        /// because b is then only the head.
        /// </summary>
        public static WavHeader Parse(ReadOnlySpan<byte> b, string name, long fileLength = -1)
        {
            if (fileLength < 0) fileLength = b.Length;
            if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
                throw new AudioClipLoadException($"\"{name}\" is not a WAV file (no RIFF/WAVE header).");
            int pos = 12;
            int channels = 0, rate = 0, bits = 0, format = 0, blockAlign = 0;
            bool haveFmt = false;
            // Walks the blocks by their sizes, skipping unknown ones, and returns at the first
            // data block.
            while (pos + 8 <= b.Length)
            {
                var id = b.Slice(pos, 4);
                int size = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(pos + 4, 4));
                // A size with its top bit set reads as negative; stopping here keeps pos from
                // moving backwards and leads to the exception below.
                if (size < 0) break;
                if (id.SequenceEqual("fmt "u8))
                {
                    if (size < 16 || pos + 8 + 16 > b.Length) throw new AudioClipLoadException($"\"{name}\": the WAV format block is cut short.");
                    var f = b.Slice(pos + 8, 16);
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                    rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                    blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                    // 0xFFFE marks the extensible format, where the actual encoding is in the
                    // first two bytes of the sub-format, 24 bytes into the block.
                    if (format == 0xFFFE && size >= 40 && pos + 8 + 26 <= b.Length) format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(pos + 8 + 24, 2));
                    haveFmt = true;
                }
                else if (id.SequenceEqual("data"u8))
                {
                    if (!haveFmt) throw new AudioClipLoadException($"\"{name}\": the WAV data comes before its format block.");
                    bool isFloat = format == 3;
                    if (format != 1 && format != 3) throw new AudioClipLoadException($"\"{name}\": WAV encoding {format} is not supported (only PCM and 32-bit float).");
                    if (channels is < 1 or > 2) throw new AudioClipLoadException($"\"{name}\": {channels} channels are not supported (mono or stereo).");
                    if (isFloat ? bits != 32 : bits is not (8 or 16 or 24 or 32)) throw new AudioClipLoadException($"\"{name}\": {bits}-bit samples are not supported.");
                    if (rate is < 1000 or > 192000) throw new AudioClipLoadException($"\"{name}\": sample rate {rate} Hz is not supported.");
                    // Samples are taken as tightly packed whatever the file states: 24-bit stereo
                    // is 6 bytes per frame.
                    if (blockAlign != channels * bits / 8) blockAlign = channels * bits / 8;
                    long available = Math.Max(0, fileLength - (pos + 8));
                    // A size of 0 means "up to the end of the file". If the block claims 1000
                    // bytes but 600 remain, 16-bit stereo yields 150 frames; a partial last frame
                    // is dropped by the division.
                    long bytes = Math.Min(size == 0 ? available : size, available); // a truncated file keeps what is there
                    return new WavHeader(channels, rate, bits, isFloat, blockAlign, pos + 8, (int)(bytes / blockAlign));
                }
                // Blocks are padded to an even length, so a 5-byte block advances by 8 + 5 + 1 =
                // 14.
                pos += 8 + size + (size & 1);
            }
            throw new AudioClipLoadException($"\"{name}\": the WAV file has no {(haveFmt ? "data" : "format")} block.");
        }

        /// <summary>
        /// 8-bit samples are unsigned around 128, the wider ones signed. For 24 bits the sbyte cast
        /// carries the sign: bytes 00 00 80 give -8388608, thus -1. Float samples pass through
        /// unclamped.
        /// </summary>
        public float Decode(ReadOnlySpan<byte> d, int at) => bitsPerSample switch
        {
            8 => (d[at] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(d[at..]) / 32768f,
            24 => ((d[at] | (d[at + 1] << 8) | ((sbyte)d[at + 2] << 16))) / 8388608f,
            _ => isFloat ? BinaryPrimitives.ReadSingleLittleEndian(d[at..]) : BinaryPrimitives.ReadInt32LittleEndian(d[at..]) / 2147483648f,
        };
    }

    /// <summary>Reads a window of a WAV file around the playing position.</summary>
    private sealed class WavStream(FileStream file, WavHeader h) : IDisposable
    {
        private const int WindowFrames = 32768;
        private readonly byte[] _buffer = new byte[WindowFrames * h.blockAlign];
        private long _windowStart = -1;
        private int _windowFrames;
        /// <summary>
        /// Guards the file position and the window together, so a load cannot interleave with
        /// another read or with Dispose.
        /// </summary>
        private readonly object _lock = new();

        public float Sample(long frame, int channel)
        {
            lock (_lock)
            {
                // A new window starts at the requested frame, so forward playback loads once per
                // 32768 frames, while stepping back before the window reloads at each step.
                if (_windowStart < 0 || frame < _windowStart || frame >= _windowStart + _windowFrames) Load(frame);
                if (frame - _windowStart >= _windowFrames) return 0f;
                return h.Decode(_buffer, (int)(frame - _windowStart) * h.blockAlign + channel * h.bytesPerSample);
            }
        }

        private void Load(long frame)
        {
            // Set before reading, so after a failure the window is empty at this frame: Sample
            // returns 0 and the next call tries again.
            _windowStart = frame;
            try
            {
                file.Position = h.dataOffset + frame * h.blockAlign;
                int want = (int)Math.Min(WindowFrames, h.frames - frame) * h.blockAlign;
                int got = 0;
                // Read may deliver fewer bytes than asked, so it repeats until the window is full
                // or the file ends.
                while (got < want) { int n = file.Read(_buffer, got, want - got); if (n <= 0) break; got += n; }
                _windowFrames = got / h.blockAlign;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                _windowFrames = 0; // a vanished file plays silence
            }
        }

        /// <summary>
        /// Frames in the loaded window can still be read afterwards; others become silence, since
        /// Load catches the ObjectDisposedException.
        /// </summary>
        public void Dispose() { lock (_lock) file.Dispose(); }
    }
}

/// <summary>A sound file could not be read; the message says which and why.</summary>
public sealed class AudioClipLoadException : Exception
{
    public AudioClipLoadException(string message, Exception? inner = null) : base(message, inner) { }
}
