namespace Glumpa.Engine.Injection;

/// <summary>
/// The container of one scene, a child of the application-wide one. Running it binds the context itself, runs
/// its installers, injects every component of the scene's objects and starts the container. It runs once,
/// in its Awake unless <see cref="AutoRun"/> is off, and is disposed when its object is destroyed.
/// </summary>
public sealed class SceneContext : Behaviour
{
    public List<MonoInstaller> Installers = new();
    public bool AutoRun = true;

    [NonSerialized] private DiContainer? container;
    [NonSerialized] private bool hasRun;

    public DiContainer? Container => container;
    public bool HasRun => hasRun;

    protected internal override void Awake()
    {
        if (AutoRun && !hasRun) Run();
    }

    public void Run()
    {
        if (hasRun) throw new InvalidOperationException($"Scene context on '{Name}' has already run.");
        hasRun = true;
        var created = new DiContainer(ProjectContext.Container);
        container = created;
        created.BindInstance(this);
        foreach (var installer in Installers)
        {
            if (installer is null) throw new InvalidOperationException($"Scene context on '{Name}' has an empty installer slot.");
            created.Inject(installer);
            installer.InstallBindings();
        }
        var scene = GameObject.Scene;
        var roots = scene is null ? [GameObject.Transform.Root.GameObject] : scene.GetRootGameObjects();
        foreach (var root in roots)
            foreach (var go in root.SelfAndDescendants())
                foreach (var component in go.Components.ToArray())
                    if (component is not Glumpa.Engine.Transform && component.IsAlive && !created.HasInjected(component)) created.Inject(component);
        created.Start();
    }

    protected internal override void OnDestroy()
    {
        container?.Dispose();
        container = null;
    }
}
