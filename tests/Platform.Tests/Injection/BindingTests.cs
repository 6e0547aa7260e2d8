/*
 * Checks the binding side of the container: which object a contract resolves to, how long that
 * object is shared, and what happens when bindings are removed, replaced, doubled or wrong. Tests
 * build a container, bind contracts through the fluent builder and compare the resolved objects by
 * reference, since identity is what a lifetime decides. Parent and child containers appear where
 * lookup crosses from one to the other. The small nested types exist only to be bound: two
 * interfaces, a class with both and a class with one.
 */
using Glumpa.Engine.Injection;

namespace Platform.Tests.Injection;

public class BindingTests
{
    public interface IA
    {
    }

    public interface IB
    {
    }

    public sealed class AB : IA, IB
    {
    }

    public sealed class Other : IA
    {
    }

    public sealed class NeedsA
    {
        public readonly IA A;
        public NeedsA(IA a) => A = a;
    }

    /// <summary>
    /// Asks for a list, an array and an enumerable, none of which is bound itself; the container
    /// has to build them from the element type's bindings.
    /// </summary>
    public sealed class Collects
    {
        [Inject] public List<IA> All = null!;
        [Inject] public IA[] AsArray = null!;
        [Inject] public IEnumerable<IB> Bs = null!;
    }

    public enum Lifetime { Single, Cached, Transient, Instance }

    [Theory]
    [InlineData(Lifetime.Single, true)]
    [InlineData(Lifetime.Cached, true)]
    [InlineData(Lifetime.Transient, false)]
    [InlineData(Lifetime.Instance, true)]
    public void Lifetimes_decide_whether_resolves_share_one_object_across_all_contracts(Lifetime lifetime, bool shared)
    {
        var c = new DiContainer();
        // Two contracts go into one binding, so a shared lifetime must return the same object
        // through IA and through IB.
        var builder = c.Bind(typeof(IA), typeof(IB)).To<AB>();
        _ = lifetime switch
        {
            Lifetime.Single => builder.AsSingle(),
            Lifetime.Cached => builder.AsCached(),
            Lifetime.Transient => builder.AsTransient(),
            _ => builder.FromInstance(new AB()),
        };

        var a1 = c.Resolve<IA>();
        var a2 = c.Resolve<IA>();
        var b = c.Resolve<IB>();

        Assert.IsType<AB>(a1);
        Assert.Equal(shared, ReferenceEquals(a1, a2));
        Assert.Equal(shared, ReferenceEquals(a1, b));
    }

    [Fact]
    public void Two_single_bindings_of_one_class_make_one_object_each()
    {
        var c = new DiContainer();
        c.Bind<IA>().To<AB>().AsSingle();
        c.Bind<IB>().To<AB>().AsSingle();

        // Single means one object per binding and not per class, so two bindings to AB do not
        // share. Binding both contracts in one call is the way to share.
        Assert.NotSame(c.Resolve<IA>(), c.Resolve<IB>());
    }

    [Fact]
    public void Identifiers_keep_bindings_of_one_contract_apart()
    {
        var c = new DiContainer();
        var plain = new AB();
        var red = new Other();
        c.BindInstance<IA>(plain);
        c.Bind<IA>().WithId("red").FromInstance(red);

        // A resolve without an id sees only the binding without an id. If the "red" one counted as
        // well, this would fail as ambiguous.
        Assert.Same(plain, c.Resolve<IA>());
        Assert.Same(red, c.ResolveId<IA>("red"));
        Assert.True(c.HasBinding<IA>("red"));
        Assert.False(c.HasBinding<IA>("blue"));
        var e = Assert.Throws<InjectionException>(() => c.ResolveId<IA>("blue"));
        Assert.Contains("'blue'", e.Message);
    }

    [Fact]
    public void All_interfaces_bindings_cover_every_interface_and_optionally_the_class()
    {
        var c = new DiContainer();
        c.BindInterfacesTo<AB>().AsSingle();
        Assert.Same(c.Resolve<IA>(), c.Resolve<IB>());
        // BindInterfacesTo leaves the class itself out, so asking for AB directly finds nothing.
        Assert.False(c.HasBinding<AB>());

        var d = new DiContainer();
        d.BindInterfacesAndSelfTo<AB>().AsSingle();
        Assert.Same(d.Resolve<AB>(), d.Resolve<IA>());
        Assert.Same(d.Resolve<AB>(), d.Resolve<IB>());
    }

    [Fact]
    public void Unbinding_a_contract_leaves_the_other_contracts_of_the_binding()
    {
        var c = new DiContainer();
        c.BindInterfacesTo<AB>().AsSingle();

        // The result tells whether a binding was removed, hence true the first time and false the
        // second.
        Assert.True(c.Unbind<IA>());
        Assert.False(c.Unbind<IA>());

        Assert.False(c.HasBinding<IA>());
        Assert.IsType<AB>(c.Resolve<IB>());
    }

    [Fact]
    public void A_voided_binding_resolves_no_more_and_a_later_one_takes_its_place()
    {
        var c = new DiContainer();
        var first = c.Bind<IA>().To<AB>().AsCached().Binding;
        c.Unbind(first);
        c.Unbind(first); // twice is harmless
        var second = c.Bind<IA>().To<Other>().AsCached().Binding;

        Assert.True(first.IsVoided);
        Assert.IsType<Other>(c.Resolve<IA>());
        // Voided bindings also leave the list, and the container's ability to resolve itself does
        // not appear there as a binding.
        Assert.Equal([second], c.Bindings);
        // A binding can be voided only through the container that owns it; this one belongs to c.
        Assert.Throws<ArgumentException>(() => new DiContainer().Unbind(second));
    }

    [Fact]
    public void Rebinding_an_instance_replaces_the_last_one_and_the_old_owner_voiding_its_binding_leaves_the_new()
    {
        var c = new DiContainer();
        // Works with nothing bound yet, and returns the binding so that its owner can later void
        // exactly that one and no successor.
        var old = c.RebindInstance<IA>(new AB());
        var current = new AB();
        var replaced = c.RebindInstance<IA>(current);

        Assert.Same(current, c.Resolve<IA>());
        // The old owner goes after the new one came: its binding is already void and voiding it changes nothing.
        c.Unbind(old);
        Assert.Same(current, c.Resolve<IA>());
        c.Unbind(replaced);
        Assert.False(c.HasBinding<IA>());
    }

    [Fact]
    public void A_child_resolves_from_its_parent_and_its_own_bindings_win()
    {
        var parent = new DiContainer();
        var child = new DiContainer(parent);
        parent.Bind<IA>().To<AB>().AsSingle();
        parent.Bind<NeedsA>().AsSingle();

        Assert.True(child.HasBinding<IA>());
        Assert.Same(parent.Resolve<IA>(), child.Resolve<IA>());

        // The parent's IA and this one do not clash as two in the same container would: a single
        // resolve stops at the nearest container that has the contract.
        child.Bind<IA>().To<Other>().AsSingle();
        Assert.IsType<Other>(child.Resolve<IA>());
        Assert.IsType<AB>(parent.Resolve<IA>());
        // A parent's binding makes its object from the parent's point of view.
        Assert.IsType<AB>(child.Resolve<NeedsA>().A);
        Assert.Same(child, child.Resolve<DiContainer>());
        Assert.Same(parent, parent.Resolve<DiContainer>());
    }

    [Fact]
    public void ResolveAll_gathers_the_container_and_its_parents_and_collections_inject_the_same()
    {
        var parent = new DiContainer();
        var child = new DiContainer(parent);
        var p = new Other();
        var own1 = new AB();
        var own2 = new Other();
        parent.BindInstance<IA>(p);
        child.Bind<IA>().FromInstance(own1);
        child.Bind<IA>().FromInstance(own2);

        // The container's own objects come first, in the order they were bound, followed by the
        // parent's. Lookup goes upwards only, so the parent does not see what its child has.
        Assert.Equal(new IA[] { own1, own2, p }, child.ResolveAll<IA>());
        Assert.Equal(new IA[] { p }, parent.ResolveAll<IA>());
        Assert.Empty(child.ResolveAll<IB>());

        // Collects has no binding. Instantiate makes any class and fills its members from the
        // container.
        var collects = child.Instantiate<Collects>();
        Assert.Equal(new IA[] { own1, own2, p }, collects.All);
        Assert.Equal(new IA[] { own1, own2, p }, collects.AsArray);
        Assert.Empty(collects.Bs);
    }

    [Fact]
    public void Resolving_one_of_several_bindings_names_the_contract_and_the_candidates()
    {
        var c = new DiContainer();
        // Several bindings of one contract are legal, as ResolveAll needs them; the error comes
        // only when a single object is asked for.
        c.Bind<IA>().To<AB>();
        c.Bind<IA>().To<Other>();

        var e = Assert.Throws<InjectionException>(() => c.Resolve<IA>());
        Assert.Contains(typeof(IA).FullName!, e.Message);
        Assert.Contains("AB", e.Message);
        Assert.Contains("Other", e.Message);
        // TryResolve gives null for a contract that is not bound, where Resolve throws.
        Assert.Null(new DiContainer().TryResolve<IA>());
    }

    [Fact]
    public void Factories_and_resolves_of_other_bindings()
    {
        var c = new DiContainer();
        var calls = 0;
        c.Bind<AB>().AsSingle();
        // Passes the request on to the AB binding instead of making a second AB, so the lifetime
        // is that of the AB binding.
        c.Bind<IA>().To<AB>().FromResolve();
        c.Bind<IB>().FromMethod(container => { calls++; return container.Resolve<AB>(); });
        // A resolve binding does not find itself: it reaches the binding of the same contract in the parent.
        var child = new DiContainer(c);
        child.Bind<IB>().FromResolve();

        Assert.Same(c.Resolve<AB>(), c.Resolve<IA>());
        Assert.Same(c.Resolve<AB>(), c.Resolve<IB>());
        Assert.Same(c.Resolve<AB>(), c.Resolve<IB>());
        Assert.Equal(2, calls); // a factory binding is transient unless told otherwise
        // The child's binding leads to the parent's IB factory, which in turn resolves AB. This
        // runs the factory a third time, so the count has to be checked before it.
        Assert.Same(c.Resolve<AB>(), child.Resolve<IB>());

        // The factory's return type does not tie it to Other, so a wrong object can be noticed
        // only when the factory has run, at resolve time.
        c.Bind<Other>().FromMethod(_ => new AB());
        var e = Assert.Throws<InjectionException>(() => c.Resolve<Other>());
        Assert.Contains("not a '" + typeof(Other).FullName, e.Message);
    }

    [Fact]
    public void Bad_bindings_are_refused_with_the_classes_named()
    {
        var c = new DiContainer();
        var to = Assert.Throws<ArgumentException>(() => c.Bind(typeof(IA)).To(typeof(string)));
        Assert.Contains("System.String", to.Message);
        Assert.Contains(typeof(IA).FullName!, to.Message);
        Assert.Throws<ArgumentException>(() => c.Bind<IB>().FromInstance(new Other()));

        // Without a target the contract is its own class. Binding accepts that, and the failure
        // comes on resolving, because an interface cannot be constructed.
        c.Bind<IB>();
        var e = Assert.Throws<InjectionException>(() => c.Resolve<IB>());
        Assert.Contains("interface", e.Message);
    }

    [Fact]
    public void A_binding_that_made_its_object_can_no_longer_be_changed()
    {
        var c = new DiContainer();
        var builder = c.Bind<IA>().To<AB>().AsSingle();
        // The first resolve makes the shared object. A later change of class would leave the
        // binding at odds with the object already handed out, so the builder refuses it.
        c.Resolve<IA>();

        var e = Assert.Throws<InvalidOperationException>(() => builder.To<Other>());
        Assert.Contains("already made its object", e.Message);
    }

    [Fact]
    public void A_disposed_container_refuses_to_work()
    {
        var c = new DiContainer();
        c.Dispose();
        Assert.Throws<ObjectDisposedException>(() => c.Resolve<DiContainer>());
        Assert.Throws<ObjectDisposedException>(() => c.Bind<IA>());
        // A disposed container cannot become a parent either, so the failure shows when the child
        // is made and not at its first lookup.
        Assert.Throws<ObjectDisposedException>(() => new DiContainer(c));
    }
}
