using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Core;

namespace Morvane.Tools;

/// <summary>In the first scene: runs that scene's container (which first builds the application-wide one) when it wakes.</summary>
public sealed class StartSceneLoader : Behaviour
{
    public SceneContext? context;

    protected override void Awake()
    {
        if (context is null) throw new InvalidOperationException("StartSceneLoader has no scene context to run");
        try
        {
            context.Run();
        }
        catch (Exception e)
        {
            // No container, no game: the run must end with this error rather than idle on the splash.
            StartupReport.Current?.Fail(e);
            throw;
        }
        ProjectContext.Container.TryResolve<Kestrova.Core.StartupTimeline>()?.Reached(Kestrova.Core.StartupTimeline.ModulesInstalled);
    }
}
