using Glumpa.Engine;
using Morvane.Content.Areas;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Level.Obstacles;

namespace GlumpaBench;

/// <summary>What a benchmark asked of an area that the area cannot give (too many props, too few spawn points); printed as one line.</summary>
public sealed class AreaSetupException(string message) : Exception(message);

/// <summary>
/// The area a benchmark plays: a shipped one by name or a generated area document (tools/AreaGenerator), trimmed
/// to a number of props and checked to hold the characters asked for.
/// </summary>
public static class ArenaAreas
{
    /// <summary>
    /// Loads the area (<paramref name="areaFile"/> before <paramref name="areaId"/>), keeps the first
    /// <paramref name="props"/> props (negative: all it holds) and checks there is a spawn point for each of
    /// <paramref name="characters"/>. Returns the template and the props kept.
    /// </summary>
    public static (GameObject Template, int Props) Load(string areaId, string? areaFile, int props, int characters)
    {
        var template = areaFile is not null
            ? AreaLoader.Load(Path.GetFileNameWithoutExtension(areaFile), File.ReadAllText(areaFile))
            : Resources.Load<GameObject>(AreaLoader.AreasDirectory + "/" + areaId)
              ?? throw new InvalidDataException($"Area '{areaId}': there is no area document at {AreaLoader.AreasDirectory}/{areaId}.json");
        var held = PropCount(template);
        // Not given: every prop the area holds.
        if (props < 0) props = held;
        if (props > held)
            throw new AreaSetupException($"--props {props}: area '{template.Name}' holds {held} props; give at most {held} or a larger area (tools/AreaGenerator --props N).");
        var view = template.GetComponent<GlumpaLevelView>()!;
        // One character takes a player spawn point, every other one a bot spawn point of its own.
        if (characters - 1 > view.botsSpawnPoints.ChildCount)
            throw new AreaSetupException($"--characters {characters}: area '{template.Name}' has {view.botsSpawnPoints.ChildCount} bot spawn points, " +
                                         $"room for {view.botsSpawnPoints.ChildCount + 1} characters (tools/AreaGenerator --bot-spawns N makes more).");
        return (template, Trim(template, props));
    }

    public static int PropCount(GameObject area) =>
        area.GetComponent<GlumpaLevelView>()!.Obstacles.Count + area.GetComponentsInChildren<ObstaclesHolder>(includeInactive: true).Length;

    /// <summary>Keeps the first <paramref name="props"/> objects of the area (hand-placed and held alike, in document order).</summary>
    public static int Trim(GameObject area, int props)
    {
        var view = area.GetComponent<GlumpaLevelView>()!;
        var all = view.Obstacles.Select(o => o.GameObject)
            .Concat(area.GetComponentsInChildren<ObstaclesHolder>(includeInactive: true).Select(h => h.GameObject))
            .ToList();
        // Interleave the two kinds so a trimmed area keeps both.
        var listed = all.Take(view.Obstacles.Count).ToList();
        var held = all.Skip(view.Obstacles.Count).ToList();
        var order = new List<GameObject>();
        for (var i = 0; i < Math.Max(listed.Count, held.Count); i++)
        {
            if (i < listed.Count) order.Add(listed[i]);
            if (i < held.Count) order.Add(held[i]);
        }
        foreach (var extra in order.Skip(props))
        {
            if (extra.GetComponent<Obstacle>() is { } obstacle) view.Obstacles.Remove(obstacle);
            EngineObject.DestroyImmediate(extra);
        }
        return Math.Min(props, order.Count);
    }
}
