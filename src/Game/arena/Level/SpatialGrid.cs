using System.Numerics;

namespace Morvane.Glumpa.Level;

/// <summary>Asks <see cref="SpatialGrid.Nearest{T}"/> what each id is worth.</summary>
public interface INearestQuery
{
    /// <summary>The id's score, smaller is better; positive infinity when it is no candidate.</summary>
    float Score(int id);

    /// <summary>A score no id can beat whose point lies at least <paramref name="distance"/> from the centre on the plane.</summary>
    float Bound(float distance);

    /// <summary>False only when no point of the rectangle can be a candidate: the cell is skipped.</summary>
    bool MayContain(Vector2 min, Vector2 max);
}

/// <summary>
/// Points on the ground plane (world x, z) by small id, in square cells over a fixed rectangle. Points outside it,
/// or not finite, are kept apart and looked at by every query. Box and disc queries report ids in ascending order,
/// so a caller walking them visits candidates in the order of its own list.
/// </summary>
public sealed class SpatialGrid
{
    private const int Absent = -1;
    private const int OutsideCell = -2;

    private readonly float minX;
    private readonly float minZ;
    private readonly float cellSize;
    private readonly float inverseCell;
    private readonly int columns;
    private readonly int rows;
    private readonly int[] heads;
    private readonly float margin;
    private int outsideHead = Absent;
    private int[] cellOf = [];
    private int[] next = [];
    private int[] previous = [];
    private Vector2[] points = [];

    public SpatialGrid(Vector2 min, Vector2 max, float cellSize)
    {
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "A cell is a positive, finite size.");
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y) || max.X < min.X || max.Y < min.Y)
            throw new ArgumentException($"The grid's rectangle {min} to {max} is not a finite rectangle.", nameof(max));
        minX = min.X;
        minZ = min.Y;
        this.cellSize = cellSize;
        inverseCell = 1f / cellSize;
        columns = Math.Clamp((int)MathF.Ceiling((max.X - min.X) * inverseCell), 1, 4096);
        rows = Math.Clamp((int)MathF.Ceiling((max.Y - min.Y) * inverseCell), 1, 4096);
        heads = new int[columns * rows];
        Array.Fill(heads, Absent);
        // Rounding in the cell arithmetic is far below this, so bounds never cut off a point by it.
        margin = 1e-3f + 1e-5f * (MathF.Abs(min.X) + MathF.Abs(min.Y) + MathF.Abs(max.X) + MathF.Abs(max.Y) + cellSize);
    }

    public int Count { get; private set; }
    public int OutsideCount { get; private set; }

    /// <summary>Points with a coordinate that is not a number or infinite; they lie outside every box and disc.</summary>
    public int NonFiniteCount { get; private set; }

    public int Columns => columns;
    public int Rows => rows;
    public float CellSize => cellSize;

    public bool Contains(int id) => id >= 0 && id < cellOf.Length && cellOf[id] != Absent;

    public Vector2 PointOf(int id) => Contains(id) ? points[id] : throw new KeyNotFoundException($"Id {id} is not in the grid.");

    /// <summary>Puts <paramref name="id"/> at <paramref name="point"/>: inserts it, or moves it (across cells when it must).</summary>
    public void Set(int id, Vector2 point)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(id);
        if (id >= cellOf.Length) Grow(id + 1);
        var cell = CellOf(point);
        var old = cellOf[id];
        if (old != Absent && IsNonFinite(points[id])) NonFiniteCount--;
        points[id] = point;
        if (IsNonFinite(point)) NonFiniteCount++;
        if (old == cell) return;
        if (old != Absent) Unlink(id, old);
        else Count++;
        Link(id, cell);
    }

    public void Remove(int id)
    {
        if (!Contains(id)) return;
        if (IsNonFinite(points[id])) NonFiniteCount--;
        Unlink(id, cellOf[id]);
        cellOf[id] = Absent;
        Count--;
    }

    /// <summary>The ids whose points lie in the box (edges included), ascending.</summary>
    public void QueryBox(Vector2 min, Vector2 max, List<int> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        ids.Clear();
        if (!(min.X <= max.X) || !(min.Y <= max.Y)) return;
        Collect(min, max, default, float.NaN, ids);
    }

    /// <summary>The ids whose points lie within <paramref name="radius"/> of <paramref name="centre"/> (the rim included), ascending.</summary>
    public void QueryDisc(Vector2 centre, float radius, List<int> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        ids.Clear();
        if (!(radius >= 0f)) return;
        var r = new Vector2(radius);
        Collect(centre - r, centre + r, centre, radius * radius, ids);
    }

    /// <summary>
    /// The id of least score, the smaller id among equal scores; -1 when none scores below infinity. Cells are
    /// searched ring by ring outwards from the centre's until the query's bound for what lies beyond exceeds the
    /// best score found.
    /// </summary>
    public int Nearest<T>(Vector2 centre, ref T query) where T : struct, INearestQuery
    {
        var best = Absent;
        var bestScore = float.PositiveInfinity;
        for (var id = outsideHead; id != Absent; id = next[id]) Consider(ref query, id, ref best, ref bestScore);
        var cx = Math.Clamp(ColumnOf(centre.X), 0, columns - 1);
        var cz = Math.Clamp(RowOf(centre.Y), 0, rows - 1);
        for (var ring = 0; ; ring++)
        {
            int x0 = cx - ring, x1 = cx + ring, z0 = cz - ring, z1 = cz + ring;
            for (var x = Math.Max(x0, 0); x <= Math.Min(x1, columns - 1); x++)
            {
                if (z0 >= 0) VisitCell(ref query, x, z0, ref best, ref bestScore);
                if (z1 < rows && z1 != z0) VisitCell(ref query, x, z1, ref best, ref bestScore);
            }
            for (var z = Math.Max(z0 + 1, 0); z <= Math.Min(z1 - 1, rows - 1); z++)
            {
                if (x0 >= 0) VisitCell(ref query, x0, z, ref best, ref bestScore);
                if (x1 < columns && x1 != x0) VisitCell(ref query, x1, z, ref best, ref bestScore);
            }
            if (x0 <= 0 && z0 <= 0 && x1 >= columns - 1 && z1 >= rows - 1) break;
            if (best == Absent) continue;
            // Every cell not yet searched lies beyond a side of the searched square that still has cells behind it.
            var gap = float.PositiveInfinity;
            if (x0 > 0) gap = MathF.Min(gap, centre.X - (minX + x0 * cellSize));
            if (x1 < columns - 1) gap = MathF.Min(gap, minX + (x1 + 1) * cellSize - centre.X);
            if (z0 > 0) gap = MathF.Min(gap, centre.Y - (minZ + z0 * cellSize));
            if (z1 < rows - 1) gap = MathF.Min(gap, minZ + (z1 + 1) * cellSize - centre.Y);
            if (query.Bound(MathF.Max(gap - margin, 0f)) > bestScore) break;
        }
        return best;
    }

    private void VisitCell<T>(ref T query, int x, int z, ref int best, ref float bestScore) where T : struct, INearestQuery
    {
        var head = heads[z * columns + x];
        if (head == Absent) return;
        var min = new Vector2(minX + x * cellSize - margin, minZ + z * cellSize - margin);
        var max = new Vector2(minX + (x + 1) * cellSize + margin, minZ + (z + 1) * cellSize + margin);
        if (!query.MayContain(min, max)) return;
        for (var id = head; id != Absent; id = next[id]) Consider(ref query, id, ref best, ref bestScore);
    }

    private static void Consider<T>(ref T query, int id, ref int best, ref float bestScore) where T : struct, INearestQuery
    {
        var score = query.Score(id);
        if (score < bestScore || (score == bestScore && id < best))
        {
            best = id;
            bestScore = score;
        }
    }

    /// <summary>Ids in the box, or, with a squared radius given (not NaN), in the disc about <paramref name="centre"/>.</summary>
    private void Collect(Vector2 min, Vector2 max, Vector2 centre, float squaredRadius, List<int> ids)
    {
        var disc = !float.IsNaN(squaredRadius);
        bool Inside(Vector2 p) => disc
            ? Vector2.DistanceSquared(p, centre) <= squaredRadius
            : p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

        for (var id = outsideHead; id != Absent; id = next[id])
            if (Inside(points[id])) ids.Add(id);
        // A margin on each side: a point on a border may have been rounded into its neighbour.
        var x0 = Math.Max(ColumnOf(min.X - margin), 0);
        var x1 = Math.Min(ColumnOf(max.X + margin), columns - 1);
        var z0 = Math.Max(RowOf(min.Y - margin), 0);
        var z1 = Math.Min(RowOf(max.Y + margin), rows - 1);
        for (var z = z0; z <= z1; z++)
        for (var x = x0; x <= x1; x++)
        for (var id = heads[z * columns + x]; id != Absent; id = next[id])
            if (Inside(points[id])) ids.Add(id);
        ids.Sort();
    }

    private int ColumnOf(float x)
    {
        var c = MathF.Floor((x - minX) * inverseCell);
        return !(c >= -1f) ? -1 : c > columns ? columns : (int)c;
    }

    private int RowOf(float z)
    {
        var r = MathF.Floor((z - minZ) * inverseCell);
        return !(r >= -1f) ? -1 : r > rows ? rows : (int)r;
    }

    private int CellOf(Vector2 p)
    {
        if (IsNonFinite(p)) return OutsideCell;
        var x = ColumnOf(p.X);
        var z = RowOf(p.Y);
        if (x < 0 || x >= columns || z < 0 || z >= rows) return OutsideCell;
        return z * columns + x;
    }

    private static bool IsNonFinite(Vector2 p) => !float.IsFinite(p.X) || !float.IsFinite(p.Y);

    private void Link(int id, int cell)
    {
        ref var head = ref cell == OutsideCell ? ref outsideHead : ref heads[cell];
        previous[id] = Absent;
        next[id] = head;
        if (head != Absent) previous[head] = id;
        head = id;
        cellOf[id] = cell;
        if (cell == OutsideCell) OutsideCount++;
    }

    private void Unlink(int id, int cell)
    {
        ref var head = ref cell == OutsideCell ? ref outsideHead : ref heads[cell];
        var before = previous[id];
        var after = next[id];
        if (before != Absent) next[before] = after;
        else head = after;
        if (after != Absent) previous[after] = before;
        if (cell == OutsideCell) OutsideCount--;
    }

    private void Grow(int needed)
    {
        var size = Math.Max(needed, Math.Max(16, cellOf.Length * 2));
        var old = cellOf.Length;
        Array.Resize(ref cellOf, size);
        Array.Resize(ref next, size);
        Array.Resize(ref previous, size);
        Array.Resize(ref points, size);
        Array.Fill(cellOf, Absent, old, size - old);
    }
}
