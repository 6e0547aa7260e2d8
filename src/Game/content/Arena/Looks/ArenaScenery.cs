using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;

namespace Morvane.Content.Arena.Looks;

/// <summary>
/// Dresses an arena's ground: a checker of two light greens across its collider's top (two-metre squares, so
/// rolling shows), a darker meadow beyond the walls to the horizon, and the sun with soft shadows when the scene
/// has none. Sits on the area's ground object next to its box collider.
/// </summary>
public sealed class ArenaScenery : Behaviour
{
    public const float TileSize = 2f;
    public const float MeadowSize = 600f;

    public Color lightTile = Color.Parse("#BDEB8E");
    public Color darkTile = Color.Parse("#A9DE78");
    public Color meadow = Color.Parse("#86C766");

    [NonSerialized] private static Texture? checker;
    [NonSerialized] private static (Color, Color) checkerColors;

    public MeshRenderer? Floor { get; private set; }
    public Light? Sun { get; private set; }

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
        Floor.Set(Mesh.Primitive(PrimitiveType.Plane), new Material("Arena floor", Color.White, Checker(lightTile, darkTile))
        {
            // One texture repeat holds two squares each way.
            TextureScale = new Vector2(size.X / (2 * TileSize), size.Z / (2 * TileSize)),
        });
        Floor.CastShadows = false;

        var around = new GameObject("Meadow");
        around.Transform.SetParent(Transform, false);
        around.Transform.LocalPosition = top - new Vector3(0, 0.05f, 0);
        around.Transform.LocalScale = new Vector3(MeadowSize, 1, MeadowSize);
        var meadowRenderer = around.AddComponent<MeshRenderer>();
        meadowRenderer.Set(Mesh.Primitive(PrimitiveType.Plane), new Material("Meadow", meadow));
        meadowRenderer.CastShadows = false;

        if (Light.Main is null)
        {
            var sun = new GameObject("Sun");
            sun.Transform.SetParent(Transform, false);
            sun.Transform.EulerAngles = new Vector3(55f, 35f, 0f);
            Sun = sun.AddComponent<Light>();
            Sun.Color = Color.Parse("#FFF4DE");
            Sun.Intensity = 0.7f;
            Sun.AmbientSky = Color.Parse("#9DB4CC");
            Sun.AmbientGround = Color.Parse("#7A7462");
            Sun.ShadowStrength = 0.7f;
        }
    }

    private static Texture Checker(Color a, Color b)
    {
        if (checker is null || checkerColors != (a, b))
        {
            // Big cells with mipmaps: sharp edges up close, no shimmer far away.
            checker = Texture.Checker("Arena floor", 128, 64, a, b);
            checkerColors = (a, b);
        }
        return checker;
    }
}
