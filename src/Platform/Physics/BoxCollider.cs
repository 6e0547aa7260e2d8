/*
 * Describes a box by centre and edge lengths and turns it into a Jitter shape. A changed value
 * marks the shape dirty, and the physics world later reads the scaled size and creates or resizes
 * the shape.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Glumpa.Engine;

/// <summary>A box of <see cref="Size"/> (full edge lengths) around <see cref="Center"/>, scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set
        {
            if (center == value) return;
            center = value;
            MarkShapeDirty();
        }
    }

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || value.X < 0 || value.Y < 0 || value.Z < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box's size must be finite and zero or more on every axis.");
            if (size == value) return;
            size = value;
            MarkShapeDirty();
        }
    }

    internal override Vector3 LocalCenter => center;

    /// <summary>
    /// Positive drops the sign and raises tiny results to 1e-4, so the solver gets no flat or
    /// mirrored box: size 1 under scale -2 gives 2, and size 0 gives 0.0001.
    /// </summary>
    internal override Vector3 ScaledSize(Vector3 lossyScale) => new(
        Positive(size.X * lossyScale.X),
        Positive(size.Y * lossyScale.Y),
        Positive(size.Z * lossyScale.Z));

    /// <summary>
    /// With an owner the shape itself leads back to its collider; without one the caller's offset
    /// wrapper does.
    /// </summary>
    internal override RigidBodyShape CreateInner(Vector3 scaledSize, Collider? owner) =>
        owner is null ? new BoxShape(scaledSize) : new OwnedBoxShape(owner, scaledSize);

    internal override void Resize(RigidBodyShape inner, Vector3 scaledSize) => ((BoxShape)inner).Size = scaledSize;
}
