namespace Kestrova.Saves.Data;

/// <summary>What reading one storage slot gave: a model, nothing stored, or something unreadable.</summary>
public readonly record struct SaveParsingResult(SaveModel? SaveModel, bool HasErrors)
{
    /// <summary>Nothing was stored.</summary>
    public static SaveParsingResult Empty => new(null, false);

    /// <summary>Something was stored but could not be read.</summary>
    public static SaveParsingResult Corrupted => new(null, true);

    public bool IsEmpty => SaveModel is null;
}

/// <summary>One loaded or newly made save.</summary>
public abstract class SaveData
{
    protected SaveData(SaveParsingResult result)
    {
        Result = result.SaveModel;
        HasErrors = result.HasErrors;
    }

    protected SaveData(SaveModel? model)
    {
        Result = model;
    }

    public virtual bool IsLocalSave => false;
    public virtual bool IsInitial => false;

    public SaveModel? Result { get; set; }

    /// <summary>The stored save could not be read.</summary>
    public bool HasErrors { get; }

    public bool IsEmpty => Result is null || Result.Components.Count == 0;

    public bool SaveCameFromNewerBuild => Result is not null && Result.CameFromNewBuild;

    public override string ToString() =>
        $"{GetType().Name} ({(HasErrors ? "unreadable" : IsEmpty ? "empty" : $"{Result!.Components.Count} components, {Result.TimeStamp:O}")})";
}

public sealed class LocalSaveData : SaveData
{
    public LocalSaveData(SaveParsingResult result) : base(result)
    {
    }

    public LocalSaveData(SaveModel? model) : base(model)
    {
    }

    public override bool IsLocalSave => true;
}

public sealed class RemoteSaveData : SaveData
{
    public RemoteSaveData(SaveParsingResult result) : base(result)
    {
    }

    public RemoteSaveData(SaveModel? model) : base(model)
    {
    }
}

/// <summary>Stands for starting from fresh defaults.</summary>
public sealed class InitialSaveData : SaveData
{
    public InitialSaveData() : base((SaveModel?)null)
    {
    }

    public override bool IsInitial => true;
}
