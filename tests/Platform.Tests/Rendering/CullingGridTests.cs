using System.Numerics;
using Glumpa.Engine.Rendering;
using Platform.Tests;

namespace Glumpa.Engine.Tests.Rendering;

/// <summary>
/// The render world files renderers in a grid of the ground and visits only the cells a frame's volumes meet:
/// what it gathers must be exactly what testing every renderer would give, as things move, change and leave.
/// </summary>
public sealed class CullingGridTests : IDisposable
{
    private readonly EngineFixture fixture = new();
    private readonly Mesh cube = Mesh.Primitive(PrimitiveType.Cube);
    private readonly Material red = new("Red", Color.Red);
    private readonly Camera camera;

    // A box around everything for the shadow pass, looking down from high above.
    private static readonly Frustum Everything = new(Matrix4x4.CreateScale(1, 1, -1) * Matrix4x4.CreateLookAt(new Vector3(0, 100, 0), Vector3.Zero, Vector3.UnitZ)
                                                     * GlSpace.Orthographic(-500, 500, -500, 500, 1, 400));

    public CullingGridTests()
    {
        global::Glumpa.Engine.Rendering.Screen.Configure(1280, 720);
        // At the origin looking along +Z, 60° high: at 20 ahead the right edge is 20 × tan 30° × 16/9 ≈ 20.53 across.
        camera = new GameObject("Camera").AddComponent<Camera>();
    }

    public void Dispose() => fixture.Dispose();

    private static RenderWorld World => RenderWorld.Current;
    private Frustum View => new(camera.WorldToClipMatrix);

    private MeshRenderer Renderer(Vector3 position, Color? tint = null, Transform? parent = null)
    {
        var go = new GameObject("R");
        if (parent is not null) go.Transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.Set(cube, red);
        r.Transform.Position = position;
        if (tint is { } t) r.Tint = t;
        return r;
    }

    private Vector3[] Drawn()
    {
        World.Collect(View, camera.Transform.Position, Everything);
        var batch = World.Find(cube, red);
        return batch is null ? [] : batch.Visible.ToArray().Select(p => GlSpace.UnpackInstance(p).GlModel.Translation * new Vector3(1, 1, -1)).ToArray();
    }

    // A unit cube's bounding sphere is 0.87 across its centre; the right edge's plane leans 44° off the view axis.
    [Theory]
    [InlineData(0f, 0f, 20f, true)] // straight ahead
    [InlineData(19f, 0f, 20f, true)] // inside, near the right edge
    [InlineData(21.2f, 0f, 20f, true)] // centre outside the edge, the sphere across it
    [InlineData(22.5f, 0f, 20f, false)] // wholly outside the edge
    [InlineData(60f, 0f, 20f, false)] // well to the right, in another cell
    [InlineData(0f, 0f, -10f, false)] // behind the camera
    [InlineData(0f, 0f, 999.5f, true)] // across the far plane
    [InlineData(0f, 0f, 1200f, false)] // beyond the far plane
    [InlineData(0f, 40f, 20f, false)] // above the view
    public void A_renderer_is_drawn_when_its_bounds_meet_the_view_whichever_cell_it_stands_in(float x, float y, float z, bool drawn)
    {
        Renderer(new Vector3(x, y, z));
        Assert.Equal(drawn ? 1 : 0, Drawn().Length);
    }

    [Fact]
    public void Things_bigger_than_a_cell_are_drawn_when_they_reach_into_the_view_from_far_away()
    {
        var ground = Renderer(new Vector3(0, -1, -400));
        ground.Transform.LocalScale = new Vector3(900, 1, 900);
        Assert.Single(Drawn());
        ground.Transform.Position = new Vector3(0, -1, -1000);
        Assert.Empty(Drawn());
    }

    [Fact]
    public void A_renderer_moved_between_cells_is_drawn_where_it_is_now_and_one_removed_is_not_drawn()
    {
        var a = Renderer(new Vector3(0, 0, 20));
        var parent = new GameObject("Parent");
        var child = Renderer(new Vector3(200, 0, 20), parent: parent.Transform);
        Assert.Equal(new[] { new Vector3(0, 0, 20) }, Drawn());

        // Out of sight into another cell, and its neighbour's parent carried into sight from far away.
        a.Transform.Position = new Vector3(80, 0, 20);
        parent.Transform.Position = new Vector3(-200, 0, 10);
        Assert.Equal(new[] { new Vector3(0, 0, 30) }, Drawn());

        // Back into sight within a frame, across several cells.
        a.Transform.Position = new Vector3(1, 0, 15);
        Assert.Equal(new[] { new Vector3(1, 0, 15), new Vector3(0, 0, 30) }, Drawn());

        // Disabled, destroyed, and a cell emptied and filled again.
        child.Enabled = false;
        Assert.Equal(new[] { new Vector3(1, 0, 15) }, Drawn());
        EngineObject.Destroy(a.GameObject);
        fixture.Frame();
        Assert.Empty(Drawn());
        child.Enabled = true;
        Assert.Equal(new[] { new Vector3(0, 0, 30) }, Drawn());
        var b = Renderer(new Vector3(1, 0, 15));
        Assert.Equal(new[] { new Vector3(1, 0, 15), new Vector3(0, 0, 30) }, Drawn());
        _ = b;
    }

    [Fact]
    public void A_renderer_deep_in_a_hierarchy_is_drawn_where_each_change_above_it_left_it()
    {
        var top = new GameObject("Top");
        var middle = new GameObject("Middle");
        middle.Transform.SetParent(top.Transform, false);
        var r = Renderer(new Vector3(0, 0, 20), parent: middle.Transform);
        Assert.Equal(new[] { new Vector3(0, 0, 20) }, Drawn());

        top.Transform.Position = new Vector3(2, 0, 0);
        Assert.Equal(new[] { new Vector3(2, 0, 20) }, Drawn());
        // Something else reads the middle's matrices before the top moves again; two moves between frames.
        _ = middle.Transform.Position;
        top.Transform.Position = new Vector3(3, 0, 0);
        top.Transform.Position = new Vector3(4, 0, 0);
        Assert.Equal(new[] { new Vector3(4, 0, 20) }, Drawn());
        // Moved out from under the hierarchy, and the old parent moving no longer carries it.
        r.Transform.SetParent(null, true);
        top.Transform.Position = new Vector3(-100, 0, 0);
        Assert.Equal(new[] { new Vector3(4, 0, 20) }, Drawn());
        r.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        r.Transform.Position = new Vector3(1, 0, 20);
        Assert.Equal(new[] { new Vector3(1, 0, 20) }, Drawn());
    }

    [Fact]
    public void A_renderer_destroyed_after_moving_is_not_kept_when_no_frame_is_gathered()
    {
        // Headless nothing gathers frames, so what moved waits for a collect that never comes.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        WeakReference MovedThenDestroyed()
        {
            var r = Renderer(new Vector3(0, 0, 20));
            Drawn();
            r.Transform.Position = new Vector3(1, 0, 20);
            EngineObject.Destroy(r.GameObject);
            return new WeakReference(r);
        }
        var gone = MovedThenDestroyed();
        fixture.Frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive, "the render world still holds a destroyed renderer");
    }

    [Fact]
    public void A_renderer_is_visible_when_the_last_gathered_frame_drew_it()
    {
        var ahead = Renderer(new Vector3(0, 0, 20));
        var aside = Renderer(new Vector3(60, 0, 20));
        Assert.False(ahead.IsVisible);
        Drawn();
        Assert.True(ahead.IsVisible);
        Assert.False(aside.IsVisible);

        // Moved out of sight it still counts as drawn until the next frame is gathered.
        ahead.Transform.Position = new Vector3(-60, 0, 20);
        aside.Transform.Position = new Vector3(1, 0, 20);
        Assert.True(ahead.IsVisible);
        Drawn();
        Assert.False(ahead.IsVisible);
        Assert.True(aside.IsVisible);

        // Disabled, or too small at its distance to be drawn at all.
        aside.Enabled = false;
        Assert.False(aside.IsVisible);
        aside.Enabled = true;
        var tiny = MeshBuilder.Box(Vector3.One);
        tiny.Lods = [new MeshLod(0.5f, null)];
        var far = new GameObject("Far").AddComponent<MeshRenderer>();
        far.Set(tiny, red);
        far.Transform.Position = new Vector3(0, 0, 200);
        World.Collect(View, camera.Transform.Position, Everything, screenScale: camera.ScreenSizeScale);
        Assert.True(aside.IsVisible);
        Assert.False(far.IsVisible);
        far.Transform.Position = new Vector3(0, 0, 2);
        World.Collect(View, camera.Transform.Position, Everything, screenScale: camera.ScreenSizeScale);
        Assert.True(far.IsVisible);
    }

    [Fact]
    public void A_new_tint_or_a_reshaped_mesh_of_a_still_renderer_shows_on_the_next_frame()
    {
        var r = Renderer(new Vector3(0, 0, 20), Color.Green);
        World.Collect(View, camera.Transform.Position, null);
        r.Tint = Color.Blue;
        World.Collect(View, camera.Transform.Position, null);
        Assert.Equal(Color.Blue, GlSpace.UnpackInstance(World.Find(cube, red)!.Visible[0]).Tint);

        // A mesh edited in place grows its bounds: the renderer beside the view now reaches into it.
        var box = MeshBuilder.Box(Vector3.One);
        var beside = new GameObject("Beside").AddComponent<MeshRenderer>();
        beside.Set(box, red);
        beside.Transform.Position = new Vector3(30, 0, 20);
        World.Collect(View, camera.Transform.Position, null);
        Assert.Equal(0, World.Find(box, red)!.VisibleCount);
        box.Set(box.Vertices.Select(v => v * 30f).ToArray(), box.Triangles);
        World.Collect(View, camera.Transform.Position, null);
        Assert.Equal(1, World.Find(box, red)!.VisibleCount);
    }

    [Theory]
    [InlineData(RenderWorld.DefaultCellSize)]
    [InlineData(1f)] // most things bigger than a cell
    [InlineData(250f)] // a few cells for the whole field
    public void Over_frames_of_moving_things_the_grid_gathers_what_testing_every_renderer_gathers(float cellSize)
    {
        fixture.Engine.Part(_ => new RenderWorld(cellSize));
        Assert.Equal(cellSize, World.Grid.CellSize);
        var random = new GameRandom(7);
        float Next(float range) => random.Range(-range, range);
        var renderers = Enumerable.Range(0, 400).Select(_ => Renderer(new Vector3(Next(150), Next(5), Next(150)))).ToList();
        foreach (var r in renderers.Take(40)) r.Transform.LocalScale = new Vector3(1 + Math.Abs(Next(30)));
        camera.Transform.Position = new Vector3(0, 25, -40);
        camera.Transform.LookAt(new Vector3(0, 0, 10));
        var sunBox = new Frustum(Matrix4x4.CreateScale(1, 1, -1) * Matrix4x4.CreateLookAt(new Vector3(10, 60, 0), new Vector3(0, 0, 10), Vector3.UnitZ)
                                 * GlSpace.Orthographic(-40, 40, -40, 40, 1, 120));
        static string Key(Matrix4x4 packed) => GlSpace.UnpackInstance(packed).GlModel.Translation.ToString();

        for (var frame = 0; frame < 30; frame++)
        {
            // Some things move a little, some jump across the arena, some leave and come back.
            foreach (var r in renderers.Where((_, i) => (i + frame) % 5 == 0)) r.Transform.Position += new Vector3(Next(3), 0, Next(3));
            foreach (var r in renderers.Where((_, i) => (i + frame) % 37 == 0)) r.Transform.Position = new Vector3(Next(150), Next(5), Next(150));
            for (var i = 0; i < renderers.Count; i++) renderers[i].Enabled = (i * 13 + frame) % 11 != 0;
            camera.Transform.Position += new Vector3(Next(4), 0, Next(4));

            var view = View;
            World.Collect(view, camera.Transform.Position, sunBox);
            var batch = World.Find(cube, red)!;
            var live = renderers.Where(r => r.Enabled).ToList();
            var seen = live.Where(r => view.Intersects(r.WorldBounds.Center, r.WorldBounds.Radius)).Select(r => GlSpace.PackInstance(r.Transform.LocalToWorldMatrix, r.Tint)).Select(Key).Order();
            var casting = live.Where(r => sunBox.Intersects(r.WorldBounds.Center, r.WorldBounds.Radius)).Select(r => GlSpace.PackInstance(r.Transform.LocalToWorldMatrix, r.Tint)).Select(Key).Order();
            Assert.Equal(seen, batch.Visible.ToArray().Select(Key).Order());
            Assert.Equal(casting, batch.Casters.ToArray().Select(Key).Order());
        }
    }

    [Fact]
    public void A_caster_outside_the_view_casts_only_when_its_shadow_can_fall_into_the_view()
    {
        // Looking straight down from 20 up: the view meets the ground within about 20.5 either side along X.
        camera.Transform.Position = new Vector3(0, 20, 0);
        camera.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        var floor = new GameObject("Floor").AddComponent<MeshRenderer>();
        floor.Set(Mesh.Primitive(PrimitiveType.Plane), new Material("Floor", Color.White));
        floor.Transform.LocalScale = new Vector3(200, 1, 200);
        floor.CastShadows = false;
        // The light travels along +X and down at 45°: a shadow lands as far along X as its caster is high.
        var light = Vector3.Normalize(new Vector3(1, -1, 0));
        var cases = new (Vector3 Position, bool Casts)[]
        {
            (new Vector3(0, 1, 0), true), // in the view
            (new Vector3(-30, 10, 0), true), // beside the view; its shadow reaches x = −20, inside
            (new Vector3(-40, 10, 0), false), // its shadow ends at x = −30, outside
            (new Vector3(-45, 30, 0), true), // tall enough to throw its shadow in from afar
            (new Vector3(30, 10, 0), false), // on the side the light leaves by
            (new Vector3(0, 10, 40), false), // ahead of the view, the light crosses it sideways
        };
        var tints = cases.Select((_, i) => new Color(i / 10f, 0, 0)).ToArray();
        for (var i = 0; i < cases.Length; i++) Renderer(cases[i].Position, tints[i]);
        Color[] Casters() => World.Find(cube, red)!.Casters.ToArray().Select(p => GlSpace.UnpackInstance(p).Tint).OrderBy(c => c.R).ToArray();

        World.Collect(View, camera.Transform.Position, Everything, lightDirection: light, shadowReach: 0.5f);
        Assert.Equal(tints.Where((_, i) => cases[i].Casts), Casters());

        // Without the light's direction every caster in the sun's box casts, as before.
        World.Collect(View, camera.Transform.Position, Everything);
        Assert.Equal(tints, Casters());
    }

    [Fact]
    public void Frustum_box_tests_tell_outside_across_and_inside()
    {
        var view = View;
        // Boxes ahead of the camera at 20: wholly inside, across the right edge, wholly outside.
        Assert.True(view.Contains(new Vector3(-1, -1, 19), new Vector3(1, 1, 21)));
        Assert.True(view.Intersects(new Vector3(19, -1, 19), new Vector3(23, 1, 21)));
        Assert.False(view.Contains(new Vector3(19, -1, 19), new Vector3(23, 1, 21)));
        Assert.False(view.Intersects(new Vector3(23, -1, 19), new Vector3(25, 1, 21)));
        Assert.False(view.Intersects(new Vector3(-1, -1, -5), new Vector3(1, 1, -3)));
        // A sphere swept from behind the camera to ahead of it meets the view; one swept beside it does not.
        Assert.True(view.IntersectsSegment(new Vector3(0, 0, -10), new Vector3(0, 0, 10), 0.5f));
        Assert.False(view.IntersectsSegment(new Vector3(40, 0, 5), new Vector3(40, 0, 30), 0.5f));
    }
}
