namespace Glumpa.Engine;

/// <summary>One named level of drawing quality.</summary>
public sealed record QualityLevel(string Name, bool Shadows, int ShadowResolution);

/// <summary>
/// The drawing quality of the current engine: a few named levels, the highest chosen unless set. The renderer
/// reads the current level every frame.
/// </summary>
public static class QualitySettings
{
    public static string[] Names => QualityState.Levels.Select(l => l.Name).ToArray();

    public static QualityState State => QualityState.For(Engine.Current);

    public static int GetQualityLevel() => State.Index;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => State.Set(index, applyExpensiveChanges);
}

/// <summary>The quality level of one engine.</summary>
public sealed class QualityState
{
    public static readonly IReadOnlyList<QualityLevel> Levels =
    [
        new("Low", false, 512),
        new("Medium", true, 1024),
        new("High", true, 2048),
    ];

    public static QualityState For(Engine engine) => engine.Part(static _ => new QualityState());

    public int Index { get; private set; } = Levels.Count - 1;

    public QualityLevel Current => Levels[Index];

    /// <summary>The largest shadow map the renderer may use now.</summary>
    public int ShadowResolution { get; private set; } = Levels[^1].ShadowResolution;

    /// <summary>
    /// Switches to level <paramref name="index"/>. Rebuilding the shadow map at the level's size is the expensive
    /// part: without <paramref name="applyExpensiveChanges"/> only shadows on or off follows the new level.
    /// </summary>
    public void Set(int index, bool applyExpensiveChanges)
    {
        if (index < 0 || index >= Levels.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {Levels.Count} quality levels (0 to {Levels.Count - 1}).");
        Index = index;
        if (applyExpensiveChanges) ShadowResolution = Levels[index].ShadowResolution;
    }
}
