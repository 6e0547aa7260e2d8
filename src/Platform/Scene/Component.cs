/*
 * Binds a behaviour to the GameObject that owns it and forwards name, transform and component
 * lookups to that owner. GameObject calls AttachTo first and then drives the Engine hooks: awake
 * once, enable and disable as the active state changes, destroy on removal. Until AttachTo has
 * run, the forwarding members throw.
 */
namespace Glumpa.Engine;

/// <summary>Something attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;

    /// <summary>
    /// Hides the non-virtual base property, so reads and writes through a Component reference reach
    /// the owner's name.
    /// </summary>
    public new string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    internal bool IsAwake { get; set; }

    internal void AttachTo(GameObject owner) => gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component!);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    internal override void DestroyNow()
    {
        // Parent and child links run through the transform, so it goes away only with
        // GameObject.DestroyNow.
        if (this is Transform) throw new InvalidOperationException("A transform is destroyed with its object.");
        GameObject.RemoveComponent(this);
    }

    /// <summary>"Object name (Type)": a component's own name is its object's.</summary>
    public override string ToString() => $"{gameObject?.Name} ({GetType().Name})";

    /// <summary>
    /// Runs no hooks itself; RemoveComponent and GameObject.DestroyNow call EngineDestroy before
    /// this.
    /// </summary>
    internal void MarkDead()
    {
        IsAlive = false;
    }

    /// <summary>Called by the engine once the component is attached and its object is active; before any other callback.</summary>
    internal virtual void EngineAwake() => IsAwake = true;
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroy() { }
}
