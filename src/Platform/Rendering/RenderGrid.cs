using System.Numerics;

namespace Glumpa.Engine.Rendering;

/// <summary>
/// Renderers by where their bounds' centres stand on the ground plane, in square cells, so a frame tests a cell's
/// box against the view and the sun's volume and visits only the members of the cells that meet them. Renderers
/// larger than a cell (floors, walls) are kept apart and tested one by one.
/// </summary>
internal sealed class RenderGrid
{
    /// <summary>
    /// The members of one cell and a box holding every member's bounding sphere since the cell was last empty:
    /// it only grows while members move about inside, which keeps the test safe and its upkeep free.
    /// </summary>
    internal sealed class Cell
    {
        internal readonly List<MeshRenderer> Members = new();
        internal Vector3 Min, Max;
        internal readonly bool Unbounded;
        internal readonly (int X, int Z) Key;
        internal int Index;

        internal Cell((int X, int Z) key, bool unbounded)
        {
            Key = key;
            Unbounded = unbounded;
        }

        internal void Hold(Vector3 center, float radius)
        {
            // A little slack, so rounding in the box test never drops a sphere the sphere test would keep.
            var r = new Vector3(radius + 0.01f + 1e-5f * MathF.Max(MathF.Abs(center.X), MathF.Max(MathF.Abs(center.Y), MathF.Abs(center.Z))));
            if (Members.Count == 0)
            {
                Min = center - r;
                Max = center + r;
            }
            else
            {
                Min = Vector3.Min(Min, center - r);
                Max = Vector3.Max(Max, center + r);
            }
        }
    }

    private readonly Dictionary<(int X, int Z), Cell> byKey = new();
    private readonly List<Cell> cells = new();

    internal RenderGrid(float cellSize)
    {
        if (!(cellSize > 0) || float.IsInfinity(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "A render grid's cells need a size above 0.");
        CellSize = cellSize;
        Large = new Cell((int.MinValue, int.MinValue), unbounded: true);
        cells.Add(Large);
    }

    public float CellSize { get; }

    /// <summary>Renderers too big for a cell, or whose bounds are not finite; visited every frame.</summary>
    internal Cell Large { get; }

    /// <summary>Every cell holding renderers, <see cref="Large"/> first.</summary>
    internal IReadOnlyList<Cell> Cells => cells;

    /// <summary>Files the renderer under its cached bounds, moving it when it has left its cell.</summary>
    internal void Place(MeshRenderer r)
    {
        var (center, radius) = (r.BoundsCenter, r.BoundsRadius);
        var large = !(radius <= CellSize) || !float.IsFinite(center.X) || !float.IsFinite(center.Z);
        Cell target;
        if (large)
        {
            target = Large;
        }
        else
        {
            var key = KeyOf(center);
            target = r.Cell is { Unbounded: false } current && current.Key == key ? current : CellAt(key);
        }
        if (!ReferenceEquals(r.Cell, target))
        {
            Remove(r);
            r.CellSlot = target.Members.Count;
            r.Cell = target;
            if (!target.Unbounded) target.Hold(center, radius);
            target.Members.Add(r);
            return;
        }
        if (!target.Unbounded) target.Hold(center, radius);
    }

    internal void Remove(MeshRenderer r)
    {
        var cell = r.Cell;
        if (cell is null) return;
        var members = cell.Members;
        var last = members.Count - 1;
        var moved = members[last];
        members[r.CellSlot] = moved;
        moved.CellSlot = r.CellSlot;
        members.RemoveAt(last);
        r.Cell = null;
        r.CellSlot = -1;
        if (members.Count == 0 && !cell.Unbounded)
        {
            byKey.Remove(cell.Key);
            var tail = cells[^1];
            cells[cell.Index] = tail;
            tail.Index = cell.Index;
            cells.RemoveAt(cells.Count - 1);
        }
    }

    private (int X, int Z) KeyOf(Vector3 center) =>
        ((int)MathF.Floor(Math.Clamp(center.X / CellSize, int.MinValue / 2f, int.MaxValue / 2f)),
         (int)MathF.Floor(Math.Clamp(center.Z / CellSize, int.MinValue / 2f, int.MaxValue / 2f)));

    private Cell CellAt((int X, int Z) key)
    {
        if (!byKey.TryGetValue(key, out var cell))
        {
            cell = new Cell(key, unbounded: false) { Index = cells.Count };
            byKey.Add(key, cell);
            cells.Add(cell);
        }
        return cell;
    }
}
