using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Async;
using Microsoft.Extensions.Time.Testing;
using Morvane.Content.Arena;
using Morvane.Glumpa.Cameras;

namespace Game.Tests.Arena.Cameras;

/// <summary>
/// A headless engine on a fake clock (frames of 0.01 s) with the game's resources and the arena's cameras as the
/// game scene has them; the cameras controller binds itself into a fresh project container.
/// </summary>
public sealed class CameraScene : IDisposable
{
    public readonly FakeTimeProvider Clock = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
    public readonly MemoryLogSink Logs = new();
    public readonly Engine Engine;
    public readonly GameCamerasController Controller;
    public TimeSpan FrameDelta = TimeSpan.FromSeconds(0.01);

    public CameraScene()
    {
        Log.AddSink(Logs);
        ProjectContext.Reset();
        ProjectContext.Installer = null;
        Engine = Engine.Create(Clock, new ResourceStore(ResourceStore.DefaultFolder), 1, headless: true);
        AsyncTools.Initialize();
        Controller = ArenaCameras.Add();
    }

    public VirtualCamera Home => Controller.GetCamera(CameraType.Home);
    public VirtualCamera Game => Controller.GetCamera(CameraType.Game);
    public VirtualCamera End => Controller.GetCamera(CameraType.End);

    public void Frame()
    {
        Clock.Advance(FrameDelta);
        Engine.RunFrame();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Frames up to <paramref name="seconds"/> of game time since now.</summary>
    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / FrameDelta.TotalSeconds));

    public void Dispose()
    {
        try
        {
            Engine.Dispose();
            ProjectContext.Reset();
        }
        finally
        {
            Log.RemoveSink(Logs);
        }
    }
}
