/*
 * Separates the splash that start-up commands talk to from the view that draws it. Splash is a
 * plain object: Init looks up a SplashView in the loaded scenes, and Show and Remove are forwarded
 * to it. Init has to run first, or both throw.
 */
using Glumpa.Engine;

namespace Morvane.Game.Flow;

public interface ISplash
{
    void Init();
    void Show(Action onComplete, float duration);
    void Remove(Action onComplete, float duration);
}

/// <summary>The view shown while the application starts.</summary>
public abstract class SplashView : Behaviour
{
    public abstract void Init();
    public abstract void Show(Action onComplete, float duration);
    public abstract void Remove(Action onComplete, float duration);
}

/// <summary>Shows and hides its object at once; the duration and the callback are not used.</summary>
public sealed class SimpleSplash : SplashView
{
    public override void Init()
    {
    }

    public override void Show(Action onComplete, float duration) => GameObject.SetActive(true);

    /// <summary>
    /// Since onComplete never runs here, callers must not wait for it; RemoveSplashCommand
    /// completes without it.
    /// </summary>
    public override void Remove(Action onComplete, float duration) => GameObject.SetActive(false);
}

public sealed class Splash : ISplash
{
    /// <summary>
    /// Stays usable across the switch to the game, because SwitchSceneCommand leaves the Loader
    /// scene open.
    /// </summary>
    public SplashView? SplashView { get; private set; }

    /// <summary>Finds the one splash view in the loaded scenes.</summary>
    public void Init()
    {
        // Inactive objects are searched too, so a hidden view is still found.
        SplashView = GameObject.FindObjectOfType<SplashView>(includeInactive: true)
            ?? throw new InvalidOperationException("No splash view in the loaded scenes");
        SplashView.Init();
    }

    public void Show(Action onComplete, float duration) => View.Show(onComplete, duration);
    public void Remove(Action onComplete, float duration) => View.Remove(onComplete, duration);
    public void Show(float duration) => Show(() => { }, duration);
    public void Remove(float duration) => Remove(() => { }, duration);

    private SplashView View => SplashView ?? throw new InvalidOperationException("The splash was not initialised");
}
