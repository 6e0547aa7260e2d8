using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Navigation;
using Morvane.Tools;
using Morvane.Glumpa.Level.Obstacles;

namespace Morvane.Glumpa.Level;

using CharacterView = Morvane.Glumpa.Character.CharacterView;

/// <summary>The root of an arena area: spawn points, the loose objects bots go for, and the spawned characters.</summary>
public sealed class GlumpaLevelView : Behaviour
{
    /// <summary>Its children, in order, are the bot spawn points.</summary>
    public Transform botsSpawnPoints = null!;
    /// <summary>Its children are the player's spawn (and revive) points.</summary>
    public Transform playerSpawnPoints = null!;
    public List<Obstacle> Obstacles = new();

    public CharacterView? Player { get; set; }
    public List<CharacterView> Bots { get; } = new();

    // Each live area makes its own: a copy of the area must not share its template's.
    [NonSerialized] private ArenaIndex? index;

    /// <summary>Where bots look for obstacles and for each other.</summary>
    public ArenaIndex Index => index ??= new ArenaIndex(this);
}

public interface ILevelViewProvider
{
    GlumpaLevelView? GlumpaLevel { get; }

    /// <summary>Takes the level view on the root of the loaded area and makes its walkable floor the active navigation mesh.</summary>
    void FindLevelView();
}

/// <summary>Where the loaded area is; the level flow's area holder implements it.</summary>
public interface ILevelAreaSource
{
    GameObject? AreaRoot { get; }
}

public sealed class LevelViewProvider : ILevelViewProvider
{
    private readonly DiContainer container;

    public LevelViewProvider(DiContainer container)
    {
        this.container = container;
    }

    public GlumpaLevelView? GlumpaLevel { get; private set; }

    public void FindLevelView()
    {
        // Looked up when asked: the area holder binds itself once its scene is loaded.
        GlumpaLevel = container.TryResolve<ILevelAreaSource>() is { } source
            ? source.AreaRoot?.GetComponent<GlumpaLevelView>()
            : GameObject.FindObjectOfType<GlumpaLevelView>();
        if (GlumpaLevel is not null)
        {
            NavMesh.Active = ArenaNavigation.Build(GlumpaLevel.GameObject);
            if (NavMesh.Active.TriangleCount > 0) NavMeshExtensions.CalculateMesh();
        }
    }
}
