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

    /// <param name="dataPath">a folder the test keeps (it is not deleted); by default a fresh temporary one that is</param>
    /// <param name="configure">changes to the launch settings, e.g. a remote-config URL</param>
    public HostFixture(ModuleCatalog? modules = null, BuildType build = BuildType.Release, string? dataPath = null,
        Func<LaunchSettings, LaunchSettings>? configure = null)
    {
        // A folder the caller gives outlives the fixture, so a second fixture can start over the same files.
        ownsData = dataPath is null;
        DataPath = dataPath ?? Directory.CreateTempSubdirectory("glumpa-test").FullName;
        Log.AddSink(Logs);
        try
        {
            var settings = new LaunchSettings
            {
                Clock = Clock,
                DataPath = DataPath,
                Seed = 1,
                Modules = modules ?? ModuleCatalog.Of(typeof(CoreInstaller).Assembly),
                BuildType = build,
            };
            Host = new HeadlessHost(configure is null ? settings : configure(settings), Clock.Advance);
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
