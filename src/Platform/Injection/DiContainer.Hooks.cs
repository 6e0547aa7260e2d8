namespace Glumpa.Engine.Injection;

// Start, finalising bindings made later, the tick hooks and disposal.
public sealed partial class DiContainer
{
    /// <summary>Orders object creation across containers, so disposal can run newest first.</summary>
    private static long stampCounter;

    private readonly List<Binding> pending = new();
    private readonly List<Binding> awaitingInitialize = new();
    private readonly HashSet<object> initialized = new(ReferenceEqualityComparer.Instance);
    private readonly List<DiContainer> childrenSnapshot = new();

    private readonly HookList<ITickable> tickables = new();
    private readonly HookList<ILateTickable> lateTickables = new();
    private readonly HookList<IFixedTickable> fixedTickables = new();
    private readonly HookList<IDisposable> disposables = new();
    private readonly HookList<ILateDisposable> lateDisposables = new();

    private readonly Action tickAction, lateTickAction, fixedTickAction;
    private Engine? hookEngine;
    private bool flushing;

    public bool IsStarted { get; private set; }

    /// <summary>
    /// Makes the eager objects (every binding under a hook contract, and every non-lazy binding) in binding
    /// order, then calls Initialize in binding order, and plugs the tick hooks into the running engine. Bindings
    /// made afterwards are finalised the same way on the next resolve, instantiate or inject, or at the next
    /// tick phase of the engine, whichever comes first.
    /// </summary>
    public void Start()
    {
        CheckAlive();
        if (IsStarted) throw new InvalidOperationException("The container has already been started.");
        IsStarted = true;
        pending.Clear();
        pending.AddRange(allBindings);
        FollowEngine();
        FlushPending();
    }

    /// <summary>Binding order is kept even when a later binding's object was made first (as a dependency).</summary>
    private void FlushPending()
    {
        if (flushing) return;
        flushing = true;
        try
        {
            while (pending.Count > 0 || awaitingInitialize.Count > 0)
            {
                // All eager objects of the batch first (they may add bindings, which join the batch) ...
                while (pending.Count > 0)
                {
                    var b = pending[0];
                    pending.RemoveAt(0);
                    if (b.IsVoided) continue;
                    b.IsFinalised = true;
                    if (!b.IsEager) continue;
                    var instance = HookInstanceOf(b);
                    if (b.IsVoided) continue;
                    RegisterHooks(b, instance);
                    if (b.ContractList.Contains(typeof(IInitializable))) awaitingInitialize.Add(b);
                }
                // ... then their Initialize, in binding order.
                while (awaitingInitialize.Count > 0 && pending.Count == 0)
                {
                    var b = awaitingInitialize[0];
                    awaitingInitialize.RemoveAt(0);
                    if (b.IsVoided || !b.HasHookInstance) continue;
                    if (initialized.Add(b.HookInstance!)) ((IInitializable)b.HookInstance!).Initialize();
                }
            }
        }
        finally
        {
            flushing = false;
        }
    }

    private object HookInstanceOf(Binding b)
    {
        if (b.HasHookInstance) return b.HookInstance!;
        var instance = Produce(b, null);
        b.HookInstance = instance;
        b.HasHookInstance = true;
        b.HookStamp = b.SharesInstance && b.InstanceStamp != 0 ? b.InstanceStamp : Interlocked.Increment(ref stampCounter);
        return instance;
    }

    private void RegisterHooks(Binding b, object instance)
    {
        foreach (var contract in b.ContractList)
        {
            if (contract == typeof(ITickable)) tickables.Add(b, instance);
            else if (contract == typeof(ILateTickable)) lateTickables.Add(b, instance);
            else if (contract == typeof(IFixedTickable)) fixedTickables.Add(b, instance);
            else if (contract == typeof(IDisposable)) disposables.Add(b, instance);
            else if (contract == typeof(ILateDisposable)) lateDisposables.Add(b, instance);
        }
    }

    /// <summary>Takes a binding out of the hook lists: of one hook contract, or of all when <paramref name="contract"/> is null.</summary>
    private void RemoveHooks(Binding b, Type? contract)
    {
        if (contract is null || contract == typeof(ITickable)) tickables.Remove(b);
        if (contract is null || contract == typeof(ILateTickable)) lateTickables.Remove(b);
        if (contract is null || contract == typeof(IFixedTickable)) fixedTickables.Remove(b);
        if (contract is null || contract == typeof(IDisposable)) disposables.Remove(b);
        if (contract is null || contract == typeof(ILateDisposable)) lateDisposables.Remove(b);
        if (contract is null || contract == typeof(IInitializable)) awaitingInitialize.Remove(b);
    }

    // ---- the engine's frame hooks ----------------------------------------------------------------------

    /// <summary>Plugs the tick hooks into the current engine (moving them when the engine changed); none without an engine.</summary>
    private void FollowEngine()
    {
        var engine = Engine.HasCurrent ? Engine.Current : null;
        if (ReferenceEquals(engine, hookEngine)) return;
        UnplugEngine();
        if (engine is null) return;
        engine.Hooks.FixedTick.Add(fixedTickAction);
        engine.Hooks.Tick.Add(tickAction);
        engine.Hooks.LateTick.Add(lateTickAction);
        hookEngine = engine;
    }

    internal void FollowEngineIfStarted()
    {
        if (IsStarted && !disposed && !disposing) FollowEngine();
    }

    private void UnplugEngine()
    {
        if (hookEngine is null) return;
        hookEngine.Hooks.FixedTick.Remove(fixedTickAction);
        hookEngine.Hooks.Tick.Remove(tickAction);
        hookEngine.Hooks.LateTick.Remove(lateTickAction);
        hookEngine = null;
    }

    private void FlushFromFrame()
    {
        if (disposed || disposing || (pending.Count == 0 && awaitingInitialize.Count == 0)) return;
        try
        {
            FlushPending();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void OnFixedTick()
    {
        var list = fixedTickables.Items;
        for (var i = 0; i < list.Length; i++)
        {
            try
            {
                list[i].FixedTick();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    // Bindings made since the last resolve are finalised at the start of the tick phase, before anything ticks.
    private void OnTick()
    {
        FlushFromFrame();
        var list = tickables.Items;
        for (var i = 0; i < list.Length; i++)
        {
            try
            {
                list[i].Tick();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void OnLateTick()
    {
        var list = lateTickables.Items;
        for (var i = 0; i < list.Length; i++)
        {
            try
            {
                list[i].LateTick();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    // ---- disposal --------------------------------------------------------------------------------------

    /// <summary>
    /// Disposes the child containers first, then calls Dispose on the objects bound under IDisposable (newest
    /// first), then LateDispose on those under ILateDisposable (newest first), and unplugs the tick hooks. A
    /// failing Dispose is logged and the rest still run.
    /// </summary>
    public void Dispose()
    {
        if (disposed || disposing) return;
        disposing = true;
        try
        {
            childrenSnapshot.Clear();
            childrenSnapshot.AddRange(children);
            for (var i = childrenSnapshot.Count - 1; i >= 0; i--) childrenSnapshot[i].Dispose();
            childrenSnapshot.Clear();
            UnplugEngine();
            foreach (var d in disposables.NewestFirst())
            {
                try
                {
                    d.Dispose();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            foreach (var d in lateDisposables.NewestFirst())
            {
                try
                {
                    d.LateDispose();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            tickables.Clear();
            lateTickables.Clear();
            fixedTickables.Clear();
            disposables.Clear();
            lateDisposables.Clear();
            pending.Clear();
            awaitingInitialize.Clear();
            initialized.Clear();
            bindings.Clear();
            allBindings.Clear();
            Parent?.children.Remove(this);
            disposed = true;
            disposing = false;
        }
    }

    /// <summary>
    /// The objects of one hook contract in binding order, each object once, with a copy-on-write array so a
    /// tick pass neither allocates nor sees changes made during it.
    /// </summary>
    private sealed class HookList<T> where T : class
    {
        private readonly List<(Binding Binding, T Item, long Stamp)> entries = new();

        public T[] Items { get; private set; } = [];

        public void Add(Binding binding, object instance)
        {
            var item = (T)instance;
            foreach (var e in entries)
                if (ReferenceEquals(e.Item, item)) return;
            var at = entries.Count;
            while (at > 0 && entries[at - 1].Binding.Sequence > binding.Sequence) at--;
            entries.Insert(at, (binding, item, binding.HookStamp));
            Publish();
        }

        public void Remove(Binding binding)
        {
            if (entries.RemoveAll(e => ReferenceEquals(e.Binding, binding)) > 0) Publish();
        }

        public List<T> NewestFirst()
        {
            var sorted = new List<(Binding Binding, T Item, long Stamp)>(entries);
            sorted.Sort((a, b) => b.Stamp.CompareTo(a.Stamp));
            return sorted.ConvertAll(e => e.Item);
        }

        public void Clear()
        {
            entries.Clear();
            Items = [];
        }

        private void Publish()
        {
            var items = new T[entries.Count];
            for (var i = 0; i < items.Length; i++) items[i] = entries[i].Item;
            Items = items;
        }
    }
}
