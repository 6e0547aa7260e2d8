using System.Collections;
using System.Numerics;
using Glumpa.Engine;
using Kestrova.Utils;
using Morvane.Glumpa.Views;
using Morvane.Tools;

namespace Morvane.Glumpa.Level.Obstacles;

/// <summary>
/// Makes an obstacle walk: every 0.8 s it aims at a scattered point a little ahead of itself, and every physics
/// step it accelerates towards it on the ground plane and turns to face where it goes. Once swallowed it never
/// walks again.
/// </summary>
public sealed class MovingObstacleController : Behaviour
{
    public const string SpeedParameter = "Speed";
    public const float AimInterval = 0.8f;

    public float distance = 3f;
    public Rigidbody rigidbody = null!;
    public float speed = 2f;
    public float acceleration = 2f;
    public float radius = 4f;
    public float rotationSpeed = 4f;
    public bool canMove = true;

    private IModelAnimator? animator;
    private Vector3 direction;
    private Vector3 endPointChanged;
    private Obstacle? obstacle;
    private Coroutine? aiming;
    /// <summary>
    /// Both handlers are kept in fields because unsubscribing needs the same delegate that was
    /// added; a new lambda in OnDestroy would not match.
    /// </summary>
    private Action? stopWalking;
    private Action? stopAiming;
    private readonly ReusableWait wait = new();

    public Vector3 Direction => direction;
    public Vector3 EndPoint => endPointChanged;

    protected override void Start()
    {
        obstacle = GetComponent<Obstacle>();
        if (obstacle is not null)
        {
            stopWalking = () =>
            {
                canMove = false;
                // It never walks again, so it leaves the fixed step's list rather than being called to do nothing.
                Enabled = false;
            };
            stopAiming = () => StopCoroutine(aiming);
            obstacle.onGetSwallowed += stopWalking;
            obstacle.onGetSwallowed += stopAiming;
        }
        animator = GetComponentInChildren<IModelAnimator>();
        animator?.SetFloat(SpeedParameter, 1f);
        aiming = StartCoroutine(Aim());
    }

    protected override void OnDestroy()
    {
        if (obstacle is null) return;
        obstacle.onGetSwallowed -= stopWalking;
        obstacle.onGetSwallowed -= stopAiming;
    }

    private IEnumerator Aim()
    {
        while (true)
        {
            // The scatter circle is centred ahead of the obstacle. With distance 3 and radius 4
            // the target lies between 7 units ahead and 1 behind, so it can also turn back.
            var p = Transform.Position + Transform.Forward * distance;
            var c = RandomSource.Current.InsideUnitCircle;
            endPointChanged = new Vector3(p.X + c.X * radius, p.Y + 0.1f, p.Z + c.Y * radius);
            yield return wait.For(AimInterval);
        }
    }

    protected override void FixedUpdate()
    {
        if (!canMove) return;
        var dt = Time.FixedDeltaTime;
        direction = endPointChanged - rigidbody.Position;
        var v = rigidbody.Velocity with { Y = 0f };
        var n = direction.Normalized();
        // Each axis changes by at most acceleration * dt, so at acceleration 2 going from 0 to 2
        // along one axis takes a second.
        v.X = MathUtil.MoveTowards(v.X, n.X * speed, acceleration * dt);
        v.Z = MathUtil.MoveTowards(v.Z, n.Z * speed, acceleration * dt);
        rigidbody.Velocity = new Vector3(v.X, 0f, v.Z);
        var heading = rigidbody.Velocity.Normalized();
        // A standing obstacle has no heading to look along, so it keeps its rotation.
        if (heading == Vector3.Zero) return;
        var look = MathUtil.LookRotation(heading, Vector3.UnitY);
        // Turns by a share of the remaining angle, so the turn slows as it nears the heading; the
        // clamp keeps a large step from overshooting.
        rigidbody.Rotation = Nlerp(rigidbody.Rotation, look, MathUtil.Clamp01(rotationSpeed * dt));
    }

    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        // The shorter way round.
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
    }
}

/// <summary>Gives a walking obstacle a model picked at random from its list, with the walking animation.</summary>
public sealed class WalkingObstacleSetuper : Behaviour
{
    public GameObject[] models = [];
    public string animatorController = "Walking";

    protected override void Awake()
    {
        if (models.Length == 0) throw new InvalidOperationException($"Walking obstacle '{Name}' lists no model.");
        var model = Instantiate(models[RandomSource.Range(0, models.Length)], Transform);
        // Clears the pose and, below, the scale that the model brings from its template.
        model.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        model.Transform.LocalScale = Vector3.One;
        model.GetComponentInChildren<IModelAnimator>()?.SetController(animatorController, applyRootMotion: false);
    }
}
