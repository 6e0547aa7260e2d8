using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Morvane.Content;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Level;
using Morvane.LevelBased.Logic.State;

namespace Game.Tests.Arena.Views.Ui;

/// <summary>
/// The whole application headless, waiting behind the home screen with its first level prepared (player and
/// bots spawned), and a canvas of its own onto which HUD pieces are instantiated with the app's services.
/// </summary>
public sealed class AppHud : IDisposable
{
    public readonly HostFixture F = new();
    public readonly Canvas Canvas;
    private readonly RectTransform templates;

    public AppHud()
    {
        Assert.True(F.Host.RunUntil(() => Get<ILevelStateProvider>().CurrentState == LevelState.Prepared && Level.Player is not null, 1200),
            "the first level is prepared");
        Canvas = UiFactory.Canvas("TestHud", UiTemplates.ReferenceResolution, 0.5f, 90);
        templates = UiFactory.Create("Templates", null, detached: true);
    }

    public static T Get<T>() => ProjectContext.Container.Resolve<T>();

    public GlumpaLevelView Level => Get<ILevelViewProvider>().GlumpaLevel!;

    public CharacterView Player => Level.Player!;

    public SignalBus Bus => Get<SignalBus>();

    /// <summary>Builds a piece as a template, then makes a live, injected copy of it on the canvas.</summary>
    public T Place<T>(Func<Component, Component> build, Action<T>? tune = null) where T : Component
    {
        var template = build(templates).GameObject.GetComponent<T>()!;
        tune?.Invoke(template);
        return ProjectContext.Container.InstantiatePrefabForComponent<T>(template.GameObject, Canvas.Transform);
    }

    public void Frames(int n) => F.Host.RunFrames(n);

    public void Seconds(float seconds) => F.Host.RunFrames((int)MathF.Ceiling(seconds * 60f));

    public void Dispose() => F.Dispose();
}
