using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Glumpa.Engine;

/// <summary>
/// Base of the shapes that take part in contacts. A collider belongs to the nearest <see cref="Rigidbody"/> on its
/// object or above it; without one it is static. It takes part while it is enabled and its object is active.
/// </summary>
public abstract class Collider : Behaviour, IListSlot
{
    private bool isTrigger;

    // Simulation state; never copied when a template is instantiated.
    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal PhysicsBody? Body;
    [NonSerialized] internal RigidBodyShape? Shape;
    [NonSerialized] internal RigidBodyShape? Inner;
    [NonSerialized] internal int Id;
    [NonSerialized] internal int ListIndex = -1;
    int IListSlot.ListIndex { get => ListIndex; set => ListIndex = value; }
    [NonSerialized] internal bool Wanted;
    [NonSerialized] internal bool Queued;
    [NonSerialized] internal bool ParamsDirty;
    [NonSerialized] internal bool NeedsNewId;
    [NonSerialized] internal int SeenVersion;
    [NonSerialized] internal TransformSync? Sync;
    [NonSerialized] internal int TriggerIndex = -1;
    // Contact pairs kept while both sides sleep, and whether the tracker must look at them again this step.
    [NonSerialized] internal List<ContactTracker.Pair>? Dormant;
    [NonSerialized] internal bool Suspect;
    [NonSerialized] internal int CachedLayer;
    [NonSerialized] internal bool CachedTrigger;
    [NonSerialized] internal Vector3 ShapeOffset;
    [NonSerialized] internal Quaternion ShapeRotation = Quaternion.Identity;
    [NonSerialized] internal Vector3 ShapeScale;

    /// <summary>A trigger reports overlaps (OnTrigger…) and is passed through instead of pushing back.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            // A changed kind is a new participant: its old pairs end and new ones begin.
            if (World is not null)
            {
                NeedsNewId = true;
                World.MarkDirty(this);
            }
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Body is not null ? Body.Component : PhysicsWorld.FindOwner(this);

    /// <summary>True while the collider's shape is in the simulation.</summary>
    public bool IsSimulated => Shape is not null;

    protected internal override void OnEnable()
    {
        World ??= PhysicsWorld.For(GameObject.Engine);
        World.SetWanted(this, true);
    }

    protected internal override void OnDisable()
    {
        World?.SetWanted(this, false);
    }

    protected void MarkShapeDirty()
    {
        if (World is null) return;
        ParamsDirty = true;
        World.MarkDirty(this);
    }

    /// <summary>The shape's centre in the collider's local space.</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>The shape's size in world units for a world scale (radius for spheres, edge lengths for boxes).</summary>
    internal abstract Vector3 ScaledSize(Vector3 lossyScale);

    /// <summary>A new shape; with an owner it is registered directly, without one it is wrapped in an offset shape.</summary>
    internal abstract RigidBodyShape CreateInner(Vector3 scaledSize, Collider? owner);

    /// <summary>Resizes a shape made by <see cref="CreateInner"/> in place.</summary>
    internal abstract void Resize(RigidBodyShape inner, Vector3 scaledSize);

    internal static float Positive(float value) => float.IsFinite(value) && MathF.Abs(value) > 1e-4f ? MathF.Abs(value) : 1e-4f;
}

/// <summary>
/// What a contact callback receives: the other collider and where they touched. The engine reuses these records
/// (for the same pair from step to step, and later for other pairs), so copy what you need to keep.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
    }

    public Collider Collider { get; private set; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>A point where the two touched, in world space (the mean of the contact points).</summary>
    public Vector3 Point { get; private set; }

    /// <summary>The contact normal, pointing from the other collider towards the receiver.</summary>
    public Vector3 Normal { get; private set; }

    internal void Set(Collider collider, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
    }
}
