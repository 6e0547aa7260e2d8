namespace Kestrova.Saves;

public interface ISaveablesRegistry
{
    /// <summary>In registration order, which is the order of the components in the file.</summary>
    IReadOnlyList<ISaveable> Saveables { get; }

    void Register(ISaveable saveable);
}
