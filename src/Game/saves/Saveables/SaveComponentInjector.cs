/*
 * Bridges untyped save components and saveables to the typed ISaveable<T> calls. The abstract base
 * lets injectors for different component classes sit in one list, and the generic subclass does
 * the type checks and casts. On loading, GetSaveToInject picks the component and TryInject hands
 * it over; on saving, ExtractSave asks the saveable for a new one.
 */
using Glumpa.Engine;
using Kestrova.Saves.Data;

namespace Kestrova.Saves.General.Components;

/// <summary>Moves one class of save component between saveables and save models.</summary>
public abstract class SaveComponentInjector
{
    public abstract Type ComponentType { get; }

    public abstract bool CanWorkWith(ISaveable saveable);

    public abstract bool TryInject(ISaveComponent save, ISaveable saveable, DateTime lastSaveTime);

    /// <summary>The component of this injector's class among <paramref name="components"/>, or null.</summary>
    public abstract ISaveComponent? GetSaveToInject(IEnumerable<ISaveComponent> components);

    public abstract ISaveComponent ExtractSave(ISaveable saveable);
}

public sealed class SaveComponentInjector<T> : SaveComponentInjector where T : class, ISaveComponent
{
    public override Type ComponentType => typeof(T);

    /// <summary>
    /// ISaveable&lt;T&gt; is invariant, so a saveable of a class derived from T does not match
    /// here.
    /// </summary>
    public override bool CanWorkWith(ISaveable saveable) => saveable is ISaveable<T>;

    public override ISaveComponent? GetSaveToInject(IEnumerable<ISaveComponent> components)
    {
        ArgumentNullException.ThrowIfNull(components);
        // The first match wins; a second component of the same class is ignored.
        foreach (var component in components)
            if (component is T typed) return typed;
        return null;
    }

    /// <summary>
    /// False means a type mismatch or a Deserialize that threw; Saver turns it into an exception
    /// that stops the load. Whatever the saveable had already taken before throwing stays in it.
    /// </summary>
    public override bool TryInject(ISaveComponent save, ISaveable saveable, DateTime lastSaveTime)
    {
        if (save is not T typed || saveable is not ISaveable<T> target) return false;
        try
        {
            target.Deserialize(typed, lastSaveTime);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Error during deserializing: " + e);
            return false;
        }
    }

    public override ISaveComponent ExtractSave(ISaveable saveable)
    {
        if (saveable is not ISaveable<T> source)
            throw new InvalidOperationException(string.Format("{0} is not IPersistent<{1}>", saveable, typeof(T)));
        return source.Serialize();
    }

    public override string ToString() => $"{nameof(SaveComponentInjector)}<{typeof(T).Name}>";
}
