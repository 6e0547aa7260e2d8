/*
 * Moves state between saveables and their save components through a list of injectors, one for
 * each component class. AutoRegisterSaves fills the list by scanning the loaded types, and has to
 * run before Saver loads or creates a save, because a lookup that finds no injector throws.
 * TryInjectSaves and GetSave both start from that lookup, then let the injector pick, apply or
 * extract the component.
 */
using System.Reflection;
using System.Text;
using Glumpa.Engine;
using Kestrova.Core;
using Kestrova.Saves.Data;
using Kestrova.Saves.General.Components;

namespace Kestrova.Saves;

public interface ISaveInjector
{
    /// <summary>Registers an injector for every loaded class marked with <see cref="SaveComponentAttribute"/>.</summary>
    void AutoRegisterSaves();

    [Obsolete("Use AutoRegisterSaves: it registers every class marked with SaveComponentAttribute.")]
    void RegisterSave<T>() where T : class, ISaveComponent;

    /// <summary>Gives <paramref name="saveable"/> its component, or fresh defaults when the save has none for it.</summary>
    bool TryInjectSaves(IReadOnlyList<ISaveComponent> components, ISaveable saveable, DateTime lastSaveTime);

    ISaveComponent GetSave(ISaveable saveable);
}

/// <summary>Finds the injector for each saveable; one injector per save component class.</summary>
public sealed class SaveInjector : ISaveInjector
{
    /// <summary>
    /// Order matters: InjectorFor takes the first entry that accepts the saveable.
    /// </summary>
    private readonly List<SaveComponentInjector> injectors = new();

    public IReadOnlyList<SaveComponentInjector> Injectors => injectors;

    [Obsolete("Use AutoRegisterSaves: it registers every class marked with SaveComponentAttribute.")]
    public static void Register<T>() where T : class, ISaveComponent
    {
    }

    public void AutoRegisterSaves()
    {
        var summary = new StringBuilder("Register saves:\n");
        foreach (var type in OwnTypeBinder.LoadedOwnTypes())
        {
            // An open generic class has no concrete type to instantiate, so no injector could be
            // created for it.
            if (type.ContainsGenericParameters || !type.IsClass) continue;
            if (type.GetCustomAttribute<SaveComponentAttribute>(inherit: false) is null) continue;
            if (!typeof(ISaveComponent).IsAssignableFrom(type)) continue;
            // Add returns false for a class that already has an injector, so a second scan logs
            // errors but leaves the list unchanged.
            if (Add(type)) summary.Append(string.Format("{0} save are successfully registed\n", type));
        }
        Log.Info(summary.ToString());
    }

    [Obsolete("Use AutoRegisterSaves: it registers every class marked with SaveComponentAttribute.")]
    public void RegisterSave<T>() where T : class, ISaveComponent => Add(typeof(T));

    /// <summary>
    /// False comes only from the injector's own TryInject, and Saver.LoadFromSave answers it with
    /// an exception that stops the load.
    /// </summary>
    public bool TryInjectSaves(IReadOnlyList<ISaveComponent> components, ISaveable saveable, DateTime lastSaveTime)
    {
        ArgumentNullException.ThrowIfNull(components);
        var injector = InjectorFor(saveable);
        var save = injector.GetSaveToInject(components);
        if (save is null)
        {
            var key = SaveModelConverter.TryGetKey(injector.ComponentType, out var name) ? name : injector.ComponentType.Name;
            Log.Warning($"The save has no \"{key}\" component: {saveable} starts from its initial state, the rest of the save applies");
            saveable.PrepareInitial();
            // Defaults count as success, so one absent component does not stop Saver from loading
            // the remaining saveables.
            return true;
        }
        return injector.TryInject(save, saveable, lastSaveTime);
    }

    /// <summary>
    /// Throwing on null keeps an empty entry out of the component array that Saver.CreateSave
    /// builds.
    /// </summary>
    public ISaveComponent GetSave(ISaveable saveable) =>
        InjectorFor(saveable).ExtractSave(saveable) ?? throw new InvalidOperationException(string.Format("Null came from {0}", saveable));

    private SaveComponentInjector InjectorFor(ISaveable saveable)
    {
        ArgumentNullException.ThrowIfNull(saveable);
        foreach (var injector in injectors)
            if (injector.CanWorkWith(saveable)) return injector;
        throw new InvalidOperationException(string.Format("No save injector found for type {0} - probably, you forget to register type", saveable));
    }

    private bool Add(Type componentType)
    {
        var injectorType = typeof(SaveComponentInjector<>).MakeGenericType(componentType);
        foreach (var existing in injectors)
        {
            // Closed generic types are compared exactly, so a component class and its subclass
            // each get their own injector.
            if (existing.GetType() != injectorType) continue;
            Log.Error(string.Format("trying to add duplicate injector: {0}, ignoring", componentType));
            return false;
        }
        injectors.Add((SaveComponentInjector)Activator.CreateInstance(injectorType)!);
        return true;
    }
}
