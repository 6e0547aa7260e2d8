namespace Glumpa.Engine;

/// <summary>
/// The scene graph's part of an engine: its scenes, the enabled behaviours, the running routines and the
/// resources they are built from. It runs the Start, FixedUpdate, Update, Routines, LateUpdate and EndOfFrame stages.
/// </summary>
public sealed class SceneGraph
{
    private SceneGraph(Engine engine, ResourceStore resources)
    {
        Engine = engine;
        Scenes = new SceneManager(engine);
        Routines = new RoutineRunner(engine);
        Resources = resources;
        var stages = engine.Stages;
        stages[FrameStage.Start].Fill("scene graph", Behaviours.RunStarts);
        stages[FrameStage.FixedUpdate].Fill("scene graph", Behaviours.RunFixedUpdate);
        stages[FrameStage.Update].Fill("scene graph", () =>
        {
            Behaviours.RunStarts();
            Behaviours.RunUpdate();
        });
        stages[FrameStage.Routines].Fill("scene graph", Routines.Resume);
        stages[FrameStage.LateUpdate].Fill("scene graph", Behaviours.RunLateUpdate);
        stages[FrameStage.EndOfFrame].Fill("scene graph", Scenes.EndOfFrame);
        engine.UnloadScenes = Scenes.UnloadEverything;
        engine.ClearScenes = () =>
        {
            Behaviours.Clear();
            Routines.Clear();
        };
    }

    public Engine Engine { get; }
    public SceneManager Scenes { get; }
    public BehaviourRunner Behaviours { get; } = new();
    public RoutineRunner Routines { get; }
    public ResourceStore Resources { get; }

    internal static SceneGraph Attach(Engine engine, ResourceStore resources)
    {
        var graph = new SceneGraph(engine, resources);
        engine.SetPart(graph);
        return graph;
    }
}

/// <summary>How an engine is made, and how its scene graph is reached from it.</summary>
public static class EngineSceneGraph
{
    extension(Engine)
    {
        /// <summary>A new engine with its scene graph; it becomes the current engine until disposed.</summary>
        public static Engine Create(TimeProvider timeProvider, ResourceStore resources, int seed, bool headless)
        {
            var engine = new Engine(timeProvider, seed, headless);
            SceneGraph.Attach(engine, resources);
            return engine;
        }
    }

    extension(Engine engine)
    {
        public SceneGraph SceneGraph => engine.TryGetPart<SceneGraph>(out var graph) ? graph : throw new InvalidOperationException("This engine has no scene graph.");
        public SceneManager Scenes => engine.SceneGraph.Scenes;
        public BehaviourRunner Behaviours => engine.SceneGraph.Behaviours;
        public RoutineRunner Routines => engine.SceneGraph.Routines;
        public ResourceStore Resources => engine.SceneGraph.Resources;

        /// <summary>Tells every live behaviour that the application pauses or resumes.</summary>
        public void NotifyPause(bool paused) => engine.Behaviours.Broadcast(b => b.OnApplicationPause(paused), "OnApplicationPause");

        /// <summary>Quit notifications, then every scene is torn down.</summary>
        public void Shutdown()
        {
            engine.Behaviours.Broadcast(b => b.OnApplicationQuit(), "OnApplicationQuit");
            engine.Scenes.UnloadEverything();
        }
    }
}
