/*
 * Turns floor and obstacle footprints into the triangles of a NavMesh. Footprints come from
 * AddFloor and AddObstacle, or from Collect, which reads them off colliders, and nothing is
 * computed until Build. Build handles one floor height at a time, picks and grows the obstacles
 * that matter there, and hands both sets to Decompose, which sweeps along X and cuts the free area
 * into trapezoids. One MeshOutput gathers the triangles of all heights and shares vertices between
 * them where position and height agree.
 */
using System.Numerics;

namespace Glumpa.Engine.Navigation;

/// <summary>
/// Builds a <see cref="NavMesh"/> from floors and obstacles (plain world-space data, or gathered from a scene).
/// The walkable area of each floor height is the union of its floors minus the footprints of the obstacles that
/// reach into the agent's height there, each grown by the agent radius.
/// </summary>
public sealed class NavMeshBuilder
{
    /// <summary>
    /// Lengths up to this count as zero on the ground plane, both for X positions and for gaps in
    /// Z.
    /// </summary>
    private const double Epsilon = 1e-7;
    private readonly List<NavMeshFloor> floors = new();
    private readonly List<NavMeshObstacle> obstacles = new();
    private float agentRadius = 0.5f;
    private float agentHeight = 2f;

    public IReadOnlyList<NavMeshFloor> Floors => floors;
    public IReadOnlyList<NavMeshObstacle> Obstacles => obstacles;

    /// <summary>How far the agent's centre keeps from obstacles.</summary>
    public float AgentRadius
    {
        get => agentRadius;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "The agent radius must be a finite number of zero or more.");
            agentRadius = value;
        }
    }

    /// <summary>Obstacles entirely higher than this above a floor do not block it.</summary>
    public float AgentHeight
    {
        get => agentHeight;
        set
        {
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "The agent height must be a finite number above zero.");
            agentHeight = value;
        }
    }

    public NavMeshBuilder AddFloor(NavMeshFloor floor)
    {
        floors.Add(floor ?? throw new ArgumentNullException(nameof(floor)));
        return this;
    }

    public NavMeshBuilder AddObstacle(NavMeshObstacle obstacle)
    {
        obstacles.Add(obstacle ?? throw new ArgumentNullException(nameof(obstacle)));
        return this;
    }

    /// <summary>
    /// Adds what a scene subtree holds: enabled, solid box colliders on <paramref name="floorLayers"/> are floors
    /// (their top face); enabled, solid, static colliders (no body above them) on <paramref name="obstacleLayers"/>
    /// are obstacles — boxes by their footprint, spheres as circles.
    /// </summary>
    public NavMeshBuilder Collect(GameObject root, LayerMask floorLayers, LayerMask obstacleLayers)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var collider in root.GetComponentsInChildren<Collider>())
        {
            if (!collider.Enabled || collider.IsTrigger) continue;
            var layer = collider.GameObject.Layer;
            var t = collider.Transform;
            // The floor test comes first, so a box whose layer is in both masks becomes a floor
            // only.
            if (floorLayers.Contains(layer) && collider is BoxCollider floorBox)
            {
                AddFloor(NavMeshFloor.FromBox(t.TransformPoint(floorBox.Center), floorBox.Size * Abs(t.LossyScale), t.Rotation));
            }
            else if (obstacleLayers.Contains(layer) && PhysicsWorld.FindOwner(collider) is null)
            {
                switch (collider)
                {
                    case BoxCollider box:
                        AddObstacle(NavMeshObstacle.FromBox(t.TransformPoint(box.Center), box.Size * Abs(t.LossyScale), t.Rotation));
                        break;
                    case SphereCollider sphere:
                        var s = t.LossyScale;
                        // The largest axis scale is used, so under uneven scaling the circle
                        // covers the widest extent.
                        var r = sphere.Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                        // Circle throws for a radius of zero, so a sphere scaled to nothing is
                        // skipped here.
                        if (r <= 0) break;
                        var c = t.TransformPoint(sphere.Center);
                        // Footprints store world Z in the Y of a Vector2.
                        AddObstacle(NavMeshObstacle.Circle(new Vector2(c.X, c.Z), r, c.Y - r, c.Y + r));
                        break;
                }
            }
        }
        return this;
    }

    /// <summary>Floors on the "Ground" layer and static obstacles on the "Obstacle" layer under <paramref name="root"/>.</summary>
    public static NavMeshBuilder FromScene(GameObject root, float agentRadius = 0.5f) =>
        new NavMeshBuilder { AgentRadius = agentRadius }.Collect(root, 1 << Layers.Ground, 1 << Layers.Obstacle);

    /// <summary>
    /// Radius and height are read at this point, so they may be set after floors and obstacles were
    /// added. The lists are left as they are, and building again after more additions covers
    /// everything. Only obstacles are grown; floors are not shrunk, so the mesh reaches their outer
    /// edge.
    /// </summary>
    public NavMesh Build()
    {
        var output = new MeshOutput();
        // Heights are compared exactly: floors that differ by the smallest amount are separate
        // levels and are not joined. Sorting fixes the order of the levels in the output.
        foreach (var group in floors.GroupBy(f => f.Height).OrderBy(g => g.Key))
        {
            var height = group.Key;
            var floorPolys = group.Select(f => f.Footprint.Select(p => (X: (double)p.X, Z: (double)p.Y)).ToArray()).ToList();
            double minX = double.MaxValue, maxX = double.MinValue, minZ = double.MaxValue, maxZ = double.MinValue;
            foreach (var poly in floorPolys)
                foreach (var (x, z) in poly)
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minZ = Math.Min(minZ, z);
                    maxZ = Math.Max(maxZ, z);
                }
            var holes = new List<(double X, double Z)[]>();
            foreach (var obstacle in obstacles)
            {
                // Blocks this floor if it reaches above the floor and below the agent's head.
                if (!(obstacle.MaxY > height + 1e-3f) || !(obstacle.MinY < height + agentHeight)) continue;
                // Growing a 1 × 1 square by 0.5 gives a 2 × 2 square, since corners are mitred and
                // not rounded. The comparison above leaves out obstacles level with the floor: for
                // a floor at 0 and agent height 2, the range [0, 1] blocks, while [-1, 0] and [2,
                // 3] do not.
                var grown = agentRadius > 0
                    ? Polygon2D.Inflate(obstacle.Footprint, agentRadius)
                    : obstacle.Footprint.Select(p => (X: (double)p.X, Z: (double)p.Y)).ToArray();
                // Obstacles beside the bounds of these floors can't change the free area and would
                // only add edges and cuts.
                if (grown.Max(p => p.X) <= minX || grown.Min(p => p.X) >= maxX || grown.Max(p => p.Z) <= minZ || grown.Min(p => p.Z) >= maxZ) continue;
                holes.Add(grown);
            }
            Decompose(floorPolys, holes, height, output);
        }
        return new NavMesh(output.Vertices.ToArray(), output.Indices.ToArray());
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>A polygon edge that is not vertical, as a line z(x) over [X0, X1].</summary>
    private readonly struct Edge(int id, int polygon, bool floor, double x0, double z0, double x1, double z1)
    {
        public readonly int Id = id;
        public readonly int Polygon = polygon;
        public readonly bool Floor = floor;
        public readonly double X0 = x0, Z0 = z0, X1 = x1, Z1 = z1;

        /// <summary>
        /// Outside the edge's range the end values are returned, and at the ends they are exact, so
        /// that edges meeting in a corner agree there. X0 must be less than X1, which AddPolygon
        /// ensures.
        /// </summary>
        public double At(double x) => x <= X0 ? Z0 : x >= X1 ? Z1 : Z0 + (x - X0) * (Z1 - Z0) / (X1 - X0);
    }

    /// <summary>
    /// Vertical-slab decomposition: cut the plane at every corner and every crossing of two edges; inside a slab no
    /// edges cross, so the free space between two consecutive edges is a trapezoid. Trapezoids bounded by the same
    /// two edges in neighbouring slabs are merged, then each becomes one or two triangles.
    /// </summary>
    private static void Decompose(List<(double X, double Z)[]> floorPolys, List<(double X, double Z)[]> holes, float height, MeshOutput output)
    {
        var edges = new List<Edge>();
        var xs = new List<double>();
        var polygonCount = 0;
        void AddPolygon((double X, double Z)[] poly, bool floor)
        {
            var index = polygonCount++;
            for (var i = 0; i < poly.Length; i++)
            {
                var a = poly[i];
                var b = poly[(i + 1) % poly.Length];
                // The corner's X is recorded before the vertical edge is dropped: such an edge
                // bounds no slab from above or below, but the plane must still be cut there.
                xs.Add(a.X);
                if (Math.Abs(a.X - b.X) < Epsilon) continue;
                edges.Add(a.X < b.X
                    ? new Edge(edges.Count, index, floor, a.X, a.Z, b.X, b.Z)
                    : new Edge(edges.Count, index, floor, b.X, b.Z, a.X, a.Z));
            }
        }
        foreach (var poly in floorPolys) AddPolygon(poly, true);
        foreach (var poly in holes) AddPolygon(poly, false);

        for (var i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            for (var j = i + 1; j < edges.Count; j++)
            {
                var f = edges[j];
                // Footprints are convex, so edges of one polygon meet only at corners, which are
                // already cuts.
                if (f.Polygon == e.Polygon) continue;
                var lo = Math.Max(e.X0, f.X0);
                var hi = Math.Min(e.X1, f.X1);
                if (hi - lo <= Epsilon) continue;
                var dLo = e.At(lo) - f.At(lo);
                var dHi = e.At(hi) - f.At(hi);
                // The gap between two lines changes linearly, so it is zero at this share of the
                // range. From 0 to 4 with gaps 1 and -3, the cut is at 4 × 1 / 4 = 1. A gap of
                // zero at an end needs no cut, because the ends are corners.
                if ((dLo > 0 && dHi < 0) || (dLo < 0 && dHi > 0)) xs.Add(lo + (hi - lo) * dLo / (dLo - dHi));
            }
        }

        var floorMin = double.MaxValue;
        var floorMax = double.MinValue;
        foreach (var poly in floorPolys)
            foreach (var (x, _) in poly)
            {
                floorMin = Math.Min(floorMin, x);
                floorMax = Math.Max(floorMax, x);
            }
        xs.Sort();
        var cuts = new List<double>(xs.Count);
        foreach (var x in xs)
        {
            if (x < floorMin - Epsilon || x > floorMax + Epsilon) continue;
            // Positions closer than Epsilon to the last cut are merged, which keeps slabs from
            // having almost no width.
            if (cuts.Count == 0 || x - cuts[^1] > Epsilon) cuts.Add(x);
        }

        var inside = new bool[polygonCount];
        var active = new List<(double Z, Edge Edge)>();
        // Trapezoids that ended at the left side of the current slab, keyed by their lower and
        // upper edge; next collects those that reach its right side.
        var open = new Dictionary<(int, int), Trapezoid>();
        var next = new Dictionary<(int, int), Trapezoid>();
        var done = new List<Trapezoid>();
        for (var k = 0; k + 1 < cuts.Count; k++)
        {
            var xa = cuts[k];
            var xb = cuts[k + 1];
            // No edges cross inside a slab, so their order at the middle holds for its full width.
            var xm = (xa + xb) / 2;
            active.Clear();
            foreach (var e in edges)
                if (e.X0 < xm && e.X1 > xm) active.Add((e.At(xm), e));
            // Edges at equal Z are ordered by id, because the sort is not stable and the result
            // must not vary.
            active.Sort(static (p, q) => p.Z != q.Z ? p.Z.CompareTo(q.Z) : p.Edge.Id.CompareTo(q.Edge.Id));
            Array.Clear(inside);
            int floorsInside = 0, holesInside = 0;
            Edge lower = default;
            var free = false;
            next.Clear();
            foreach (var (z, e) in active)
            {
                // Going up in Z, the first edge of a polygon enters it and the second leaves it.
                inside[e.Polygon] = !inside[e.Polygon];
                var delta = inside[e.Polygon] ? 1 : -1;
                if (e.Floor) floorsInside += delta;
                else holesInside += delta;
                // Counting lets floors overlap freely. With a floor over Z 0 to 10 and a hole over
                // 4 to 6, free space starts at 0, ends at 4, starts again at 6 and ends at 10,
                // giving two trapezoids.
                var nowFree = floorsInside > 0 && holesInside == 0;
                if (nowFree && !free)
                {
                    lower = e;
                }
                else if (!nowFree && free && z - lower.At(xm) > Epsilon)
                {
                    var key = (lower.Id, e.Id);
                    // The same two edges bounded the slab before, so the trapezoid is stretched;
                    // both sides are straight lines and stay so. Removing it from open marks it as
                    // continued.
                    if (open.Remove(key, out var trapezoid)) trapezoid.X1 = xb;
                    else trapezoid = new Trapezoid(xa, xb, lower, e);
                    next[key] = trapezoid;
                }
                free = nowFree;
            }
            // What is left in open was not continued and is finished. After the swap the old
            // dictionary is reused as next and cleared at the start of the next slab, so this must
            // come first.
            done.AddRange(open.Values);
            (open, next) = (next, open);
        }
        done.AddRange(open.Values);
        // A fixed order keeps the vertex and triangle order the same in every run.
        done.Sort(static (p, q) => p.X0 != q.X0 ? p.X0.CompareTo(q.X0) : p.Lower.At(p.X0).CompareTo(q.Lower.At(q.X0)));
        foreach (var t in done) output.AddTrapezoid(t, height);
    }

    private sealed class Trapezoid(double x0, double x1, Edge lower, Edge upper)
    {
        public readonly double X0 = x0;
        public double X1 = x1;
        public readonly Edge Lower = lower;
        public readonly Edge Upper = upper;
    }

    private sealed class MeshOutput
    {
        public readonly List<Vector3> Vertices = new();
        public readonly List<int> Indices = new();
        private readonly Dictionary<(long, long, float), int> lookup = new();

        public void AddTrapezoid(Trapezoid t, float height)
        {
            var l0 = t.Lower.At(t.X0);
            var l1 = t.Lower.At(t.X1);
            // Rounding could put the upper edge slightly below the lower one where they meet; the
            // limit stops the shape from folding over.
            var u0 = Math.Max(t.Upper.At(t.X0), l0);
            var u1 = Math.Max(t.Upper.At(t.X1), l1);
            var a = Vertex(t.X0, l0, height);
            var b = Vertex(t.X1, l1, height);
            var c = Vertex(t.X1, u1, height);
            var d = Vertex(t.X0, u0, height);
            // A side counts as open only if its two corners also became different vertices,
            // because Vertex may have merged them. A trapezoid with one closed side becomes a
            // single triangle, one with both closed adds nothing.
            var wideStart = u0 - l0 > Epsilon && a != d;
            var wideEnd = u1 - l1 > Epsilon && b != c;
            if (wideStart && wideEnd)
            {
                Triangle(a, b, c);
                Triangle(a, c, d);
            }
            else if (wideEnd)
            {
                Triangle(a, b, c);
            }
            else if (wideStart)
            {
                Triangle(a, b, d);
            }
        }

        // Counter-clockwise seen from above (+Y), so the face normal points up.
        private void Triangle(int a, int b, int c)
        {
            var pa = Vertices[a];
            var pb = Vertices[b];
            var pc = Vertices[c];
            // This is the upward component of the face normal, with twice the area as its size.
            // For corners (0, 0), (1, 0) and (0, 1) in X and Z it is 0 - 1 = -1, so the last two
            // are swapped. Slivers near zero are dropped.
            var cross = (pb.Z - pa.Z) * (pc.X - pa.X) - (pb.X - pa.X) * (pc.Z - pa.Z);
            if (MathF.Abs(cross) < 1e-10f) return;
            Indices.Add(a);
            if (cross > 0)
            {
                Indices.Add(b);
                Indices.Add(c);
            }
            else
            {
                Indices.Add(c);
                Indices.Add(b);
            }
        }

        private int Vertex(double x, double z, float height)
        {
            // Positions are rounded to 0.00001 units, so 1.000001 and 1.000004 share a vertex,
            // which keeps the coordinates of whichever came first. The height is part of the key
            // so that levels above each other stay apart.
            var key = ((long)Math.Round(x * 1e5), (long)Math.Round(z * 1e5), height);
            if (lookup.TryGetValue(key, out var index)) return index;
            index = Vertices.Count;
            Vertices.Add(new Vector3((float)x, height, (float)z));
            lookup.Add(key, index);
            return index;
        }
    }
}
