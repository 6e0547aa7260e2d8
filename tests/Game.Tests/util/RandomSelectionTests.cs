/*
 * Checks weighted drawing, picking with exclusions, shuffling and random points on a navigation
 * mesh. The weighted maps draw from the engine's random source, created with a fixed seed, so
 * their results repeat from run to run. Exact rules are tested with chosen draws or a single
 * possible result, while the statistical test uses a wide band.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Navigation;
using Microsoft.Extensions.Time.Testing;
using Morvane.Tools;

namespace Game.Tests.Util;

public sealed class RandomSelectionTests : IDisposable
{
    private readonly Engine engine = Engine.Create(new FakeTimeProvider(), new ResourceStore(null), 7, headless: true);

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData(0, "a")]
    [InlineData(1, "b")]
    [InlineData(2, "b")]
    [InlineData(3, "b")]
    [InlineData(4, null)]
    public void Each_item_owns_the_range_of_its_weight(int draw, string? expected)
    {
        // Weights are laid end to end as half-open ranges: "a" owns 0 up to 1 and "b" owns 1 up to
        // 4. Draw 3 therefore still gives "b", while draw 4 equals Ceil, lies in no range and
        // gives null.
        var map = new WeightedMap<string>(engine.Random);
        map.Add("a", 1);
        map.Add("b", 3);
        Assert.Equal([(0, 1), (1, 4)], map.Ranges);
        Assert.Equal(4, map.Ceil);
        Assert.Equal(expected, map.ItemAt(draw));
    }

    [Fact]
    public void Draws_follow_the_weights_and_weightless_items_never_come()
    {
        var map = new WeightedMap<string>(engine.Random);
        map.Add("rare", 1);
        map.Add("never", 0);
        map.Add("common", 9);
        var counts = Enumerable.Range(0, 5000).Select(_ => map.Get()).GroupBy(x => x).ToDictionary(g => g.Key!, g => g.Count());
        Assert.False(counts.ContainsKey("never"));
        // A weight of 1 out of 10 should come about 500 times in 5000 draws, with a standard
        // deviation near 21, so the band leaves ample room.
        Assert.InRange(counts["rare"], 350, 650);
    }

    [Fact]
    public void Removing_takes_the_later_of_two_equal_pairs_and_filtering_keeps_order_and_weights()
    {
        var map = new WeightedMap<string>(engine.Random);
        map.Add("x", 2);
        map.Add("y");
        map.Add("x", 5);
        // Only the pair added last, ("x", 5), goes; the earlier ("x", 2) keeps its place. "y" was
        // added without a weight and counts as 1.
        map.Remove("x");
        Assert.Equal([("x", 2), ("y", 1)], map.GetTuples());
        Assert.Equal("WeightedMap :tuples=[(x, 2), (y, 1)]", map.ToString());

        var filtered = map.Where(i => i == "y");
        Assert.Equal([("y", 1)], filtered.GetTuples());
        Assert.Equal("y", filtered.Get());
    }

    [Fact]
    public void An_empty_map_draws_nothing_even_after_a_clear_that_keeps_the_old_ceiling()
    {
        var map = new WeightedMap<string>(engine.Random);
        Assert.Null(map.Get());
        map.Add("a", 3);
        map.Clear();
        // Clear empties the ranges but leaves Ceil at 3, so a draw must come back as null for want
        // of a matching range, not because the ceiling is zero.
        Assert.Equal(3, map.Ceil);
        Assert.Empty(map.Ranges);
        Assert.Null(map.Get());
    }

    [Fact]
    public void The_picker_skips_excluded_items_until_reset()
    {
        var map = new WeightedMap<int>(engine.Random);
        for (var i = 0; i < 4; i++) map.Add(i);
        var picker = new RandomPicker<int>(map);
        picker.Exclude(0);
        picker.Exclude(1);
        picker.Exclude(2);
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(3, picker.Get()));
        picker.Reset();
        // With four equal weights, the chance of 100 draws all missing 0 is 0.75 to the power of
        // 100, practically nil.
        Assert.Contains(0, Enumerable.Range(0, 100).Select(_ => picker.Get()));
    }

    [Fact]
    public void Shuffling_returns_a_new_permutation_and_leaves_the_input()
    {
        int[] one = [42];
        var copy = Extensions.Shuffle(one);
        Assert.Equal([42], copy);
        var input = Enumerable.Range(0, 20).ToArray();
        var shuffled = Extensions.Shuffle(input);
        Assert.Equal(Enumerable.Range(0, 20), input);
        Assert.Equal(input.Order(), shuffled.Order());
        // A correct shuffle may return the input order, but for twenty items that is one chance in
        // 20!.
        Assert.NotEqual(input, shuffled);
    }

    [Fact]
    public void Points_on_the_navigation_mesh_stay_on_it()
    {
        // The mesh functions work on the static NavMesh.Active, so it must be set before
        // CalculateMesh, and CalculateMesh runs before points are drawn.
        NavMesh.Active = new NavMeshBuilder()
            .AddFloor(NavMeshFloor.Rectangle(Vector2.Zero, new Vector2(20, 10), 0f))
            .AddObstacle(NavMeshObstacle.Rectangle(Vector2.Zero, new Vector2(4, 4)))
            .Build();
        NavMeshExtensions.CalculateMesh();
        var mesh = NavMesh.Active;
        for (var i = 0; i < 500; i++)
        {
            var p = NavMeshExtensions.GetRandomPointOnNavMesh();
            Assert.True(mesh.IsWalkable(p, 0.01f), p.ToString());
        }

        // Off the mesh, the nearest walkable point within reach; out of reach, the point itself.
        Assert.Equal(new Vector3(3f, 0, 0), NavMeshExtensions.PointOnMap(new Vector3(1.5f, 0, 0), 5f), new Vector3Comparer(0.6f));
        Assert.Equal(new Vector3(50, 0, 50), NavMeshExtensions.PointOnMap(new Vector3(50, 0, 50), 5f));

        var near = NavMeshExtensions.RandomPointOnMap(new Vector3(8, 0, 3), 3f);
        Assert.True(Vector3.Distance(near, new Vector3(8, 0, 3)) <= 3f + 1e-4f);
    }

    /// <summary>
    /// Treats vectors within the tolerance as equal. Such equality is not transitive, so a constant
    /// is the only hash that agrees with it for all values.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
