using System.Numerics;
using Glumpa.Engine;

namespace Morvane.Glumpa.Character;

/// <summary>Rolls the visible ball with the character's steering velocity, in every physics step.</summary>
public sealed class CharacterRotation : Behaviour
{
    public CharacterView characterView = null!;
    public Transform model = null!;

    private Vector3 angularVelocity;
    private Vector3 rotation;

    public Vector3 AngularVelocity => angularVelocity;
    public Vector3 LastRotation => rotation;

    protected override void FixedUpdate()
    {
        var size = characterView.Size;
        var v = characterView.Velocity;
        angularVelocity = v / size;
        rotation = new Vector3(v.Z / size, v.Y / size, -v.X / size);
        if (rotation == Vector3.Zero) return;
        // Euler degrees about the world axes.
        model.Rotation = MathUtil.FromEuler(rotation) * model.Rotation;
    }
}
