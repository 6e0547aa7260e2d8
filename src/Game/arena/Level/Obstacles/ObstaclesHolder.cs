using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Level.Spawners;

namespace Morvane.Glumpa.Level.Obstacles;

/// <summary>Creates one obstacle at its own place when it starts, from a random template of its list but the last.</summary>
public sealed class ObstaclesHolder : Behaviour
{
    public Obstacle[] obstacles = [];

    [Inject]
    public ObstaclesSpawner obstaclesSpawner = null!;

    protected override void Start()
    {
        var n = obstacles.Length;
        if (n == 0) throw new InvalidOperationException($"Obstacle holder '{Name}' lists no obstacle template.");
        // The last template is only ever picked when it is the only one.
        var index = n == 1 ? 0 : RandomSource.Range(0, n - 1);
        obstaclesSpawner.CreateObstacleAt(obstacles[index], Transform);
    }
}
