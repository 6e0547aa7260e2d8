using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Tweening;

namespace Morvane.Glumpa.Character.Crown;

/// <summary>
/// The victory crown over the hero. Its object pops up and settles back; the crown model under it spins and bobs
/// until the crown is destroyed.
/// </summary>
public sealed class Crown : Behaviour
{
    public const float BobHeight = 0.5f;
    public const float PopHeight = 1f;

    public Transform crown = null!;
    public float rotationTime = 2f;
    public float floatingTime = 1f;
    public float moveTime = 0.5f;
    public float waitTime = 1f;
    public float delayAfterEnd = 0.1f;

    /// <summary>Shows the crown; completes when the show ends (the spin and bob go on).</summary>
    public Task Play()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        GameObject.SetActive(true);
        crown.LocalRotate(new Vector3(0f, 360f, 0f), rotationTime, RotateMode.FastBeyond360)
            .SetRelative().SetLoops(-1, LoopType.Incremental).SetEase(Ease.InOutSine);
        crown.LocalMoveY(crown.LocalPosition.Y + BobHeight, floatingTime)
            .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        Tweens.Sequence()
            .Append(Transform.LocalMoveY(PopHeight, 2f * moveTime).SetEase(Ease.OutBack))
            .AppendInterval(waitTime)
            .Append(Transform.LocalMoveY(0f, moveTime).SetEase(Ease.InBack))
            .AppendInterval(delayAfterEnd)
            .SetTarget(Transform)
            .OnComplete(() => done.TrySetResult())
            // Destroyed mid-show: nobody should wait for ever.
            .OnKill(() => done.TrySetResult());
        return done.Task;
    }
}
