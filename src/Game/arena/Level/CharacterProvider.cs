/*
 * Keeps the roster and its player, replaced together by one call; before it the list is empty and
 * Player is null.
 */
namespace Morvane.Glumpa.Level;

using Character = Morvane.Glumpa.Character.Character;
using CharacterType = Morvane.Glumpa.Character.CharacterType;

/// <summary>The current level's roster, in creation order.</summary>
public sealed class CharacterProvider
{
    public List<Character> LevelCharacters { get; private set; } = new();
    public Character Player { get; private set; } = null!;

    public void SetLevelCharacters(List<Character> characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        var player = characters.Find(c => c.Type == CharacterType.Player)
            ?? throw new InvalidOperationException("The level's roster has no player.");
        // Assigned after the search, so a roster without a player throws and leaves the old pair.
        LevelCharacters = characters;
        Player = player;
    }
}
