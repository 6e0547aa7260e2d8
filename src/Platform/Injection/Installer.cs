namespace Glumpa.Engine.Injection;

/// <summary>A plain class that adds bindings to the container that injected it.</summary>
public abstract class Installer
{
    [Inject] protected DiContainer Container = null!;

    public abstract void InstallBindings();
}

/// <summary>An installer that lives on an object of a scene, run by that scene's <see cref="SceneContext"/>.</summary>
public abstract class MonoInstaller : Behaviour
{
    [Inject] protected DiContainer Container = null!;

    public abstract void InstallBindings();
}
