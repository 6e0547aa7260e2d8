using Glumpa.Engine;
using Kestrova.Core;
using Kestrova.Core.Modules;
using Microsoft.Extensions.Time.Testing;
using Morvane.Boot;

namespace Game.Tests;

/// <summary>The whole application, headless, on a fake clock, with its logs captured and a temporary data folder.</summary>
public sealed class HostFixture : IDisposable
{
    public readonly FakeTimeProvider Clock = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
    public readonly MemoryLogSink Logs = new();
    public readonly string DataPath;
    public readonly HeadlessHost Host;
    private readonly bool ownsData;

    public HostFixture(ModuleCatalog? modules = null, BuildType build = BuildType.Release, string? dataPath = null)
    {
        // A folder the caller gives outlives the fixture, so a second fixture can start over the same files.
        ownsData = dataPath is null;
        DataPath = dataPath ?? Directory.CreateTempSubdirectory("glumpa-test").FullName;
        Log.AddSink(Logs);
        try
        {
            Host = new HeadlessHost(new LaunchSettings
            {
                Clock = Clock,
                DataPath = DataPath,
                Seed = 1,
                Modules = modules ?? ModuleCatalog.Of(typeof(CoreInstaller).Assembly),
                BuildType = build,
            }, Clock.Advance);
        }
        catch
        {
            Log.RemoveSink(Logs);
            throw;
        }
    }

    public Engine Engine => Host.Engine;

    public bool GameLoaded => Engine.Scenes.GetSceneByName("Game")?.IsLoaded == true;

    public IEnumerable<string> Messages(LogLevel level) => Logs.Messages(level);

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            Log.RemoveSink(Logs);
            if (ownsData && Directory.Exists(DataPath)) Directory.Delete(DataPath, true);
        }
    }
}
