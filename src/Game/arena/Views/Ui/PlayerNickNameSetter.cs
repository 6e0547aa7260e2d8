using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Morvane.Glumpa.Level;

namespace Morvane.Glumpa.Views.Ui;

/// <summary>The player's nickname in a text field: typed up to a length, saved when the edit ends, restored when left empty.</summary>
public sealed class PlayerNickNameSetter : Behaviour
{
    public InputField? inputField;

    /// <summary>The last insertion index accepted: a field typed from empty takes this many characters plus one.</summary>
    public int maxCharacterCount = Level.CharactersNameProvider.MaxNameLength - 1;

    [Inject] public ICharactersNameProvider? CharactersNameProvider { get; set; }
    [Inject] public CharacterProvider? CharacterProvider { get; set; }

    protected override void Start()
    {
        if (inputField is null) return;
        inputField.OnValidateInput = Validate;
        inputField.OnEndEdit.AddListener(OnEndEdit);
        if (CharactersNameProvider is not null) inputField.Text = CharactersNameProvider.GetPlayerName();
    }

    protected override void OnDestroy()
    {
        if (inputField is null || !inputField.IsAlive) return;
        inputField.OnEndEdit.RemoveListener(OnEndEdit);
    }

    /// <summary>
    /// Rejects ('\0') a character that would go in after index <see cref="maxCharacterCount"/>, and '&lt;': the labels that
    /// show the name read "&lt;b&gt;" and "&lt;color=…&gt;" as styling, so such a name would show other than typed.
    /// </summary>
    public char Validate(string text, int index, char ch) => index > maxCharacterCount || ch == '<' ? '\0' : ch;

    private void OnEndEdit(string text)
    {
        if (CharactersNameProvider is null || inputField is null) return;
        var current = CharactersNameProvider.GetPlayerName();
        if (text.Length == 0)
        {
            inputField.Text = current;
            return;
        }
        if (text == current) return;
        CharactersNameProvider.SetPlayerName(text);
        // The roster exists only once a level was prepared.
        if (CharacterProvider?.Player is { } player) player.Name = CharactersNameProvider.GetPlayerName();
    }
}
