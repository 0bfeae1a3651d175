/*
 * Checks which camera modes ViewToggle allows, and that the F key really swaps the live camera
 * between the "CM Follow" and eyes cameras of a character rig. The tests press the key through the
 * simulated input, let frames or seconds pass, and then read either the brain's LiveCamera or the
 * toggle's firstPerson flag.
 */
namespace Rubble.Game.Tests.Characters;

/// <summary>F: a character with a head is seen through its eyes and back from behind; the others keep their one view.</summary>
public class ViewToggleTests
{
    [Fact]
    public void Every_character_with_a_head_has_eyes_and_the_headless_ones_do_not()
    {
        using var c = new CharacterRig();
        var toggle = EngineObject.FindObjectOfType<ViewToggle>()!;
        foreach (var d in CharacterDesigns.All)
        {
            // Of the designs, only the tornado and the tank count as headless; a design added with
            // another mode is expected to have eyes.
            bool headless = d.mode is TypeCamera.TPSTornado or TypeCamera.TPSTankCam;
            Assert.Equal(!headless, toggle.Allowed(d.mode));
        }
        Assert.False(toggle.Allowed(TypeCamera.MainCam));
        Assert.False(toggle.Allowed(TypeCamera.FPSCam));
        Assert.False(toggle.Allowed(TypeCamera.TPSPlaneMistle));
    }

    [Fact]
    public void F_puts_the_camera_at_the_lizards_head_and_back_behind_it()
    {
        using var c = new CharacterRig();
        var rig = c.Show(TypeCamera.TPSGodzillaCam);
        c.a.Seconds(1f);
        var brain = GraphicsWorld.Current.Brain;
        var follow = rig.transform.Find("CM Follow")!.GetComponent<VirtualCamera>();
        var eyes = rig.transform.Find(ViewToggle.EyesName)!.GetComponent<VirtualCamera>();
        Assert.Same(follow, brain.LiveCamera);

        c.a.input.TapKey(KeyCode.F);
        c.a.Seconds(1f);
        Assert.Same(eyes, brain.LiveCamera);
        var head = rig.animator!.GetComponent<CharacterModel>()!.Bone("Head")!;
        var cam = Camera.main!.transform;
        // The allowed gap scales with the model: a fifth of the lizard's height.
        Assert.True(Vector3.Distance(cam.position, head.position) < CharacterDesigns.GiantLizard.height * 0.2f);
        // It looks ahead of the character, a little down.
        Assert.True(Vector3.Dot(cam.forward, rig.animator.transform.forward) > 0.9f);
        Assert.True(cam.forward.Y < 0);

        c.a.input.TapKey(KeyCode.F);
        c.a.Seconds(1f);
        Assert.Same(follow, brain.LiveCamera);
    }

    [Fact]
    public void F_does_nothing_in_the_overview_the_bazooka_and_the_tank()
    {
        using var c = new CharacterRig();
        var toggle = EngineObject.FindObjectOfType<ViewToggle>()!;
        foreach (var mode in new[] { TypeCamera.MainCam, TypeCamera.FPSCam, TypeCamera.TPSTankCam })
        {
            // One scene serves the three modes in turn, so a first-person flag wrongly set in one
            // of them could also fail the next.
            c.gc.typeCamera = mode;
            c.gc.CheckActiveCam();
            c.a.Step(2);
            c.a.input.TapKey(KeyCode.F);
            c.a.Step(3);
            Assert.False(toggle.firstPerson);
        }
    }
}
