/*
 * Keeps lists of bindings under a contract type plus optional identifier and turns a binding into
 * an object on demand. Public resolving calls run Prepare, then look in this container and up
 * through its parents; the container that owns the binding found produces the object, either the
 * stored one or a new one from Create. Construct and InjectMembers fill their slots through
 * TryFill, which goes back into the same lookup, so an object graph is built by recursion. The
 * thread's chain of types and the Creating flag on each binding stop that recursion when it loops,
 * which is why an Enter needs its Leave in a finally block. The key lists, allBindings, pending
 * and the hooks have to change together, which AddBinding, RemoveKey and Void see to.
 */
using System.Runtime.CompilerServices;

namespace Glumpa.Engine.Injection;

/// <summary>
/// The dependency-injection container: binds contracts (with optional identifiers) to objects, resolves them,
/// constructs classes with constructor and member injection, injects existing objects and object trees, and
/// runs the initialise, tick and dispose hooks of what it binds. A child container resolves from its parents.
/// Everything runs on the main thread.
/// </summary>
public sealed partial class DiContainer : IDisposable
{
    /// <summary>Deeper object graphs than this are taken for a runaway recursion.</summary>
    private const int MaxDepth = 256;

    /// <summary>
    /// Types being made on this thread, outermost first. Being static, it spans containers, so a
    /// graph that crosses from a child into its parent is still one chain. Enter creates it on
    /// demand, because an initialiser on a thread-static field would run for one thread only.
    /// </summary>
    [ThreadStatic] private static List<Type>? chain;

    /// <summary>
    /// Generic types that a List&lt;T&gt; can be assigned to; TryResolveCore answers a request for
    /// one of them with such a list.
    /// </summary>
    private static readonly Type[] collectionDefinitions =
    [
        typeof(List<>), typeof(IEnumerable<>), typeof(IReadOnlyList<>), typeof(IReadOnlyCollection<>), typeof(IList<>), typeof(ICollection<>),
    ];

    /// <summary>
    /// A key is present only while its list holds a binding: AddKey fills a new list at once and
    /// RemoveKey drops an emptied one. A binding with several contracts stands in several lists.
    /// </summary>
    private readonly Dictionary<BindingKey, List<Binding>> bindings = new();
    private readonly List<Binding> allBindings = new();
    private readonly List<DiContainer> children = new();
    /// <summary>
    /// Weak keys, so remembering a component does not keep it in memory. The value is not read;
    /// HasInjected asks only whether the key is there.
    /// </summary>
    private readonly ConditionalWeakTable<Component, object> injectedComponents = new();
    /// <summary>
    /// Numbers the bindings of this container in the order they are made; each takes the next value
    /// in AddBinding.
    /// </summary>
    private long nextSequence;
    /// <summary>
    /// While this is set, Prepare neither flushes pending bindings nor follows the engine, yet
    /// resolving still works. Once disposed is set, CheckAlive throws instead.
    /// </summary>
    private bool disposing;
    private bool disposed;

    public DiContainer(DiContainer? parent = null)
    {
        if (parent is not null)
        {
            // Checked before the child is added, so a disposed parent refuses it and its child
            // list stays as it was.
            parent.CheckAlive();
            parent.children.Add(this);
        }
        Parent = parent;
        tickAction = OnTick;
        lateTickAction = OnLateTick;
        fixedTickAction = OnFixedTick;
    }

    public DiContainer? Parent { get; }
    public bool IsDisposed => disposed;

    /// <summary>The live bindings made in this container (not its parents), in binding order.</summary>
    public IReadOnlyList<Binding> Bindings => allBindings;

    // ---- binding -------------------------------------------------------------------------------------------

    public BindingBuilder<TContract> Bind<TContract>() => new(this, AddBinding([typeof(TContract)], typeof(TContract)));

    /// <summary>
    /// Binds one object source under several contracts. The array is copied into the binding, so
    /// the caller may reuse it.
    /// </summary>
    public BindingBuilder<object> Bind(params Type[] contracts)
    {
        ArgumentNullException.ThrowIfNull(contracts);
        if (contracts.Length == 0) throw new ArgumentException("A binding needs at least one contract.", nameof(contracts));
        foreach (var c in contracts)
            if (c is null) throw new ArgumentException("A contract type is null.", nameof(contracts));
        // Without To, objects are made of the contract that all the others accept (Bind(typeof(Foo), typeof(IFoo))).
        Type? concrete = null;
        // The order of the contracts does not matter. For (IFoo, Foo), IFoo fails because a Foo
        // variable cannot take any IFoo, then Foo passes both tests and is chosen. Two unrelated
        // interfaces leave concrete null, and ConcreteOf throws later unless the binding is given
        // a class or another source.
        foreach (var candidate in contracts)
        {
            if (Array.TrueForAll(contracts, c => c.IsAssignableFrom(candidate)))
            {
                concrete = candidate;
                break;
            }
        }
        return new BindingBuilder<object>(this, AddBinding([.. contracts], concrete));
    }

    /// <summary>
    /// T is the class to make but not a contract, so Resolve&lt;T&gt; does not find this binding;
    /// BindInterfacesAndSelfTo adds T as well.
    /// </summary>
    public BindingBuilder<T> BindInterfacesTo<T>() => new(this, AddBinding([.. typeof(T).GetInterfaces()], typeof(T)));

    public BindingBuilder<T> BindInterfacesAndSelfTo<T>() => new(this, AddBinding([typeof(T), .. typeof(T).GetInterfaces()], typeof(T)));

    /// <summary>
    /// The contract is the static type T, not the runtime type of the object:
    /// BindInstance&lt;IFoo&gt;(foo) is found under IFoo and not under Foo.
    /// </summary>
    public BindingBuilder<T> BindInstance<T>(T instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var builder = Bind<T>();
        builder.FromInstance(instance);
        return builder;
    }

    /// <summary>
    /// Makes <paramref name="instance"/> the only binding of the contract, dropping what it had before (a reloaded
    /// scene's object replacing the last one's); the binding is returned so its owner can void it when it goes.
    /// </summary>
    public Binding RebindInstance<TContract>(TContract instance)
    {
        // Has to come before the new binding, which would otherwise be removed with the old ones.
        // Bindings of the contract that carry an identifier are left alone, as the id here is
        // null.
        Unbind<TContract>();
        return BindInstance(instance).AsCached().Binding;
    }

    /// <summary>Removes the contract from the bindings of this container made under it (and the identifier); a binding left without contracts is voided.</summary>
    public bool Unbind<TContract>(object? id = null)
    {
        CheckAlive();
        var key = new BindingKey(typeof(TContract), id);
        if (!bindings.TryGetValue(key, out var list) || list.Count == 0) return false;
        // Loops over a copy because RemoveContract takes bindings out of this very list. A binding
        // made for IFoo and Foo stays resolvable as Foo after Unbind<IFoo>.
        foreach (var b in list.ToArray()) RemoveContract(b, typeof(TContract));
        return true;
    }

    /// <summary>Voids one binding made earlier in this container: it resolves no more and leaves the hook lists.</summary>
    public void Unbind(Binding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        if (!ReferenceEquals(binding.Container, this))
            throw new ArgumentException($"The {binding} belongs to another container.", nameof(binding));
        // Voiding twice does nothing, so an owner may call this without knowing whether the
        // binding has already been dropped, for example by RebindInstance.
        if (binding.IsVoided) return;
        foreach (var c in binding.ContractList) RemoveKey(new BindingKey(c, binding.Id), binding);
        Void(binding);
    }

    /// <summary>True when something is bound under the contract (and identifier) here or in a parent.</summary>
    public bool HasBinding<TContract>(object? id = null) => HasBinding(typeof(TContract), id);

    /// <summary>
    /// Looks at keys only. HasBinding(typeof(List&lt;Foo&gt;)) is false when just Foo is bound,
    /// although Resolve would give a collected list for it.
    /// </summary>
    public bool HasBinding(Type contract, object? id = null)
    {
        if (contract == typeof(DiContainer) && id is null) return true;
        for (var c = this; c is not null; c = c.Parent)
            if (c.bindings.TryGetValue(new BindingKey(contract, id), out var list) && list.Count > 0) return true;
        return false;
    }

    private Binding AddBinding(List<Type> contracts, Type? concrete)
    {
        CheckAlive();
        var binding = new Binding(this, contracts, concrete, nextSequence++);
        // A binding starts without an identifier; Rekey moves it when one is given.
        foreach (var c in contracts) AddKey(new BindingKey(c, null), binding);
        allBindings.Add(binding);
        // After the start, a new binding waits in pending until the next Prepare flushes it.
        if (IsStarted) pending.Add(binding);
        return binding;
    }

    /// <summary>
    /// Moves a binding to the keys of a new identifier. A voided one is skipped, since adding keys
    /// would make it resolvable again.
    /// </summary>
    internal void Rekey(Binding binding, object id)
    {
        if (binding.IsVoided) return;
        // The old keys must go while binding.Id still holds the old value. With the id set first,
        // RemoveKey would look under the new key and the binding would stay findable under the old
        // one.
        foreach (var c in binding.ContractList) RemoveKey(new BindingKey(c, binding.Id), binding);
        binding.Id = id;
        foreach (var c in binding.ContractList) AddKey(new BindingKey(c, id), binding);
    }

    private void AddKey(BindingKey key, Binding binding)
    {
        if (!bindings.TryGetValue(key, out var list)) bindings[key] = list = new List<Binding>(1);
        // Guards against a contract listed twice: Bind(typeof(Foo), typeof(Foo)) would otherwise
        // put the binding in the list two times, and TryResolveCore would count 2 and report it as
        // ambiguous.
        if (!list.Contains(binding)) list.Add(binding);
    }

    private void RemoveKey(BindingKey key, Binding binding)
    {
        if (!bindings.TryGetValue(key, out var list)) return;
        list.Remove(binding);
        if (list.Count == 0) bindings.Remove(key);
    }

    /// <summary>
    /// Takes one contract from a binding and voids the binding when that was its last. The key is
    /// removed first, using the identifier the binding has now.
    /// </summary>
    private void RemoveContract(Binding binding, Type contract)
    {
        RemoveKey(new BindingKey(contract, binding.Id), binding);
        binding.ContractList.Remove(contract);
        if (binding.ContractList.Count == 0)
        {
            binding.ContractList.Add(contract); // kept for messages about the voided binding
            Void(binding);
            return;
        }
        // The binding lives on under its other contracts, so only the hooks of the removed
        // contract go.
        if (HookKinds.IsHookContract(contract)) RemoveHooks(binding, contract);
    }

    /// <summary>
    /// Does not touch the key lists: callers remove the keys first, or lookups would go on finding
    /// the binding. The flag also reaches loops that run over a copied list, as in ResolveAll.
    /// </summary>
    private void Void(Binding binding)
    {
        binding.IsVoided = true;
        allBindings.Remove(binding);
        pending.Remove(binding);
        RemoveHooks(binding, null);
    }

    // ---- resolving -----------------------------------------------------------------------------------------

    public T Resolve<T>() => (T)Resolve(typeof(T));

    /// <summary>
    /// Null is refused because a null identifier means the binding without one, which is what
    /// Resolve&lt;T&gt; looks for.
    /// </summary>
    public T ResolveId<T>(object id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return (T)Resolve(typeof(T), id);
    }

    public object Resolve(Type type, object? id = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        Prepare();
        if (TryResolveCore(type, id, null, null, out var value)) return value!;
        throw Missing(type, id, null);
    }

    /// <summary>The bound object, or null when nothing is bound under <typeparamref name="T"/>.</summary>
    public T? TryResolve<T>() where T : class => TryResolve(typeof(T)) as T;

    /// <summary>
    /// Null stands for nothing bound. An ambiguous contract, a circular dependency or a failing
    /// constructor still throws. A list type that is not bound itself gives a list, possibly empty,
    /// rather than null.
    /// </summary>
    public object? TryResolve(Type type, object? id = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        Prepare();
        return TryResolveCore(type, id, null, null, out var value) ? value : null;
    }

    /// <summary>Every object bound under <typeparamref name="T"/> (and the identifier): this container's first, then its parents'.</summary>
    public List<T> ResolveAll<T>(object? id = null)
    {
        Prepare();
        var result = new List<T>();
        for (var c = this; c is not null; c = c.Parent)
        {
            if (!c.bindings.TryGetValue(new BindingKey(typeof(T), id), out var list)) continue;
            // Producing an object can run constructors and factories that bind or unbind, so the
            // loop works on a copy and skips bindings voided on the way. The owning container c
            // produces the object, so its dependencies are looked up from c upwards.
            foreach (var b in list.ToArray())
                if (!b.IsVoided) result.Add((T)c.Produce(b, null));
        }
        return result;
    }

    public List<object> ResolveAll(Type type, object? id = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        Prepare();
        return ResolveAllCore(type, id);
    }

    /// <summary>
    /// The part of ResolveAll without Prepare, so that TryResolveCore can collect elements in the
    /// middle of a resolution.
    /// </summary>
    private List<object> ResolveAllCore(Type type, object? id)
    {
        var result = new List<object>();
        for (var c = this; c is not null; c = c.Parent)
        {
            if (!c.bindings.TryGetValue(new BindingKey(type, id), out var list)) continue;
            foreach (var b in list.ToArray())
                if (!b.IsVoided) result.Add(c.Produce(b, null));
        }
        return result;
    }

    /// <summary>
    /// Finds the one binding for the contract in the nearest container that has any and gets its object. The
    /// container itself answers for <see cref="DiContainer"/>; lists, enumerables and arrays of a contract that is
    /// not bound as such collect every binding of the element type.
    /// </summary>
    internal bool TryResolveCore(Type type, object? id, Type? injectee, Binding? exclude, out object? value)
    {
        if (id is null && type == typeof(DiContainer))
        {
            value = this;
            return true;
        }
        var key = new BindingKey(type, id);
        // The nearest container with a match wins and hides its parents, so one binding in a child
        // and one in its parent are not ambiguous; two in the same container are.
        for (var c = this; c is not null; c = c.Parent)
        {
            if (!c.bindings.TryGetValue(key, out var list)) continue;
            Binding? found = null;
            var count = 0;
            foreach (var b in list)
            {
                // A binding that resolves its own contract passes itself as exclude. If a child
                // binds IFoo to a resolve of IFoo, its list counts 0 here and the search goes on
                // to the parent instead of looping.
                if (ReferenceEquals(b, exclude)) continue;
                found ??= b;
                count++;
            }
            if (count == 0) continue;
            if (count > 1) throw Ambiguous(type, id, injectee, list, exclude);
            value = c.Produce(found!, injectee);
            return true;
        }
        // Reached only when the collection type itself has no usable binding. With nothing bound
        // for the element the result is an empty collection and still true, so a List<IFoo>
        // parameter neither fails nor uses its fallback. A request with an identifier does not
        // come here.
        if (id is null && ElementTypeOf(type) is { } element)
        {
            var all = ResolveAllCore(element, null);
            if (type.IsArray)
            {
                var array = Array.CreateInstance(element, all.Count);
                for (var i = 0; i < all.Count; i++) array.SetValue(all[i], i);
                value = array;
            }
            else
            {
                var typed = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), all.Count)!;
                foreach (var item in all) typed.Add(item);
                value = typed;
            }
            return true;
        }
        value = null;
        return false;
    }

    /// <summary>
    /// Matches one-dimensional arrays and the exact generic types listed: Foo[] and
    /// IList&lt;Foo&gt; give Foo, while Foo[,], Dictionary&lt;,&gt; and classes derived from
    /// List&lt;&gt; give null.
    /// </summary>
    private static Type? ElementTypeOf(Type type)
    {
        if (type.IsArray) return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        if (!type.IsGenericType) return null;
        var definition = type.GetGenericTypeDefinition();
        return Array.IndexOf(collectionDefinitions, definition) >= 0 ? type.GetGenericArguments()[0] : null;
    }

    /// <summary>The object of one of this container's bindings: the shared one, or a new one.</summary>
    private object Produce(Binding b, Type? injectee)
    {
        // A supplied object is returned whatever the scope says. The first request copies it into
        // Instance and stamps it, so it takes its place in the order of first use rather than of
        // binding.
        if (b.Source == BindingSource.Instance)
        {
            if (!b.HasInstance)
            {
                b.Instance = b.SourceInstance;
                b.HasInstance = true;
                b.Produced = true;
                b.InstanceStamp = ++stampCounter;
            }
            return b.Instance!;
        }
        // Shared scopes return the stored object here, even while Create is still filling its
        // members. A transient binding goes on to Create at each request.
        if (b.Scope != BindingScope.Transient && b.HasInstance) return b.Instance!;
        return Create(b, publish: b.Scope != BindingScope.Transient, injectee);
    }

    private object Create(Binding b, bool publish, Type? injectee)
    {
        // Reached again while the same binding is being made, as when A's constructor needs B and
        // B's needs A. A shared object already published does not get this far, because Produce
        // returns it.
        if (b.Creating) throw Circular(b.DisplayType);
        // Enter can throw at the depth limit. It runs before Creating is set and outside the try,
        // so a refused entry leaves neither a set flag nor a chain entry behind.
        var stack = Enter(b.DisplayType);
        b.Creating = true;
        b.Produced = true;
        try
        {
            object result;
            switch (b.Source)
            {
                case BindingSource.Type:
                {
                    var concrete = ConcreteOf(b);
                    if (typeof(Component).IsAssignableFrom(concrete))
                        throw new InjectionException($"The {b} would construct the component '{concrete.FullName}' on no object: use FromNewComponentOnNewGameObject, FromComponentInNewPrefab or FromInstance.");
                    var info = InjectableType.Of(concrete);
                    var args = ExtraArgs.From(b.Arguments);
                    result = Construct(info, args);
                    // Publishing before member injection lets two single objects fill [Inject] members with each other.
                    if (publish)
                    {
                        b.Instance = result;
                        b.HasInstance = true;
                    }
                    try
                    {
                        InjectMembers(result, info, args);
                    }
                    catch
                    {
                        // Takes the half-filled object back, so that the next request builds a new
                        // one instead of getting this one.
                        if (publish)
                        {
                            b.Instance = null;
                            b.HasInstance = false;
                        }
                        throw;
                    }
                    break;
                }
                case BindingSource.Method:
                    result = b.Factory!(this) ?? throw new InjectionException($"The factory of the {b} returned null.");
                    CheckFits(b, result, "factory");
                    break;
                case BindingSource.Resolve:
                {
                    var target = b.ConcreteType ?? b.ContractList[0];
                    // Passing b as exclude covers a binding that points at its own contract. Two
                    // bindings that resolve each other are caught by the Creating check. The
                    // injectee is handed on so that messages name the class that asked.
                    if (!TryResolveCore(target, b.ResolveId, injectee, b, out var resolved))
                        throw Missing(target, b.ResolveId, injectee);
                    result = resolved!;
                    CheckFits(b, result, "resolve");
                    break;
                }
                case BindingSource.NewComponentOnNewGameObject:
                {
                    var type = ConcreteOf(b);
                    CheckComponentType(type);
                    var go = new GameObject(b.GameObjectName ?? type.Name);
                    try
                    {
                        result = AddInjectedComponent((Component)NewComponent(type), go, ExtraArgs.From(b.Arguments));
                    }
                    catch
                    {
                        // The object was made just for this component, so it is destroyed when
                        // injection or Awake throws, rather than staying in the scene.
                        EngineObject.DestroyImmediate(go);
                        throw;
                    }
                    break;
                }
                case BindingSource.ComponentInNewPrefab:
                {
                    var type = b.ConcreteType ?? b.ContractList[0];
                    // The template is checked before cloning, so a wrong one fails without any
                    // object being made or woken.
                    if (FindComponent(b.Template!, type) is null)
                        throw new InjectionException($"Template '{b.Template!.Name}' of the {b} has no component '{type.FullName}'.");
                    var clone = InstantiatePrefabCore(b.Template!, null);
                    result = FindComponent(clone, type)!;
                    break;
                }
                default:
                    throw new InvalidOperationException($"Unknown source {b.Source}.");
            }
            // The Type source has already published its object; the other sources do so here,
            // after their checks have passed.
            if (publish && !b.HasInstance)
            {
                b.Instance = result;
                b.HasInstance = true;
            }
            // Stamps rise in the order objects are completed, so what a constructor needed comes
            // before its owner: if A takes a new shared B, B gets 1 and A gets 2. A creation that
            // throws gets no stamp.
            if (publish) b.InstanceStamp = ++stampCounter;
            return result;
        }
        finally
        {
            // Cleared on failure too, or the next request for this binding would be reported as
            // circular.
            b.Creating = false;
            Leave(stack);
        }
    }

    private static Type ConcreteOf(Binding b) => b.ConcreteType
        ?? throw new InjectionException($"The {b} has no class to make its objects of: call To, FromInstance or FromMethod.");

    /// <summary>
    /// Factories and redirected lookups can give any object, so it is tested against each contract
    /// before it is published. A factory result that is an IFoo but no IBar fails a binding made
    /// for both, here rather than in a later cast.
    /// </summary>
    private static void CheckFits(Binding b, object result, string what)
    {
        foreach (var contract in b.ContractList)
            if (!contract.IsInstanceOfType(result))
                throw new InjectionException($"The {what} of the {b} gave a '{result.GetType().FullName}', which is not a '{contract.FullName}'.");
    }

    // ---- constructing and injecting --------------------------------------------------------------------

    /// <summary>Constructs a class (constructor injection, then its [Inject] members). The class need not be bound.</summary>
    public T Instantiate<T>(IEnumerable<object>? extraArgs = null) => (T)Instantiate(typeof(T), extraArgs);

    /// <summary>
    /// The result is not stored, and no binding carries a Creating flag for it. A constructor that
    /// instantiates its own type again is therefore stopped by the depth limit in Enter.
    /// </summary>
    public object Instantiate(Type type, IEnumerable<object>? extraArgs = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        Prepare();
        if (typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"'{type.FullName}' is a component: use InstantiateComponent or InstantiatePrefab.", nameof(type));
        var stack = Enter(type);
        try
        {
            var info = InjectableType.Of(type);
            var args = ExtraArgs.From(extraArgs);
            var result = Construct(info, args);
            InjectMembers(result, info, args);
            return result;
        }
        finally
        {
            Leave(stack);
        }
    }

    /// <summary>Fills the [Inject] fields, properties and methods of an existing object.</summary>
    public void Inject(object target, IEnumerable<object>? extraArgs = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        Prepare();
        InjectExisting(target, ExtraArgs.From(extraArgs));
    }

    /// <summary>Builds and runs an installer class with this container.</summary>
    public TInstaller Install<TInstaller>(IEnumerable<object>? extraArgs = null) where TInstaller : Installer
    {
        // The installer is constructed and its members are injected before it runs, so it cannot
        // be given what its own InstallBindings is about to bind.
        var installer = Instantiate<TInstaller>(extraArgs);
        installer.InstallBindings();
        return installer;
    }

    private void InjectExisting(object target, ExtraArgs? args)
    {
        var info = InjectableType.Of(target.GetType());
        // A type without inject members skips the chain, but a component of such a type is still
        // recorded below as injected.
        if (info.HasMembers)
        {
            var stack = Enter(info.Type);
            try
            {
                InjectMembers(target, info, args);
            }
            finally
            {
                Leave(stack);
            }
        }
        // Comes after the injection, so a component whose injection threw is not recorded by that
        // call. Injecting the same component again is allowed and fills its members anew.
        if (target is Component component) injectedComponents.AddOrUpdate(component, this);
    }

    /// <summary>True when this container has injected the component.</summary>
    internal bool HasInjected(Component component) => injectedComponents.TryGetValue(component, out _);

    /// <summary>
    /// Each parameter is taken from the extra arguments, then from the bindings, then from its
    /// fallback if optional. Optional covers only a missing binding: a dependency that is bound but
    /// fails to build still throws.
    /// </summary>
    private object Construct(InjectableType info, ExtraArgs? args)
    {
        if (!info.CanConstruct) throw new InjectionException(info.ConstructorProblem ?? $"'{info.Type.FullName}' cannot be constructed.");
        var slots = info.ConstructorParameters;
        var values = slots.Length == 0 ? [] : new object?[slots.Length];
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (TryFill(slot, args, info.Type, out var value)) values[i] = value;
            else if (slot.Optional) values[i] = slot.Fallback;
            else throw Missing(slot.Type, slot.Id, info.Type);
        }
        return info.Construct(values);
    }

    /// <summary>
    /// Fields and properties are filled before the inject methods run, so those methods can use
    /// them. An optional member that finds nothing is not set and keeps its value, whereas an
    /// optional method parameter gets its fallback.
    /// </summary>
    private void InjectMembers(object target, InjectableType info, ExtraArgs? args)
    {
        foreach (var member in info.Members)
        {
            var slot = member.Slot;
            if (TryFill(slot, args, info.Type, out var value)) member.Set(target, value);
            else if (!slot.Optional) throw Missing(slot.Type, slot.Id, info.Type);
        }
        foreach (var method in info.Methods)
        {
            var slots = method.Parameters;
            var values = slots.Length == 0 ? [] : new object?[slots.Length];
            for (var i = 0; i < slots.Length; i++)
            {
                var slot = slots[i];
                if (TryFill(slot, args, info.Type, out var value)) values[i] = value;
                else if (slot.Optional) values[i] = slot.Fallback;
                else throw Missing(slot.Type, slot.Id, info.Type);
            }
            method.Invoke(target, values);
        }
    }

    private bool TryFill(InjectSlot slot, ExtraArgs? args, Type injectee, out object? value)
    {
        // Extra arguments are matched by type alone and come before bindings, even for a slot that
        // asks for an identifier.
        if (args is not null && args.TryTake(slot.Type, out value)) return true;
        return TryResolveCore(slot.Type, slot.Id, injectee, null, out value);
    }

    // ---- the chain of objects being made, for messages and cycle detection ----------------------------

    private static int Enter(Type type)
    {
        var stack = chain ??= new List<Type>();
        // With 256 types on the chain the next one is refused before it is added, so a throwing
        // Enter needs no Leave. Otherwise the returned index is what Leave must be given.
        if (stack.Count >= MaxDepth)
            throw new InjectionException($"The object graph is deeper than {MaxDepth} levels (a runaway recursion?): {Describe(stack, type)}");
        stack.Add(type);
        return stack.Count - 1;
    }

    /// <summary>
    /// Cuts the chain back to its state before the matching Enter, along with anything above it:
    /// Leave(1) on A, B, C leaves A.
    /// </summary>
    private static void Leave(int index)
    {
        var stack = chain!;
        if (stack.Count > index) stack.RemoveRange(index, stack.Count - index);
    }

    private static string Describe(List<Type> stack, Type last, int from = 0)
    {
        var names = new List<string>();
        for (var i = from; i < stack.Count; i++) names.Add(stack[i].FullName ?? stack[i].Name);
        names.Add(last.FullName ?? last.Name);
        return string.Join(" -> ", names);
    }

    /// <summary>
    /// Shows the loop without the way into it: with A, B, C on the chain and B asked for again,
    /// first is 1 and the text reads B -&gt; C -&gt; B. A type not on the chain gives -1, raised to
    /// 0, which prints the whole chain.
    /// </summary>
    private static InjectionException Circular(Type type)
    {
        var stack = chain ?? new List<Type>();
        var first = stack.IndexOf(type);
        return new InjectionException($"Circular dependency: {Describe(stack, type, Math.Max(0, first))}");
    }

    private static InjectionException Missing(Type contract, object? id, Type? injectee)
    {
        var idText = id is null ? "" : $" with id '{id}'";
        var into = injectee is null ? "" : $" while injecting into '{injectee.FullName}'";
        var stack = chain;
        // The graph is added from two types upwards; a chain of one would add little to the
        // injectee already named.
        var graph = stack is { Count: > 1 } ? $" (object graph: {string.Join(" -> ", stack.Select(t => t.FullName))})" : "";
        return new InjectionException($"Unable to resolve '{contract.FullName}'{idText}{into}: nothing is bound under it{graph}.");
    }

    private static InjectionException Ambiguous(Type contract, object? id, Type? injectee, List<Binding> found, Binding? exclude)
    {
        var idText = id is null ? "" : $" with id '{id}'";
        var into = injectee is null ? "" : $" while injecting into '{injectee.FullName}'";
        // Leaves out the excluded binding, so the list shows the same bindings that TryResolveCore
        // counted.
        var list = string.Join("; ", found.Where(b => !ReferenceEquals(b, exclude)));
        return new InjectionException($"Found several bindings for '{contract.FullName}'{idText}{into}, where one was expected: {list}. Use ResolveAll or identifiers.");
    }

    // ---- signals ---------------------------------------------------------------------------------------

    /// <summary>Declares a signal class on the bus of this container (or its parents).</summary>
    public void DeclareSignal<T>() => Resolve<SignalBus>().DeclareSignal<T>();

    /// <summary>
    /// The nearest container with a bound SignalBus gets the declaration, so a child without its
    /// own declares on its parent's. With no bus bound at all, Resolve throws.
    /// </summary>
    public void DeclareSignal(Type signalType) => Resolve<SignalBus>().DeclareSignal(signalType);

    // ---- state -----------------------------------------------------------------------------------------

    private void CheckAlive()
    {
        if (disposed) throw new ObjectDisposedException(nameof(DiContainer), "The container has been disposed.");
    }

    /// <summary>Every entry point first finalises bindings made since the last call and follows the current engine.</summary>
    private void Prepare()
    {
        CheckAlive();
        // Parents are included because the lookup that follows may take objects from them.
        for (var c = this; c is not null; c = c.Parent)
        {
            if (c.IsStarted && !c.disposing && (c.pending.Count > 0 || c.awaitingInitialize.Count > 0)) c.FlushPending();
            // The state is tested again because flushing comes between the two checks.
            if (c.IsStarted && !c.disposing) c.FollowEngine();
        }
    }
}
