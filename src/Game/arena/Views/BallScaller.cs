using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Tweening;

namespace Morvane.Glumpa.Views;

/// <summary>
/// Scales the visible ball to the character's size; whatever hangs under <see cref="reverseTarget"/> gets the
/// inverse scale, so swallowed things keep their own size while the ball grows. A new size animates from wherever
/// the ball is over <see cref="scaleTime"/> with the tweens' default ease; a newer one replaces it. The animation is
/// stepped here rather than by a tween object, because it restarts on every swallow and must not allocate.
/// </summary>
public sealed class BallScaller : Behaviour
{
    public Transform reverseTarget = null!;
    public float scaleTime = 0.3f;

    private float size;
    private float from;
    private float elapsed;
    private bool animating;
    private Ease ease;

    /// <summary>The last target size.</summary>
    public float TargetSize => size;

    public bool IsAnimating => animating;

    /// <summary>Animates towards <paramref name="scale"/> from wherever the ball is now; a running animation is dropped.</summary>
    public void UpdateScale(float scale)
    {
        size = scale;
        from = Transform.LocalScale.X;
        elapsed = 0f;
        ease = Tweens.DefaultEase;
        animating = true;
        if (scaleTime <= 0f) Finish();
    }

    /// <summary>Jumps to <paramref name="scale"/> at once.</summary>
    public void SetScale(float scale)
    {
        size = scale;
        animating = false;
        SetSize(scale);
    }

    public void SetSize(float scale)
    {
        Transform.LocalScale = new Vector3(scale);
        if (reverseTarget is not null) reverseTarget.LocalScale = new Vector3(1f / scale);
    }

    protected override void Update()
    {
        if (!animating) return;
        elapsed += Time.DeltaTime;
        if (elapsed >= scaleTime)
        {
            Finish();
            return;
        }
        SetSize(from + (size - from) * Easing.Evaluate(ease, elapsed / scaleTime));
    }

    private void Finish()
    {
        animating = false;
        SetSize(size);
    }
}
