/*
 * Collects vertices and triangle corners in growing lists and turns them into a Mesh. AddVertex
 * hands out indices, the triangle methods and Append refer to vertices by those indices, and Build
 * copies everything into a new mesh through Mesh.Set, which validates it. The static shape methods
 * each fill a fresh builder this way, and Mesh.Primitive calls them for its shared meshes, which
 * Append can then copy back into a larger build. Corner order decides which side a triangle faces,
 * so hand-made triangles go through AddTriangle, which corrects the order against an outward
 * direction.
 */
using System.Numerics;

namespace Glumpa.Engine.Rendering;

/// <summary>
/// Builds meshes: the primitives (each centred on the origin, fitting a unit box except the capsule, which is
/// two units tall) and generated meshes put together from parts, each part with its own placement and colour.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The first four lists run in parallel, with entry i of each describing vertex i. AddVertex is
    /// the one place that grows them, which keeps their lengths equal as Mesh.Set demands.
    /// </summary>
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    /// <summary>
    /// Three entries per triangle, already in facing order.
    /// </summary>
    private readonly List<int> indices = new();
    /// <summary>
    /// Turns true once a vertex is given an explicit colour. While it is false, Build passes no
    /// colours, so the mesh reports null rather than an array of white.
    /// </summary>
    private bool anyColor;

    public int VertexCount => positions.Count;

    /// <summary>
    /// Returns the new vertex's index, which triangles need to refer to it. The normal is stored as
    /// given, so callers pass unit length.
    /// </summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color? color = null)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        // A vertex without a colour still gets an entry, otherwise later colours would slide onto
        // the wrong vertices. White leaves a tint unchanged when multiplied.
        colors.Add(color ?? Color.White);
        if (color is not null) anyColor = true;
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle facing <paramref name="outward"/>, whatever order its corners came in.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 outward)
    {
        // The cross product points to the side the corners currently face. Corners must already
        // have been added, since their positions are read here. A triangle without area gives zero
        // and keeps its order.
        var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Adds the quad a-b-c-d (corners in order around it) as two triangles facing <paramref name="outward"/>.</summary>
    public void AddQuad(int a, int b, int c, int d, Vector3 outward)
    {
        // Both triangles share the diagonal a-c, so the corners must run around the quad. Each
        // triangle is turned to face outward on its own.
        AddTriangle(a, b, c, outward);
        AddTriangle(a, c, d, outward);
    }

    /// <summary>Copies a mesh in, placed by <paramref name="placement"/> and tinted with <paramref name="color"/>.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 placement, Color? color = null)
    {
        // The copied mesh's indices count from zero, so they are shifted past the vertices already
        // here.
        var start = positions.Count;
        Matrix4x4.Invert(placement, out var inverse);
        // Normals need the inverse transpose to stay perpendicular under uneven scale. With scale
        // (2, 1, 1), a slope along (1, -1, 0) becomes (2, -1, 0), and its normal (1, 1, 0) becomes
        // (0.5, 1, 0), whose dot product with it is still 0.
        var normalMatrix = Matrix4x4.Transpose(inverse);
        // A mirroring placement, such as scale (-1, 1, 1), has a negative determinant and reverses
        // the way corners run. Swapping two corners of each triangle below restores its facing.
        var flips = placement.GetDeterminant() < 0;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            // A normal too short to normalise, or not a number, fails this comparison and becomes
            // straight up.
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            var c = mesh.Colors is { } mc ? mc[i] : Color.White;
            if (color is { } tint) c *= tint;
            // Passing null when neither the mesh nor the caller has a colour keeps anyColor from
            // being set by plain parts.
            AddVertex(Vector3.Transform(mesh.Vertices[i], placement), n, mesh.Uvs[i], color is null && mesh.Colors is null ? null : c);
        }
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            indices.Add(start + t[i]);
            indices.Add(start + (flips ? t[i + 2] : t[i + 1]));
            indices.Add(start + (flips ? t[i + 1] : t[i + 2]));
        }
        return this;
    }

    /// <summary>
    /// Scale comes first in the product so that it does not stretch the position: with scale 2 and
    /// position x = 10, a cube's corner at x = 0.5 lands at 11. The shared primitive is only read.
    /// </summary>
    public MeshBuilder Append(PrimitiveType primitive, Vector3 position, Vector3 scale, Color? color = null) =>
        Append(Mesh.Primitive(primitive), Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(position), color);

    /// <summary>
    /// Row vectors apply the matrices from left to right: scale along the part's own axes, then
    /// rotation, then position. Another order would shear the part or swing it around the origin.
    /// </summary>
    public MeshBuilder Append(PrimitiveType primitive, Vector3 position, Quaternion rotation, Vector3 scale, Color? color = null) =>
        Append(Mesh.Primitive(primitive), Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    /// <summary>
    /// The lists are copied, so the builder can go on growing without touching the mesh it
    /// returned. Mesh.Set throws when there are more than Mesh.MaxVertices vertices.
    /// </summary>
    public Mesh Build(string name = "Generated")
    {
        var mesh = new Mesh(name);
        mesh.Set(positions.ToArray(), indices.ToArray(), normals.ToArray(), uvs.ToArray(), anyColor ? colors.ToArray() : null);
        return mesh;
    }

    // --- primitives ---

    public static Mesh Box(Vector3 size)
    {
        // Each face gets four vertices of its own, 24 in total, because a corner shared between
        // faces could hold only one normal and the edges would shade as if rounded.
        var b = new MeshBuilder();
        var h = size / 2f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two axes across the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // Multiplying by component picks the half size along each axis. For size (2, 4, 6) the
            // +X face has its centre at (1, 0, 0) and half edges (0, 2, 0) and (0, 0, 3).
            var center = n * h;
            var hu = u * h;
            var hv = v * h;
            var i0 = b.AddVertex(center - hu - hv, n, new Vector2(0, 0));
            var i1 = b.AddVertex(center + hu - hv, n, new Vector2(1, 0));
            var i2 = b.AddVertex(center + hu + hv, n, new Vector2(1, 1));
            var i3 = b.AddVertex(center - hu + hv, n, new Vector2(0, 1));
            b.AddQuad(i0, i1, i2, i3, n);
        }
        return b.Build("Box");
    }

    public static Mesh Plane(float width, float depth, int divisionsX, int divisionsZ)
    {
        if (divisionsX < 1 || divisionsZ < 1) throw new ArgumentOutOfRangeException(nameof(divisionsX), "A plane needs at least one division each way.");
        var b = new MeshBuilder();
        for (var z = 0; z <= divisionsZ; z++)
            for (var x = 0; x <= divisionsX; x++)
            {
                var u = (float)x / divisionsX;
                var v = (float)z / divisionsZ;
                b.AddVertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        // Vertices per row, one more than the cells. With 2 divisions across, row is 3 and cell x
        // = 1, z = 1 has corners 4, 5, 8 and 7.
        var row = divisionsX + 1;
        for (var z = 0; z < divisionsZ; z++)
            for (var x = 0; x < divisionsX; x++)
            {
                var i = z * row + x;
                b.AddQuad(i, i + 1, i + row + 1, i + row, Vector3.UnitY);
            }
        return b.Build("Plane");
    }

    public static Mesh Sphere(float radius, int rings, int segments)
    {
        // With a single ring both rows would be poles, leaving no surface between them.
        if (rings < 2 || segments < 3) throw new ArgumentOutOfRangeException(nameof(rings), "A sphere needs at least 2 rings and 3 segments.");
        var b = new MeshBuilder();
        for (var i = 0; i <= rings; i++)
        {
            var theta = MathF.PI * i / rings;
            // The last column repeats the first one's place with texture coordinate 1 instead of
            // 0, otherwise the final strip would run the whole texture backwards.
            for (var j = 0; j <= segments; j++)
            {
                var phi = 2f * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.AddVertex(n * radius, n, new Vector2((float)j / segments, 1f - (float)i / rings));
            }
        }
        b.GridTriangles(rings, segments, 0);
        return b.Build("Sphere");
    }

    /// <summary>A capsule along Y: <paramref name="height"/> from tip to tip.</summary>
    public static Mesh Capsule(float radius, float height, int segments, int capRings)
    {
        if (height < 2 * radius) throw new ArgumentOutOfRangeException(nameof(height), height, "A capsule must be at least as tall as it is wide.");
        var b = new MeshBuilder();
        // Half the length of the straight part, which is also how far each cap's centre sits from
        // the origin. It is 0 when height equals twice the radius, and the capsule is then a
        // sphere.
        var half = height / 2f - radius;
        var rings = capRings * 2 + 1;
        for (var i = 0; i <= rings; i++)
        {
            // Rings 0..capRings are the top cap, the rest the bottom cap; the gap between is the straight part.
            var top = i <= capRings;
            // Both caps include the equator, so the straight part lies between two rows at 90
            // degrees. With capRings 2 the six rows are at 0, 45, 90, 90, 135 and 180 degrees.
            var theta = MathF.PI / 2f * (top ? (float)i / capRings : 1f + (float)(i - capRings - 1) / capRings);
            for (var j = 0; j <= segments; j++)
            {
                var phi = 2f * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var p = n * radius + new Vector3(0, top ? half : -half, 0);
                b.AddVertex(p, n, new Vector2((float)j / segments, 0.5f + p.Y / height));
            }
        }
        b.GridTriangles(rings, segments, 0);
        return b.Build("Capsule");
    }

    public static Mesh Cylinder(float radius, float height, int segments)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A cylinder needs at least 3 segments.");
        var b = new MeshBuilder();
        var h = height / 2f;
        var start = b.VertexCount;
        for (var j = 0; j <= segments; j++)
        {
            var phi = 2f * MathF.PI * j / segments;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            // Vertices come in pairs, the even one on top and the odd one below, so column j
            // starts at start + 2j.
            b.AddVertex(n * radius + new Vector3(0, h, 0), n, new Vector2((float)j / segments, 1));
            b.AddVertex(n * radius - new Vector3(0, h, 0), n, new Vector2((float)j / segments, 0));
        }
        for (var j = 0; j < segments; j++)
        {
            var i = start + j * 2;
            var mid = 2f * MathF.PI * (j + 0.5f) / segments;
            // The direction halfway across the side serves as outward.
            b.AddQuad(i, i + 1, i + 3, i + 2, new Vector3(MathF.Cos(mid), 0, MathF.Sin(mid)));
        }
        b.Disc(radius, h, segments, Vector3.UnitY);
        b.Disc(radius, -h, segments, -Vector3.UnitY);
        return b.Build("Cylinder");
    }

    /// <summary>A cone along Y with its base at −height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A cone needs at least 3 segments.");
        var b = new MeshBuilder();
        var h = height / 2f;
        // The side's normal rises by radius over height for each unit outward. With radius 0.5 and
        // height 1 the side runs along (-0.5, 1), and (1, 0.5) is perpendicular to it.
        var slope = radius / height;
        Vector3 Side(float a) => Vector3.Normalize(new Vector3(MathF.Cos(a), slope, MathF.Sin(a)));
        // The rim is shared by neighbouring sides; each side has its own tip so the tip's normal points its way.
        var rim = b.VertexCount;
        for (var j = 0; j <= segments; j++)
        {
            var a = 2f * MathF.PI * j / segments;
            b.AddVertex(new Vector3(MathF.Cos(a) * radius, -h, MathF.Sin(a) * radius), Side(a), new Vector2((float)j / segments, 0));
        }
        for (var j = 0; j < segments; j++)
        {
            var am = 2f * MathF.PI * (j + 0.5f) / segments;
            var tip = b.AddVertex(new Vector3(0, h, 0), Side(am), new Vector2((j + 0.5f) / segments, 1));
            b.AddTriangle(rim + j, rim + j + 1, tip, Side(am));
        }
        b.Disc(radius, -h, segments, -Vector3.UnitY);
        return b.Build("Cone");
    }

    /// <summary>A ring lying flat (around Y).</summary>
    public static Mesh Torus(float majorRadius, float minorRadius, int segments, int sides)
    {
        if (segments < 3 || sides < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A torus needs at least 3 segments and 3 sides.");
        var b = new MeshBuilder();
        for (var i = 0; i <= segments; i++)
        {
            var u = 2f * MathF.PI * i / segments;
            for (var j = 0; j <= sides; j++)
            {
                var v = 2f * MathF.PI * j / sides;
                var n = new Vector3(MathF.Cos(v) * MathF.Cos(u), MathF.Sin(v), MathF.Cos(v) * MathF.Sin(u));
                // The tube's centre circle has majorRadius, so the ring reaches majorRadius +
                // minorRadius from the axis: 0.375 and 0.125 give 0.5, a ring one unit wide.
                var p = new Vector3((majorRadius + minorRadius * MathF.Cos(v)) * MathF.Cos(u), minorRadius * MathF.Sin(v), (majorRadius + minorRadius * MathF.Cos(v)) * MathF.Sin(u));
                b.AddVertex(p, n, new Vector2((float)i / segments, (float)j / sides));
            }
        }
        b.GridTriangles(segments, sides, 0);
        return b.Build("Torus");
    }

    /// <summary>Quads between consecutive rows of a (rows+1) × (columns+1) vertex grid, facing along the vertex normals.</summary>
    private void GridTriangles(int rows, int columns, int start)
    {
        var stride = columns + 1;
        for (var i = 0; i < rows; i++)
            for (var j = 0; j < columns; j++)
            {
                // Index of the cell's first corner, with b the same column one row on. With 18
                // columns the stride is 19, so row 1, column 2 gives a = 21 and b = 40.
                var a = start + i * stride + j;
                var b = a + stride;
                var outward = normals[a] + normals[b] + normals[a + 1] + normals[b + 1];
                // Degenerate corners at the poles: keep the non-degenerate triangle only.
                if (Vector3.DistanceSquared(positions[a], positions[a + 1]) < 1e-12f) AddTriangle(a, b, b + 1, outward);
                else if (Vector3.DistanceSquared(positions[b], positions[b + 1]) < 1e-12f) AddTriangle(a, b, a + 1, outward);
                else AddQuad(a, b, b + 1, a + 1, outward);
            }
    }

    /// <summary>
    /// Adds a flat cap with its own vertices, so the rim keeps a hard edge against the side.
    /// AddTriangle orients the fan by the normal, which lets the same loop serve top and bottom.
    /// </summary>
    private void Disc(float radius, float y, int segments, Vector3 normal)
    {
        var center = AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        // Read after the centre is added, so it is the index of the first rim vertex.
        var first = VertexCount;
        for (var j = 0; j <= segments; j++)
        {
            var phi = 2f * MathF.PI * j / segments;
            AddVertex(new Vector3(MathF.Cos(phi) * radius, y, MathF.Sin(phi) * radius), normal, new Vector2(0.5f + MathF.Cos(phi) / 2f, 0.5f + MathF.Sin(phi) / 2f));
        }
        for (var j = 0; j < segments; j++) AddTriangle(center, first + j, first + j + 1, normal);
    }
}
