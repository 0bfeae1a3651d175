namespace Rubble.Game.Tests.CameraTests;

public class ScreenEffectTests
{
    [Fact]
    public void Thermal_filter_comes_on_under_the_fade_with_the_greyscale_picture()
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
        r.Until(start, 0.45);
        Assert.True(r.gc.thermalFilter.activeSelf);
        Assert.Equal(1f, GraphicsWorld.Current.ScreenEffectState.greyscale);
        r.Until(start, 0.8);
        Assert.False(fade.fadeImg.gameObject.activeSelf);
    }
}
