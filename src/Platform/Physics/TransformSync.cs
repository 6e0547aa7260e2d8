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

    public void Changed()
    {
        if (Queued) return;
        Queued = true;
        World.Moved(this);
    }
}
