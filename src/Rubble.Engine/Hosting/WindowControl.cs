namespace Rubble.Engine;

/// <summary>
/// The window as the game wants it and as it is. The game asks for fullscreen, vertical sync and a windowed size;
/// the window host carries the requests out at the start of its next frame and reports back what the window is.
/// Without a window (headless hosts, tests) a request counts as carried out at once, so the game's side behaves the
/// same. A host whose size was chosen at launch (a size on the command line, a scenario, a benchmark) keeps it and
/// ignores size and fullscreen requests (<see cref="sizeFixed"/>).
/// </summary>
public sealed class WindowControl : EngineSystem
{
    private bool _wantFullscreen, _wantVSync = true;
    private int _wantWidth, _wantHeight;
    private int _version, _taken;

    public static WindowControl Of(GameEngine engine) => engine.GetSystem<WindowControl>() ?? engine.AddSystem(new WindowControl());

    /// <summary>The running engine's window.</summary>
    public static WindowControl Current => Of(GameEngine.Current);

    /// <summary>True when a real window carries the requests out (set by the window host).</summary>
    public bool hasWindow { get; private set; }

    /// <summary>The size was chosen at launch: size and fullscreen requests are not carried out.</summary>
    public bool sizeFixed { get; private set; }

    /// <summary>Whether the window fills the screen now.</summary>
    public bool isFullscreen { get; private set; }

    /// <summary>The window's size when it last was a window (not fullscreen).</summary>
    public int windowedWidth { get; private set; }
    public int windowedHeight { get; private set; }

    /// <summary>Whether vertical sync is asked for.</summary>
    public bool vSync => _wantVSync;

    /// <summary>Raised after the host reported a change of fullscreen or of the windowed size.</summary>
    public event Action? Changed;

    /// <summary>Asks for fullscreen (true) or a window (false).</summary>
    public bool fullscreen
    {
        get => _wantFullscreen;
        set
        {
            if (_wantFullscreen == value && isFullscreen == value) return;
            _wantFullscreen = value;
            Requested();
        }
    }

    /// <summary>Asks for vertical sync on or off.</summary>
    public void SetVSync(bool on)
    {
        if (_wantVSync == on) return;
        _wantVSync = on;
        Requested();
    }

    /// <summary>Asks for the window's size while it is not fullscreen (pixels; sizes under 64 are ignored).</summary>
    public void RequestSize(int width, int height)
    {
        if (width < 64 || height < 64) return;
        if (width == _wantWidth && height == _wantHeight && width == windowedWidth && height == windowedHeight) return;
        _wantWidth = width;
        _wantHeight = height;
        Requested();
    }

    private void Requested()
    {
        _version++;
        if (hasWindow) return;
        // No window to wait for: the request is the window's state.
        _taken = _version;
        if (!sizeFixed && _wantWidth > 0) (windowedWidth, windowedHeight) = (_wantWidth, _wantHeight);
        Report(sizeFixed ? isFullscreen : _wantFullscreen, windowedWidth, windowedHeight);
    }

    // ------------------------------------------------------------------ the host's side

    /// <summary>Called once by a window host when its window opens.</summary>
    public void Attach(bool fixedSize, int width, int height, bool vSyncOn)
    {
        hasWindow = true;
        sizeFixed = fixedSize;
        windowedWidth = width;
        windowedHeight = height;
        _wantVSync = vSyncOn;
    }

    /// <summary>What is asked for, once per change (false when nothing new was asked since the last call).</summary>
    public bool TakeRequests(out bool fullscreen, out bool vSync, out int width, out int height)
    {
        fullscreen = _wantFullscreen;
        vSync = _wantVSync;
        width = _wantWidth;
        height = _wantHeight;
        if (_taken == _version) return false;
        _taken = _version;
        return true;
    }

    /// <summary>The host says what the window is (its size only counts while it is not fullscreen).</summary>
    public void Report(bool fullscreenNow, int width, int height)
    {
        bool changed = fullscreenNow != isFullscreen;
        isFullscreen = fullscreenNow;
        if (!fullscreenNow && width > 0 && height > 0 && (width != windowedWidth || height != windowedHeight))
        {
            windowedWidth = width;
            windowedHeight = height;
            changed = true;
        }
        // A change nobody asked for here (the window manager left fullscreen, say) becomes what is wanted.
        if (!hasWindow || _taken == _version) _wantFullscreen = fullscreenNow;
        if (!changed) return;
        Changed?.Invoke();
    }
}
