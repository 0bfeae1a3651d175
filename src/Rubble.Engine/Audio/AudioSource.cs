namespace Rubble.Engine;

/// <summary>
/// Plays a clip (looping or not) and any number of overlapping one-shots. The playing position advances in real time
/// (not affected by the time scale) by the pitch, also headless on the null device, so <see cref="time"/> and
/// <see cref="isPlaying"/> behave the same everywhere. A muted source keeps playing silently.
/// </summary>
public sealed class AudioSource : Behaviour, IIndexedItem
{
    public AudioClip? clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    public bool loop;
    public bool mute;
    public bool playOnAwake = true;
    /// <summary>0 = plain stereo, 1 = fully positioned in the world relative to the listener.</summary>
    public float spatialBlend;
    /// <summary>-1 left .. 1 right.</summary>
    public float panStereo;
    public float minDistance = 1f;
    public float maxDistance = 500f;

    public float volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>
    /// Gain of the channel the source belongs to (the music, the effects), in [0, 1], applied on top of
    /// <see cref="volume"/>: a player's channel setting stays apart from the fades that move the source's own volume.
    /// </summary>
    public float channelVolume { get => _channelVolume; set => _channelVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f); }
    private float _channelVolume = 1f;

    public float pitch { get => _pitch; set => _pitch = Math.Clamp(value, -3f, 3f); }

    [RuntimeState] private int _slot;
    [RuntimeState] internal Voice? main;
    [RuntimeState] private List<Voice>? _oneShots;
    [RuntimeState] private bool _paused;
    [RuntimeState] private double _pendingStart = -1;   // a time set while stopped, used by the next Play
    [RuntimeState] private double _delay;

    int IIndexedItem.ListSlot { get => _slot; set => _slot = value; }

    internal sealed class Voice
    {
        public AudioClip clip = null!;
        public double position;      // frames of the clip
        public float volumeScale = 1f;
        public bool loop;
        public bool playing;
    }

    internal List<Voice> OneShots => _oneShots ??= new();

    /// <summary>True while the clip or any one-shot is playing (false while paused).</summary>
    public bool isPlaying => !_paused && ((main?.playing ?? false) || _delay > 0 || OneShots.Count > 0);

    /// <summary>One-shots still sounding.</summary>
    public int oneShotCount => OneShots.Count;

    public bool isPaused => _paused;

    /// <summary>Seconds into the clip. Setting it while stopped makes the next <see cref="Play()"/> start there.</summary>
    public float time
    {
        get
        {
            if (main is { playing: true } v) return (float)(v.position / v.clip.frequency);
            return _pendingStart > 0 && clip != null ? (float)(_pendingStart / clip.frequency) : 0f;
        }
        set
        {
            if (clip == null) return;
            double f = Math.Clamp(value, 0f, clip.length) * clip.frequency;
            if (main is { playing: true } v && v.clip == clip) v.position = f;
            else _pendingStart = f;
        }
    }

    public int timeSamples
    {
        get => (int)(time * (clip?.frequency ?? 1));
        set { if (clip != null) time = value / (float)clip.frequency; }
    }

    protected override void OnEnable()
    {
        AudioSystem.Of(GameEngine.Current).sources.Add(this);
        if (playOnAwake && clip != null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        GameEngine.TryCurrent?.GetSystem<AudioSystem>()?.sources.Remove(this);
    }

    /// <summary>Plays the clip from the start (or from a time set while stopped); restarts it if it was playing.</summary>
    public void Play()
    {
        _paused = false;
        _delay = 0;
        if (clip == null) { main = null; return; }
        main ??= new Voice();
        main.clip = clip;
        main.position = _pendingStart > 0 ? _pendingStart : 0;
        main.loop = loop;
        main.playing = true;
        _pendingStart = -1;
        EnsureRegistered();
    }

    /// <summary>Plays after <paramref name="delay"/> seconds.</summary>
    public void PlayDelayed(float delay)
    {
        Play();
        if (main != null && delay > 0) { main.playing = false; _delay = delay; }
    }

    /// <summary>Stops the clip and every one-shot; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        if (main != null) main.playing = false;
        _oneShots?.Clear();
        _paused = false;
        _delay = 0;
        _pendingStart = -1;
    }

    public void Pause() { if (isPlaying) _paused = true; }

    public void UnPause() => _paused = false;

    /// <summary>Plays <paramref name="oneShot"/> once on top of whatever plays (several overlap).</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        OneShots.Add(new Voice { clip = oneShot, volumeScale = Math.Max(0, volumeScale), playing = true });
        EnsureRegistered();
    }

    /// <summary>Plays a clip at a point in the world on a temporary source (the object is removed when it ends).</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var src = go.AddComponent<AudioSource>();
        src.clip = clip; src.volume = volume; src.spatialBlend = 1f; src.playOnAwake = false;
        src.Play();
        Destroy(go, clip.length / MathF.Max(0.01f, MathF.Abs(src.pitch)) + 0.1f);
        return src;
    }

    private void EnsureRegistered()
    {
        // A source on an inactive object does not sound (like a disabled one).
        if (!isActiveAndEnabled) { if (main != null) main.playing = false; _oneShots?.Clear(); }
    }

    /// <summary>Advances by <paramref name="seconds"/> of real time; mixes into <paramref name="mix"/> (stereo) when given.</summary>
    internal void Advance(double seconds, Span<float> mix, int outputRate, float gainL, float gainR)
    {
        if (_paused) return;
        if (_delay > 0)
        {
            _delay -= seconds;
            if (_delay > 0) return;
            if (main != null) main.playing = true;
            seconds = -_delay;
            _delay = 0;
        }
        float g = mute ? 0f : _volume * _channelVolume;
        if (main is { playing: true } m)
        {
            m.loop = loop;
            Run(m, seconds, mix, outputRate, g * gainL, g * gainR, _pitch);
        }
        var shots = _oneShots;
        if (shots != null)
            for (int i = shots.Count - 1; i >= 0; i--)
            {
                var v = shots[i];
                Run(v, seconds, mix, outputRate, g * gainL * v.volumeScale, g * gainR * v.volumeScale, _pitch);
                if (!v.playing) shots.RemoveAt(i);
            }
    }

    private static void Run(Voice v, double seconds, Span<float> mix, int outputRate, float gl, float gr, float pitch)
    {
        var c = v.clip;
        double step = pitch * c.frequency / outputRate;
        int frames = mix.Length / 2;
        if (frames == 0 || (gl == 0 && gr == 0))
        {
            v.position += seconds * c.frequency * pitch;
        }
        else
        {
            for (int i = 0; i < frames; i++)
            {
                if (!Wrap(v)) break;
                long f0 = (long)Math.Floor(v.position);
                float t = (float)(v.position - f0);
                long f1 = f0 + 1;
                if (f1 >= c.samples && v.loop) f1 = 0;
                float l = c.Sample(f0, 0) * (1 - t) + c.Sample(f1, 0) * t;
                float r = c.channels > 1 ? c.Sample(f0, 1) * (1 - t) + c.Sample(f1, 1) * t : l;
                mix[i * 2] += l * gl;
                mix[i * 2 + 1] += r * gr;
                v.position += step;
            }
        }
        Wrap(v);
    }

    /// <summary>Applies looping or the end of the clip; false once finished.</summary>
    private static bool Wrap(Voice v)
    {
        var n = v.clip.samples;
        if (n <= 0) { v.playing = false; return false; }
        if (v.position >= n || v.position < 0)
        {
            if (v.loop) v.position = ((v.position % n) + n) % n;
            else { v.playing = false; v.position = 0; return false; }
        }
        return v.playing;
    }
}

/// <summary>Where the player's ears are (3D sounds); also the global volume and pause of all audio.</summary>
public sealed class AudioListener : Behaviour
{
    private static float s_volume = 1f;

    /// <summary>Master volume of everything, in [0, 1].</summary>
    public static float volume { get => s_volume; set => s_volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Pauses every source (their time stops) while true.</summary>
    public static bool pause { get; set; }

    protected override void OnEnable() => AudioSystem.Of(GameEngine.Current).listener = this;

    protected override void OnDisable()
    {
        var sys = GameEngine.TryCurrent?.GetSystem<AudioSystem>();
        if (sys != null && sys.listener == this) sys.listener = null;
    }
}
