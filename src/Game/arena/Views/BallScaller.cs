using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Tweening;

namespace Morvane.Glumpa.Views;

/// <summary>
/// Scales the visible ball to the character's size; whatever hangs under <see cref="reverseTarget"/> gets the
/// inverse scale, so swallowed things keep their own size while the ball grows.
/// </summary>
public sealed class BallScaller : Behaviour
{
    public Transform reverseTarget = null!;
    public float scaleTime = 0.3f;

    private float size;
    private Tween? tween;
    private Action<float>? setSize;

    /// <summary>The last target size.</summary>
    public float TargetSize => size;

    /// <summary>Animates towards <paramref name="scale"/> from wherever the ball is now; a running animation is dropped.</summary>
    public void UpdateScale(float scale)
    {
        size = scale;
        tween?.Kill();
        setSize ??= SetSize;
        tween = Tweens.Float(Transform.LocalScale.X, scale, scaleTime, setSize).SetTarget(Transform);
    }

    /// <summary>Jumps to <paramref name="scale"/> at once.</summary>
    public void SetScale(float scale)
    {
        size = scale;
        tween?.Kill();
        tween = null;
        SetSize(scale);
    }

    public void SetSize(float scale)
    {
        Transform.LocalScale = new Vector3(scale);
        if (reverseTarget is not null) reverseTarget.LocalScale = new Vector3(1f / scale);
    }
}
