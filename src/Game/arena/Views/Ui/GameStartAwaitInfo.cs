using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Tweening;
using Glumpa.Engine.Ui;
using Kestrova.Async;

namespace Morvane.Glumpa.Views.Ui;

/// <summary>"Ready" while the characters wait, then "Go".</summary>
public sealed class GameStartAwaitInfo : Behaviour
{
    public Label? readyLabel;
    public Label? goLabel;
    public float hideTime = 0.8f;

    /// <summary>"Ready" shows.</summary>
    public event Action? OnReady;

    /// <summary>"Go" shows.</summary>
    public event Action? OnGo;

    /// <summary>Shows "Ready" for <paramref name="awaitTime"/> seconds of game time, then "Go" for <see cref="hideTime"/> of real time; nothing when there is no wait.</summary>
    public async Task ShowAndHideCountDownInfo(float awaitTime)
    {
        if (awaitTime == 0) return;
        Show(readyLabel, true);
        Show(goLabel, false);
        OnReady?.Invoke();
        // The same wait as the characters': "Ready" stays while the match is paused.
        await AsyncTools.PausableDelay(awaitTime);
        if (!IsAlive) return;
        Show(readyLabel, false);
        Show(goLabel, true);
        OnGo?.Invoke();
        await hideTime;
        if (!IsAlive) return;
        Show(goLabel, false);
    }

    public Task Init(float awaitTime) => ShowAndHideCountDownInfo(awaitTime);

    private static void Show(Label? label, bool show)
    {
        if (label is null || !label.IsAlive) return;
        label.GameObject.SetActive(show);
        if (!show) return;
        // A small pop so each word lands rather than appears.
        var t = label.Transform;
        Tweens.Kill(t);
        t.LocalScale = new Vector3(0.4f);
        t.Scale(1f, 0.35f).SetEase(Ease.OutBack).SetUpdate(true);
    }
}
