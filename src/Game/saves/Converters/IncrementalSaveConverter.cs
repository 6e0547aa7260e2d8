using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Kestrova.Saves.Converters;

/// <summary>One step of save format conversion, applied to the JSON tree in place.</summary>
public abstract class IncrementalSaveConverter
{
    private const string HeaderProperty = "header";
    private const string VersionProperty = "serializationVersion";

    /// <summary>The version a converted tree has.</summary>
    public abstract int GoalVersion { get; }

    public abstract bool CanConvertFromVersion(int version);

    protected internal abstract void ConvertInternal(JObject tree);

    /// <summary>False for a tree without header; a header that is not an object or has no version is an error.</summary>
    public bool CanConvert(JObject tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        if (!tree.TryGetValue(HeaderProperty, out var header)) return false;
        if (header is not JObject headerObject)
            throw new InvalidDataException($"The save header is {header.Type}, not an object.");
        if (!headerObject.TryGetValue(VersionProperty, out var version))
            throw new InvalidDataException($"The save header has no \"{VersionProperty}\".");
        int number;
        try
        {
            number = (int)version;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or InvalidCastException)
        {
            throw new InvalidDataException($"The save header's \"{VersionProperty}\" is not an integer: {version.ToString(Newtonsoft.Json.Formatting.None)}.", e);
        }
        return CanConvertFromVersion(number);
    }

    public void Convert(JObject tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        if (tree[HeaderProperty] is JObject header)
            header[VersionProperty] = GoalVersion.ToString(CultureInfo.InvariantCulture);
        ConvertInternal(tree);
    }
}

/// <summary>Drops a save older than the minimum version: every top-level property goes, the header too.</summary>
public sealed class DropOlderSavesConverter : IncrementalSaveConverter
{
    private readonly int minVersionNotToDrop;

    public DropOlderSavesConverter(int minVersionNotToDrop)
    {
        this.minVersionNotToDrop = minVersionNotToDrop;
    }

    public override int GoalVersion => minVersionNotToDrop;

    public override bool CanConvertFromVersion(int version) => version < minVersionNotToDrop;

    protected internal override void ConvertInternal(JObject tree) => tree.RemoveAll();
}

/// <summary>Empties a save written by a newer build, keeping only its header.</summary>
public sealed class SaveFromNewVersionConverter : IncrementalSaveConverter
{
    public override int GoalVersion => Serialization.CurrentVersion + 1;

    public override bool CanConvertFromVersion(int version) => Serialization.CurrentVersion < version;

    protected internal override void ConvertInternal(JObject tree)
    {
        foreach (var property in tree.Properties().Where(p => p.Name != "header").ToArray()) property.Remove();
    }
}
