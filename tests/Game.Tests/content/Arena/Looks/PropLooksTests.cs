/*
 * Checks that the drawn models of props and animals agree with the shapes they collide with, and
 * that prop colours are repeatable yet varied. The catalogue is split into still and walking
 * kinds, and each name becomes its own test case. Bounds measures a model in its root's space,
 * where the collision shape is centred on zero, so its corners can be compared directly with half
 * the shape's size. The colour tests check the picking function first and then a prop placed in a
 * stepped world.
 */
using System.Numerics;
using Game.Tests.Arena;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;
using Morvane.Content.Arena;
using Morvane.Content.Arena.Looks;

namespace Game.Tests.Content.Arena.Looks;

public sealed class PropLooksTests : IDisposable
{
    private readonly ArenaWorld world = new();

    public void Dispose() => world.Dispose();

    public static TheoryData<string> StillKinds() => new(PropCatalog.All.Where(k => !k.Walking).Select(k => k.Name));

    public static TheoryData<string> WalkingKinds() => new(PropCatalog.All.Where(k => k.Walking).Select(k => k.Name));

    /// <summary>Bounds of every renderer under <paramref name="root"/>, in the root's space.</summary>
    private static (Vector3 Min, Vector3 Max, int Renderers) Bounds(GameObject root)
    {
        // The limits start inverted so that the first vertex sets both. With no renderers they
        // stay inverted and the count is 0, which is why callers check the count before the
        // bounds.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var toRoot);
        var renderers = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        foreach (var r in renderers)
        {
            // Row vectors apply the left matrix first: the vertex goes to world space, then into
            // the root's space. This keeps the root's own position and scale out of the result.
            var m = r.Transform.LocalToWorldMatrix * toRoot;
            foreach (var v in r.Mesh!.Vertices)
            {
                var p = Vector3.Transform(v, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max, renderers.Length);
    }

    /// <summary>
    /// A sphere's Size.X is its radius, so 0.5 gives an extent of 1 on each axis, while other
    /// shapes already store full sizes.
    /// </summary>
    private static Vector3 Extent(PropKind kind) => kind.Shape == PropShape.Sphere ? new Vector3(kind.Size.X * 2) : kind.Size;

    [Theory]
    [MemberData(nameof(StillKinds))]
    public void A_prop_looks_as_big_as_it_collides(string name)
    {
        var kind = PropCatalog.Get(name);
        var prop = Resources.Load<GameObject>(kind.Path)!;
        var (min, max, renderers) = Bounds(prop);
        Assert.True(renderers > 0, $"{name} draws nothing");
        var half = Extent(kind) / 2;
        for (var axis = 0; axis < 3; axis++)
        {
            // Within the shape (a few per cent for wheels and window glass standing proud), and filling most of it.
            var limit = half[axis] * 1.04f + 0.005f;
            // For a half size of 1, the model may reach 1.045 to either side.
            Assert.True(-min[axis] <= limit && max[axis] <= limit, $"{name} pokes out of its shape on axis {axis}: {min} .. {max}, shape ±{half}");
            // The same half size of 1 needs a span of at least 1.5 out of 2.
            Assert.True(max[axis] - min[axis] >= 2 * half[axis] * 0.75f, $"{name} fills too little of its shape on axis {axis}: {min} .. {max}, shape ±{half}");
        }
        // Standing on its base: nothing hangs in the air above the ground the shape rests on.
        Assert.True(min.Y <= -half.Y * 0.9f, $"{name} floats: its lowest point is {min.Y}, its shape's bottom {-half.Y}");
    }

    [Theory]
    [MemberData(nameof(WalkingKinds))]
    public void Every_walking_model_keeps_its_feet_on_the_ground_inside_its_walker(string name)
    {
        var kind = PropCatalog.Get(name);
        var walker = Resources.Load<GameObject>(kind.Path)!;
        // A walker holds several models to choose from, and each has to fit the one shared shape.
        var models = walker.GetComponent<Morvane.Glumpa.Level.Obstacles.WalkingObstacleSetuper>()!.models;
        Assert.NotEmpty(models);
        var half = kind.Size / 2;
        foreach (var model in models)
        {
            var (min, max, renderers) = Bounds(model);
            Assert.True(renderers >= 3, $"{model.Name} has no legs to walk on");
            // The feet may miss the shape's bottom by 0.02 either way, so the model neither floats
            // nor sinks.
            Assert.InRange(min.Y, -half.Y - 0.02f, -half.Y + 0.02f);
            for (var axis = 0; axis < 3; axis++)
                Assert.True(-min[axis] <= half[axis] * 1.1f && max[axis] <= half[axis] * 1.1f, $"{model.Name} is bigger than its walker on axis {axis}: {min} .. {max}, shape ±{half}");
            Assert.NotNull(model.GetComponent<WalkCycle>());
        }
    }

    [Fact]
    public void A_props_colour_follows_where_it_stands_and_the_seed_and_varies_between_neighbours()
    {
        var here = new Vector3(3.25f, 0.3f, -7.5f);
        // The same place, seed and number of colours must give the same index again.
        Assert.Equal(PropPaint.Pick(here, 7, 5), PropPaint.Pick(here, 7, 5));
        var picks = new HashSet<int>();
        // Forty spots 1.3 apart have to reach all five indices, so a row of neighbours cannot end
        // up in one colour.
        for (var i = 0; i < 40; i++) picks.Add(PropPaint.Pick(here + new Vector3(i * 1.3f, 0, 0), 7, 5));
        Assert.Equal(5, picks.Count);
        var seeds = Enumerable.Range(0, 40).Select(seed => PropPaint.Pick(here, seed, 5)).Distinct().Count();
        Assert.True(seeds > 1, "the seed does not change the colours");
    }

    [Fact]
    public void A_placed_prop_is_painted_one_of_its_kinds_colours_and_its_trim_keeps_its_own()
    {
        var kind = PropCatalog.Get("Car");
        var prop = EngineObject.Instantiate(Resources.Load<GameObject>(kind.Path)!);
        // The place is set before the step because the colour depends on it.
        prop.Transform.Position = new Vector3(4, kind.HalfHeight, 9);
        world.Step();
        var renderers = prop.GetComponentsInChildren<MeshRenderer>();
        var body = renderers.Single(r => r.Name == "Look");
        var trim = renderers.Single(r => r.Name == "Trim");
        // Which paint it gets depends on the place, so any of the kind's paints will do.
        Assert.Contains(body.Tint, PropLooks.For(kind).Paints);
        Assert.Equal(Color.White, trim.Tint);
        Assert.False(trim.CastShadows);
        Assert.NotNull(body.Mesh!.ShadowProxy);
    }
}
