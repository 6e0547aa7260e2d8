using Kestrova.Core.Modules;

namespace Morvane.Game.Analytics;

/// <summary>Which game events leave the app: levels, adverts and frame times, all to Firebase.</summary>
[AutoInstalledModule]
public sealed class GameAnalyticsInstaller : ModuleInstaller
{
    /// <summary>Every game event goes to Firebase (and, in debug builds, to the log).</summary>
    public const string Tag = "firebase";

    private readonly Initializer initializer = new();

    public override string Name => "Game.Analytics";
    public override Priority Priority => Priority.High;
    public override IModuleInitializer ModuleInitializer => initializer;

    public override void InstallBindings()
    {
        Container.BindInterfacesTo<GameAnalyticsEventRouter>().AsSingle();
        Container.BindInterfacesTo<PerformanceEventsRouter>().AsSingle();
        Container.DeclareSignal<FPSAnalyzed>();
    }

    public sealed class Initializer : IModuleInitializer
    {
        public void Prepare()
        {
        }
    }
}
