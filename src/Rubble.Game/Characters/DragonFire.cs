namespace Rubble.Game;

/// <summary>
/// The fire dragon's breath. On <see cref="EventID.DinaSpitFire"/> the launch button gets press hooks: pressing it
/// lights the flame and, a second later, the flame's impact effects; releasing it puts both out. This behaviour
/// sits beside the dragon's rig, on an object that is on from the start of the scene, so it is already listening
/// when the event comes (half a second after the choice, while the dragon itself appears only after the
/// one-second fade). When the dragon leaves the screen its hooks are taken off the button again.
/// </summary>
public sealed class DragonFire : MonoBehaviour
{
    public List<GameObject> explodes = new();
    public ParticleSystem? flameP;
    public UIController? uiController;
    /// <summary>The dragon's rig, whose switching off ends the hooks.</summary>
    public GameObject? dragon;
    private Action<object?>? _actionDinaFlame;
    [RuntimeState] private bool _dragonWasOn;
    [RuntimeState] private EventTrigger? _hooks;

    /// <summary>Seconds from the press to the impact effects.</summary>
    public const float ImpactDelay = 1f;

    protected override void Start()
    {
        uiController = UIController.Instance;
        _actionDinaFlame = _ => AddEventDinaFlame();
        this.RegisterListener(EventID.DinaSpitFire, _actionDinaFlame);
    }

    protected override void Update()
    {
        bool on = dragon != null && dragon.activeInHierarchy;
        if (_dragonWasOn && !on) DragonOff();
        _dragonWasOn = on;
    }

    /// <summary>Gives the launch button its press hooks: pointer-down lights the flame, pointer-up puts it out.</summary>
    public void AddEventDinaFlame()
    {
        var ui = uiController != null ? uiController : UIController.Instance;
        if (ui?.launchBtn == null) return;
        var trigger = ui.launchBtn.gameObject.AddComponent<EventTrigger>();
        var down = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
        down.callback.AddListener(DinaFlameOn);
        var up = new EventTrigger.Entry { eventID = EventTriggerType.PointerUp };
        up.callback.AddListener(DinaFlameOff);
        trigger.triggers.Add(down);
        trigger.triggers.Add(up);
        if (ui.launchHoldTrigger != null && ui.launchHoldTrigger != trigger) Destroy(ui.launchHoldTrigger);
        ui.launchHoldTrigger = trigger;
        _hooks = trigger;
    }

    public void DinaFlameOn(BaseEventData? _) => StartCoroutine(FireOn());

    public void DinaFlameOff(BaseEventData? _)
    {
        if (flameP != null) flameP.gameObject.SetActive(false);
        foreach (var e in explodes) e?.SetActive(false);
    }

    public IEnumerator FireOn()
    {
        if (flameP != null) flameP.gameObject.SetActive(true);
        yield return new WaitForSeconds(ImpactDelay);
        foreach (var e in explodes) e?.SetActive(true);
    }

    /// <summary>The dragon left the screen: its hooks come off the button, so the next character starts with a plain one.</summary>
    private void DragonOff()
    {
        DinaFlameOff(null);
        HoldHooks.Remove(uiController, _hooks);
        _hooks = null;
    }
}

/// <summary>
/// Takes a character's press hooks off the launch button when the character leaves. Only the hooks that served that
/// character go: when one hero follows another, the newcomer's hooks are made (on the choice) before the one
/// leaving is switched off (after the fade), and they stay.
/// </summary>
public static class HoldHooks
{
    /// <summary>The hooks on the launch button now (the ones a character that comes on is given).</summary>
    public static EventTrigger? Current(UIController? ui)
    {
        ui ??= UIController.Instance;
        return ui?.launchBtn != null ? ui.launchBtn.GetComponent<EventTrigger>() : null;
    }

    public static void Remove(UIController? ui, EventTrigger? hooks)
    {
        if (hooks == null || !EngineObject.IsAlive(hooks)) return;
        ui ??= UIController.Instance;
        EngineObject.Destroy(hooks);
        if (ui != null && ui.launchHoldTrigger == hooks) ui.launchHoldTrigger = null;
    }
}
