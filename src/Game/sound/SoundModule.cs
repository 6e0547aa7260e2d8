/*
 * Registers the sound system with the container when the module is installed. The generated clips
 * come first, then the services, the view built from a prefab template, the settings and the
 * change signal. The initializer has nothing to prepare.
 */
using Glumpa.Engine;
using Kestrova.Core.Modules;
using Morvane.Glumpa.Sounds;

namespace Kestrova.Sounds;

[AutoInstalledModule]
public sealed class SoundModule : ModuleInstaller
{
    private readonly Initializer initializer = new();

    public override string Name => "Kestrova.Sound";
    public override IModuleInitializer ModuleInitializer => initializer;

    public override void InstallBindings()
    {
        // The game's sounds are generated, not files: they must be known before the settings asset that names them is read.
        GlumpaSoundClips.Register(Engine.Current.Resources);

        Container.Bind<IVibrations>().To<Vibrations>().AsSingle();
        Container.BindInterfacesTo<Sounds>().AsSingle();
        // A missing template stops the installation here, with its path in the message, before the
        // view, settings and signal are bound.
        var template = Resources.Load<GameObject>(SoundsView.TemplatePath)
            ?? throw new InvalidOperationException($"The resource template \"{SoundsView.TemplatePath}\" is not registered.");
        Container.Bind<SoundsView>().FromComponentInNewPrefab(template).AsSingle();
        Container.BindInterfacesAndSelfTo<SoundSettings>().AsSingle();
        Container.DeclareSignal<SettingsChanged>();
    }

    public sealed class Initializer : IModuleInitializer
    {
        public void Prepare()
        {
        }
    }
}
