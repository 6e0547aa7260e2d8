/*
 * Checks how a DiContainer creates and injects components on game objects: by cloning a template,
 * by adding a component to a live object, by injecting an existing tree, and through bindings that
 * do these on resolve. Template builds a small detached tree of Part components, and NewContainer
 * supplies the Service that Part needs. Each Part writes to Service.Seen when it is injected and
 * when it wakes, so the order of that list is the main evidence. Tests of failure use a container
 * without Service and then check that nothing was left behind.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;

namespace Platform.Tests.Injection;

public class GameObjectInjectionTests
{
    public sealed class Service
    {
        public readonly List<string> Seen = new();
    }

    /// <summary>Records whether its injected service was there when it woke, and links to another part of its tree.</summary>
    public sealed class Part : Behaviour
    {
        /// <summary>
        /// Required: a container with no binding for Service cannot inject a Part, which the
        /// failure tests rely on.
        /// </summary>
        [Inject] private Service service = null!;
        /// <summary>
        /// The tests never bind DiContainer themselves; the container supplies itself here.
        /// </summary>
        [Inject] private DiContainer container = null!;
        /// <summary>
        /// A reference inside the tree, used to see whether a clone points at its own parts or
        /// still at those of the template.
        /// </summary>
        public Part? Link;
        public string Label = "";
        public bool InjectedBeforeAwake;
        public bool Awoken;

        public Service Service => service;
        public DiContainer Container => container;

        protected internal override void Awake()
        {
            Awoken = true;
            InjectedBeforeAwake = service is not null;
            // The null check lets a Part that wakes without injection do so quietly, leaving
            // InjectedBeforeAwake false instead of throwing.
            service?.Seen.Add("awake " + Label);
        }

        /// <summary>
        /// Uses the service field, so injected fields must be filled before injected methods are
        /// called. The suffix records whether the object belonged to a scene at that moment.
        /// </summary>
        [Inject]
        private void Injected() => service.Seen.Add("inject " + Label + (GameObject.Scene is null ? " (detached)" : ""));
    }

    /// <summary>
    /// A component that the template does not carry, for asking for something that is missing.
    /// </summary>
    public sealed class Plain : Component
    {
    }

    /// <summary>
    /// Builds Root, with Child below it and an inactive Hidden below Child, each with a labelled
    /// Part. The objects are detached, so the template belongs to no scene. Root and Child link to
    /// each other, which gives a clone a cycle to remap.
    /// </summary>
    private static GameObject Template(out Part rootPart, out Part childPart)
    {
        var root = GameObject.CreateDetached("Root");
        rootPart = root.AddComponent<Part>();
        rootPart.Label = "root";
        var child = GameObject.CreateDetached("Child");
        child.Transform.SetParent(root.Transform, false);
        childPart = child.AddComponent<Part>();
        childPart.Label = "child";
        var hidden = GameObject.CreateDetached("Hidden");
        // Switched off before its Part is added, so that Part has no chance to wake.
        hidden.SetActive(false);
        hidden.Transform.SetParent(child.Transform, false);
        hidden.AddComponent<Part>().Label = "hidden";
        rootPart.Link = childPart;
        childPart.Link = rootPart;
        return root;
    }

    private static DiContainer NewContainer(out Service service)
    {
        var c = new DiContainer();
        service = new Service();
        c.BindInstance(service);
        return c;
    }

    [Fact]
    public void Instantiating_a_template_injects_every_component_before_any_wakes_and_remaps_links_to_the_clone()
    {
        using var engine = new EngineScope();
        var c = NewContainer(out var service);
        var template = Template(out var templateRoot, out var templateChild);

        var clone = c.InstantiatePrefab(template);

        var parts = clone.GetComponentsInChildren<Part>(includeInactive: true);
        Assert.Equal(["root", "child", "hidden"], parts.Select(p => p.Label));
        // All three injections come before the first wake and are marked detached, so the clone
        // enters the scene only when fully injected. Hidden has an inject line but no awake line.
        Assert.Equal(["inject root (detached)", "inject child (detached)", "inject hidden (detached)", "awake root", "awake child"], service.Seen);
        Assert.True(parts[0].InjectedBeforeAwake && parts[1].InjectedBeforeAwake);
        Assert.False(parts[2].Awoken); // inactive: injected, not awake
        Assert.Same(parts[1], parts[0].Link);
        Assert.Same(parts[0], parts[1].Link);
        Assert.Same(c, parts[0].Container);
        Assert.Same(engine.Engine.Scenes.GetActiveScene(), clone.Scene);
        // The template itself stays untouched.
        Assert.Null(templateRoot.Service);
        // The links were remapped on the clone only; those of the template still join its own
        // parts.
        Assert.Same(templateChild, templateRoot.Link);
        Assert.Null(template.Scene);
    }

    [Fact]
    public void A_template_placed_under_a_parent_and_asked_for_a_component()
    {
        using var engine = new EngineScope();
        var c = NewContainer(out _);
        var parent = new GameObject("Parent");
        var template = Template(out _, out _);

        var child = c.InstantiatePrefabForComponent<Part>(template, parent.Transform);

        // Root and Child both carry a Part, and the one returned is the root's.
        Assert.Equal("root", child.Label);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.True(child.Awoken);
        // The template has no Plain, and the message has to name the type that was asked for.
        var e = Assert.Throws<ArgumentException>(() => c.InstantiatePrefabForComponent<Plain>(template));
        Assert.Contains(typeof(Plain).FullName!, e.Message);
    }

    [Fact]
    public void A_template_whose_injection_fails_leaves_nothing_in_the_scene()
    {
        using var engine = new EngineScope();
        // Left without a Service binding on purpose, so injecting the first Part fails.
        var c = new DiContainer();
        // The template is detached and does not count as a root, so a higher number afterwards
        // could only be a clone left over from the failed call.
        var roots = engine.Engine.Scenes.GetActiveScene().RootCount;

        var e = Assert.Throws<InjectionException>(() => c.InstantiatePrefab(Template(out _, out _)));

        Assert.Contains(typeof(Service).FullName!, e.Message);
        // The message names both the missing type and the type that needed it.
        Assert.Contains(typeof(Part).FullName!, e.Message);
        Assert.Equal(roots, engine.Engine.Scenes.GetActiveScene().RootCount);
    }

    [Fact]
    public void A_component_added_to_a_live_object_is_injected_before_its_awake()
    {
        using var engine = new EngineScope();
        var c = NewContainer(out var service);
        var go = new GameObject("Live");

        var part = c.InstantiateComponent<Part>(go);
        var onNew = c.InstantiateComponentOnNewGameObject<Part>("Fresh");

        Assert.True(part.InjectedBeforeAwake);
        Assert.Same(go, part.GameObject);
        Assert.True(onNew.InjectedBeforeAwake);
        Assert.Equal("Fresh", onNew.GameObject.Name);
        // Neither inject line has the detached mark: the component joins an object that is already
        // in the scene, and is still injected ahead of its wake.
        Assert.Equal(["inject ", "awake ", "inject ", "awake "], service.Seen);
    }

    [Fact]
    public void A_component_whose_injection_fails_is_not_left_on_the_object()
    {
        using var engine = new EngineScope();
        var go = new GameObject("Live");

        Assert.Throws<InjectionException>(() => new DiContainer().InstantiateComponent<Part>(go));

        // The component is taken off again, so no half-injected Part stays on the live object.
        Assert.Null(go.GetComponent<Part>());
    }

    [Fact]
    public void Injecting_an_object_tree_reaches_every_component_of_the_subtree()
    {
        using var engine = new EngineScope();
        var c = NewContainer(out _);
        var template = Template(out _, out _);

        // Works on the given objects themselves and makes no clone, so the template's own parts
        // must end up with a service, including the inactive one.
        c.InjectGameObject(template);

        Assert.All(template.GetComponentsInChildren<Part>(includeInactive: true), p => Assert.NotNull(p.Service));
    }

    [Fact]
    public void Component_bindings_make_new_objects_in_the_active_scene_or_new_template_instances()
    {
        using var engine = new EngineScope();
        var c = NewContainer(out _);
        var template = Template(out _, out _);
        c.Bind<Part>().FromNewComponentOnNewGameObject("Made").AsSingle();
        // The identifier keeps this binding apart from the one above for the same type. Being
        // transient, it makes a new clone on each resolve, while the single one keeps its first
        // object.
        c.Bind<Part>().WithId("prefab").FromComponentInNewPrefab(template).AsTransient();
        // Accepted although the template has no Plain; the mismatch shows only when the binding is
        // resolved.
        c.Bind<Plain>().FromComponentInNewPrefab(template);

        var made = c.Resolve<Part>();
        var fromPrefab1 = c.ResolveId<Part>("prefab");
        var fromPrefab2 = c.ResolveId<Part>("prefab");

        Assert.Same(made, c.Resolve<Part>());
        Assert.Equal("Made", made.GameObject.Name);
        Assert.True(made.InjectedBeforeAwake);
        Assert.Same(engine.Engine.Scenes.GetActiveScene(), made.GameObject.Scene);
        Assert.NotSame(fromPrefab1, fromPrefab2);
        Assert.Equal("root", fromPrefab1.Label);
        Assert.True(fromPrefab1.InjectedBeforeAwake);
        var e = Assert.Throws<InjectionException>(() => c.Resolve<Plain>());
        Assert.Contains("has no component", e.Message);

        // A component cannot be built on no object.
        c.Bind<Part>().WithId("bare").AsSingle();
        // The binding names no object to put the component on. The resolve fails, and its message
        // points to a binding method that would make one.
        var bare = Assert.Throws<InjectionException>(() => c.ResolveId<Part>("bare"));
        Assert.Contains("FromNewComponentOnNewGameObject", bare.Message);
        // Called directly, with no binding involved, the same mistake is reported as an
        // ArgumentException.
        Assert.Throws<ArgumentException>(() => c.Instantiate<Part>());
    }
}
