namespace Glumpa.Engine.Injection;

public static class SignalBusInstaller
{
    /// <summary>Binds one signal bus for the container; child containers resolve it from there.</summary>
    public static void Install(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.Bind<SignalBus>().AsSingle();
    }
}
