namespace Glumpa.Engine;

public enum LoadSceneMode
{
    Single,
    Additive,
}

/// <summary>
/// Registered scene builders and the open scenes. Loading and unloading are asynchronous: they are carried out
/// at the end of the frame in which they were requested, so their operations report done from the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> scenes = new();
    private readonly List<(string Name, bool Load, AsyncOperation Op, LoadSceneMode Mode)> pending = new();
    private readonly List<EngineObject> destroyQueue = new();
    private Scene? active;
    private Scene? persistent;

    internal SceneManager(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    /// <summary>Raised after a scene's objects are built and awake.</summary>
    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public void Register(string name, Action<Scene> build) => builders[name] = build;
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public int SceneCount => scenes.Count;
    public Scene GetSceneAt(int index) => scenes[index];
    public IReadOnlyList<Scene> OpenScenes => scenes;
    public Scene? GetSceneByName(string name) => scenes.FirstOrDefault(s => s.Name == name);

    public Scene GetActiveScene() => active ?? ActiveSceneForNewObjects();

    public bool SetActiveScene(Scene scene)
    {
        if (!scenes.Contains(scene) || !scene.IsLoaded) return false;
        active = scene;
        return true;
    }

    /// <summary>Objects that survive scene loads.</summary>
    public Scene PersistentScene
    {
        get
        {
            if (persistent is null)
            {
                persistent = new Scene("DontDestroyOnLoad", Engine);
                persistent.Activate();
            }
            return persistent;
        }
    }

    internal Scene ActiveSceneForNewObjects()
    {
        if (active is not null) return active;
        // Objects made before any scene exists go to an implicit scene, as they would in an empty world.
        var scene = new Scene("Untitled", Engine);
        scene.Activate();
        scenes.Add(scene);
        active = scene;
        return scene;
    }

    internal IEnumerable<Scene> AllLiveScenes()
    {
        foreach (var s in scenes.ToArray())
            if (s.IsLive) yield return s;
        if (persistent is not null) yield return persistent;
    }

    /// <summary>Builds and wakes a scene at once (the very first scene of the program).</summary>
    public Scene LoadScene(string name)
    {
        var scene = Build(name);
        return scene;
    }

    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        var op = new AsyncOperation();
        pending.Add((name, true, op, mode));
        return op;
    }

    public AsyncOperation UnloadSceneAsync(string name)
    {
        var op = new AsyncOperation();
        if (GetSceneByName(name) is null && !pending.Any(p => p.Load && p.Name == name))
            throw new ArgumentException($"Scene '{name}' is not loaded.", nameof(name));
        pending.Add((name, false, op, LoadSceneMode.Additive));
        return op;
    }

    internal void MoveToPersistent(GameObject root) => root.MoveToScene(PersistentScene);

    internal void QueueDestroy(EngineObject obj) => destroyQueue.Add(obj);

    /// <summary>End of frame: destroy what was asked for, then carry out scene operations.</summary>
    internal void EndOfFrame()
    {
        if (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch) EngineObject.DestroyImmediate(obj);
        }
        if (pending.Count == 0) return;
        var ops = pending.ToArray();
        pending.Clear();
        foreach (var (name, load, op, mode) in ops)
        {
            try
            {
                if (load)
                {
                    if (mode == LoadSceneMode.Single)
                        foreach (var s in scenes.ToArray()) Unload(s);
                    Build(name);
                }
                else if (GetSceneByName(name) is { } scene)
                {
                    Unload(scene);
                }
            }
            catch (Exception e)
            {
                Log.Error($"Scene operation on '{name}' failed");
                Log.Exception(e);
            }
            op.Complete();
        }
    }

    private Scene Build(string name)
    {
        if (!builders.TryGetValue(name, out var build)) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        var scene = new Scene(name, Engine);
        scenes.Add(scene);
        if (active is { Name: "Untitled", RootCount: 0 } untitled)
        {
            scenes.Remove(untitled);
            active = null;
        }
        var previous = active;
        // New objects made by the builder belong to the scene being built.
        active = scene;
        try
        {
            build(scene);
        }
        finally
        {
            active = previous ?? scene;
        }
        scene.Activate();
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    private void Unload(Scene scene)
    {
        scene.IsLive = false;
        scene.DestroyAll();
        scenes.Remove(scene);
        if (ReferenceEquals(active, scene)) active = scenes.FirstOrDefault(s => s.IsLoaded);
        SceneUnloaded?.Invoke(scene);
    }

    internal void UnloadEverything()
    {
        foreach (var s in scenes.ToArray()) Unload(s);
        persistent?.DestroyAll();
        persistent = null;
    }
}
