using System.Numerics;

namespace Glumpa.Engine.Rendering;

/// <summary>The six planes of a view volume in world space, for culling bounding spheres.</summary>
public readonly struct Frustum
{
    private readonly Vector4 left, right, bottom, top, near, far;

    /// <summary>From a world → GL clip matrix (row vectors; clip depth −1..1), perspective or orthographic.</summary>
    public Frustum(in Matrix4x4 worldToClip)
    {
        var m = worldToClip;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalize(c4 + c1);
        right = Normalize(c4 - c1);
        bottom = Normalize(c4 + c2);
        top = Normalize(c4 - c2);
        near = Normalize(c4 + c3);
        far = Normalize(c4 - c3);
    }

    private static Vector4 Normalize(Vector4 p)
    {
        var length = new Vector3(p.X, p.Y, p.Z).Length();
        return length > 0 ? p / length : p;
    }

    private static float Distance(Vector4 plane, Vector3 point) => plane.X * point.X + plane.Y * point.Y + plane.Z * point.Z + plane.W;

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public bool Intersects(Vector3 center, float radius) =>
        Distance(left, center) >= -radius && Distance(right, center) >= -radius
        && Distance(bottom, center) >= -radius && Distance(top, center) >= -radius
        && Distance(near, center) >= -radius && Distance(far, center) >= -radius;

    /// <summary>False only when the box lies wholly outside one of the planes (its corner farthest along the plane's normal is behind it).</summary>
    public bool Intersects(Vector3 min, Vector3 max) =>
        Reaches(left, min, max) && Reaches(right, min, max) && Reaches(bottom, min, max)
        && Reaches(top, min, max) && Reaches(near, min, max) && Reaches(far, min, max);

    /// <summary>True when the box lies wholly inside every plane.</summary>
    public bool Contains(Vector3 min, Vector3 max) =>
        Holds(left, min, max) && Holds(right, min, max) && Holds(bottom, min, max)
        && Holds(top, min, max) && Holds(near, min, max) && Holds(far, min, max);

    /// <summary>
    /// Whether a sphere of <paramref name="radius"/> moved from <paramref name="from"/> to <paramref name="to"/> may
    /// meet the volume: false only when one plane has both ends wholly outside it.
    /// </summary>
    public bool IntersectsSegment(Vector3 from, Vector3 to, float radius) =>
        Spans(left, from, to, radius) && Spans(right, from, to, radius) && Spans(bottom, from, to, radius)
        && Spans(top, from, to, radius) && Spans(near, from, to, radius) && Spans(far, from, to, radius);

    private static bool Spans(Vector4 plane, Vector3 from, Vector3 to, float radius) =>
        Distance(plane, from) >= -radius || Distance(plane, to) >= -radius;

    private static bool Reaches(Vector4 plane, Vector3 min, Vector3 max) =>
        Distance(plane, new Vector3(plane.X >= 0 ? max.X : min.X, plane.Y >= 0 ? max.Y : min.Y, plane.Z >= 0 ? max.Z : min.Z)) >= 0;

    private static bool Holds(Vector4 plane, Vector3 min, Vector3 max) =>
        Distance(plane, new Vector3(plane.X >= 0 ? min.X : max.X, plane.Y >= 0 ? min.Y : max.Y, plane.Z >= 0 ? min.Z : max.Z)) >= 0;
}
