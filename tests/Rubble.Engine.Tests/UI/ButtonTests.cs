/*
 * Checks how buttons and event triggers turn pointer input into handler calls, and how their
 * handlers survive copying. Each test builds its widgets under the Root of a UIFixture. Input is
 * then set on f.Input and takes effect when f.Host steps, so each press, move or release is
 * followed by its own Step, while Tap does a whole click. Most handlers write to a list or a
 * counter, which lets the tests check order as well as number.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>A scene behaviour whose methods are bound to buttons.</summary>
    public sealed class Panel : MonoBehaviour
    {
        public List<string> log = new();
        /// <summary>
        /// Logs the object's own name, which shows whether the template's panel or its copy was
        /// called.
        /// </summary>
        public void Open() => log.Add("open:" + name);
    }

    [Fact]
    public void RemoveAllListeners_drops_only_runtime_handlers_and_scene_handlers_run_first()
    {
        using var f = new UIFixture();
        var log = new List<string>();
        var b = f.ButtonAt(f.Root, "btn", new(500, 500), new(200, 100));
        b.onClick.AddListener(() => log.Add("runtime1"));
        // Added between the two runtime handlers on purpose: it must still run first, so the order
        // is by kind and not by time of adding.
        b.onClick.AddPersistentListener(() => log.Add("scene"));
        b.onClick.AddListener(() => log.Add("runtime2"));

        f.Tap(new(500, 500));
        Assert.Equal(new[] { "scene", "runtime1", "runtime2" }, log);

        b.onClick.RemoveAllListeners();
        log.Clear();
        f.Tap(new(500, 500));
        Assert.Equal(new[] { "scene" }, log);
        Assert.Equal(1, b.onClick.GetPersistentEventCount());
        Assert.Equal(0, b.onClick.runtimeListenerCount);
    }

    [Fact]
    public void RemoveListener_removes_one_runtime_handler_and_a_failing_handler_does_not_stop_the_rest()
    {
        using var f = new UIFixture();
        var log = new List<string>();
        var b = f.ButtonAt(f.Root, "btn", new(500, 500), new(200, 100));
        // Held in a variable because RemoveListener has to be given the same delegate that was
        // added; a second, identical lambda would not match it.
        Action a = () => log.Add("a");
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(a);
        // Adds a listener while the click is being raised, so the call must work on the list as it
        // stood at the start. Each click adds one more "late", which is why the second click logs
        // just one of them.
        b.onClick.AddListener(() => { log.Add("adds"); b.onClick.AddListener(() => log.Add("late")); });
        f.Tap(new(500, 500));
        Assert.Equal(new[] { "a", "adds" }, log); // the one added while clicking runs from the next click
        log.Clear();
        b.onClick.RemoveListener(a);
        f.Tap(new(500, 500));
        Assert.Equal(new[] { "adds", "late" }, log);
    }

    [Fact]
    public void Click_needs_press_and_release_over_the_same_interactable_button()
    {
        using var f = new UIFixture();
        int clicks = 0;
        var b = f.ButtonAt(f.Root, "btn", new(500, 500), new(200, 100));
        b.onClick.AddListener(() => clicks++);
        var other = f.ButtonAt(f.Root, "other", new(900, 500), new(200, 100));

        // Pressed on the button, released elsewhere: no click.
        f.Input.Press(new(500, 500)); f.Host.Step();
        f.Input.Move(new(900, 500)); f.Host.Step();
        f.Input.Release(); f.Host.Step();
        Assert.Equal(0, clicks);
        // Pressed elsewhere, released on the button: no click either.
        f.Input.Press(new(900, 500)); f.Host.Step();
        f.Input.Move(new(500, 500)); f.Host.Step();
        f.Input.Release(); f.Host.Step();
        Assert.Equal(0, clicks);
        // Moving off and back on before releasing still clicks.
        f.Input.Press(new(500, 500)); f.Host.Step();
        // This point lies outside both buttons. Leaving the button must not cancel the press,
        // because only the place of the release decides.
        f.Input.Move(new(700, 700)); f.Host.Step();
        f.Input.Move(new(510, 505)); f.Host.Step();
        f.Input.Release(); f.Host.Step();
        Assert.Equal(1, clicks);

        b.interactable = false;
        f.Tap(new(500, 500));
        Assert.Equal(1, clicks);
        b.interactable = true;
        var group = f.Root.AddComponent<CanvasGroup>();
        // The button's own flag is true again here, so the group on its ancestor alone must
        // disable it, and must show in its selection state too.
        group.interactable = false;
        f.Tap(new(500, 500));
        Assert.Equal(1, clicks);
        Assert.Equal(Selectable.SelectionState.Disabled, b.currentSelectionState);
        group.interactable = true;
        f.Tap(new(500, 500));
        Assert.Equal(2, clicks);
        Assert.NotNull(other);
    }

    [Fact]
    public void Press_on_a_label_inside_the_button_clicks_the_button()
    {
        using var f = new UIFixture();
        int clicks = 0;
        var b = f.ButtonAt(f.Root, "btn", new(500, 500), new(300, 100));
        b.onClick.AddListener(() => clicks++);
        var label = b.gameObject.CreateUIChild<Text>("Text");
        label.rectTransform.Stretch();
        label.text = "保存地图";
        // The label covers the button and is what the pointer hits, so the click has to be passed
        // up to the Button on its parent.
        Assert.Equal("Text", f.HitAt(new(500, 500))?.name);
        f.Tap(new(500, 500));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pressed_state_tints_the_target_graphic_and_fades_back()
    {
        using var f = new UIFixture();
        var b = f.ButtonAt(f.Root, "btn", new(500, 500), new(200, 100));
        b.colors = b.colors with { pressedColor = new Color(0.5f, 0.5f, 0.5f), fadeDuration = 0.1f };
        var img = (Image)b.targetGraphic!;
        img.color = new Color(1, 0, 0);
        f.Input.Press(new(500, 500)); f.Host.Step();
        // Twice the fade time, so the tint has settled. The drawn colour is the product of both:
        // red (1, 0, 0) times grey 0.5 gives (0.5, 0, 0).
        f.Host.RunSeconds(0.2f);
        Assert.Equal(new Color(0.5f, 0, 0), img.DrawColor(1f));
        Assert.Equal(new Color(1, 0, 0), img.color); // the graphic's own colour is untouched
        f.Input.Release(); f.Host.Step();
        f.Host.RunSeconds(0.2f);
        // After the release the button stays selected and does not return to normal. The image's
        // red is 1, so the drawn red equals that of selectedColor.
        Assert.Equal(Selectable.SelectionState.Selected, b.currentSelectionState);
        Assert.Equal(b.colors.selectedColor.r, img.DrawColor(1f).r, 3);
    }

    [Fact]
    public void Instantiating_a_template_rebinds_scene_handlers_to_the_copy_and_drops_runtime_ones()
    {
        using var f = new UIFixture();
        var template = GameObject.CreateTemplate("Hud");
        template.AddComponent<RectTransform>().Stretch();
        var panel = template.AddComponent<Panel>();
        var btnGo = template.CreateUIChild("Open");
        btnGo.AddComponent<Image>().rectTransform.Place(Vector2.Zero, new(200, 100), new(500, 500), new(0.5f, 0.5f));
        var tb = btnGo.AddComponent<Button>();
        tb.onClick.AddPersistentListener(panel.Open);                  // a method of an object in the template
        tb.onClick.AddPersistentListener(() => panel.log.Add("lambda")); // a lambda capturing it
        tb.onClick.AddListener(() => panel.log.Add("runtime"));

        // Handlers must now point at the copy's Panel, including the one reached only through a
        // lambda's captured variable. The runtime handler must not come along, so "runtime"
        // appears in neither log.
        var copy = EngineObject.Instantiate(template, f.Root.transform);
        copy.name = "HudCopy";
        var copyPanel = copy.GetComponent<Panel>()!;
        Assert.NotSame(panel, copyPanel);
        Assert.NotSame(panel.log, copyPanel.log);
        f.Host.Step();
        f.Tap(new(500, 500));
        Assert.Equal(new[] { "open:HudCopy", "lambda" }, copyPanel.log);
        Assert.Empty(panel.log);
    }

    [Fact]
    public void Pointer_down_and_up_triggers_fire_for_press_and_hold()
    {
        using var f = new UIFixture();
        var log = new List<string>();
        var fire = UIFixture.Box(f.Root, "fire", Vector2.Zero, new(300, 300), new(150, 150));
        var trigger = fire.gameObject.AddComponent<EventTrigger>();
        var down = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
        down.callback.AddListener(_ => log.Add("down"));
        var up = new EventTrigger.Entry { eventID = EventTriggerType.PointerUp };
        up.callback.AddListener(d => log.Add("up:" + ((PointerEventData)d).pointerId));
        trigger.triggers.Add(down);
        trigger.triggers.Add(up);

        f.Input.Press(new(300, 300), 3); f.Host.Step();
        Assert.Equal(new[] { "down" }, log);
        f.Host.Run(10);                                   // held: nothing more
        // The step lets the move be handled before the release. The pointer id 3 must match in all
        // three calls, and the handler reads it back from the event data.
        f.Input.Move(new(800, 800), 3); f.Host.Step();  // slides off: the release still goes to the pressed object
        f.Input.Release(3); f.Host.Step();
        Assert.Equal(new[] { "down", "up:3" }, log);

        EngineObject.Destroy(trigger);
        // Lets the destruction take effect before the tap, which must then leave the log at two
        // entries.
        f.Host.Step();
        f.Tap(new(300, 300));
        Assert.Equal(2, log.Count);
    }
}
