using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Glumpa.Engine;

/// <summary>
/// The simulation of one engine over a Jitter2 world (deterministic solver, single-threaded unless asked).
/// Every fixed step, in this order: structural changes queued since the last step are applied (bodies and
/// shapes created or removed); transforms that changed are pushed to their bodies and resized shapes get their
/// new size and mass; kinematic move targets become velocities; the world steps; moved bodies write their pose
/// back to their transforms; trigger overlaps Jitter does not test (no dynamic body in the pair) are found by
/// queries; contact and trigger pairs are diffed against the previous step and enter/stay/exit are delivered.
/// Callbacks run after the step, so what they change (destroying, deactivating, adding colliders, flipping
/// kinematic) is queued and takes effect at the start of the next step.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{

    private readonly World world;
    private readonly ContactFilter filter;
    private readonly ContactTracker tracker;
    private readonly Action stepHook;
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<PhysicsBody> massQueue = new();
    private readonly List<PhysicsBody> targetMoved = new();
    // Bodies with forces or move targets for the next step.
    private readonly List<PhysicsBody> motionQueue = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly List<PhysicsBody> movedBodies = new();
    // Moved bodies and colliders by list index, drained in list order.
    private readonly IndexMarks bodyMarks = new();
    private readonly IndexMarks colliderMarks = new();
    // Transforms that changed since the last sync, and the list they are swapped into while it runs.
    private List<TransformSync> moved = new();
    private List<TransformSync> syncing = new();
    private readonly List<Collider> triggers = new();
    private readonly List<IDynamicTreeProxy> proxies = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly List<(Collider A, Collider B)> triggerHits = new();
    private readonly List<(ulong, ulong)> ignoredContacts = new();
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private int nextColliderId;
    private int seenReparentings = -1;
    private int nonDynamicTriggers;
    private bool delivering;
    private bool disposed;
    private int rayMask;
    private bool rayTriggers;

    private PhysicsWorld(Engine engine)
    {
        Engine = engine;
        world = new World { SolveMode = SolveMode.Deterministic };
        filter = new ContactFilter(this);
        world.NarrowPhaseFilter = filter;
        world.BroadPhaseFilter = filter;
        tracker = new ContactTracker(this);
        rayFilter = RayFilter;
        stepHook = Step;
        engine.Stages[FrameStage.Physics].Fill("physics world", stepHook);
        engine.Disposed += Dispose;
    }

    /// <summary>The world of an engine, created (and put into its physics stage) on first use.</summary>
    public static PhysicsWorld For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.TryGetPart<PhysicsWorld>(out var world) && !world.disposed) return world;
        world = new PhysicsWorld(engine);
        engine.SetPart(world);
        return world;
    }

    /// <summary>The world of the running engine, for the static <see cref="Physics"/> queries.</summary>
    public static PhysicsWorld Current => For(Engine.Current);

    public Engine Engine { get; }

    /// <summary>The underlying Jitter2 world, for diagnostics and benchmarks; do not add or remove bodies through it.</summary>
    public World JitterWorld => world;

    public LayerCollisionMatrix CollisionMatrix { get; } = new();

    /// <summary>Steps on Jitter's worker threads; results stay bit-identical because the solver is deterministic.</summary>
    public bool Multithreaded { get; set; }

    /// <summary>Whether queries report trigger colliders when they are not told otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>
    /// Counts bodies with a Rigidbody; static holders are left out.
    /// </summary>
    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;
    public int StepCount { get; private set; }

    /// <summary>Stopwatch ticks spent inside Jitter2's own step while the engine's stage timing is on (benchmarks split the frame with it).</summary>
    public long JitterStepTicks { get; private set; }

    // ---- registration (called from components; applied at the next step) -------------------------------------

    internal void SetWanted(Collider collider, bool wanted)
    {
        if (disposed) return;
        collider.Wanted = wanted;
        MarkDirty(collider);
    }

    internal void SetWanted(Rigidbody body, bool wanted)
    {
        if (disposed) return;
        body.Wanted = wanted;
        // The flag is stored before this test, so a body switched on and off between two steps is
        // queued once and ApplyPending acts on the last value.
        if (body.Queued) return;
        body.Queued = true;
        dirtyBodies.Add(body);
    }

    internal void MarkDirty(Collider collider)
    {
        // Queued keeps a collider from entering the list twice; Reconcile looks at its state when
        // the queue is drained, so several changes cost one pass.
        if (disposed || collider.Queued) return;
        collider.Queued = true;
        dirtyColliders.Add(collider);
    }

    /// <summary>The nearest enabled body on the collider's object or above it.</summary>
    internal static Rigidbody? FindOwner(Collider collider)
    {
        // Starts at the collider's own object and climbs, so a body on the same object wins over
        // one on a parent. The test is on Wanted, not on an existing simulated body, so an owner
        // is found even before ApplyPending has created its body.
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody { Wanted: true, IsAlive: true } rb) return rb;
        }
        return null;
    }

    /// <summary>Applies queued structural changes and pushes changed transforms to their bodies now.</summary>
    public void SyncTransforms()
    {
        // Does nothing inside contact callbacks; the changes stay queued for the next step.
        if (disposed || delivering) return;
        ApplyPending();
        PushTransforms();
    }

    // ---- the step -----------------------------------------------------------------------------------------

    internal void Step()
    {
        if (disposed) return;
        var dt = Engine.Clock.FixedDeltaTime;
        ApplyPending();
        PushTransforms();
        ApplyMoveTargets(dt);

        triggerHits.Clear();
        var timed = Engine.Stages.Timing;
        var started = timed ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        world.Step(dt, Multithreaded);
        if (timed) JitterStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        StepCount++;

        WriteBack();
        EndMoveTargets();

        tracker.BeginStep();
        CollectContacts();
        foreach (var (a, b) in triggerHits) tracker.Touch(a, b, true, false, default, default);
        if (nonDynamicTriggers > 0) CollectNonDynamicTriggers();
        tracker.EndStep();

        delivering = true;
        try
        {
            tracker.Deliver();
        }
        finally
        {
            delivering = false;
        }
    }

    private void ApplyPending()
    {
        if (dirtyBodies.Count == 0 && dirtyColliders.Count == 0) return;
        // Bodies go first, for two reasons: Reconcile needs the owner's body to exist, and
        // creating or removing a body queues the colliders it affects, which the second loop then
        // handles in the same pass.
        for (var i = 0; i < dirtyBodies.Count; i++)
        {
            var rb = dirtyBodies[i];
            rb.Queued = false;
            var wanted = rb.Wanted && rb.IsAlive;
            // Compares what is wanted with what exists, so a body disabled and enabled again
            // before this point is left untouched.
            if (!wanted && rb.Body is not null) RemoveBody(rb);
            else if (wanted && rb.Body is null) CreateBody(rb);
        }
        dirtyBodies.Clear();
        for (var i = 0; i < dirtyColliders.Count; i++)
        {
            var c = dirtyColliders[i];
            c.Queued = false;
            Reconcile(c);
        }
        dirtyColliders.Clear();
        FlushMass();
    }

    private void CreateBody(Rigidbody rb)
    {
        var t = rb.Transform;
        var j = world.CreateRigidBody();
        var pb = new PhysicsBody(j, t, rb);
        j.Position = t.Position;
        j.Orientation = Quaternion.Normalize(t.Rotation);
        rb.Configure(j);
        j.SetMassInertia(rb.Mass);
        pb.SeenVersion = t.Version;
        pb.Sync = Watch(t);
        pb.Sync.Body = pb;
        rb.Body = pb;
        AddSlot(bodies, pb);
        if (rb.HasPendingMotion) QueueMotion(rb);
        // Colliders below it that are static or belong to a body further up now belong to this one.
        scratchColliders.Clear();
        rb.GameObject.CollectInChildren(scratchColliders, false);
        foreach (var c in scratchColliders)
            if (c.Wanted && c.World == this) MarkDirty(c);
    }

    private void RemoveBody(Rigidbody rb)
    {
        var pb = rb.Body!;
        rb.Released();
        pb.Removed = true;
        foreach (var c in pb.Colliders.ToArray())
        {
            DetachShape(c, keepId: true);
            if (c.Wanted) MarkDirty(c);
        }
        world.Remove(pb.J);
        RemoveSlot(bodies, pb);
        if (rb.MotionQueued)
        {
            motionQueue.Remove(pb);
            rb.MotionQueued = false;
        }
        if (pb.Sync is { } sync)
        {
            sync.Body = null;
            Unwatch(sync);
            pb.Sync = null;
        }
        rb.Body = null;
    }

    private void Reconcile(Collider c)
    {
        if (!c.Wanted || !c.IsAlive)
        {
            if (c.Body is not null) DetachShape(c, keepId: false);
            // Giving up the id ends the collider's pairs. If it is enabled again it gets a new
            // number and its contacts start with an enter.
            c.Id = 0;
            c.NeedsNewId = false;
            c.ParamsDirty = false;
            return;
        }
        var owner = FindOwner(c);
        // Two nulls count as the same owner, so a static collider that stays static keeps its
        // holder. A changed owner forces a move to another body with the same id, while a changed
        // trigger kind also drops the id.
        if (c.Body is not null && (c.NeedsNewId || !ReferenceEquals(c.Body.Component, owner)))
            DetachShape(c, keepId: !c.NeedsNewId);
        // Clears the id here as well, because the collider may already have been detached with its
        // id kept, as RemoveBody does.
        if (c.NeedsNewId)
        {
            c.Id = 0;
            c.NeedsNewId = false;
        }
        if (c.Body is null) AttachShape(c, owner);
        else RefreshShape(c);
        c.ParamsDirty = false;
    }

    private void AttachShape(Collider c, Rigidbody? owner)
    {
        PhysicsBody pb;
        if (owner is null)
        {
            var j = world.CreateRigidBody();
            pb = new PhysicsBody(j, c.Transform, null);
            j.MotionType = MotionType.Static;
            j.Position = c.Transform.Position;
            j.Orientation = Quaternion.Normalize(c.Transform.Rotation);
        }
        else
        {
            pb = owner.Body!;
        }
        BuildShape(c, pb);
        pb.J.AddShape(c.Shape!, MassInertiaUpdateMode.Preserve);
        pb.Colliders.Add(c);
        c.Body = pb;
        shapeOwners[c.Shape!.ShapeId] = c;
        if (c.Id == 0) c.Id = ++nextColliderId;
        c.CachedTrigger = c.IsTrigger;
        c.CachedLayer = c.GameObject.Layer;
        c.SeenVersion = c.Transform.Version;
        AddSlot(colliders, c);
        c.Sync = Watch(c.Transform);
        c.Sync.Colliders.Add(c);
        tracker.Suspect(c);
        if (c.CachedTrigger)
        {
            c.TriggerIndex = triggers.Count;
            triggers.Add(c);
        }
        if (owner is not null) QueueMass(pb);
        else pb.J.Position = pb.J.Position;
    }

    private void DetachShape(Collider c, bool keepId)
    {
        var pb = c.Body!;
        var shape = c.Shape!;
        shapeOwners.Remove(shape.ShapeId);
        if (pb.Component is null)
        {
            pb.Removed = true;
            world.Remove(pb.J);
        }
        else
        {
            if (!pb.Removed)
            {
                pb.J.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                QueueMass(pb);
            }
            pb.Colliders.Remove(c);
        }
        RemoveSlot(colliders, c);
        tracker.Suspect(c);
        if (c.Sync is { } sync)
        {
            sync.Colliders.Remove(c);
            Unwatch(sync);
            c.Sync = null;
        }
        if (c.TriggerIndex >= 0)
        {
            var last = triggers[^1];
            triggers[c.TriggerIndex] = last;
            last.TriggerIndex = c.TriggerIndex;
            triggers.RemoveAt(triggers.Count - 1);
            c.TriggerIndex = -1;
        }
        c.Body = null;
        c.Shape = null;
        c.Inner = null;
        if (!keepId) c.Id = 0;
    }

    private TransformSync Watch(Transform t)
    {
        if (t.Watcher is TransformSync { World: var w } sync && ReferenceEquals(w, this)) return sync;
        sync = new TransformSync(this, t);
        t.Watcher = sync;
        return sync;
    }

    private static void Unwatch(TransformSync sync)
    {
        if (!sync.IsEmpty) return;
        if (ReferenceEquals(sync.Transform.Watcher, sync)) sync.Transform.Watcher = null;
    }

    internal void Moved(TransformSync sync) => moved.Add(sync);

    internal void QueueMotion(Rigidbody rb)
    {
        if (rb.MotionQueued || rb.Body is not { } pb) return;
        rb.MotionQueued = true;
        motionQueue.Add(pb);
    }

    private static void ComputePose(Collider c, PhysicsBody pb, out Vector3 offset, out Quaternion rotation, out Vector3 size)
    {
        var t = c.Transform;
        var lossy = t.LossyScale;
        size = c.ScaledSize(lossy);
        // On the body's own object the body already carries the rotation, so only the scaled
        // centre remains: centre (0, 1, 0) under scale 2 gives the offset (0, 2, 0).
        if (ReferenceEquals(t, pb.Transform))
        {
            offset = c.LocalCenter * lossy;
            rotation = Quaternion.Identity;
            return;
        }
        // For a child object, the centre's world position is taken relative to the body and turned
        // back by the body's rotation; the conjugate is the inverse of a unit quaternion. With an
        // unrotated body at (5, 0, 0) and the child's centre at (5, 3, 0), the offset is (0, 3,
        // 0).
        var inverse = Quaternion.Conjugate(pb.Transform.Rotation);
        offset = Vector3.Transform(t.TransformPoint(c.LocalCenter) - pb.Transform.Position, inverse);
        rotation = Quaternion.Normalize(inverse * t.Rotation);
    }

    private static void BuildShape(Collider c, PhysicsBody pb)
    {
        ComputePose(c, pb, out var offset, out var rotation, out var size);
        // Keeps the rule RefreshShape depends on: Inner is null exactly when the shape sits
        // centred and unrotated on its body and is registered directly. Otherwise Shape is the
        // wrapper and Inner the box or sphere inside it.
        if (offset == Vector3.Zero && rotation == Quaternion.Identity)
        {
            c.Inner = null;
            c.Shape = c.CreateInner(size, c);
        }
        else
        {
            c.Inner = c.CreateInner(size, null);
            c.Shape = new OwnedTransformedShape(c, c.Inner, offset, JMatrix.CreateFromQuaternion(rotation));
        }
        c.ShapeOffset = offset;
        c.ShapeRotation = rotation;
        // Stores the final size in world units, not the scale factor, so RefreshShape can compare
        // it with a newly computed size.
        c.ShapeScale = size;
    }

    /// <summary>Brings a collider's shape up to date with its transform and fields, in place where it can.</summary>
    private void RefreshShape(Collider c)
    {
        var pb = c.Body!;
        ComputePose(c, pb, out var offset, out var rotation, out var size);
        c.SeenVersion = c.Transform.Version;
        if (pb.Component is null)
        {
            var j = pb.J;
            JVector p = c.Transform.Position;
            JQuaternion q = Quaternion.Normalize(c.Transform.Rotation);
            // Assigned only on a difference, because setting a static body's pose wakes what rests
            // on it.
            if (j.Position != p) j.Position = p;
            if (j.Orientation != q) j.Orientation = q;
        }
        var plain = offset == Vector3.Zero && rotation == Quaternion.Identity;
        if (plain != (c.Inner is null))
        {
            // Switching between a centred and an offset shape needs a new shape; the collider keeps its id.
            shapeOwners.Remove(c.Shape!.ShapeId);
            pb.J.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            BuildShape(c, pb);
            pb.J.AddShape(c.Shape!, MassInertiaUpdateMode.Preserve);
            // The new shape has a new id, so the map entry removed above is added again under it;
            // without this, CollectContacts would skip the collider's contacts.
            shapeOwners[c.Shape!.ShapeId] = c;
            QueueMass(pb);
            return;
        }
        var changed = false;
        if (size != c.ShapeScale)
        {
            // The size belongs to the innermost shape: the wrapped one if there is a wrapper, else
            // the shape itself.
            c.Resize(c.Inner ?? c.Shape!, size);
            c.ShapeScale = size;
            changed = true;
        }
        if (!plain && (offset != c.ShapeOffset || rotation != c.ShapeRotation))
        {
            var shape = (OwnedTransformedShape)c.Shape!;
            shape.Translation = offset;
            shape.Transformation = JMatrix.CreateFromQuaternion(rotation);
            c.ShapeOffset = offset;
            c.ShapeRotation = rotation;
            changed = true;
        }
        if (changed) QueueMass(pb);
    }

    private void QueueMass(PhysicsBody pb)
    {
        // Several changed colliders on one body lead to a single mass computation.
        if (pb.MassQueued) return;
        pb.MassQueued = true;
        massQueue.Add(pb);
    }

    /// <summary>New or resized shapes: Jitter neither recomputes mass nor wakes a sleeping body by itself.</summary>
    private void FlushMass()
    {
        for (var i = 0; i < massQueue.Count; i++)
        {
            var pb = massQueue[i];
            pb.MassQueued = false;
            // A body can be queued and then removed in the same pass; its Jitter body must not be
            // touched any more.
            if (pb.Removed) continue;
            if (pb.Component is { } rb)
            {
                try
                {
                    pb.J.SetMassInertia(rb.Mass);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException)
                {
                    // The failure is logged and the loop goes on, so one body with unusable shapes
                    // does not stop the others; the body is still woken below.
                    Log.Error($"Physics: could not compute the inertia of '{rb.Name}' from its colliders ({e.Message})");
                }
                pb.J.SetActivationState(true);
            }
            else
            {
                // Setting the pose refreshes a static body's bounds and wakes what rests on it.
                pb.J.Position = pb.J.Position;
            }
        }
        massQueue.Clear();
    }

    /// <summary>
    /// Transforms are the truth between steps: whatever code moved is teleported. Only transforms that told their
    /// sync of a change are looked at; bodies go first, then colliders, each in list order, as a walk over all of
    /// them would have it.
    /// </summary>
    private void PushTransforms()
    {
        if (moved.Count > 0)
        {
            (moved, syncing) = (syncing, moved);
            foreach (var sync in syncing)
            {
                sync.Queued = false;
                if (sync.Body is { } pb && pb.Transform.WatchedVersion != pb.SeenVersion) bodyMarks.Mark(pb.ListIndex);
            }
            bodyMarks.Drain(bodies, movedBodies);
            foreach (var pb in movedBodies)
            {
                pb.SeenVersion = pb.Transform.WatchedVersion;
                pb.J.Position = pb.Transform.Position;
                pb.J.Orientation = Quaternion.Normalize(pb.Transform.Rotation);
            }
            movedBodies.Clear();
            scratchColliders.Clear();
            foreach (var sync in syncing)
            {
                foreach (var c in sync.Colliders)
                {
                    var layer = c.GameObject.Layer;
                    if (layer != c.CachedLayer)
                    {
                        c.CachedLayer = layer;
                        tracker.Suspect(c);
                    }
                    if (c.Transform.WatchedVersion != c.SeenVersion) colliderMarks.Mark(c.ListIndex);
                }
            }
            syncing.Clear();
            colliderMarks.Drain(colliders, scratchColliders);
            // Owners change with the hierarchy (bodies added or removed were applied before this).
            var reparentings = Transform.Reparentings;
            var reparented = reparentings != seenReparentings;
            seenReparentings = reparentings;
            foreach (var c in scratchColliders)
            {
                if (c.Body is null) continue;
                // A moved collider may also have been re-parented under another body.
                if (reparented && !ReferenceEquals(FindOwner(c), c.Body.Component))
                {
                    MarkDirty(c);
                    continue;
                }
                RefreshShape(c);
            }
            scratchColliders.Clear();
        }
        nonDynamicTriggers = 0;
        foreach (var c in triggers)
            if (!c.Body!.IsDynamic) nonDynamicTriggers++;
        if (dirtyColliders.Count > 0) ApplyPending();
        FlushMass();
    }

    /// <summary>Forces and kinematic move targets become velocities, body by body in list order (waking order counts).</summary>
    private void ApplyMoveTargets(float dt)
    {
        if (motionQueue.Count == 0) return;
        if (motionQueue.Count > 1) motionQueue.Sort(static (a, b) => a.ListIndex.CompareTo(b.ListIndex));
        foreach (var pb in motionQueue)
        {
            var rb = pb.Component!;
            rb.MotionQueued = false;
            if (rb.PendingForce != Vector3.Zero || rb.PendingTorque != Vector3.Zero) rb.ApplyPendingForces(pb.J, dt);
            if (!rb.HasMoveTarget && !rb.HasRotateTarget) continue;
            if (pb.J.MotionType == MotionType.Kinematic)
            {
                var j = pb.J;
                if (rb.HasMoveTarget) j.Velocity = (rb.MoveTarget - (Vector3)j.Position) / dt;
                if (rb.HasRotateTarget)
                {
                    var delta = rb.RotateTarget * Quaternion.Conjugate(j.Orientation);
                    if (delta.W < 0) delta = -delta;
                    var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
                    var angle = 2f * MathF.Atan2(sinHalf, delta.W);
                    j.AngularVelocity = sinHalf < 1e-7f ? JVector.Zero : new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
                }
                rb.MovedByTarget = true;
                targetMoved.Add(pb);
            }
            rb.HasMoveTarget = false;
            rb.HasRotateTarget = false;
        }
        motionQueue.Clear();
    }

    private void EndMoveTargets()
    {
        foreach (var pb in targetMoved)
        {
            pb.Component!.MovedByTarget = false;
            if (pb.Removed) continue;
            // The velocity was only the means to reach the target; left in place, it would carry
            // the body past it in the next step.
            pb.J.Velocity = JVector.Zero;
            pb.J.AngularVelocity = JVector.Zero;
        }
        targetMoved.Clear();
    }

    private void WriteBack()
    {
        var active = world.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
        {
            var j = active[i];
            if (j.Tag is not PhysicsBody pb) continue;
            if (pb.AwakeStep != StepCount - 1)
            {
                // Just woken: pairs kept while it slept are looked at again.
                foreach (var c in pb.Colliders) tracker.Suspect(c);
            }
            pb.AwakeStep = StepCount;
            if (pb.Component is not { } rb) continue;
            if (j.MotionType == MotionType.Kinematic && !rb.MovedByTarget && j.Velocity == JVector.Zero && j.AngularVelocity == JVector.Zero) continue;
            // The body's own transform needs no sync for a pose the world gave it; child transforms still queue.
            var held = pb.Sync?.Hold() == true;
            pb.Transform.SetPositionAndRotation(j.Position, j.Orientation);
            if (held) pb.Sync!.Release();
            pb.SeenVersion = pb.Transform.WatchedVersion;
            foreach (var c in pb.Colliders) c.SeenVersion = c.Transform.WatchedVersion;
        }
    }

    /// <summary>
    /// Only the awake contacts: a sleeping island's contacts cannot change until it wakes, so the tracker keeps
    /// their pairs as they were (see <see cref="ContactTracker.EndStep"/>) instead of every resting prop being
    /// looked up again each step.
    /// </summary>
    private void CollectContacts()
    {
        var contacts = world.RawData.ActiveContacts;
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (!shapeOwners.TryGetValue(cd.Key.Key1, out var first) || !shapeOwners.TryGetValue(cd.Key.Key2, out var second)) continue;
            if (!CollisionMatrix.Collides(first.CachedLayer, second.CachedLayer))
            {
                // The layers stopped colliding while touching: Jitter would keep the resting contact alive.
                ignoredContacts.Add((cd.Key.Key1, cd.Key.Key2));
                continue;
            }
            var origin = cd.Body1.Data.Position;
            var sum = JVector.Zero;
            var normal = JVector.Zero;
            var count = 0;
            var mask = cd.UsageMask;
            if ((mask & ContactData.MaskContact0) != 0) Add(ref cd.Contact0, ref sum, ref normal, ref count);
            if ((mask & ContactData.MaskContact1) != 0) Add(ref cd.Contact1, ref sum, ref normal, ref count);
            if ((mask & ContactData.MaskContact2) != 0) Add(ref cd.Contact2, ref sum, ref normal, ref count);
            if ((mask & ContactData.MaskContact3) != 0) Add(ref cd.Contact3, ref sum, ref normal, ref count);
            if (count > 0) tracker.Touch(first, second, false, true, (Vector3)(origin + sum * (1f / count)), normal);
            else tracker.Touch(first, second, false, false, default, default);
        }

        if (ignoredContacts.Count > 0) DropIgnoredContacts();

        static void Add(ref ContactData.Contact contact, ref JVector sum, ref JVector normal, ref int count)
        {
            sum += contact.RelativePosition1;
            if (count == 0) normal = contact.Normal;
            count++;
        }
    }

    private void DropIgnoredContacts()
    {
        foreach (var (key1, key2) in ignoredContacts)
        {
            if (!world.GetArbiter(key1, key2, out var arbiter)) continue;
            var body1 = arbiter.Body1;
            var body2 = arbiter.Body2;
            world.Remove(arbiter);
            // Wakes dynamic bodies, which may have been resting on the contact that is now gone.
            if (body1.MotionType == MotionType.Dynamic) body1.SetActivationState(true);
            if (body2.MotionType == MotionType.Dynamic) body2.SetActivationState(true);
        }
        ignoredContacts.Clear();
    }

    /// <summary>
    /// Jitter never tests a pair in which neither body is dynamic, so a kinematic body's triggers (or a kinematic
    /// body entering a static or kinematic trigger) are found here: each kinematic collider's bounds are queried in
    /// the broad-phase tree and candidates get the exact overlap test. Only runs while some trigger sits on a
    /// non-dynamic body.
    /// </summary>
    private void CollectNonDynamicTriggers()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (pb.J.MotionType != MotionType.Kinematic) continue;
            foreach (var c in pb.Colliders)
            {
                var shape = c.Shape!;
                var box = shape.WorldBoundingBox;
                proxies.Clear();
                world.DynamicTree.Query(proxies, box);
                foreach (var proxy in proxies)
                {
                    if (proxy is not IColliderShape { Owner: var other } || ReferenceEquals(other, c)) continue;
                    // Skips shapes no longer current, the collider's own body, and dynamic bodies,
                    // whose pairs Jitter tests itself. Two kinematic bodies find each other from
                    // both sides; the tracker merges the two reports.
                    if (!ReferenceEquals(other.Shape, proxy) || other.Body is not { } ob || ReferenceEquals(ob, pb) || ob.IsDynamic) continue;
                    if (!c.CachedTrigger && !other.CachedTrigger) continue;
                    if (!CollisionMatrix.Collides(c.CachedLayer, other.CachedLayer)) continue;
                    var otherShape = other.Shape!;
                    JQuaternion qa = pb.J.Orientation, qb = ob.J.Orientation;
                    JVector pa = pb.J.Position, pbPos = ob.J.Position;
                    if (NarrowPhase.Overlap(shape, otherShape, qa, qb, pa, pbPos))
                        tracker.Touch(c, other, true, false, default, default);
                }
            }
        }
    }

    internal void RecordTrigger(Collider a, Collider b)
    {
        if (Multithreaded)
        {
            // Jitter's worker threads may call the filter at the same time, so the list needs a
            // lock. The order of the entries does not matter, because the tracker sorts pairs by
            // key.
            lock (triggerHits) triggerHits.Add((a, b));
        }
        else
        {
            triggerHits.Add((a, b));
        }
    }

    // ---- queries ------------------------------------------------------------------------------------------

    private bool HitsTriggers(QueryTriggerInteraction query) =>
        query == QueryTriggerInteraction.Collide || (query == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    /// <summary>Colliders on the mask's layers that overlap the sphere, in a fixed order; fills <paramref name="results"/>.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!float.IsFinite(radius) || radius < 0) throw new ArgumentOutOfRangeException(nameof(radius), radius, "The sphere's radius must be a finite number of zero or more.");
        results.Clear();
        if (disposed) return 0;
        // Queued bodies and shapes are applied first, but moved transforms are not pushed; a
        // caller that needs those calls SyncTransforms before the query.
        if (!delivering) ApplyPending();
        var triggers = HitsTriggers(query);
        var extent = new Vector3(radius);
        var box = new JBoundingBox(center - extent, center + extent);
        proxies.Clear();
        // The tree returns what meets the box around the sphere, corners included; the exact
        // overlap test below sorts out the rest.
        world.DynamicTree.Query(proxies, box);
        var sphere = new QuerySphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        JVector origin = center;
        foreach (var proxy in proxies)
        {
            // Inside a callback a disabled collider still has its shape in the tree, and the
            // Wanted test leaves it out. The layer is read live here, not from the cache.
            if (proxy is not IColliderShape { Owner: var c } || !ReferenceEquals(c.Shape, proxy) || !c.Wanted) continue;
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (c.CachedTrigger && !triggers) continue;
            var shape = c.Shape!;
            var body = shape.RigidBody;
            JQuaternion q = body.Orientation;
            JVector p = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, q, origin, p)) results.Add(c);
        }
        // Ids rise in order of registration, so the result does not depend on the layout of the
        // tree.
        if (results.Count > 1) results.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return results.Count;
    }

    /// <summary>The nearest collider hit by a ray on the mask's layers.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (disposed) return false;
        var length = direction.Length();
        // Written as a negated comparison so that a NaN length is refused along with zero.
        if (!(length > 0) || !float.IsFinite(length)) return false;
        if (float.IsNaN(maxDistance) || maxDistance <= 0) return false;
        if (!delivering) ApplyPending();
        // With a unit direction, lambda is the distance in world units: direction (0, 0, 4) and a
        // surface 3 units ahead give 3, not 0.75.
        var dir = direction / length;
        rayMask = layerMask;
        rayTriggers = HitsTriggers(query);
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin, dir, rayFilter, null, out proxy, out normal, out lambda)
            : world.DynamicTree.RayCast(origin, dir, maxDistance, rayFilter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape { Owner: var c }) return false;
        hit = new RaycastHit(c, origin + dir * lambda, normal, lambda);
        return true;
    }

    private bool RayFilter(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape { Owner: var c } && ReferenceEquals(c.Shape, proxy) && c.Wanted
        && (rayMask & (1 << c.GameObject.Layer)) != 0 && (!c.CachedTrigger || rayTriggers);

    // ---- helpers ------------------------------------------------------------------------------------------

    private static void AddSlot<T>(List<T> list, T item) where T : IListSlot
    {
        item.ListIndex = list.Count;
        list.Add(item);
    }

    /// <summary>Removes in constant time by moving the last item into the freed slot.</summary>
    private static void RemoveSlot<T>(List<T> list, T item) where T : IListSlot
    {
        var index = item.ListIndex;
        if (index < 0) return;
        var last = list.Count - 1;
        // Removing A from [A, B, C] gives [C, B], so the order is not kept. The removed item's
        // index is reset last, because when it is itself the last item the line below writes to
        // it.
        list[index] = list[last];
        list[index].ListIndex = index;
        list.RemoveAt(last);
        item.ListIndex = -1;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Engine.Stages[FrameStage.Physics].Vacate(stepHook);
        foreach (var c in colliders.ToArray())
        {
            if (c.Sync is { } sync && ReferenceEquals(sync.Transform.Watcher, sync)) sync.Transform.Watcher = null;
            c.Sync = null;
            c.TriggerIndex = -1;
            c.Body = null;
            c.Shape = null;
            c.Inner = null;
            c.Id = 0;
        }
        foreach (var pb in bodies.ToArray())
        {
            if (pb.Sync is { } sync && ReferenceEquals(sync.Transform.Watcher, sync)) sync.Transform.Watcher = null;
            pb.Sync = null;
            pb.Component!.MotionQueued = false;
            pb.Component!.Body = null;
            pb.Removed = true;
        }
        colliders.Clear();
        bodies.Clear();
        triggers.Clear();
        moved.Clear();
        motionQueue.Clear();
        shapeOwners.Clear();
        world.Dispose();
    }

    /// <summary>A sphere at the origin as a support map, for overlap queries.</summary>
    private readonly struct QuerySphere(float radius) : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result)
        {
            var length = direction.Length();
            // The farthest point of the sphere along the direction, which need not have unit
            // length: (0, 0, 2) with radius 3 gives (0, 0, 3). A direction near zero yields the
            // centre, which avoids dividing by zero.
            result = length > 1e-12f ? direction * (radius / length) : JVector.Zero;
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    /// <summary>Layers decide which pairs are tested; triggers record their overlap and push nothing.</summary>
    private sealed class ContactFilter(PhysicsWorld owner) : INarrowPhaseFilter, IBroadPhaseFilter
    {
        /// <summary>
        /// Runs on pairs from the broad phase, before any exact test; shapes without a collider
        /// pass.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not IColliderShape a || proxyB is not IColliderShape b
            || owner.CollisionMatrix.Collides(a.Owner.CachedLayer, b.Owner.CachedLayer);

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not IColliderShape a || shapeB is not IColliderShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (!owner.CollisionMatrix.Collides(ca.CachedLayer, cb.CachedLayer)) return false;
            if (!ca.CachedTrigger && !cb.CachedTrigger) return true;
            // Returning false after recording drops the contact, so the pair is reported but no
            // force acts between the two.
            owner.RecordTrigger(ca, cb);
            return false;
        }
    }
}
