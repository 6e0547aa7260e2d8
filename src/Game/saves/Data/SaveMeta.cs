namespace Kestrova.Saves.Data;

/// <summary>Comparable progress data a game may attach to a save, used to solve conflicts between slots.</summary>
public abstract class SaveMeta
{
    public abstract bool IsEqualTo(SaveMeta? meta);

    /// <summary>Null when the two cannot be compared (for example metas of different kinds).</summary>
    public abstract CompareResult? CompareTo(SaveMeta? meta);
}

public abstract class SaveMeta<T> : SaveMeta where T : SaveMeta
{
    public sealed override bool IsEqualTo(SaveMeta? meta) => meta is T typed && IsEqualToInternal(typed);

    public sealed override CompareResult? CompareTo(SaveMeta? meta) => meta is T typed ? CompareToInternal(typed) : null;

    protected abstract bool IsEqualToInternal(T meta);

    protected abstract CompareResult CompareToInternal(T meta);
}

public sealed class CompareResult
{
    public CompareResult(bool areEqual, SaveMeta? bestOne)
    {
        AreEqual = areEqual;
        BestOne = bestOne;
    }

    public bool AreEqual { get; }
    public SaveMeta? BestOne { get; }
}

public interface ISaveMetaExtractor
{
    SaveMeta? GetMeta(SaveModel model);
}
