using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Glumpa.Engine;

public enum ForceMode
{
    /// <summary>A continuous force (mass × acceleration), applied over the next step.</summary>
    Force,
    /// <summary>A continuous acceleration, whatever the mass, applied over the next step.</summary>
    Acceleration,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// Puts an object under the physics simulation. A dynamic body is moved by the simulation and its pose is written
/// back to the transform after every step; a kinematic body follows its transform (or its velocity, or
/// <see cref="MovePosition"/>) and pushes dynamic bodies without being pushed. Its shapes are the colliders on its
/// object and on descendants that have no body of their own.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool isKinematic;
    private bool useGravity = true;
    private bool freezeRotation;
    private float friction = 0.2f;
    private float restitution;

    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal PhysicsBody? Body;
    [NonSerialized] internal bool Wanted;
    [NonSerialized] internal bool Queued;
    // Values given before the body exists, handed over when it is created.
    [NonSerialized] private Vector3 velocity;
    [NonSerialized] private Vector3 angularVelocity;
    [NonSerialized] internal Vector3 PendingForce;
    [NonSerialized] internal Vector3 PendingTorque;
    [NonSerialized] internal bool HasMoveTarget;
    [NonSerialized] internal bool HasRotateTarget;
    [NonSerialized] internal Vector3 MoveTarget;
    [NonSerialized] internal Quaternion RotateTarget = Quaternion.Identity;
    [NonSerialized] internal bool MovedByTarget;
    [NonSerialized] internal bool MotionQueued;

    internal RigidBody? Native => Body?.J;

    /// <summary>Mass in kilograms; the shapes only give the distribution of the inertia.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a finite number above zero.");
            mass = value;
            Native?.SetMassInertia(value);
        }
    }

    /// <summary>Linear drag per second (0 = none); slows the body by v / (1 + drag × dt) each step.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "Drag must be a finite number of zero or more.");
            drag = value;
            ApplyDamping();
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "Angular drag must be a finite number of zero or more.");
            angularDrag = value;
            ApplyDamping();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Native is { } j) j.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved by code only; switching to kinematic stops it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Native is not { } j) return;
            j.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            if (!value) j.SetMassInertia(mass);
            j.SetActivationState(true);
        }
    }

    /// <summary>Keeps the body from turning (it still slides and falls).</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (Native is { } j) j.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    /// <summary>Friction coefficient of the body's surface (0 = ice).</summary>
    public float Friction
    {
        get => friction;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "Friction must be a finite number of zero or more.");
            friction = value;
            if (Native is { } j) j.Friction = value;
        }
    }

    /// <summary>Bounciness from 0 (none) to 1.</summary>
    public float Restitution
    {
        get => restitution;
        set
        {
            if (!float.IsFinite(value) || value < 0 || value > 1) throw new ArgumentOutOfRangeException(nameof(value), value, "Restitution must be between 0 and 1.");
            restitution = value;
            if (Native is { } j) j.Restitution = value;
        }
    }

    public Vector3 Velocity
    {
        get => Native is { } j ? (Vector3)j.Velocity : velocity;
        set
        {
            CheckFinite(value, nameof(value));
            velocity = value;
            if (Native is { } j) j.Velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Native is { } j ? (Vector3)j.AngularVelocity : angularVelocity;
        set
        {
            CheckFinite(value, nameof(value));
            angularVelocity = value;
            if (Native is { } j) j.AngularVelocity = value;
        }
    }

    /// <summary>The body's position; setting it teleports body and transform.</summary>
    public Vector3 Position
    {
        get => Native is { } j ? (Vector3)j.Position : Transform.Position;
        set
        {
            CheckFinite(value, nameof(value));
            var held = Body?.Sync?.Hold() == true;
            Transform.Position = value;
            if (held) Body!.Sync!.Release();
            if (Native is { } j)
            {
                j.Position = value;
                Body!.SeenVersion = Transform.Version;
            }
        }
    }

    public Quaternion Rotation
    {
        get => Native is { } j ? (Quaternion)j.Orientation : Transform.Rotation;
        set
        {
            var held = Body?.Sync?.Hold() == true;
            Transform.Rotation = value;
            if (held) Body!.Sync!.Release();
            if (Native is { } j)
            {
                JQuaternion q = Quaternion.Normalize(value);
                if (j.Orientation == q)
                {
                    // Turning to where it already points: what setting the pose does besides moving it.
                    j.ClearContactCache();
                    j.SetActivationState(true);
                }
                else
                {
                    j.Orientation = q;
                }
                Body!.SeenVersion = Transform.Version;
            }
        }
    }

    public bool IsSleeping => Native is { } j && !j.IsActive;

    public void WakeUp() => Native?.SetActivationState(true);

    public void Sleep() => Native?.SetActivationState(false);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, nameof(force));
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Acceleration:
                PendingForce += force * mass;
                break;
            case ForceMode.Impulse:
                Velocity += force / mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
        if (PendingForce != Vector3.Zero)
        {
            QueueMotion();
            Native?.SetActivationState(true);
        }
    }

    /// <summary>A torque about world axes; with <see cref="ForceMode.Impulse"/> or VelocityChange it acts at once.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(torque, nameof(torque));
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                PendingTorque += mode == ForceMode.Acceleration ? torque * mass : torque;
                break;
            case ForceMode.Impulse:
                AngularVelocity += torque / mass;
                break;
            case ForceMode.VelocityChange:
                AngularVelocity += torque;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
        if (PendingTorque != Vector3.Zero)
        {
            QueueMotion();
            Native?.SetActivationState(true);
        }
    }

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> during the next step, pushing what is in the way; a
    /// dynamic body is teleported.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        CheckFinite(position, nameof(position));
        if (!isKinematic)
        {
            Position = position;
            return;
        }
        MoveTarget = position;
        HasMoveTarget = true;
        QueueMotion();
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> during the next step; a dynamic body is turned at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!isKinematic)
        {
            Rotation = rotation;
            return;
        }
        RotateTarget = Quaternion.Normalize(rotation);
        HasRotateTarget = true;
        QueueMotion();
    }

    protected internal override void OnEnable()
    {
        World ??= PhysicsWorld.For(GameObject.Engine);
        World.SetWanted(this, true);
    }

    protected internal override void OnDisable()
    {
        World?.SetWanted(this, false);
    }

    /// <summary>Whether forces or move targets wait for the next step.</summary>
    internal bool HasPendingMotion => PendingForce != Vector3.Zero || PendingTorque != Vector3.Zero || HasMoveTarget || HasRotateTarget;

    // The world looks only at bodies that asked; one without a native body yet is queued again when it gets one.
    private void QueueMotion()
    {
        if (Body is not null) World?.QueueMotion(this);
    }

    /// <summary>Hands the stored settings to a newly created native body.</summary>
    internal void Configure(RigidBody j)
    {
        j.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = useGravity;
        j.AllowedMotion = freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        j.Friction = friction;
        j.Restitution = restitution;
        SetDamping(j);
        j.Velocity = velocity;
        j.AngularVelocity = angularVelocity;
    }

    /// <summary>
    /// Turns the forces gathered since the last step into velocity now, so they act in the coming step (Jitter's
    /// own force accumulator would only act one step later).
    /// </summary>
    internal void ApplyPendingForces(RigidBody j, float dt)
    {
        if (PendingForce != Vector3.Zero)
        {
            if (j.MotionType == MotionType.Dynamic) j.Velocity += (JVector)(PendingForce * (dt / mass));
            PendingForce = Vector3.Zero;
        }
        if (PendingTorque != Vector3.Zero)
        {
            if (j.MotionType == MotionType.Dynamic)
            {
                JVector torque = PendingTorque * dt;
                j.AngularVelocity += JVector.Transform(torque, j.Data.InverseInertiaWorld);
            }
            PendingTorque = Vector3.Zero;
        }
    }

    /// <summary>The native body went away (object deactivated, component disabled): a re-created body starts at rest.</summary>
    internal void Released()
    {
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        PendingForce = Vector3.Zero;
        PendingTorque = Vector3.Zero;
        HasMoveTarget = false;
        HasRotateTarget = false;
    }

    private void ApplyDamping()
    {
        if (Native is { } j) SetDamping(j);
    }

    private void SetDamping(RigidBody j)
    {
        var dt = World?.Engine.Clock.FixedDeltaTime ?? 0.02f;
        j.Damping = (DampingPerStep(drag, dt), DampingPerStep(angularDrag, dt));
    }

    internal static float DampingPerStep(float perSecond, float dt) => Math.Clamp(perSecond * dt / (1f + perSecond * dt), 0f, 1f);

    private static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(name, v, "The vector must be finite.");
    }
}
