namespace Rubble.Game;

/// <summary>
/// The play scene's keyboard shortcuts: 1–5 open the five arsenal tabs (exactly as pressing the tab), Tab chooses the
/// next item of the open panel, H hides or shows the interface (the eye switch), F1 opens and closes the controls
/// overlay (see <see cref="PlayKeys"/> for the bindings). It also shows the first play's hint until the first launch.
/// </summary>
public sealed class PlayHotkeys : MonoBehaviour
{
    public const string NextItem = "NextItem", HideInterface = "HideInterface", Help = "Help";
    public const string HintPref = "_FirstLaunch";
    public static string HintText => GameText.Get(TextId.Hint);

    /// <summary>Tab order of the five categories: key 1 opens the first.</summary>
    public static readonly ChooseHolderType[] Tabs =
    {
        ChooseHolderType.ChooseRocketHolder, ChooseHolderType.ChooseMonsterHolder, ChooseHolderType.ChooseDisasterHolder,
        ChooseHolderType.ChoosePlaneHolder, ChooseHolderType.ChooseUniverseHolder,
    };

    public static string TabAction(int i) => "Tab" + (i + 1);

    public UIController? ui;
    public EyeController? eye;
    public GameObject? help;
    public GameObject? hint;

    [RuntimeState] private InputAction[] _tabs = Array.Empty<InputAction>();
    [RuntimeState] private InputAction? _next, _hide, _help;
    [RuntimeState] private Action<object?>? _launched;
    [RuntimeState] private bool _hintDone;
    // Choosing an item marks no panel as open; Tab goes on walking the panel it came from.
    [RuntimeState] private ChooseHolderType _lastHolder = ChooseHolderType.ChooseRocketHolder;

    protected override void OnEnable()
    {
        _tabs = Tabs.Select((_, i) => PlayKeys.Create(TabAction(i))).ToArray();
        foreach (var a in _tabs) a.Enable();
        (_next = PlayKeys.Create(NextItem)).Enable();
        (_hide = PlayKeys.Create(HideInterface)).Enable();
        (_help = PlayKeys.Create(Help)).Enable();
    }

    // The hint's end is written when the scene ends, not in the middle of play.
    protected override void OnDisable()
    {
        if (_hintDone)
        {
            _hintDone = false;
            PlayerPrefs.SetInt(HintPref, 1);
            PlayerPrefs.Save();
        }
        foreach (var a in _tabs) a.Disable();
        _next?.Disable(); _hide?.Disable(); _help?.Disable();
    }

    protected override void Start()
    {
        bool first = PlayerPrefs.GetInt(HintPref, 0) == 0 && GameManager.instance is not { isEditor: true };
        if (hint != null) hint.SetActive(first);
        if (!first) return;
        // The first launch of anything (a tapped item starts its cooldown, a steered one its camera mode; the overview's own mode is no launch) ends the hint.
        _launched = _ => EndHint();
        foreach (var id in Enum.GetValues<EventID>())
        {
            var n = id.ToString();
            if (n.StartsWith("Cooldown", StringComparison.Ordinal) || n.StartsWith("Active", StringComparison.Ordinal) && n.EndsWith("Cam", StringComparison.Ordinal) && id != EventID.ActiveMainCam)
                this.RegisterListener(id, _launched);
        }
    }

    private void EndHint()
    {
        if (hint == null || !hint.activeSelf) return;
        hint.SetActive(false);
        _hintDone = true;
    }

    protected override void Update()
    {
        if (ui != null && ui.chooseHolder != ChooseHolderType.None) _lastHolder = ui.chooseHolder;
        if (PlayKeys.Typing || PauseMenu.instance != null && IsAlive(PauseMenu.instance) && PauseMenu.instance.isOpen) return;
        if (_help!.WasPressedThisFrame()) ToggleHelp();
        if (_hide!.WasPressedThisFrame()) eye?.SwitchEye();
        for (int i = 0; i < _tabs.Length; i++)
            if (_tabs[i].WasPressedThisFrame()) OpenTab(Tabs[i]);
        if (_next!.WasPressedThisFrame()) ChooseNextItem();
    }

    public void ToggleHelp()
    {
        if (help != null) help.SetActive(!help.activeSelf);
    }

    /// <summary>Presses the category's tab (its own handlers run, as for a click).</summary>
    public static void OpenTab(ChooseHolderType type) => Press(GameObject.Find("Tab/" + type));

    /// <summary>Chooses the item after the chosen one on the open panel (the first when none of them is chosen),
    /// passing over locked items: Tab walks what can be used; a locked item is unlocked by clicking it.</summary>
    public void ChooseNextItem()
    {
        if (ui == null) return;
        var holder = ui.chooseHolder != ChooseHolderType.None ? ui.chooseHolder : _lastHolder;
        var panel = GameObject.Find("Panel/" + holder);
        if (panel == null) { OpenTab(holder); return; }
        var items = ItemButtons(panel.transform);
        if (items.Count == 0) return;
        var chosen = ui.gameController != null ? "Item/" + ui.gameController.rocketType : "";
        int at = items.FindIndex(b => b.gameObject.name == chosen);
        Press(items[(at + 1) % items.Count].gameObject);
    }

    private static List<Button> ItemButtons(Transform t)
    {
        var list = new List<Button>();
        void Walk(Transform x)
        {
            foreach (var c in x.Children)
            {
                if (!c.gameObject.activeSelf) continue;
                if (c.gameObject.name.StartsWith("Item/", StringComparison.Ordinal) && c.gameObject.GetComponent<Button>() is { } b)
                {
                    if (c.gameObject.GetComponent<BtnTrapDetails1>() is not { haveReward: true }) list.Add(b);
                }
                else Walk(c);
            }
        }
        Walk(t);
        return list;
    }

    private static void Press(GameObject? go)
    {
        if (go == null || go.GetComponent<Button>() is not { } b || !b.interactable) return;
        b.onClick.Invoke();
    }
}
