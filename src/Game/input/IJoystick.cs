using System.Numerics;

// The character steers by this; input implements it, so it lives here and keeps the character's namespace.
namespace Morvane.Glumpa.Character;

/// <summary>The steering vector of the on-screen joystick.</summary>
public interface IJoystick
{
    event Action<Vector2>? OnDrag;
    event Action? OnEnd;
}
