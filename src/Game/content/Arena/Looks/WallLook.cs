using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;

namespace Morvane.Content.Arena.Looks;

/// <summary>
/// Shows an arena wall as a clipped hedge with a white picket fence on its inner side (local +Z). The wall is one
/// unit long stretched along X by its creator, so the look is built for the stretched length when the wall starts
/// and hung under a child that undoes the stretch (posts keep their spacing on every wall).
/// </summary>
public sealed class WallLook : Behaviour
{
    public float height = 1.3f;
    public float thickness = PropTemplates.WallThickness;

    private static readonly Dictionary<int, Mesh> meshes = new();
    private static readonly Material material = PropLooks.Material;

    public MeshRenderer? Renderer { get; private set; }

    protected override void Start()
    {
        var length = MathF.Abs(Transform.LocalScale.X);
        if (length < 0.01f) return;
        var look = new GameObject("Look");
        look.Transform.SetParent(Transform, false);
        look.Transform.LocalScale = new Vector3(1f / length, 1f, 1f);
        Renderer = look.AddComponent<MeshRenderer>();
        Renderer.Set(MeshFor(length, height, thickness), material);
    }

    public static Mesh MeshFor(float length, float height, float thickness)
    {
        var key = (int)MathF.Round(length * 10f);
        lock (meshes)
        {
            if (meshes.TryGetValue(key, out var mesh)) return mesh;
            mesh = Build(key / 10f, height, thickness);
            meshes[key] = mesh;
            return mesh;
        }
    }

    private static Mesh Build(float length, float height, float thickness)
    {
        var b = new LookBuilder();
        var hedge = Color.Parse("#4FA84A");
        var hedgeTop = Color.Parse("#67BF5C");
        var inner = thickness / 2;
        var hedgeDepth = thickness - 0.6f;
        var hedgeCenter = -inner + hedgeDepth / 2;
        b.Box(new Vector3(0, height / 2, hedgeCenter), new Vector3(length, height, hedgeDepth), hedge);
        b.Box(new Vector3(0, height + 0.08f, hedgeCenter), new Vector3(length - 0.1f, 0.16f, hedgeDepth - 0.2f), hedgeTop);
        // The fence: posts every two metres, two rails. Posts are the only repeated part: keep them plain boxes.
        var white = Color.Parse("#FFFFFF");
        var fenceZ = inner - 0.2f;
        var postHeight = height * 0.85f;
        var posts = Math.Max(2, (int)MathF.Round(length / 2f) + 1);
        for (var i = 0; i < posts; i++)
        {
            var x = -length / 2 + length * i / (posts - 1);
            b.Box(new Vector3(x, postHeight / 2, fenceZ), new Vector3(0.16f, postHeight, 0.12f), white);
        }
        b.Box(new Vector3(0, postHeight * 0.35f, fenceZ + 0.08f), new Vector3(length, 0.1f, 0.05f), white);
        b.Box(new Vector3(0, postHeight * 0.75f, fenceZ + 0.08f), new Vector3(length, 0.1f, 0.05f), white);
        var mesh = b.Build($"Hedge {length:F1}");
        mesh.ShadowProxy = new LookBuilder().Box(new Vector3(0, height / 2, 0), new Vector3(length, height, thickness), white).Build("Hedge (shadow)");
        return mesh;
    }
}
