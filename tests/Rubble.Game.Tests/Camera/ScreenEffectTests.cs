/*
 * Checks the full-screen effects of the play scene, largely against the game clock: the opening
 * iris, the black fade, the thermal filter with its noise, and the stencil and flip materials.
 * Fades and filter are started by posting an event on the bus; Until then steps frames to a moment
 * measured from the post, and the images' active flags, alpha or materials are compared. The
 * moments lie a little before and after the expected changes, so a new duration for an effect
 * needs new moments here.
 */
namespace Rubble.Game.Tests.CameraTests;

public class ScreenEffectTests
{
    private static float Alpha(FadeUI f) => f.fadeImg!.color.a;

    [Fact]
    public void The_iris_opens_from_a_small_hole_over_two_seconds_after_the_black_cover()
    {
        using var r = new PlayRig();
        var fade = r.Find<FadeUI>();
        var iris = fade.cutoutImg!;
        Assert.True(fade.blacka!.activeSelf);
        Assert.False(iris.gameObject.activeSelf);
        var start = r.Now;
        // The cover goes first and the iris takes its place before 0.12 s, still nearly shut:
        // scale 1 to 3 on the way to 50.
        r.Until(start, 0.12);
        Assert.False(fade.blacka.activeSelf);
        Assert.True(iris.gameObject.activeSelf);
        Assert.InRange(iris.transform.localScale.X, 1f, 3f);
        r.Until(start, 1.1);
        float mid = iris.transform.localScale.X;
        Assert.InRange(mid, 10f, 49f);
        Assert.Equal(mid, iris.transform.localScale.Y);
        // The growth ends a little after 2 s, as the cover's time comes first, so the iris is
        // still there at 2.05 s and gone by 2.2 s.
        r.Until(start, 2.05);
        Assert.True(iris.gameObject.activeSelf);
        r.Until(start, 2.2);
        Assert.False(iris.gameObject.activeSelf);
        Assert.Equal(50f, iris.transform.localScale.X, 3);
        // The hole is the mask's circle; the black cover is the cut-out image under it.
        Assert.IsType<UICutoutMask>(iris.gameObject.GetComponentsInChildren<CutoutMask>(true).Single());
        Assert.NotNull(iris.gameObject.GetComponent<Mask>());
    }

    [Fact]
    public void A_fade_out_without_a_fade_in_leaves_the_image_hidden()
    {
        using var r = new PlayRig();
        r.Step();
        var fade = r.Find<FadeUI>();
        var start = r.Now;
        r.Post(EventID.FadeOut);
        r.Until(start, 0.35);
        Assert.False(fade.fadeImg!.gameObject.activeSelf);
        Assert.Equal(0f, Alpha(fade));
    }

    [Fact]
    public void Two_fade_ins_stay_black_until_a_fade_out()
    {
        using var r = new PlayRig();
        r.Step();
        var fade = r.Find<FadeUI>();
        var start = r.Now;
        r.Post(EventID.FadeIn);
        r.Until(start, 0.1);
        r.Post(EventID.FadeIn);
        r.Until(start, 3);
        Assert.True(fade.fadeImg!.gameObject.activeSelf);
        Assert.Equal(1f, Alpha(fade));
        var outAt = r.Now;
        r.Post(EventID.FadeOut);
        r.Until(outAt, 0.15);
        Assert.InRange(Alpha(fade), 0.05f, 0.95f);
        r.Until(outAt, 0.35);
        Assert.False(fade.fadeImg.gameObject.activeSelf);
    }

    [Fact]
    public void A_fade_out_that_starts_during_a_fade_in_takes_the_alpha_down_from_where_it_is()
    {
        using var r = new PlayRig();
        r.Step();
        var fade = r.Find<FadeUI>();
        var start = r.Now;
        r.Post(EventID.FadeIn);
        r.Until(start, 0.1);
        float reached = Alpha(fade);
        Assert.InRange(reached, 0.1f, 0.9f);
        r.Post(EventID.FadeOut);
        float highest = 0;
        // Twelve frames are 0.2 s. Had the fade in gone on beside the fade out, the alpha could
        // have climbed on towards 1, so the highest value is checked as well as the last.
        for (int i = 0; i < 12; i++) { r.Step(); highest = MathF.Max(highest, Alpha(fade)); }
        Assert.True(Alpha(fade) < reached);
        Assert.True(highest < 0.95f); // never black
        r.Until(start, 0.5);
        Assert.False(fade.fadeImg!.gameObject.activeSelf);
    }

    [Fact]
    public void A_camera_mode_switch_happens_in_the_black_between_the_fades()
    {
        using var r = new PlayRig();
        r.Seconds(2.5f);
        var fade = r.Find<FadeUI>();
        var fps = r.gc.fpsCam!;
        var start = r.Now;
        r.Post(EventID.ActiveFPSCam);
        r.Until(start, 0.32);
        Assert.Equal(1f, Alpha(fade));
        Assert.False(fps.isLive);
        r.Until(start, 0.98);
        Assert.Equal(1f, Alpha(fade)); // about 0.7 s of black
        Assert.False(fps.isLive);
        while (!fps.isLive && r.Now < start + 1.2) r.Step();
        // The order is 0.3 s to black, about 0.7 s of black, then the new view, then the fade
        // back. The loop above gives up at 1.2 s, so this range fails if the view never came.
        Assert.InRange(r.Now - start, 1.0, 1.04);
        // A 0.3 s fade loses about 0.13 in 0.04 s if it runs evenly, so an alpha above 0.85 means
        // that the fade back has only just begun.
        Assert.True(Alpha(fade) > 0.85f, $"alpha {Alpha(fade)} when the view changed"); // the switch is under the fade back
        r.Until(start, 1.35);
        Assert.False(fade.fadeImg!.gameObject.activeSelf);
    }

    [Fact]
    public void The_thermal_filter_comes_on_under_the_fade_with_the_greyscale_picture()
    {
        using var r = new PlayRig();
        r.Seconds(0.5f);
        var fade = r.Find<FadeUI>();
        var start = r.Now;
        r.Post(EventID.FadeThermalIn);
        r.Until(start, 0.2);
        Assert.True(fade.fadeImg!.gameObject.activeSelf);
        Assert.False(r.gc.thermalFilter!.activeSelf);
        Assert.Equal(0f, GraphicsWorld.Current.ScreenEffectState.greyscale);
        // The filter and the greyscale come on between 0.2 and 0.45 s, while the fade covers the
        // change; by 0.8 s the fade image is hidden again.
        r.Until(start, 0.45);
        Assert.True(r.gc.thermalFilter.activeSelf);
        Assert.Equal(1f, GraphicsWorld.Current.ScreenEffectState.greyscale);
        Assert.Same(fade.noiseMaterials[0], r.gc.noiseImage!.material);
        r.Until(start, 0.8);
        Assert.False(fade.fadeImg.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Turning_the_thermal_filter_off_shows_the_strong_noise_for_0_4_s_then_the_normal_one(bool wasOn)
    {
        using var r = new PlayRig();
        r.Seconds(0.5f);
        var fade = r.Find<FadeUI>();
        var noise = r.gc.noiseImage!;
        if (wasOn)
        {
            r.Post(EventID.FadeThermalIn);
            r.Seconds(1f);
            Assert.True(r.gc.thermalFilter!.activeSelf);
        }
        var start = r.Now;
        r.Post(EventID.FadeThermalOut);
        // The strong material is there as soon as the post returns, without a frame. Index 0 is
        // the normal noise, 1 the strong one.
        Assert.Same(fade.noiseMaterials[1], noise.material);
        Assert.True(fade.noiseMaterials[1].GetFloat(ScreenShaders.Intensity) > fade.noiseMaterials[0].GetFloat(ScreenShaders.Intensity));
        r.Until(start, 0.38);
        Assert.Same(fade.noiseMaterials[1], noise.material);
        Assert.Equal(wasOn, r.gc.thermalFilter!.activeSelf);
        r.Until(start, 0.42);
        Assert.Same(fade.noiseMaterials[0], noise.material);
        Assert.False(r.gc.thermalFilter.activeSelf);
        Assert.Equal(0f, GraphicsWorld.Current.ScreenEffectState.greyscale);
        Assert.False(fade.fadeImg!.gameObject.activeSelf);
        r.Seconds(0.5f);
        Assert.False(fade.fadeImg.gameObject.activeSelf);
    }

    [Fact]
    public void The_missile_plane_noise_events_drive_the_thermal_filter_and_clear_the_hud()
    {
        using var r = new PlayRig();
        r.Step();
        var hud = r.Find<UIController>();
        var noise = r.Find<NoiseController>();
        Assert.Same(hud, noise.uIController);
        // The button is shown by hand before each event, so that finding it hidden afterwards is
        // the event's doing.
        hud.launchBtn!.gameObject.SetActive(true);
        Assert.False(hud.isDown);
        r.Post(EventID.PlaneMistleNoiseOn);
        Assert.Contains(r.posts, p => p.id == EventID.FadeThermalIn);
        Assert.True(hud.isDown);
        Assert.False(hud.launchBtn.gameObject.activeSelf);
        hud.launchBtn.gameObject.SetActive(true);
        r.Post(EventID.PlaneMistleNoiseOff);
        Assert.Contains(r.posts, p => p.id == EventID.FadeThermalOut);
        Assert.False(hud.isDown);
        Assert.False(hud.launchBtn.gameObject.activeSelf);
    }

    [Fact]
    public void The_cut_out_renders_with_a_copy_of_the_interface_material_that_tests_not_equal()
    {
        using var r = new PlayRig();
        var cover = r.Find<UICutoutMask>();
        var m = cover.materialForRendering;
        // 6 is the stencil comparison NotEqual, which draws the cover only outside the mask's
        // shape. The value goes on a copy, as a change to the shared interface material would
        // reach other images that use it; the copy is kept, so a second read returns the same one.
        Assert.Equal(6, m.GetInt("_StencilComp"));
        Assert.NotSame(UICutoutMask.DefaultUIMaterial, m);
        Assert.False(UICutoutMask.DefaultUIMaterial.HasProperty("_StencilComp"));
        Assert.Same(m, cover.materialForRendering);
    }

    [Fact]
    public void Flipping_twice_sets_the_shader_switch_and_clears_it_again()
    {
        using var r = new PlayRig();
        var img = new GameObject("Screen").AddComponent<RawImage>();
        img.material = new Material { shader = "Rubble/Screen" };
        var blur = img.gameObject.AddComponent<BlurController>();
        r.Step();
        blur.SetFlipX();
        Assert.Equal(1f, img.material.GetFloat("_FlipX"));
        // Each call turns the flag over, 0 to 1 and back, and X and Y are kept apart: after the Y
        // flip X is still 0.
        blur.SetFlipX();
        Assert.Equal(0f, img.material.GetFloat("_FlipX"));
        blur.SetFlipY();
        Assert.True(blur.isFlipY);
        Assert.Equal(1f, img.material.GetFloat("_FlipY"));
        Assert.Equal(0f, img.material.GetFloat("_FlipX"));
    }

    [Fact]
    public void Flipping_without_a_material_fails_with_its_message()
    {
        using var r = new PlayRig();
        new GameObject("Bare").AddComponent<BlurController>();
        r.Step();
        // Adding the component and running one frame is enough; no flip is asked for. The failure
        // reaches the test as an error in the host's log, not as an exception from Step.
        Assert.Contains(r.h.Log, l => l.level == LogLevel.Error && l.text.Contains("Material not found"));
    }
}
