using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Settings;

namespace Morvane.Glumpa.Character;

/// <summary>Turns a character record into a character object: the template with the record injected, a hero and a ball.</summary>
public sealed class CharacterFactory
{
    private readonly DiContainer container;
    private readonly BallSettings ballSettings;
    private readonly IHeroModelProvider? characterHeroProvider;

    public CharacterFactory(DiContainer container, BallSettings ballSettings, [Inject(Optional = true)] IHeroModelProvider? characterHeroProvider)
    {
        this.container = container;
        this.ballSettings = ballSettings;
        this.characterHeroProvider = characterHeroProvider;
    }

    public CharacterView Create(GameObject template, Character character)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(character);
        CharacterView view;
        // The record is offered to this one object tree only.
        using (var scope = new DiContainer(container))
        {
            scope.BindInstance(character);
            view = scope.InstantiatePrefabForComponent<CharacterView>(template);
        }
        if (characterHeroProvider?.GetHeroFor(character.Type) is { } heroTemplate && view.heroController is { } hero)
            hero.InitialSetUpHero(container.InstantiatePrefab(heroTemplate).Transform);
        view.ballParent.SetBall(ballSettings.GetBallFor(character.Type));
        return view;
    }
}
