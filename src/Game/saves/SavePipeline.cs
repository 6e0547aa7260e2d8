using Glumpa.Engine;
using Kestrova.Saves.Converters;
using Kestrova.Saves.Data;
using Kestrova.Saves.Packers;
using Kestrova.Saves.Parsers;
using Kestrova.Saves.Worker;
using Newtonsoft.Json;

namespace Kestrova.Saves;

/// <summary>
/// Loads one storage slot: read the bytes, unpack, convert to the current version, parse. Failures become a
/// corrupted result. When the slot keeps older copies and its main copy is missing or unreadable, the newest
/// older copy that reads is taken instead. Everything after the read runs on the calling thread: at start-up the
/// save is wanted before anything else goes on, and waiting for a worker thread would only make the number of
/// frames start-up takes depend on how busy the machine is.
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
        try
        {
            raw = await reader.Read(cid);
            result = raw is null ? SaveParsingResult.Empty : new SaveParsingResult(Parse(raw), false);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Error while processing save by {0}: {1}", reader, e));
            result = SaveParsingResult.Corrupted;
        }
        if (!result.IsEmpty || reader is not IRecoverableSaveReader slot) return result;

        if (result.HasErrors && raw is not null) slot.KeepAsideUnreadable();
        var recovered = NewestReadable(slot.ReadOlderCopies(cid));
        if (recovered is null) return result;
        slot.RecoveredFrom(recovered.Value.Copy);
        Log.Warning($"The save was {(raw is null && !result.HasErrors ? "missing" : "unreadable")} in {reader}; recovered it from {recovered.Value.Copy.Name} (saved {recovered.Value.Model.TimeStamp:O})");
        return new SaveParsingResult(recovered.Value.Model, false);
    }

    /// <summary>The model as indented JSON text.</summary>
    public string ToJson(SaveModel model) => saveParser.ToJson(model).ToString(Formatting.Indented);

    private SaveModel? Parse(byte[] raw)
    {
        var tree = savePacker.Unpack(raw);
        tree = saveConverter.ConvertToLatest(tree);
        return saveParser.FromJson(tree);
    }

    private (SaveCopy Copy, SaveModel Model)? NewestReadable(IReadOnlyList<SaveCopy> copies)
    {
        (SaveCopy Copy, SaveModel Model)? best = null;
        foreach (var copy in copies)
        {
            SaveModel? model;
            try
            {
                model = Parse(copy.Bytes);
            }
            catch (Exception e)
            {
                Log.Warning($"{copy.Name} cannot be read either: {e.Message}");
                continue;
            }
            if (model is null || model.Components.Count == 0) continue;
            if (best is null || model.TimeStamp > best.Value.Model.TimeStamp) best = (copy, model);
        }
        return best;
    }
}
