/*
 * Checks what an arena area adds to the scene: a floor fitted to the ground's collider, a sun when
 * the scene has no light of its own, and hedges that follow their wall's length. Each test places
 * its objects in an arena world and steps it before looking at the results. Sizes are measured by
 * taking mesh vertices through the local-to-world matrix, so scale and position count as they do
 * when drawn.
 */
using System.Numerics;
using Game.Tests.Arena;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;
using Morvane.Content.Arena;
using Morvane.Content.Arena.Looks;

namespace Game.Tests.Content.Arena.Looks;

public sealed class ArenaSceneryTests : IDisposable
{
    private readonly ArenaWorld world = new();

    public void Dispose() => world.Dispose();

    private ArenaScenery Ground(Vector3 size)
    {
        var ground = new GameObject("Ground");
        // A collider 2 high centred at -1 has its top at 0, the height the floor is expected at.
        ground.Transform.Position = new Vector3(0, -1, 0);
        // The collider gets its size before the scenery is added, so the size is there whenever
        // the scenery reads it.
        ground.AddComponent<BoxCollider>().Size = size;
        return ground.AddComponent<ArenaScenery>();
    }

    [Fact]
    public void The_floor_covers_the_grounds_top_in_two_metre_squares_and_one_sun_lights_the_scene()
    {
        var scenery = Ground(new Vector3(80, 2, 60));
        world.Step();
        var floor = scenery.Floor!;
        Assert.Equal(0f, floor.Transform.Position.Y, 4);
        var m = floor.Transform.LocalToWorldMatrix;
        var corners = floor.Mesh!.Vertices.Select(v => Vector3.Transform(v, m)).ToArray();
        // A ground of 80 by 60 centred on the origin reaches 40 and 30 to each side.
        Assert.Equal((-40f, 40f), (corners.Min(c => c.X), corners.Max(c => c.X)));
        Assert.Equal((-30f, 30f), (corners.Min(c => c.Z), corners.Max(c => c.Z)));
        Assert.Same(Shader.LitChecker, floor.Material.Shader);
        // One texture repeat covers two metres, so 80 by 60 gives 40 by 30 repeats.
        Assert.Equal(new Vector2(40, 30), floor.Material.TextureScale);
        Assert.False(floor.CastShadows);
        Assert.Same(scenery.Sun, Light.Main);

        // The next level's area, placed while the last one is still there, lights the scene once that one goes.
        var next = Ground(new Vector3(40, 2, 40));
        world.Step();
        Assert.NotNull(next.Sun);
        EngineObject.Destroy(scenery.GameObject);
        world.Step();
        Assert.Same(next.Sun, Light.Main);
    }

    [Fact]
    public void A_light_of_the_scenes_own_is_kept_and_the_area_adds_no_sun()
    {
        // The light is made before the ground, so the scenery finds it in place.
        var own = new GameObject("Scene light").AddComponent<Light>();
        var scenery = Ground(new Vector3(40, 2, 40));
        world.Step();
        Assert.Null(scenery.Sun);
        Assert.Same(own, Light.Main);
    }

    [Theory]
    [InlineData(22f)]
    [InlineData(88f)]
    public void A_wall_shows_a_hedge_as_long_as_the_wall_with_posts_at_their_own_size(float length)
    {
        var wall = EngineObject.Instantiate(Resources.Load<GameObject>("Arena/Wall")!);
        // Only X is stretched, which would widen the posts too if the look did not undo it.
        wall.Transform.LocalScale = new Vector3(length, 1, 1);
        world.Step();
        var look = wall.GetComponent<WallLook>()!.Renderer!;
        var m = look.Transform.LocalToWorldMatrix;
        var xs = look.Mesh!.Vertices.Select(v => Vector3.Transform(v, m).X).ToArray();
        // The end posts' caps may stand a little past the ends.
        Assert.InRange(xs.Max() - xs.Min(), length - 0.01f, length + 0.3f);
        // Undone stretch: the look's own scale times the wall's is one.
        Assert.Equal(1f, look.Transform.LossyScale.X, 4);
        var ys = look.Mesh.Vertices.Select(v => Vector3.Transform(v, m).Y).ToArray();
        Assert.InRange(ys.Min(), -0.01f, 0.01f);
        Assert.InRange(ys.Max(), 1f, PropTemplates.WallHeight);
    }
}
