/*
 * Gives a test an engine and a container with a signal bus, on a fake clock that moves only when a
 * test steps frames or advances it. The log sink is attached before the engine is created, so
 * messages from its creation are captured, and it is removed last so those from disposal are too.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Async;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests;

/// <summary>A bare engine and a container with a signal bus, for framework pieces tested without the whole app.</summary>
public sealed class GameEngineFixture : IDisposable
{
    public readonly FakeTimeProvider Clock = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
    public readonly MemoryLogSink Logs = new();
    public readonly Engine Engine;
    public readonly DiContainer Container = new();
    public TimeSpan FrameDelta = TimeSpan.FromSeconds(1.0 / 60);

    public GameEngineFixture()
    {
        Log.AddSink(Logs);
        Engine = Engine.Create(Clock, new ResourceStore(null), 1, headless: true);
        AsyncTools.Initialize();
        SignalBusInstaller.Install(Container);
        Container.BindInstance(Container);
    }

    public SignalBus Bus => Container.Resolve<SignalBus>();

    public void Frame()
    {
        // Time moves before the frame runs, so the frame already sees the new time.
        Clock.Advance(FrameDelta);
        Engine.RunFrame();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    public void Dispose()
    {
        Container.Dispose();
        Engine.Dispose();
        Log.RemoveSink(Logs);
    }
}
