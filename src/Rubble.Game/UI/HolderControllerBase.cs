namespace Rubble.Game;

/// <summary>
/// What the five category panels share: the step lists that choose an item and put the HUD and the camera into
/// the item's mode, the cooldown routine, and the launch-button attacks. Each panel sits on the HUD's root object
/// beside <see cref="UIController"/>.
/// </summary>
public abstract class HolderControllerBase : MonoBehaviour
{
    public GameController? gameController;
    public UIController? uiController;

    /// <summary>Takes the two controllers; each panel then registers its listeners.</summary>
    protected void TakeControllers()
    {
        gameController = GameController.Instance;
        uiController = GetComponent<UIController>();
    }

    protected void Listen(EventID id, out Action<object?> field, Action run)
    {
        field = _ => run();
        this.RegisterListener(id, field);
    }

    private void SetItem(RocketType item)
    {
        if (gameController != null) gameController.rocketType = item;
    }

    private void ClearHolder()
    {
        if (uiController != null) uiController.chooseHolder = ChooseHolderType.None;
    }

    // ---------------------------------------------------------------- step lists

    /// <summary>
    /// A tap item: the overview camera, the item's launcher objects on. <paramref name="keepHolder"/> leaves the
    /// open-panel marker, <paramref name="pinchZoom"/> false posts no pinch-zoom event, <paramref name="trapSpawn"/>
    /// false does not switch the launchers.
    /// </summary>
    protected void TapItem(RocketType item, bool keepHolder = false, bool pinchZoom = true, bool trapSpawn = true)
    {
        if (!keepHolder) ClearHolder();
        SetItem(item);
        if (pinchZoom) this.PostEvent(EventID.OnPinchZoom);
        if (trapSpawn) this.PostEvent(EventID.CheckTrapSpawn);
        this.PostEvent(EventID.ResetTouch);
        uiController?.FPSOff();
    }

    /// <summary>A closing item: chooses it and closes the panel; camera, launchers and pinch zoom stay as they are.</summary>
    protected void ClosingItem(RocketType item, RectTransform? panel)
    {
        SetItem(item);
        if (panel != null) panel.gameObject.SetActive(false);
        this.PostEvent(EventID.ResetTouch);
    }

    /// <summary>A monster in third person: the launch button shows picture <paramref name="picture"/> and smashes (or does nothing).</summary>
    protected void MonsterItem(RocketType item, int picture, EventID cameraMode, Action? attack)
    {
        this.PostEvent(EventID.OffPinchZoom);
        ClearHolder();
        SetItem(item);
        this.PostEvent(EventID.CheckTrapSpawn);
        this.PostEvent(EventID.ResetTouch);
        LaunchButtonSetUp(picture);
        SetCrosshair(false);
        this.PostEvent(cameraMode);
        if (attack != null) uiController?.launchBtn?.onClick.AddListener(attack);
    }

    /// <summary>A vehicle in third person: the overview first (its fade runs ahead), then the vehicle's own mode.</summary>
    protected void VehicleItem(RocketType item, int picture, EventID cameraMode, Action? attack, bool launchButton = true)
    {
        SetItem(item);
        ClearHolder();
        this.PostEvent(EventID.OnPinchZoom);
        this.PostEvent(EventID.ResetTouch);
        this.PostEvent(EventID.CheckTrapSpawn);
        uiController?.FPSOff();
        if (launchButton) LaunchButtonSetUp(picture);
        SetCrosshair(false);
        this.PostEvent(cameraMode);
        if (launchButton && attack != null) uiController?.launchBtn?.onClick.AddListener(attack);
    }

    /// <summary>A hero in third person: the camera first; the launch button shows picture 3 and carries the attack.</summary>
    protected void HeroItem(RocketType item, EventID cameraMode, bool crosshair, Action attach)
    {
        this.PostEvent(cameraMode);
        ClearHolder();
        SetItem(item);
        this.PostEvent(EventID.OffPinchZoom);
        this.PostEvent(EventID.ResetTouch);
        LaunchButtonSetUp(3);
        SetCrosshair(crosshair);
        attach();
    }

    /// <summary>Clears what earlier modes put on the launch button, shows it and gives it picture <paramref name="picture"/>.</summary>
    protected void LaunchButtonSetUp(int picture)
    {
        var ui = uiController;
        if (ui == null) return;
        ui.RemoveLaunchHandlers();
        if (ui.launchBtn != null) ui.launchBtn.gameObject.SetActive(true);
        if (ui.launchImg != null) ui.launchImg.sprite = ui.launchSprite[picture];
    }

    protected void SetCrosshair(bool on)
    {
        if (uiController?.Crosshair != null) uiController.Crosshair.SetActive(on);
    }

    /// <summary>The launch button's attack in the monster and hero modes: the shown character smashes.</summary>
    public void Smash() => this.PostEvent(EventID.SetAnimSmash);

    // ---------------------------------------------------------------- cooldowns

    /// <summary>
    /// Starts an item's cooldown: the flag is set at once and cleared one frame after the image has drained from
    /// full to empty over the duration (scaled game time, so a paused game freezes it); the image is full again
    /// at the end of that frame.
    /// </summary>
    protected void StartCooldown(Image? image, Func<float> duration, Action<bool> setFlag) =>
        StartCoroutine(CooldownRoutine(image, duration, setFlag));

    // Far below one frame's step (a frame of 1/60 s drains at least 0.002 of an 8 s cooldown).
    private const float DrainCrumb = 1e-4f;

    private static IEnumerator CooldownRoutine(Image? image, Func<float> duration, Action<bool> setFlag)
    {
        setFlag(true);
        if (image != null) image.fillAmount = 1f;
        float f = 1f;
        while (f > 0f)
        {
            f -= Time.deltaTime / duration();
            // A drain of n equal steps must end on the n-th: rounding may leave a crumb above zero.
            if (f < DrainCrumb) f = MathF.Min(f, 0f);
            if (image != null) image.fillAmount = f;
            yield return null;
            if (f <= 0f)
            {
                setFlag(false);
                if (image != null) image.fillAmount = 0f;
            }
        }
        yield return new WaitForEndOfFrame();
        if (image != null) image.fillAmount = 1f;
    }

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
