using System.Numerics;
using Glumpa.Engine;
using Kestrova.Utils;
using Morvane.Glumpa.Volume;

namespace Morvane.Glumpa.Character;

/// <summary>
/// Steers the body in every physics step: each horizontal axis of the velocity moves towards
/// <see cref="speedMultiplier"/> × size × the wanted direction by at most <see cref="maxAcceleration"/> × size × step,
/// so a bigger character is both faster and quicker. The vertical part is left to the physics.
/// </summary>
public sealed class CharacterMovement : Behaviour
{
    public Rigidbody rigidBody = null!;
    public FakeVolumeCalculator volumeCalculator = null!;
    public float maxAcceleration = 25f;
    public float speedMultiplier = 10f;
    public float pushForce = 12f;
    public bool isEnabled;

    private Vector3 moveDirection;
    private Vector3 velocity;

    public Vector3 MoveDirection => moveDirection;
    public Vector3 Velocity => velocity;
    public float Speed => velocity.Length();

    public void Activate() => isEnabled = true;

    public void SetMovementParameters(Vector2 direction) => moveDirection = new Vector3(direction.X, 0f, direction.Y);

    /// <summary>A knock-back: only the direction of <paramref name="velocity"/> counts, and it always lifts a little.</summary>
    public void Push(Vector3 velocity)
    {
        var direction = (velocity.Normalized() + 0.5f * Vector3.UnitY).Normalized();
        rigidBody.Velocity = direction * pushForce;
    }

    public void StopMovement()
    {
        isEnabled = false;
        velocity = Vector3.Zero;
        rigidBody.Velocity = Vector3.Zero;
        moveDirection = Vector3.Zero;
    }

    protected override void FixedUpdate()
    {
        if (isEnabled) MovePlayer();
    }

    private void MovePlayer()
    {
        var v = rigidBody.Velocity;
        velocity = v;
        var size = volumeCalculator.Size;
        var maxDelta = size * maxAcceleration * Time.FixedDeltaTime;
        v.X = MathUtil.MoveTowards(v.X, speedMultiplier * size * moveDirection.X, maxDelta);
        v.Z = MathUtil.MoveTowards(v.Z, speedMultiplier * size * moveDirection.Z, maxDelta);
        velocity = v;
        rigidBody.Velocity = v;
    }
}
