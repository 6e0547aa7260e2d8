using Kestrova.Core;

namespace Kestrova.Saves.Data;

/// <summary>
/// Resolves "$type" names in saves. Only the game's own save classes resolve: the registered components, the
/// types their members declare, and the game's concrete subclasses of those. Any other name is refused, so a
/// save can never make the program load a type of its choosing.
/// </summary>
public sealed class SaveTypeBinder : OwnTypeBinder
{
    private static readonly Lazy<SaveTypeBinder> instance = new(() => new SaveTypeBinder(), LazyThreadSafetyMode.ExecutionAndPublication);

    // Library types the components declare (lists, dictionaries) are named too; writes are refused on the same
    // rule, since a save that names such a type could never be read back.
    private SaveTypeBinder()
        : base(() => SaveModelConverter.SaveTypes.Values.Append(typeof(SerializationHeader)), foreignTypesToo: true, checkWrites: true)
    {
    }

    public static SaveTypeBinder Instance => instance.Value;

    protected override string Refused(string typeName) => $"The save names the type '{typeName}', which is not one of the game's save classes.";

    protected override string RefusedWrite(Type type) => $"Cannot save a {type}: it is not one of the game's save classes.";
}
