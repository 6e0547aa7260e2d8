using System.Numerics;

namespace Glumpa.Engine.Rendering;

/// <summary>What renderers are batched by: one instanced draw per pair.</summary>
public readonly record struct RenderBatchKey(Mesh Mesh, Material Material);

/// <summary>The renderers sharing a mesh and a material, and this frame's packed instances of them.</summary>
public sealed class RenderBatch
{
    internal readonly List<MeshRenderer> Members = new();
    internal Matrix4x4[] ViewInstances = new Matrix4x4[16];
    internal float[] ViewDepths = new float[16];
    internal Matrix4x4[] CasterInstances = new Matrix4x4[16];

    internal RenderBatch(RenderBatchKey key) => Key = key;

    public RenderBatchKey Key { get; }
    public int RendererCount => Members.Count;

    /// <summary>The largest bounding radius among this frame's visible instances; big things are drawn last.</summary>
    public float LargestVisibleRadius { get; internal set; }

    /// <summary>Instances inside the view, packed for the instancing shaders (<see cref="GlSpace.PackInstance"/>).</summary>
    public ReadOnlySpan<Matrix4x4> Visible => ViewInstances.AsSpan(0, VisibleCount);
    public int VisibleCount { get; internal set; }

    /// <summary>Shadow-casting instances inside the light's volume.</summary>
    public ReadOnlySpan<Matrix4x4> Casters => CasterInstances.AsSpan(0, CasterCount);
    public int CasterCount { get; internal set; }

    internal readonly List<LodInstances> LodLists = new();

    // Collect's working state.
    internal IReadOnlyList<MeshLod> ActiveLods = Array.Empty<MeshLod>();
    internal float Largest;
    internal int MeshVersion = -1;

    /// <summary>
    /// This frame's instances inside the view drawn through the mesh's cheaper forms, one entry per level of
    /// <see cref="Mesh.Lods"/> (a level without a mesh gathers none); not part of <see cref="Visible"/>.
    /// </summary>
    public IReadOnlyList<LodInstances> Lods => LodLists;

    /// <summary>Instances inside the view too small for any drawn form this frame.</summary>
    public int CulledCount { get; internal set; }
}

/// <summary>The instances of a batch drawn through one cheaper form of its mesh this frame, packed and ordered like <see cref="RenderBatch.Visible"/>.</summary>
public sealed class LodInstances
{
    internal Matrix4x4[] Buffer = new Matrix4x4[16];
    internal float[] Depths = new float[16];

    internal LodInstances(MeshLod level) => Level = level;

    public MeshLod Level { get; internal set; }
    public int Count { get; internal set; }
    public ReadOnlySpan<Matrix4x4> Instances => Buffer.AsSpan(0, Count);
}

/// <summary>Shadow-casting instances of this frame drawn through one mesh, packed like <see cref="RenderBatch.Casters"/>.</summary>
public sealed class ShadowCasterGroup
{
    internal Matrix4x4[] Buffer = new Matrix4x4[16];

    internal ShadowCasterGroup(Mesh mesh) => Mesh = mesh;

    public Mesh Mesh { get; }
    public int Count { get; internal set; }
    public ReadOnlySpan<Matrix4x4> Instances => Buffer.AsSpan(0, Count);

    internal void Append(ReadOnlySpan<Matrix4x4> instances)
    {
        if (Count + instances.Length > Buffer.Length) Array.Resize(ref Buffer, Math.Max(Count + instances.Length, Buffer.Length * 2));
        instances.CopyTo(Buffer.AsSpan(Count));
        Count += instances.Length;
    }
}

/// <summary>
/// The enabled renderers of one engine, kept grouped by mesh and material as they are enabled, disabled or
/// changed, so a frame only walks the groups and packs instance matrices (no allocation once warm).
/// </summary>
public sealed class RenderWorld
{
    private readonly Dictionary<RenderBatchKey, RenderBatch> batches = new();
    private readonly List<RenderBatch> ordered = new();
    /// <summary>
    /// Renderers whose transform, tint or mesh changed since the last collect. A transform tells its renderers when
    /// its matrices go stale (<see cref="Transform"/> reaches each clean descendant of what changed), and redoing a
    /// renderer reads its matrix, so each change is heard once; nothing is looked at for what stood still.
    /// </summary>
    private readonly List<MeshRenderer> stale = new();
    private readonly RenderGrid grid;
    private bool orderDirty;

    /// <summary>Cells of this size (metres, on the ground plane) hold the renderers; about a few props across.</summary>
    public const float DefaultCellSize = 16f;

    internal RenderWorld(float cellSize = DefaultCellSize) => grid = new RenderGrid(cellSize);

    internal RenderGrid Grid => grid;

    /// <summary>The current engine's renderers.</summary>
    public static RenderWorld Current => Engine.Current.Part(static _ => new RenderWorld());

    public int RendererCount { get; private set; }
    public int BatchCount => batches.Count;

    /// <summary>How many frames were gathered so far; each drawn renderer keeps the number of the last one that drew it.</summary>
    internal int Collects { get; private set; }

    /// <summary>
    /// In drawing order as of the last <see cref="Collect"/>: opaque batches first, those of small things before
    /// those of big ones (a ground drawn last is hidden behind props instead of shaded under them), then
    /// transparent ones; ties keep shader, material and mesh together.
    /// </summary>
    public IReadOnlyList<RenderBatch> Batches
    {
        get
        {
            if (orderDirty)
            {
                ordered.Sort(drawingOrder);
                orderDirty = false;
            }
            return ordered;
        }
    }

    private static readonly Comparison<RenderBatch> drawingOrder = CompareBatches;

    private static int CompareBatches(RenderBatch a, RenderBatch b)
    {
        var ka = a.Key;
        var kb = b.Key;
        var c = ka.Material.Transparent.CompareTo(kb.Material.Transparent);
        if (c == 0 && !ka.Material.Transparent) c = a.LargestVisibleRadius.CompareTo(b.LargestVisibleRadius);
        if (c == 0) c = ka.Material.Shader.Id.CompareTo(kb.Material.Shader.Id);
        if (c == 0) c = ka.Material.Id.CompareTo(kb.Material.Id);
        if (c == 0) c = ka.Mesh.Id.CompareTo(kb.Mesh.Id);
        return c;
    }

    public RenderBatch? Find(Mesh mesh, Material material) => batches.GetValueOrDefault(new RenderBatchKey(mesh, material));

    internal void Add(MeshRenderer renderer)
    {
        if (renderer.Batch is not null) return;
        if (renderer.BatchKey is not { } key) return;
        if (!batches.TryGetValue(key, out var batch))
        {
            batch = new RenderBatch(key);
            batches.Add(key, batch);
            ordered.Add(batch);
            orderDirty = true;
        }
        renderer.Batch = batch;
        renderer.Slot = batch.Members.Count;
        batch.Members.Add(renderer);
        renderer.Transform.AddRenderer(renderer);
        // Its bounds are worked out and it is filed in the grid at the next collect.
        MarkStale(renderer);
        RendererCount++;
    }

    internal void Remove(MeshRenderer renderer)
    {
        var batch = renderer.Batch;
        if (batch is null) return;
        var members = batch.Members;
        var last = members.Count - 1;
        var moved = members[last];
        members[renderer.Slot] = moved;
        moved.Slot = renderer.Slot;
        members.RemoveAt(last);
        renderer.Batch = null;
        renderer.Slot = -1;
        renderer.Transform.RemoveRenderer(renderer);
        // Out of the stale list too: headless nothing collects, and the list must not keep what was destroyed.
        if (renderer.StaleIndex >= 0)
        {
            var tail = stale[^1];
            stale[renderer.StaleIndex] = tail;
            tail.StaleIndex = renderer.StaleIndex;
            stale.RemoveAt(stale.Count - 1);
            renderer.StaleIndex = -1;
        }
        grid.Remove(renderer);
        RendererCount--;
        if (members.Count == 0)
        {
            batches.Remove(batch.Key);
            ordered.Remove(batch);
        }
    }

    internal void Rekey(MeshRenderer renderer)
    {
        Remove(renderer);
        Add(renderer);
    }

    /// <summary>
    /// Packs this frame's instances: those whose bounds meet <paramref name="view"/> for the camera pass, sorted
    /// near to far from <paramref name="eye"/> so hidden surfaces fail the depth test before being shaded, and the
    /// shadow casters meeting <paramref name="shadowVolume"/> (none when it is null). With a
    /// <paramref name="screenScale"/> (see <see cref="Camera.ScreenSizeScale"/>) instances small on the screen go to
    /// their mesh's cheaper forms (<see cref="Mesh.Lods"/>), and those smaller than <paramref name="casterScreenSize"/>
    /// cast no shadow; 0 draws every instance with its own mesh and lets every caster cast. With a
    /// <paramref name="lightDirection"/> (the way the light travels) a caster also needs its bounds, grown by
    /// <paramref name="shadowReach"/> (how far beside its shadow the shadow filter reads), to reach the view when
    /// swept along the light down to the lowest point drawn: otherwise its shadow falls on nothing the camera
    /// sees. Only the renderers of grid cells meeting one of the volumes are visited; a renderer's bounds and
    /// packed matrix are redone only when its transform, tint or mesh changed.
    /// </summary>
    public void Collect(in Frustum view, Vector3 eye, in Frustum? shadowVolume, float screenScale = 0f, float casterScreenSize = 0f,
        Vector3 lightDirection = default, float shadowReach = 0f)
    {
        var hasShadows = shadowVolume.HasValue;
        var swept = hasShadows && lightDirection != Vector3.Zero;
        var shadow = shadowVolume.GetValueOrDefault();
        var collect = ++Collects;
        Refresh();
        foreach (var batch in ordered)
        {
            var count = batch.Members.Count;
            Ensure(ref batch.ViewInstances, count);
            Ensure(ref batch.ViewDepths, count);
            if (hasShadows) Ensure(ref batch.CasterInstances, count);
            var mesh = batch.Key.Mesh;
            batch.ActiveLods = screenScale > 0 ? mesh.Lods : Array.Empty<MeshLod>();
            PrepareLods(batch, mesh.Lods, count);
            batch.VisibleCount = 0;
            batch.CasterCount = 0;
            batch.CulledCount = 0;
            batch.Largest = 0f;
        }
        var cells = grid.Cells;
        // The camera pass first: what it draws bounds how low a shadow can fall and still be seen.
        var lowest = float.PositiveInfinity;
        for (var c = 0; c < cells.Count; c++)
        {
            var cell = cells[c];
            var members = cell.Members;
            // Per cell: 0 wholly outside, 1 across the edge (each member tested), 2 wholly inside.
            var inView = cell.Unbounded ? 1 : view.Intersects(cell.Min, cell.Max) ? view.Contains(cell.Min, cell.Max) ? 2 : 1 : 0;
            if (inView == 0) continue;
            for (var i = 0; i < members.Count; i++)
            {
                var r = members[i];
                var center = r.BoundsCenter;
                var radius = r.BoundsRadius;
                if (inView == 1 && !view.Intersects(center, radius)) continue;
                var batch = r.Batch!;
                var depth = Vector3.DistanceSquared(center, eye);
                var lods = batch.ActiveLods;
                var level = lods.Count == 0 ? -1 : batch.Key.Mesh.LodLevel(ScreenSize(radius, MathF.Sqrt(depth), screenScale));
                batch.Largest = MathF.Max(batch.Largest, radius);
                if (level >= 0 && lods[level].Mesh is null)
                {
                    batch.CulledCount++;
                    continue;
                }
                lowest = MathF.Min(lowest, r.BoundsLowest);
                r.DrawnAt = collect;
                var packed = Packed(r);
                if (level < 0)
                {
                    batch.ViewDepths[batch.VisibleCount] = depth;
                    batch.ViewInstances[batch.VisibleCount++] = packed;
                }
                else
                {
                    var list = batch.LodLists[level];
                    list.Depths[list.Count] = depth;
                    list.Buffer[list.Count++] = packed;
                }
            }
        }
        if (hasShadows)
        {
            // A caster's shadow travels along the light until it is below everything drawn; a caster whose path,
            // widened by the filter's reach, never meets the view shades nothing on the screen.
            var down = swept && lightDirection.Y < -1e-3f;
            var drop = down ? -1f / lightDirection.Y : 0f;
            // Cheaper forms may dip a little below their mesh's box.
            lowest -= 0.25f;
            for (var c = 0; c < cells.Count; c++)
            {
                var cell = cells[c];
                var members = cell.Members;
                int inShadow;
                if (cell.Unbounded)
                {
                    inShadow = 1;
                }
                else
                {
                    inShadow = shadow.Intersects(cell.Min, cell.Max) ? shadow.Contains(cell.Min, cell.Max) ? 2 : 1 : 0;
                    if (inShadow != 0 && down)
                    {
                        var path = lightDirection * (MathF.Max(0f, cell.Max.Y - lowest) * drop);
                        if (!view.Intersects(Vector3.Min(cell.Min, cell.Min + path) - new Vector3(shadowReach), Vector3.Max(cell.Max, cell.Max + path) + new Vector3(shadowReach))) inShadow = 0;
                    }
                }
                if (inShadow == 0) continue;
                for (var i = 0; i < members.Count; i++)
                {
                    var r = members[i];
                    if (!r.CastShadows) continue;
                    var center = r.BoundsCenter;
                    var radius = r.BoundsRadius;
                    if (inShadow == 1 && !shadow.Intersects(center, radius)) continue;
                    if (down && !view.IntersectsSegment(center, center + lightDirection * (MathF.Max(0f, center.Y + radius - lowest) * drop), radius + shadowReach)) continue;
                    if (screenScale > 0 && ScreenSize(radius, Vector3.Distance(center, eye), screenScale) < casterScreenSize) continue;
                    var batch = r.Batch!;
                    batch.CasterInstances[batch.CasterCount++] = Packed(r);
                }
            }
        }
        foreach (var batch in ordered)
        {
            var visible = batch.VisibleCount;
            // Transparent surfaces blend in the other order: far to near.
            var order = batch.Key.Material.Transparent ? farFirst : null;
            if (visible > 1) Array.Sort(batch.ViewDepths, batch.ViewInstances, 0, visible, order);
            foreach (var list in batch.LodLists)
                if (list.Count > 1) Array.Sort(list.Depths, list.Buffer, 0, list.Count, order);
            if (batch.LargestVisibleRadius != batch.Largest)
            {
                batch.LargestVisibleRadius = batch.Largest;
                orderDirty = true;
            }
        }
        // Materials may have turned transparent since the last frame.
        orderDirty = true;
        GroupCasters(hasShadows);
    }

    private static Matrix4x4 Packed(MeshRenderer r)
    {
        if (r.PackedStale)
        {
            r.Packed = GlSpace.PackInstance(r.Transform.LocalToWorldMatrix, r.Tint);
            r.PackedStale = false;
        }
        return r.Packed;
    }

    /// <summary>Has the renderer's bounds and packed matrix redone at the next collect (its tint changed, say).</summary>
    internal void MarkStale(MeshRenderer r)
    {
        if (r.Batch is null || r.StaleIndex >= 0) return;
        r.StaleIndex = stale.Count;
        stale.Add(r);
    }

    /// <summary>Redoes the bounds (and later the packed matrix) of every renderer whose transform, tint or mesh changed, and files it in the grid again.</summary>
    private void Refresh()
    {
        foreach (var batch in ordered)
        {
            var version = batch.Key.Mesh.Version;
            if (version == batch.MeshVersion) continue;
            batch.MeshVersion = version;
            foreach (var r in batch.Members) MarkStale(r);
        }
        for (var i = 0; i < stale.Count; i++)
        {
            var r = stale[i];
            r.StaleIndex = -1;
            // Reading the matrix makes the transform clean again, so its next change is heard.
            var m = r.Transform.LocalToWorldMatrix;
            var mesh = r.Batch!.Key.Mesh;
            (r.BoundsCenter, r.BoundsRadius) = BoundingSphere(mesh, m);
            r.BoundsLowest = Lowest(mesh, m);
            // Packed when first drawn: most of what moves is out of sight.
            r.PackedStale = true;
            grid.Place(r);
        }
        stale.Clear();
    }

    private readonly Dictionary<Mesh, ShadowCasterGroup> casterGroups = new();
    private readonly List<ShadowCasterGroup> activeCasterGroups = new();

    /// <summary>
    /// This frame's opaque shadow casters by the mesh the shadow pass draws for them (<see cref="Mesh.ShadowCaster"/>):
    /// batches whose meshes differ may cast through the same stand-in (every ball skin through one sphere, say),
    /// and each stand-in is then one draw. Empty when <see cref="Collect"/> had no shadow volume.
    /// </summary>
    public IReadOnlyList<ShadowCasterGroup> CasterGroups => activeCasterGroups;

    private void GroupCasters(bool hasShadows)
    {
        foreach (var group in activeCasterGroups) group.Count = 0;
        activeCasterGroups.Clear();
        // Meshes dropped by the game leave their groups behind; past a bound the groups start afresh.
        if (casterGroups.Count > 4 * ordered.Count + 64) casterGroups.Clear();
        if (!hasShadows) return;
        foreach (var batch in ordered)
        {
            if (batch.CasterCount == 0 || batch.Key.Material.Transparent) continue;
            var caster = batch.Key.Mesh.ShadowCaster;
            if (!casterGroups.TryGetValue(caster, out var group))
            {
                group = new ShadowCasterGroup(caster);
                casterGroups.Add(caster, group);
            }
            if (group.Count == 0) activeCasterGroups.Add(group);
            group.Append(batch.Casters);
        }
    }

    /// <summary>How much of the view's height a sphere spans at a distance, for a camera's <see cref="Camera.ScreenSizeScale"/>.</summary>
    public static float ScreenSize(float radius, float distance, float screenScale) =>
        distance <= radius ? float.PositiveInfinity : radius * screenScale / distance;

    /// <summary>One emptied list per level of the mesh, each with room for every member.</summary>
    private static void PrepareLods(RenderBatch batch, IReadOnlyList<MeshLod> levels, int members)
    {
        var lists = batch.LodLists;
        if (lists.Count > levels.Count) lists.RemoveRange(levels.Count, lists.Count - levels.Count);
        for (var i = 0; i < levels.Count; i++)
        {
            if (i == lists.Count) lists.Add(new LodInstances(levels[i]));
            var list = lists[i];
            list.Level = levels[i];
            list.Count = 0;
            Ensure(ref list.Buffer, members);
            Ensure(ref list.Depths, members);
        }
    }

    private static readonly IComparer<float> farFirst = Comparer<float>.Create((a, b) => b.CompareTo(a));

    private static void Ensure<T>(ref T[] buffer, int count)
    {
        if (buffer.Length < count) buffer = new T[Math.Max(count, buffer.Length * 2)];
    }

    /// <summary>The lowest height of the mesh's bounding box carried through an object matrix.</summary>
    internal static float Lowest(Mesh mesh, in Matrix4x4 m)
    {
        var lo = mesh.BoundsMin;
        var hi = mesh.BoundsMax;
        return m.M42 + MathF.Min(lo.X * m.M12, hi.X * m.M12) + MathF.Min(lo.Y * m.M22, hi.Y * m.M22) + MathF.Min(lo.Z * m.M32, hi.Z * m.M32);
    }

    /// <summary>The mesh's bounding sphere carried through an object matrix (radius grown by the largest axis scale).</summary>
    public static (Vector3 Center, float Radius) BoundingSphere(Mesh mesh, in Matrix4x4 m)
    {
        var center = Vector3.Transform(mesh.BoundsCenter, m);
        var sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return (center, mesh.BoundingRadius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz))));
    }
}
