using System.Globalization;
using System.Numerics;

namespace Glumpa.Engine;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Where the ray meets the horizontal plane at <paramref name="height"/>, if it does in front of its origin.</summary>
    public bool IntersectsHorizontalPlane(float height, out float distance)
    {
        distance = 0;
        if (MathF.Abs(Direction.Y) < 1e-6f) return false;
        distance = (height - Origin.Y) / Direction.Y;
        return distance >= 0;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Ray(origin {Origin}, direction {Direction})");
}
