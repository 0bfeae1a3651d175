namespace Rubble.Engine;

/// <summary>Where mixed sound goes: a sound card, or nowhere (headless, no device).</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False for the null device: nothing is mixed, positions still advance.</summary>
    bool IsReal { get; }
    int SampleRate { get; }
    /// <summary>Frames submitted but not yet played.</summary>
    int QueuedFrames { get; }
    /// <summary>Hands over interleaved stereo frames.</summary>
    void Submit(ReadOnlySpan<float> stereo);
}

/// <summary>The device of headless runs and machines without a sound card.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public bool IsReal => false;
    public int SampleRate => 44100;
    public int QueuedFrames => 0;
    public void Submit(ReadOnlySpan<float> stereo) { }
    public void Dispose() { }
}

/// <summary>
/// Advances every audio source once per frame by the frame's real time and, with a real device, mixes them in
/// software into one stereo stream. Added to an engine on first use with the null device; the windowed host installs
/// its sound card with <see cref="SetDevice"/>.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public override int Order => 950;

    internal readonly IndexedList<AudioSource> sources = new();
    internal AudioListener? listener;
    private IAudioDevice _device = new NullAudioDevice();
    private float[] _mix = Array.Empty<float>();
    private double _frameCarry;

    public IAudioDevice Device => _device;
    public IReadOnlyList<AudioSource> Sources => sources.Items;

    /// <summary>Mixed frames kept queued ahead of the sound card (latency against drop-outs).</summary>
    public int TargetLatencyFrames { get; set; } = 4410;

    public static AudioSystem Of(GameEngine engine) => engine.GetSystem<AudioSystem>() ?? engine.AddSystem(new AudioSystem());
    public static AudioSystem Current => Of(GameEngine.Current);

    public void SetDevice(IAudioDevice device)
    {
        if (!ReferenceEquals(_device, device)) _device.Dispose();
        _device = device;
        _frameCarry = 0;
    }

    protected internal override void OnUpdate() => Advance(Engine.Clock.unscaledDeltaTime);

    /// <summary>Advances all sources by <paramref name="seconds"/> of real time (one frame).</summary>
    internal void Advance(double seconds)
    {
        if (AudioListener.pause || seconds <= 0) return;
        int rate = _device.SampleRate;
        int frames = 0;
        if (_device.IsReal)
        {
            _frameCarry += seconds * rate;
            frames = (int)_frameCarry;
            _frameCarry -= frames;
            // Keep the queue near the target: skip mixing when far ahead, top up when starved.
            int queued = _device.QueuedFrames;
            if (queued > TargetLatencyFrames * 2) frames = 0;
            else if (queued < TargetLatencyFrames / 2) frames += TargetLatencyFrames / 2 - queued;
            if (_mix.Length < frames * 2) _mix = new float[frames * 2];
            Array.Clear(_mix, 0, frames * 2);
        }
        var mix = _mix.AsSpan(0, frames * 2);
        var list = sources.Items;
        Vector3 lp = Vector3.Zero, lr = Vector3.UnitX;
        bool haveListener = listener != null && EngineObject.IsAlive(listener);
        if (haveListener) { lp = listener!.transform.position; lr = listener.transform.right; }
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            float gl = AudioListener.volume, gr = gl;
            float pan = Math.Clamp(s.panStereo, -1, 1);
            if (s.spatialBlend > 0 && haveListener)
            {
                var d = s.transform.position - lp;
                float dist = d.Length();
                float att = dist <= s.minDistance ? 1f : dist >= s.maxDistance ? 0f : s.minDistance / dist;
                float side = dist > 1e-4f ? Vector3.Dot(d / dist, lr) : 0f;
                float blend = Math.Clamp(s.spatialBlend, 0, 1);
                gl *= MathUtil.LerpUnclamped(1f, att, blend);
                gr = gl;
                pan = MathUtil.LerpUnclamped(pan, side, blend);
            }
            // Constant-power pan.
            float angle = (pan + 1) * MathF.PI / 4;
            gl *= MathF.Cos(angle) * MathF.Sqrt(2f);
            gr *= MathF.Sin(angle) * MathF.Sqrt(2f);
            try { s.Advance(frames > 0 ? frames / (double)rate : seconds, mix, rate, gl, gr); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (frames > 0)
        {
            for (int i = 0; i < mix.Length; i++) mix[i] = SoftClip(mix[i]);
            _device.Submit(mix);
        }
    }

    private static float SoftClip(float x) => x is > -0.9f and < 0.9f ? x : MathF.Tanh(x);

    protected internal override void OnShutdown() => _device.Dispose();
}
