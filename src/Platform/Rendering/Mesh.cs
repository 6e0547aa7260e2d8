using System.Numerics;

namespace Glumpa.Engine.Rendering;

public enum PrimitiveType
{
    Cube,
    Sphere,
    Cylinder,
    Cone,
    Torus,
    Capsule,
    Plane,
}

/// <summary>
/// A cheaper form of a mesh for instances that span less than <paramref name="ScreenSize"/> of the view's height
/// (their bounding sphere's diameter against the height of the view at their distance). A null mesh draws nothing:
/// details that cannot be seen that small.
/// </summary>
public sealed record MeshLod(float ScreenSize, Mesh? Mesh);

/// <summary>
/// Triangle geometry in world conventions: each triangle (a, b, c) faces the side that cross(b − a, c − a)
/// points to. Data only: the renderer uploads a copy the first time it draws it (again after
/// <see cref="MarkChanged"/>), so meshes can be built, changed and inspected headless.
/// </summary>
public sealed class Mesh
{
    /// <summary>The renderer's index format is 16-bit.</summary>
    public const int MaxVertices = 65535;

    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private Color[]? colors;
    private int[] triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped by every change; the renderer re-uploads when it differs from what it has.</summary>
    public int Version { get; private set; }

    public int Id { get; } = Interlocked.Increment(ref nextId);
    private static int nextId;

    public Vector3[] Vertices => vertices;
    public Vector3[] Normals => normals;
    public Vector2[] Uvs => uvs;
    public Color[]? Colors => colors;
    public int[] Triangles => triangles;
    public int VertexCount => vertices.Length;
    public int TriangleCount => triangles.Length / 3;

    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    /// <summary>
    /// A coarser stand-in drawn into the shadow map instead of this mesh (soft shadow edges hide the difference,
    /// and software GL pays for every vertex of that pass on one thread). Null: the mesh itself.
    /// </summary>
    public Mesh? ShadowProxy { get; set; }

    /// <summary>Meshes above this many vertices without a <see cref="ShadowProxy"/> cast the shadow of their bounds' ellipsoid.</summary>
    public const int AutomaticProxyVertices = 300;

    private Mesh? automaticProxy;
    private int automaticProxyVersion = -1;

    /// <summary>
    /// What the shadow pass draws for this mesh: its <see cref="ShadowProxy"/>; else, for a detailed mesh, a
    /// coarse ellipsoid filling its bounds (a soft blob under a figure costs a fraction of its vertices); else itself.
    /// </summary>
    public Mesh ShadowCaster
    {
        get
        {
            if (ShadowProxy is { } proxy) return proxy;
            if (VertexCount <= AutomaticProxyVertices) return this;
            if (automaticProxy is null || automaticProxyVersion != Version)
            {
                var size = Vector3.Max(BoundsMax - BoundsMin, new Vector3(1e-3f));
                automaticProxy = new MeshBuilder()
                    .Append(Primitive(PrimitiveType.Sphere).ShadowProxy!, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(BoundsCenter))
                    .Build(Name + " (shadow)");
                automaticProxyVersion = Version;
            }
            return automaticProxy;
        }
    }

    private IReadOnlyList<MeshLod> lods = Array.Empty<MeshLod>();

    /// <summary>
    /// Cheaper forms for instances small on the screen, largest <see cref="MeshLod.ScreenSize"/> first: the camera
    /// draws an instance with the smallest level it is still smaller than (software GL pays for every triangle,
    /// and a figure a few dozen pixels tall cannot show its eyes). The shadow pass keeps <see cref="ShadowCaster"/>.
    /// </summary>
    public IReadOnlyList<MeshLod> Lods
    {
        get => lods;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var levels = value.ToArray();
            for (var i = 0; i < levels.Length; i++)
            {
                var level = levels[i] ?? throw new ArgumentException($"Mesh '{Name}' level {i} is null.", nameof(value));
                if (!float.IsFinite(level.ScreenSize) || level.ScreenSize <= 0)
                    throw new ArgumentException($"Mesh '{Name}' level {i} has screen size {level.ScreenSize}; it must be a positive number.", nameof(value));
                if (i > 0 && level.ScreenSize >= levels[i - 1].ScreenSize)
                    throw new ArgumentException($"Mesh '{Name}' level {i} has screen size {level.ScreenSize}, not below level {i - 1}'s {levels[i - 1].ScreenSize}.", nameof(value));
                if (ReferenceEquals(level.Mesh, this))
                    throw new ArgumentException($"Mesh '{Name}' level {i} is the mesh itself.", nameof(value));
            }
            lods = levels;
        }
    }

    /// <summary>The level drawn for an instance of this screen size: an index into <see cref="Lods"/>, or −1 for the mesh itself.</summary>
    public int LodLevel(float screenSize)
    {
        for (var i = lods.Count - 1; i >= 0; i--)
            if (screenSize < lods[i].ScreenSize) return i;
        return -1;
    }

    /// <summary>Radius of the sphere around <see cref="BoundsCenter"/> that holds every vertex.</summary>
    public float BoundingRadius { get; private set; }

    /// <summary>
    /// Replaces the geometry. Normals are computed when not given; uvs default to zero and colours to none
    /// (the material's colour alone). Every array must match the vertex count and every index must name a vertex.
    /// </summary>
    public void Set(Vector3[] positions, int[] indices, Vector3[]? vertexNormals = null, Vector2[]? texCoords = null, Color[]? vertexColors = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        if (positions.Length > MaxVertices)
            throw new ArgumentException($"Mesh '{Name}' has {positions.Length} vertices; at most {MaxVertices} can be drawn.", nameof(positions));
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}' has {indices.Length} indices, which is not a whole number of triangles.", nameof(indices));
        for (var i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)positions.Length)
                throw new ArgumentException($"Mesh '{Name}' index {i} is {indices[i]}, outside its {positions.Length} vertices.", nameof(indices));
        Check(vertexNormals?.Length, positions.Length, "normals");
        Check(texCoords?.Length, positions.Length, "uvs");
        Check(vertexColors?.Length, positions.Length, "colours");
        vertices = positions;
        triangles = indices;
        normals = vertexNormals ?? ComputeNormals(positions, indices);
        uvs = texCoords ?? new Vector2[positions.Length];
        colors = vertexColors;
        MarkChanged();
    }

    private void Check(int? length, int expected, string what)
    {
        if (length is { } n && n != expected)
            throw new ArgumentException($"Mesh '{Name}' has {n} {what} for {expected} vertices.");
    }

    /// <summary>Call after changing the arrays in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    private void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            BoundingRadius = 0;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
        var center = (min + max) * 0.5f;
        var r2 = 0f;
        foreach (var v in vertices) r2 = MathF.Max(r2, Vector3.DistanceSquared(v, center));
        BoundingRadius = MathF.Sqrt(r2);
    }

    /// <summary>Area-weighted vertex normals from the triangles' facing.</summary>
    public static Vector3[] ComputeNormals(Vector3[] positions, int[] indices)
    {
        var result = new Vector3[positions.Length];
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            result[a] += n;
            result[b] += n;
            result[c] += n;
        }
        for (var i = 0; i < result.Length; i++)
            result[i] = result[i].LengthSquared() > 1e-20f ? Vector3.Normalize(result[i]) : Vector3.UnitY;
        return result;
    }

    // --- shared primitives ---

    private static readonly Dictionary<PrimitiveType, Mesh> primitives = new();

    /// <summary>The shared mesh of a primitive (do not change it; build your own with <see cref="MeshBuilder"/>).</summary>
    public static Mesh Primitive(PrimitiveType type)
    {
        lock (primitives)
        {
            if (primitives.TryGetValue(type, out var mesh)) return mesh;
            (mesh, var proxy) = type switch
            {
                PrimitiveType.Cube => (MeshBuilder.Box(Vector3.One), null),
                PrimitiveType.Sphere => (MeshBuilder.Sphere(0.5f, 12, 18), MeshBuilder.Sphere(0.5f, 5, 8)),
                PrimitiveType.Cylinder => (MeshBuilder.Cylinder(0.5f, 1f, 12), MeshBuilder.Cylinder(0.5f, 1f, 8)),
                PrimitiveType.Cone => (MeshBuilder.Cone(0.5f, 1f, 12), MeshBuilder.Cone(0.5f, 1f, 8)),
                PrimitiveType.Torus => (MeshBuilder.Torus(0.375f, 0.125f, 24, 10), MeshBuilder.Torus(0.375f, 0.125f, 12, 5)),
                PrimitiveType.Capsule => (MeshBuilder.Capsule(0.5f, 2f, 18, 6), MeshBuilder.Capsule(0.5f, 2f, 8, 2)),
                PrimitiveType.Plane => (MeshBuilder.Plane(1f, 1f, 1, 1), null),
                _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown primitive."),
            };
            mesh.Name = type.ToString();
            if (proxy is not null)
            {
                proxy.Name = type + " (shadow)";
                mesh.ShadowProxy = proxy;
            }
            primitives[type] = mesh;
            return mesh;
        }
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
