/*
 * Tests how the nickname field filters typed characters and what it stores when an edit ends. The
 * constructor places the field and keeps its InputField, and Edit wraps typing between activation
 * and deactivation, because the end of an edit is what commits the name. Results are read from the
 * name provider and from the player in the character roster, which must agree after a real change.
 */
using Glumpa.Engine.Ui;
using Morvane.Content;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Views.Ui;

namespace Game.Tests.Arena.Views.Ui;

/// <summary>The nickname field of the home window with the app's name provider and roster.</summary>
public sealed class NickNameFieldTests : IDisposable
{
    private readonly AppHud h = new();
    /// <summary>
    /// Field initializers run in the order they are written, so the harness above exists before
    /// this service is requested.
    /// </summary>
    private readonly ICharactersNameProvider names = AppHud.Get<ICharactersNameProvider>();
    private readonly PlayerNickNameSetter setter;
    private readonly InputField field;

    public NickNameFieldTests()
    {
        setter = h.Place<PlayerNickNameSetter>(HudTemplates.AddNickNameField);
        h.Frames(1);
        field = setter.inputField!;
    }

    public void Dispose() => h.Dispose();

    private void Edit(Action typing)
    {
        field.ActivateInputField();
        typing();
        field.DeactivateInputField();
    }

    [Fact]
    public void The_field_starts_with_the_current_name()
    {
        Assert.Equal("Player", field.Text);
    }

    [Fact]
    public void Typing_into_an_empty_field_takes_thirteen_characters_and_rejects_the_fourteenth()
    {
        var accepted = new List<bool>();
        Edit(() =>
        {
            field.Text = "";
            field.CaretPosition = 0;
            // Insert reports whether a character was taken. These are fourteen letters, so the N
            // is the one refused.
            foreach (var ch in "ABCDEFGHIJKLMN") accepted.Add(field.Insert(ch));
        });
        Assert.Equal(Enumerable.Repeat(true, 13).Append(false), accepted);
        Assert.Equal("ABCDEFGHIJKLM", field.Text);
        // The edit's end stores the name and renames the player of the prepared level.
        Assert.Equal("ABCDEFGHIJKLM", names.GetPlayerName());
        Assert.Equal("ABCDEFGHIJKLM", AppHud.Get<CharacterProvider>().Player.Name);
        Assert.Equal("ABCDEFGHIJKLM", h.Player.Character.Name);
    }

    [Theory]
    [InlineData(0, 12, true)]
    [InlineData(12, 12, true)]
    [InlineData(13, 12, false)]
    [InlineData(5, 4, false)]
    public void A_character_is_rejected_only_past_the_maximum_index(int index, int max, bool accepted)
    {
        // The index counts from zero and the maximum itself is allowed, so a maximum of 12 permits
        // 13 characters. A refusal is returned as the null character.
        setter.maxCharacterCount = max;
        Assert.Equal(accepted ? 'x' : '\0', setter.Validate("", index, 'x'));
    }

    [Fact]
    public void A_name_cannot_take_a_styling_tag_the_leaderboard_would_hide()
    {
        Edit(() =>
        {
            field.Text = "";
            field.CaretPosition = 0;
            foreach (var ch in "<b>Al</b>") field.Insert(ch);
        });
        // Only the two opening angle brackets are refused. The rest stays as plain text, in which
        // Strip finds no tag to remove.
        Assert.Equal("b>Al/b>", names.GetPlayerName());
        Assert.Equal(names.GetPlayerName(), RichText.Strip(names.GetPlayerName()));
    }

    [Fact]
    public void Leaving_the_field_empty_restores_the_current_name()
    {
        // The name changes behind the field's back, so the field must restore the provider's
        // present name and not the text it held before.
        names.SetPlayerName("Blobzilla");
        Edit(() => field.Text = "");
        Assert.Equal("Blobzilla", field.Text);
        Assert.Equal("Blobzilla", names.GetPlayerName());
    }

    [Fact]
    public void Leaving_the_name_unchanged_changes_nothing()
    {
        var player = AppHud.Get<CharacterProvider>().Player;
        // The roster name is made to differ from the stored "Player", so an unwanted rename at the
        // end of the edit would show.
        player.Name = "Roster name";
        Edit(() => field.Text = "Player");
        Assert.Equal("Roster name", player.Name);
        Edit(() => field.Text = "Rolly");
        Assert.Equal(("Rolly", "Rolly"), (names.GetPlayerName(), player.Name));
    }
}
