namespace Glumpa.Engine.Injection;

// Objects of the scene graph: templates, components and object trees.
public sealed partial class DiContainer
{
    /// <summary>
    /// Clones a template (detached, so nothing wakes), injects every component of the clone, then places it under
    /// <paramref name="parent"/> or in the active scene, which wakes it: components are injected before their Awake.
    /// </summary>
    public GameObject InstantiatePrefab(GameObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        Prepare();
        return InstantiatePrefabCore(template, parent);
    }

    /// <summary>Instantiates a template with injection and returns its first component of type <typeparamref name="T"/> (searched depth first).</summary>
    public T InstantiatePrefabForComponent<T>(GameObject template, Transform? parent = null) where T : class
    {
        ArgumentNullException.ThrowIfNull(template);
        Prepare();
        if (FindComponent(template, typeof(T)) is null)
            throw new ArgumentException($"Template '{template.Name}' has no component '{typeof(T).FullName}'.", nameof(template));
        var clone = InstantiatePrefabCore(template, parent);
        return (T)(object)FindComponent(clone, typeof(T))!;
    }

    /// <summary>Adds a new component to <paramref name="target"/> and injects it before its Awake.</summary>
    public T InstantiateComponent<T>(GameObject target) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(target);
        CheckComponentType(typeof(T));
        Prepare();
        return (T)AddInjectedComponent(new T(), target, null);
    }

    public Component InstantiateComponent(Type type, GameObject target, IEnumerable<object>? extraArgs = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(target);
        CheckComponentType(type);
        Prepare();
        return AddInjectedComponent((Component)NewComponent(type), target, ExtraArgs.From(extraArgs));
    }

    /// <summary>A new object in the active scene carrying a new, injected component.</summary>
    public T InstantiateComponentOnNewGameObject<T>(string? name = null) where T : Component, new()
    {
        CheckComponentType(typeof(T));
        Prepare();
        var go = new GameObject(name ?? typeof(T).Name);
        try
        {
            return (T)AddInjectedComponent(new T(), go, null);
        }
        catch
        {
            EngineObject.DestroyImmediate(go);
            throw;
        }
    }

    /// <summary>Injects every component of the subtree rooted at <paramref name="root"/>, inactive ones included.</summary>
    public void InjectGameObject(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Prepare();
        InjectTree(root);
    }

    internal GameObject InstantiatePrefabCore(GameObject template, Transform? parent)
    {
        var clone = TemplateCloner.CloneDetached(template);
        try
        {
            InjectTree(clone);
        }
        catch
        {
            EngineObject.DestroyImmediate(clone);
            throw;
        }
        TemplateCloner.Attach(clone, parent, worldPositionStays: false);
        return clone;
    }

    private void InjectTree(GameObject root)
    {
        foreach (var go in root.SelfAndDescendants())
        {
            var components = go.Components;
            if (components.Count <= 1) continue; // the transform only
            foreach (var component in components.ToArray())
            {
                if (component is Transform || !component.IsAlive) continue;
                InjectExisting(component, null);
            }
        }
    }

    private Component AddInjectedComponent(Component component, GameObject target, ExtraArgs? args) =>
        target.AddComponent(component, c => InjectExisting(c, args));

    private static object NewComponent(Type type) => Activator.CreateInstance(type, nonPublic: true)!;

    private static void CheckComponentType(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component class.", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("An object already has its transform.", nameof(type));
    }

    /// <summary>The first live component of the type in the subtree, depth first, inactive objects included.</summary>
    private static Component? FindComponent(GameObject root, Type type)
    {
        foreach (var go in root.SelfAndDescendants())
            if (go.GetComponent(type) is { } found) return found;
        return null;
    }
}
