using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;

namespace Morvane.Content.Arena.Looks;

/// <summary>
/// Puts a low-poly model together from boxes, cylinders, cones, spheres and prisms, each with a vertex colour.
/// Coarser than the engine's primitives on purpose: hundreds of props are drawn by software GL, which pays per
/// vertex, and flat-shaded toys read well at a few sides.
/// </summary>
public sealed class LookBuilder
{
    private static readonly Mesh cube = MeshBuilder.Box(Vector3.One);
    private static readonly Dictionary<(string, int), Mesh> units = new();

    private readonly MeshBuilder builder = new();

    public int VertexCount => builder.VertexCount;

    private static Mesh Unit(string kind, int sides)
    {
        lock (units)
        {
            if (units.TryGetValue((kind, sides), out var mesh)) return mesh;
            mesh = kind switch
            {
                "cylinder" => MeshBuilder.Cylinder(0.5f, 1f, sides),
                "cone" => MeshBuilder.Cone(0.5f, 1f, sides),
                "sphere" => MeshBuilder.Sphere(0.5f, Math.Max(2, sides / 2), sides),
                _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown unit shape."),
            };
            units[(kind, sides)] = mesh;
            return mesh;
        }
    }

    private static Matrix4x4 Place(Vector3 center, Vector3 size, Quaternion rotation) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center);

    public LookBuilder Box(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        builder.Append(cube, Place(center, size, rotation ?? Quaternion.Identity), color);
        return this;
    }

    /// <summary>A cylinder standing along Y (or turned by <paramref name="rotation"/>), <paramref name="height"/> long.</summary>
    public LookBuilder Cylinder(Vector3 center, float radius, float height, Color color, int sides = 8, Quaternion? rotation = null)
    {
        builder.Append(Unit("cylinder", sides), Place(center, new Vector3(radius * 2, height, radius * 2), rotation ?? Quaternion.Identity), color);
        return this;
    }

    /// <summary>A wheel: a cylinder lying along X.</summary>
    public LookBuilder Wheel(Vector3 center, float radius, float width, Color color, int sides = 8) =>
        Cylinder(center, radius, width, color, sides, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));

    /// <summary>A cone with its base centred at <paramref name="baseCenter"/> and its tip <paramref name="height"/> above.</summary>
    public LookBuilder Cone(Vector3 baseCenter, float radius, float height, Color color, int sides = 8, Quaternion? rotation = null)
    {
        var r = rotation ?? Quaternion.Identity;
        var center = baseCenter + Vector3.Transform(new Vector3(0, height / 2, 0), r);
        builder.Append(Unit("cone", sides), Place(center, new Vector3(radius * 2, height, radius * 2), r), color);
        return this;
    }

    /// <summary>An ellipsoid of the given full size.</summary>
    public LookBuilder Ball(Vector3 center, Vector3 size, Color color, int sides = 8, Quaternion? rotation = null)
    {
        builder.Append(Unit("sphere", sides), Place(center, size, rotation ?? Quaternion.Identity), color);
        return this;
    }

    public LookBuilder Ball(Vector3 center, float radius, Color color, int sides = 8) => Ball(center, new Vector3(radius * 2), color, sides);

    /// <summary>
    /// A flat panel (a window, a plank, a stripe) lying on a face: <paramref name="size"/> across, facing
    /// <paramref name="normal"/>, which must be one of the six axis directions. Four vertices where a box takes 24.
    /// </summary>
    public LookBuilder Panel(Vector3 center, Vector2 size, Vector3 normal, Color color, float angle = 0f)
    {
        var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal));
        var v = Vector3.Cross(normal, u);
        if (angle != 0f)
        {
            var turn = Quaternion.CreateFromAxisAngle(normal, angle);
            u = Vector3.Transform(u, turn);
            v = Vector3.Transform(v, turn);
        }
        var hu = u * size.X / 2;
        var hv = v * size.Y / 2;
        Quad(center - hu - hv, center + hu - hv, center + hu + hv, center - hu + hv, normal, color);
        return this;
    }

    /// <summary>A gable roof: a triangular prism, ridge along Z, <paramref name="size"/> its bounding box (base at the bottom).</summary>
    public LookBuilder Prism(Vector3 center, Vector3 size, Color color)
    {
        var h = size / 2;
        var a = center + new Vector3(-h.X, -h.Y, -h.Z);
        var b = center + new Vector3(h.X, -h.Y, -h.Z);
        var top = center + new Vector3(0, h.Y, -h.Z);
        var dz = new Vector3(0, 0, size.Z);
        // Two sloped sides, two gables, the floor.
        var left = Vector3.Normalize(new Vector3(-size.Y, size.X / 2, 0));
        var right = Vector3.Normalize(new Vector3(size.Y, size.X / 2, 0));
        Quad(a, top, top + dz, a + dz, left, color);
        Quad(b, b + dz, top + dz, top, right, color);
        Triangle(a, b, top, -Vector3.UnitZ, color);
        Triangle(a + dz, b + dz, top + dz, Vector3.UnitZ, color);
        Quad(a, b, b + dz, a + dz, -Vector3.UnitY, color);
        return this;
    }

    private void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Color color)
    {
        var i0 = builder.AddVertex(p0, normal, new Vector2(0, 0), color);
        var i1 = builder.AddVertex(p1, normal, new Vector2(1, 0), color);
        var i2 = builder.AddVertex(p2, normal, new Vector2(1, 1), color);
        var i3 = builder.AddVertex(p3, normal, new Vector2(0, 1), color);
        builder.AddQuad(i0, i1, i2, i3, normal);
    }

    private void Triangle(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 normal, Color color)
    {
        var i0 = builder.AddVertex(p0, normal, new Vector2(0, 0), color);
        var i1 = builder.AddVertex(p1, normal, new Vector2(1, 0), color);
        var i2 = builder.AddVertex(p2, normal, new Vector2(0.5f, 1), color);
        builder.AddTriangle(i0, i1, i2, normal);
    }

    public Mesh Build(string name) => builder.Build(name);

    /// <summary>A plain box of the object's size: what the shadow pass draws instead of the detailed model.</summary>
    public static Mesh ShadowBox(Vector3 size, string name)
    {
        var mesh = new LookBuilder().Box(Vector3.Zero, size, Color.White).Build(name + " (shadow)");
        return mesh;
    }

    public static Mesh ShadowBall(float radius, string name) =>
        new LookBuilder().Ball(Vector3.Zero, radius, Color.White, 6).Build(name + " (shadow)");
}
