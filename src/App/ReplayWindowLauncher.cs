using System.ComponentModel;
using System.Diagnostics;
using Morvane.LevelBased.Replays;

namespace Glumpa.App;

/// <summary>
/// The result screen's "Replay": this program again, as a process of its own with --replay, so the replay has its
/// own window and engine while the game waits on its result screen.
/// </summary>
public sealed class ReplayWindowLauncher : IReplayViewer
{
    private readonly string dataPath;

    public ReplayWindowLauncher(string dataPath) => this.dataPath = dataPath;

    public bool Watch(string replayFile)
    {
        var host = Environment.ProcessPath;
        if (host is null) return false;
        var info = new ProcessStartInfo(host) { UseShellExecute = false };
        // Run through "dotnet Glumpa.dll", the program is the first argument; as an apphost it is the process itself.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") info.ArgumentList.Add(typeof(ReplayWindowLauncher).Assembly.Location);
        foreach (var a in new[] { "--replay", replayFile, "--data-dir", dataPath }) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Win32Exception)
        {
            return false;
        }
    }
}
