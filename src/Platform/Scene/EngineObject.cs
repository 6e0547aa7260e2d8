namespace Glumpa.Engine;

/// <summary>Base of everything that lives in the scene graph: objects and their components.</summary>
public abstract class EngineObject
{
    private string name = "";

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>False once the object has been destroyed (at the end of the frame in which Destroy was called).</summary>
    public bool IsAlive { get; private protected set; } = true;

    /// <summary>Destroy was called and the end of the frame has not yet been reached.</summary>
    public bool IsDestroyRequested { get; private protected set; }

    /// <summary>True when the reference is non-null and the object is not destroyed.</summary>
    public static bool Alive(EngineObject? obj) => obj is not null && obj.IsAlive;

    /// <summary>Destroys the object (or component) at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive || obj.IsDestroyRequested) return;
        obj.IsDestroyRequested = true;
        var go = obj is Component c ? c.GameObject : (GameObject)obj;
        // An object in no scene belongs to no frame: it is queued with the engine running now.
        (go.Scene?.Engine ?? Engine.Current).Scenes.QueueDestroy(obj);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    /// <summary>Deep-clones an object, or the object of a component, with references inside the tree remapped.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
    {
        var clone = TemplateCloner.CloneDetached(original);
        TemplateCloner.Attach(clone, parent, worldPositionStays);
        return clone;
    }

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var clone = TemplateCloner.CloneDetached(original);
        var go = TemplateCloner.GameObjectOf(clone);
        go.Transform.SetPositionAndRotation(position, rotation);
        TemplateCloner.Attach(clone, parent, true);
        return clone;
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = TemplateCloner.GameObjectOf(obj);
        (go.Scene?.Engine ?? Engine.Current).Scenes.MoveToPersistent(go.Transform.Root.GameObject);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
