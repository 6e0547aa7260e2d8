using System.Numerics;

namespace Glumpa.Engine;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. The world is Y-up with +Z forward and
/// +X right; angles are in degrees.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    // Children placed in world space (the simulation writing poses back) invert it often.
    private Matrix4x4 worldToLocal;
    private bool inverseStale = true;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool dirty = true;
    // When this transform itself last changed, from one clock for all transforms: the version is the latest of
    // these along the chain of parents, so a change reaches the descendants without visiting them.
    private long changedAt;
    private static long clock;
    private static int reparentings;
    private ITransformWatcher? watcher;
    private ITransformListener? listener;
    // Transforms with a watcher or a listener whose chain of parents passes through this one (itself included).
    private int watchedBelow;
    // A watched transform is visited by every change above it, so it keeps its version at hand.
    private long watchedVersion;
    // The renderers on this object, linked through MeshRenderer.NextOnTransform, told when the matrices go stale.
    private Rendering.MeshRenderer? renderers;

    /// <summary>Bumped on every change of this transform or any ancestor; lets systems skip unchanged objects.</summary>
    public int Version
    {
        get
        {
            var latest = changedAt;
            for (var p = parent; p is not null; p = p.parent)
                if (p.changedAt > latest) latest = p.changedAt;
            return unchecked((int)latest);
        }
    }

    /// <summary>Told of every bump of <see cref="Version"/> (the physics world's sync of this transform).</summary>
    internal ITransformWatcher? Watcher
    {
        get => watcher;
        set
        {
            var was = IsWatched;
            watcher = value;
            if (was != IsWatched) CountWatched(was ? -1 : 1);
            watchedVersion = Version;
        }
    }

    /// <summary>
    /// Told of every change of this transform's position, rotation or scale, whether made to it, to an ancestor or
    /// by giving it another parent; one listener a transform. Lets game code follow what moved instead of looking at
    /// everything it keeps. Setting another one while one is set throws; set null first.
    /// </summary>
    public ITransformListener? Listener
    {
        get => listener;
        set
        {
            if (value is not null && listener is not null && !ReferenceEquals(value, listener))
                throw new InvalidOperationException($"Transform '{Name}' already has a listener.");
            var was = IsWatched;
            listener = value;
            if (was != IsWatched) CountWatched(was ? -1 : 1);
        }
    }

    private bool IsWatched => watcher is not null || listener is not null;

    /// <summary><see cref="Version"/> without walking up the parents; only for a transform that has a watcher.</summary>
    internal int WatchedVersion => unchecked((int)watchedVersion);

    private void CountWatched(int delta)
    {
        for (var t = this; t is not null; t = t.parent) t.watchedBelow += delta;
    }

    internal void AddRenderer(Rendering.MeshRenderer renderer)
    {
        renderer.NextOnTransform = renderers;
        renderers = renderer;
    }

    internal void RemoveRenderer(Rendering.MeshRenderer renderer)
    {
        if (ReferenceEquals(renderers, renderer))
        {
            renderers = renderer.NextOnTransform;
        }
        else
        {
            for (var r = renderers; r is not null; r = r.NextOnTransform)
            {
                if (!ReferenceEquals(r.NextOnTransform, renderer)) continue;
                r.NextOnTransform = renderer.NextOnTransform;
                break;
            }
        }
        renderer.NextOnTransform = null;
    }

    public Transform? Parent => parent;

    /// <summary>Moves whenever any transform gets another parent, so systems that cache ownership know to look again.</summary>
    internal static int Reparentings => Volatile.Read(ref reparentings);
    public int ChildCount => children.Count;
    public IReadOnlyList<Transform> Children => children;
    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        // With a parent at (10,0,0) scaled by 2 and not rotated, setting (14,0,0) stores a local
        // position of (2,0,0).
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        // Undoes the product in Refresh: world is parent times local, so local is the parent's
        // inverse times world.
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>World scale as far as it can be told from the matrix (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            // Multiplies the scales axis by axis and ignores rotation, so the result is
            // approximate below a rotated object with unequal scale.
            var s = localScale;
            for (var p = parent; p is not null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (inverseStale)
            {
                Matrix4x4.Invert(localToWorld, out worldToLocal);
                inverseStale = false;
            }
            return worldToLocal;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Both at once: one change (one pass over the children) instead of two.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent is null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writing the fields directly costs one MarkDirty, where using the two setters would raise
        // Version twice.
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions rotation only, vectors rotation and
    /// scale. At (5,0,0) with scale 2 and no rotation, (1,0,0) becomes (7,0,0) as a point, (1,0,0)
    /// as a direction and (2,0,0) as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>
    /// The new turn is the right-hand factor, so it is about the object's own axes, not the
    /// parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.FromEuler(eulerDegrees);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var direction = worldPoint - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left as it
        // is.
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(direction, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public int GetSiblingIndex() => parent is null ? GameObject.RootIndex() : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            GameObject.SetRootIndex(index);
            return;
        }
        parent.children.Remove(this);
        // The clamp uses the count after removal, so a large index means the end: moving A in [A,
        // B, C] to int.MaxValue gives [B, C, A].
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// A transform counts as a child of itself, which is how SetParent also refuses to make an
    /// object its own parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>
    /// Takes the first child with the exact name at each step and does not go back. If two children
    /// are called A and only the second has a B, "A/B" gives null.
    /// </summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
                if (child.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, else the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, parent)) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot make '{newParent.Name}' the parent of its own ancestor '{Name}'.");
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var wasActive = GameObject.ActiveInHierarchy;

        if (parent is not null) parent.children.Remove(this);
        else GameObject.LeaveRootList();
        if (watchedBelow > 0) parent?.CountWatched(-watchedBelow);
        Interlocked.Increment(ref reparentings);
        parent = newParent;
        if (watchedBelow > 0) parent?.CountWatched(watchedBelow);
        if (parent is not null) parent.children.Add(this);

        GameObject.OnParentChanged(newParent?.GameObject.Scene);

        if (worldPositionStays)
        {
            localPosition = parent is null ? position : parent.InverseTransformPoint(position);
            localRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            var parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                parentScale.X == 0 ? 0 : scale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : scale.Z / parentScale.Z);
        }
        MarkDirty();
        GameObject.RefreshActivation(wasActive);
    }

    public void DetachChildren()
    {
        foreach (var child in children.ToArray()) child.SetParent(null, true);
    }

    internal void AttachChildUnchecked(Transform child)
    {
        if (child.watchedBelow > 0) child.parent?.CountWatched(-child.watchedBelow);
        Interlocked.Increment(ref reparentings);
        child.parent = this;
        if (child.watchedBelow > 0) CountWatched(child.watchedBelow);
        children.Add(child);
        child.MarkDirty();
    }

    internal void RemoveChildUnchecked(Transform child) => children.Remove(child);

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MarkDirty();
    }

    private void MarkDirty()
    {
        changedAt = Interlocked.Increment(ref clock);
        Invalidate(changedAt);
    }

    /// <summary>
    /// This transform or an ancestor changed: its matrices are stale and its watcher, listener and renderers are told.
    /// A dirty child's whole subtree is dirty already (its renderers were told when it went dirty: matrices are only
    /// made clean by reading them, which cleans the parents first), so only children that are clean or hold a watcher
    /// or listener are visited.
    /// </summary>
    private void Invalidate(long change)
    {
        if (watcher is not null)
        {
            // The newest change of all, so the latest along this chain.
            watchedVersion = change;
            watcher.Changed();
        }
        listener?.TransformChanged(this);
        for (var r = renderers; r is not null; r = r.NextOnTransform) r.TransformChanged();
        dirty = true;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.dirty || child.watchedBelow > 0) child.Invalidate(change);
        }
    }

    private void Refresh()
    {
        if (!dirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        inverseStale = true;
        dirty = false;
    }
}
