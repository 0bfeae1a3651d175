/*
 * Checks how a Slider maps pointer positions to values, moves its fill and handle, and raises
 * onValueChanged. Make builds the hierarchy with a known track, so expected values follow from
 * simple fractions of 1000 units. Tests attach listeners after Make, which keeps the setup's own
 * value changes out of their records. Input is then fed through the fixture and takes effect on
 * the next host step.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.UI;

public class SliderTests
{
    // A horizontal slider 1000 canvas units long centred at (960, 500): track from x 460 to 1460.
    private static Slider Make(UIFixture f, float min = 0, float max = 1)
    {
        var bg = UIFixture.Box(f.Root, "Slider", Vector2.Zero, new(960, 500), new(1000, 40));
        var slider = bg.gameObject.AddComponent<Slider>();
        var fillArea = bg.gameObject.CreateUIChild("Fill Area").GetRectTransform(); fillArea.Stretch();
        var fill = fillArea.gameObject.CreateUIChild<Image>("Fill"); fill.rectTransform.Stretch();
        // The handle area has no margins, so the handle's centre can travel the full track and its
        // position equals the value's fraction exactly.
        var handleArea = bg.gameObject.CreateUIChild("Handle Slide Area").GetRectTransform(); handleArea.Stretch();
        var handle = handleArea.gameObject.CreateUIChild<Image>("Handle");
        handle.rectTransform.sizeDelta = new(40, 0);
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        // The range is set before the value, since a value is clamped to the range in force when
        // it is assigned.
        slider.minValue = min; slider.maxValue = max;
        slider.value = min;
        return slider;
    }

    [Fact]
    public void Pressing_the_track_sets_the_value_and_dragging_follows_the_pointer()
    {
        using var f = new UIFixture();
        var s = Make(f, 1, 10);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        f.Input.Press(new(460 + 250, 500)); f.Host.Step();       // a quarter along
        Assert.Equal(1 + 9 * 0.25f, s.value, 3);
        f.Input.Move(new(460 + 750, 510)); f.Host.Step();        // drags need no threshold on a slider
        Assert.Equal(1 + 9 * 0.75f, s.value, 3);
        f.Input.Move(new(2000, 500)); f.Host.Step();              // beyond the end: clamped
        f.Input.Release(); f.Host.Step();
        Assert.Equal(10f, s.value);
        // Three changes give three events: 250 of 1000 units is 3.25, 750 is 7.75 and the clamped
        // end is 10. The release adds none.
        Assert.Equal(new[] { 3.25f, 7.75f, 10f }, seen);

        // The fill spans the value, the handle sits at it.
        Assert.Equal(1f, s.fillRect!.anchorMax.X);
        s.value = 5.5f;
        // 5.5 lies (5.5 - 1) / 9 = 0.5 of the way, which puts the handle at 460 + 500 = 960 on
        // screen.
        Assert.Equal(0.5f, s.handleRect!.anchorMin.X, 4);
        Assert.Equal(960f, s.handleRect.GetScreenRect().center.X, 2);
    }

    [Fact]
    public void Grabbing_the_handle_keeps_its_offset_instead_of_jumping()
    {
        using var f = new UIFixture();
        var s = Make(f);
        s.value = 0.5f;
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        // At 0.5 the 40-wide handle covers x 940 to 980, so 975 grabs it and changes nothing. The
        // offset of 15 is kept: moving to 1075 puts the centre at 1060, or 600 / 1000 = 0.6.
        f.Input.Press(new(975, 500)); f.Host.Step();     // on the handle, 15 right of its centre
        Assert.Empty(seen);
        Assert.Equal(0.5f, s.value);
        f.Input.Move(new(1075, 500)); f.Host.Step();     // 100 further: a tenth of the track
        f.Input.Release(); f.Host.Step();
        Assert.Equal(0.6f, s.value, 3);
    }

    [Theory]
    [InlineData(Slider.Direction.RightToLeft, 460 + 250f, 500f, 0.75f)]
    [InlineData(Slider.Direction.BottomToTop, 960f, 510f, 0.75f)]
    [InlineData(Slider.Direction.TopToBottom, 960f, 510f, 0.25f)]
    public void Direction_decides_which_end_is_the_minimum(Slider.Direction dir, float x, float y, float expected)
    {
        using var f = new UIFixture();
        var s = Make(f);
        s.direction = dir;
        // Reversed horizontally, 250 of 1000 units counts as 1 - 0.25. The vertical rows use the
        // box's height of 40, from y 480 to 520, so 510 is 30 / 40 from the bottom and 10 / 40
        // from the top.
        f.Input.Press(new(x, y)); f.Host.Step();
        Assert.Equal(expected, s.normalizedValue, 3);
    }

    [Fact]
    public void Whole_numbers_round_and_set_without_notify_is_silent()
    {
        using var f = new UIFixture();
        var s = Make(f, 0, 4);
        s.wholeNumbers = true;
        int calls = 0;
        s.onValueChanged.AddListener(_ => calls++);
        f.Input.Press(new(460 + 600, 500)); f.Host.Step();  // 2.4 rounds to 2
        Assert.Equal(2f, s.value);
        // 3.6 is still rounded to 4, so going silent skips the event but not the whole-number
        // rule; the single call counted is from the press.
        s.SetValueWithoutNotify(3.6f);
        Assert.Equal(4f, s.value);
        Assert.Equal(1, calls);
        s.value = 4f; // unchanged: no event
        Assert.Equal(1, calls);
    }
}
