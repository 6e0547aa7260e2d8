using Jitter2.Dynamics;

namespace Glumpa.Engine;

/// <summary>One simulated body: a <see cref="Rigidbody"/>'s, or the static holder of one collider without a body.</summary>
internal sealed class PhysicsBody : IListSlot
{
    public PhysicsBody(RigidBody native, Transform transform, Rigidbody? component)
    {
        J = native;
        Transform = transform;
        Component = component;
        native.Tag = this;
    }

    public readonly RigidBody J;
    public readonly Transform Transform;
    public readonly Rigidbody? Component;
    public readonly List<Collider> Colliders = new(1);
    public int SeenVersion;
    public TransformSync? Sync;
    // The last step after which the body was awake: one awake now that was not then has just woken.
    public int AwakeStep;
    public int ListIndex { get; set; } = -1;
    public bool MassQueued;
    public bool Removed;

    public bool IsDynamic => J.MotionType == MotionType.Dynamic;
}
