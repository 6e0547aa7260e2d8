using System.Numerics;

namespace Glumpa.Engine.Navigation;

/// <summary>
/// A walkable floor piece: a convex footprint on the ground plane (X, Z as a <see cref="Vector2"/>) at a height.
/// Any point set may be given; its convex hull is used.
/// </summary>
public sealed class NavMeshFloor
{
    public NavMeshFloor(IEnumerable<Vector2> footprint, float height)
    {
        if (!float.IsFinite(height)) throw new ArgumentOutOfRangeException(nameof(height), height, "A floor's height must be finite.");
        Footprint = Polygon2D.ConvexHull(footprint, "floor");
        Height = height;
    }

    /// <summary>Corners in counter-clockwise order (X right, Z up).</summary>
    public IReadOnlyList<Vector2> Footprint { get; }
    public float Height { get; }

    /// <summary>A rectangle of <paramref name="size"/> (X, Z) around <paramref name="center"/>, turned about the vertical axis.</summary>
    public static NavMeshFloor Rectangle(Vector2 center, Vector2 size, float height, float yawDegrees = 0f) =>
        new(Polygon2D.Rectangle(center, size, yawDegrees, "floor"), height);

    /// <summary>The top of a box in world space (centre, full size, rotation): its footprint and its highest point.</summary>
    public static NavMeshFloor FromBox(Vector3 center, Vector3 size, Quaternion rotation)
    {
        var corners = Polygon2D.BoxCorners(center, size, rotation, "floor box");
        return new NavMeshFloor(corners.Select(c => new Vector2(c.X, c.Z)), corners.Max(c => c.Y));
    }

    public override string ToString() => $"floor at {Height} [{string.Join(", ", Footprint)}]";
}

/// <summary>Something that blocks walking: a convex footprint (X, Z) over a height range.</summary>
public sealed class NavMeshObstacle
{
    public NavMeshObstacle(IEnumerable<Vector2> footprint, float minY = float.NegativeInfinity, float maxY = float.PositiveInfinity)
    {
        if (float.IsNaN(minY) || float.IsNaN(maxY) || maxY < minY)
            throw new ArgumentOutOfRangeException(nameof(maxY), $"An obstacle's height range [{minY}, {maxY}] must not be empty.");
        Footprint = Polygon2D.ConvexHull(footprint, "obstacle");
        MinY = minY;
        MaxY = maxY;
    }

    public IReadOnlyList<Vector2> Footprint { get; }
    public float MinY { get; }
    public float MaxY { get; }

    public static NavMeshObstacle Rectangle(Vector2 center, Vector2 size, float yawDegrees = 0f, float minY = float.NegativeInfinity, float maxY = float.PositiveInfinity) =>
        new(Polygon2D.Rectangle(center, size, yawDegrees, "obstacle"), minY, maxY);

    /// <summary>A box in world space (centre, full size, rotation): its footprint and its height range.</summary>
    public static NavMeshObstacle FromBox(Vector3 center, Vector3 size, Quaternion rotation)
    {
        var corners = Polygon2D.BoxCorners(center, size, rotation, "obstacle box");
        return new NavMeshObstacle(corners.Select(c => new Vector2(c.X, c.Z)), corners.Min(c => c.Y), corners.Max(c => c.Y));
    }

    /// <summary>A circle (as the regular octagon around it) over a height range.</summary>
    public static NavMeshObstacle Circle(Vector2 center, float radius, float minY = float.NegativeInfinity, float maxY = float.PositiveInfinity)
    {
        if (!float.IsFinite(radius) || radius <= 0) throw new ArgumentOutOfRangeException(nameof(radius), radius, "An obstacle's radius must be a finite number above zero.");
        var r = radius / MathF.Cos(MathF.PI / 8f);
        var points = new Vector2[8];
        for (var i = 0; i < 8; i++)
        {
            var a = MathF.PI / 8f + i * MathF.PI / 4f;
            points[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return new NavMeshObstacle(points, minY, maxY);
    }

    public override string ToString() => $"obstacle [{MinY}, {MaxY}] [{string.Join(", ", Footprint)}]";
}

/// <summary>Convex polygon helpers on the ground plane.</summary>
internal static class Polygon2D
{
    public static Vector2[] Rectangle(Vector2 center, Vector2 size, float yawDegrees, string what)
    {
        if (!float.IsFinite(size.X) || !float.IsFinite(size.Y) || size.X <= 0 || size.Y <= 0)
            throw new ArgumentOutOfRangeException(nameof(size), size, $"A {what} rectangle needs a finite size above zero on both axes.");
        if (!float.IsFinite(yawDegrees)) throw new ArgumentOutOfRangeException(nameof(yawDegrees), yawDegrees, $"A {what} rectangle's angle must be finite.");
        // Turning about +Y by yaw moves +X towards -Z, as the transforms do.
        var a = yawDegrees * MathF.PI / 180f;
        var right = new Vector2(MathF.Cos(a), -MathF.Sin(a)) * (size.X / 2f);
        var forward = new Vector2(MathF.Sin(a), MathF.Cos(a)) * (size.Y / 2f);
        return [center - right - forward, center + right - forward, center + right + forward, center - right + forward];
    }

    public static Vector3[] BoxCorners(Vector3 center, Vector3 size, Quaternion rotation, string what)
    {
        if (!float.IsFinite(size.X) || !float.IsFinite(size.Y) || !float.IsFinite(size.Z))
            throw new ArgumentOutOfRangeException(nameof(size), size, $"A {what} needs a finite size.");
        var half = size / 2f;
        var corners = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            corners[i] = center + Vector3.Transform(local, rotation);
        }
        return corners;
    }

    /// <summary>Counter-clockwise convex hull (monotone chain); fewer than three distinct corners is an error.</summary>
    public static Vector2[] ConvexHull(IEnumerable<Vector2> points, string what)
    {
        ArgumentNullException.ThrowIfNull(points);
        var list = points.ToList();
        foreach (var p in list)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
                throw new ArgumentException($"A {what} footprint has a corner that is not a finite number: {p}.", nameof(points));
        list.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new List<Vector2>(list.Count + 1);
        for (var pass = 0; pass < 2; pass++)
        {
            var start = hull.Count;
            for (var k = 0; k < list.Count; k++)
            {
                var p = pass == 0 ? list[k] : list[list.Count - 1 - k];
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        if (hull.Count < 3 || Area(hull) < 1e-8)
            throw new ArgumentException($"A {what} footprint needs at least three corners that enclose an area; got [{string.Join(", ", list)}].", nameof(points));
        return hull.ToArray();
    }

    public static double Area(IReadOnlyList<Vector2> polygon)
    {
        double sum = 0;
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            sum += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return sum / 2;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Pushes every edge of a counter-clockwise convex polygon outwards by <paramref name="distance"/> (mitred corners).</summary>
    public static (double X, double Z)[] Inflate(IReadOnlyList<Vector2> polygon, double distance)
    {
        var n = polygon.Count;
        var result = new (double X, double Z)[n];
        for (var i = 0; i < n; i++)
        {
            var prev = polygon[(i + n - 1) % n];
            var here = polygon[i];
            var next = polygon[(i + 1) % n];
            var n1 = OutwardNormal(prev, here);
            var n2 = OutwardNormal(here, next);
            var denominator = 1 + n1.X * n2.X + n1.Z * n2.Z;
            var scale = denominator > 1e-9 ? distance / denominator : distance;
            result[i] = (here.X + (n1.X + n2.X) * scale, here.Y + (n1.Z + n2.Z) * scale);
        }
        return result;
    }

    private static (double X, double Z) OutwardNormal(Vector2 a, Vector2 b)
    {
        double dx = b.X - a.X, dz = b.Y - a.Y;
        var length = Math.Sqrt(dx * dx + dz * dz);
        return (dz / length, -dx / length);
    }
}
