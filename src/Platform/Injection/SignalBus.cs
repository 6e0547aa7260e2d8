namespace Glumpa.Engine.Injection;

/// <summary>
/// Synchronous notifications between subsystems. Signal classes are declared first; handlers subscribe per
/// signal class and optional identifier and are called in subscription order. Each (class, identifier) keeps
/// a copy-on-write array of handlers, so firing allocates nothing and handlers added or removed while a signal
/// is being fired take effect from the next firing. A handler's exception reaches the caller of Fire.
/// </summary>
public sealed class SignalBus
{
    /// <summary>
    /// Having an entry is what makes a class declared. Entries are not removed, so a class stays
    /// declared after its last handler has gone.
    /// </summary>
    private readonly Dictionary<Type, Declaration> declarations = new();

    public void DeclareSignal<T>() => DeclareSignal(typeof(T));

    /// <summary>Declares a signal class; declaring it again does nothing.</summary>
    public void DeclareSignal(Type signalType)
    {
        ArgumentNullException.ThrowIfNull(signalType);
        // An existing entry is kept, because replacing it would drop the handlers already
        // subscribed.
        if (!declarations.ContainsKey(signalType)) declarations[signalType] = new Declaration();
    }

    public bool IsDeclared(Type signalType) => declarations.ContainsKey(signalType);

    /// <summary>How many handlers are subscribed to the class and identifier.</summary>
    public int SubscriberCount(Type signalType, object? id = null) =>
        declarations.TryGetValue(signalType, out var d) ? d.Get(id).Length : 0;

    // ---- subscribing -----------------------------------------------------------------------------------

    public void Subscribe<T>(Action<T> handler) => SubscribeId(null, handler);

    /// <summary>
    /// For handlers that only need to know that the signal was fired; the signal itself is not
    /// passed to them.
    /// </summary>
    public void Subscribe<T>(Action handler) => SubscribeId<T>(null, handler);

    public void Subscribe(Type signalType, Action<object> handler) => Subscribe(signalType, null, handler);

    public void SubscribeId<T>(object? id, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        // The wrapper is a new delegate on each call, so it could not be found again later. The
        // caller's own delegate is kept beside it for comparing.
        Add(typeof(T), id, new Handler(handler, o => handler((T)o)));
    }

    public void SubscribeId<T>(object? id, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Add(typeof(T), id, new Handler(handler, _ => handler()));
    }

    public void Subscribe(Type signalType, object? id, Action<object> handler)
    {
        ArgumentNullException.ThrowIfNull(signalType);
        ArgumentNullException.ThrowIfNull(handler);
        // This handler already takes an object, so it serves both as the identity and as the call.
        Add(signalType, id, new Handler(handler, handler));
    }

    // ---- unsubscribing: the plain forms complain when the handler is not subscribed --------------------

    public void Unsubscribe<T>(Action<T> handler) => UnsubscribeId(null, handler);

    public void Unsubscribe<T>(Action handler) => UnsubscribeId<T>(null, handler);

    public void Unsubscribe(Type signalType, Action<object> handler) => Unsubscribe(signalType, null, handler);

    /// <summary>
    /// TryRemove runs first, as an argument, and Require turns a false result into an exception.
    /// </summary>
    public void UnsubscribeId<T>(object? id, Action<T> handler) => Require(TryRemove(typeof(T), id, handler), typeof(T), id);

    public void UnsubscribeId<T>(object? id, Action handler) => Require(TryRemove(typeof(T), id, handler), typeof(T), id);

    public void Unsubscribe(Type signalType, object? id, Action<object> handler) => Require(TryRemove(signalType, id, handler), signalType, id);

    /// <summary>
    /// The Try forms return false for a null handler, an undeclared class or a handler that is not
    /// subscribed.
    /// </summary>
    public bool TryUnsubscribe<T>(Action<T> handler) => TryRemove(typeof(T), null, handler);

    public bool TryUnsubscribe<T>(Action handler) => TryRemove(typeof(T), null, handler);

    public bool TryUnsubscribeId<T>(object? id, Action<T> handler) => TryRemove(typeof(T), id, handler);

    public bool TryUnsubscribe(Type signalType, object? id, Action<object> handler) => TryRemove(signalType, id, handler);

    // ---- firing ----------------------------------------------------------------------------------------

    /// <summary>Fires to the handlers of the signal's class (its runtime class) without identifier.</summary>
    public void Fire<T>(T signal) => FireCore(null, signal);

    /// <summary>Fires a fresh instance of <typeparamref name="T"/>, every field at its default.</summary>
    public void Fire<T>() where T : new() => FireCore(null, new T());

    /// <summary>
    /// Here T is object, so FireCore finds the handlers by the instance's runtime class.
    /// </summary>
    public void Fire(object signal) => FireCore(null, signal);

    public void FireId<T>(object id, T signal)
    {
        // Inside the bus a null identifier means "without identifier", so letting it through would
        // reach the wrong handlers.
        ArgumentNullException.ThrowIfNull(id);
        FireCore(id, signal);
    }

    public void FireId(object id, object signal)
    {
        ArgumentNullException.ThrowIfNull(id);
        FireCore(id, signal);
    }

    /// <summary>
    /// Fires to every handler even when some fail: each failure goes to <paramref name="onFailure"/> and the next
    /// handler still runs. For signals whose handlers are independent start-ups of their own.
    /// </summary>
    public void FireEach<T>(T signal, Action<Exception> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFailure);
        if (signal is null) throw new ArgumentNullException(nameof(signal), "A signal instance is required.");
        var type = typeof(T).IsValueType ? typeof(T) : signal.GetType();
        if (!declarations.TryGetValue(type, out var declaration)) throw Undeclared(type, "fired");
        foreach (var h in declaration.Get(null))
        {
            try
            {
                h.Invoke(signal);
            }
            catch (Exception e)
            {
                onFailure(e);
            }
        }
    }

    /// <summary>
    /// Only handlers with exactly this identifier are called: firing with an id does not reach
    /// those subscribed without one, nor the other way round.
    /// </summary>
    private void FireCore<T>(object? id, T signal)
    {
        if (signal is null) throw new ArgumentNullException(nameof(signal), "A signal instance is required.");
        // A struct cannot be subclassed, so its static type is enough and GetType would only box
        // it. For classes the runtime class decides: firing a Derived through a Base variable
        // reaches the handlers of Derived, not those of Base.
        var type = typeof(T).IsValueType ? typeof(T) : signal.GetType();
        if (!declarations.TryGetValue(type, out var declaration)) throw Undeclared(type, "fired");
        var handlers = declaration.Get(id);
        for (var i = 0; i < handlers.Length; i++)
        {
            // An exception from one handler leaves the loop, so the handlers after it are not
            // called for this firing. The direct call fails to match when a boxed struct or a
            // base-typed variable is fired; the wrapper then casts.
            var h = handlers[i];
            // Typed handlers of this very class are called directly: no boxing of struct signals, no cast.
            if (h.Original is Action<T> typed) typed(signal);
            else h.Invoke(signal);
        }
    }

    // ---- internals -------------------------------------------------------------------------------------

    private void Add(Type signalType, object? id, Handler handler)
    {
        if (!declarations.TryGetValue(signalType, out var declaration)) throw Undeclared(signalType, "subscribed to");
        var current = declaration.Get(id);
        // Delegates are equal when they have the same target and method, so subscribing obj.Method
        // twice is caught even though each use makes a new delegate. The same handler may still be
        // subscribed under another identifier.
        foreach (var h in current)
            if (h.Original.Equals(handler.Original))
                throw new InvalidOperationException($"The handler {Describe(handler.Original)} is already subscribed to signal '{signalType.FullName}'{IdText(id)}.");
        // The new handler goes last, which keeps calls in subscription order.
        var next = new Handler[current.Length + 1];
        Array.Copy(current, next, current.Length);
        next[^1] = handler;
        declaration.Set(id, next);
    }

    private bool TryRemove(Type signalType, object? id, Delegate handler)
    {
        // Null and undeclared input count as "nothing removed" and do not throw; Require decides
        // whether that is an error.
        if (handler is null || signalType is null || !declarations.TryGetValue(signalType, out var declaration)) return false;
        var current = declaration.Get(id);
        var index = -1;
        for (var i = 0; i < current.Length; i++)
        {
            if (!current[i].Original.Equals(handler)) continue;
            index = i;
            break;
        }
        if (index < 0) return false;
        // Copies the parts before and after the removed handler. Removing index 1 of A, B, C
        // copies one item from the front, then 3 - 1 - 1 = 1 item from index 2 to index 1, giving
        // A, C.
        var next = new Handler[current.Length - 1];
        Array.Copy(current, 0, next, 0, index);
        Array.Copy(current, index + 1, next, index, current.Length - index - 1);
        declaration.Set(id, next);
        return true;
    }

    private void Require(bool removed, Type signalType, object? id)
    {
        if (removed) return;
        // Tells the two causes apart, so a missing declaration is not reported as a missing
        // subscription.
        if (!declarations.ContainsKey(signalType)) throw Undeclared(signalType, "unsubscribed from");
        throw new InvalidOperationException($"The handler is not subscribed to signal '{signalType.FullName}'{IdText(id)}, so it cannot be unsubscribed.");
    }

    private static InvalidOperationException Undeclared(Type signalType, string what) =>
        new($"Signal '{signalType.FullName}' was {what} but it has not been declared. Declare it first (DeclareSignal<{signalType.Name}>()).");

    private static string IdText(object? id) => id is null ? "" : $" with id '{id}'";

    /// <summary>
    /// A method made at run time may have no declaring type, hence the null check.
    /// </summary>
    private static string Describe(Delegate d) => $"'{d.Method.DeclaringType?.Name}.{d.Method.Name}'";

    private sealed class Handler
    {
        /// <summary>
        /// The delegate the subscriber passed in, used to spot duplicates, to unsubscribe and for
        /// the direct typed call.
        /// </summary>
        public readonly Delegate Original;
        public readonly Action<object> Invoke;

        public Handler(Delegate original, Action<object> invoke)
        {
            Original = original;
            Invoke = invoke;
        }
    }

    private sealed class Declaration
    {
        private Handler[] withoutId = [];
        /// <summary>
        /// Created when the first handler with an identifier is added. Identifiers are matched with
        /// Equals, so equal strings name the same list.
        /// </summary>
        private Dictionary<object, Handler[]>? byId;

        /// <summary>
        /// An unknown identifier gives an empty array, not null, so callers can loop or copy
        /// without a check. Asking does not create an entry.
        /// </summary>
        public Handler[] Get(object? id)
        {
            if (id is null) return withoutId;
            return byId is not null && byId.TryGetValue(id, out var handlers) ? handlers : [];
        }

        public void Set(object? id, Handler[] handlers)
        {
            if (id is null)
            {
                withoutId = handlers;
                return;
            }
            byId ??= new Dictionary<object, Handler[]>();
            // An empty list is removed so that identifiers no longer in use do not pile up; Get
            // returns an empty array for them either way.
            if (handlers.Length == 0) byId.Remove(id);
            else byId[id] = handlers;
        }
    }
}
