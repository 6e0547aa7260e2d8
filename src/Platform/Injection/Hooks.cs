namespace Glumpa.Engine.Injection;

/// <summary>Called once when the container starts (or when a binding made later is finalised), in binding order.</summary>
public interface IInitializable
{
    void Initialize();
}

/// <summary>Called every frame in the tick phase, after the behaviours' Update.</summary>
public interface ITickable
{
    void Tick();
}

/// <summary>Called every frame in the late phase, after the behaviours' LateUpdate.</summary>
public interface ILateTickable
{
    void LateTick();
}

/// <summary>Called on every fixed step, after the behaviours' FixedUpdate.</summary>
public interface IFixedTickable
{
    void FixedTick();
}

/// <summary>Called when the container is disposed, after every <see cref="IDisposable"/> of it.</summary>
public interface ILateDisposable
{
    void LateDispose();
}
