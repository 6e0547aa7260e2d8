namespace Kestrova.DebugPanel;

/// <summary>The tab ids of the panel, in tab order.</summary>
public sealed class DebugTabSettingsData
{
    public const int MaxSize = 4;

    public List<string> ids = new();

    /// <summary>The ids that count: a list that does not hold exactly <see cref="MaxSize"/> is cut to its first ones.</summary>
    public IReadOnlyList<string> Ids => ids.Take(MaxSize).ToList();
}
