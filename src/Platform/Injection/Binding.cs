namespace Glumpa.Engine.Injection;

/// <summary>How many objects a binding makes.</summary>
public enum BindingScope
{
    /// <summary>A new object at every resolve (the default, except for instances).</summary>
    Transient,
    /// <summary>One object for the binding, shared by all its contracts.</summary>
    Single,
    /// <summary>Like <see cref="Single"/>: one object for the binding.</summary>
    Cached,
}

/// <summary>Where a binding's objects come from.</summary>
public enum BindingSource
{
    /// <summary>Constructed by the container (constructor injection, then members).</summary>
    Type,
    Instance,
    Method,
    /// <summary>Resolved from another binding of the container or its parents.</summary>
    Resolve,
    NewComponentOnNewGameObject,
    ComponentInNewPrefab,
}

/// <summary>
/// One registration in a container: contracts (and an optional identifier) that resolve to objects made from a
/// source under a scope. It is resolvable from the moment it is made; the fluent builder keeps configuring it.
/// </summary>
public sealed class Binding
{
    internal readonly List<Type> ContractList;
    internal object?[] Arguments = [];
    internal Func<DiContainer, object>? Factory;
    internal object? SourceInstance;
    internal object? ResolveId;
    internal GameObject? Template;
    internal string? GameObjectName;

    // The shared object of single/cached bindings and instances once produced.
    internal object? Instance;
    internal bool HasInstance;
    internal long InstanceStamp;

    // The object the container's hooks (initialise, tick, dispose) use; for a transient binding the one made at start.
    internal object? HookInstance;
    internal bool HasHookInstance;
    internal long HookStamp;

    internal bool Creating;
    internal bool Produced;
    internal bool IsFinalised;

    internal Binding(DiContainer container, List<Type> contracts, Type? concrete, long sequence)
    {
        Container = container;
        ContractList = contracts;
        ConcreteType = concrete;
        Sequence = sequence;
    }

    public DiContainer Container { get; }
    public IReadOnlyList<Type> Contracts => ContractList;

    /// <summary>The class objects are made of (or resolved as); null until known for bindings of several contracts.</summary>
    public Type? ConcreteType { get; internal set; }

    public object? Id { get; internal set; }
    public BindingScope Scope { get; internal set; } = BindingScope.Transient;
    public BindingSource Source { get; internal set; } = BindingSource.Type;
    public bool IsNonLazy { get; internal set; }

    /// <summary>True once the binding was unbound (voided).</summary>
    public bool IsVoided { get; internal set; }

    /// <summary>Position among the bindings of its container; hooks run in this order.</summary>
    internal long Sequence { get; }

    internal bool SharesInstance => Source == BindingSource.Instance || Scope != BindingScope.Transient;

    internal bool HasHookContract
    {
        get
        {
            foreach (var c in ContractList)
                if (HookKinds.IsHookContract(c)) return true;
            return false;
        }
    }

    internal bool IsEager => IsNonLazy || HasHookContract;

    /// <summary>The class named in messages: the concrete class when known, else the first contract.</summary>
    internal Type DisplayType => ConcreteType ?? (ContractList.Count > 0 ? ContractList[0] : typeof(object));

    public override string ToString()
    {
        var contracts = string.Join(", ", ContractList.Select(c => c.Name));
        var id = Id is null ? "" : $" id '{Id}'";
        return $"binding [{contracts}]{id} -> {ConcreteType?.Name ?? "?"} ({Source}, {Scope}{(IsNonLazy ? ", non-lazy" : "")})";
    }
}

/// <summary>Builds a binding in steps; every step returns the builder so calls chain.</summary>
public sealed class BindingBuilder<TContract>
{
    private readonly DiContainer container;

    internal BindingBuilder(DiContainer container, Binding binding)
    {
        this.container = container;
        Binding = binding;
    }

    public Binding Binding { get; }

    public BindingBuilder<TContract> To<TImpl>() where TImpl : TContract => To(typeof(TImpl));

    public BindingBuilder<TContract> To(Type impl)
    {
        ArgumentNullException.ThrowIfNull(impl);
        Editable();
        foreach (var contract in Binding.ContractList)
            if (!contract.IsAssignableFrom(impl))
                throw Refuse(new ArgumentException($"'{impl.FullName}' cannot be bound to '{contract.FullName}': it does not derive from or implement it.", nameof(impl)));
        Binding.ConcreteType = impl;
        return this;
    }

    /// <summary>Every resolve gives this object (it is not injected by the container).</summary>
    public BindingBuilder<TContract> FromInstance(object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        Editable();
        var type = instance.GetType();
        foreach (var contract in Binding.ContractList)
            if (!contract.IsInstanceOfType(instance))
                throw Refuse(new ArgumentException($"An instance of '{type.FullName}' cannot be bound to '{contract.FullName}'.", nameof(instance)));
        Binding.Source = BindingSource.Instance;
        Binding.SourceInstance = instance;
        Binding.ConcreteType = type;
        return this;
    }

    /// <summary>Objects come from <paramref name="factory"/>, called with the binding's container.</summary>
    public BindingBuilder<TContract> FromMethod(Func<DiContainer, object> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        Editable();
        Binding.Source = BindingSource.Method;
        Binding.Factory = factory;
        return this;
    }

    /// <summary>Objects are resolved as the concrete class (or the contract) from the other bindings of the container and its parents.</summary>
    public BindingBuilder<TContract> FromResolve(object? id = null)
    {
        Editable();
        Binding.Source = BindingSource.Resolve;
        Binding.ResolveId = id;
        return this;
    }

    /// <summary>Objects are new components of the concrete class, each on a new object in the active scene.</summary>
    public BindingBuilder<TContract> FromNewComponentOnNewGameObject(string? name = null)
    {
        Editable();
        Binding.Source = BindingSource.NewComponentOnNewGameObject;
        Binding.GameObjectName = name;
        return this;
    }

    /// <summary>Objects are the first component of the concrete class (or the contract) in a new instance of the template.</summary>
    public BindingBuilder<TContract> FromComponentInNewPrefab(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        Editable();
        Binding.Source = BindingSource.ComponentInNewPrefab;
        Binding.Template = template;
        return this;
    }

    public BindingBuilder<TContract> AsSingle() => WithScope(BindingScope.Single);
    public BindingBuilder<TContract> AsCached() => WithScope(BindingScope.Cached);
    public BindingBuilder<TContract> AsTransient() => WithScope(BindingScope.Transient);

    /// <summary>The object is made when the container starts (or, for a binding made later, when it is finalised).</summary>
    public BindingBuilder<TContract> NonLazy()
    {
        Binding.IsNonLazy = true;
        return this;
    }

    public BindingBuilder<TContract> Lazy()
    {
        Binding.IsNonLazy = false;
        return this;
    }

    public BindingBuilder<TContract> WithId(object id)
    {
        ArgumentNullException.ThrowIfNull(id);
        Editable();
        container.Rekey(Binding, id);
        return this;
    }

    /// <summary>Values offered to the constructor and [Inject] members of the objects made, matched by type.</summary>
    public BindingBuilder<TContract> WithArguments(params object[] args)
    {
        Editable();
        Binding.Arguments = args is null ? [] : (object?[])args.Clone();
        return this;
    }

    private BindingBuilder<TContract> WithScope(BindingScope scope)
    {
        Editable();
        Binding.Scope = scope;
        return this;
    }

    /// <summary>A binding statement that fails leaves nothing behind.</summary>
    private Exception Refuse(Exception e)
    {
        container.Unbind(Binding);
        return e;
    }

    private void Editable()
    {
        if (Binding.Produced)
            throw new InvalidOperationException(
                $"The {Binding} has already made its object, so it can no longer be changed. " +
                "Finish configuring a binding before resolving or instantiating anything from the container.");
    }
}
