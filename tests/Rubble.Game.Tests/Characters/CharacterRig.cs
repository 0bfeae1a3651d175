using Rubble.Game.Tests.Arsenal;

namespace Rubble.Game.Tests.Characters;

/// <summary>
/// The real play scene with the arsenal, the cameras and the cast installed (the map's buildings removed, so a
/// test places exactly the towers it needs), and a way to put a character on the screen at once.
/// </summary>
public sealed class CharacterRig : IDisposable
{
    public readonly ArsenalRig a;
    public OnScreenJoystick stick = null!;

    public CharacterRig(bool keepCity = false, int mapid = 0)
    {
        a = new ArsenalRig(keepCity: keepCity, mapid: mapid, content: e => { CameraInstaller.Install(e); CharacterInstaller.Install(e); });
        stick = OnScreenJoystick.TryGet(CameraMovement.MovementStick, out var s) ? s : OnScreenJoystick.Register(CameraMovement.MovementStick);
    }

    public GameController gc => a.gc;
    public UIController ui => a.ui;

    public CameraMovement Rig(TypeCamera mode) => gc.Cams.Single(c => c.typeCamera == mode);

    /// <summary>Switches the camera mode at once (no fade) and runs a frame so the character's first frame has run.</summary>
    public CameraMovement Show(TypeCamera mode)
    {
        gc.typeCamera = mode;
        gc.CheckActiveCam();
        a.Step(2);
        return Rig(mode);
    }

    /// <summary>Puts a character at a place facing +z.</summary>
    public void Place(CameraMovement rig, Vector3 at)
    {
        rig.transform.SetPositionAndRotation(at, Quaternion.Identity);
        var model = rig.animator!.transform;
        model.localRotation = Quaternion.Identity;
    }

    public void Dispose()
    {
        stick.ResetInput();
        a.Dispose();
    }
}
