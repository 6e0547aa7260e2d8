/*
 * Turns a level's config into the characters of a match and holds them for later readers.
 * CharacterBuilder draws names and ranks through the two provider interfaces and numbers the
 * characters from 0; CharacterProvider takes the finished list and picks the player out of it.
 * SetLevelCharacters has to run before Player is read, as that property is null until then.
 */
using Morvane.Glumpa.Configs;
using Morvane.LevelBased.Configs;

namespace Morvane.Glumpa.Level;

using Character = Morvane.Glumpa.Character.Character;
using Player = Morvane.Glumpa.Character.Player;
using Bot = Morvane.Glumpa.Character.Bot;
using CharacterType = Morvane.Glumpa.Character.CharacterType;

public interface ICharacterRankProvider
{
    /// <summary>The player's rank for the committed experience, plus this level's when <paramref name="actualValue"/>.</summary>
    Rank GetPlayerRank(bool actualValue);
    Rank GetBotRank();
}

public interface ICharactersNameProvider
{
    string GetRandomBotName();
    string GetPlayerName();
    void SetPlayerName(string playerName);
}

/// <summary>Builds a level's roster: the player first, then one bot per remaining character.</summary>
public sealed class CharacterBuilder
{
    private readonly ICharactersNameProvider charactersNameProvider;
    private readonly ICharacterRankProvider characterRankProvider;

    public CharacterBuilder(ICharactersNameProvider charactersNameProvider, ICharacterRankProvider characterRankProvider)
    {
        this.charactersNameProvider = charactersNameProvider;
        this.characterRankProvider = characterRankProvider;
    }

    public List<Character> GenerateCharacters(LevelConfig levelConfig)
    {
        ArgumentNullException.ThrowIfNull(levelConfig);
        var characters = new List<Character>
        {
            new Player(0, charactersNameProvider.GetPlayerName(), levelConfig.AbsorbPercentForPlayer,
                characterRankProvider.GetPlayerRank(true), characterRankProvider),
        };
        // Id 0 belongs to the player, so a CharactersNumber of 4 adds bots 1, 2 and 3, and a value
        // of 1 or less leaves the player alone.
        for (var i = 1; i < levelConfig.CharactersNumber; i++)
            characters.Add(new Bot(i, charactersNameProvider.GetRandomBotName(), levelConfig.AbsorbPercentForBot, characterRankProvider.GetBotRank()));
        return characters;
    }
}

/// <summary>The current level's roster, in creation order.</summary>
public sealed class CharacterProvider
{
    public List<Character> LevelCharacters { get; private set; } = new();
    public Character Player { get; private set; } = null!;

    public void SetLevelCharacters(List<Character> characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        // The player is looked up before either property changes, so a roster without one throws
        // and leaves the previous roster in place.
        var player = characters.Find(c => c.Type == CharacterType.Player)
            ?? throw new InvalidOperationException("The level's roster has no player.");
        LevelCharacters = characters;
        Player = player;
    }
}
