using Glumpa.Engine;

namespace Morvane.Glumpa.Character.Heroes;

/// <summary>Keeps the hero's feet on the ground under the ball's centre, however big the ball has grown.</summary>
public sealed class HeroGrounding : Behaviour
{
    public CharacterView characterView = null!;

    protected override void LateUpdate()
    {
        var p = Transform.LocalPosition;
        var y = -characterView.Size / 2f;
        if (p.Y != y) Transform.LocalPosition = p with { Y = y };
    }
}
