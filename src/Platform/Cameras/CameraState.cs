using System.Globalization;
using System.Numerics;
using Glumpa.Engine.Tweening;

namespace Glumpa.Engine.Cameras;

/// <summary>Where a camera is, where it looks and how wide it sees.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public static CameraState Lerp(in CameraState from, in CameraState to, float t) => new(
        Vector3.Lerp(from.Position, to.Position, t),
        Quaternion.Slerp(from.Rotation, to.Rotation, t),
        from.FieldOfView + (to.FieldOfView - from.FieldOfView) * t);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"at {Position}, facing {MathUtil.ToEuler(Rotation)}, fov {FieldOfView:0.#}");
}

public enum CameraBlendStyle
{
    /// <summary>Jump at once.</summary>
    Cut,
    Linear,
    /// <summary>Slow out, fast through the middle, slow in.</summary>
    EaseInOut,
    EaseIn,
    EaseOut,
}

/// <summary>How the brain moves from one camera to the next.</summary>
public readonly record struct CameraBlendDefinition(CameraBlendStyle Style, float Duration)
{
    public static CameraBlendDefinition Default => new(CameraBlendStyle.EaseInOut, 1f);
    public static CameraBlendDefinition Cut => new(CameraBlendStyle.Cut, 0f);

    public bool IsCut => Style == CameraBlendStyle.Cut || Duration <= 0f;

    /// <summary>The share of the way done at progress <paramref name="t"/> (0..1).</summary>
    public float Evaluate(float t)
    {
        t = MathUtil.Clamp01(t);
        return Style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.Linear => t,
            CameraBlendStyle.EaseInOut => Easing.Evaluate(Ease.InOutSine, t),
            CameraBlendStyle.EaseIn => Easing.Evaluate(Ease.InSine, t),
            CameraBlendStyle.EaseOut => Easing.Evaluate(Ease.OutSine, t),
            _ => t,
        };
    }
}

/// <summary>A blend in progress: from a frozen state towards a live camera.</summary>
public sealed class CameraBlend
{
    internal CameraBlend(CameraState from, VirtualCameraRig to, CameraBlendDefinition definition)
    {
        From = from;
        To = to;
        Definition = definition;
    }

    public CameraState From { get; }
    public VirtualCameraRig To { get; }
    public CameraBlendDefinition Definition { get; }
    public float Elapsed { get; internal set; }
    public float Duration => Definition.Duration;

    /// <summary>Progress in 0..1 before easing.</summary>
    public float Progress => Duration <= 0 ? 1f : MathUtil.Clamp01(Elapsed / Duration);

    // Summed frame steps fall a hair short of the duration; a blend that close is done.
    public bool IsComplete => Elapsed >= Duration - 1e-4f;

    public CameraState Evaluate() => CameraState.Lerp(From, To.State, Definition.Evaluate(Progress));
}

/// <summary>Cinema-style damping: after <c>damping</c> seconds only 1% of a gap is left, whatever the frame rate.</summary>
public static class Damper
{
    private const float LogResidual = -4.6051702f; // ln(0.01)

    /// <summary>The share of the remaining gap to close this step.</summary>
    public static float Factor(float damping, float deltaTime)
    {
        if (damping <= 0f || deltaTime <= 0f) return deltaTime <= 0f && damping > 0f ? 0f : 1f;
        return 1f - MathF.Exp(LogResidual * deltaTime / damping);
    }
}
