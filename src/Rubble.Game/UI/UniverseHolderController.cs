namespace Rubble.Game;

/// <summary>
/// The space panel: magnetic storm, meteor shower, black hole and sun ray, and the heroes steered in third
/// person, two of whom fire a laser while the launch button is held.
/// </summary>
public sealed class UniverseHolderController : HolderControllerBase
{
    public override ChooseHolderType Panel => ChooseHolderType.ChooseUniverseHolder;

    public void ChoseMagneticStorm() => Choose(RocketType.MagneticStorm);
    public void ChoseMeteor() => Choose(RocketType.Meteor);
    public void ChoseBlackhole() => Choose(RocketType.BlackHole);
    /// <summary>The sun ray: its own camera; the launch button keeps whatever the previous choice left on it.</summary>
    public void ChoseSunRay() => Choose(RocketType.Sunray);
    public void ChooseSuperman() => Choose(RocketType.TPSSuperman);
    public void ChooseIronman() => Choose(RocketType.TPSIronMan);
    public void ChooseMermaid() => Choose(RocketType.TPSMermaid);
    public void ChooseOptimus() => Choose(RocketType.TPSOptimus);

    /// <summary>
    /// Gives the launch button a press-and-hold trigger: the laser fires from press to release. The launch-button
    /// set-up of every mode takes it off again, so the button never carries more than one.
    /// </summary>
    public void AddEventShootLaser()
    {
        var ui = uiController;
        if (ui?.launchBtn == null) return;
        var trigger = ui.launchBtn.gameObject.AddComponent<EventTrigger>();
        var down = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
        down.callback.AddListener(_ => SupLaserOn());
        var up = new EventTrigger.Entry { eventID = EventTriggerType.PointerUp };
        up.callback.AddListener(_ => SupLaserOff());
        trigger.triggers.Add(down);
        trigger.triggers.Add(up);
        ui.launchHoldTrigger = trigger;
    }

    public void SupLaserOn() => this.PostEvent(EventID.SupermanShotLaser, true);
    public void SupLaserOff() => this.PostEvent(EventID.SupermanShotLaser, false);
}
