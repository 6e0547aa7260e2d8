/*
 * Logs each pause or quit callback from the engine, then raises the matching event synchronously,
 * so subscribers run inside that callback.
 */
using Glumpa.Engine;

namespace Morvane.Tools;

/// <summary>Turns the application's pause and quit notifications into events.</summary>
public sealed class PauseTracker : Behaviour
{
    public event Action<bool>? ApplicationPause;
    public event Action? ApplicationQuitting;

    protected override void OnApplicationPause(bool paused)
    {
        Log.Info(string.Format("Application paused <color=blue>{0}</color>", paused));
        // The flag is passed on unchanged, so handlers must check it; with no subscribers the
        // event is null and nothing runs.
        ApplicationPause?.Invoke(paused);
    }

    protected override void OnApplicationQuit()
    {
        Log.Info("Application quitting");
        ApplicationQuitting?.Invoke();
    }
}
