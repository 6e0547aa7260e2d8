namespace Glumpa.Engine;

/// <summary>
/// What the simulation keeps on one transform: the body whose pose it is and the colliders on its object. The
/// transform tells it of every change, and it queues itself once for the world's next sync.
/// </summary>
internal sealed class TransformSync(PhysicsWorld world, Transform transform) : ITransformWatcher
{
    public readonly PhysicsWorld World = world;
    public readonly Transform Transform = transform;
    public PhysicsBody? Body;
    public readonly List<Collider> Colliders = new(1);
    public bool Queued;

    public bool IsEmpty => Body is null && Colliders.Count == 0;

    /// <summary>
    /// Before the simulation itself moves the body's transform: true when nothing else was pending, and then the
    /// change is not queued (<see cref="Release"/> marks what is on this transform as seen).
    /// </summary>
    public bool Hold()
    {
        if (Queued) return false;
        Queued = true;
        return true;
    }

    public void Release()
    {
        Queued = false;
        var version = Transform.WatchedVersion;
        if (Body is not null) Body.SeenVersion = version;
        // A body's own colliders keep their shape when only the pose changes.
        foreach (var c in Colliders) c.SeenVersion = version;
    }

    public void Changed()
    {
        if (Queued) return;
        Queued = true;
        World.Moved(this);
    }
}
