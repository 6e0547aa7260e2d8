namespace Glumpa.Engine;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    public string Name { get; }

    /// <summary>True once the scene has finished loading (its objects are awake).</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>Objects of a live scene run their life cycle; a scene being built or unloaded is not live.</summary>
    internal bool IsLive { get; set; }

    internal Scene(string name, Engine engine)
    {
        Name = name;
        Engine = engine;
    }

    /// <summary>The engine whose scene graph holds this scene.</summary>
    public Engine Engine { get; }

    public int RootCount => roots.Count;

    public GameObject[] GetRootGameObjects() => roots.Where(r => r.IsAlive).ToArray();

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    /// <summary>Wakes every root object in order; each wakes its subtree.</summary>
    internal void Activate()
    {
        IsLive = true;
        foreach (var root in roots.ToArray())
            if (root.IsAlive) root.RefreshActivation(false);
        IsLoaded = true;
    }

    internal void DestroyAll()
    {
        foreach (var root in roots.ToArray()) EngineObject.DestroyImmediate(root);
        roots.Clear();
        IsLive = false;
        IsLoaded = false;
    }

    public override string ToString() => Name;
}
