/*
 * Tests a uniform grid of points by comparing its answers with a plain scan over a dictionary. The
 * nested Pair applies each change to both and compares disc, box and nearest queries, while Plain
 * supplies the distance scoring for the nearest search. Fixed cases cover borders, corners and
 * points outside the rectangle, and a seeded random run mixes moves and removals. Results must
 * match in content and in order, with ids ascending.
 */
using System.Numerics;
using Morvane.Glumpa.Level;

namespace Game.Tests.Arena;

/// <summary>The bots' grid answers every query shape exactly as a scan of all its points would.</summary>
public sealed class SpatialGridTests
{
    // Cells of 4 over (-20, -20) to (20, 20): borders at -20, -16, … 20.
    private static SpatialGrid Grid() => new(new Vector2(-20f), new Vector2(20f), 4f);

    /// <summary>Points that sit where rounding and edges bite: on cell borders and corners, on the rectangle's edge, outside it.</summary>
    private static readonly Vector2[] awkward =
    [
        new(0f, 0f), new(4f, 0f), new(-4f, -4f), new(3.9999998f, 4.0000005f), new(-20f, -20f), new(20f, 20f), new(20f, -20f),
        new(-20.0001f, 5f), new(25f, 0f), new(-300f, 300f), new(8f, 12f), new(12f, 8f), new(1e-7f, -1e-7f), new(19.999998f, 0f),
        new(5f, 0f), new(0f, -5f), new(3f, 4f), new(-3f, -4f),
    ];

    /// <summary>A grid and the plain list it must agree with, changed the same way.</summary>
    private sealed class Pair
    {
        public readonly SpatialGrid Grid = SpatialGridTests.Grid();
        public readonly Dictionary<int, Vector2> Points = new();

        /// <summary>
        /// Setting an id that is already present moves it: the dictionary overwrites its entry, and
        /// the grid must likewise drop the old position.
        /// </summary>
        public void Set(int id, Vector2 p)
        {
            Grid.Set(id, p);
            Points[id] = p;
        }

        public void Remove(int id)
        {
            Grid.Remove(id);
            Points.Remove(id);
        }

        /// <summary>
        /// Runs the three query shapes round one centre and compares each with the scan. The same
        /// list is handed to both range queries without being cleared here, so a query has to
        /// replace its contents and not append to them.
        /// </summary>
        public void AgreeOn(Vector2 centre, float radius)
        {
            var found = new List<int>();
            Grid.QueryDisc(centre, radius, found);
            // The rim belongs to the disc, hence <=. Squared distances are compared, and the ids
            // are sorted because SequenceEqual also checks order.
            var expected = Points.Where(e => Vector2.DistanceSquared(e.Value, centre) <= radius * radius).Select(e => e.Key).Order().ToList();
            Assert.True(expected.SequenceEqual(found), $"disc {centre} r {radius}: [{string.Join(", ", found)}] instead of [{string.Join(", ", expected)}]");

            var min = centre - new Vector2(radius);
            var max = centre + new Vector2(radius);
            Grid.QueryBox(min, max, found);
            expected = Points.Where(e => e.Value.X >= min.X && e.Value.X <= max.X && e.Value.Y >= min.Y && e.Value.Y <= max.Y).Select(e => e.Key).Order().ToList();
            Assert.True(expected.SequenceEqual(found), $"box {min}-{max}: [{string.Join(", ", found)}] instead of [{string.Join(", ", expected)}]");

            // Ids divisible by 3 are refused, so the search has to pass over points that may be
            // nearer than the right answer.
            var query = new Plain(Points, centre, id => id % 3 != 0);
            // The nearest wanted point wins, equal distances go to the smaller id, and -1 stands
            // for no candidate. Vector2.Distance is used here as in Plain.Score, so ties are equal
            // in both down to the last bit.
            var expectedNearest = Points.Where(e => e.Key % 3 != 0 && float.IsFinite(e.Value.X) && float.IsFinite(e.Value.Y))
                .OrderBy(e => Vector2.Distance(e.Value, centre)).ThenBy(e => e.Key).Select(e => e.Key).DefaultIfEmpty(-1).First();
            Assert.Equal(expectedNearest, Grid.Nearest(centre, ref query));
        }
    }

    /// <summary>Plain ground distance, for the ids <paramref name="wanted"/> allows.</summary>
    private readonly struct Plain(Dictionary<int, Vector2> points, Vector2 centre, Func<int, bool> wanted) : INearestQuery
    {
        /// <summary>
        /// Positive infinity marks an id as no candidate: one that is unwanted, unknown or not at a
        /// finite point.
        /// </summary>
        public float Score(int id) => wanted(id) && points.TryGetValue(id, out var p) && float.IsFinite(p.X) && float.IsFinite(p.Y)
            ? Vector2.Distance(p, centre)
            : float.PositiveInfinity;

        /// <summary>
        /// The score is the distance itself, so a distance needs no conversion to serve as a bound
        /// on scores.
        /// </summary>
        public float Bound(float distance) => distance;

        /// <summary>
        /// Rules out no area, so the answer rests on the scores and the distance bound alone.
        /// </summary>
        public bool MayContain(Vector2 min, Vector2 max) => true;
    }

    /// <summary>
    /// Several rows put points exactly on the rim. Round the origin with radius 5, the points (3,
    /// 4), (-3, -4), (5, 0) and (0, -5) all have a squared distance of 25 and must be found.
    /// </summary>
    public static TheoryData<string, Vector2, float> Queries => new()
    {
        { "round a cell corner", new Vector2(4f, 4f), 4f },
        { "the rim through the points at distance 5", new Vector2(0f, 0f), 5f },
        { "a zero radius on a point", new Vector2(4f, 0f), 0f },
        { "on the rectangle's corner", new Vector2(-20f, -20f), 6f },
        { "from outside the rectangle", new Vector2(40f, -3f), 21f },
        { "far outside, reaching nothing inside", new Vector2(-300f, 290f), 10.5f },
        { "a disc wider than the rectangle", new Vector2(1f, 1f), 500f },
        { "between cells", new Vector2(-2f, 2f), 2.5f },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void A_query_finds_what_a_scan_of_every_point_finds(string what, Vector2 centre, float radius)
    {
        // The text only names the case in the test results; the discard marks the parameter as
        // used.
        _ = what;
        var pair = new Pair();
        for (var i = 0; i < awkward.Length; i++) pair.Set(i, awkward[i]);
        pair.AgreeOn(centre, radius);

        // Moved across cells, in and out of the rectangle, and removed.
        pair.Set(0, new Vector2(-12f, 16f));
        // Id 8 started at (25, 0), outside the rectangle, and comes inside; id 1 then goes the
        // other way, from (4, 0) to (40, 40).
        pair.Set(8, new Vector2(1f, 1f));
        pair.Set(1, new Vector2(40f, 40f));
        // From (-20, -20) this stays in the same cell, so the stored point has to change even
        // though the cell does not.
        pair.Set(4, new Vector2(-20f, -19.5f));
        pair.Remove(2);
        pair.Remove(9);
        // Removing an id that is already gone must change nothing. The 18 points less ids 2 and 9
        // leave a count of 16.
        pair.Remove(9);
        pair.AgreeOn(centre, radius);
        Assert.Equal(pair.Points.Count, pair.Grid.Count);
        Assert.False(pair.Grid.Contains(2));
        Assert.Equal(new Vector2(1f, 1f), pair.Grid.PointOf(8));
    }

    /// <summary>
    /// Comparisons with NaN are false and an infinite distance exceeds every finite radius, so the
    /// scan leaves both points out as well. The count must fall in two ways: id 3 moves to a finite
    /// point, and id 4 is removed.
    /// </summary>
    [Fact]
    public void Points_that_are_not_finite_are_counted_and_found_by_no_query()
    {
        var pair = new Pair();
        pair.Set(3, new Vector2(float.NaN, 0f));
        pair.Set(4, new Vector2(1f, float.PositiveInfinity));
        pair.Set(5, new Vector2(1f, 1f));
        Assert.Equal(2, pair.Grid.NonFiniteCount);
        pair.AgreeOn(new Vector2(0f), 1000f);
        pair.Set(3, new Vector2(2f, 2f));
        pair.Remove(4);
        Assert.Equal(0, pair.Grid.NonFiniteCount);
        pair.AgreeOn(new Vector2(0f), 3f);
    }

    /// <summary>
    /// The centre is (0.5, 2) and a cell border runs along x = 0. In the first row id 1 shares the
    /// centre's cell at distance 1.2, but id 2 across the border is only 0.7 away. In the second
    /// row the distances are 0.505 and 0.502. A search that stopped after the centre's own cell
    /// would return 1.
    /// </summary>
    [Theory]
    [InlineData(3.2f, -0.2f)]
    // Just past the border, nearer by a few thousandths than the one in the centre's own cell.
    [InlineData(2.505f, -0.002f)]
    public void The_nearest_may_lie_across_a_cell_border_from_one_found_in_the_centre_cell(float inCellZ, float acrossX)
    {
        var pair = new Pair();
        pair.Set(1, new Vector2(0.5f, inCellZ));
        pair.Set(2, new Vector2(acrossX, 2f));
        var query = new Plain(pair.Points, new Vector2(0.5f, 2f), _ => true);
        Assert.Equal(2, pair.Grid.Nearest(new Vector2(0.5f, 2f), ref query));
    }

    /// <summary>
    /// Inserting the largest id first means that keeping the first point found would give 8, not 4.
    /// The last two checks cover a filled grid whose points are all refused, and an empty grid.
    /// </summary>
    [Fact]
    public void Equal_scores_go_to_the_smaller_id_and_no_candidate_gives_minus_one()
    {
        var pair = new Pair();
        // Four points at distance 5 from the centre, in four different cells, inserted largest id first.
        pair.Set(8, new Vector2(5f, 0f));
        pair.Set(7, new Vector2(0f, -5f));
        pair.Set(5, new Vector2(-3f, 4f));
        pair.Set(4, new Vector2(3f, -4f));
        var query = new Plain(pair.Points, Vector2.Zero, _ => true);
        Assert.Equal(4, pair.Grid.Nearest(Vector2.Zero, ref query));
        var none = new Plain(pair.Points, Vector2.Zero, _ => false);
        Assert.Equal(-1, pair.Grid.Nearest(Vector2.Zero, ref none));
        Assert.Equal(-1, Grid().Nearest(Vector2.Zero, ref none));
    }

    /// <summary>
    /// The fixed seed repeats the same 400 rounds on each run, so a failure can be reproduced.
    /// Drawing from just 60 ids makes moves of existing points and removals of absent ones common.
    /// </summary>
    [Fact]
    public void Seeded_random_points_moves_and_removals_agree_with_the_scan_after_every_change()
    {
        var random = new Random(22);
        // One draw in four lands on a border from -20 to 20, one in four spans -30 to 30 and may
        // fall outside, and the rest lie within the rectangle.
        float Coordinate() => random.Next(4) switch
        {
            // Often exactly on a cell border, sometimes outside the rectangle.
            0 => -20f + 4f * random.Next(11),
            1 => (float)(random.NextDouble() * 60 - 30),
            _ => (float)(random.NextDouble() * 40 - 20),
        };
        var pair = new Pair();
        for (var round = 0; round < 400; round++)
        {
            var id = random.Next(60);
            if (random.Next(5) == 0) pair.Remove(id);
            else pair.Set(id, new Vector2(Coordinate(), Coordinate()));
            pair.AgreeOn(new Vector2(Coordinate(), Coordinate()), (float)(random.NextDouble() * 12));
        }
        Assert.Equal(pair.Points.Count, pair.Grid.Count);
    }

    /// <summary>
    /// NaN needs its own row because a check for size &lt;= 0 is false for it and would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_cell_that_is_no_size_is_refused(float size)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new SpatialGrid(Vector2.Zero, Vector2.One, size));
        Assert.Contains("cell", e.Message);
    }
}
