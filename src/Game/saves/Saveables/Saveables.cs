using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Saves.Data;

namespace Kestrova.Saves;

/// <summary>A service whose state is part of the save file.</summary>
public interface ISaveable
{
    /// <summary>Take fresh defaults: there is no save, or it has nothing for this saveable.</summary>
    void PrepareInitial();

    /// <summary>Called once every saveable has received its component from a stored save.</summary>
    void OnPostLoad(TimeSpan timeSinceSave, DateTime utcNow);
}

/// <summary>A saveable that hands out and takes back one save component of class <typeparamref name="T"/>.</summary>
public interface ISaveable<T> : ISaveable where T : class, ISaveComponent
{
    /// <summary>A new component holding the current state; it is packed on a worker thread, so never hand out a live object.</summary>
    T Serialize();

    /// <summary>Take the state from <paramref name="save"/>; <paramref name="lastSaveTime"/> is when it was saved.</summary>
    void Deserialize(T save, DateTime lastSaveTime);
}

/// <summary>
/// Base of the game's saveable services. Bind a subclass as a single instance under its interfaces: the container
/// then initialises it at start-up, which registers it, and its component is saved and loaded from then on.
/// Call <see cref="ScheduleSave"/> after every change that must persist.
/// </summary>
public abstract class SaveableComponent<T> : ISaveable<T>, IInitializable where T : class, ISaveComponent, new()
{
    [Inject(Optional = true)] private TimeProvider? time = null;
    [Inject(Id = WallClock.Id, Optional = true)] private TimeProvider? wallClock = null;

    [Inject] protected ISaveScheduler SaveScheduler { get; private set; } = null!;

    [Inject] protected ISaveablesRegistry SaveablesRegistry { get; private set; } = null!;

    public void PrepareInitial() => Deserialize(PrepareInitialSave(), (wallClock ?? time ?? TimeProvider.System).GetUtcNow().UtcDateTime);

    /// <summary>Registers this saveable; an override must call the base.</summary>
    public virtual void Initialize() => SaveablesRegistry.Register(this);

    /// <summary>The component a player without a save starts from.</summary>
    protected virtual T PrepareInitialSave() => new();

    public virtual void OnPostLoad(TimeSpan timeSinceSave, DateTime utcNow)
    {
    }

    public abstract T Serialize();

    public abstract void Deserialize(T save, DateTime lastSaveTime);

    protected void ScheduleSave() => SaveScheduler.ScheduleSave();
}
