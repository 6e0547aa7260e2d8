/*
 * Exercises how the project-wide container and a scene's container are built, started and torn
 * down. ProjectContext holds static state, so the test class resets it before and after each test.
 * A test sets ProjectContext.Installer first, because the container is built by the first read of
 * ProjectContext.Container, and then looks at small services that record the calls they receive.
 * The scene tests put a SceneContext and an installer on a game object and check the container
 * that comes out of it, its link to the project container, and the order of disposal.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;

namespace Platform.Tests.Injection;

public sealed class ContextTests : IDisposable
{
    public sealed class AppService : IInitializable, IDisposable
    {
        public bool Initialized, Disposed;
        public void Initialize() => Initialized = true;
        public void Dispose() => Disposed = true;
    }

    public sealed class SceneService : ITickable, IDisposable
    {
        public int Ticks;
        public bool Disposed;
        public void Tick() => Ticks++;
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// The installer is a component of the scene and is also injected in order to install, so it
    /// could be reached twice. Injections would read 2 if the scene injection did not leave it out.
    /// </summary>
    public sealed class SceneInstaller : MonoInstaller
    {
        public int Runs, Injections;

        [Inject]
        private void Count() => Injections++;

        public override void InstallBindings()
        {
            Runs++;
            Container.BindInterfacesAndSelfTo<SceneService>().AsSingle();
        }
    }

    /// <summary>Counts its injections and records what it had when it woke.</summary>
    public sealed class User : Behaviour
    {
        [Inject] public SceneService Scene = null!;
        /// <summary>
        /// App and Bus are not bound by SceneInstaller, so they can arrive only through the parent
        /// project container, while Scene comes from the scene's own bindings.
        /// </summary>
        [Inject] public AppService App = null!;
        [Inject] public SignalBus Bus = null!;
        public int Injections;
        public bool ReadyAtAwake;

        [Inject]
        private void Count() => Injections++;

        /// <summary>
        /// Scene stays null until injection, as null! only silences the compiler, so the flag turns
        /// true only when injection came before waking.
        /// </summary>
        protected internal override void Awake() => ReadyAtAwake = Scene is not null;
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this drops a container left in
    /// the static context before the next test begins.
    /// </summary>
    public ContextTests() => ProjectContext.Reset();

    public void Dispose()
    {
        ProjectContext.Reset();
        // The installer is static as well, and its lambda captures locals of the finished test, so
        // it must not be left for the next one.
        ProjectContext.Installer = null;
    }

    [Fact]
    public void The_project_container_is_built_once_with_the_bus_itself_and_the_host_bindings_then_started()
    {
        var installs = 0;
        ProjectContext.Installer = c =>
        {
            installs++;
            c.BindInterfacesAndSelfTo<AppService>().AsSingle();
        };
        // Assigning the installer builds nothing; the read of Container below does.
        Assert.False(ProjectContext.HasContainer);

        var container = ProjectContext.Container;

        Assert.Same(container, ProjectContext.Container);
        Assert.Equal(1, installs);
        Assert.True(container.IsStarted);
        Assert.NotNull(container.Resolve<SignalBus>());
        // The lambda binds only AppService, so this binding and the one for the bus are there
        // without the host's help.
        Assert.True(container.HasBinding<DiContainer>());
        var app = container.Resolve<AppService>();
        Assert.True(app.Initialized);

        ProjectContext.Reset();

        Assert.True(app.Disposed);
        Assert.False(ProjectContext.HasContainer);
        Assert.NotSame(container, ProjectContext.Container);
    }

    [Fact]
    public void A_failing_host_installer_leaves_no_container_behind()
    {
        ProjectContext.Installer = _ => throw new FormatException("bad module");

        // Assert.Throws wants the exact type, so the installer's exception must arrive unwrapped.
        Assert.Throws<FormatException>(() => ProjectContext.Container);

        Assert.False(ProjectContext.HasContainer);
    }

    [Fact]
    public void A_scene_context_runs_its_installers_and_injects_its_scene_before_the_objects_wake()
    {
        using var engine = new EngineScope();
        ProjectContext.Installer = c => c.BindInterfacesAndSelfTo<AppService>().AsSingle();
        SceneContext? context = null;
        SceneInstaller? installer = null;
        User? user = null, nested = null;
        // The callback runs inside LoadScene and fills the captured locals, which is why they are
        // read with a null-forgiving mark only after the load.
        engine.Engine.Scenes.Register("Level", _ =>
        {
            var root = new GameObject("Context");
            context = root.AddComponent<SceneContext>();
            installer = root.AddComponent<SceneInstaller>();
            context.Installers.Add(installer);
            user = new GameObject("User").AddComponent<User>();
            var holder = new GameObject("Holder");
            var child = new GameObject("Nested");
            child.Transform.SetParent(holder.Transform, false);
            // An inactive object below another root: its injection count of 1 shows that the scene
            // injection walks down the tree and does not skip inactive objects.
            child.SetActive(false);
            nested = child.AddComponent<User>();
        });

        var scene = engine.Engine.Scenes.LoadScene("Level");

        var container = context!.Container!;
        Assert.Same(ProjectContext.Container, container.Parent);
        Assert.Same(context, container.Resolve<SceneContext>());
        Assert.Equal(1, installer!.Runs);
        Assert.Equal(1, installer.Injections); // injected to install, then skipped when the scene was injected
        Assert.True(user!.ReadyAtAwake);
        Assert.Equal(1, user.Injections);
        Assert.Same(container.Resolve<SceneService>(), user.Scene);
        Assert.Same(ProjectContext.Container.Resolve<AppService>(), user.App);
        Assert.Same(ProjectContext.Container.Resolve<SignalBus>(), user.Bus);
        Assert.Equal(1, nested!.Injections);
        // Loading the scene has already run the context, and a second run is refused.
        Assert.Throws<InvalidOperationException>(() => context.Run());

        engine.Frame();
        engine.Frame();
        var service = user.Scene;
        Assert.Equal(2, service.Ticks);

        EngineObject.Destroy(context.GameObject);
        engine.Frame();
        Assert.True(service.Disposed);
        Assert.Null(context.Container);
        engine.Frame();
        Assert.Equal(3, service.Ticks); // ticked in the frame of the destroy request, not after
        _ = scene;
    }

    /// <summary>
    /// Adds its name to a shared list when disposed, so the order of the list is the order of
    /// disposal.
    /// </summary>
    public sealed class Recorder : IDisposable
    {
        private readonly string name;
        private readonly List<string> journal;

        public Recorder(string name, List<string> journal)
        {
            this.name = name;
            this.journal = journal;
        }

        public void Dispose() => journal.Add(name);
    }

    [Fact]
    public void Resetting_the_project_container_disposes_the_scene_containers_first()
    {
        using var engine = new EngineScope();
        var journal = new List<string>();
        ProjectContext.Installer = c => c.Bind<IDisposable>().FromInstance(new Recorder("project", journal));
        // The object is detached and no scene is loaded, so the test calls Run itself.
        var go = GameObject.CreateDetached("Context");
        var context = go.AddComponent<SceneContext>();
        context.Installers.Add(go.AddComponent<SceneInstaller>());
        context.Run();
        var scene = context.Container!;
        // Added once the container is already running; it must still be disposed along with it.
        scene.Bind<IDisposable>().FromInstance(new Recorder("scene, bound after start", journal));
        var service = scene.Resolve<SceneService>();

        ProjectContext.Reset();

        // The scene's entry comes first because scene objects may hold project services, which
        // therefore have to outlive them.
        Assert.Equal(["scene, bound after start", "project"], journal);
        Assert.True(service.Disposed);
        Assert.True(scene.IsDisposed);
    }
}
