/*
 * Checks the navigation mesh: building it from floors and obstacles, finding the nearest walkable
 * point, testing and drawing points, and gathering shapes from a scene. Expected areas and
 * distances are worked out by hand from simple rectangles, with obstacles grown by the agent's
 * radius and floors left at full size. Footprints are 2D, and their second coordinate is the
 * world's z. The tests of pure geometry need no engine, while those that use the scene, the seeded
 * random points or `NavMesh.Active` run inside a `PhysicsHarness`.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Navigation;
using Glumpa.Engine.PhysicsTests;

namespace Glumpa.Engine.NavigationTests;

public class NavMeshTests
{
    /// <summary>A 20 × 20 floor at y = 0 with a 2 × 2 block at the origin and a 2 × 2 block turned 45° at (6, 6).</summary>
    private static NavMesh Arena(float agentRadius = 0.5f) => new NavMeshBuilder { AgentRadius = agentRadius }
        .AddFloor(NavMeshFloor.Rectangle(Vector2.Zero, new Vector2(20, 20), 0f))
        .AddObstacle(NavMeshObstacle.Rectangle(Vector2.Zero, new Vector2(2, 2)))
        .AddObstacle(NavMeshObstacle.Rectangle(new Vector2(6, 6), new Vector2(2, 2), 45f))
        .Build();

    /// <summary>
    /// With a radius of 0.5 the block at the origin reaches 1.5 from its centre. The point (0.2, 0,
    /// 1) is therefore 0.5 inside its edge: found within 2, missed within 0.3. The floor keeps its
    /// full size, so (15, 0, 0) goes to x = 10 at distance 5, and (12, 0, 12) goes to the corner,
    /// √(2² + 2²) = √8 away. Height counts as well: a point 2 above the floor is 2 away. The last
    /// value is not checked where no hit is expected.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3?, float> Samples => new()
    {
        // point, max distance, expected position (null: no hit), expected distance
        { new Vector3(5, 0, -5), 1f, new Vector3(5, 0, -5), 0f },
        { new Vector3(5, 2, -5), 3f, new Vector3(5, 0, -5), 2f },
        { new Vector3(0.2f, 0, 1f), 2f, new Vector3(0.2f, 0, 1.5f), 0.5f },
        { new Vector3(-1.4f, 0, 0.3f), 2f, new Vector3(-1.5f, 0, 0.3f), 0.1f },
        { new Vector3(15, 0, 0), 3f, null, 0f },
        { new Vector3(15, 0, 0), 6f, new Vector3(10, 0, 0), 5f },
        { new Vector3(12, 0, 12), 3f, new Vector3(10, 0, 10), MathF.Sqrt(8) },
        { new Vector3(0.2f, 0, 1f), 0.3f, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void SamplePosition_returns_the_nearest_walkable_point_within_the_distance(Vector3 point, float maxDistance, Vector3? expected, float distance)
    {
        var mesh = Arena();
        var found = mesh.SamplePosition(point, maxDistance, out var hit);

        Assert.Equal(expected.HasValue, found);
        Assert.Equal(found, hit.Hit);
        if (!expected.HasValue) return;
        Assert.True(Vector3.Distance(expected.Value, hit.Position) < 1e-3f, $"expected {expected}, got {hit.Position}");
        Assert.Equal(distance, hit.Distance, 3);
    }

    [Fact]
    public void A_point_inside_a_grown_obstacle_moves_to_its_nearest_edge()
    {
        var mesh = Arena();

        Assert.True(mesh.SamplePosition(Vector3.Zero, 5f, out var hit));
        Assert.Equal(1.5f, hit.Distance, 3);
        // The centre is equally far from all four sides, so any of them is a right answer. The
        // larger of |x| and |z| is 1.5 on each, whichever is chosen.
        Assert.Equal(1.5f, MathF.Max(MathF.Abs(hit.Position.X), MathF.Abs(hit.Position.Z)), 3);

        // The turned block grown by 0.5 is a diamond whose sides are 1.5 from its centre.
        Assert.True(mesh.SamplePosition(new Vector3(6, 0, 6), 5f, out hit));
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.False(mesh.IsWalkable(new Vector3(6, 0, 6)));
        // The hit lies on the edge itself, where rounding could decide either way, so the test
        // steps 0.01 outwards before asking.
        Assert.True(mesh.IsWalkable(hit.Position + Vector3.Normalize(hit.Position - new Vector3(6, 0, 6)) * 0.01f));
    }

    [Theory]
    [InlineData(5f, 0f, -5f, true)]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(1.4f, 0f, 0f, false)]
    [InlineData(1.6f, 0f, 0f, true)]
    [InlineData(6f, 0f, 7.9f, false)]
    [InlineData(6f, 0f, 8.3f, true)]
    [InlineData(10.5f, 0f, 0f, false)]
    [InlineData(-9.9f, 0f, 9.9f, true)]
    public void IsWalkable_follows_the_floor_minus_the_grown_obstacles(float x, float y, float z, bool walkable)
    {
        // The turned block has its centre at z = 6 and its corner 1.5 × √2 = 2.12 further on, at
        // 8.12. So 7.9 is blocked and 8.3 is free. At x = 10.5 the point is off the floor, which
        // ends at 10.
        Assert.Equal(walkable, Arena().IsWalkable(new Vector3(x, y, z)));
    }

    [Fact]
    public void The_triangles_cover_exactly_the_free_area_and_face_up()
    {
        var mesh = Arena();

        // Each 2 × 2 block grows to 3 × 3 and takes away 9. The grown corners stay square: rounded
        // ones would remove less and fail this check.
        Assert.Equal(400f - 9f - 9f, mesh.Area, 2);
        var triangulation = mesh.CalculateTriangulation();
        Assert.Equal(mesh.TriangleCount * 3, triangulation.Indices.Length);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = mesh.Corners(t);
            // The cross product points up only if the corners are listed in the right order, so
            // this fixes the winding of the triangles.
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0, $"triangle {t} faces down");
        }
        // Writing to the returned array must leave the mesh unchanged, so the triangulation has to
        // be a copy.
        triangulation.Vertices[0] = new Vector3(999);
        Assert.NotEqual(new Vector3(999), mesh.Vertices[0]);
        Assert.Equal(0f, Arena(agentRadius: 0f).Area - (400f - 4f - 4f), 2);
    }

    [Fact]
    public void Overlapping_floors_and_obstacles_are_merged()
    {
        var mesh = new NavMeshBuilder { AgentRadius = 0f }
            .AddFloor(NavMeshFloor.Rectangle(new Vector2(5, 5), new Vector2(10, 10), 0f))
            .AddFloor(NavMeshFloor.Rectangle(new Vector2(12, 5), new Vector2(10, 10), 0f))
            // Across the seam of the floors, and two blocks that overlap each other.
            .AddObstacle(NavMeshObstacle.Rectangle(new Vector2(9, 5), new Vector2(2, 2)))
            .AddObstacle(NavMeshObstacle.Rectangle(new Vector2(3, 3), new Vector2(2, 2)))
            .AddObstacle(NavMeshObstacle.Rectangle(new Vector2(4, 4), new Vector2(2, 2)))
            .Build();

        // Floors: 10 × 10 and 10 × 10 overlapping by 3 × 10; blocks: 4, and 4 + 4 − 1.
        Assert.Equal(170f - 4f - 7f, mesh.Area, 2);
        // Lies on the right edge of the first floor and inside the second, so the seam must leave
        // no gap.
        Assert.True(mesh.IsWalkable(new Vector3(10, 0, 9)));
        Assert.False(mesh.IsWalkable(new Vector3(9.5f, 0, 5.5f)));
        Assert.False(mesh.IsWalkable(new Vector3(3.5f, 0, 3.5f)));
        Assert.True(mesh.SamplePosition(new Vector3(21, 0, 5), 4.5f, out var hit));
        // The merged floors end at x = 17, which is 4 from x = 21. A search distance of 4.5 finds
        // that edge and 3.9 does not.
        Assert.Equal(new Vector3(17, 0, 5), hit.Position);
        Assert.Equal(4f, hit.Distance, 4);
        Assert.False(mesh.SamplePosition(new Vector3(21, 0, 5), 3.9f, out _));
    }

    [Fact]
    public void Floors_at_different_heights_are_separate_and_obstacles_block_only_what_they_reach()
    {
        var mesh = new NavMeshBuilder { AgentRadius = 0f, AgentHeight = 2f }
            .AddFloor(NavMeshFloor.Rectangle(new Vector2(0, 0), new Vector2(10, 10), 0f))
            .AddFloor(NavMeshFloor.Rectangle(new Vector2(20, 0), new Vector2(10, 10), 3f))
            // A low block on the ground; a beam too high to matter; a crate standing on the platform.
            .AddObstacle(NavMeshObstacle.Rectangle(new Vector2(0, 0), new Vector2(2, 2), 0f, -0.5f, 1f))
            .AddObstacle(NavMeshObstacle.Rectangle(new Vector2(3, 0), new Vector2(2, 2), 0f, 5f, 6f))
            .AddObstacle(NavMeshObstacle.Rectangle(new Vector2(20, 0), new Vector2(2, 2), 0f, 3f, 4f))
            .Build();

        // The last two arguments of the obstacles are their bottom and top. An agent 2 high on the
        // ground fills 0 to 2: the block from -0.5 to 1 is in its way, the beam from 5 to 6 is
        // not. On the platform the agent fills 3 to 5, so the crate from 3 to 4 blocks it.
        Assert.False(mesh.IsWalkable(new Vector3(0, 0, 0)));
        Assert.True(mesh.IsWalkable(new Vector3(3, 0, 0)));
        Assert.False(mesh.IsWalkable(new Vector3(20, 3, 0)));
        Assert.True(mesh.SamplePosition(new Vector3(18, 2.5f, 0), 1f, out var hit));
        Assert.Equal(new Vector3(18, 3, 0), hit.Position);
        // The second argument is the height difference allowed: 3.2 is 0.2 from the platform at 3
        // and passes, while 0 is 3 below it and fails.
        Assert.True(mesh.IsWalkable(new Vector3(18, 3.2f, 0), 0.5f));
        Assert.False(mesh.IsWalkable(new Vector3(18, 0f, 0), 0.5f));
    }

    [Fact]
    public void Random_points_lie_on_the_mesh_spread_by_area_and_repeat_with_the_seed()
    {
        // The seed goes only to the harness, so equal lists for equal seeds show that
        // `RandomPoint()` without an argument draws from the random source of the running engine.
        // The harness must exist before the points are drawn.
        List<Vector3> Draw(int seed)
        {
            using var h = new PhysicsHarness(seed);
            var mesh = new NavMeshBuilder()
                .AddFloor(NavMeshFloor.Rectangle(new Vector2(0.5f, 5), new Vector2(1, 10), 0f))
                .AddFloor(NavMeshFloor.Rectangle(new Vector2(10, 5), new Vector2(9, 10), 0f))
                .Build();
            var points = Enumerable.Range(0, 3000).Select(_ => mesh.RandomPoint()).ToList();
            Assert.All(points, p => Assert.True(mesh.IsWalkable(p, 1e-3f), $"{p} is off the mesh"));
            return points;
        }

        var first = Draw(3);
        Assert.Equal(first, Draw(3));
        Assert.NotEqual(first, Draw(4));
        var share = first.Count(p => p.X < 1f) / (float)first.Count;
        // The floors cover 1 × 10 and 9 × 10, so a tenth of the points should fall on the narrow
        // one, which ends at x = 1. Choosing triangles without regard to area would miss this
        // range if both floors had equally many.
        Assert.InRange(share, 0.08f, 0.12f);
    }

    [Fact]
    public void Floors_and_static_obstacles_are_gathered_from_a_scene_by_layer()
    {
        using var h = new PhysicsHarness();
        var area = new GameObject("Area");
        // The parent stays at the origin without rotation or scale, so the local positions given
        // here are also world positions.
        GameObject Child(string name, int layer, Vector3 position)
        {
            var go = new GameObject(name) { Layer = layer };
            go.Transform.SetParent(area.Transform, false);
            go.Transform.LocalPosition = position;
            return go;
        }
        var ground = Child("Ground", Layers.Ground, new Vector3(0, -0.5f, 0));
        // Scale 2 times size 10 gives a floor of 20 × 20. The box is 1 high with its centre at
        // -0.5, so its top, which becomes the height of the floor, is at 0.
        ground.Transform.LocalScale = new Vector3(2, 1, 2);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var rock = Child("Rock", Layers.Obstacle, new Vector3(4, 1, 4));
        rock.Transform.Rotation = MathUtil.FromEuler(0, 30, 0);
        rock.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        Child("Pillar", Layers.Obstacle, new Vector3(-5, 1, -5)).AddComponent<SphereCollider>().Radius = 1f;
        // This and the next three objects must each be left out for one reason alone: a rigidbody,
        // another layer, a trigger, an inactive object. Only the rock and the pillar remain, hence
        // two obstacles.
        var crate = Child("Crate", Layers.Obstacle, new Vector3(-5, 0.5f, 5));
        crate.AddComponent<Rigidbody>();
        crate.AddComponent<BoxCollider>();
        Child("Decor", Layers.Default, new Vector3(5, 0.5f, -5)).AddComponent<BoxCollider>();
        Child("Zone", Layers.Obstacle, new Vector3(0, 0.5f, 0)).AddComponent<BoxCollider>().IsTrigger = true;
        var hidden = Child("Hidden", Layers.Obstacle, new Vector3(0, 0.5f, 5));
        hidden.AddComponent<BoxCollider>();
        hidden.SetActive(false);

        var builder = NavMeshBuilder.FromScene(area, agentRadius: 0.25f);
        var mesh = builder.Build();

        Assert.Single(builder.Floors);
        Assert.Equal(0f, builder.Floors[0].Height, 4);
        Assert.Equal(2, builder.Obstacles.Count);
        // The rock grown by 0.25 is 2.5 × 2.5; the pillar is an octagon whose sides are 1.25 from its centre.
        Assert.Equal(400f - 6.25f - 8f * MathF.Tan(MathF.PI / 8f) * 1.25f * 1.25f, mesh.Area, 2);
        Assert.False(mesh.IsWalkable(new Vector3(4, 0, 4)));
        Assert.False(mesh.IsWalkable(new Vector3(4 + 1.2f, 0, 4)), "the turned rock's corner reaches further than its side");
        Assert.False(mesh.IsWalkable(new Vector3(-5, 0, -5)));
        Assert.True(mesh.IsWalkable(new Vector3(-5, 0, 5)), "bodies are not holes");
        Assert.True(mesh.IsWalkable(new Vector3(5, 0, -5)), "other layers are not holes");
        Assert.True(mesh.IsWalkable(new Vector3(0, 0, 0)), "triggers are not holes");
        Assert.True(mesh.IsWalkable(new Vector3(0, 0, 5)), "inactive objects are not holes");
        Assert.True(mesh.IsWalkable(new Vector3(9.9f, 0, -9.9f)));
    }

    [Fact]
    public void Bad_input_is_refused_with_a_message_that_names_it()
    {
        // Two points, or three on one line, enclose no area and must be refused in the
        // constructor, before a build can start.
        var flat = Assert.Throws<ArgumentException>(() => new NavMeshFloor([new Vector2(0, 0), new Vector2(1, 0)], 0f));
        Assert.Contains("floor footprint", flat.Message);
        var line = Assert.Throws<ArgumentException>(() => new NavMeshObstacle([new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 2)]));
        Assert.Contains("obstacle footprint", line.Message);
        Assert.Throws<ArgumentException>(() => new NavMeshFloor([new Vector2(0, 0), new Vector2(float.NaN, 0), new Vector2(0, 1)], 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => NavMeshFloor.Rectangle(Vector2.Zero, new Vector2(0, 4), 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new NavMeshBuilder { AgentRadius = -1 });
        // The bottom at 2 lies above the top at 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => NavMeshObstacle.Rectangle(Vector2.Zero, Vector2.One, 0f, 2f, 1f));

        // Building without floors is allowed. The queries then answer false, but `RandomPoint` has
        // no point to return and must throw. It gets its own `GameRandom`, as this test starts no
        // engine to supply one.
        var empty = new NavMeshBuilder().Build();
        Assert.Equal(0, empty.TriangleCount);
        Assert.False(empty.SamplePosition(Vector3.Zero, 100f, out var hit));
        Assert.False(hit.Hit);
        Assert.False(empty.IsWalkable(Vector3.Zero));
        Assert.Contains("empty", Assert.Throws<InvalidOperationException>(() => empty.RandomPoint(new GameRandom(1))).Message);
    }

    [Fact]
    public void The_active_mesh_belongs_to_the_engine_that_set_it()
    {
        using (new PhysicsHarness())
        {
            // Left set on purpose when the harness is disposed: the next engine must start with
            // null and not inherit the mesh.
            NavMesh.Active = Arena();
            Assert.NotNull(NavMesh.Active);
        }
        using (new PhysicsHarness())
        {
            Assert.Null(NavMesh.Active);
        }
    }

    [Fact]
    public void Building_twice_gives_the_same_triangles()
    {
        var a = Arena().CalculateTriangulation();
        var b = Arena().CalculateTriangulation();
        // Compares the elements in order, so the same triangles listed in another order would fail
        // too.
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.Equal(a.Indices, b.Indices);
    }
}
