using Glumpa.Engine;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Level;

namespace Morvane.Glumpa.Simulation;

using Character = Morvane.Glumpa.Character.Character;

/// <summary>
/// Puts the roster into the level view: the player at a random player spawn point, each bot at the next bot spawn
/// point in order. More bots than bot spawn points is a fault of the level.
/// </summary>
public static class CharacterSpawner
{
    public static void Spawn(GlumpaLevelView level, IReadOnlyList<Character> characters, CharacterFactory factory, GameObject playerTemplate, GameObject botTemplate)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(characters);
        var botPoints = new Queue<Transform>(level.botsSpawnPoints.Children);
        foreach (var character in characters)
        {
            if (character.Type == CharacterType.Player)
            {
                var points = level.playerSpawnPoints;
                if (points.ChildCount == 0) throw new InvalidOperationException($"Level '{level.Name}' has no player spawn point.");
                var view = factory.Create(playerTemplate, character);
                Place(view, points.GetChild(RandomSource.Range(0, points.ChildCount)));
                level.Player = view;
            }
            else
            {
                if (!botPoints.TryDequeue(out var point))
                    throw new InvalidOperationException($"Level '{level.Name}' has {level.botsSpawnPoints.ChildCount} bot spawn points, too few for {character}.");
                var view = factory.Create(botTemplate, character);
                Place(view, point);
                level.Bots.Add(view);
            }
        }
    }

    private static void Place(CharacterView view, Transform point)
    {
        view.Transform.SetParent(point, true);
        view.Transform.Position = point.Position;
    }
}
