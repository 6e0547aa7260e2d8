using System.Numerics;
using Glumpa.Engine;

namespace Morvane.Glumpa.Character.Heroes;

/// <summary>
/// Keeps the hero's feet on the ground under the ball's centre however big the ball has grown, and lets the hero
/// grow a little with it (scale = size ^ <see cref="growth"/>; 0 keeps the hero's own size).
/// </summary>
public sealed class HeroGrounding : Behaviour
{
    public CharacterView characterView = null!;
    public float growth;

    protected override void LateUpdate()
    {
        var size = characterView.Size;
        var p = Transform.LocalPosition;
        var y = -size / 2f;
        if (p.Y != y) Transform.LocalPosition = p with { Y = y };
        var scale = new Vector3(growth == 0f || size <= 0f ? 1f : MathF.Pow(size, growth));
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }
}
