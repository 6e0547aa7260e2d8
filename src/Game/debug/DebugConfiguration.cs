namespace Kestrova.Debug.DebugOptions;

/// <summary>Which of the two configurations runs: shipped (the panel is switched off) or development.</summary>
public sealed record DebugConfiguration(bool Development)
{
    public static readonly DebugConfiguration Shipped = new(false);
    public static readonly DebugConfiguration Developer = new(true);
}
