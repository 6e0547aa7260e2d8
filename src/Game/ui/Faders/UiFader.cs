using Glumpa.Engine;

namespace Kestrova.Ui.Faders;

/// <summary>Plays a window's show and hide transitions; <c>onFinished</c> (may be null) runs when one ends.</summary>
public abstract class UiFader : Behaviour
{
    public abstract void FadeIn(Action? onFinished);
    public abstract void FadeOut(Action? onFinished);
}

/// <summary>No transition: both finish at once.</summary>
public sealed class DefaultFader : UiFader
{
    public override void FadeIn(Action? onFinished) => onFinished?.Invoke();
    public override void FadeOut(Action? onFinished) => onFinished?.Invoke();
}
