/*
 * Supplies a sphere's centre and size to the physics shapes. Changing either property marks the
 * shape dirty; ScaledSize then turns the object's scale into a world radius, which CreateInner
 * builds a shape from or Resize writes into an existing one.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Glumpa.Engine;

/// <summary>A sphere around <see cref="Center"/>; its world radius follows the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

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

    public float Radius
    {
        get => radius;
        set
        {
            // The finite test also rejects NaN, which would pass the check for negative values.
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A sphere's radius must be a finite number of zero or more.");
            if (radius == value) return;
            radius = value;
            MarkShapeDirty();
        }
    }

    internal override Vector3 LocalCenter => center;

    internal override Vector3 ScaledSize(Vector3 lossyScale)
    {
        // Absolute values let a mirrored axis count by its size: radius 0.5 under scale (1, -3, 2)
        // gives 0.5 × 3 = 1.5.
        var s = MathF.Max(MathF.Abs(lossyScale.X), MathF.Max(MathF.Abs(lossyScale.Y), MathF.Abs(lossyScale.Z)));
        return new Vector3(Positive(radius * s));
    }

    internal override RigidBodyShape CreateInner(Vector3 scaledSize, Collider? owner) =>
        owner is null ? new SphereShape(scaledSize.X) : new OwnedSphereShape(owner, scaledSize.X);

    /// <summary>
    /// The cast requires a SphereShape, so an inner shape made by another kind of collider fails
    /// here.
    /// </summary>
    internal override void Resize(RigidBodyShape inner, Vector3 scaledSize) => ((SphereShape)inner).Radius = scaledSize.X;
}
