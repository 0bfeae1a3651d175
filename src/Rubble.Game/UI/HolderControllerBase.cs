using System.Reflection;

namespace Rubble.Game;

/// <summary>
/// What the five category panels share: choosing an item runs the step list of the item's button on this panel
/// (its definition in Content/Items/ArsenalItems.json), which writes the chosen item and puts the HUD and the camera
/// into the item's mode; and the panel listens to the choose-button events of its items. Each panel sits on the
/// HUD's root object beside <see cref="UIController"/>; the cooldowns are the <see cref="CooldownTable"/>'s.
/// </summary>
public abstract class HolderControllerBase : MonoBehaviour
{
    public GameController? gameController;
    public UIController? uiController;
    /// <summary>The listeners of the choose-button events of this panel's items.</summary>
    [RuntimeState] private List<Action<object?>>? _chooseButtons;

    /// <summary>Which panel this is.</summary>
    public abstract ChooseHolderType Panel { get; }

    /// <summary>Seconds between choosing the fire dragon and its first breath of fire.</summary>
    public const float FireBreathDelay = 0.5f;

    protected override void Start()
    {
        gameController = GameController.Instance;
        uiController = GetComponent<UIController>();
        _chooseButtons = new List<Action<object?>>();
        foreach (var (item, choice) in ArsenalItems.Current.OnPanel(Panel))
        {
            if (choice.chooseEvent == EventID.None) continue;
            var chosen = item.item;
            Action<object?> listener = _ => Choose(chosen);
            _chooseButtons.Add(listener);
            this.RegisterListener(choice.chooseEvent, listener);
        }
    }

    /// <summary>Chooses <paramref name="item"/> by the step list of its button on this panel.</summary>
    public void Choose(RocketType item)
    {
        var choice = ArsenalItems.Current.Get(item).On(Panel)
            ?? throw new InvalidOperationException($"The {Panel} panel does not offer {item}.");
        foreach (var step in choice.steps) Run(step, item, choice);
    }

    private void Run(ChooseStep step, RocketType item, PanelChoice choice)
    {
        var ui = uiController;
        switch (step)
        {
            case ChooseStep.ClearHolder: if (ui != null) ui.chooseHolder = ChooseHolderType.None; break;
            case ChooseStep.SetItem: if (gameController != null) gameController.rocketType = item; break;
            case ChooseStep.OnPinchZoom: this.PostEvent(EventID.OnPinchZoom); break;
            case ChooseStep.OffPinchZoom: this.PostEvent(EventID.OffPinchZoom); break;
            case ChooseStep.CheckTrapSpawn: this.PostEvent(EventID.CheckTrapSpawn); break;
            case ChooseStep.ResetTouch: this.PostEvent(EventID.ResetTouch); break;
            case ChooseStep.FPSOff: ui?.FPSOff(); break;
            case ChooseStep.FPSOn: ui?.FPSOn(); break;
            case ChooseStep.LaunchButton: LaunchButtonSetUp(choice.picture); break;
            case ChooseStep.HideLaunchButton:
                ui?.RemoveLaunchHandlers();
                if (ui?.launchBtn != null) ui.launchBtn.gameObject.SetActive(false);
                break;
            case ChooseStep.Crosshair: if (ui?.Crosshair != null) ui.Crosshair.SetActive(choice.crosshair); break;
            case ChooseStep.Camera: this.PostEvent(choice.camera); break;
            case ChooseStep.Attack: if (choice.attack != null) ui?.launchBtn?.onClick.AddListener(Operation(choice.attack)); break;
            case ChooseStep.Attach: if (choice.attach != null) Operation(choice.attach)(); break;
            case ChooseStep.ClosePanel: ui?.HolderRect(Panel)?.gameObject.SetActive(false); break;
            case ChooseStep.FireBreath: StartCoroutine(FireBreath()); break;
        }
    }

    private Action Operation(string name) =>
        (Action)Delegate.CreateDelegate(typeof(Action), this, GetType().GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)!);

    /// <summary>Clears what earlier modes put on the launch button, shows it and gives it picture <paramref name="picture"/>.</summary>
    protected void LaunchButtonSetUp(int picture)
    {
        var ui = uiController;
        if (ui == null) return;
        ui.RemoveLaunchHandlers();
        if (ui.launchBtn != null) ui.launchBtn.gameObject.SetActive(true);
        if (ui.launchImg != null) ui.launchImg.sprite = ui.launchSprite[picture];
    }

    private IEnumerator FireBreath()
    {
        yield return new WaitForSeconds(FireBreathDelay);
        this.PostEvent(EventID.DinaSpitFire);
    }

    /// <summary>The launch button's attack in the monster and hero modes: the shown character smashes.</summary>
    public void Smash() => this.PostEvent(EventID.SetAnimSmash);

    /// <summary>
    /// Sets a once-per-press guard and clears it after a real-time wait of whole milliseconds (a paused game does
    /// not stop it). The wait belongs to no scene object, so it runs out even if the HUD is switched off.
    /// </summary>
    protected static void HoldGuard(float duration, Action<bool> setGuard)
    {
        setGuard(true);
        int ms = (int)(duration * 1000f);
        GameEngine.Current.Coroutines.Start(null, ReleaseGuard(ms / 1000f, setGuard));
    }

    private static IEnumerator ReleaseGuard(float seconds, Action<bool> setGuard)
    {
        yield return new WaitForSecondsRealtime(seconds);
        setGuard(false);
    }
}

/// <summary>The click of an item card whose panel has no named choose operation for it: chooses the card's item.</summary>
public sealed class ItemChooser : MonoBehaviour
{
    public RocketType item;
    public HolderControllerBase? panel;

    public void Choose() => panel?.Choose(item);
}
