using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Core.Modules;

namespace Kestrova.Core;

/// <summary>The very first signal of the program.</summary>
public sealed class StartApp
{
}

/// <summary>A run-long object on which services start routines resumed each frame.</summary>
public sealed class CoroutineProvider : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(GameObject);
}

[AutoInstalledModule]
public sealed class CoreInstaller : ModuleInstaller
{
    public override string Name => "Kestrova.Core";
    public override Priority Priority => Priority.Highest;

    public override void InstallBindings()
    {
        Container.Bind<CoroutineProvider>().FromNewComponentOnNewGameObject(nameof(CoroutineProvider)).AsSingle();
        Container.DeclareSignal<StartApp>();
        Container.Bind<StartupTimeline>().FromInstance(new StartupTimeline()).AsSingle();
    }
}

/// <summary>Kept across scene loads; starts the application once the application-wide container exists.</summary>
public sealed class AppRoot : Behaviour
{
    [Inject] private SignalBus signalBus = null!;

    protected override void Start()
    {
        Application.RunInBackground = true;
        Time.TargetFrameRate = 60;
        DontDestroyOnLoad(GameObject);
        signalBus.Fire(new StartApp());
    }
}

/// <summary>Runs every module initializer, in module order.</summary>
public sealed class StartModulesCommand : Commands.Command
{
    [Inject] private ContextInstallersHolder holder = null!;
    [Inject] private DiContainer container = null!;

    public override Task Execute()
    {
        try
        {
            foreach (var initializer in holder.ModuleInitializers)
            {
                container.Inject(initializer);
                initializer.Prepare();
            }
        }
        catch
        {
            Log.Error("<color=red>Error occured while starting game modules :( See the next error log for details</color>");
            throw;
        }
        return Task.CompletedTask;
    }
}
