using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Saves.Data;

namespace Kestrova.Saves;

public interface ISaver
{
    /// <summary>Hands every saveable its part of <paramref name="saveData"/>, or fresh defaults for an initial save.</summary>
    void LoadFromSave(SaveData saveData);

    /// <summary>A new save holding every saveable's current state, in registry order.</summary>
    SaveData CreateSave();
}

public sealed class Saver : ISaver
{
    private readonly ISaveablesRegistry registry;
    private readonly ISaveInjector injector;
    private readonly TimeProvider time;

    public Saver(ISaveablesRegistry registry, ISaveInjector injector, TimeProvider? time = null,
        [Inject(Id = WallClock.Id, Optional = true)] TimeProvider? wallClock = null)
    {
        this.registry = registry ?? throw new ArgumentNullException(nameof(registry));
        this.injector = injector ?? throw new ArgumentNullException(nameof(injector));
        // Save dates are compared across runs: wall-clock time, not the frames' simulated time.
        this.time = wallClock ?? time ?? TimeProvider.System;
    }

    public void LoadFromSave(SaveData saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        // A save without a model holds nothing to apply, whatever its kind: start from defaults.
        if (saveData.IsInitial || saveData.Result is null)
        {
            foreach (var saveable in registry.Saveables) saveable.PrepareInitial();
            return;
        }
        var model = saveData.Result;
        var lastSaveTime = model.Header.SaveTimestamp;
        foreach (var saveable in registry.Saveables)
            if (!injector.TryInjectSaves(model.Components, saveable, lastSaveTime))
                throw new InvalidOperationException(string.Format("Could not insert into {0}", saveable));
        var now = UtcNow();
        var timeSinceSave = now - lastSaveTime;
        foreach (var saveable in registry.Saveables) saveable.OnPostLoad(timeSinceSave, now);
    }

    public SaveData CreateSave()
    {
        var header = new SerializationHeader(UtcNow());
        var saveables = registry.Saveables;
        var components = new ISaveComponent[saveables.Count];
        for (var i = 0; i < components.Length; i++) components[i] = injector.GetSave(saveables[i]);
        return new LocalSaveData(new SaveModel(header, components));
    }

    private DateTime UtcNow() => time.GetUtcNow().UtcDateTime;
}
