/*
 * Keeps an edited string whose caret, limit and deletions count text elements (a letter plus its
 * combining accent is one), turning them into string indexes only when the string is cut.
 * Selection drives focus: OnSelect, or a press on a field that is still selected, calls Focus,
 * which stores the text to restore; deselecting, disabling, Submit and Cancel end in Deactivate.
 * While focused, OnUpdateSelected passes the event system's queued input in order to HandleKey or
 * Insert. Text changes go through SetText, which applies the limit, updates the caret and label,
 * then notifies.
 */
using System.Globalization;
using System.Text;

namespace Rubble.Engine;

/// <summary>
/// Single-line keyboard text entry (a custom map's name). Pressing the field selects and focuses it; typed
/// characters go in at the caret, Backspace/Delete/arrows/Home/End edit, Enter ends the edit, Escape ends it and
/// restores the text from before. Pressing elsewhere ends the edit too. <see cref="onEndEdit"/> gets the final text.
/// The text is shown in <see cref="textComponent"/> (its <c>text</c> is always the entered text, so code that reads
/// that label reads the name), and <see cref="placeholder"/> is shown while the field is empty.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler
{
    public enum ContentType { Standard = 0, IntegerNumber = 1, DecimalNumber = 2, Alphanumeric = 3 }
    public sealed class SubmitEvent : UIEvent<string> { }
    public sealed class OnChangeEvent : UIEvent<string> { }

    private string _text = "";
    public Text? textComponent;
    public Graphic? placeholder;
    /// <summary>Most characters (text elements) allowed; 0 = no limit.</summary>
    public int characterLimit;
    /// <summary>
    /// Filters typed input only, in Insert; text assigned by code is limited in length but not
    /// checked against this.
    /// </summary>
    public ContentType contentType = ContentType.Standard;
    public bool readOnly;
    /// <summary>
    /// Blink cycles per unit of unscaled time: at 0.85 a cycle lasts about 1.18, with the caret
    /// shown for the first half. Zero or less keeps it shown for the whole edit.
    /// </summary>
    public float caretBlinkRate = 0.85f;
    public Color caretColor = new(0.2f, 0.2f, 0.2f, 1f);
    public SubmitEvent onEndEdit = new();
    public OnChangeEvent onValueChanged = new();

    [RuntimeState] private bool _focused;
    /// <summary>
    /// Counted in text elements, not chars. Read it through caretPosition, which clamps it to the
    /// current text.
    /// </summary>
    [RuntimeState] private int _caret;
    [RuntimeState] private string _original = "";
    /// <summary>
    /// Start of the blink cycle; moved to now on focus, on a key and on inserted text, so the caret
    /// is visible right after each.
    /// </summary>
    [RuntimeState] private double _focusTime;

    public bool isFocused => _focused;

    /// <summary>Caret position in text elements (0 = before the first character).</summary>
    public int caretPosition
    {
        get => Math.Clamp(_caret, 0, ElementCount(_text));
        set => _caret = Math.Clamp(value, 0, ElementCount(_text));
    }

    /// <summary>Whether the blinking caret is in its visible half right now.</summary>
    public bool caretVisible => _focused && (caretBlinkRate <= 0 || ((GameEngine.Current.Clock.unscaledTime - _focusTime) * caretBlinkRate % 1.0) < 0.5);

    public string text
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    private void SetText(string value, bool notify)
    {
        // Limiting comes before the comparison: with a limit of 3 and "abc" held, setting "abcd"
        // is cut to "abc" and raises no event.
        value = Limit(value);
        if (value == _text) { Refresh(); return; }
        _text = value;
        // Only pulls the caret back when the text got too short for it; callers that want it
        // elsewhere set it before calling.
        _caret = Math.Min(_caret, ElementCount(_text));
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    private string Limit(string s)
    {
        if (characterLimit <= 0 || ElementCount(s) <= characterLimit) return s;
        // Cutting by element keeps surrogate pairs and combining sequences whole.
        var e = StringInfo.GetTextElementEnumerator(s);
        var sb = new StringBuilder();
        for (int n = 0; n < characterLimit && e.MoveNext(); n++) sb.Append(e.GetTextElement());
        return sb.ToString();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_focused) Deactivate(false);
        base.OnDisable();
    }

    /// <summary>Focuses the field (and selects it) so typing goes into it.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        // Selecting normally focuses through OnSelect; Focus below covers the case where it did
        // not.
        if (EventSystem.current?.currentSelectedGameObject != gameObjectRef) { Select(); if (_focused) return; }
        Focus();
    }

    /// <summary>Ends the edit: the text stays, <see cref="onEndEdit"/> fires.</summary>
    public void DeactivateInputField() { if (_focused) Deactivate(false); }

    private void Focus()
    {
        // Reads as _focused || (readOnly && !interactable), so a read-only field that is
        // interactable still takes focus and lets the caret move.
        if (_focused || readOnly && !interactable) return;
        _focused = true;
        _original = _text;
        _caret = ElementCount(_text);
        _focusTime = GameEngine.Current.Clock.unscaledTime;
        Refresh();
    }

    private void Deactivate(bool revert)
    {
        // Cleared before any event fires, so a listener that deselects or disables the field does
        // not end the edit a second time.
        _focused = false;
        // Raises onValueChanged if the text differs, ahead of onEndEdit.
        if (revert) SetText(_original, true);
        Refresh();
        onEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // Pressing a field that is still selected after an edit ended starts a new edit.
        if (IsInteractable() && !_focused && EventSystem.current?.currentSelectedGameObject == gameObjectRef) Focus();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable()) Focus();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        if (_focused) Deactivate(false);
        base.OnDeselect(eventData);
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused || eventData.eventSystem == null) return;
        foreach (var input in eventData.eventSystem.textInput)
        {
            // An earlier Submit or Cancel in this loop may have ended the edit; the remaining
            // input is then dropped.
            if (!_focused) break;
            if (input.key != UITextKey.None) { HandleKey(input.key); continue; }
            if (!readOnly) Insert(input.text);
        }
        eventData.Use();
    }

    private void HandleKey(UITextKey key)
    {
        int n = ElementCount(_text);
        switch (key)
        {
            case UITextKey.Backspace when !readOnly && caretPosition > 0:
                // The caret moves first because SetText would not shift it left: "abcd" with the
                // caret at 2 becomes "acd" with the caret at 1.
                _caret = caretPosition - 1;
                SetText(RemoveElement(_text, _caret), true);
                break;
            case UITextKey.Delete when !readOnly && caretPosition < n:
                SetText(RemoveElement(_text, caretPosition), true);
                break;
            case UITextKey.Left: _caret = Math.Max(0, caretPosition - 1); break;
            case UITextKey.Right: _caret = Math.Min(n, caretPosition + 1); break;
            case UITextKey.Home: _caret = 0; break;
            case UITextKey.End: _caret = n; break;
            case UITextKey.Submit: Deactivate(false); break;
            case UITextKey.Cancel: Deactivate(true); break;
        }
        _focusTime = GameEngine.Current.Clock.unscaledTime; // the caret shows while editing
    }

    private void Insert(string typed)
    {
        var sb = new StringBuilder();
        var e = StringInfo.GetTextElementEnumerator(typed);
        while (e.MoveNext())
        {
            var el = e.GetTextElement();
            if (el.Length == 0 || char.IsControl(el[0]) || el == "\n" || el == "\r") continue;
            if (!Accepts(el, _text.Length + sb.Length == 0 && caretPosition == 0)) continue;
            sb.Append(el);
        }
        if (sb.Length == 0) return;
        // With a limit of 5 and "abc" held, room is 2, so typing "xyz" adds only "xy".
        int room = characterLimit <= 0 ? int.MaxValue : characterLimit - ElementCount(_text);
        if (room <= 0) return;
        var add = sb.ToString();
        if (ElementCount(add) > room) add = new StringInfo(add).SubstringByTextElements(0, room);
        int at = ElementOffset(_text, caretPosition);
        // May exceed the old text; SetText clamps it against the new one, which also covers a
        // typed combining mark that merges into the element before it.
        _caret = caretPosition + ElementCount(add);
        SetText(_text.Insert(at, add), true);
        _focusTime = GameEngine.Current.Clock.unscaledTime;
    }

    private bool Accepts(string el, bool atStart)
    {
        char c = el[0];
        return contentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || c == '-' && atStart,
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || c == '-' && atStart || c == '.' && !_text.Contains('.'),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            _ => true,
        };
    }

    private void Refresh()
    {
        if (gameObjectRef == null) return;
        if (textComponent != null) textComponent.text = _text;
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }

    private static int ElementCount(string s) => s.Length == 0 ? 0 : new StringInfo(s).LengthInTextElements;

    /// <summary>
    /// Char index where an element starts. For "e", a combining accent and "x", element 1 gives 2;
    /// an element past the end gives the string's length, which lets RemoveElement delete the last
    /// one.
    /// </summary>
    private static int ElementOffset(string s, int element)
    {
        if (element <= 0) return 0;
        var idx = StringInfo.ParseCombiningCharacters(s);
        return element >= idx.Length ? s.Length : idx[element];
    }

    private static string RemoveElement(string s, int element)
    {
        int start = ElementOffset(s, element), end = ElementOffset(s, element + 1);
        return s.Remove(start, end - start);
    }

    protected internal override void OnCloned(Component original)
    {
        var o = (InputField)original;
        // New event objects keep listeners later added to the clone off the source field;
        // persistent ones are carried over through UICloning.Map.
        onEndEdit = new SubmitEvent(); onEndEdit.CopyPersistentFrom(o.onEndEdit, UICloning.Map);
        onValueChanged = new OnChangeEvent(); onValueChanged.CopyPersistentFrom(o.onValueChanged, UICloning.Map);
    }
}
