using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Level.Obstacles;

namespace Morvane.Glumpa.Level.Spawners;

/// <summary>Makes obstacles from templates through the container, so their components get their injections.</summary>
public sealed class ObstacleFactory
{
    private readonly DiContainer container;

    public ObstacleFactory(DiContainer container)
    {
        this.container = container;
    }

    /// <summary>A new obstacle under <paramref name="parent"/>, at the template's own local pose there.</summary>
    public Obstacle Create(Obstacle template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return container.InstantiatePrefabForComponent<Obstacle>(template.GameObject, parent);
    }
}

/// <summary>Creates the obstacles of holders and keeps the live ones it made, in creation order.</summary>
public sealed class ObstaclesSpawner
{
    private readonly ObstacleFactory obstacleFactory;
    private readonly List<Obstacle> obstacles = new();

    public ObstaclesSpawner(ObstacleFactory obstacleFactory, SignalBus signalBus)
    {
        this.obstacleFactory = obstacleFactory;
    }

    public IReadOnlyList<Obstacle> Obstacles => obstacles;

    public Obstacle CreateObstacleAt(Obstacle template, Transform parent)
    {
        var obstacle = obstacleFactory.Create(template, parent);
        obstacle.Transform.SetParent(parent, true);
        // Areas come and go for the whole run; only what still exists is kept.
        obstacles.RemoveAll(static o => !o.IsAlive);
        obstacles.Add(obstacle);
        return obstacle;
    }
}
