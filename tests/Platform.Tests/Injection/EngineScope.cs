using Glumpa.Engine;
using Microsoft.Extensions.Time.Testing;

namespace Platform.Tests.Injection;

/// <summary>A headless engine on a fake clock, with the log captured; frames advance the clock by 1/60 s.</summary>
public sealed class EngineScope : IDisposable
{
    public readonly FakeTimeProvider Clock = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
    public readonly MemoryLogSink Logs = new();
    public readonly Engine Engine;

    public EngineScope()
    {
        Log.AddSink(Logs);
        Engine = Engine.Create(Clock, new ResourceStore(null), 1, headless: true);
    }

    public void Frame()
    {
        Clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
        Engine.RunFrame();
    }

    public void Dispose()
    {
        Engine.Dispose();
        Log.RemoveSink(Logs);
    }
}
