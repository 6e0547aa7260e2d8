using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Core.Modules;
using Kestrova.Saves.Conflicts;
using Kestrova.Saves.Converters;
using Kestrova.Saves.Packers;
using Kestrova.Saves.Parsers;
using Kestrova.Saves.Worker;

namespace Kestrova.Saves;

/// <summary>The saves module: the file format, the worker and its two slots, loading, saveables and the scheduler.</summary>
[AutoInstalledModule]
public sealed class SavesInstaller : ModuleInstaller
{
    private readonly Initializer initializer = new();

    public override string Name => "Kestrova.Saves";
    public override IModuleInitializer ModuleInitializer => initializer;

    public override void InstallBindings()
    {
        Container.Bind<ISaveablesRegistry>().To<SaveablesRegistry>().AsSingle();
        Container.Bind<SaveHolder>().AsSingle();
        Container.Bind<IAutoConflictSolver>().To<AutoConflictSolver>().AsSingle();
        Container.Bind<SavePipeline>().AsSingle();
        Container.Bind<ISaver>().To<Saver>().AsSingle();
        Container.Bind<ISaveContext>().To<SaveContext>().AsSingle();
        Container.BindInterfacesTo<SaveScheduler>().AsSingle();
        Container.Bind<ISaveWorker>().To<SaveWorker>().AsSingle();
        // The key material is read when the packer is first needed, at the start-up load.
        Container.Bind<ISavePacker>().FromMethod(_ => new SavePacker(SaveEncryptionSettings.Load())).AsSingle();
        Container.Bind<ISaveParser>().To<SaveParser>().AsSingle();
        // Both slots are the local file, each its own instance: every save writes it twice.
        Container.Bind<ISaveIoWorker>().WithId(SaveOrigin.Remote).To<LocalSaveWorker>().AsCached();
        Container.Bind<ISaveIoWorker>().WithId(SaveOrigin.Local).To<LocalSaveWorker>().AsCached();

        var injector = new SaveInjector();
        injector.AutoRegisterSaves();
        Container.Bind<ISaveInjector>().FromInstance(injector);

        var converter = new SaveConverter();
        converter.AddConverter(new DropOlderSavesConverter(Serialization.MinimumVersion));
        Container.Bind<ISaveConverter>().FromInstance(converter);

#if DEBUG
        // Bound after the scheduler, so its late tick sees the save the scheduler has just handed over.
        if (Diagnostics.SaveSoak.IsRequested) Container.BindInterfacesAndSelfTo<Diagnostics.SaveSoak>().AsSingle();
#endif
    }

    protected override IEnumerable<ModuleVerificationResult> FindModuleErrors()
    {
        var errors = new List<string>();
        CheckVersions(errors);
        try
        {
            SaveEncryptionSettings.Load();
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            errors.Add(e.Message);
        }
        if (errors.Count == 0) yield return ModuleVerificationResult.NoErrors;
        foreach (var error in errors) yield return ModuleVerificationResult.HasError(error);
    }

    private static void CheckVersions(List<string> errors)
    {
        SerializationVersion? versions;
        try
        {
            versions = Resources.Load<SerializationVersion>(SerializationVersion.ResourcePath);
        }
        catch (InvalidDataException e)
        {
            errors.Add(e.Message);
            return;
        }
        if (versions is null)
        {
            errors.Add("Please, add the SerializationVersion asset as Resources/Settings/SerializationVersion.json");
            return;
        }
        if (versions.CurrentVersion < versions.MinimumVersion) errors.Add("Current serialization version is less than minimum");
        if (versions.CurrentVersion <= 0 || versions.MinimumVersion <= 0)
            errors.Add("Serialization version is less than or equal to 0. Please make sure version is positive number");
    }

    /// <summary>Offers the developer switch that holds saving.</summary>
    public sealed class Initializer : IModuleInitializer
    {
        public const string EnableSavesOption = "Enable saves";

        [Inject] private ISaveContext saveContext = null!;

        public void Prepare()
        {
            // The debug panel's toggle list is not part of this build yet; when it is, the option is offered to it
            // here as EnableSavesOption, default on, with SetSavesEnabled as its handler.
        }

        /// <summary>The handler of the "Enable saves" switch.</summary>
        public void SetSavesEnabled(bool enabled)
        {
            if (!enabled) saveContext.ApplyBehaviour(SaveBehaviour.SaveDisabled, SaveBlockingContext.Debug);
            else if (saveContext.SaveBlockers.Contains(SaveBlockingContext.Debug)) saveContext.ApplyBehaviour(SaveBehaviour.SaveEnabled, SaveBlockingContext.Debug);
        }
    }
}
