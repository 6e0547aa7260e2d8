/*
 * Registers the input services in the container as single instances, so that whoever resolves them
 * shares the same state.
 */
using Kestrova.Core.Modules;
using Morvane.Input.HotKey;

namespace Morvane.Input;

[AutoInstalledModule]
public sealed class InputInstaller : ModuleInstaller
{
    private readonly Initializer initializer = new();

    public override string Name => "Morvane.Input";
    public override IModuleInitializer ModuleInitializer => initializer;

    public override void InstallBindings()
    {
        Container.BindInterfacesAndSelfTo<InputProvider>().AsSingle();
        Container.BindInterfacesTo<HotKeyDebug>().AsSingle();
        Container.BindInterfacesAndSelfTo<Joystick>().AsSingle();
        // Its constructor asks for InputProvider and Joystick by class, which is why those two are
        // bound to themselves as well as to their interfaces.
        Container.BindInterfacesAndSelfTo<DeviceSteering>().AsSingle();
    }

    public sealed class Initializer : IModuleInitializer
    {
        public void Prepare()
        {
        }
    }
}
