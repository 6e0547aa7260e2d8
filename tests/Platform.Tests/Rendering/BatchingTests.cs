/*
 * Checks how mesh renderers are grouped into batches by mesh and material, and how a collection
 * pass fills those batches with visible, level-of-detail and shadow-casting instances. Tests build
 * their objects through the Renderer helper and read the results from the current render world.
 * Grouping reacts to property changes, while the instance lists are refilled by World.Collect, so
 * a test must collect before it reads them. Tints serve as name tags, because a packed instance no
 * longer refers to its renderer. Counts cover the whole world and rely on nothing being left over
 * from another test.
 */
using System.Numerics;
using Glumpa.Engine.Rendering;
using Platform.Tests;


namespace Glumpa.Engine.Tests.Rendering;

public class BatchingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the engine fixture is up before the meshes and
    /// materials below are made. xUnit creates a new instance of the class per test, which gives
    /// each test its own fixture.
    /// </summary>
    private readonly EngineFixture fixture = new();
    private readonly Mesh cube = Mesh.Primitive(PrimitiveType.Cube);
    private readonly Mesh sphere = Mesh.Primitive(PrimitiveType.Sphere);
    private readonly Material red = new("Red", Color.Red);
    private readonly Material blue = new("Blue", Color.Blue);

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Looked up again on each use, so no test holds on to a world captured before the fixture
    /// replaced it.
    /// </summary>
    private static RenderWorld World => RenderWorld.Current;

    /// <summary>
    /// The renderer joins its batch through Set. Without a tint the renderer keeps its own, which
    /// the collecting tests read back as white.
    /// </summary>
    private static MeshRenderer Renderer(Mesh mesh, Material material, Vector3 position = default, Color? tint = null)
    {
        var r = new GameObject("R").AddComponent<MeshRenderer>();
        r.Set(mesh, material);
        r.Transform.Position = position;
        if (tint is { } t) r.Tint = t;
        return r;
    }

    /// <summary>
    /// Four renderers share three distinct pairs: cube with red twice, cube with blue, sphere with
    /// red. No frame or Collect runs before the asserts, so grouping has to happen as the renderers
    /// are set up.
    /// </summary>
    [Fact]
    public void Renderers_are_grouped_by_mesh_and_material_and_tints_do_not_split_a_group()
    {
        Renderer(cube, red, tint: Color.Green);
        Renderer(cube, red, tint: Color.Yellow);
        Renderer(cube, blue);
        Renderer(sphere, red);
        Assert.Equal(4, World.RendererCount);
        Assert.Equal(3, World.BatchCount);
        Assert.Equal(2, World.Find(cube, red)!.RendererCount);
        Assert.Equal(1, World.Find(cube, blue)!.RendererCount);
        Assert.Equal(1, World.Find(sphere, red)!.RendererCount);
    }

    [Fact]
    public void Changing_the_mesh_or_material_moves_a_renderer_and_empty_groups_go()
    {
        var a = Renderer(cube, red);
        var b = Renderer(cube, red);
        a.Material = blue;
        Assert.Equal(1, World.Find(cube, red)!.RendererCount);
        Assert.Equal(1, World.Find(cube, blue)!.RendererCount);
        b.Mesh = sphere;
        Assert.Null(World.Find(cube, red));
        Assert.Equal(1, World.Find(sphere, red)!.RendererCount);
        // Without a mesh there is no key to group by. Since a was alone in the cube and blue
        // batch, that batch goes too, and b is the one renderer still counted.
        a.Mesh = null;
        Assert.Null(World.Find(cube, blue));
        Assert.Equal(1, World.RendererCount);
        Assert.Null(a.BatchKey);
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_renderers_leave_their_group_and_come_back_when_enabled()
    {
        var a = Renderer(cube, red);
        var b = Renderer(cube, red);
        var c = Renderer(cube, red);
        a.Enabled = false;
        b.GameObject.SetActive(false);
        Assert.Equal(1, World.Find(cube, red)!.RendererCount);
        EngineObject.Destroy(c.GameObject);
        // Destruction is checked after a frame has run, so the test does not promise that the
        // renderer leaves during the Destroy call itself.
        fixture.Frame();
        Assert.Null(World.Find(cube, red));
        // The batch no longer exists here, so coming back has to create it again. The destroyed c
        // stays out, hence two and not three.
        a.Enabled = true;
        b.GameObject.SetActive(true);
        Assert.Equal(2, World.Find(cube, red)!.RendererCount);
        Assert.Equal(2, World.RendererCount);
    }

    [Fact]
    public void A_renderer_without_a_material_draws_with_the_default_one()
    {
        var r = new GameObject("R").AddComponent<MeshRenderer>();
        r.Mesh = cube;
        Assert.Same(Material.Default, r.Material);
        Assert.Equal(1, World.Find(cube, Material.Default)!.RendererCount);
    }

    [Fact]
    public void Collecting_packs_what_the_camera_sees_nearest_first_and_the_shadow_casters_it_does_not()
    {
        // The projection depends on the screen's shape, so the size is set before the camera's
        // matrix is read.
        global::Glumpa.Engine.Rendering.Screen.Configure(1280, 720);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var far = Renderer(cube, red, new Vector3(0, 0, 30), Color.Yellow);
        var near = Renderer(cube, red, new Vector3(0, 0, 10), Color.Green);
        var behind = Renderer(cube, red, new Vector3(0, 0, -10), Color.Blue);
        var hidden = Renderer(cube, red, new Vector3(0, 0, 12));
        // This one stays in view and is drawn; it merely casts no shadow. Having no tint, it is
        // the white entry in the asserts below.
        hidden.CastShadows = false;
        var view = new Frustum(camera.WorldToClipMatrix);
        // A box around everything for the shadow pass.
        var everything = new Frustum(Matrix4x4.CreateScale(1, 1, -1) * Matrix4x4.CreateLookAt(new Vector3(0, 100, 0), Vector3.Zero, Vector3.UnitZ) * GlSpace.Orthographic(-50, 50, -50, 50, 1, 200));

        World.Collect(view, camera.Transform.Position, everything);

        var batch = World.Find(cube, red)!;
        var drawn = batch.Visible.ToArray().Select(p => GlSpace.UnpackInstance(p)).ToArray();
        // Distances from the camera at the origin are 10, 12 and 30, which gives green, white,
        // yellow. Blue sits at Z -10, behind the camera, and is missing.
        Assert.Equal(new[] { Color.Green, Color.White, Color.Yellow }, drawn.Select(d => d.Tint));
        // The packed matrix is the GL one: the world position with Z mirrored.
        Assert.Equal(new Vector3(0, 0, -10), drawn[0].GlModel.Translation);
        // Far, near and behind cast: a caster is tested against the shadow volume and not the
        // view, so an object behind the camera still counts.
        Assert.Equal(3, batch.CasterCount);
        Assert.Contains(batch.Casters.ToArray(), p => GlSpace.UnpackInstance(p).Tint == Color.Blue);
        Assert.DoesNotContain(batch.Casters.ToArray(), p => GlSpace.UnpackInstance(p).Tint == Color.White);

        // A null shadow volume means no shadow pass. The caster list empties, while the visible
        // list is rebuilt with the same three and not added to.
        World.Collect(view, camera.Transform.Position, null);
        Assert.Equal(0, batch.CasterCount);
        Assert.Equal(3, batch.VisibleCount);
        _ = (far, near, behind);
    }

    [Fact]
    public void Shadow_casters_of_different_meshes_with_one_stand_in_are_gathered_into_one_group_each_frame()
    {
        global::Glumpa.Engine.Rendering.Screen.Configure(1280, 720);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var blob = MeshBuilder.Sphere(0.5f, 3, 6);
        var skinA = MeshBuilder.Sphere(0.5f, 8, 12);
        var skinB = MeshBuilder.Sphere(0.5f, 9, 12);
        skinA.ShadowProxy = blob;
        skinB.ShadowProxy = blob;
        var glass = new Material("Glass", Color.White.WithAlpha(0.5f)) { Transparent = true };
        Renderer(skinA, red, new Vector3(0, 0, 10), Color.Green);
        Renderer(skinA, blue, new Vector3(1, 0, 10), Color.Yellow);
        var moving = Renderer(skinB, red, new Vector3(-1, 0, 10), Color.Blue);
        Renderer(cube, red, new Vector3(0, 2, 10));
        Renderer(skinB, glass, new Vector3(0, -2, 10));
        var view = new Frustum(camera.WorldToClipMatrix);
        // Z is mirrored first to reach GL space, then the view looks straight down from a height
        // of 100. The box spans 50 either way on X and Z, and heights from 99 down to -100.
        var everything = new Frustum(Matrix4x4.CreateScale(1, 1, -1) * Matrix4x4.CreateLookAt(new Vector3(0, 100, 0), Vector3.Zero, Vector3.UnitZ) * GlSpace.Orthographic(-50, 50, -50, 50, 1, 200));

        // The second pass guards against piling up: if groups were not cleared between frames, the
        // blob would hold six instances instead of three.
        for (var frame = 0; frame < 2; frame++)
        {
            World.Collect(view, camera.Transform.Position, everything);
            // ToDictionary throws on a repeated key, so this also proves that no mesh has two
            // groups.
            var groups = World.CasterGroups.ToDictionary(g => g.Mesh);
            // Three batches cast through the blob (the transparent one casts nothing), the cube through itself.
            Assert.Equal(2, groups.Count);
            Assert.Equal(3, groups[blob].Count);
            // Both sides are sorted alike because the order of casters within a group is not
            // promised.
            Assert.Equal(new[] { Color.Blue, Color.Green, Color.Yellow }.OrderBy(c => c.R).ThenBy(c => c.G),
                groups[blob].Instances.ToArray().Select(p => GlSpace.UnpackInstance(p).Tint).OrderBy(c => c.R).ThenBy(c => c.G));
            Assert.Equal(1, groups[cube].Count);
        }

        // What leaves the shadow volume leaves its group on the next frame.
        moving.Transform.Position = new Vector3(500, 0, 10);
        World.Collect(view, camera.Transform.Position, everything);
        // X 500 is far outside the box's half width of 50, so the blob goes from three instances
        // to two.
        Assert.Equal(2, World.CasterGroups.Single(g => g.Mesh == blob).Count);
        World.Collect(view, camera.Transform.Position, null);
        Assert.Empty(World.CasterGroups);
    }

    [Fact]
    public void Instances_small_on_the_screen_go_to_the_cheaper_forms_and_only_the_smallest_stop_casting()
    {
        global::Glumpa.Engine.Rendering.Screen.Configure(1280, 720);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var detailed = MeshBuilder.Sphere(0.5f, 12, 18);
        var coarse = MeshBuilder.Sphere(0.5f, 4, 6);
        // A unit sphere 10 away spans 0.5 × 1.732 / 10 ≈ 0.087 of a 60° view's height.
        detailed.Lods = [new MeshLod(0.1f, coarse), new MeshLod(0.03f, null)];
        // With size = 0.866 / distance, the four come to about 0.173, 0.087, 0.072 and 0.022.
        // Against the limits 0.1 and 0.03, green keeps the full mesh, yellow and blue take the
        // coarse one, and white falls to the level without a mesh.
        Renderer(detailed, red, new Vector3(0, 0, 5), Color.Green);
        Renderer(detailed, red, new Vector3(0, 0, 10), Color.Yellow);
        Renderer(detailed, red, new Vector3(0.5f, 0, 12), Color.Blue);
        Renderer(detailed, red, new Vector3(0, 0, 40), Color.White);
        var view = new Frustum(camera.WorldToClipMatrix);
        var everything = new Frustum(Matrix4x4.CreateScale(1, 1, -1) * Matrix4x4.CreateLookAt(new Vector3(0, 100, 0), Vector3.Zero, Vector3.UnitZ) * GlSpace.Orthographic(-50, 50, -50, 50, 1, 200));
        Color[] Tints(ReadOnlySpan<Matrix4x4> packed) => packed.ToArray().Select(p => GlSpace.UnpackInstance(p).Tint).ToArray();

        World.Collect(view, camera.Transform.Position, everything, camera.ScreenSizeScale);

        var batch = World.Find(detailed, red)!;
        Assert.Equal(new[] { Color.Green }, Tints(batch.Visible));
        Assert.Equal(2, batch.Lods.Count);
        Assert.Same(coarse, batch.Lods[0].Level.Mesh);
        Assert.Equal(new[] { Color.Yellow, Color.Blue }, Tints(batch.Lods[0].Instances));
        // A level with a null mesh keeps its place in the list but receives no instances; what
        // lands there is counted in CulledCount.
        Assert.Equal(0, batch.Lods[1].Count);
        Assert.Equal(1, batch.CulledCount);
        // Being culled from view does not stop an instance casting: with no caster size given, all
        // four cast.
        Assert.Equal(4, batch.CasterCount);

        // Things too small on the screen cast no shadow: here the one 40 away.
        World.Collect(view, camera.Transform.Position, everything, camera.ScreenSizeScale, casterScreenSize: 0.05f);
        // The limit of 0.05 lies between blue's 0.072 and white's 0.022, so white alone drops out.
        Assert.Equal(new[] { Color.Green, Color.Yellow, Color.Blue }.OrderBy(c => c.B).ThenBy(c => c.G), Tints(batch.Casters).OrderBy(c => c.B).ThenBy(c => c.G));

        // Without a scale, or once the levels are gone, every instance draws with the mesh itself.
        World.Collect(view, camera.Transform.Position, everything);
        Assert.Equal(4, batch.VisibleCount);
        Assert.Equal(0, batch.Lods[0].Count);
        // Levels are changed on a mesh already in use; the existing batch has to pick that up at
        // its next Collect, without the renderers being set again.
        detailed.Lods = [];
        World.Collect(view, camera.Transform.Position, everything, camera.ScreenSizeScale);
        Assert.Equal(4, batch.VisibleCount);
        Assert.Empty(batch.Lods);
        Assert.Equal(0, batch.CulledCount);
    }

    [Fact]
    public void Opaque_groups_draw_before_transparent_ones_and_big_things_after_small_ones()
    {
        global::Glumpa.Engine.Rendering.Screen.Configure(1280, 720);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var glass = new Material("Glass", Color.White.WithAlpha(0.5f)) { Transparent = true };
        var ground = Renderer(Mesh.Primitive(PrimitiveType.Plane), blue, new Vector3(0, -1, 20));
        ground.Transform.LocalScale = new Vector3(60, 1, 60);
        Renderer(cube, glass, new Vector3(0, 0, 10));
        Renderer(cube, red, new Vector3(0, 0, 10));
        World.Collect(new Frustum(camera.WorldToClipMatrix), camera.Transform.Position, null);
        // Objects were created as ground, glass, red, so the expected order cannot come from
        // creation. Each material is used once, which lets its name identify the batch.
        var order = World.Batches.Select(b => b.Key.Material.Name).ToArray();
        Assert.Equal(new[] { "Red", "Blue", "Glass" }, order);
    }

    [Fact]
    public void Bounds_grow_with_the_largest_scale_and_follow_the_object()
    {
        var r = Renderer(cube, red, new Vector3(3, 0, 0));
        r.Transform.LocalScale = new Vector3(1, 4, 2);
        var (center, radius) = r.WorldBounds;
        Assert.Equal(new Vector3(3, 0, 0), center);
        // A unit cube's corner is √0.75 ≈ 0.866 from its centre; times the largest scale, 4, that
        // is about 3.46. The stretched box itself reaches about 2.29, so the sphere is a loose but
        // covering bound.
        Assert.Equal(MathF.Sqrt(0.75f) * 4, radius, 4);
    }
}
