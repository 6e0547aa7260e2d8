/*
 * Supplies the names CharacterBuilder gives to the player and bots.
 */
namespace Morvane.Glumpa.Level;

public interface ICharactersNameProvider
{
    string GetRandomBotName();
    string GetPlayerName();
    void SetPlayerName(string playerName);
}
