using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rubble.Engine.Raylib;

/// <summary>
/// The sound card through raylib: one float stereo stream fed from the engine's software mixer through a ring
/// buffer that raylib's audio thread drains. Without a sound card there is no device and the engine keeps its
/// null device.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private const int Rate = 44100;
    private static readonly object s_lock = new();
    private static float[] s_ring = new float[Rate * 2];   // one second of stereo
    private static int s_read, s_count;                     // in floats
    private AudioStream _stream;
    private bool _disposed;

    public bool IsReal => true;
    public int SampleRate => Rate;
    public int QueuedFrames { get { lock (s_lock) return s_count / 2; } }

    private RaylibAudioDevice() { }

    /// <summary>Opens the default sound card; null when there is none (a message goes to the log).</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Debug.Log("No sound card: audio runs on the null device.");
            return null;
        }
        var dev = new RaylibAudioDevice();
        lock (s_lock) { s_read = s_count = 0; }
        dev._stream = RL.LoadAudioStream(Rate, 32, 2);
        RL.SetAudioStreamCallback(dev._stream, &Fill);
        RL.PlayAudioStream(dev._stream);
        return dev;
    }

    public void Submit(ReadOnlySpan<float> stereo)
    {
        lock (s_lock)
        {
            int cap = s_ring.Length;
            foreach (var f in stereo)
            {
                if (s_count == cap) { s_read = (s_read + 1) % cap; s_count--; } // overrun: drop the oldest
                s_ring[(s_read + s_count) % cap] = f;
                s_count++;
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var dst = new Span<float>(buffer, (int)frames * 2);
        lock (s_lock)
        {
            int n = Math.Min(dst.Length, s_count), cap = s_ring.Length;
            for (int i = 0; i < n; i++) dst[i] = s_ring[(s_read + i) % cap];
            s_read = (s_read + n) % cap;
            s_count -= n;
            dst[n..].Clear(); // starved: silence rather than noise
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
    }
}
