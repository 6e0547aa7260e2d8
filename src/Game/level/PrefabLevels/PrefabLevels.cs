using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Level;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;

namespace Morvane.LevelBased.PrefabLevels;

/// <summary>
/// The game scene's holder of the placed area. It offers itself to the application's container when it wakes, so
/// the level commands (made by that container) can reach it.
/// </summary>
public sealed class PrefabLevelParent : Behaviour, ILevelAreaSource
{
    public bool forceRecreateLevel;
    /// <summary>
    /// True once the level state reached Started with the current instance; a played area is not
    /// reused.
    /// </summary>
    private bool isAreaInstanceUsed;
    /// <summary>
    /// Kept so that OnDestroy can remove exactly the bindings this holder made.
    /// </summary>
    private Binding[] bindings = [];

    // Optional: a trimmed module set may load the game scene without the level flow.
    [Inject(Optional = true)] public ILevelStateProvider? LevelStateProvider { get; private set; }
    [Inject] private DiContainer container = null!;

    public PrefabArea? AreaInstance { get; private set; }

    public GameObject? AreaRoot => AreaInstance?.GameObject;

    protected override void Awake()
    {
        var project = ProjectContext.Container;
        // A reloaded game scene brings a new holder: the old one's bindings go.
        bindings = [project.RebindInstance(this), project.RebindInstance<ILevelAreaSource>(this)];
        // Has to run before the next line, which reads the injected LevelStateProvider.
        project.Inject(this);
        if (LevelStateProvider is not null) LevelStateProvider.LevelStateChanged += OnLevelStateChanged;
    }

    private void OnLevelStateChanged(LevelState previous, LevelState current)
    {
        if (current == LevelState.Started) isAreaInstanceUsed = true;
    }

    /// <summary>
    /// The old area is gone by the next frame; one full, compacting collection then hands its memory back while the
    /// level is loading, instead of leaving the heap at the high-water mark of every level played.
    /// </summary>
    private static void CollectLeftovers()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    public void SetLevel(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var templateArea = level.AreaPrefab.GetComponent<PrefabArea>();
        if (AreaInstance is not null && templateArea is not null && AreaInstance.areaId == templateArea.areaId && !forceRecreateLevel && !isAreaInstanceUsed)
            return;
        if (AreaInstance is not null)
        {
            Destroy(AreaInstance.GameObject);
            Engine.Current.NextFrame.Enqueue(CollectLeftovers);
        }
        var instance = container.InstantiatePrefab(level.AreaPrefab, Transform);
        AreaInstance = instance.GetComponent<PrefabArea>()
            ?? throw new InvalidOperationException($"Area template '{level.AreaPrefab.Name}' has no PrefabArea on its root.");
        isAreaInstanceUsed = false;
    }

    protected override void OnDestroy()
    {
        if (LevelStateProvider is not null) LevelStateProvider.LevelStateChanged -= OnLevelStateChanged;
        // The application's container may already be gone at shutdown, and then there is nothing
        // to unbind.
        if (!ProjectContext.HasContainer) return;
        foreach (var b in bindings) ProjectContext.Container.Unbind(b);
        bindings = [];
    }
}
