/*
 * Checks text editing in an InputField, first with input fed through the UIFixture and then
 * through the engine's own input. Field builds a complete field with label and placeholder, and a
 * tap on its centre gives it focus. Typed text and keys take effect when the host steps, so
 * assertions follow a step. The engine tests build their own canvas and EventSystem and drive them
 * with an InputInjector, which covers the path from raw mouse, touches and keys to clicks, focus
 * and press claims.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The box is 500x80 centred on (800, 500), which is the point the tests tap to focus it. The
    /// label and placeholder stretch over the same area with 10 units of margin left and right.
    /// </summary>
    private static InputField Field(UIFixture f)
    {
        var bg = UIFixture.Box(f.Root, "MapNameField", Vector2.Zero, new(800, 500), new(500, 80));
        var field = bg.gameObject.AddComponent<InputField>();
        var label = bg.gameObject.CreateUIChild<Text>("Text"); label.rectTransform.Stretch(10, 0, 10, 0);
        var hint = bg.gameObject.CreateUIChild<Text>("Placeholder"); hint.rectTransform.Stretch(10, 0, 10, 0);
        hint.text = "名字";
        field.textComponent = label;
        field.placeholder = hint;
        return field;
    }

    [Fact]
    public void Typing_into_the_pressed_field_edits_at_the_caret_and_enter_ends_the_edit()
    {
        using var f = new UIFixture();
        var field = Field(f);
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        // A frame runs before the check so that the empty field can settle into showing its
        // placeholder.
        f.Host.Step();
        Assert.True(field.placeholder!.enabled);

        f.Tap(new(800, 500));
        Assert.True(field.isFocused);
        f.Input.Type("河滨"); f.Host.Step();
        f.Input.Type("Town"); f.Host.Step();
        Assert.Equal("河滨Town", field.text);
        Assert.Equal("河滨Town", field.textComponent!.text);   // the label is what the game reads
        Assert.False(field.placeholder.enabled);

        // The caret starts after the sixth character, so four steps left put it between 滨 and T.
        // Backspace then removes 滨 and the typed 2 takes its place, giving 河2Town; this relies on
        // the keys being applied before the text of the same frame.
        f.Input.Key(UITextKey.Left); f.Input.Key(UITextKey.Left); f.Input.Key(UITextKey.Left); f.Input.Key(UITextKey.Left);
        f.Input.Key(UITextKey.Backspace);
        f.Input.Type("2");
        f.Host.Step();
        Assert.Equal("河2Town", field.text);
        // Three keys in one frame are handled in order: the caret jumps to the end, the n goes,
        // and Submit closes the edit with 河2Tow.
        f.Input.Key(UITextKey.End); f.Input.Key(UITextKey.Backspace); f.Input.Key(UITextKey.Submit);
        f.Host.Step();
        Assert.Equal("河2Tow", field.text);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "河2Tow" }, ended);
        f.Input.Type("ignored"); f.Host.Step();
        Assert.Equal("河2Tow", field.text);
    }

    [Fact]
    public void Escape_restores_the_text_and_pressing_elsewhere_ends_the_edit()
    {
        using var f = new UIFixture();
        var field = Field(f);
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        // Set before the field gets focus, this is the text that Cancel has to bring back.
        field.text = "市中心";
        f.Tap(new(800, 500));
        f.Input.Type("abc"); f.Host.Step();
        f.Input.Key(UITextKey.Cancel); f.Host.Step();
        Assert.Equal("市中心", field.text);
        f.Tap(new(800, 500));
        f.Input.Type("2"); f.Host.Step();
        f.Tap(new(100, 100));                 // somewhere else
        Assert.False(field.isFocused);
        // The cancelled edit is reported too, with the restored text. The second edit appends 2 at
        // the end, where the caret sits after focusing.
        Assert.Equal(new[] { "市中心", "市中心2" }, ended);
    }

    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12a3-", "-123")]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "a b_c9", "abc9")]
    [InlineData(InputField.ContentType.Standard, 4, "天际线城市", "天际线城")]
    [InlineData(InputField.ContentType.Standard, 0, "a\tb\u0007c", "abc")]
    public void Content_type_and_limit_filter_what_is_typed(InputField.ContentType type, int limit, string typed, string expected)
    {
        using var f = new UIFixture();
        var field = Field(f);
        field.contentType = type;
        // Zero means no limit, as the rows with 0 keep their full filtered text; a limit of 4 cuts
        // the five-character name to four. For integers a minus survives only at the front, so
        // -12a3- becomes -123.
        field.characterLimit = limit;
        f.Tap(new(800, 500));
        f.Input.Type(typed); f.Host.Step();
        Assert.Equal(expected, field.text);
    }
}

/// <summary>The UI reading the engine's own input (touches and the mouse as finger 0), as the game runs it.</summary>
public class EngineInputTests
{
    [Fact]
    public void Mouse_tap_through_the_engine_input_clicks_and_typed_text_reaches_the_field()
    {
        using var host = EngineTestHost.Create(width: 1920, height: 1080);
        var root = new GameObject("Canvas"); root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>(); root.AddComponent<CanvasScaler>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var inj = new InputInjector();
        host.Engine.Input.Source = inj;
        int clicks = 0;
        var btn = UIFixture.Box(root, "btn", Vector2.Zero, new(300, 300), new(200, 100)).gameObject.AddComponent<Button>();
        btn.onClick.AddListener(() => clicks++);
        var field = UIFixture.Box(root, "field", Vector2.Zero, new(900, 300), new(400, 80)).gameObject.AddComponent<InputField>();

        inj.Tap(new Vector2(300, 300));
        // A tap needs separate frames for press and release, so several are run before the click
        // is counted.
        host.Run(3);
        Assert.Equal(1, clicks);

        // The button spans x 200 to 400 and y 250 to 350, so this release misses it and the count
        // must stay at 1.
        inj.Press(new Vector2(300, 300)).NextFrame().Release(new Vector2(700, 700)); // released off the button
        host.Run(3);
        Assert.Equal(1, clicks);

        inj.Tap(new Vector2(900, 300));
        host.Run(3);
        Assert.True(field.isFocused);
        // Typed characters enter through the engine's input directly, while Backspace below
        // arrives as a key press from the injector; both must reach the focused field.
        host.Engine.Input.AddTypedText("天际线");
        host.Step();
        inj.KeyDown(KeyCode.Backspace).NextFrame().KeyUp(KeyCode.Backspace);
        host.Run(2);
        Assert.Equal("天际", field.text);
    }

    [Fact]
    public void Real_touches_are_separate_pointers_and_the_world_tap_is_not_claimed()
    {
        using var host = EngineTestHost.Create(width: 1920, height: 1080);
        var root = new GameObject("Canvas"); root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>(); root.AddComponent<CanvasScaler>();
        var es = new GameObject("EventSystem").AddComponent<EventSystem>();
        UIFixture.Box(root, "panel", Vector2.Zero, new(300, 300), new(200, 200));
        var inj = new InputInjector();
        host.Engine.Input.Source = inj;
        // Finger 0 lands on the panel, which spans 200 to 400 on both axes, and finger 1 on empty
        // space in the same frame, so a claim shared between fingers would show up.
        inj.Touch(0, TouchPhase.Began, new Vector2(300, 300)).Touch(1, TouchPhase.Began, new Vector2(1500, 800));
        host.Step();
        Assert.True(host.Engine.Input.PressClaimedByUI(0));
        Assert.False(host.Engine.Input.PressClaimedByUI(1));
        Assert.True(host.Engine.Input.PointerOverUI(0));
        Assert.True(es.IsPointerOverGameObject());
    }
}
