/*
 * Pins down the order in which behaviours wake, start, update and die, and how cloning, scene
 * loads and time scaling fit into that order. Recorder writes each callback to one static list,
 * and the tests drive the engine a frame at a time through the fixture and compare the list. The
 * list is emptied before each test, and often within one, so that an assertion sees just the calls
 * of the step before it. Thrower and Switcher are behaviours that disturb an update pass on
 * purpose.
 */
using Glumpa.Engine;

namespace Platform.Tests.Scene;

public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static so that calls from different objects land in one list, in the order they happened.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string Id = "";
    public Recorder? Link;
    public List<GameObject> Links = new();

    /// <summary>
    /// Id is read when the callback runs, so a callback that fires before Id is set is recorded
    /// with nothing before the dot.
    /// </summary>
    private void Add(string what) => Calls.Add($"{Id}.{what}");
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

public sealed class Thrower : Behaviour
{
    protected internal override void Update() => throw new InvalidOperationException("boom");
}

public sealed class Switcher : Behaviour
{
    public List<GameObject> TurnOff = new();

    protected internal override void Update()
    {
        foreach (var go in TurnOff) go.SetActive(false);
        // Emptied after use, so the objects are turned off in one pass and a test can turn one
        // back on later.
        TurnOff.Clear();
    }
}

public class LifeCycleTests : IDisposable
{
    private readonly EngineFixture f = new();

    public LifeCycleTests() => Recorder.Calls.Clear();
    public void Dispose() => f.Dispose();

    [Fact]
    public void A_new_component_wakes_at_once_and_starts_before_its_first_update()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>().Id = "a";
        // Waking happens inside AddComponent, before Id is assigned, hence the missing name. Start
        // waits for the next frame.
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        f.Engine.Clock.FixedDeltaTime = 1f; // no fixed step in a 1/60 s frame
        f.Frame();
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void Components_of_an_inactive_object_wake_only_when_it_activates()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>().Id = "c";
        // The child is active itself but its parent is not, which is enough to hold back Awake.
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        // Id was set long before this delayed wake, so the name appears here.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, Recorder.Calls);
        Assert.False(child.ActiveInHierarchy);
        // Turning off the parent changes only the state in the hierarchy; the child's own flag
        // stays as it was, so it returns with the parent.
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var go = new GameObject("d");
        var r = go.AddComponent<Recorder>();
        r.Id = "d";
        f.Frame();
        Recorder.Calls.Clear();
        EngineObject.Destroy(go);
        // Code later in the same frame can still use a destroyed object; it dies during the next
        // Frame call.
        Assert.True(go.IsAlive);
        f.Frame();
        Assert.False(go.IsAlive);
        Assert.False(r.IsAlive);
        Assert.Contains("d.OnDisable", Recorder.Calls);
        // OnDestroy must be the last call, after OnDisable, and the further frame below shows that
        // nothing runs afterwards.
        Assert.Equal("d.OnDestroy", Recorder.Calls[^1]);
        Recorder.Calls.Clear();
        f.Frame();
        Assert.Empty(Recorder.Calls);
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_others_still_run()
    {
        new GameObject("t").AddComponent<Thrower>();
        // Added after the thrower, so it would be skipped if the exception ended the pass.
        new GameObject("r").AddComponent<Recorder>().Id = "r";
        f.Frame();
        Assert.Contains("r.Update", Recorder.Calls);
        Assert.Contains(f.Logs.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("boom"));
    }

    [Fact]
    public void Most_behaviours_turned_off_midway_through_an_update_pass_leave_the_rest_running_once_each_in_order()
    {
        GameObject Make(int i)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<Recorder>().Id = i.ToString();
            return go;
        }
        // The switcher updates halfway through the pass and turns off most of those before and after it.
        var objects = Enumerable.Range(0, 50).Select(Make).ToList();
        var switcher = new GameObject("switch").AddComponent<Switcher>();
        objects.AddRange(Enumerable.Range(50, 50).Select(Make));
        f.Engine.Clock.FixedDeltaTime = 1f;
        f.Frame();
        // Taken after a frame so that it counts the switcher as well as the 100 recorders.
        var before = f.Engine.Behaviours.EnabledCount;
        // Takes objects 10 to 89, which leaves 0 to 9 and 90 to 99 running.
        switcher.TurnOff.AddRange(objects.Skip(10).Take(80));
        var kept = Enumerable.Range(0, 10).Concat(Enumerable.Range(90, 10)).ToList();
        string[] Updates() => Recorder.Calls.Where(c => c.EndsWith(".Update")).ToArray();
        Recorder.Calls.Clear();
        f.Frame();
        // Objects 0 to 49 had updated before the switcher ran. Of the rest, 50 to 89 are turned
        // off before their turn and must be skipped, leaving 90 to 99.
        Assert.Equal(Enumerable.Range(0, 50).Concat(Enumerable.Range(90, 10)).Select(i => $"{i}.Update"), Updates());
        Recorder.Calls.Clear();
        f.Frame();
        Assert.Equal(kept.Select(i => $"{i}.Update"), Updates());
        Assert.Equal(before - 80, f.Engine.Behaviours.EnabledCount);
        objects[50].SetActive(true);
        Recorder.Calls.Clear();
        f.Frame();
        // An object turned on again joins at the end: 50 now updates after 99, not in its former
        // place.
        Assert.Equal(kept.Append(50).Select(i => $"{i}.Update"), Updates());
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_and_are_capped_per_frame()
    {
        new GameObject("x").AddComponent<Recorder>().Id = "x";
        f.FrameDelta = TimeSpan.FromSeconds(0.1);
        f.Frame();
        Assert.Equal(4, Recorder.Calls.Count(c => c == "x.FixedUpdate")); // capped, not 5
        Recorder.Calls.Clear();
        Time.TimeScale = 0;
        f.Frame();
        Assert.DoesNotContain("x.FixedUpdate", Recorder.Calls);
        // A scale of zero stops scaled time and fixed steps, while the unscaled delta still
        // reports the real 0.1 s.
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 4);
    }

    [Fact]
    public void Scaled_delta_is_capped_at_a_third_of_a_second()
    {
        f.FrameDelta = TimeSpan.FromSeconds(2);
        f.Frame();
        // Only the scaled delta is capped, so a 2 s stall moves the game by a third of a second.
        Assert.Equal(1f / 3f, Time.DeltaTime, 5);
        Assert.Equal(2f, Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Instantiate_clones_fields_and_remaps_references_inside_the_tree()
    {
        var root = GameObject.CreateDetached("root");
        var child = GameObject.CreateDetached("child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var outside = new GameObject("outside");
        var a = root.AddComponent<Recorder>();
        var b = child.AddComponent<Recorder>();
        a.Id = "a";
        a.Link = b;
        a.Links = new List<GameObject> { child, outside };
        Assert.Empty(Recorder.Calls); // templates never wake

        var clone = EngineObject.Instantiate(root);
        var ca = clone.GetComponent<Recorder>()!;
        var cb = clone.Transform.GetChild(0).GetComponent<Recorder>()!;
        Assert.Equal("root(Clone)", clone.Name);
        Assert.Equal("a", ca.Id);
        // A reference to something inside the copied tree must point at its copy, or the clone
        // would act on the template.
        Assert.Same(cb, ca.Link);
        Assert.Same(cb.GameObject, ca.Links[0]);
        // An object outside the tree has no copy, so the reference is kept as it is.
        Assert.Same(outside, ca.Links[1]);
        // The list itself is copied too; if it were shared, adding to the clone's list would
        // change the template's.
        Assert.NotSame(a.Links, ca.Links);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), cb.Transform.LocalPosition);
        Assert.True(clone.ActiveInHierarchy);
        // Recorded with its name, so fields are copied before the clone wakes, unlike with
        // AddComponent on a live object.
        Assert.Contains("a.Awake", Recorder.Calls);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_unloading_their_scene()
    {
        f.Engine.Scenes.Register("One", _ => new GameObject("in-one"));
        f.Engine.Scenes.LoadScene("One");
        var keep = new GameObject("keep");
        EngineObject.DontDestroyOnLoad(keep);
        // Only requested here; the unload is checked after the next frame.
        var op = f.Engine.Scenes.UnloadSceneAsync("One");
        f.Frame();
        Assert.True(op.IsDone);
        Assert.True(keep.IsAlive);
        Assert.Null(GameObject.Find("in-one"));
        Assert.Same(keep, GameObject.Find("keep"));
    }

    [Fact]
    public void Scene_loads_complete_at_the_end_of_the_frame_and_wake_their_objects()
    {
        f.Engine.Scenes.Register("Game", _ => new GameObject("g").AddComponent<Recorder>().Id = "g");
        var op = f.Engine.Scenes.LoadSceneAsync("Game");
        Assert.False(op.IsDone);
        // Had the scene been built at once on a live object, AddComponent would have recorded a
        // wake already.
        Assert.Empty(Recorder.Calls);
        f.Frame();
        Assert.True(op.IsDone);
        // The scene's code sets Id after AddComponent, yet the name is there, so waking waits
        // until that code has finished. Start is absent because the load completes at the end of
        // the frame.
        Assert.Equal(new[] { "g.Awake", "g.OnEnable" }, Recorder.Calls);
        Assert.True(f.Engine.Scenes.GetSceneByName("Game")!.IsLoaded);
        // An unregistered name fails at the call itself, not later through the returned operation.
        Assert.Throws<ArgumentException>(() => f.Engine.Scenes.LoadSceneAsync("Nope"));
    }
}
