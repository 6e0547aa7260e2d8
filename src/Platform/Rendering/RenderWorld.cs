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
    private bool orderDirty;

    /// <summary>The current engine's renderers.</summary>
    public static RenderWorld Current => Engine.Current.Part(static _ => new RenderWorld());

    public int RendererCount { get; private set; }
    public int BatchCount => batches.Count;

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
    /// cast no shadow; 0 draws every instance with its own mesh and lets every caster cast.
    /// </summary>
    public void Collect(in Frustum view, Vector3 eye, in Frustum? shadowVolume, float screenScale = 0f, float casterScreenSize = 0f)
    {
        var hasShadows = shadowVolume.HasValue;
        var shadow = shadowVolume.GetValueOrDefault();
        foreach (var batch in ordered)
        {
            var members = batch.Members;
            Ensure(ref batch.ViewInstances, members.Count);
            Ensure(ref batch.ViewDepths, members.Count);
            if (hasShadows) Ensure(ref batch.CasterInstances, members.Count);
            var mesh = batch.Key.Mesh;
            var lods = screenScale > 0 ? mesh.Lods : Array.Empty<MeshLod>();
            PrepareLods(batch, mesh.Lods, members.Count);
            int visible = 0, casters = 0, culled = 0;
            var largest = 0f;
            for (var i = 0; i < members.Count; i++)
            {
                var r = members[i];
                var m = r.Transform.LocalToWorldMatrix;
                var (center, radius) = BoundingSphere(mesh, m);
                var inView = view.Intersects(center, radius);
                var casts = hasShadows && r.CastShadows && shadow.Intersects(center, radius);
                if (!inView && !casts) continue;
                var depth = Vector3.DistanceSquared(center, eye);
                var size = screenScale > 0 ? ScreenSize(radius, MathF.Sqrt(depth), screenScale) : float.PositiveInfinity;
                casts &= size >= casterScreenSize;
                if (!inView && !casts) continue;
                var packed = GlSpace.PackInstance(m, r.Tint);
                if (inView)
                {
                    var level = lods.Count == 0 ? -1 : mesh.LodLevel(size);
                    if (level < 0)
                    {
                        batch.ViewDepths[visible] = depth;
                        batch.ViewInstances[visible++] = packed;
                    }
                    else if (lods[level].Mesh is null)
                    {
                        culled++;
                    }
                    else
                    {
                        var list = batch.LodLists[level];
                        list.Depths[list.Count] = depth;
                        list.Buffer[list.Count++] = packed;
                    }
                    largest = MathF.Max(largest, radius);
                }
                if (casts) batch.CasterInstances[casters++] = packed;
            }
            batch.VisibleCount = visible;
            batch.CasterCount = casters;
            batch.CulledCount = culled;
            // Transparent surfaces blend in the other order: far to near.
            var order = batch.Key.Material.Transparent ? farFirst : null;
            if (visible > 1) Array.Sort(batch.ViewDepths, batch.ViewInstances, 0, visible, order);
            foreach (var list in batch.LodLists)
                if (list.Count > 1) Array.Sort(list.Depths, list.Buffer, 0, list.Count, order);
            if (batch.LargestVisibleRadius != largest)
            {
                batch.LargestVisibleRadius = largest;
                orderDirty = true;
            }
        }
        // Materials may have turned transparent since the last frame.
        orderDirty = true;
        GroupCasters(hasShadows);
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
