/*
 * Tests a text field through simulated clicks, typed characters and key presses. The constructor
 * builds one field on a fresh fixture and hooks its end-edit and value-changed events to two
 * lists; xUnit does this anew for each test, so the lists start empty. Type and Key feed the
 * simulator and run the frames that let the field react. A test clicks the field first, because an
 * unfocused field ignores typing, then checks text, caret and recorded events.
 */
using System.Numerics;
using Glumpa.Engine.Input;
using Glumpa.Engine.Ui;

namespace Platform.Tests.Ui;

public class InputFieldTests : IDisposable
{
    private readonly UiFixture f = new();
    private readonly InputField field;
    private readonly List<string> ended = new();
    private readonly List<string> changed = new();

    public InputFieldTests()
    {
        field = UiFactory.InputField(f.Canvas, "Field", "Name", fontSize: 20);
        field.RectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 60), Vector2.Zero);
        field.OnEndEdit.AddListener(ended.Add);
        field.OnValueChanged.AddListener(changed.Add);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The whole string arrives within a single frame, so the field has to handle several
    /// characters at once.
    /// </summary>
    private void Type(string text)
    {
        f.Sim.Type(text);
        f.Frame();
    }

    /// <summary>
    /// Presses and releases in separate frames, so the key counts as one press and is not held long
    /// enough to repeat. The method shares its name with the enum, which is why callers write the
    /// enum's full name.
    /// </summary>
    private void Key(Key key)
    {
        f.Sim.PressKey(key);
        f.Frame();
        f.Sim.ReleaseKey(key);
        f.Frame();
    }

    [Fact]
    public void A_click_focuses_the_field_and_typing_fills_it()
    {
        Assert.False(field.IsFocused);
        // Typed before any click, so nothing may reach the field.
        Type("ignored");
        Assert.Equal("", field.Text);
        f.Click(field);
        Assert.True(field.IsFocused);
        Assert.Same(field.GameObject, f.Events.CurrentSelectedGameObject);
        Type("Hi there");
        Assert.Equal("Hi there", field.Text);
        Assert.Equal("Hi there", field.TextComponent!.Text);
        Assert.Equal(8, field.CaretPosition);
        Assert.False(field.Placeholder!.Enabled);
        // One change event per character, even though all eight came in one frame.
        Assert.Equal(8, changed.Count);
    }

    [Theory]
    [InlineData(CharacterValidation.None, "a-1 .b", "a-1 .b")]
    [InlineData(CharacterValidation.Integer, "-12a-3.4", "-1234")]
    [InlineData(CharacterValidation.Decimal, "-1.5.2,x", "-1.52")]
    [InlineData(CharacterValidation.Alphanumeric, "ab c_1!", "abc1")]
    [InlineData(CharacterValidation.Name, " ann  lee-o'x 2", "ann lee-o'x ")]
    public void Character_validation_keeps_only_what_the_rule_allows(CharacterValidation rule, string typed, string expected)
    {
        // The rule depends on the text so far: a minus counts only at the front, a decimal keeps
        // its first point, and Name drops a leading space and the second of two spaces. A trailing
        // space stays.
        field.CharacterValidation = rule;
        f.Click(field);
        Type(typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void A_validator_sees_the_insertion_index_and_can_reject()
    {
        // The nickname rule: a character whose insertion index is above 12 is rejected, so 13 fit.
        field.OnValidateInput = (_, index, c) => index > 12 ? '\0' : c;
        f.Click(field);
        // Returning '\0' rejects a character. The thirteenth has index 12 and is kept; the three
        // after it would each go in at 13 and are dropped.
        Type("abcdefghijklmnop");
        Assert.Equal("abcdefghijklm", field.Text);
    }

    [Fact]
    public void The_character_limit_applies_to_typing_and_to_set_text()
    {
        field.CharacterLimit = 4;
        // Setting the text cuts it to the limit, while typing into a full field adds nothing.
        field.Text = "abcdef";
        Assert.Equal("abcd", field.Text);
        f.Click(field);
        Type("xyz");
        Assert.Equal("abcd", field.Text);
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_delete()
    {
        f.Click(field);
        Type("abcd");
        // From the end of "abcd" two steps left put the caret between b and c. Backspace then
        // removes b before the caret, and Delete removes c after it.
        Key(Glumpa.Engine.Input.Key.LeftArrow);
        Key(Glumpa.Engine.Input.Key.LeftArrow);
        Key(Glumpa.Engine.Input.Key.Backspace);
        Assert.Equal("acd", field.Text);
        Assert.Equal(1, field.CaretPosition);
        Key(Glumpa.Engine.Input.Key.Delete);
        Assert.Equal("ad", field.Text);
        Key(Glumpa.Engine.Input.Key.Home);
        Type("X");
        Key(Glumpa.Engine.Input.Key.End);
        Type("Y");
        Assert.Equal("XadY", field.Text);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        f.Click(field);
        Type("abcdefghij");
        f.Sim.PressKey(Glumpa.Engine.Input.Key.Backspace);
        f.Frame();
        Assert.Equal("abcdefghi", field.Text);
        f.Frames(20); // a third of a second: no repeat yet
        Assert.Equal("abcdefghi", field.Text);
        f.Frames(20); // past half a second, one more every 0.04 s
        // About 0.17 s of repeating at 0.04 s each gives four or five deletions from nine
        // characters; the range leaves room for frame timing.
        Assert.InRange(field.Text.Length, 3, 7);
        f.Sim.ReleaseKey(Glumpa.Engine.Input.Key.Backspace);
        f.Frame();
        var left = field.Text;
        // Half a second without the key must delete nothing more.
        f.Frames(30);
        Assert.Equal(left, field.Text);
    }

    [Fact]
    public void A_second_press_puts_the_caret_under_the_pointer()
    {
        f.Click(field);
        Type("abcdefgh");
        // The text starts 20 units in; with the headless metrics each character is 11 units wide at size 20.
        f.Click(new Vector2(100 + 20 + 3 * 11 + 2, 130));
        // The press is 35 units into the text, nearest to the boundary after the third character
        // at 33.
        Assert.Equal(3, field.CaretPosition);
        Type("-");
        Assert.Equal("abc-defgh", field.Text);
        var caret = field.CaretLocal()!.Value;
        // The typed dash moved the caret to index 4, so it stands four character widths from the
        // left of the text.
        Assert.Equal(field.TextComponent!.RectTransform.Rect.X + 4 * 11, caret.X, 2);
    }

    [Fact]
    public void Enter_ends_the_edit_once_and_gives_up_the_selection()
    {
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        f.Click(field);
        Type("Glumpa");
        Key(Glumpa.Engine.Input.Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Null(f.Events.CurrentSelectedGameObject);
        // Giving up the selection can end an edit too, so the single entry shows that Enter does
        // not report it twice.
        Assert.Equal(["Glumpa"], ended);
        Assert.Equal(["Glumpa"], submitted);
        Type("more");
        Assert.Equal("Glumpa", field.Text);
    }

    [Fact]
    public void Escape_ends_the_edit_with_the_text_from_before_it()
    {
        field.Text = "old";
        f.Click(field);
        Type("er");
        Assert.Equal("older", field.Text);
        Key(Glumpa.Engine.Input.Key.Escape);
        Assert.Equal("old", field.Text);
        // The listener gets the restored text, not the abandoned "older".
        Assert.Equal(["old"], ended);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit()
    {
        f.Click(field);
        Type("x");
        // The field ends at x = 500 and y = 160, so this point is well outside it.
        f.Click(new Vector2(900, 600));
        Assert.False(field.IsFocused);
        Assert.Equal(["x"], ended);
    }

    [Fact]
    public void The_caret_blinks_while_focused()
    {
        var painter = new RecordingPainter();
        // Redraws the whole interface into a cleared recorder and counts the triangle draws in the
        // caret's colour.
        int Carets()
        {
            painter.Draws.Clear();
            UiRenderer.Draw(UiSystem.For(f.Engine), painter);
            return painter.Draws.Count(d => d.Kind == "tris" && d.Color == field.CaretColor);
        }
        Assert.Equal(0, Carets());
        f.Click(field);
        Assert.Equal(1, Carets());
        // A blink lasts 1 / 0.85 ≈ 1.18 s and its lit half about 0.59 s; 40 frames are about 0.67
        // s, inside the dark half.
        f.Frames(40); // 0.85 blinks a second: off for the second half of each blink
        Assert.Equal(0, Carets());
    }
}
