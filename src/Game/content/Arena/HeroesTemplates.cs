using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Animation;
using Glumpa.Engine.Rendering;
using Morvane.Glumpa.Views;

namespace Morvane.Content.Arena;

/// <summary>
/// The hero figures that push the balls: small toy people facing +Z with their feet at the origin, about one unit
/// tall. Each part is its own object named after the bone the animations move:
/// <code>
/// Hero_{id}      animator (idle, run, dances)
///   LegL, LegR   hips
///   Body         waist
///     ArmL, ArmR shoulders
///     Head       neck; the hat is part of the head
/// </code>
/// </summary>
public static class HeroesTemplates
{
    public const float HipHeight = 0.32f;

    /// <summary>How a hero looks: clothes, skin and hat.</summary>
    public sealed record Look(string Id, Color Shirt, Color Pants, Color Skin, Color Shoes, Hat Hat, Color HatColor, Color HatTrim);

    public enum Hat
    {
        Cap,
        Party,
        TopHat,
        Viking,
        Beanie,
        Chef,
    }

    private static readonly Color Skin = Color.Parse("#FFD3A8");
    private static readonly Color SkinDark = Color.Parse("#C98B5E");
    private static readonly Color Ink = Color.Parse("#2B2340");

    public static readonly IReadOnlyList<Look> Looks =
    [
        new("default", Color.Parse("#FF4F5E"), Color.Parse("#2F4BA8"), Skin, Color.Parse("#FFFFFF"), Hat.Cap, Color.Parse("#FFD23F"), Color.Parse("#FF8C1A")),
        new("party", Color.Parse("#9B6BFF"), Color.Parse("#FF7EC7"), Skin, Color.Parse("#3A2E5C"), Hat.Party, Color.Parse("#3EE0B0"), Color.Parse("#FFFFFF")),
        new("gentleman", Color.Parse("#34D399"), Color.Parse("#3A3F58"), SkinDark, Color.Parse("#2B2340"), Hat.TopHat, Color.Parse("#2B2340"), Color.Parse("#FF4F5E")),
        new("viking", Color.Parse("#FF9F1C"), Color.Parse("#7A4E2D"), Skin, Color.Parse("#4A3222"), Hat.Viking, Color.Parse("#B8C2CC"), Color.Parse("#FFF4D6")),
        new("beanie", Color.Parse("#28C2F0"), Color.Parse("#6C4BD8"), SkinDark, Color.Parse("#FFFFFF"), Hat.Beanie, Color.Parse("#FF5E5B"), Color.Parse("#FFFFFF")),
        new("chef", Color.Parse("#FFFFFF"), Color.Parse("#5B6272"), Skin, Color.Parse("#2B2340"), Hat.Chef, Color.Parse("#FFFFFF"), Color.Parse("#FFD23F")),
    ];

    [Template("Heroes/Hero_default")] public static GameObject Default() => Build(Looks[0]);
    [Template("Heroes/Hero_party")] public static GameObject Party() => Build(Looks[1]);
    [Template("Heroes/Hero_gentleman")] public static GameObject Gentleman() => Build(Looks[2]);
    [Template("Heroes/Hero_viking")] public static GameObject Viking() => Build(Looks[3]);
    [Template("Heroes/Hero_beanie")] public static GameObject Beanie() => Build(Looks[4]);
    [Template("Heroes/Hero_chef")] public static GameObject Chef() => Build(Looks[5]);

    /// <summary>White and lit: the parts carry their colours in their vertices, so every hero shares one material.</summary>
    public static readonly Material Toy = new("Toy", Color.White);

    private static readonly Dictionary<(string, string), Mesh> meshes = new();

    public static GameObject Build(Look look)
    {
        var root = GameObject.CreateDetached("Hero_" + look.Id);
        var animator = root.AddComponent<Animator>();
        animator.Controller = AnimatorControllers.Get(AnimatorControllers.Character);
        root.AddComponent<ModelAnimator>().animator = animator;

        Part(root, CharacterAnimations.LegLeft, new Vector3(-0.09f, HipHeight, 0f), MeshFor(look, "leg", Leg));
        Part(root, CharacterAnimations.LegRight, new Vector3(0.09f, HipHeight, 0f), MeshFor(look, "leg", Leg));
        var body = Part(root, CharacterAnimations.Body, new Vector3(0f, 0.3f, 0f), MeshFor(look, "body", Body));
        Part(body, CharacterAnimations.ArmLeft, new Vector3(-0.2f, 0.33f, 0f), MeshFor(look, "arm", Arm));
        Part(body, CharacterAnimations.ArmRight, new Vector3(0.2f, 0.33f, 0f), MeshFor(look, "arm", Arm));
        Part(body, CharacterAnimations.Head, new Vector3(0f, 0.4f, 0f), MeshFor(look, "head", Head));
        return root;
    }

    private static GameObject Part(GameObject parent, string bone, Vector3 joint, Mesh mesh)
    {
        var go = GameObject.CreateDetached(bone);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = joint;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Set(mesh, Toy);
        return go;
    }

    /// <summary>
    /// How much of the view's height a figure spans where its parts turn coarse: about 30 pixels at 720 lines.
    /// The player's own figure, filmed from behind, stays above it; bots farther off go below.
    /// </summary>
    public const float CoarseFigureScreenSize = 0.042f;

    /// <summary>A figure's height with its hat, against which a part's share of the screen is measured.</summary>
    private const float FigureHeight = 1.1f;

    /// <summary>
    /// Builds every hero's part meshes now (they are plain data, kept for the templates to share), so a worker can
    /// make them while the main thread installs the modules; the templates then find them built.
    /// </summary>
    public static void PrepareMeshes()
    {
        foreach (var look in Looks)
        {
            MeshFor(look, "leg", Leg);
            MeshFor(look, "body", Body);
            MeshFor(look, "arm", Arm);
            MeshFor(look, "head", Head);
        }
    }

    private static Mesh MeshFor(Look look, string part, Action<PartBuilder, Look> build)
    {
        lock (meshes)
        {
            if (meshes.TryGetValue((look.Id, part), out var mesh)) return mesh;
            mesh = BuildPart(look, part, build, coarse: false);
            mesh.ShadowProxy = Blob(mesh.BoundsMin, mesh.BoundsMax);
            // A part spans 2r / height of what its figure spans.
            var switchAt = CoarseFigureScreenSize * 2f * mesh.BoundingRadius / FigureHeight;
            mesh.Lods = [new MeshLod(switchAt, BuildPart(look, part, build, coarse: true))];
            meshes[(look.Id, part)] = mesh;
            return mesh;
        }
    }

    private static Mesh BuildPart(Look look, string part, Action<PartBuilder, Look> build, bool coarse)
    {
        var b = new PartBuilder(new MeshBuilder(), coarse);
        build(b, look);
        return b.Mesh.Build($"Hero_{look.Id}_{part}" + (coarse ? " (coarse)" : ""));
    }

    /// <summary>Builds one part, in full or coarse: far figures drop the bumps nobody sees and use fewer facets.</summary>
    private sealed record PartBuilder(MeshBuilder Mesh, bool Coarse);

    private static readonly Dictionary<(Vector3, Vector3), Mesh> blobs = new();

    /// <summary>
    /// A soft blob is all the shadow shows of a part: a coarse ellipsoid filling its bounds, one per shape of bounds,
    /// so the same part of every hero casts through one mesh and the shadow pass draws them together.
    /// </summary>
    private static Mesh Blob(Vector3 min, Vector3 max)
    {
        lock (blobs)
        {
            if (blobs.TryGetValue((min, max), out var blob)) return blob;
            var size = Vector3.Max(max - min, new Vector3(1e-3f));
            blob = new MeshBuilder()
                .Append(Mesh.Primitive(PrimitiveType.Sphere).ShadowProxy!, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation((min + max) / 2))
                .Build("Hero part (shadow)");
            blobs[(min, max)] = blob;
            return blob;
        }
    }

    // The figures stand a few dozen pixels tall, and software GL transforms every vertex of them on one thread:
    // the parts are built from coarse shapes, the small ones (eyes, ears, hands, knobs) coarser still.
    private static readonly Dictionary<(PrimitiveType, bool Small, bool Coarse), Mesh> shapes = new();

    private static Mesh Shape(PrimitiveType type, Vector3 scale, bool coarse)
    {
        var small = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) < 0.15f;
        lock (shapes)
        {
            if (shapes.TryGetValue((type, small, coarse), out var mesh)) return mesh;
            mesh = (type, coarse) switch
            {
                (PrimitiveType.Sphere, false) => small ? MeshBuilder.Sphere(0.5f, 5, 8) : MeshBuilder.Sphere(0.5f, 7, 12),
                (PrimitiveType.Sphere, true) => small ? MeshBuilder.Sphere(0.5f, 3, 4) : MeshBuilder.Sphere(0.5f, 4, 8),
                (PrimitiveType.Capsule, false) => MeshBuilder.Capsule(0.5f, 2f, 10, 2),
                (PrimitiveType.Capsule, true) => MeshBuilder.Capsule(0.5f, 2f, 6, 1),
                (PrimitiveType.Cylinder, _) => MeshBuilder.Cylinder(0.5f, 1f, coarse ? 7 : 12),
                (PrimitiveType.Cone, _) => MeshBuilder.Cone(0.5f, 1f, small || coarse ? 6 : 10),
                (PrimitiveType.Torus, _) => coarse ? MeshBuilder.Torus(0.375f, 0.125f, 8, 3) : MeshBuilder.Torus(0.375f, 0.125f, 14, 5),
                _ => Mesh.Primitive(type),
            };
            shapes[(type, small, coarse)] = mesh;
            return mesh;
        }
    }

    private static void Add(PartBuilder b, PrimitiveType type, Vector3 position, Vector3 scale, Color color) =>
        Add(b, type, position, Quaternion.Identity, scale, color);

    private static void Add(PartBuilder b, PrimitiveType type, Vector3 position, Quaternion rotation, Vector3 scale, Color color) =>
        b.Mesh.Append(Shape(type, scale, b.Coarse), Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    /// <summary>A bump only the full figure has (nose, ears, knobs).</summary>
    private static void Detail(PartBuilder b, PrimitiveType type, Vector3 position, Vector3 scale, Color color)
    {
        if (!b.Coarse) Add(b, type, position, scale, color);
    }

    // Each part is built in its joint's space: limbs hang down from it, the body and head rise above it.

    private static void Leg(PartBuilder b, Look look)
    {
        Add(b, PrimitiveType.Capsule, new Vector3(0, -0.15f, 0), new Vector3(0.15f, 0.16f, 0.15f), look.Pants);
        Add(b, PrimitiveType.Sphere, new Vector3(0, -0.29f, 0.035f), new Vector3(0.14f, 0.09f, 0.2f), look.Shoes);
    }

    private static void Body(PartBuilder b, Look look)
    {
        Add(b, PrimitiveType.Sphere, new Vector3(0, 0.05f, 0), new Vector3(0.34f, 0.22f, 0.27f), look.Pants);
        Add(b, PrimitiveType.Sphere, new Vector3(0, 0.21f, 0), new Vector3(0.38f, 0.4f, 0.3f), look.Shirt);
        // A round badge on the back, seen from the camera behind.
        Add(b, PrimitiveType.Cylinder, new Vector3(0, 0.23f, -0.145f), MathUtil.FromEuler(90, 0, 0), new Vector3(0.12f, 0.02f, 0.12f), look.HatColor);
    }

    private static void Arm(PartBuilder b, Look look)
    {
        Add(b, PrimitiveType.Capsule, new Vector3(0, -0.12f, 0), new Vector3(0.11f, 0.14f, 0.11f), look.Shirt);
        Add(b, PrimitiveType.Sphere, new Vector3(0, -0.26f, 0), new Vector3(0.1f, 0.1f, 0.1f), look.Skin);
    }

    private static void Head(PartBuilder b, Look look)
    {
        Add(b, PrimitiveType.Sphere, new Vector3(0, 0.15f, 0), new Vector3(0.32f, 0.3f, 0.3f), look.Skin);
        Add(b, PrimitiveType.Sphere, new Vector3(-0.065f, 0.17f, 0.135f), new Vector3(0.045f, 0.06f, 0.03f), Ink);
        Add(b, PrimitiveType.Sphere, new Vector3(0.065f, 0.17f, 0.135f), new Vector3(0.045f, 0.06f, 0.03f), Ink);
        Detail(b, PrimitiveType.Sphere, new Vector3(0, 0.12f, 0.15f), new Vector3(0.05f, 0.045f, 0.04f), look.Skin * new Color(0.95f, 0.8f, 0.75f));
        Detail(b, PrimitiveType.Sphere, new Vector3(-0.165f, 0.14f, 0f), new Vector3(0.05f, 0.07f, 0.05f), look.Skin);
        Detail(b, PrimitiveType.Sphere, new Vector3(0.165f, 0.14f, 0f), new Vector3(0.05f, 0.07f, 0.05f), look.Skin);
        var top = 0.27f;
        switch (look.Hat)
        {
            case Hat.Cap:
                Add(b, PrimitiveType.Sphere, new Vector3(0, top - 0.02f, 0), new Vector3(0.34f, 0.2f, 0.33f), look.HatColor);
                Add(b, PrimitiveType.Cylinder, new Vector3(0, top - 0.05f, 0.15f), new Vector3(0.26f, 0.02f, 0.2f), look.HatTrim);
                Detail(b, PrimitiveType.Sphere, new Vector3(0, top + 0.08f, 0), new Vector3(0.05f, 0.04f, 0.05f), look.HatTrim);
                break;
            case Hat.Party:
                Add(b, PrimitiveType.Cone, new Vector3(0, top + 0.1f, 0), new Vector3(0.2f, 0.3f, 0.2f), look.HatColor);
                Add(b, PrimitiveType.Torus, new Vector3(0, top - 0.01f, 0), new Vector3(0.27f, 0.2f, 0.27f), look.HatTrim);
                Add(b, PrimitiveType.Sphere, new Vector3(0, top + 0.26f, 0), new Vector3(0.08f, 0.08f, 0.08f), look.HatTrim);
                break;
            case Hat.TopHat:
                Add(b, PrimitiveType.Cylinder, new Vector3(0, top - 0.01f, 0), new Vector3(0.38f, 0.02f, 0.38f), look.HatColor);
                Add(b, PrimitiveType.Cylinder, new Vector3(0, top + 0.11f, 0), new Vector3(0.24f, 0.24f, 0.24f), look.HatColor);
                Add(b, PrimitiveType.Cylinder, new Vector3(0, top + 0.03f, 0), new Vector3(0.245f, 0.05f, 0.245f), look.HatTrim);
                break;
            case Hat.Viking:
                Add(b, PrimitiveType.Sphere, new Vector3(0, top - 0.03f, 0), new Vector3(0.35f, 0.24f, 0.34f), look.HatColor);
                Add(b, PrimitiveType.Cone, new Vector3(-0.2f, top + 0.06f, 0), MathUtil.FromEuler(0, 0, 40), new Vector3(0.08f, 0.2f, 0.08f), look.HatTrim);
                Add(b, PrimitiveType.Cone, new Vector3(0.2f, top + 0.06f, 0), MathUtil.FromEuler(0, 0, -40), new Vector3(0.08f, 0.2f, 0.08f), look.HatTrim);
                break;
            case Hat.Beanie:
                Add(b, PrimitiveType.Sphere, new Vector3(0, top - 0.01f, 0), new Vector3(0.34f, 0.26f, 0.33f), look.HatColor);
                Add(b, PrimitiveType.Torus, new Vector3(0, top - 0.07f, 0), new Vector3(0.36f, 0.3f, 0.35f), look.HatTrim);
                Add(b, PrimitiveType.Sphere, new Vector3(0, top + 0.14f, 0), new Vector3(0.1f, 0.1f, 0.1f), look.HatTrim);
                break;
            case Hat.Chef:
                Add(b, PrimitiveType.Cylinder, new Vector3(0, top + 0.02f, 0), new Vector3(0.3f, 0.1f, 0.3f), look.HatColor);
                Add(b, PrimitiveType.Sphere, new Vector3(0, top + 0.14f, 0), new Vector3(0.38f, 0.22f, 0.38f), look.HatColor);
                Add(b, PrimitiveType.Cylinder, new Vector3(0, top - 0.02f, 0), new Vector3(0.305f, 0.03f, 0.305f), look.HatTrim);
                break;
        }
    }

    // --- the crown shown over the winner ---

    private static Mesh? crownMesh;

    /// <summary>A gold crown about 0.35 across, its base at the origin.</summary>
    public static Mesh CrownMesh()
    {
        lock (meshes)
        {
            if (crownMesh is not null) return crownMesh;
            var gold = Color.Parse("#FFC93C");
            var b = new MeshBuilder();
            b.Append(PrimitiveType.Cylinder, new Vector3(0, 0.05f, 0), new Vector3(0.34f, 0.1f, 0.34f), gold);
            b.Append(PrimitiveType.Torus, new Vector3(0, 0.01f, 0), new Vector3(0.46f, 0.3f, 0.46f), Color.Parse("#F29E1B"));
            Color[] gems = [Color.Parse("#FF4F5E"), Color.Parse("#28C2F0"), Color.Parse("#3EE0B0"), Color.Parse("#9B6BFF"), Color.Parse("#FF7EC7")];
            for (var i = 0; i < 5; i++)
            {
                var a = i * MathF.Tau / 5f;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                b.Append(PrimitiveType.Cone, dir * 0.14f + new Vector3(0, 0.17f, 0), new Vector3(0.1f, 0.16f, 0.1f), gold);
                b.Append(PrimitiveType.Sphere, dir * 0.145f + new Vector3(0, 0.26f, 0), new Vector3(0.05f, 0.05f, 0.05f), gold);
                b.Append(PrimitiveType.Sphere, dir * 0.17f + new Vector3(0, 0.05f, 0), new Vector3(0.06f, 0.06f, 0.03f) + new Vector3(0, 0, 0.0f), gems[i]);
            }
            crownMesh = b.Build("Crown");
            return crownMesh;
        }
    }
}
