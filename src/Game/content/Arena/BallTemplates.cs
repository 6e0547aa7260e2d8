using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;
using Morvane.Glumpa.Settings;

namespace Morvane.Content.Arena;

/// <summary>
/// Ball models: a unit-diameter root marked as a ball that draws its skin. Every skin is a sphere whose grid cells
/// each take one colour from a pattern over the sphere's directions, so the patterns have crisp toy-like edges
/// while the shading stays round; the pattern makes the rolling visible.
/// </summary>
public static class BallTemplates
{
    // Stripes of two rings and gores of three segments fall on the grid's lines, so their edges are clean. The grid
    // stays coarse: ten balls are a large share of the vertices software GL transforms each frame.
    public const int Rings = 14;
    public const int Segments = 18;

    /// <summary>The grid of a ball too small on the screen for its pattern's edges to show (under about 22 pixels at 720 lines).</summary>
    public const int CoarseRings = 8, CoarseSegments = 12;
    public const float CoarseScreenSize = 0.03f;

    /// <summary>The skins by ball name, in the order the settings list them.</summary>
    public static readonly IReadOnlyList<(string Name, Func<Vector3, Color> Pattern)> Skins =
    [
        ("ball", BeachBall),
        ("ball_stripes", Stripes(Color.Parse("#FFFFFF"), Color.Parse("#FF4F5E"), 7)),
        ("ball_dots", Dots(Color.Parse("#FFD23F"), Color.Parse("#9B6BFF"), 0.3f)),
        ("ball_stars", Stars(Color.Parse("#2F4BA8"), Color.Parse("#FFE066"))),
        ("ball_twotone", TwoTone(Color.Parse("#FF7EC7"), Color.Parse("#3EE0B0"))),
        ("ball_glossy", Glossy(Color.Parse("#FF9F1C"))),
        ("ball_mint", Stripes(Color.Parse("#3EE0B0"), Color.Parse("#FFFFFF"), 3)),
    ];

    [Template("Balls/ball")] public static GameObject Default() => Build("ball");
    [Template("Balls/ball_stripes")] public static GameObject StripesBall() => Build("ball_stripes");
    [Template("Balls/ball_dots")] public static GameObject DotsBall() => Build("ball_dots");
    [Template("Balls/ball_stars")] public static GameObject StarsBall() => Build("ball_stars");
    [Template("Balls/ball_twotone")] public static GameObject TwoToneBall() => Build("ball_twotone");
    [Template("Balls/ball_glossy")] public static GameObject GlossyBall() => Build("ball_glossy");
    [Template("Balls/ball_mint")] public static GameObject MintBall() => Build("ball_mint");

    private static readonly Dictionary<string, Mesh> meshes = new();

    public static GameObject Build(string name)
    {
        var root = GameObject.CreateDetached(name);
        root.AddComponent<Ball>();
        root.AddComponent<MeshRenderer>().Set(MeshFor(name), HeroesTemplates.Toy);
        return root;
    }

    public static Mesh MeshFor(string name)
    {
        lock (meshes)
        {
            if (meshes.TryGetValue(name, out var mesh)) return mesh;
            var skin = Skins.FirstOrDefault(s => s.Name == name);
            if (skin.Pattern is null) throw new ArgumentException($"No ball skin is named '{name}'.", nameof(name));
            mesh = Skinned(name, skin.Pattern);
            mesh.Lods = [new MeshLod(CoarseScreenSize, Skinned(name, skin.Pattern, CoarseRings, CoarseSegments))];
            // The shadow only needs the outline.
            mesh.ShadowProxy = Mesh.Primitive(PrimitiveType.Sphere).ShadowProxy;
            meshes[name] = mesh;
            return mesh;
        }
    }

    /// <summary>A 0.5-radius sphere with one colour per grid cell, taken from the pattern at the cell's middle.</summary>
    public static Mesh Skinned(string name, Func<Vector3, Color> pattern, int rings = Rings, int segments = Segments)
    {
        var b = new MeshBuilder();
        Vector3 At(int ring, int segment)
        {
            var theta = MathF.PI * ring / rings;
            var phi = MathF.Tau * segment / segments;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        }
        int Corner(Vector3 p, Color color) => b.AddVertex(p * 0.5f, p, Vector2.Zero, color);
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                Vector3 p00 = At(r, s), p01 = At(r, s + 1), p10 = At(r + 1, s), p11 = At(r + 1, s + 1);
                // One colour per cell, from its middle; the cell's two triangles share its corners.
                var middle = Vector3.Normalize(p00 + p01 + p10 + p11);
                var color = pattern(middle);
                int c00 = Corner(p00, color), c11 = Corner(p11, color);
                if (r > 0) b.AddTriangle(c00, Corner(p01, color), c11, middle);
                if (r < rings - 1) b.AddTriangle(c00, c11, Corner(p10, color), middle);
            }
        return b.Build("Ball_" + name + (rings == Rings && segments == Segments ? "" : " (coarse)"));
    }

    // --- patterns over the unit sphere ---

    /// <summary>Six coloured gores around the axis with white caps: the player's ball.</summary>
    private static Color BeachBall(Vector3 n)
    {
        if (MathF.Abs(n.Y) > 0.9f) return Color.Parse("#FFFFFF");
        Color[] gores = [Color.Parse("#FF4F5E"), Color.Parse("#FFFFFF"), Color.Parse("#28C2F0"), Color.Parse("#FFD23F"), Color.Parse("#FFFFFF"), Color.Parse("#3EE0B0")];
        var a = MathF.Atan2(n.Z, n.X) / MathF.Tau + 0.5f;
        return gores[Math.Min(gores.Length - 1, (int)(a * gores.Length))];
    }

    /// <summary>Bands of equal latitude from pole to pole.</summary>
    private static Func<Vector3, Color> Stripes(Color baseColor, Color stripe, int bands) => n =>
    {
        var band = (int)MathF.Floor(MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) / MathF.PI * bands);
        return band % 2 == 1 ? stripe : baseColor;
    };

    /// <summary>Round spots at the twelve corners of an icosahedron.</summary>
    private static Func<Vector3, Color> Dots(Color baseColor, Color dot, float radius)
    {
        var centers = IcosahedronCorners();
        var cos = MathF.Cos(radius);
        return n => centers.Any(c => Vector3.Dot(c, n) > cos) ? dot : baseColor;
    }

    /// <summary>Five-pointed stars at the icosahedron's corners.</summary>
    private static Func<Vector3, Color> Stars(Color baseColor, Color star)
    {
        var centers = IcosahedronCorners();
        return n =>
        {
            foreach (var c in centers)
            {
                var d = Vector3.Dot(c, n);
                if (d < 0.8f) continue;
                // Angle around the star's centre in a plane across it.
                var u = Vector3.Normalize(Vector3.Cross(c, MathF.Abs(c.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
                var v = Vector3.Cross(c, u);
                var offset = n - c * d;
                var r = offset.Length();
                var angle = MathF.Atan2(Vector3.Dot(offset, v), Vector3.Dot(offset, u));
                var spike = (MathF.Cos(angle * 5f) + 1f) * 0.5f;
                var reach = 0.13f + 0.2f * spike * spike;
                if (r < reach) return star;
            }
            return baseColor;
        };
    }

    private static Func<Vector3, Color> TwoTone(Color top, Color bottom) => n =>
        MathF.Abs(n.Y) < 0.09f ? Color.Parse("#FFFFFF") : n.Y > 0 ? top : bottom;

    /// <summary>One bright colour with a light, painted-on shine.</summary>
    private static Func<Vector3, Color> Glossy(Color color)
    {
        var shine = Vector3.Normalize(new Vector3(-0.4f, 0.7f, -0.6f));
        var light = Color.Lerp(color, Color.White, 0.55f);
        return n => Vector3.Dot(n, shine) > 0.9f ? light : color;
    }

    private static Vector3[] IcosahedronCorners()
    {
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        return v.Select(Vector3.Normalize).ToArray();
    }
}
