/*
 * Checks that SignalBus delivers signals to handlers by signal class and optional identifier, at
 * once and in the order of subscription. Bus declares Hit and Started but not Never, since a class
 * must be declared before it is fired or subscribed to. The tests collect calls in a local list
 * and compare its order after firing. They also cover changes made during a firing, failing
 * handlers, and one bus shared by a parent container and its child.
 */
using Glumpa.Engine.Injection;

namespace Platform.Tests.Injection;

public class SignalBusTests
{
    public sealed class Hit
    {
        /// <summary>
        /// The default of 1 is what a signal carries when it is fired without an instance.
        /// </summary>
        public int Damage = 1;
    }

    public sealed class Started
    {
    }

    /// <summary>
    /// Left out of the declarations in Bus, so that using it there counts as an error.
    /// </summary>
    public sealed class Never
    {
    }

    /// <summary>
    /// Declares one class by type argument and one by Type object, so both forms are in use
    /// throughout the tests.
    /// </summary>
    private static SignalBus Bus()
    {
        var bus = new SignalBus();
        bus.DeclareSignal<Hit>();
        bus.DeclareSignal(typeof(Started));
        return bus;
    }

    [Fact]
    public void Every_form_of_handler_is_called_synchronously_in_subscription_order()
    {
        var bus = Bus();
        var calls = new List<string>();
        bus.Subscribe<Hit>(h => calls.Add("typed " + h.Damage));
        bus.Subscribe<Hit>(() => calls.Add("plain"));
        bus.Subscribe(typeof(Hit), o => calls.Add("object " + ((Hit)o).Damage));

        bus.Fire(new Hit { Damage = 5 });
        // The cast selects the overload that takes an object; the signal must still reach the
        // handlers of Hit, found by its runtime class.
        bus.Fire((object)new Hit { Damage = 6 });
        calls.Add("after");

        Assert.Equal(["typed 5", "plain", "object 5", "typed 6", "plain", "object 6", "after"], calls);
    }

    [Fact]
    public void Firing_without_an_instance_gives_each_firing_a_fresh_default_one()
    {
        var bus = Bus();
        var seen = new List<Hit>();
        bus.Subscribe<Hit>(h =>
        {
            seen.Add(h);
            // Changes the instance so that one reused by the next firing would carry the change
            // along; the two instances must differ.
            h.Damage = 99;
        });

        bus.Fire<Hit>();
        bus.Fire<Hit>();

        Assert.Equal(2, seen.Count);
        Assert.NotSame(seen[0], seen[1]);
        Assert.Equal(99, seen[1].Damage); // it was 1 (the default) until this handler changed it
    }

    [Theory]
    [InlineData("fire")]
    [InlineData("fire object")]
    [InlineData("subscribe")]
    [InlineData("subscribe by type")]
    [InlineData("unsubscribe")]
    public void Using_an_undeclared_signal_names_its_class(string action)
    {
        var bus = Bus();
        Action act = action switch
        {
            "fire" => () => bus.Fire(new Never()),
            "fire object" => () => bus.Fire((object)new Never()),
            "subscribe" => () => bus.Subscribe<Never>(_ => { }),
            "subscribe by type" => () => bus.Subscribe(typeof(Never), _ => { }),
            _ => () => bus.Unsubscribe<Never>(_ => { }),
        };

        var e = Assert.Throws<InvalidOperationException>(act);

        Assert.Contains(typeof(Never).FullName!, e.Message);
        Assert.False(bus.IsDeclared(typeof(Never)));
        // The Try form answers false even for an undeclared class, where Unsubscribe throws.
        Assert.False(bus.TryUnsubscribe<Never>(_ => { }));
    }

    [Fact]
    public void Subscribing_or_unsubscribing_during_a_firing_takes_effect_from_the_next_one()
    {
        var bus = Bus();
        var calls = new List<string>();
        void Second(Hit _) => calls.Add("second");
        void Third(Hit _) => calls.Add("third");
        void First(Hit _)
        {
            calls.Add("first");
            // Succeeds only in the first firing, while Second is still subscribed, so Third is
            // added once and not again in the second firing.
            if (bus.TryUnsubscribe<Hit>(Second)) bus.Subscribe<Hit>(Third);
        }
        bus.Subscribe<Hit>(First);
        bus.Subscribe<Hit>(Second);

        bus.Fire(new Hit());
        calls.Add("|");
        bus.Fire(new Hit());

        // The first firing still calls Second, removed while it ran, and not Third, added while it
        // ran. Both changes show after the bar.
        Assert.Equal(["first", "second", "|", "first", "third"], calls);
    }

    [Fact]
    public void Identifiers_separate_the_handlers_of_one_class()
    {
        var bus = Bus();
        var calls = new List<string>();
        // Handlers without an identifier form a group of their own: a plain Fire reaches only this
        // one, and FireId does not reach it.
        bus.Subscribe<Hit>(_ => calls.Add("none"));
        bus.SubscribeId<Hit>("left", _ => calls.Add("left"));
        bus.Subscribe(typeof(Hit), "right", _ => calls.Add("right"));

        bus.Fire(new Hit());
        bus.FireId("left", new Hit());
        bus.FireId("right", (object)new Hit());
        // An identifier with no handlers is no error as long as the class is declared.
        bus.FireId("nobody", new Hit());

        Assert.Equal(["none", "left", "right"], calls);
        Assert.Equal(1, bus.SubscriberCount(typeof(Hit), "left"));
    }

    [Fact]
    public void Unsubscribing_removes_the_same_handler_and_complains_when_there_is_none()
    {
        var bus = Bus();
        var calls = 0;
        Action<object> handler = _ => calls++;
        bus.Subscribe(typeof(Hit), "id", handler);
        bus.Subscribe<Started>(OnStarted);
        // The same handler may not be subscribed twice under one class and identifier.
        Assert.Throws<InvalidOperationException>(() => bus.Subscribe(typeof(Hit), "id", handler));

        bus.Unsubscribe(typeof(Hit), "id", handler);
        bus.Unsubscribe<Started>(OnStarted); // a new delegate of the same method matches
        bus.FireId("id", new Hit());
        bus.Fire(new Started());

        Assert.Equal(0, calls);
        var e = Assert.Throws<InvalidOperationException>(() => bus.Unsubscribe(typeof(Hit), "id", handler));
        Assert.Contains(typeof(Hit).FullName!, e.Message);
        Assert.False(bus.TryUnsubscribe(typeof(Hit), "id", handler));
    }

    /// <summary>
    /// Throws when called, so a subscription left behind would fail the test through Fire.
    /// </summary>
    private static void OnStarted(Started _) => throw new InvalidOperationException("unsubscribed handler ran");

    [Fact]
    public void A_failing_handler_reaches_the_caller_after_the_handlers_before_it_ran()
    {
        var bus = Bus();
        var calls = new List<string>();
        bus.Subscribe<Hit>(() => calls.Add("before"));
        bus.Subscribe<Hit>(() => throw new FormatException("handler failed"));
        bus.Subscribe<Hit>(() => calls.Add("after"));

        var e = Assert.Throws<FormatException>(() => bus.Fire(new Hit()));

        Assert.Equal("handler failed", e.Message);
        // The exception ends the firing, so the third handler is not called and "after" is
        // missing.
        Assert.Equal(["before"], calls);
    }

    [Fact]
    public void One_bus_serves_a_container_and_its_children()
    {
        var parent = new DiContainer();
        SignalBusInstaller.Install(parent);
        var child = new DiContainer(parent);
        // Declared through the child, but the bus is bound in the parent, so the declaration lands
        // on the shared bus and the parent sees it too.
        child.DeclareSignal<Never>();

        Assert.Same(parent.Resolve<SignalBus>(), child.Resolve<SignalBus>());
        Assert.True(parent.Resolve<SignalBus>().IsDeclared(typeof(Never)));
    }
}
