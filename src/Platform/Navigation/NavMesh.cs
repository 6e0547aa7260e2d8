/*
 * Keeps a walkable area as triangles and answers three kinds of question about it: the nearest
 * point on it, whether a spot lies on it, and a random point of it. The constructor derives the
 * running areas, the bounds and a grid of triangle lists once from the arrays, and the queries
 * rely on these staying in step with the arrays. Nearest-point sampling walks the grid outwards
 * from the query's cell, the walkability test reads one cell, and random picking uses the running
 * areas instead of the grid. The mesh in use is held in a slot on an engine, so two engines can
 * have different ones.
 */
using System.Numerics;

namespace Glumpa.Engine.Navigation;

/// <summary>The result of <see cref="NavMesh.SamplePosition"/>.</summary>
public readonly struct NavMeshHit
{
    public NavMeshHit(Vector3 position, float distance, int triangle)
    {
        Position = position;
        Distance = distance;
        Triangle = triangle;
    }

    /// <summary>True when a point within the distance was found.</summary>
    public bool Hit => Triangle >= 0;
    public Vector3 Position { get; }
    public float Distance { get; }
    /// <summary>Index of the triangle the position lies on; -1 without a hit.</summary>
    public int Triangle { get; }

    /// <summary>
    /// Stands for a miss. A zeroed struct will not do, because its Triangle is 0 and Hit would be
    /// true.
    /// </summary>
    public static NavMeshHit None => new(Vector3.Zero, float.PositiveInfinity, -1);
}

/// <summary>Vertices and triangle indices (three per triangle) of a navigation mesh.</summary>
public sealed class NavMeshTriangulation
{
    public NavMeshTriangulation(Vector3[] vertices, int[] indices)
    {
        Vertices = vertices;
        Indices = indices;
    }

    /// <summary>
    /// Holds the array it was given. CalculateTriangulation passes clones, so editing these leaves
    /// the mesh unchanged.
    /// </summary>
    public Vector3[] Vertices { get; }
    public int[] Indices { get; }
}

/// <summary>
/// A triangulated walkable area with nearest-point sampling. Triangles are bucketed in a uniform grid over the
/// ground plane; a sample searches rings of cells outwards until no unvisited cell can hold anything closer.
/// </summary>
public sealed class NavMesh
{
    private readonly Vector3[] vertices;
    private readonly int[] indices;
    /// <summary>
    /// Entry t is the summed area of triangles 0 to t, so the values never fall and RandomPoint can
    /// binary search them.
    /// </summary>
    private readonly double[] cumulativeArea;
    private readonly float minX, minZ, cellSize;
    private readonly int columns, rows;
    /// <summary>
    /// Cell k owns the entries of cellItems from cellStart[k] up to, but not including, cellStart[k
    /// + 1].
    /// </summary>
    private readonly int[] cellStart;
    private readonly int[] cellItems;
    /// <summary>
    /// Per triangle, the stamp of the last sample that tested it. Raising visitStamp makes the old
    /// marks stale without clearing the array. Samples share this state, so two on the same mesh
    /// must not overlap.
    /// </summary>
    private readonly int[] visited;
    private int visitStamp;

    /// <summary>
    /// Keeps both arrays without copying them. They must not change afterwards, since areas, bounds
    /// and grid are computed only here.
    /// </summary>
    internal NavMesh(Vector3[] vertices, int[] indices)
    {
        this.vertices = vertices;
        this.indices = indices;
        var triangles = indices.Length / 3;
        cumulativeArea = new double[triangles];
        visited = new int[triangles];
        double total = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var t = 0; t < triangles; t++)
        {
            var (a, b, c) = Corners(t);
            // The cross product's length is twice the triangle's area, slopes included.
            total += Vector3.Cross(b - a, c - a).Length() / 2.0;
            cumulativeArea[t] = total;
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
        }
        Area = (float)total;
        if (triangles == 0)
        {
            min = max = Vector3.Zero;
        }
        BoundsMin = min;
        BoundsMax = max;

        // About one triangle per cell, capped so the grid stays small.
        var side = Math.Clamp((int)Math.Ceiling(Math.Sqrt(Math.Max(triangles, 1))), 1, 256);
        var extent = MathF.Max(max.X - min.X, max.Z - min.Z);
        // Cells are square and sized by the longer side: 100 triangles over 20 × 5 units give side
        // 10, cell size 2, 10 columns and 3 rows. The lower limit keeps the size above zero when
        // the extent is zero, as Cell divides by it.
        cellSize = MathF.Max(extent / side, 0.25f);
        minX = min.X;
        minZ = min.Z;
        columns = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cellSize));
        rows = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cellSize));
        var counts = new int[columns * rows + 1];
        // The first pass counts the entries per cell, the second writes them. Cell needs minX,
        // minZ, cellSize, columns and rows, so those are set before this.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var t = 0; t < triangles; t++)
            {
                var (a, b, c) = Corners(t);
                var (c0, r0) = Cell(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Z, MathF.Min(b.Z, c.Z)));
                var (c1, r1) = Cell(MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
                // A triangle goes into every cell its bounding rectangle touches, so it can be
                // listed several times. IsWalkable depends on this to need only one cell.
                for (var r = r0; r <= r1; r++)
                    for (var col = c0; col <= c1; col++)
                    {
                        var cell = r * columns + col;
                        if (pass == 0) counts[cell + 1]++;
                        else cellItems![cellStart![cell] + counts[cell]++] = t;
                    }
            }
            if (pass == 0)
            {
                // Turns counts into start offsets: cells with 2, 0 and 3 entries give [0, 2, 0,
                // 3], then [0, 2, 2, 5]. The new counts array then serves as each cell's write
                // position.
                for (var i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
                cellStart = counts;
                cellItems = new int[counts[^1]];
                counts = new int[columns * rows + 1];
            }
        }
        cellStart ??= new int[1];
        cellItems ??= [];
    }

    /// <summary>A mesh with no walkable area.</summary>
    public static NavMesh Empty => new([], []);

    /// <summary>The mesh of the running engine's loaded area (a new engine starts without one).</summary>
    public static NavMesh? Active
    {
        get => Engine.HasCurrent ? ActiveIn(Engine.Current) : null;
        set => SetActive(Engine.Current, value);
    }

    public static NavMesh? ActiveIn(Engine engine) => engine.TryGetPart<ActiveMesh>(out var slot) ? slot.Mesh : null;

    /// <summary>
    /// Setting null empties the slot's mesh but leaves the slot on the engine.
    /// </summary>
    public static void SetActive(Engine engine, NavMesh? mesh) => engine.Part(static _ => new ActiveMesh()).Mesh = mesh;

    private sealed class ActiveMesh
    {
        public NavMesh? Mesh;
    }

    public IReadOnlyList<Vector3> Vertices => vertices;
    public IReadOnlyList<int> Indices => indices;
    public int TriangleCount => indices.Length / 3;
    public float Area { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>A copy of the vertices and indices, for drawing or for code that picks triangles itself.</summary>
    public NavMeshTriangulation CalculateTriangulation() => new((Vector3[])vertices.Clone(), (int[])indices.Clone());

    /// <summary>
    /// Does no range check of its own; the -1 of a missed hit throws.
    /// </summary>
    public (Vector3 A, Vector3 B, Vector3 C) Corners(int triangle) =>
        (vertices[indices[triangle * 3]], vertices[indices[triangle * 3 + 1]], vertices[indices[triangle * 3 + 2]]);

    /// <summary>The nearest point of the mesh to <paramref name="point"/> not farther than <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavMeshHit hit)
    {
        hit = NavMeshHit.None;
        // A NaN limit must be refused here: the later comparisons with it would be false, and a
        // point at any distance would pass.
        if (float.IsNaN(maxDistance) || maxDistance < 0 || TriangleCount == 0) return false;
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z)) return false;
        visitStamp++;
        var best = float.PositiveInfinity;
        var bestPoint = Vector3.Zero;
        var bestTriangle = -1;
        var (cx, cz) = Cell(point.X, point.Z);
        var maxRing = Math.Max(columns, rows);
        for (var ring = 0; ring <= maxRing; ring++)
        {
            for (var r = cz - ring; r <= cz + ring; r++)
            {
                if (r < 0 || r >= rows) continue;
                var edgeRow = r == cz - ring || r == cz + ring;
                // Visits only the ring's outline. For ring 2, the top and bottom rows take five
                // columns each and the three rows between take just the two ends, 16 cells in all.
                for (var c = cx - ring; c <= cx + ring; c += edgeRow || ring == 0 ? 1 : 2 * ring)
                {
                    if (c < 0 || c >= columns) continue;
                    var cell = r * columns + c;
                    for (var i = cellStart[cell]; i < cellStart[cell + 1]; i++)
                    {
                        var t = cellItems[i];
                        if (visited[t] == visitStamp) continue;
                        visited[t] = visitStamp;
                        var (a, b, cc) = Corners(t);
                        var q = ClosestPointOnTriangle(point, a, b, cc);
                        var d = Vector3.DistanceSquared(point, q);
                        if (d < best)
                        {
                            best = d;
                            bestPoint = q;
                            bestTriangle = t;
                        }
                    }
                }
            }
            // Cells beyond this ring are at least ring × cellSize away on the ground plane.
            var reach = ring * cellSize;
            // Distances in best are squared, hence reach * reach. With cell size 2 and a best of 9
            // (3 units), ring 1 reaches 2 and the search goes on; ring 2 reaches 4 and it stops.
            // Height only adds to the ground distance, so the bound holds in 3D.
            if (reach > maxDistance || (bestTriangle >= 0 && best <= reach * reach)) break;
        }
        if (bestTriangle < 0) return false;
        var distance = MathF.Sqrt(best);
        if (distance > maxDistance) return false;
        hit = new NavMeshHit(bestPoint, distance, bestTriangle);
        return true;
    }

    /// <summary>
    /// True when the point's vertical projection lies on the mesh, and the mesh there is within
    /// <paramref name="maxVerticalDistance"/> of the point.
    /// </summary>
    public bool IsWalkable(Vector3 point, float maxVerticalDistance = float.PositiveInfinity)
    {
        if (TriangleCount == 0) return false;
        var x = point.X;
        var z = point.Z;
        // Needed because Cell clamps outside points into a border cell.
        if (x < minX || z < minZ || x > BoundsMax.X || z > BoundsMax.Z) return false;
        var (c, r) = Cell(x, z);
        var cell = r * columns + c;
        for (var i = cellStart[cell]; i < cellStart[cell + 1]; i++)
        {
            var (a, b, cc) = Corners(cellItems[i]);
            if (!ContainsXZ(a, b, cc, x, z)) continue;
            // A mesh at the wrong height does not end the search, since floors may lie above one
            // another.
            if (MathF.Abs(HeightAt(a, b, cc, x, z) - point.Y) <= maxVerticalDistance) return true;
        }
        return false;
    }

    /// <summary>A uniformly distributed point of the walkable area, from the engine's seeded source unless given one.</summary>
    public Vector3 RandomPoint(GameRandom? random = null)
    {
        if (TriangleCount == 0) throw new InvalidOperationException("The navigation mesh is empty: there is no point to pick.");
        random ??= Engine.Current.Random;
        var target = random.NextDouble() * cumulativeArea[^1];
        var t = Array.BinarySearch(cumulativeArea, target);
        // Without an exact match the search returns the complement of the first larger entry.
        // Areas 1 and 3 give [1, 4]; a target of 2.5 picks triangle 1, which so gets three
        // quarters of the picks.
        if (t < 0) t = ~t;
        t = Math.Min(t, TriangleCount - 1);
        var (a, b, c) = Corners(t);
        // The square root spreads points evenly over the triangle; a plain value would crowd them
        // near a. The number and order of draws affect what a seeded source yields next.
        var s = MathF.Sqrt(random.Value);
        var u = random.Value;
        return a * (1 - s) + b * (s * (1 - u)) + c * (s * u);
    }

    /// <summary>
    /// A point on the far edge would fall one past the last cell, so clamping is needed even inside
    /// the bounds.
    /// </summary>
    private (int Column, int Row) Cell(float x, float z) => (
        Math.Clamp((int)MathF.Floor((x - minX) / cellSize), 0, columns - 1),
        Math.Clamp((int)MathF.Floor((z - minZ) / cellSize), 0, rows - 1));

    private static bool ContainsXZ(Vector3 a, Vector3 b, Vector3 c, float x, float z)
    {
        const float tolerance = 1e-5f;
        var d1 = Side(a, b, x, z);
        var d2 = Side(b, c, x, z);
        var d3 = Side(c, a, x, z);
        // Only mixed signs mean outside, so either winding works. For (0,0), (4,0), (0,4), the
        // point (1,1) gives 4, 8, 4 and is inside; (5,1) gives 4 and -8 and is outside. The
        // tolerance applies to these products, not to a distance.
        var hasNegative = d1 < -tolerance || d2 < -tolerance || d3 < -tolerance;
        var hasPositive = d1 > tolerance || d2 > tolerance || d3 > tolerance;
        return !(hasNegative && hasPositive);
    }

    private static float Side(Vector3 p, Vector3 q, float x, float z) => (q.X - p.X) * (z - p.Z) - (q.Z - p.Z) * (x - p.X);

    private static float HeightAt(Vector3 a, Vector3 b, Vector3 c, float x, float z)
    {
        var denominator = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        // Seen from above the triangle is a line, so the weights below cannot be computed.
        if (MathF.Abs(denominator) < 1e-12f) return a.Y;
        var wa = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / denominator;
        var wb = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / denominator;
        return wa * a.Y + wb * b.Y + (1 - wa - wb) * c.Y;
    }

    /// <summary>Closest point of a triangle to a point (Voronoi regions of the corners, edges and face).</summary>
    private static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        // Corner and edge regions are ruled out first; the face formula at the end holds only for
        // what remains.
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        // For a (0,0,0), b (4,0,0), c (0,0,4) and p (1,0,-2), d1 is 4, d3 is -12 and vc is -128,
        // so the result lies 4/16 along ab, at (1,0,0).
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // Here va, vb and vc are the corners' unscaled weights; dividing by their sum makes them
        // add up to 1.
        var denominator = 1f / (va + vb + vc);
        return a + ab * (vb * denominator) + ac * (vc * denominator);
    }
}
