using System.Numerics;

namespace Glumpa.Engine.Tweening;

/// <summary>
/// Tweens of a transform that read as sentences: <c>star.Move(end.Position, 0.6f).OnComplete(...)</c>. Every one
/// targets the transform, so <c>Tweens.Kill(transform)</c> (or of its object) stops them, and they stop quietly
/// when the object is destroyed. Rotations are in degrees.
/// </summary>
public static class TransformTweens
{
    public static Tweener<Vector3> Move(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.To(transform, static t => t.Position, static (t, v) => t.Position = v, endValue, duration);

    public static Tweener<float> MoveX(this Transform transform, float endValue, float duration) =>
        Tweens.To(transform, static t => t.Position.X, static (t, v) => t.Position = t.Position with { X = v }, endValue, duration);

    public static Tweener<float> MoveY(this Transform transform, float endValue, float duration) =>
        Tweens.To(transform, static t => t.Position.Y, static (t, v) => t.Position = t.Position with { Y = v }, endValue, duration);

    public static Tweener<float> MoveZ(this Transform transform, float endValue, float duration) =>
        Tweens.To(transform, static t => t.Position.Z, static (t, v) => t.Position = t.Position with { Z = v }, endValue, duration);

    public static Tweener<Vector3> LocalMove(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.To(transform, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v, endValue, duration);

    public static Tweener<float> LocalMoveX(this Transform transform, float endValue, float duration) =>
        Tweens.To(transform, static t => t.LocalPosition.X, static (t, v) => t.LocalPosition = t.LocalPosition with { X = v }, endValue, duration);

    public static Tweener<float> LocalMoveY(this Transform transform, float endValue, float duration) =>
        Tweens.To(transform, static t => t.LocalPosition.Y, static (t, v) => t.LocalPosition = t.LocalPosition with { Y = v }, endValue, duration);

    public static Tweener<float> LocalMoveZ(this Transform transform, float endValue, float duration) =>
        Tweens.To(transform, static t => t.LocalPosition.Z, static (t, v) => t.LocalPosition = t.LocalPosition with { Z = v }, endValue, duration);

    /// <summary>
    /// Turns the world rotation to Euler angles. <see cref="RotateMode.Fast"/> takes the shortest way;
    /// <see cref="RotateMode.FastBeyond360"/> moves the angles themselves, so with <c>SetRelative</c> (0, 360, 0)
    /// is one full turn about the vertical axis.
    /// </summary>
    public static Tween Rotate(this Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.FastBeyond360
            ? Tweens.To(transform, static t => t.EulerAngles, static (t, v) => t.EulerAngles = v, eulerDegrees, duration)
            : Tweens.To(transform, static t => t.Rotation, static (t, v) => t.Rotation = v, MathUtil.FromEuler(eulerDegrees), duration);

    public static Tweener<Quaternion> Rotate(this Transform transform, Quaternion endValue, float duration) =>
        Tweens.To(transform, static t => t.Rotation, static (t, v) => t.Rotation = v, endValue, duration);

    /// <inheritdoc cref="Rotate(Transform, Vector3, float, RotateMode)"/>
    public static Tween LocalRotate(this Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.FastBeyond360
            ? Tweens.To(transform, static t => t.LocalEulerAngles, static (t, v) => t.LocalEulerAngles = v, eulerDegrees, duration)
            : Tweens.To(transform, static t => t.LocalRotation, static (t, v) => t.LocalRotation = v, MathUtil.FromEuler(eulerDegrees), duration);

    public static Tweener<Quaternion> LocalRotate(this Transform transform, Quaternion endValue, float duration) =>
        Tweens.To(transform, static t => t.LocalRotation, static (t, v) => t.LocalRotation = v, endValue, duration);

    /// <summary>Local scale.</summary>
    public static Tweener<Vector3> Scale(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.To(transform, static t => t.LocalScale, static (t, v) => t.LocalScale = v, endValue, duration);

    /// <summary>Local scale to the same value on all three axes.</summary>
    public static Tweener<Vector3> Scale(this Transform transform, float endValue, float duration) =>
        transform.Scale(new Vector3(endValue), duration);

    public static Tweener<float> ScaleX(this Transform transform, float endValue, float duration) =>
        Tweens.To(transform, static t => t.LocalScale.X, static (t, v) => t.LocalScale = t.LocalScale with { X = v }, endValue, duration);

    public static Tweener<float> ScaleY(this Transform transform, float endValue, float duration) =>
        Tweens.To(transform, static t => t.LocalScale.Y, static (t, v) => t.LocalScale = t.LocalScale with { Y = v }, endValue, duration);

    public static Tweener<float> ScaleZ(this Transform transform, float endValue, float duration) =>
        Tweens.To(transform, static t => t.LocalScale.Z, static (t, v) => t.LocalScale = t.LocalScale with { Z = v }, endValue, duration);

    /// <summary>Punches the local scale and returns to it (see <see cref="Tweens.Punch"/>).</summary>
    public static Tweener<Vector3> PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => transform.LocalScale, v => transform.LocalScale = v, punch, duration, vibrato, elasticity).SetTarget(transform);

    public static Tweener<Vector3> PunchScale(this Transform transform, float punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        transform.PunchScale(new Vector3(punch), duration, vibrato, elasticity);

    /// <summary>Punches the local position and returns to it (see <see cref="Tweens.Punch"/>).</summary>
    public static Tweener<Vector3> PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => transform.LocalPosition, v => transform.LocalPosition = v, punch, duration, vibrato, elasticity).SetTarget(transform);

    /// <summary>Moves to a world position in <paramref name="jumps"/> hops of height <paramref name="jumpPower"/> (world up).</summary>
    public static Tweener<Vector3> Jump(this Transform transform, Vector3 endValue, float jumpPower, int jumps, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Jump(transform, endValue, jumpPower, jumps, duration);
    }
}

/// <summary>Tween control on any scene object or component (matching by target, see <see cref="TweenManager.Kill"/>).</summary>
public static class EngineObjectTweens
{
    public static int KillTweens(this EngineObject obj, bool complete = false) => Tweens.Kill(obj, complete);

    public static int CompleteTweens(this EngineObject obj) => Tweens.Complete(obj);

    public static bool IsTweening(this EngineObject obj) => Tweens.IsTweening(obj);
}
