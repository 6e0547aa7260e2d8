/*
 * Pins down how the dependency container builds objects: which constructor it picks, how it fills
 * marked members, and how it reports failure. The nested classes are small specimens, each showing
 * one situation, and many record what happened to them in fields that the tests read. Most tests
 * create a container, bind some specimens, call Instantiate, Resolve or Inject, and compare the
 * result with what the container itself resolves. Construction comes first, then member filling,
 * with base classes before derived ones.
 */
using Glumpa.Engine.Injection;

namespace Platform.Tests.Injection;

public class ConstructionTests
{
    public sealed class Service
    {
    }

    public sealed class Clock
    {
    }

    /// <summary>
    /// Used records which constructor ran. None is marked, so the number of parameters has to
    /// decide.
    /// </summary>
    public class Widest
    {
        public readonly string Used;
        public Widest() => Used = "none";
        public Widest(Service s) => Used = "one";
        public Widest(Service s, Clock c) => Used = "two";
    }

    /// <summary>
    /// The marked constructor takes fewer parameters than the other, so the mark must outrank the
    /// count.
    /// </summary>
    public class Marked
    {
        public readonly string Used;
        public Marked(Service s, Clock c) => Used = "two";
        [Inject] public Marked(Service s) => Used = "marked";
    }

    /// <summary>Takes two strings, an object, and a service: extra arguments are matched in list order by type.</summary>
    public sealed class TakesArgs
    {
        public readonly string First, Second;
        public readonly object Any;
        public readonly Service Service;
        [Inject] public int Number;
        [Inject] public string? Third;

        public TakesArgs(string first, string second, object any, Service service)
        {
            First = first;
            Second = second;
            Any = any;
            Service = service;
        }
    }

    /// <summary>
    /// Holds private and protected marked members that the container must find from a derived type.
    /// Calls records the marked methods in the order they run.
    /// </summary>
    public abstract class Base
    {
        [Inject] private Service baseService = null!;
        [Inject] protected Clock? BaseClock { get; private set; }
        public readonly List<string> Calls = new();

        public Service BaseService => baseService;

        /// <summary>
        /// Comparing the argument with the field shows that fields are filled before marked methods
        /// run. They match only if both got the same object, as they do with a single binding.
        /// </summary>
        [Inject]
        private void BaseInit(Service s) => Calls.Add("base:" + (s == baseService));

        [Inject]
        protected virtual void Hook() => Calls.Add("base hook");
    }

    public sealed class Derived : Base
    {
        [Inject] private Service own = null!;
        [Inject(Optional = true)] public Missing? NotBound;
        /// <summary>
        /// The initial value doubles as the default: with no int bound, the optional member is
        /// skipped and stays 7.
        /// </summary>
        [Inject(Optional = true)] public int Count = 7;
        [Inject(Id = "fast")] public Clock Fast = null!;

        public Service Own => own;
        public Clock? Clock => BaseClock;

        /// <summary>
        /// Carries no mark of its own; the one on the base declaration is enough. It must run once,
        /// although both classes declare the method.
        /// </summary>
        protected override void Hook() => Calls.Add("derived hook, base members ready: " + (BaseService is not null));
    }

    public sealed class Missing
    {
    }

    /// <summary>
    /// Shows two ways to be optional: the attribute on a parameter without a default, and a plain
    /// C# default value without the attribute.
    /// </summary>
    public sealed class OptionalCtor
    {
        public readonly Missing? M;
        public readonly int N;
        public OptionalCtor([Inject(Optional = true)] Missing? m, int n = 5)
        {
            M = m;
            N = n;
        }
    }

    /// <summary>
    /// The three Cycle classes need each other through their constructors, A → B → C → A, so none
    /// can be built first.
    /// </summary>
    public sealed class CycleA
    {
        public CycleA(CycleB b)
        {
        }
    }

    public sealed class CycleB
    {
        public CycleB(CycleC c)
        {
        }
    }

    public sealed class CycleC
    {
        public CycleC(CycleA a)
        {
        }
    }

    /// <summary>
    /// As a transient, each new object would need another new one for Next, without end.
    /// </summary>
    public sealed class SelfLoop
    {
        [Inject] public SelfLoop Next = null!;
    }

    public sealed class Left
    {
        [Inject] public Right Other = null!;
    }

    public sealed class Right
    {
        [Inject] public Left Other = null!;
    }

    public sealed class NeedsMissing
    {
        [Inject(Id = 42)] public Missing M = null!;
    }

    public sealed class Throws
    {
        public Throws() => throw new FormatException("bad config");
    }

    public sealed class Holder
    {
        [Inject] public NeedsMissing Inner = null!;
    }

    /// <summary>
    /// Clock is bound twice, once plainly and once under the id "fast". Each binding keeps its own
    /// single object, so a test can tell which one was used.
    /// </summary>
    private static DiContainer WithServices()
    {
        var c = new DiContainer();
        c.Bind<Service>().AsSingle();
        c.Bind<Clock>().AsSingle();
        c.Bind<Clock>().WithId("fast").AsSingle();
        return c;
    }

    [Fact]
    public void The_marked_constructor_wins_else_the_public_one_with_most_parameters()
    {
        var c = WithServices();
        Assert.Equal("two", c.Instantiate<Widest>().Used);
        Assert.Equal("marked", c.Instantiate<Marked>().Used);
    }

    [Fact]
    public void Extra_arguments_go_by_type_in_list_order_each_once_and_unmatched_ones_are_ignored()
    {
        var c = WithServices();
        var mine = new Service();
        // The constructor takes "a" and "b" for the strings, 3 for the object and mine for the
        // service. The members then draw on what is left: 9 for Number, since 4.5 is a double, and
        // "c" for Third. 4.5 and the Missing object fit nothing and are ignored without an error.
        var args = new object[] { "a", 3, "b", mine, 4.5, 9, "c", new Missing() };

        var made = c.Instantiate<TakesArgs>(args);

        Assert.Equal(("a", "b"), (made.First, made.Second));
        Assert.Equal(3, made.Any); // the first unused argument fits object
        Assert.Same(mine, made.Service);
        Assert.Equal("c", made.Third); // members share the same pool after the constructor
        Assert.Equal(9, made.Number); // 3 was already taken by 'any'

    }

    [Fact]
    public void Members_are_filled_base_class_first_private_ones_included_and_a_virtual_method_runs_once()
    {
        var c = WithServices();
        var d = c.Instantiate<Derived>();

        Assert.Same(c.Resolve<Service>(), d.BaseService);
        Assert.Same(c.Resolve<Service>(), d.Own);
        Assert.Same(c.Resolve<Clock>(), d.Clock);
        Assert.Same(c.ResolveId<Clock>("fast"), d.Fast);
        Assert.NotSame(d.Clock, d.Fast);
        Assert.Null(d.NotBound);
        Assert.Equal(7, d.Count); // optional and unbound: left as it was
        Assert.Equal(["base:True", "derived hook, base members ready: True"], d.Calls);

        var existing = new Derived();
        // Inject fills an object that the caller has already constructed. Base members come first,
        // so the one extra Service ends in baseService and own falls back to the container.
        c.Inject(existing, [new Service()]);
        Assert.NotSame(c.Resolve<Service>(), existing.BaseService); // the extra argument went to the first slot
        Assert.Same(c.Resolve<Service>(), existing.Own);
    }

    public class UnmarkedHook
    {
        public readonly List<string> Calls = new();

        protected virtual void Hook() => Calls.Add("base");

        protected virtual void Other() => Calls.Add("other");
    }

    public sealed class MarkedOverride : UnmarkedHook
    {
        [Inject]
        protected override void Hook() => Calls.Add("override");

        protected override void Other() => Calls.Add("other override");
    }

    [Fact]
    public void A_mark_on_an_override_alone_makes_the_container_call_that_method_once_and_no_other()
    {
        // Only the override of Hook is marked. Other has no mark on either class, so it must stay
        // uncalled.
        var made = new DiContainer().Instantiate<MarkedOverride>();
        Assert.Equal(["override"], made.Calls);
    }

    [Fact]
    public void Often_made_classes_are_filled_the_same_way_after_their_setters_are_compiled()
    {
        var c = WithServices();
        // Repetition covers early fills as well as later, faster ones. Alternating rounds with and
        // without an extra argument shows that nothing remembered from one round leaks into the
        // next.
        for (var i = 0; i < 40; i++)
        {
            var mine = new Service();
            var d = c.Instantiate<Derived>(i % 2 == 0 ? [mine] : null);
            Assert.Same(i % 2 == 0 ? mine : c.Resolve<Service>(), d.BaseService);
            Assert.Same(c.Resolve<Service>(), d.Own);
            Assert.Same(c.Resolve<Clock>(), d.Clock);
            Assert.Same(c.ResolveId<Clock>("fast"), d.Fast);
            // One call each for BaseInit and Hook; a third would mean that the overridden method
            // ran twice.
            Assert.Equal(2, d.Calls.Count);
            var w = c.Instantiate<Widest>();
            Assert.Equal("two", w.Used);
            // Assert.Throws demands the exact type, so an exception wrapped by reflection would
            // fail here.
            Assert.Throws<FormatException>(() => c.Instantiate<Throws>());
        }
    }

    [Fact]
    public void Optional_constructor_parameters_get_their_default()
    {
        // Nothing is bound at all, so both values must come from the optional rules and not from
        // the container.
        var made = new DiContainer().Instantiate<OptionalCtor>();
        Assert.Null(made.M);
        Assert.Equal(5, made.N);
    }

    [Fact]
    public void A_constructor_cycle_is_reported_with_the_chain_of_classes()
    {
        var c = new DiContainer();
        c.Bind<CycleA>().AsSingle();
        c.Bind<CycleB>().AsSingle();
        c.Bind<CycleC>().AsTransient();

        // The chain starts at the class asked for and ends when it comes up again, hence B → C → A
        // → B and not A first.
        var e = Assert.Throws<InjectionException>(() => c.Resolve<CycleB>());

        Assert.Equal($"Circular dependency: {typeof(CycleB).FullName} -> {typeof(CycleC).FullName} -> {typeof(CycleA).FullName} -> {typeof(CycleB).FullName}", e.Message);
        // Nothing half-made is kept: after the binding is fixed, resolving works.
        c.Unbind<CycleC>();
        // The factory passes null instead of asking for a CycleA, which cuts the loop.
        c.Bind<CycleC>().FromMethod(_ => new CycleC(null!));
        Assert.NotNull(c.Resolve<CycleB>());
    }

    [Fact]
    public void A_transient_member_cycle_throws_but_single_objects_may_fill_members_with_each_other()
    {
        var c = new DiContainer();
        c.Bind<SelfLoop>().AsTransient();
        var e = Assert.Throws<InjectionException>(() => c.Resolve<SelfLoop>());
        Assert.StartsWith("Circular dependency: ", e.Message);

        c.Bind<Left>().AsSingle();
        c.Bind<Right>().AsSingle();
        // Left is made first and is already known as the single object while its members are
        // filled. Right can therefore receive that same Left, and the two references close into a
        // ring.
        var left = c.Resolve<Left>();
        Assert.Same(left, left.Other.Other);
    }

    [Fact]
    public void A_missing_binding_names_the_contract_the_id_and_the_class_being_injected()
    {
        var c = new DiContainer();
        c.Bind<NeedsMissing>();
        // Holder itself is not bound; Instantiate builds it anyway, and the failure arises one
        // level down, in the NeedsMissing it asks for.
        var e = Assert.Throws<InjectionException>(() => c.Instantiate<Holder>());

        Assert.Contains($"'{typeof(Missing).FullName}'", e.Message);
        Assert.Contains("id '42'", e.Message);
        Assert.Contains($"while injecting into '{typeof(NeedsMissing).FullName}'", e.Message);
        Assert.Contains(typeof(Holder).FullName!, e.Message); // the graph above it

        var top = Assert.Throws<InjectionException>(() => c.Resolve<Missing>());
        Assert.Contains($"'{typeof(Missing).FullName}'", top.Message);
    }

    [Fact]
    public void A_failing_constructor_surfaces_its_own_exception()
    {
        var e = Assert.Throws<FormatException>(() => new DiContainer().Instantiate<Throws>());
        Assert.Equal("bad config", e.Message);
    }

    [Fact]
    public void Binding_arguments_reach_every_object_the_binding_makes()
    {
        var c = WithServices();
        // "x" and "y" go to the constructor's strings, 1 to the object, then 2 to Number and "z"
        // to Third; the service comes from the container. The second object gets the same values,
        // so the list is matched afresh each time and not used up.
        c.Bind<TakesArgs>().AsTransient().WithArguments("x", "y", 1, 2, "z");
        var one = c.Resolve<TakesArgs>();
        var two = c.Resolve<TakesArgs>();
        Assert.Equal(("x", "y", (object)1, 2, "z"), (one.First, one.Second, one.Any, one.Number, one.Third));
        Assert.Equal(("x", "y", (object)1, 2, "z"), (two.First, two.Second, two.Any, two.Number, two.Third));
    }
}
