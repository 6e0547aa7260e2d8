using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Async;
using Microsoft.Extensions.Time.Testing;
using Morvane.Glumpa.Character;
using Morvane.LevelBased.Flow.Signals;

namespace Game.Tests.Arena;

/// <summary>
/// A headless engine on a fake clock stepped one physics step (0.02 s) per frame, with the game's resources and
/// templates and a container with a signal bus on which the arena's signals are declared.
/// </summary>
public sealed class ArenaWorld : IDisposable
{
    public readonly FakeTimeProvider Clock = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
    public readonly MemoryLogSink Logs = new();
    public readonly Engine Engine;
    public readonly DiContainer Container = new();
    public TimeSpan FrameDelta = TimeSpan.FromSeconds(0.02);

    public ArenaWorld(int seed = 1)
    {
        Log.AddSink(Logs);
        Engine = new Engine(Clock, new ResourceStore(ResourceStore.DefaultFolder), seed, headless: true);
        Engine.Resources.ScanTemplates(typeof(CharacterView).Assembly);
        AsyncTools.Initialize();
        SignalBusInstaller.Install(Container);
        Container.BindInstance(Container);
        Container.DeclareSignal<LevelStarted>();
        Container.DeclareSignal<LevelEnding>();
        Container.DeclareSignal<LevelCompleting>();
        Container.DeclareSignal<CharacterDied>();
    }

    public SignalBus Bus => Container.Resolve<SignalBus>();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(FrameDelta);
            Engine.RunFrame();
        }
    }

    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / (float)FrameDelta.TotalSeconds));

    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>A static box whose top face is at y = 0.</summary>
    public static GameObject Floor(float size = 60f)
    {
        var go = new GameObject("Floor") { Layer = Layers.Ground };
        go.Transform.Position = new Vector3(0, -0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return go;
    }

    public void Dispose()
    {
        Container.Dispose();
        Engine.Dispose();
        Log.RemoveSink(Logs);
    }
}
