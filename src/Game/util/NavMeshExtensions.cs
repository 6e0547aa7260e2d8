using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Navigation;

namespace Morvane.Tools;

/// <summary>Random points on the navigation mesh of the loaded area. <see cref="CalculateMesh"/> first.</summary>
public static class NavMeshExtensions
{
    private const int Attempts = 30;
    private const float SampleDistance = 5f;

    // One triangulation per engine: the area each running engine has loaded.
    private static readonly EngineLocal<Triangles> taken = new(static () => new Triangles());

    private static NavMeshTriangulation? nav => taken.Value.Nav;
    private static Vector3[] vertices => taken.Value.Vertices;
    private static int[] indices => taken.Value.Indices;

    public static bool HasMesh => nav is not null && indices.Length > 0;

    /// <summary>Takes the triangulation of the active navigation mesh.</summary>
    public static void CalculateMesh()
    {
        var mesh = NavMesh.Active ?? throw new InvalidOperationException("No navigation mesh is active: the area has not been loaded.");
        var triangulation = mesh.CalculateTriangulation();
        taken.Value = new Triangles { Nav = triangulation, Vertices = triangulation.Vertices, Indices = triangulation.Indices };
    }

    /// <summary>Every triangle is equally likely, whatever its area.</summary>
    public static int GetRandomTriangleOnNavMesh()
    {
        RequireMesh();
        return RandomSource.Range(0, indices.Length / 3);
    }

    public static Vector3 GetRandomPointOnTriangle(int index)
    {
        RequireMesh();
        var a = vertices[indices[index * 3]];
        var b = vertices[indices[index * 3 + 1]];
        var c = vertices[indices[index * 3 + 2]];
        var r1 = RandomSource.Value;
        var r2 = RandomSource.Value;
        var p = a + (b - a) * r1 + (c - b) * r2;
        if (InsideXZ(p, a, b, c)) return p;
        // The other half of the parallelogram folds back through the midpoint of A and C.
        return 2f * ((a + c) / 2f) - p;
    }

    public static Vector3 GetRandomPointOnNavMesh() => GetRandomPointOnTriangle(GetRandomTriangleOnNavMesh());

    /// <summary>A point within <paramref name="radius"/> of <paramref name="point"/> horizontally, at its height.</summary>
    public static Vector3 RandomPoint(Vector3 point, float radius)
    {
        var s = RandomSource.Current.InsideUnitSphere();
        return new Vector3(point.X + s.X * radius, point.Y, point.Z + s.Y * radius);
    }

    /// <summary>A mesh point within <paramref name="radius"/>, or the nearest mesh point to a random nearby one.</summary>
    public static Vector3 RandomPointOnMap(Vector3 point, float radius)
    {
        for (var i = 0; i < Attempts; i++)
        {
            var candidate = GetRandomPointOnNavMesh();
            if (Vector3.DistanceSquared(candidate, point) <= radius * radius) return candidate;
        }
        return PointOnMap(RandomPoint(point, radius), SampleDistance);
    }

    /// <summary>The nearest mesh position within <paramref name="maxDistance"/>, or the point itself.</summary>
    public static Vector3 PointOnMap(Vector3 point, float maxDistance)
    {
        var mesh = NavMesh.Active;
        return mesh is not null && mesh.SamplePosition(point, maxDistance, out var hit) ? hit.Position : point;
    }

    private static bool InsideXZ(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var denominator = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        if (MathF.Abs(denominator) < 1e-12f) return true;
        var wa = ((b.Z - c.Z) * (p.X - c.X) + (c.X - b.X) * (p.Z - c.Z)) / denominator;
        var wb = ((c.Z - a.Z) * (p.X - c.X) + (a.X - c.X) * (p.Z - c.Z)) / denominator;
        return wa >= 0 && wb >= 0 && 1f - wa - wb >= 0;
    }

    private static void RequireMesh()
    {
        if (nav is null) throw new InvalidOperationException("Call NavMeshExtensions.CalculateMesh() first.");
        if (indices.Length == 0) throw new InvalidOperationException("The navigation mesh has no triangle.");
    }

    private sealed class Triangles
    {
        public NavMeshTriangulation? Nav;
        public Vector3[] Vertices = [];
        public int[] Indices = [];
    }
}
