/*
 * Hosts single HUD components for tests, with time that moves only when a test asks for it. Frame
 * advances the clock by FrameDelta and runs one engine frame, and both Frames and Seconds go
 * through it. Place builds a template under a detached root and has the container instantiate a
 * live copy on the canvas. Tests start the match by firing LevelStarted on Bus and read the
 * remaining time from Timer. VectorAssert adds comparisons with a tolerance.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Kestrova.Async;
using Kestrova.Core;
using Microsoft.Extensions.Time.Testing;
using Morvane.Content;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Level;
using Morvane.LevelBased.Configs;
using Morvane.LevelBased.Flow.Signals;

namespace Game.Tests.Arena.Views.Ui;

/// <summary>
/// A headless engine on a fake clock with the game's icons, a container holding the real level timer, and a
/// screen canvas; HUD pieces are built as templates and instantiated onto the canvas through the container.
/// </summary>
public sealed class HudWorld : IDisposable
{
    public readonly FakeTimeProvider Clock = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
    public readonly MemoryLogSink Logs = new();
    public readonly Engine Engine;
    public readonly DiContainer Container = new();
    /// <summary>
    /// The clock tests count on these 60 seconds, for example when they expect 61 shown values from
    /// 60 down to 0.
    /// </summary>
    public readonly GlumpaConfig Config = new() { LevelTimerConfig = new LevelTimerConfig { LevelTimerValue = 60 } };
    public readonly LevelBasedConfigs LevelConfigs = new();
    public readonly Canvas Canvas;
    private readonly RectTransform templates;
    /// <summary>
    /// Seconds divides by this value, so changing it alters how many frames a given time takes.
    /// </summary>
    public TimeSpan FrameDelta = TimeSpan.FromSeconds(0.1);

    public HudWorld()
    {
        Log.AddSink(Logs);
        Engine = Engine.Create(Clock, new ResourceStore(null), 1, headless: true);
        GameSprites.Register(Engine.Resources);
        AsyncTools.Initialize();
        SignalBusInstaller.Install(Container);
        Container.BindInstance(Container);
        Container.DeclareSignal<LevelStarted>();
        Container.DeclareSignal<LevelEnding>();
        Container.DeclareSignal<LevelCompleting>();
        Container.Bind<CoroutineProvider>().FromNewComponentOnNewGameObject(nameof(CoroutineProvider)).AsSingle();
        Container.BindInstance(Config);
        Container.BindInstance(LevelConfigs);
        // NonLazy has the timer created without waiting for a first resolve, so it can hear
        // LevelStarted before a test reads Timer.
        Container.Bind<LevelTimer>().AsSingle().NonLazy();
        Container.Start();
        Canvas = UiFactory.Canvas("Hud", UiTemplates.ReferenceResolution);
        templates = UiFactory.Create("Templates", null, detached: true);
    }

    public SignalBus Bus => Container.Resolve<SignalBus>();
    public LevelTimer Timer => Container.Resolve<LevelTimer>();

    /// <summary>Builds a piece as a template, then makes a live, injected copy of it on the canvas.</summary>
    public T Place<T>(Func<Component, Component> build, Action<T>? tune = null) where T : Component
    {
        var template = build(templates).GameObject.GetComponent<T>()!;
        // Tuning happens on the template before the copy is made, so the live component starts
        // with the tuned values.
        tune?.Invoke(template);
        return Container.InstantiatePrefabForComponent<T>(template.GameObject, Canvas.Transform);
    }

    public void Frame()
    {
        // The clock moves first, so the frame that follows sees the new time.
        Clock.Advance(FrameDelta);
        Engine.RunFrame();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>
    /// Rounds to whole frames: at 0.1 s a frame, 1.4 s gives 14 frames, and 0.04 s gives none.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / (float)FrameDelta.TotalSeconds));

    public void Dispose()
    {
        Container.Dispose();
        Engine.Dispose();
        // The sink goes last, so messages logged while the container and engine shut down are
        // still collected.
        Log.RemoveSink(Logs);
    }
}

internal static class VectorAssert
{
    public static void Near(float expected, float actual, float precision = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= precision, $"expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float precision = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= precision, $"expected {expected}, got {actual}");
}
