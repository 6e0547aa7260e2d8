using Glumpa.Engine;
using Glumpa.Engine.Tweening;
using Kestrova.Ui.Faders.Clouds;

namespace Kestrova.Ui.Faders;

/// <summary>
/// Hides the change behind the scene's clouds: they cover the screen, and after <c>duration</c> seconds of real
/// time the window appears (or the fade-out finishes) and the clouds go. Without clouds it finishes at once.
/// </summary>
public sealed class CloudsFader : UiFader
{
    internal float duration = 1f;
    [NonSerialized] private CloudsTransition? clouds;
    [NonSerialized] private bool looked;

    protected override void Awake() => Look();

    // The clouds are looked for once, when the fader is created.
    private CloudsTransition? Look()
    {
        if (looked) return clouds;
        looked = true;
        clouds = GameObject.FindObjectOfType<CloudsTransition>();
        return clouds;
    }

    public override void FadeIn(Action? onFinished)
    {
        var c = Look();
        if (c is null || !c.IsAlive)
        {
            onFinished?.Invoke();
            return;
        }
        var go = GameObject;
        go.SetActive(false);
        c.Show();
        Tweens.DelayedCall(duration, () =>
        {
            if (go.IsAlive) go.SetActive(true);
            onFinished?.Invoke();
            if (c.IsAlive) c.Hide();
        }, unscaled: true);
    }

    public override void FadeOut(Action? onFinished)
    {
        var c = Look();
        if (c is null || !c.IsAlive)
        {
            onFinished?.Invoke();
            return;
        }
        c.Show();
        Tweens.DelayedCall(duration, () =>
        {
            onFinished?.Invoke();
            if (c.IsAlive) c.Hide();
        }, unscaled: true);
    }
}
