using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Tweening;

namespace Morvane.Glumpa.Character.Heroes;

/// <summary>
/// The hero behind the ball: leans with the steering, runs as fast as the character moves, and keeps a distance
/// behind the ball that grows with its size.
/// </summary>
public sealed class HeroController : Behaviour, IHeroPresentation
{
    public const float AwayFactor = 4f;
    public const float AwayTime = 0.5f;

    public CharacterView characterView = null!;
    public Transform? parentTransform;
    public CharacterMovement characterMovement = null!;
    public HeroAnimator heroAnimator = null!;
    public Transform ModelHolder = null!;
    public float rotationSpeed = 3f;
    public float maxSidewaysRotation = 0.3f;
    public float heroOffsetFactor = 0.6f;
    public float heroOffsetSpeed = 2f;
    public Quaternion moveDirection = Quaternion.Identity;
    public Vector2 input;

    public bool IsActive { get; set; } = true;

    public void InitialSetUpHero(Transform hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        Cleanup();
        hero.SetParent(ModelHolder, false);
        heroAnimator.Init();
    }

    /// <summary>Removes the hero models under the holder; the crown stays.</summary>
    public void Cleanup()
    {
        foreach (var child in ModelHolder.Children.ToArray())
        {
            if (child.GameObject.GetComponentInChildren<Crown.Crown>(includeInactive: true) is not null) continue;
            // Off at once, so the animator search below does not find the old model before it is gone.
            child.GameObject.SetActive(false);
            Destroy(child.GameObject);
        }
    }

    public void SetMovementParameters(Vector2 direction)
    {
        input = direction;
        var sign = direction.Y < 0f ? -1f : 1f;
        moveDirection = MathUtil.FromEuler(new Vector3(0f, direction.X * maxSidewaysRotation * sign, 0f));
    }

    protected override void Update()
    {
        if (!IsActive) return;
        var dt = Time.DeltaTime;
        Transform.Rotation = Quaternion.Normalize(Quaternion.Slerp(Transform.Rotation, moveDirection, MathUtil.Clamp01(dt * rotationSpeed)));
        heroAnimator.AnimateHero(characterMovement.Speed, input.Y);
        var p = ModelHolder.LocalPosition;
        p.Z = MathUtil.MoveTowards(p.Z, -(characterView.Size * heroOffsetFactor), dt * heroOffsetSpeed);
        ModelHolder.LocalPosition = p;
    }

    /// <summary>Stops following the ball and steps back from it (four times as far, over half a second).</summary>
    public Tween MoveHeroAwayForAnimations()
    {
        IsActive = false;
        var z = ModelHolder.LocalPosition.Z;
        return ModelHolder.LocalMoveZ(AwayFactor * z, AwayTime);
    }

    /// <summary>The hero animator's victory dance and crown.</summary>
    public Task PlayWinAnimations() => heroAnimator.PlayWinAnimations();
}

public static class HeroViewExtensions
{
    /// <summary>The hero controller of a character, if its presentation is one.</summary>
    public static HeroController? HeroController(this CharacterView view) => view.heroController as HeroController;
}
