/*
 * Checks when a container makes, initialises, ticks and disposes the objects bound to its
 * lifecycle interfaces, and in which order. The helper classes write a line to one shared Journal
 * at each step, and the tests compare the whole list, so a missing, extra or misplaced call fails.
 * A container goes through bind, Start, engine frames and Dispose; bindings added after Start are
 * picked up by a later resolve or frame. Tests that need ticks create an EngineScope, whose frames
 * advance a fake clock by 1/60 s.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;

namespace Platform.Tests.Injection;

public class HookTests
{
    /// <summary>What happened, in order, across every object of one test.</summary>
    public sealed class Journal
    {
        public readonly List<string> Lines = new();
        public void Add(string line) => Lines.Add(line);
    }

    /// <summary>
    /// Writes its line from the constructor, so the journal shows when an object was made,
    /// separately from when it was initialised or ticked.
    /// </summary>
    public abstract class Recorder
    {
        protected readonly Journal Journal;
        protected readonly string Tag;

        protected Recorder(Journal journal, string tag)
        {
            Journal = journal;
            Tag = tag;
            journal.Add("new " + tag);
        }
    }

    /// <summary>
    /// Implements each of the lifecycle interfaces used here, so one binding takes part in all the
    /// phases. The tag comes from WithArguments and the journal from the container.
    /// </summary>
    public sealed class Everything : Recorder, IInitializable, ITickable, ILateTickable, IFixedTickable, IDisposable, ILateDisposable
    {
        public Everything(Journal journal, string tag) : base(journal, tag)
        {
        }

        public void Initialize() => Journal.Add("init " + Tag);
        public void Tick() => Journal.Add("tick " + Tag);
        public void LateTick() => Journal.Add("late " + Tag);
        public void FixedTick() => Journal.Add("fixed " + Tag);
        public void Dispose() => Journal.Add("dispose " + Tag);
        public void LateDispose() => Journal.Add("late dispose " + Tag);
    }

    /// <summary>
    /// Has no lifecycle interface, so nothing makes it at Start unless its binding is marked
    /// NonLazy.
    /// </summary>
    public sealed class Plain : Recorder
    {
        public Plain(Journal journal, string tag) : base(journal, tag)
        {
        }
    }

    /// <summary>Depends on <see cref="Dependency"/>, which is bound after it.</summary>
    public sealed class Dependent : Recorder, IInitializable, IDisposable
    {
        /// <summary>
        /// Needing the dependency here forces the container to make it first, although it is bound
        /// second.
        /// </summary>
        public Dependent(Journal journal, Dependency dependency) : base(journal, "dependent")
        {
        }

        public void Initialize() => Journal.Add("init dependent");
        public void Dispose() => Journal.Add("dispose dependent");
    }

    public sealed class Dependency : Recorder, IInitializable, IDisposable
    {
        public Dependency(Journal journal) : base(journal, "dependency")
        {
        }

        public void Initialize() => Journal.Add("init dependency");
        public void Dispose() => Journal.Add("dispose dependency");
    }

    /// <summary>
    /// Fails on each tick, to show that the loop goes on to the objects bound after it.
    /// </summary>
    public sealed class FailingTick : ITickable
    {
        public void Tick() => throw new InvalidOperationException("tick failed");
    }

    public sealed class FailingDispose : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("dispose failed");
    }

    /// <summary>Binds another initializable while it initialises.</summary>
    public sealed class Binder : IInitializable
    {
        private readonly DiContainer container;
        private readonly Journal journal;

        public Binder(DiContainer container, Journal journal)
        {
            this.container = container;
            this.journal = journal;
        }

        /// <summary>
        /// Adds a binding while the container is in the middle of its own Start, so the list of
        /// objects to initialise grows while it is being worked through.
        /// </summary>
        public void Initialize()
        {
            journal.Add("init binder");
            container.BindInterfacesTo<Everything>().AsSingle().WithArguments("late-bound");
        }
    }

    /// <summary>Stands for a listener that is bound eagerly under IDisposable with its arguments, as a command list binds its wrapper.</summary>
    public sealed class Wrapper : IDisposable
    {
        /// <summary>
        /// Static, so it counts across containers and outlives a test; a test that reads it must
        /// set it to zero first.
        /// </summary>
        public static int Made;
        public readonly List<string> Commands;

        public Wrapper(List<string> commands, Journal journal)
        {
            Made++;
            Commands = commands;
            // The text is built from the list as it stands at this moment, so it tells how late
            // the object was made.
            journal.Add("wrapper of " + string.Join("+", commands));
        }

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Binds the journal as an existing instance, so the constructors can receive it. Resolving it
    /// makes nothing of its own, which lets the tests use Resolve&lt;Journal&gt;() purely to have
    /// pending bindings finalised.
    /// </summary>
    private static DiContainer NewContainer(out Journal journal)
    {
        var c = new DiContainer();
        journal = new Journal();
        c.BindInstance(journal);
        return c;
    }

    [Fact]
    public void Start_makes_eager_objects_in_binding_order_then_initialises_them_in_binding_order()
    {
        var c = NewContainer(out var journal);
        // Not marked NonLazy, yet made at Start, because it is bound under lifecycle interfaces.
        c.BindInterfacesTo<Everything>().AsSingle().WithArguments("one");
        c.Bind<Plain>().AsSingle().NonLazy().WithArguments("eager");
        c.Bind<Plain>().WithId("lazy").AsSingle().WithArguments("lazy");
        c.Bind<IInitializable>().To<Everything>().AsSingle().WithArguments("two");
        // Binding alone makes no object.
        Assert.Empty(journal.Lines);

        c.Start();

        // All objects are made before the first is initialised. The lazy Plain has no line, as
        // nothing asked for it.
        Assert.Equal(["new one", "new eager", "new two", "init one", "init two"], journal.Lines);
        Assert.True(c.IsStarted);
        Assert.Throws<InvalidOperationException>(() => c.Start());
    }

    [Fact]
    public void Initialise_order_follows_the_bindings_even_when_a_dependency_was_made_first()
    {
        var c = NewContainer(out var journal);
        c.BindInterfacesAndSelfTo<Dependent>().AsSingle();
        c.BindInterfacesAndSelfTo<Dependency>().AsSingle();

        c.Start();
        c.Dispose();

        // Initialising follows the bindings, so dependent comes first although dependency was made
        // earlier. Disposal runs against the order of making: dependent was made last and goes
        // first, while the object it depends on is still undisposed.
        Assert.Equal(
            ["new dependency", "new dependent", "init dependent", "init dependency", "dispose dependent", "dispose dependency"],
            journal.Lines);
    }

    [Fact]
    public void Bindings_made_after_start_are_finalised_by_the_next_resolve_with_arguments_given_after_the_bind()
    {
        var c = NewContainer(out var journal);
        c.Start();

        // The builder is kept so that the scope and arguments can be given later. Making the
        // object already at the bind would put its line before "bound" and leave it without its
        // tag.
        var builder = c.BindInterfacesTo<Everything>();
        journal.Add("bound");
        builder.AsSingle().WithArguments("runtime");
        journal.Add("configured");
        c.Resolve<Journal>();

        Assert.Equal(["bound", "configured", "new runtime", "init runtime"], journal.Lines);
    }

    [Fact]
    public void Bindings_added_while_initialising_are_made_and_initialised_in_the_same_start()
    {
        var c = NewContainer(out var journal);
        c.BindInterfacesTo<Binder>().AsSingle();

        c.Start();

        // The late binding is made only after the initialiser that added it has written its line,
        // and it needs no further resolve or second Start.
        Assert.Equal(["init binder", "new late-bound", "init late-bound"], journal.Lines);
    }

    [Fact]
    public void A_voided_eager_binding_is_never_made_and_its_replacement_is_made_once()
    {
        Wrapper.Made = 0;
        var c = NewContainer(out var journal);
        var commands = new List<string>();

        // Before start, then after start: each step voids the binding of the step before.
        Binding? bind = null;
        // The first round binds with the list A. The second adds B to the same list, voids the
        // first binding and binds again, so Start finds one live binding and a list of A and B.
        foreach (var command in new[] { "A", "B" })
        {
            commands.Add(command);
            if (bind is not null) c.Unbind(bind);
            bind = c.Bind<IDisposable>().To<Wrapper>().AsCached().NonLazy().WithArguments(commands).Binding;
        }
        c.Start();
        var afterStart = new List<string>();
        // Forgets the binding that Start has already made, so the next loop does not void it and
        // it is still counted at the end.
        bind = null;
        foreach (var command in new[] { "C", "D", "E" })
        {
            afterStart.Add(command);
            if (bind is not null) c.Unbind(bind);
            bind = c.Bind<IDisposable>().To<Wrapper>().AsCached().NonLazy().WithArguments(afterStart).Binding;
        }
        // Three more bindings were made after Start, but with no resolve since then the count is
        // still 1.
        Assert.Equal(1, Wrapper.Made);
        c.Resolve<Journal>();

        Assert.Equal(["wrapper of A+B", "wrapper of C+D+E"], journal.Lines);
        // One binding survives from each loop; the voided ones are not resolved.
        Assert.Equal(2, c.ResolveAll<IDisposable>().Count);
    }

    [Fact]
    public void Ticks_run_in_their_phases_in_binding_order_and_a_failing_one_is_logged_without_stopping_the_rest()
    {
        using var engine = new EngineScope();
        var c = NewContainer(out var journal);
        c.BindInterfacesTo<Everything>().AsSingle().WithArguments("a");
        // Sits between a and b, so b's lines prove that the failure did not end the phase.
        c.Bind<ITickable>().To<FailingTick>().AsSingle();
        c.BindInterfacesTo<Everything>().AsSingle().WithArguments("b");
        c.Start();
        // Drops the lines written by Start, so the comparison covers the frames alone.
        journal.Lines.Clear();

        engine.Frame(); // 1/60 s: no fixed step yet
        engine.Frame(); // 2/60 s: one fixed step

        // The first frame gives the four tick and late lines. The second starts with the fixed
        // step, so fixed a and fixed b come before its ticks.
        Assert.Equal(["tick a", "tick b", "late a", "late b", "fixed a", "fixed b", "tick a", "tick b", "late a", "late b"], journal.Lines);
        var failures = engine.Logs.Entries.Where(e => e.Level == LogLevel.Exception).ToList();
        // One entry for each of the two frames: a failing object is called again in the next
        // frame, not dropped.
        Assert.Equal(2, failures.Count);
        Assert.All(failures, f => Assert.Contains("tick failed", f.Message));
        c.Dispose();
    }

    [Fact]
    public void A_binding_made_after_start_ticks_from_the_next_frame_after_initialising_and_unbinding_stops_it()
    {
        using var engine = new EngineScope();
        var c = NewContainer(out var journal);
        c.Start();
        var binding = c.BindInterfacesTo<Everything>().AsSingle().WithArguments("r").Binding;

        // No resolve comes before this; the frame itself picks up the pending binding, so the
        // object is made, initialised and ticked within one frame.
        engine.Frame();
        Assert.Equal(["new r", "init r", "tick r", "late r"], journal.Lines);

        journal.Lines.Clear();
        // Removes only the late tick contract. The same object goes on receiving its fixed and
        // normal ticks, as the next frame shows.
        Assert.True(c.Unbind<ILateTickable>());
        engine.Frame(); // the second frame holds the first fixed step
        Assert.Equal(["fixed r", "tick r"], journal.Lines);

        journal.Lines.Clear();
        c.Unbind(binding);
        engine.Frame();
        // Over two frames a fixed step falls due, so an empty journal covers that phase too.
        engine.Frame();
        Assert.Empty(journal.Lines);
        c.Dispose();
        Assert.Empty(journal.Lines); // a voided binding is not disposed by the container
    }

    [Fact]
    public void Dispose_runs_children_first_then_disposables_newest_first_then_late_disposables_and_unplugs_the_ticks()
    {
        using var engine = new EngineScope();
        var parent = NewContainer(out var journal);
        parent.BindInterfacesTo<Everything>().AsSingle().WithArguments("p1");
        // Placed between p1 and p2. Disposal goes from p2 to p1, so p1's line shows that it
        // carries on past the exception, which is logged.
        parent.Bind<IDisposable>().To<FailingDispose>().AsSingle();
        parent.BindInterfacesTo<Everything>().AsSingle().WithArguments("p2");
        parent.Start();
        var child = new DiContainer(parent);
        child.BindInterfacesTo<Everything>().AsSingle().WithArguments("c");
        child.Start();
        journal.Lines.Clear();

        parent.Dispose();
        // A second call does nothing: each line below appears once.
        parent.Dispose();

        // The child finishes both of its passes before the parent starts. The parent then runs
        // Dispose for p2 and p1, and only after that LateDispose in the same order, so late
        // disposal can count on the first pass being over.
        Assert.Equal(["dispose c", "late dispose c", "dispose p2", "dispose p1", "late dispose p2", "late dispose p1"], journal.Lines);
        Assert.Contains(engine.Logs.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("dispose failed"));
        Assert.True(child.IsDisposed);
        Assert.Empty(engine.Engine.Hooks.Tick);
        Assert.Empty(engine.Engine.Hooks.LateTick);
        Assert.Empty(engine.Engine.Hooks.FixedTick);
        journal.Lines.Clear();
        engine.Frame();
        Assert.Empty(journal.Lines);
    }

    [Fact]
    public void A_container_started_without_an_engine_plugs_its_ticks_in_once_one_runs()
    {
        // There is no engine yet, so Start can make and initialise the object but has nowhere to
        // plug in its ticks.
        var c = NewContainer(out var journal);
        c.BindInterfacesTo<Everything>().AsSingle().WithArguments("x");
        c.Start();
        Assert.Equal(["new x", "init x"], journal.Lines);

        using var engine = new EngineScope();
        // Gives the started container a call in which it can find the engine that now runs and
        // plug in the ticks it held back.
        c.Resolve<Journal>();
        engine.Frame();

        Assert.Equal(["new x", "init x", "tick x", "late x"], journal.Lines);
        c.Dispose();
    }
}
