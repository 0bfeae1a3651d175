namespace Rubble.Game;

/// <summary>
/// Escape in the play scene: closes the top-most open panel (help, settings, map choice, reward offer, this menu);
/// with nothing open it opens the pause menu (resume, settings, help, home, quit), which pauses the game. Settings
/// opened from the menu return to it when they close.
/// </summary>
public sealed class PauseMenu : SingletonBind<PauseMenu>
{
    public const string Back = "Back";

    public GameObject? panel;
    public UIController? ui;
    /// <summary>The controls overlay; closed first by Escape.</summary>
    public GameObject? help;

    [RuntimeState] private InputAction? _back;
    [RuntimeState] private bool _wasPaused;
    /// <summary>The panel opened from this menu (settings or help); the menu comes back when it closes.</summary>
    [RuntimeState] private GameObject? _openedFromMenu;

    public bool isOpen => panel != null && panel.activeSelf;

    protected override void OnAwake() { }

    protected override void OnEnable()
    {
        _back = PlayKeys.Create(Back);
        _back.Enable();
    }

    protected override void OnDisable() => _back?.Disable();

    protected override void Update()
    {
        if (_openedFromMenu != null && !Active(_openedFromMenu))
        {
            _openedFromMenu = null;
            Show(true);
        }
        if (_back!.WasPressedThisFrame() && !PlayKeys.Typing) GoBack();
    }

    private static bool Active(GameObject? go) => go != null && IsAlive(go) && go.activeInHierarchy;

    /// <summary>What Escape does: close the top-most panel, or open this menu when none is open.</summary>
    public void GoBack()
    {
        if (Active(help)) help!.SetActive(false);
        else if (Active(ui?.SettingPanel)) ui!.SettingOff();
        else if (Active(ui?.ChoseMapPanel)) ui!.ChoseMapOff();
        else if (Active(ui?.rewardPanel)) ui!.RewardPanelOff();
        else if (isOpen) Resume();
        else Open();
    }

    public void Open()
    {
        var time = TimeController.instance;
        _wasPaused = time != null && time.paused;
        time?.Pause();
        this.PostEvent(EventID.ResetTouch);
        Show(true);
    }

    /// <summary>Closes the menu; the game goes on unless it was paused before the menu opened.</summary>
    public void Resume()
    {
        Show(false);
        if (!_wasPaused) TimeController.instance?.Resume();
        this.PostEvent(EventID.ResetTouch);
    }

    public void OpenSettings()
    {
        if (ui?.SettingPanel == null) return;
        Show(false);
        ui.SettingOn();
        _openedFromMenu = ui.SettingPanel;
    }

    public void OpenHelp()
    {
        if (help == null) return;
        Show(false);
        help.SetActive(true);
        _openedFromMenu = help;
    }

    public void Home()
    {
        Show(false);
        ui?.BackHome();
    }

    public void Quit() => Application.Quit();

    private void Show(bool on)
    {
        if (panel != null) panel.SetActive(on);
        if (ui?.gameController != null) ui.gameController.gameState = on ? GameState.Pausing : GameState.Playing;
    }
}
