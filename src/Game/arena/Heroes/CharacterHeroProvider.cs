using Glumpa.Engine;
using Morvane.Game.Glumpa.Character.Heroes;
using Morvane.Glumpa.Character;

namespace Morvane.Glumpa.Character.Heroes;

/// <summary>The hero model template of a character: the default hero for the player, a random other one for a bot.</summary>
public sealed class CharacterHeroProvider : IHeroModelProvider
{
    private readonly HeroesHolder heroesHolder;

    public CharacterHeroProvider(HeroesHolder heroesHolder) => this.heroesHolder = heroesHolder;

    public GameObject GetHeroFor(CharacterType type) =>
        type == CharacterType.Player ? heroesHolder.DefaultHero : heroesHolder.GetRandomHero();
}
