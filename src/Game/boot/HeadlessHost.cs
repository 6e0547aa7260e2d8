using Glumpa.Engine;

namespace Morvane.Boot;

/// <summary>
/// The whole application in-process with no window: a clock that the host advances by a fixed delta before each
/// frame, so real-time delays and frame time move together and nothing ever sleeps.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly Action<TimeSpan> advance;

    public HeadlessHost(LaunchSettings settings, Action<TimeSpan> advance, TimeSpan? frameDelta = null)
    {
        this.advance = advance;
        FrameDelta = frameDelta ?? TimeSpan.FromSeconds(1.0 / 60);
        App = GlumpaApplication.Create(settings with { Headless = true });
        App.Start();
    }

    public GlumpaApplication App { get; }
    public Engine Engine => App.Engine;
    public TimeSpan FrameDelta { get; set; }

    /// <summary>How long a frame waits for local work the game awaits off the main thread before it goes on without it.</summary>
    public static readonly TimeSpan AwaitedWorkLimit = TimeSpan.FromSeconds(30);

    public void RunFrame()
    {
        // Frames here are far quicker than a worker thread may be to start: without this, the number of frames
        // that start-up takes would depend on the machine's load.
        if (!Engine.MainThread.WaitForAwaitedWork(AwaitedWorkLimit))
            Log.Warning($"Work the game awaits off the main thread took longer than {AwaitedWorkLimit.TotalSeconds:0} s; the frames go on");
        advance(FrameDelta);
        App.RunFrame();
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false when maxFrames ran out.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    public void Dispose() => App.Dispose();
}
