using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Core.Modules;
using Kestrova.Debug.DebugOptions;
using Kestrova.Saves;
using Morvane.Input.HotKey;

namespace Kestrova.DebugPanel;

/// <summary>The debug panel module: the option lists, the two view controllers, the tab memory and the panel factory.</summary>
[AutoInstalledModule]
public sealed class DebugPanelInstaller : ModuleInstaller
{
    public const string TimeScaleOption = "Time Scale";
    public const string PanelAlphaOption = "Panel alpha";
    public const string VisibleButtonOption = "Visible debug button";

    private readonly Initializer initializer = new();

    public override string Name => "Kestrova.DebugPanel";
    public override IModuleInitializer ModuleInitializer => initializer;

    public override void InstallBindings()
    {
        // Containers built without the launch settings (tools, tests) get the shipped configuration.
        if (!Container.HasBinding<DebugConfiguration>()) Container.BindInstance(DebugConfiguration.Shipped);
        Container.Bind<RuntimeOptions>().AsSingle();
        Container.Bind<ToggleOptions>().AsSingle();
        Container.Bind<DebugPanelAlphaController>().AsSingle();
        Container.Bind<DebugButtonVisibilityController>().AsSingle();
        Container.Bind<LastTabIndexProvider>().AsSingle();
        Container.Bind<IDebugPanelFactory>().To<DebugPanelFactoryProxy>().AsSingle();
        Container.BindInterfacesAndSelfTo<DebugTabSettings>().AsSingle();
        Container.BindInterfacesAndSelfTo<DevelopmentHotKeys>().AsSingle();
    }

    public sealed class Initializer : IModuleInitializer
    {
        public const string EnableSavesOption = SavesInstaller.Initializer.EnableSavesOption;

        [Inject] private RuntimeOptions runtimeOptions = null!;
        [Inject] private ToggleOptions toggleOptions = null!;
        [Inject] private DebugPanelAlphaController alphaController = null!;
        [Inject] private DebugButtonVisibilityController visibilityController = null!;
        [Inject] private DiContainer container = null!;

        public void Prepare()
        {
            runtimeOptions.AddOption(new RuntimeOption(TimeScaleOption, 0f, 3f, 1f, v => Time.TimeScale = v));
            runtimeOptions.AddOption(new RuntimeOption(PanelAlphaOption, 0.01f, 1f, 1f, alphaController.SetNewAlpha));
            toggleOptions.AddOption(new ToggleOption(VisibleButtonOption, true, visibilityController.SetNewAlpha));
            OfferSavesOption();
        }

        /// <summary>
        /// The saves module's switch, with its own handler. Its initializer is made here rather than taken from the
        /// module, so the saves module keeps no dependency on this one.
        /// </summary>
        private void OfferSavesOption()
        {
            if (!container.HasBinding<ISaveContext>()) return;
            var saves = new SavesInstaller.Initializer();
            container.Inject(saves);
            toggleOptions.AddOption(new ToggleOption(EnableSavesOption, true, saves.SetSavesEnabled));
        }
    }
}

/// <summary>In the development configuration the developer hot keys are evaluated every frame.</summary>
public sealed class DevelopmentHotKeys : ITickable
{
    [Inject] private DebugConfiguration configuration = null!;
    [Inject(Optional = true)] private IHotKeyDebug? hotKeys = null;

    public void Tick()
    {
        if (configuration.Development && hotKeys is HotKeyDebug debug) debug.UpdateActions();
    }
}
