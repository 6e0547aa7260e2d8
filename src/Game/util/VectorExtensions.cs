using System.Numerics;

namespace Kestrova.Utils;

public static class VectorExtensions
{
    /// <summary>The same vector with its height (y) set to 0.</summary>
    public static Vector3 WithZeroHeight(this Vector3 v) => new(v.X, 0f, v.Z);
}

/// <summary>A mark read by editor tooling only; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class EditorButtonAttribute : Attribute
{
}
