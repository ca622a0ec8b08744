/*
 * Keeps a text, a caret index and a focus flag consistent while changes arrive from code, typed
 * input and editing keys. Text set from code passes through Sanitize, InsertText applies the same
 * Accepts rule around the caret, and ProcessKey removes characters; these edits end in SetText,
 * which stores the text, corrects the caret, refreshes the graphics and then notifies. Focus is
 * shared with the UI system through SetFocus, and DeactivateInputField is where editing ends.
 * Caret and limit count UTF-16 chars, so the code checks for surrogate pairs.
 */
namespace Brindle.Engine.UI;

/// <summary>
/// A one-line text field. A press on it focuses it (the caret goes near the pointer); typed text and
/// editing keys come from the host through <see cref="UISystem.FeedText"/> and
/// <see cref="UISystem.FeedKey"/>. Every change of <see cref="Text"/>, typed or set from code, is
/// filtered by <see cref="ContentType"/> and cut to <see cref="CharacterLimit"/> (0: none; a surrogate
/// pair is never split) and raises <see cref="OnValueChanged"/>. Enter raises <see cref="OnSubmit"/> and
/// ends editing; Escape, a press elsewhere or <see cref="DeactivateInputField"/> end editing too, which
/// raises <see cref="OnEndEdit"/> (the text is kept). <see cref="TextComponent"/> shows the text
/// (without markup); <see cref="Placeholder"/> shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string _text = string.Empty;
    private int _limit;
    private int _caret;
    private InputContentType _contentType;
    private Text? _textComponent;
    private Graphic? _placeholder;

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    public UIEvent<string> OnSubmit { get; } = new();

    public bool ReadOnly { get; set; }

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => SetText(Sanitize(value ?? string.Empty), true);
    }

    public int CharacterLimit
    {
        get => _limit;
        set
        {
            // A negative limit becomes 0, which means no limit. The current text is cut at once
            // and may raise OnValueChanged.
            _limit = Math.Max(0, value);
            SetText(Sanitize(_text), true);
        }
    }

    public InputContentType ContentType
    {
        get => _contentType;
        set
        {
            // The current text is filtered again under the new type: "a-12" becomes "-12" for
            // IntegerNumber.
            _contentType = value;
            SetText(Sanitize(_text), true);
        }
    }

    /// <summary>The caret as a character index, 0..Text.Length.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = SnapCaret(Math.Clamp(value, 0, _text.Length));
    }

    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value is not null) value.SupportRichText = false;
            Refresh();
        }
    }

    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            Refresh();
        }
    }

    public void SetTextWithoutNotify(string value) => SetText(Sanitize(value ?? string.Empty), false);

    /// <summary>Focuses the field (keyboard text comes here), caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || ReadOnly) return;
        // A field that is already focused keeps its caret where it is.
        if (!IsFocused)
        {
            IsFocused = true;
            _caret = _text.Length;
        }
        UI.SetFocus(this);
    }

    /// <summary>Ends editing: raises <see cref="OnEndEdit"/> when the field was focused.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        // The flag is cleared before the focus is released, so an OnFocusLost call made during
        // SetFocus finds nothing to end and OnEndEdit is raised once.
        IsFocused = false;
        if (ReferenceEquals(UI.FocusedInputField, this)) UI.SetFocus(null);
        OnEndEdit.Invoke(_text);
    }

    internal void OnFocusLost()
    {
        if (IsFocused) DeactivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable() || ReadOnly) return;
        ActivateInputField();
        // This must follow activation, which moves the caret to the end when the field gains
        // focus.
        _caret = CaretFromPointer(eventData.Position);
    }

    /// <summary>Takes the click so that it does not reach a clickable parent.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
    }

    public override void OnDisable()
    {
        base.OnDisable();
        // Disabling the field in the middle of an edit ends it and still raises OnEndEdit.
        DeactivateInputField();
    }

    /// <summary>
    /// Rebuilds the text as head, accepted typed characters and tail, so one call gives at most one
    /// change event however many characters it brings.
    /// </summary>
    internal void InsertText(string typed)
    {
        if (!IsFocused || ReadOnly) return;
        var sb = new System.Text.StringBuilder(_text.Length + typed.Length);
        sb.Append(_text, 0, _caret);
        int caret = _caret;
        string tail = _text[_caret..];
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            int len = char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) ? 2 : 1;
            // Half of a surrogate pair on its own is dropped.
            if (len == 1 && char.IsSurrogate(c)) continue;
            // The tail counts towards the limit, so typing never pushes out text after the caret:
            // with limit 5 and "abc", typing "xyz" adds only "xy".
            if (_limit > 0 && sb.Length + tail.Length + len > _limit) break;
            if (!Accepts(c, StartsWithMinus(sb), caret, tail)) { i += len - 1; continue; }
            sb.Append(typed, i, len);
            caret += len;
            i += len - 1;
        }
        sb.Append(tail);
        // The caret is set before SetText so that OnValueChanged handlers see the new position,
        // and a caret they set is not overwritten.
        _caret = caret;
        SetText(sb.ToString(), true);
    }

    internal void ProcessKey(UIKey key)
    {
        if (!IsFocused) return;
        switch (key)
        {
            case UIKey.Backspace when _caret > 0 && !ReadOnly:
            {
                // Two chars go when the caret stands after a surrogate pair, so that no half is
                // left behind.
                int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
                _caret -= n;
                SetText(_text.Remove(_caret, n), true);
                break;
            }
            case UIKey.Delete when _caret < _text.Length && !ReadOnly:
            {
                int n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
                SetText(_text.Remove(_caret, n), true);
                break;
            }
            case UIKey.Left:
                // The setter clamps, so Left at the start and Right at the end leave the caret in
                // place.
                CaretPosition = _caret - (_caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1);
                break;
            case UIKey.Right:
                CaretPosition = _caret + (_caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1);
                break;
            case UIKey.Home:
                _caret = 0;
                break;
            case UIKey.End:
                _caret = _text.Length;
                break;
            case UIKey.Enter:
                // OnSubmit comes before OnEndEdit, while the field is still focused. If a handler
                // already ended the edit, the next call does nothing.
                OnSubmit.Invoke(_text);
                DeactivateInputField();
                break;
            case UIKey.Escape:
                DeactivateInputField();
                break;
        }
    }

    private void SetText(string value, bool notify)
    {
        // Equal text raises no event, but the graphics are still brought back in line with it.
        if (string.Equals(value, _text, StringComparison.Ordinal))
        {
            Refresh();
            return;
        }
        _text = value;
        // A shorter text can leave the caret past its end or inside a pair, so it is corrected
        // before anyone is notified.
        _caret = SnapCaret(Math.Clamp(_caret, 0, _text.Length));
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private void Refresh()
    {
        if (_textComponent is { IsDestroyed: false } t) t.Value = _text;
        if (_placeholder is { IsDestroyed: false } p) p.Enabled = _text.Length == 0;
    }

    /// <summary>The text as this field would hold it: filtered character by character, then cut to the limit.</summary>
    private string Sanitize(string value)
    {
        var sb = new System.Text.StringBuilder(value.Length);
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            int len = char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]) ? 2 : 1;
            if (len == 1 && char.IsSurrogate(c)) continue;
            // Stops at the first character that does not fit: with limit 3, "ab" followed by a
            // surrogate pair stays "ab".
            if (_limit > 0 && sb.Length + len > _limit) break;
            if (Accepts(c, StartsWithMinus(sb), sb.Length, string.Empty)) sb.Append(value, i, len);
            i += len - 1;
        }
        return sb.ToString();
    }

    private static bool StartsWithMinus(System.Text.StringBuilder sb) => sb.Length > 0 && sb[0] == '-';

    /// <summary>
    /// Judges one character by the text on both sides of it. A surrogate pair is judged by its
    /// first half, which only the Standard type accepts.
    /// </summary>
    private bool Accepts(char c, bool beforeHasMinus, int caret, string after)
    {
        if (char.IsControl(c)) return false;
        switch (_contentType)
        {
            case InputContentType.IntegerNumber:
                // A digit may not go in front of the minus sign: "3" typed at the start of "-5"
                // would give "3-5".
                if (char.IsAsciiDigit(c)) return !(caret == 0 && after.StartsWith('-'));
                return c == '-' && caret == 0 && !beforeHasMinus && !after.StartsWith('-');
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            default:
                return true;
        }
    }

    /// <summary>
    /// Moves a caret that falls between the halves of a surrogate pair back to the front of the
    /// pair.
    /// </summary>
    private int SnapCaret(int caret) =>
        caret > 0 && caret < _text.Length && char.IsLowSurrogate(_text[caret]) && char.IsHighSurrogate(_text[caret - 1]) ? caret - 1 : caret;

    private int CaretFromPointer(System.Numerics.Vector2 screen)
    {
        var t = _textComponent;
        // Without a text component there is nothing to measure against, so the caret goes to the
        // end.
        if (t is null || _text.Length == 0) return _text.Length;
        if (!t.RectTransform.ScreenPointToLocalPoint(screen, out var local)) return _text.Length;
        var rect = t.RectTransform.Rect;
        var m = UI.TextMeasurer;
        bool bold = t.FontStyle == FontStyle.Bold;
        float full = m.Measure(_text, t.FontSize, bold);
        // Makes x relative to the left edge of the aligned line: in a rectangle 200 wide, a
        // centred text of 80 starts 60 from the left.
        float x = local.X - (rect.XMin + (rect.Width - full) * TextAlignment.Factors(t.Alignment).X);
        int best = _text.Length;
        float prev = 0f;
        for (int i = 1; i <= _text.Length; i++)
        {
            float w = m.Measure(_text.AsSpan(0, i), t.FontSize, bold);
            // The caret goes to the nearer side of a character: between edges 10 and 20, x = 14
            // lands before it and x = 16 after it. Past the last midpoint, it stays at the end.
            if (x < (prev + w) * 0.5f)
            {
                best = i - 1;
                break;
            }
            prev = w;
        }
        return SnapCaret(best);
    }
}
