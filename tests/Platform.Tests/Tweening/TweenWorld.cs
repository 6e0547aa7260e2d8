using Glumpa.Engine.Tweening;
using Microsoft.Extensions.Time.Testing;

namespace Glumpa.Engine.Tests.Tweening;

/// <summary>A headless engine stepped by a fixed real delta per frame.</summary>
internal sealed class TweenWorld : IDisposable
{
    public const float Dt = 0.1f;

    public TweenWorld()
    {
        Clock = new FakeTimeProvider();
        Engine = Engine.Create(Clock, new ResourceStore(null), 1, headless: true);
        Log = new MemoryLogSink();
        Glumpa.Engine.Log.AddSink(Log);
    }

    public FakeTimeProvider Clock { get; }
    public Engine Engine { get; }
    public MemoryLogSink Log { get; }

    public void Frames(int count = 1, float dt = Dt)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(dt));
            Engine.RunFrame();
        }
    }

    /// <summary>Runs frames until the condition holds; fails after a bound so a broken tween cannot hang a test.</summary>
    public int FramesUntil(Func<bool> condition, int maxFrames = 1000)
    {
        for (var i = 1; i <= maxFrames; i++)
        {
            Frames();
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"Condition not met within {maxFrames} frames.");
    }

    public void Dispose()
    {
        Glumpa.Engine.Log.RemoveSink(Log);
        Engine.Dispose();
    }
}

/// <summary>A plain object whose value the tests animate.</summary>
internal sealed class Box
{
    public float Value;
    public int Writes;

    public float Get() => Value;

    public void Set(float v)
    {
        Value = v;
        Writes++;
    }

    /// <summary>A linear tween of the value, targeting the box.</summary>
    public Tweener<float> To(float end, float duration) =>
        Tweens.To(this, static b => b.Get(), static (b, v) => b.Set(v), end, duration).SetEase(Ease.Linear);
}
