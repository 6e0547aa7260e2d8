using Glumpa.Engine;
using Kestrova.Saves.Converters;
using Kestrova.Saves.Data;
using Kestrova.Saves.Packers;
using Kestrova.Saves.Parsers;
using Kestrova.Saves.Worker;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Kestrova.Saves;

/// <summary>
/// Loads one storage slot: read the bytes, unpack, convert to the current version, parse, check. A save that
/// cannot be read and one that reads but cannot be used (no components, another format version, values out of
/// range) are both corrupted results. When the slot keeps older copies and its main copy is missing or corrupted,
/// the newest usable older copy (the backup or an uncommitted temporary file) is taken instead; copies that
/// could not be used are kept aside by the slot before anything overwrites them. Everything after the read runs
/// on the calling thread: at start-up the save is wanted before anything else goes on, and waiting for a worker
/// thread would only make the number of frames start-up takes depend on how busy the machine is.
/// </summary>
public sealed class SavePipeline
{
    private readonly ISavePacker savePacker;
    private readonly ISaveConverter saveConverter;
    private readonly ISaveParser saveParser;

    public SavePipeline(ISavePacker savePacker, ISaveConverter saveConverter, ISaveParser saveParser)
    {
        this.savePacker = savePacker ?? throw new ArgumentNullException(nameof(savePacker));
        this.saveConverter = saveConverter ?? throw new ArgumentNullException(nameof(saveConverter));
        this.saveParser = saveParser ?? throw new ArgumentNullException(nameof(saveParser));
    }

    public async Task<SaveParsingResult> GetSaveModelAsync(ISaveIoReader reader, string? cid)
    {
        ArgumentNullException.ThrowIfNull(reader);
        // The versions come from the resources, which are read on the calling (main) thread.
        _ = Serialization.CurrentVersion;
        byte[]? raw = null;
        SaveParsingResult result;
        // The main copy without its out-of-range components: the last resort when no older copy can be used.
        (SaveModel Model, string Dropped)? inRange = null;
        try
        {
            raw = await reader.Read(cid);
            result = raw is null ? SaveParsingResult.Empty : new SaveParsingResult(ParseUsable(raw, out inRange), false);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Error while processing save by {0}: {1}", reader, e is UnusableSaveException ? e.Message : e));
            result = SaveParsingResult.Corrupted;
        }
        if (reader is not IRecoverableSaveReader slot) return result;

        if (result.HasErrors) slot.KeepAsideUnreadable();
        var older = slot.ReadOlderCopies(cid);
        if (!result.IsEmpty)
        {
            // The main copy is good; an older one that is not must still not vanish under the next write.
            foreach (var copy in older)
                if (copy.KeepIfUnusable && TryParseUsable(copy) is null) slot.KeepAside(copy);
            return result;
        }

        (SaveCopy Copy, SaveModel Model)? best = null;
        foreach (var copy in older)
        {
            var model = TryParseUsable(copy);
            if (model is null)
            {
                if (copy.KeepIfUnusable) slot.KeepAside(copy);
                continue;
            }
            // The newest usable copy: a temporary file written in full just before a crash is newer than the backup.
            if (best is null || model.TimeStamp > best.Value.Model.TimeStamp) best = (copy, model);
        }
        if (best is { } found)
        {
            slot.RecoveredFrom(found.Copy);
            Log.Warning($"The save was {(raw is null && !result.HasErrors ? "missing" : "unusable")} in {reader}; recovered it from {found.Copy.Name} (saved {found.Model.TimeStamp:O})");
            return new SaveParsingResult(found.Model, false);
        }
        if (inRange is { } partial)
        {
            Log.Warning($"No older copy of the save in {reader} can be used: the save applies without its out-of-range {partial.Dropped}, which start from their initial state");
            return new SaveParsingResult(partial.Model, false);
        }
        if (result.HasErrors) Log.Warning($"No stored copy of the save in {reader} can be used: the game starts from a fresh save");
        return result;
    }

    /// <summary>The model as indented JSON text.</summary>
    public string ToJson(SaveModel model) => saveParser.ToJson(model).ToString(Formatting.Indented);

    private SaveModel ParseUsable(byte[] raw) => ParseUsable(raw, out _);

    /// <param name="inRange">when only components are out of range and at least one good one is left: the model without them</param>
    private SaveModel ParseUsable(byte[] raw, out (SaveModel Model, string Dropped)? inRange)
    {
        inRange = null;
        var tree = savePacker.Unpack(raw);
        var storedVersion = StoredVersion(tree);
        tree = saveConverter.ConvertToLatest(tree);
        var model = saveParser.FromJson(tree) ?? throw new UnusableSaveException("the save holds no document");
        if (FindProblem(model, storedVersion) is not { } problem) return model;
        if (FindVersionProblem(model, storedVersion) is null)
        {
            var bad = model.Components.Where(c => c is ICheckedSaveComponent checkedComponent && checkedComponent.FindProblem() is not null).ToList();
            var good = model.Components.Except(bad).ToList();
            var names = string.Join(", ", bad.Select(c => $"\"{(SaveModelConverter.TryGetKey(c.GetType(), out var key) ? key : c.GetType().Name)}\""));
            if (good.Count > 0) inRange = (new SaveModel(model.Header, good) { Meta = model.Meta }, names);
        }
        throw new UnusableSaveException(problem);
    }

    private SaveModel? TryParseUsable(SaveCopy copy)
    {
        try
        {
            return ParseUsable(copy.Bytes ?? throw new UnusableSaveException(copy.Problem ?? "it cannot be read"));
        }
        catch (Exception e)
        {
            Log.Warning($"{copy.Name} cannot be used either: {e.Message}");
            return null;
        }
    }

    /// <summary>Why a save that reads cannot be applied; null when it can.</summary>
    private static string? FindProblem(SaveModel model, int? storedVersion)
    {
        if (FindVersionProblem(model, storedVersion) is { } version) return version;
        if (model.Components.Count == 0) return "it holds no save component this build knows";
        foreach (var component in model.Components)
        {
            if (component is not ICheckedSaveComponent checkedComponent || checkedComponent.FindProblem() is not { } problem) continue;
            var key = SaveModelConverter.TryGetKey(component.GetType(), out var name) ? name : component.GetType().Name;
            return $"its \"{key}\" component is out of range: {problem}";
        }
        return null;
    }

    private static string? FindVersionProblem(SaveModel model, int? storedVersion)
    {
        if (storedVersion is { } v && (v < Serialization.MinimumVersion || v > Serialization.CurrentVersion))
            return $"it was written with save format version {v}; this build reads versions {Serialization.MinimumVersion} to {Serialization.CurrentVersion}";
        if (model.Header.Version < Serialization.MinimumVersion || model.Header.Version > Serialization.CurrentVersion)
            return $"its header gives save format version {model.Header.Version}; this build reads versions {Serialization.MinimumVersion} to {Serialization.CurrentVersion}";
        return null;
    }

    /// <summary>The "serializationVersion" the tree was written with, before any conversion; null when it gives none.</summary>
    private static int? StoredVersion(JObject? tree)
    {
        if (tree?["header"] is not JObject header || header["serializationVersion"] is not JValue value) return null;
        try
        {
            return (int)value;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or InvalidCastException)
        {
            return null;
        }
    }
}

/// <summary>A save that reads but cannot be applied; its message says why.</summary>
public sealed class UnusableSaveException : Exception
{
    public UnusableSaveException(string message) : base(message)
    {
    }
}
