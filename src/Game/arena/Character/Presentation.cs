using System.Numerics;
using Glumpa.Engine;

namespace Morvane.Glumpa.Character;

// What the character simulation asks of its presentation (hero model, label); the presentation part implements
// these, and a character without them still plays. The joystick's side lives with input (IJoystick).

/// <summary>The hero model that turns and runs with the character.</summary>
public interface IHeroPresentation
{
    bool IsActive { get; set; }
    void InitialSetUpHero(Transform hero);
    void SetMovementParameters(Vector2 input);
}

/// <summary>The name label over a character.</summary>
public interface ICharacterLabel
{
    void Initialize(CharacterView view);
    void Stop();
}

/// <summary>Picks the hero model template for a character type.</summary>
public interface IHeroModelProvider
{
    GameObject? GetHeroFor(CharacterType type);
}
