/*
 * Keeps a string and a caret index, and mirrors the string into a label while switching a
 * placeholder on or off. Selection or a pointer press starts the edit through ActivateInputField;
 * while it lasts, OnUpdateSelected reads the keyboards, handling editing keys first and typed
 * characters second. Assigned text goes through SetText and keyboard edits through Insert and
 * Remove, and all three store the text, call Refresh and then raise the change event. The caret
 * must stay between 0 and the text's length, since the editing and drawing code index by it.
 * DrawAfterChildren paints the caret from the label's layout.
 */
using System.Numerics;
using Glumpa.Engine.Input;

namespace Glumpa.Engine.Ui;

/// <summary>
/// Rules that Validate applies to one character at a time, judged against the text already there
/// and the index of insertion.
/// </summary>
public enum CharacterValidation
{
    None,

    /// <summary>Digits, with a minus sign only in front.</summary>
    Integer,

    /// <summary>Digits, one decimal point, a minus sign only in front.</summary>
    Decimal,

    /// <summary>Letters and digits.</summary>
    Alphanumeric,

    /// <summary>Letters, single spaces between words, apostrophes and hyphens.</summary>
    Name,
}

/// <summary>
/// A one-line text field. Pressing it gives it keyboard focus and puts the caret under the pointer; typed
/// characters pass <see cref="OnValidateInput"/> (or else <see cref="CharacterValidation"/>) and the character
/// limit; Backspace, Delete, arrows, Home and End edit and move; Enter, a press elsewhere or losing the selection
/// end the edit (<see cref="OnEndEdit"/>), Escape ends it restoring the text from before the edit.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IUiOverlayDrawable
{
    /// <summary>
    /// Pressing an editing key acts at once, a second time after this delay, and then at
    /// RepeatInterval for as long as it is held.
    /// </summary>
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.04f;
    private static readonly Key[] editKeys = [Key.Backspace, Key.Delete, Key.LeftArrow, Key.RightArrow, Key.Home, Key.End];

    private Label? textComponent;
    private Graphic? placeholder;
    private string text = "";
    private int characterLimit;
    private CharacterValidation characterValidation;
    private bool readOnly;
    private Color caretColor = new(0.2f, 0.2f, 0.25f);
    private float caretWidth = 3f;
    private float caretBlinkRate = 0.85f;
    private UiEvent<string> onValueChanged = new();
    private UiEvent<string> onEndEdit = new();
    private UiEvent<string> onSubmit = new();
    [NonSerialized] private bool focused;
    /// <summary>
    /// Counts gaps between characters, not characters: in "abc" it runs from 0 (before a) to 3
    /// (after c).
    /// </summary>
    [NonSerialized] private int caret;
    [NonSerialized] private string originalText = "";
    /// <summary>
    /// Moment the blink cycle last restarted. Typing and caret moves reset it, so the caret is
    /// visible right after each of them.
    /// </summary>
    [NonSerialized] private double blinkStart;
    /// <summary>
    /// The editing key pressed last, or Key.None. Only this key repeats, so pressing a second one
    /// stops the first from repeating even if it is still held.
    /// </summary>
    [NonSerialized] private Key repeatKey;
    [NonSerialized] private double repeatAt;

    /// <summary>
    /// Decides each typed character: given the text, the index it would be inserted at and the character, it
    /// returns the character to insert, or '\0' to reject it. Replaces <see cref="CharacterValidation"/> when set.
    /// </summary>
    [NonSerialized] public Func<string, int, char, char>? OnValidateInput;

    public UiEvent<string> OnValueChanged => onValueChanged;
    public UiEvent<string> OnEndEdit => onEndEdit;

    /// <summary>Fired when Enter ends the edit (before <see cref="OnEndEdit"/>).</summary>
    public UiEvent<string> OnSubmit => onSubmit;

    public Label? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            if (value is not null)
            {
                // Tags must show as typed and the text must stay on one line, because the caret
                // code measures the raw text and looks only at the first line of the layout.
                value.RichText = false;
                value.Wrap = false;
            }
            Refresh();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            Refresh();
        }
    }

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            // A negative limit becomes 0, meaning none. Lowering the limit cuts existing text at
            // once and notifies: "abcdef" with a limit of 4 becomes "abcd".
            characterLimit = Math.Max(0, value);
            if (characterLimit > 0 && text.Length > characterLimit) SetText(text[..characterLimit], true);
        }
    }

    /// <summary>
    /// Changing the rule leaves the present text as it is; the rule takes effect on the next typed
    /// character or assignment.
    /// </summary>
    public CharacterValidation CharacterValidation
    {
        get => characterValidation;
        set => characterValidation = value;
    }

    /// <summary>
    /// Blocks typing, Backspace and Delete only; the caret still moves and assignments to Text
    /// still work.
    /// </summary>
    public bool ReadOnly
    {
        get => readOnly;
        set => readOnly = value;
    }

    public Color CaretColor
    {
        get => caretColor;
        set => caretColor = value;
    }

    public float CaretWidth
    {
        get => caretWidth;
        set => caretWidth = MathF.Max(1f, value);
    }

    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float CaretBlinkRate
    {
        get => caretBlinkRate;
        set => caretBlinkRate = MathF.Max(0f, value);
    }

    /// <summary>The text; setting it keeps the limit and the character validation (not <see cref="OnValidateInput"/>).</summary>
    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool IsFocused => focused;

    public int CaretPosition
    {
        get => caret;
        set
        {
            caret = Math.Clamp(value, 0, text.Length);
            blinkStart = Now;
        }
    }

    /// <summary>
    /// Unscaled time, so key repeat and blinking do not follow the game's time scale; 0 when there
    /// is no current engine.
    /// </summary>
    private static double Now => Engine.HasCurrent ? Engine.Current.Clock.UnscaledTime : 0;

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterValidation != CharacterValidation.None)
        {
            // Rebuilds the value as if it were typed, judging each character against those
            // accepted so far. With Integer, "12-3" becomes "123", because the minus arrives at
            // index 2.
            var sb = new System.Text.StringBuilder(value.Length);
            foreach (var ch in value)
            {
                var accepted = Validate(sb.ToString(), sb.Length, ch, characterValidation);
                if (accepted != '\0') sb.Append(accepted);
            }
            value = sb.ToString();
        }
        // Cutting comes after filtering, so rejected characters do not use up the limit.
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        // An unchanged text raises no event, which also lets a listener write the same value back
        // without looping.
        if (value == text) return;
        text = value;
        // The new text may be shorter than the old one, so the caret is pulled back into range
        // before anyone is notified.
        caret = Math.Clamp(caret, 0, text.Length);
        Refresh();
        if (notify) onValueChanged.Invoke(text);
    }

    /// <summary>Takes keyboard focus: the caret goes to the end and the text is remembered for Escape.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        // Selecting can re-enter this method through OnSelect. Testing focused only afterwards
        // keeps the outer call from starting the edit a second time.
        if (!IsSelected) Select();
        if (focused) return;
        focused = true;
        originalText = text;
        caret = text.Length;
        blinkStart = Now;
    }

    /// <summary>Ends the edit (once): <see cref="OnEndEdit"/> fires with the text.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before the event, so a nested call, such as the one from OnDeselect, returns
        // early and the event fires once per edit.
        focused = false;
        repeatKey = Key.None;
        onEndEdit.Invoke(text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Read before the base call, which may select the field and thereby focus it; otherwise a
        // first press would look like a later one.
        var was = focused;
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        ActivateInputField();
        // The first press puts the caret at the end; later presses put it under the pointer.
        if (was) CaretPosition = IndexAt(eventData.Position);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused) return;
        var input = InputSystem.For(GameObject.Engine);
        var devices = input.Devices;
        for (var d = 0; d < devices.Count; d++)
        {
            if (devices[d] is not Keyboard keyboard) continue;
            // Keys go first: when Enter or Escape ends the edit, characters typed in the same
            // frame are dropped.
            if (!HandleKeys(keyboard)) return;
            // A listener to the change event may have ended the edit while a key was being
            // handled.
            if (!focused) return;
            var typed = keyboard.TextThisFrame;
            foreach (var ch in typed) Insert(ch);
        }
    }

    /// <summary>Editing and moving keys; false once the edit ended.</summary>
    private bool HandleKeys(Keyboard keyboard)
    {
        if (keyboard.WasPressedThisFrame(Key.Enter) || keyboard.WasPressedThisFrame(Key.NumpadEnter))
        {
            onSubmit.Invoke(text);
            EndEditAndDeselect();
            return false;
        }
        if (keyboard.WasPressedThisFrame(Key.Escape))
        {
            // Goes through SetText, so listeners hear of the restored text if it differs, and that
            // happens before the end-edit event.
            SetText(originalText, true);
            EndEditAndDeselect();
            return false;
        }
        foreach (var key in editKeys)
        {
            if (keyboard.WasPressedThisFrame(key))
            {
                repeatKey = key;
                repeatAt = Now + RepeatDelay;
                Edit(key);
            }
            else if (key == repeatKey && keyboard.IsPressed(key) && Now >= repeatAt)
            {
                // Counted from now, not from the previous due time, so a slow frame gives one
                // repeat and no burst. A key pressed at 10.0 repeats from 10.5, then no sooner
                // than 10.54.
                repeatAt = Now + RepeatInterval;
                Edit(key);
            }
            else if (key == repeatKey && !keyboard.IsPressed(key))
            {
                repeatKey = Key.None;
            }
        }
        return true;
    }

    private void EndEditAndDeselect()
    {
        DeactivateInputField();
        var events = UiSystem.Current.Events;
        // Clears the selection only if it is still here, since a listener to the submit or
        // end-edit event may have moved it to another object.
        if (ReferenceEquals(events.CurrentSelectedGameObject, GameObject)) events.SetSelectedGameObject(null);
    }

    private void Edit(Key key)
    {
        blinkStart = Now;
        switch (key)
        {
            case Key.Backspace when !readOnly && caret > 0:
                // The caret steps back first because the character before it sits at that lower
                // index: "abc" with the caret at 2 loses b and leaves the caret at 1.
                caret--;
                Remove(caret);
                break;
            case Key.Delete when !readOnly && caret < text.Length:
                // The caret stays put, as the following text slides up to it.
                Remove(caret);
                break;
            case Key.LeftArrow:
                caret = Math.Max(0, caret - 1);
                break;
            case Key.RightArrow:
                caret = Math.Min(text.Length, caret + 1);
                break;
            case Key.Home:
                caret = 0;
                break;
            case Key.End:
                caret = text.Length;
                break;
        }
    }

    private void Remove(int index)
    {
        text = text.Remove(index, 1);
        Refresh();
        onValueChanged.Invoke(text);
    }

    /// <summary>Types one character at the caret, as the keyboard would.</summary>
    public bool Insert(char ch)
    {
        if (readOnly || char.IsControl(ch)) return false;
        if (characterLimit > 0 && text.Length >= characterLimit) return false;
        // A custom validator takes the place of the rule entirely, and either one may return a
        // different character from the one typed.
        var accepted = OnValidateInput is not null
            ? OnValidateInput(text, caret, ch)
            : Validate(text, caret, ch, characterValidation);
        if (accepted == '\0') return false;
        text = text.Insert(caret, accepted.ToString());
        caret++;
        blinkStart = Now;
        Refresh();
        onValueChanged.Invoke(text);
        return true;
    }

    /// <summary>The character a validation rule lets through at an index, or '\0'.</summary>
    public static char Validate(string text, int index, char ch, CharacterValidation rule)
    {
        switch (rule)
        {
            case CharacterValidation.None:
                return ch;
            case CharacterValidation.Integer:
                // A digit may not go in front of a leading minus: in "-12", 5 is refused at index
                // 0 but gives "-512" at index 1.
                if (char.IsAsciiDigit(ch)) return index == 0 && text.StartsWith('-') ? '\0' : ch;
                return ch == '-' && index == 0 && !text.Contains('-') ? ch : '\0';
            case CharacterValidation.Decimal:
                if (char.IsAsciiDigit(ch)) return index == 0 && text.StartsWith('-') ? '\0' : ch;
                if (ch == '-' && index == 0 && !text.Contains('-')) return ch;
                // A comma is stored as a point, so typing "3,5" gives "3.5", and a second
                // separator of either kind is refused.
                if ((ch == '.' || ch == ',') && !text.Contains('.') && !(index == 0 && text.StartsWith('-'))) return '.';
                return '\0';
            case CharacterValidation.Alphanumeric:
                return char.IsLetterOrDigit(ch) ? ch : '\0';
            case CharacterValidation.Name:
                if (char.IsLetter(ch)) return ch;
                if (ch == ' ')
                {
                    // The start counts as following a space, so a leading space is refused. The
                    // end counts as no space, so "Ann " is allowed while the next word is awaited.
                    var before = index > 0 ? text[index - 1] : ' ';
                    var after = index < text.Length ? text[index] : '\0';
                    return before == ' ' || after == ' ' ? '\0' : ch;
                }
                // Must directly follow a letter, so "O'" is accepted but a second apostrophe after
                // it is not.
                if (ch is '\'' or '-') return index > 0 && char.IsLetter(text[index - 1]) ? ch : '\0';
                return '\0';
            default:
                return ch;
        }
    }

    private void Refresh()
    {
        if (textComponent is not null && textComponent.IsAlive) textComponent.Text = text;
        if (placeholder is not null && placeholder.IsAlive) placeholder.Enabled = text.Length == 0;
    }

    /// <summary>The caret index nearest to a screen point.</summary>
    public int IndexAt(Vector2 screenPoint)
    {
        var label = textComponent;
        if (label is null || !label.IsAlive || text.Length == 0) return text.Length;
        if (!label.RectTransform.ScreenPointToLocalPoint(screenPoint, out var local)) return text.Length;
        var block = label.Layout();
        if (block.Lines.Count == 0) return 0;
        var origin = label.LineOrigin(block, block.Lines[0]);
        var metrics = UiSystem.Current.FontMetrics;
        var best = 0;
        var bestDistance = float.MaxValue;
        // Measures the width of each prefix, including the empty and the full one, and keeps the
        // closest. With letters 10 wide, a point at 14 lies 4 from index 1 and 6 from index 2, so
        // 1 wins; on a tie the lower index stays.
        for (var i = 0; i <= text.Length; i++)
        {
            // Uses the size of the laid-out block, which best fit may have made smaller than the
            // label's font size.
            var x = origin.X + metrics.MeasureWidth(text.AsSpan(0, i), block.Size, label.FontStyle);
            var d = MathF.Abs(x - local.X);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Where the caret is drawn, in the text component's local space (x, line top, line height).</summary>
    public (float X, float Top, float Height)? CaretLocal()
    {
        var label = textComponent;
        if (label is null || !label.IsAlive) return null;
        var block = label.Layout();
        var size = block.Size;
        var metrics = UiSystem.Current.FontMetrics;
        float x, top;
        if (block.Lines.Count == 0 || text.Length == 0)
        {
            // With no text to measure, the caret goes where the alignment would put an empty line.
            // For a centred label with YMax 20, height 40 and line height 30, top is 20 - 10 * 0.5
            // = 15.
            var r = label.RectTransform.Rect;
            var (h, v) = Label.Placement(label.Alignment);
            x = r.X + r.Width * h;
            top = r.YMax - (r.Height - block.LineHeight) * v;
        }
        else
        {
            var origin = label.LineOrigin(block, block.Lines[0]);
            x = origin.X + metrics.MeasureWidth(text.AsSpan(0, Math.Min(caret, text.Length)), size, label.FontStyle);
            top = origin.Y;
        }
        return (x, top, block.LineHeight);
    }

    public void DrawAfterChildren(UiDrawContext context)
    {
        if (!focused || textComponent is null || !textComponent.IsActiveAndEnabled) return;
        if (caretBlinkRate > 0)
        {
            var phase = (Now - blinkStart) * caretBlinkRate;
            // The caret shows in the first half of each cycle; at the default rate of 0.85 a cycle
            // lasts about 1.18 seconds.
            if (phase - Math.Floor(phase) >= 0.5) return;
        }
        if (CaretLocal() is not { } c) return;
        var m = textComponent.Transform.LocalToWorldMatrix;
        var inset = c.Height * 0.12f;
        var rect = new Rect(c.X - caretWidth * 0.5f, c.Top - c.Height + inset, caretWidth, c.Height - inset * 2);
        context.LocalQuad(m, rect, null, new Rect(0, 0, 1, 1), caretColor.WithAlpha(caretColor.A * context.Alpha));
    }
}
