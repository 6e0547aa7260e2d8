using System.Numerics;

namespace Kestrova.Utils;

public static class VectorExtensions
{
    /// <summary>The same vector with its height (y) set to 0.</summary>
    public static Vector3 WithZeroHeight(this Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The unit vector along <paramref name="v"/>, or zero for a vector too short to have a direction.</summary>
    public static Vector3 Normalized(this Vector3 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    /// <inheritdoc cref="Normalized(Vector3)"/>
    public static Vector2 Normalized(this Vector2 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector2.Zero;
    }
}
