/*
 * Turns a level config into a new list of characters, taking names and ranks from the two
 * providers and passing each character its own list index as first argument.
 */
using Morvane.LevelBased.Configs;

namespace Morvane.Glumpa.Level;

using Character = Morvane.Glumpa.Character.Character;
using Player = Morvane.Glumpa.Character.Player;
using Bot = Morvane.Glumpa.Character.Bot;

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
                characterRankProvider.GetPlayerRank(true), characterRankProvider) { SparedByBots = levelConfig.BotsSparePlayer, StartGrace = levelConfig.PlayerStartGrace },
        };
        // Starts at 1 because the player holds index 0 and counts towards CharactersNumber: 5
        // gives the player and bots 1 to 4, while 1 or less still gives the player alone.
        for (var i = 1; i < levelConfig.CharactersNumber; i++)
            characters.Add(new Bot(i, charactersNameProvider.GetRandomBotName(), levelConfig.AbsorbPercentForBot, characterRankProvider.GetBotRank()));
        return characters;
    }
}
