/*
 * Gives platform tests an engine whose time moves only when they ask for a frame. Frame advances
 * the fake clock by FrameDelta and then runs the engine, so the frame sees the new time. The log
 * sink is attached before the engine is created and removed after it is disposed, which also
 * captures start and shutdown messages.
 */
using Glumpa.Engine;
using Microsoft.Extensions.Time.Testing;

namespace Platform.Tests;

/// <summary>A headless engine on a fake clock that advances a fixed step per frame.</summary>
public sealed class EngineFixture : IDisposable
{
    public readonly FakeTimeProvider Clock = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
    public readonly MemoryLogSink Logs = new();
    public readonly Engine Engine;
    public TimeSpan FrameDelta = TimeSpan.FromSeconds(1.0 / 60);

    public EngineFixture(string? resources = null)
    {
        Log.AddSink(Logs);
        Engine = Engine.Create(Clock, new ResourceStore(resources), 1, headless: true);
    }

    public void Frame()
    {
        Clock.Advance(FrameDelta);
        Engine.RunFrame();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    public void Dispose()
    {
        Engine.Dispose();
        Log.RemoveSink(Logs);
    }
}
