using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Glumpa.Engine;

/// <summary>A Jitter shape that knows the collider it stands for (read by the collision filters and queries).</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class OwnedSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A collider's shape placed away from its body's origin (a centre offset or a child object).</summary>
internal sealed class OwnedTransformedShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix transformation)
    : TransformedShape(inner, translation, transformation), IColliderShape
{
    public Collider Owner { get; } = owner;
}
