using System.Numerics;
using Glumpa.Engine;

namespace Morvane.Glumpa.Views;

/// <summary>Keeps its object at the world scale it had when it started, whatever its parents do.</summary>
public sealed class ConstantScale : Behaviour
{
    public Vector3 scale = Vector3.One;

    protected override void Start() => scale = Transform.LossyScale;

    protected override void Update()
    {
        // The local scale that gives the remembered world scale under the parent's current world scale.
        var parent = Transform.Parent?.LossyScale ?? Vector3.One;
        var target = new Vector3(Divide(scale.X, parent.X), Divide(scale.Y, parent.Y), Divide(scale.Z, parent.Z));
        if ((Transform.LocalScale - target).LengthSquared() > 0.01f) Transform.LocalScale = target;
    }

    private static float Divide(float a, float b) => b == 0f ? 0f : a / b;
}
