using Glumpa.Engine;
using Glumpa.Engine.Animation;

namespace Morvane.Glumpa.Character.Heroes;

/// <summary>Drives the hero model's animator: run speed and pull while playing, a dance and the crown at a victory.</summary>
public sealed class HeroAnimator : Behaviour
{
    public const int DanceClipsCount = 4;

    private static readonly int SpeedId = Animator.StringToHash("Speed");
    private static readonly int DanceId = Animator.StringToHash("Dance");
    private static readonly int PullAnimSpeedMultiplierId = Animator.StringToHash("PullAnimSpeedMultiplier");

    public Crown.Crown? crown;
    public Animator? animator;
    public float pullAnimSpeedMultiplier = 8f;

    /// <summary>Finds the animator of the hero model just attached below.</summary>
    public void Init() => animator = GetComponentInChildren<Animator>();

    /// <summary><paramref name="runSpeed"/> is the forward steering input (−1..1): pulling back runs the cycle backwards.</summary>
    public void AnimateHero(float speed, float runSpeed)
    {
        if (animator is null) return;
        animator.SetFloat(SpeedId, speed);
        animator.SetFloat(PullAnimSpeedMultiplierId, pullAnimSpeedMultiplier * runSpeed);
    }

    /// <summary>Dances and shows the crown; completes when the crown show ends.</summary>
    public async Task PlayWinAnimations()
    {
        PlayHeroDanceAnimation();
        if (crown is not null) await crown.Play();
    }

    public void PlayHeroDanceAnimation() => animator?.SetInteger(DanceId, RandomSource.Range(0, DanceClipsCount));
}
