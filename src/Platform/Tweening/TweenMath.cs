using System.Numerics;

namespace Glumpa.Engine.Tweening;

/// <summary>
/// The arithmetic one value type needs to be tweened. Static members so the tweener is specialised per type and
/// nothing is boxed or dispatched virtually on the per-frame path.
/// </summary>
internal interface ITweenMath<T>
{
    /// <summary>Interpolation that may leave 0..1 (Back, Elastic).</summary>
    static abstract T Lerp(T a, T b, float t);

    /// <summary>The value that is "no change" for <see cref="Offset"/>.</summary>
    static abstract T Zero { get; }

    /// <summary>The change from a to b, as an offset.</summary>
    static abstract T Delta(T a, T b);

    /// <summary>A value moved by an offset; also how two offsets add up.</summary>
    static abstract T Offset(T value, T offset);

    static abstract float Distance(T a, T b);
}

internal readonly struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Zero => 0f;
    public static float Delta(float a, float b) => b - a;
    public static float Offset(float value, float offset) => value + offset;
    public static float Distance(float a, float b) => MathF.Abs(b - a);
}

internal readonly struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Zero => Vector2.Zero;
    public static Vector2 Delta(Vector2 a, Vector2 b) => b - a;
    public static Vector2 Offset(Vector2 value, Vector2 offset) => value + offset;
    public static float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
}

internal readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Zero => Vector3.Zero;
    public static Vector3 Delta(Vector3 a, Vector3 b) => b - a;
    public static Vector3 Offset(Vector3 value, Vector3 offset) => value + offset;
    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}

internal readonly struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public static Color Zero => new(0f, 0f, 0f, 0f);
    public static Color Delta(Color a, Color b) => b - a;
    public static Color Offset(Color value, Color offset) => value + offset;
    public static float Distance(Color a, Color b) => Color.Distance(a, b);
}

/// <summary>
/// Rotations compose on the right, like <see cref="Transform.Rotate(Vector3)"/>: an offset turns about the
/// rotation's own axes. Distances are in degrees, so a speed-based rotation is in degrees per second.
/// </summary>
internal readonly struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    public static Quaternion Zero => Quaternion.Identity;
    public static Quaternion Delta(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Inverse(a) * b);
    public static Quaternion Offset(Quaternion value, Quaternion offset) => Quaternion.Normalize(value * offset);
    public static float Distance(Quaternion a, Quaternion b) => MathUtil.Angle(a, b);
}
