using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;

namespace Morvane.Content.Arena.Looks;

/// <summary>
/// Dresses an arena's ground: a checker of two light greens across its collider's top (two-metre squares, so
/// rolling shows), a darker meadow beyond the walls to the horizon, and the sun with soft shadows unless the
/// scene has a light of its own. Sits on the area's ground object next to its box collider. The meadow is drawn unlit in its sunlit
/// colour: nothing casts onto it, and it can fill half the screen.
/// </summary>
public sealed class ArenaScenery : Behaviour
{
    public const float TileSize = 2f;
    public const float MeadowSize = 600f;

    /// <summary>The lighter squares; the others are <see cref="Shader.CheckerDarkness"/> of it.</summary>
    public Color tile = Color.Parse("#B8E68A");
    public Color meadow = Color.Parse("#6DB356");

    private static readonly HashSet<Light> suns = new();

    public MeshRenderer? Floor { get; private set; }
    public Light? Sun { get; private set; }

    protected override void OnDestroy()
    {
        if (Sun is not null) lock (suns) suns.Remove(Sun);
    }

    protected override void Start()
    {
        var box = GetComponent<BoxCollider>();
        var size = box?.Size ?? new Vector3(60, 2, 60);
        var top = (box?.Center ?? Vector3.Zero) + new Vector3(0, size.Y / 2, 0);

        var floor = new GameObject("Floor");
        floor.Transform.SetParent(Transform, false);
        floor.Transform.LocalPosition = top;
        floor.Transform.LocalScale = new Vector3(size.X, 1, size.Z);
        Floor = floor.AddComponent<MeshRenderer>();
        Floor.Set(Mesh.Primitive(PrimitiveType.Plane), new Material("Arena floor", tile, shader: Shader.LitChecker)
        {
            TextureScale = new Vector2(size.X / TileSize, size.Z / TileSize),
        });
        Floor.CastShadows = false;

        var around = new GameObject("Meadow");
        around.Transform.SetParent(Transform, false);
        around.Transform.LocalPosition = top - new Vector3(0, 0.05f, 0);
        around.Transform.LocalScale = new Vector3(MeadowSize, 1, MeadowSize);
        var meadowRenderer = around.AddComponent<MeshRenderer>();
        meadowRenderer.Set(Mesh.Primitive(PrimitiveType.Plane), new Material("Meadow", meadow, shader: Shader.Unlit));
        meadowRenderer.CastShadows = false;

        // Each area brings its sun, so the next level's area is lit even while the last one is still being torn
        // down; a light the scene itself provides wins over all of them.
        bool ours;
        lock (suns) ours = Light.Main is { } main && suns.Contains(main);
        if (Light.Main is null || ours)
        {
            var sun = new GameObject("Sun");
            sun.Transform.SetParent(Transform, false);
            sun.Transform.EulerAngles = new Vector3(55f, 35f, 0f);
            Sun = sun.AddComponent<Light>();
            // Sun and sky add up to about white on the floor (light squares do not burn out) and leave shadows
            // at about 60 % of it: a clear toy contrast.
            Sun.Color = Color.Parse("#FFF4DE");
            Sun.Intensity = 0.62f;
            Sun.AmbientSky = Color.Parse("#8FA3BD");
            Sun.AmbientGround = Color.Parse("#7D7565");
            Sun.ShadowStrength = 0.85f;
            // Soft enough at this size with filtered comparisons, and a quarter of the texels to draw.
            Sun.ShadowResolution = 1024;
            lock (suns) suns.Add(Sun);
        }
    }
}
