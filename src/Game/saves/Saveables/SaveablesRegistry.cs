/*
 * Appends each registered saveable to one list, duplicates included, whose order Saver follows to
 * load and save.
 */
namespace Kestrova.Saves;

public sealed class SaveablesRegistry : ISaveablesRegistry
{
    private readonly List<ISaveable> saveables = new();

    public IReadOnlyList<ISaveable> Saveables => saveables;

    public void Register(ISaveable saveable)
    {
        ArgumentNullException.ThrowIfNull(saveable);
        saveables.Add(saveable);
    }
}
