namespace Glumpa.Engine;

/// <summary>
/// A node of the scene graph: a name, a layer, an active flag, a transform and components. An object that
/// belongs to no scene (a template) never wakes; attaching it to a live scene runs its life cycle.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private int layer;

    public Transform Transform { get; }
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            // Colliders keep their layer for the filters that run inside the physics step.
            Transform.Watcher?.Changed();
        }
    }
    public string Tag { get; set; } = "Untagged";

    /// <summary>The scene the object belongs to; null for templates and detached objects.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>The engine of the object's scene; an object in no scene (a template) has none.</summary>
    public Engine Engine => Scene?.Engine ?? throw new InvalidOperationException($"'{Name}' belongs to no scene, so to no engine.");

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public IReadOnlyList<Component> Components => components;

    /// <summary>How many of its behaviours take collision or trigger messages.</summary>
    internal int ContactReceivers { get; private set; }

    private void Counted(Component component, int delta)
    {
        if (component is Behaviour { TakesContacts: true }) ContactReceivers += delta;
    }

    /// <summary>A new object in the active scene, awake at once.</summary>
    public GameObject(string name = "GameObject") : this(name, Engine.Current.Scenes.ActiveSceneForNewObjects())
    {
    }

    private GameObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform();
        Transform.AttachTo(this);
        components.Add(Transform);
        // Set by hand so that RefreshActivation skips EngineAwake for the transform and goes
        // straight to EngineEnable.
        Transform.IsAwake = true;
        if (scene is not null)
        {
            // Scene must be set before RefreshActivation, because a root takes its activity from
            // Scene.IsLive. In a scene still being built the object stays inactive until
            // Scene.Activate.
            Scene = scene;
            scene.AddRoot(this);
            RefreshActivation(false);
        }
    }

    /// <summary>A new object that belongs to no scene: the building block of templates.</summary>
    public static GameObject CreateDetached(string name) => new(name, (Scene?)null);

    /// <summary>A new object in the given scene (or detached), for scene and template builders.</summary>
    public static GameObject CreateIn(string name, Scene? scene) => new(name, scene);

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        // In a live scene the object is already active here, so each component wakes before the
        // next one is added and cannot find later ones in its EngineAwake.
        foreach (var type in componentTypes) AddComponent(type);
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var was = activeInHierarchy;
        activeSelf = value;
        // Under an inactive parent only activeSelf changes: the old and new hierarchy flags are
        // both false, so no hook runs.
        RefreshActivation(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("An object already has its transform.", nameof(type));
        // nonPublic lets a component with a private parameterless constructor be created too.
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        return AddComponent(component);
    }

    internal Component AddComponent(Component component) => AddComponent(component, null);

    /// <summary>
    /// Attaches a component, lets <paramref name="beforeAwake"/> prepare it (the container injects it there) while
    /// it is already on the object but not yet awake, then wakes it as usual. A failing preparation leaves no trace.
    /// </summary>
    internal Component AddComponent(Component component, Action<Component>? beforeAwake)
    {
        component.AttachTo(this);
        components.Add(component);
        Counted(component, 1);
        if (beforeAwake is not null)
        {
            try
            {
                beforeAwake(component);
            }
            catch
            {
                if (components.Remove(component)) Counted(component, -1);
                component.MarkDead();
                throw;
            }
            if (!component.IsAlive || !components.Contains(component)) return component;
        }
        if (activeInHierarchy)
        {
            component.EngineAwake();
            if (activeInHierarchy && component.IsAlive && components.Contains(component)) component.EngineEnable();
        }
        return component;
    }

    internal void AddComponentDetached(Component component)
    {
        component.AttachTo(this);
        components.Add(component);
        Counted(component, 1);
    }

    internal void RemoveComponent(Component component)
    {
        if (!components.Contains(component)) return;
        if (activeInHierarchy && component.IsAwake) component.EngineDisable();
        component.EngineDestroy();
        if (components.Remove(component)) Counted(component, -1);
        component.MarkDead();
    }

    public T? GetComponent<T>() where T : class
    {
        // List order decides between several matches: the transform comes first, then components
        // in the order they were added. T may be an interface.
        foreach (var c in components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && c.IsAlive) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Detached objects are inactive by nature, so the Scene test lets templates be searched
        // without includeInactive. In a scene, an inactive object ends the search of its whole
        // branch.
        if (!includeInactive && !activeInHierarchy && Scene is not null) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy && Scene is not null) return;
        foreach (var c in components)
            if (c is T t && c.IsAlive) into.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent!)
        {
            // An inactive object is passed over but the climb goes on, so an active ancestor can
            // still answer for an inactive child.
            if (includeInactive || t.GameObject.activeInHierarchy || Scene is null)
            {
                var found = t.GameObject.GetComponent<T>();
                if (found is not null) return found;
            }
            if (t.Parent is null) break;
        }
        return null;
    }

    /// <summary>Every object of the subtree rooted here, this one first, depth first.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        // The copy is taken when enumeration reaches this node, so a caller may reparent or
        // destroy children while iterating.
        foreach (var child in Transform.Children.ToArray())
            foreach (var d in child.GameObject.SelfAndDescendants())
                yield return d;
    }

    /// <summary>
    /// Gives 0 for a detached object, but -1 for one that has a scene and is not in its root list.
    /// </summary>
    internal int RootIndex() => Scene?.RootIndexOf(this) ?? 0;
    internal void SetRootIndex(int index) => Scene?.SetRootIndex(this, index);

    internal void LeaveRootList() => Scene?.RemoveRoot(this);

    /// <summary>Called after the transform's parent changed: the object joins the scene of its new parent.</summary>
    internal void OnParentChanged(Scene? parentScene)
    {
        if (Transform.Parent is null)
        {
            // A root keeps its scene (or, detached, stays detached).
            Scene?.AddRoot(this);
            return;
        }
        // A child shares its parent's scene, and so does its whole subtree. Activation is not
        // recomputed here.
        SetSceneRecursive(parentScene);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.SetSceneRecursive(scene);
    }

    internal void MoveToScene(Scene? scene)
    {
        if (Transform.Parent is not null) throw new InvalidOperationException("Only root objects move between scenes.");
        // The old flag is read before the move and compared afterwards, so going from one live
        // scene to another runs no enable or disable hooks, while going to null disables the
        // subtree.
        var was = activeInHierarchy;
        Scene?.RemoveRoot(this);
        SetSceneRecursive(scene);
        scene?.AddRoot(this);
        RefreshActivation(was);
    }

    /// <summary>Re-evaluates the active-in-hierarchy flag of this subtree and runs the life-cycle callbacks.</summary>
    internal void RefreshActivation(bool wasActive)
    {
        var parent = Transform.Parent;
        // A root looks at its scene and a child at its parent's cached flag, so parents must be
        // refreshed before children. Example: activeSelf true under a parent whose flag is false
        // gives false.
        var now = activeSelf && IsAlive && (parent is null ? Scene is { IsLive: true } : parent.GameObject.activeInHierarchy);
        // Stopping here also spares the subtree, whose flags depend on this one.
        if (now == wasActive && now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (now)
        {
            foreach (var c in components.ToArray())
            {
                // A hook of an earlier component may have deactivated the object; that nested call
                // has already handled the components and children, so this pass must stop.
                if (!activeInHierarchy) return;
                if (!c.IsAlive) continue;
                if (!c.IsAwake) c.EngineAwake();
                if (activeInHierarchy && c.IsAlive && components.Contains(c)) c.EngineEnable();
            }
        }
        else
        {
            foreach (var c in components.ToArray())
                if (c.IsAwake && c.IsAlive) c.EngineDisable();
        }
        foreach (var child in Transform.Children.ToArray())
        {
            var go = child.GameObject;
            // Passing the child's own flag makes unchanged children return at once: one with
            // activeSelf false stays false when its parent wakes, and its hooks stay silent.
            go.RefreshActivation(go.activeInHierarchy);
        }
    }

    internal override void DestroyNow()
    {
        if (!IsAlive) return;
        // Children go first, while this object and its components are still alive. The copy is
        // needed because each child has itself removed from this transform.
        foreach (var child in Transform.Children.ToArray()) child.GameObject.DestroyNow();
        var wasActive = activeInHierarchy;
        if (wasActive)
        {
            // Cleared before the hooks, so that EngineDisable already sees an inactive object.
            activeInHierarchy = false;
            foreach (var c in components.ToArray())
                if (c.IsAwake && c.IsAlive) c.EngineDisable();
        }
        // Runs for components that never woke as well, so an EngineDestroy override cannot assume
        // that EngineAwake ran.
        foreach (var c in components.ToArray()) c.EngineDestroy();
        var parent = Transform.Parent;
        if (parent is not null) parent.RemoveChildUnchecked(Transform);
        else Scene?.RemoveRoot(this);
        // Marking comes after all the EngineDestroy calls, so components can still find their
        // siblings during teardown.
        foreach (var c in components) c.MarkDead();
        IsAlive = false;
        Scene = null;
    }

    /// <summary>Finds a live, active object by name in the loaded scenes.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var scene in Engine.Current.Scenes.AllLiveScenes())
            foreach (var root in scene.GetRootGameObjects())
                foreach (var go in root.SelfAndDescendants())
                    if (go.activeInHierarchy && go.Name == name) return go;
        return null;
    }

    /// <summary>Every live component of type T in the loaded scenes.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Engine.Current.Scenes.AllLiveScenes())
            foreach (var root in scene.GetRootGameObjects())
                root.CollectInChildren(list, includeInactive);
        return list;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // Builds the full list to take its first entry, so it costs as much as finding them all.
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }
}
