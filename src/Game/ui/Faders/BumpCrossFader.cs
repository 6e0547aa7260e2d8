using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Tweening;
using Glumpa.Engine.Ui;

namespace Kestrova.Ui.Faders;

/// <summary>
/// Pops the window in from <c>scale</c> to its resting scale with an overshoot while it fades in over 0.1 s; out,
/// it shrinks a little and fades over 0.15 s. Uses a canvas group on its object (added if missing). Runs in
/// real time, so windows still open and close while the game is paused.
/// </summary>
public sealed class BumpCrossFader : UiFader
{
    internal float scale = 0.8f;
    internal float time = 0.2f;
    [NonSerialized] private CanvasGroup? group;
    [NonSerialized] private Vector3 restScale = Vector3.One;
    [NonSerialized] private bool prepared;

    private CanvasGroup Group
    {
        get
        {
            Prepare();
            return group!;
        }
    }

    protected override void Awake() => Prepare();

    private void Prepare()
    {
        if (prepared) return;
        prepared = true;
        group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        restScale = Transform.LocalScale;
    }

    public override void FadeIn(Action? onFinished)
    {
        var g = Group;
        var t = Transform;
        Tweens.Kill(t);
        Tweens.Kill(g);
        t.LocalScale = restScale * scale;
        t.Scale(restScale, time).SetEase(Ease.OutBack).SetUpdate(true).OnComplete(() => onFinished?.Invoke());
        GameObject.SetActive(true);
        g.Alpha = 0f;
        g.Fade(1f, 0.1f).SetUpdate(true);
    }

    public override void FadeOut(Action? onFinished)
    {
        if (!IsAlive || !GameObject.IsAlive) return;
        var g = Group;
        var t = Transform;
        Tweens.Kill(t);
        Tweens.Kill(g);
        t.Scale(0.9f, 0.15f).SetUpdate(true);
        g.Fade(0f, 0.15f).SetUpdate(true).OnComplete(() => onFinished?.Invoke());
    }
}
