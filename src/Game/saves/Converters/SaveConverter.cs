using Glumpa.Engine;
using Newtonsoft.Json.Linq;

namespace Kestrova.Saves.Converters;

public interface ISaveConverter
{
    void AddConverter(IncrementalSaveConverter converter);

    /// <summary>Brings the tree up to the current version; the same tree, changed in place.</summary>
    JObject? ConvertToLatest(JObject? tree);
}

/// <summary>The chain of conversion steps, run in ascending goal version (steps with equal goals in the order added).</summary>
public sealed class SaveConverter : ISaveConverter
{
    private readonly List<IncrementalSaveConverter> converters = new();

    public void AddConverter(IncrementalSaveConverter converter)
    {
        ArgumentNullException.ThrowIfNull(converter);
        converters.Add(converter);
    }

    public JObject? ConvertToLatest(JObject? tree)
    {
        if (tree is null) return null;
        foreach (var converter in converters.OrderBy(c => c.GoalVersion))
        {
            if (!converter.CanConvert(tree)) continue;
            Log.Info(string.Format("Using <color=yellow>{0}</color> to convert save into <color=green>{1}</color> version", converter, converter.GoalVersion));
            converter.Convert(tree);
        }
        return tree;
    }
}
