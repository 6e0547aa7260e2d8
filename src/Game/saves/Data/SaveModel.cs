namespace Kestrova.Saves.Data;

/// <summary>The whole persistent state in memory: a header and one component per saveable part of the game.</summary>
public sealed class SaveModel
{
    public SaveModel(SerializationHeader header, IEnumerable<ISaveComponent> components)
    {
        ArgumentNullException.ThrowIfNull(header);
        ArgumentNullException.ThrowIfNull(components);
        Header = header;
        // A copy: the model is packed on a worker thread while the game goes on.
        Components = components.ToArray();
    }

    public SerializationHeader Header { get; }

    public IReadOnlyList<ISaveComponent> Components { get; }

    /// <summary>Comparison data for conflict solving; never written to the file.</summary>
    public SaveMeta? Meta { get; set; }

    public DateTime TimeStamp => Header.SaveTimestamp;

    public bool CameFromNewBuild => Serialization.CurrentVersion < Header.Version;

    public T Get<T>()
    {
        foreach (var component in Components)
            if (component is T typed) return typed;
        throw new InvalidOperationException($"The save has no {typeof(T).Name} component.");
    }
}
