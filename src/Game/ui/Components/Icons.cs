using Glumpa.Engine;
using Glumpa.Engine.Ui;

namespace Morvane.Ui;

/// <summary>
/// Icon sets by class, each a settings asset loaded from "Ui/Icons/" + its class name. Registering again replaces
/// the set; asking for a set never registered is an error. Kept per engine: the sets are that engine's resources.
/// </summary>
public static class Icons
{
    private static readonly EngineLocal<Dictionary<Type, object?>> registered = new(static () => new());

    private static Dictionary<Type, object?> sets => registered.Value;

    public static void Register<T>() where T : class
    {
        var path = "Ui/Icons/" + typeof(T).Name;
        T? set;
        try
        {
            set = Resources.Load<T>(path);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"Icon set {path} could not be read: {e.Message}");
            set = null;
        }
        if (set is null) Log.Error($"Icon set {path} was not found");
        lock (sets) sets[typeof(T)] = set;
    }

    /// <summary>The registered set (null when its asset did not load).</summary>
    public static T? Get<T>() where T : class
    {
        lock (sets)
        {
            if (!sets.TryGetValue(typeof(T), out var set))
                throw new KeyNotFoundException($"Icon set {typeof(T).Name} was never registered");
            return (T?)set;
        }
    }

    /// <summary>The empty icon of the registered <see cref="DefaultIcons"/>.</summary>
    public static Sprite? NullImage => Get<DefaultIcons>()?.nullIcon;

    internal static void Clear()
    {
        lock (sets) sets.Clear();
    }
}

/// <summary>The default icon set: the picture shown where an icon is missing.</summary>
public sealed class DefaultIcons
{
    public Sprite? nullIcon;
}
