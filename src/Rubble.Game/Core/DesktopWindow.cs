namespace Rubble.Game;

/// <summary>
/// Keeps the window and the desktop settings in step, for the whole run (on the persistent "GameManager"): at start
/// the remembered windowed size, fullscreen and vertical sync are asked of the window; a change of those settings
/// (the settings panel) is asked at once; and what the player does to the window (F11, a resize) is remembered. A
/// new windowed size is saved once the window has kept it for <see cref="SettleSeconds"/> of real time, so a drag of
/// the window's edge writes the preferences once, not every frame.
/// </summary>
public sealed class DesktopWindow : MonoBehaviour
{
    /// <summary>Seconds a resized window must keep its size before the size is remembered.</summary>
    public const float SettleSeconds = 0.5f;

    [RuntimeState] private GameEngine? _engine;
    [RuntimeState] private WindowControl? _window;
    [RuntimeState] private Action<string>? _changed;
    [RuntimeState] private Action? _windowChanged;
    [RuntimeState] private bool _lastFullscreen;
    [RuntimeState] private float _sizeSettle = -1f;
    [RuntimeState] private bool _saving;

    private static readonly Action<GameObject> s_part = go => go.AddComponent<DesktopWindow>();

    /// <summary>Adds the component to the run's persistent objects.</summary>
    public static void Install()
    {
        if (!GameBootstrap.PersistentParts.Contains(s_part)) GameBootstrap.PersistentParts.Add(s_part);
    }

    protected override void Awake()
    {
        _engine = GameEngine.Current;
        _window = WindowControl.Of(_engine);
        _lastFullscreen = _window.isFullscreen;
        Apply();
        // The settings are shared by every engine of the process (tests run several): only this engine's count.
        _changed = key => { if (GameEngine.TryCurrent == _engine) OnSetting(key); };
        DesktopSettings.Changed += _changed;
        _windowChanged = OnWindow;
        _window.Changed += _windowChanged;
    }

    protected override void OnDestroy()
    {
        if (_changed != null) DesktopSettings.Changed -= _changed;
        if (_window != null && _windowChanged != null) _window.Changed -= _windowChanged;
    }

    /// <summary>Asks the window for every remembered window setting.</summary>
    public void Apply()
    {
        if (_window == null) return;
        _window.SetVSync(DesktopSettings.VSync);
        if (DesktopSettings.WindowWidth > 0 && DesktopSettings.WindowHeight > 0)
            _window.RequestSize(DesktopSettings.WindowWidth, DesktopSettings.WindowHeight);
        _window.fullscreen = DesktopSettings.Fullscreen;
    }

    private void OnSetting(string key)
    {
        if (_window == null || _saving) return;
        switch (key)
        {
            case DesktopSettings.FullscreenKey: _window.fullscreen = DesktopSettings.Fullscreen; break;
            case DesktopSettings.VSyncKey: _window.SetVSync(DesktopSettings.VSync); break;
            case DesktopSettings.WindowWidthKey or DesktopSettings.WindowHeightKey:
                if (DesktopSettings.WindowWidth > 0 && DesktopSettings.WindowHeight > 0)
                    _window.RequestSize(DesktopSettings.WindowWidth, DesktopSettings.WindowHeight);
                break;
        }
    }

    // The window changed: fullscreen is remembered at once, a new size once it has settled.
    private void OnWindow()
    {
        if (_window == null) return;
        if (_window.isFullscreen != _lastFullscreen)
        {
            _lastFullscreen = _window.isFullscreen;
            if (DesktopSettings.Fullscreen != _lastFullscreen) DesktopSettings.Fullscreen = _lastFullscreen;
        }
        if (!_window.isFullscreen && !_window.sizeFixed && SizeToRemember()) _sizeSettle = SettleSeconds;
    }

    private bool SizeToRemember() =>
        _window != null && _window.windowedWidth > 0 && (_window.windowedWidth != DesktopSettings.WindowWidth || _window.windowedHeight != DesktopSettings.WindowHeight);

    protected override void Update()
    {
        if (_sizeSettle < 0 || _window == null) return;
        _sizeSettle -= Time.unscaledDeltaTime;
        if (_sizeSettle > 0) return;
        _sizeSettle = -1f;
        if (_window.isFullscreen || !SizeToRemember()) return;
        int w = _window.windowedWidth, h = _window.windowedHeight;
        // Saved as the window already is: the change events of the two keys must not ask for a half-new size.
        _saving = true;
        try
        {
            DesktopSettings.WindowWidth = w;
            DesktopSettings.WindowHeight = h;
        }
        finally { _saving = false; }
    }
}
