/*
 * Connects a component's callbacks to the engine loop. GameObject calls the Engine* methods as
 * objects wake, activate, deactivate and are destroyed; these and the Enabled setter register the
 * behaviour with BehaviourRunner or take it out again. The runner keeps its bookkeeping in the
 * internal fields here and reads Hooks to choose which per-frame lists a behaviour joins. Hooks
 * are worked out by reflection once per concrete class and then shared.
 */
using System.Collections;

namespace Glumpa.Engine;

/// <summary>
/// A component with a life cycle: Awake, OnEnable, Start (before its first update), Update, LateUpdate,
/// FixedUpdate, OnDisable, OnDestroy and application notifications (contact callbacks: <c>ContactBehaviour</c>).
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    /// <summary>
    /// Set just before Start runs and not reset by disabling, so enabling again does not repeat
    /// Start.
    /// </summary>
    internal bool Started;
    /// <summary>
    /// Set before OnEnable runs; the runner checks it again afterwards, because OnEnable may
    /// disable its own behaviour.
    /// </summary>
    internal bool Registered;
    internal readonly BehaviourHooks Hooks;

    /// <summary>Takes collision or trigger messages: contact messages to an object without such a behaviour are skipped.</summary>
    internal virtual bool TakesContacts => false;
    /// <summary>
    /// Index in each runner list, rewritten when a list compacts; -1 means not in that list, which
    /// makes removal a no-op.
    /// </summary>
    internal int UpdateSlot = -1, LateUpdateSlot = -1, FixedUpdateSlot = -1, EnabledSlot = -1;

    protected Behaviour()
    {
        Hooks = BehaviourHooks.For(GetType());
    }

    public bool Enabled
    {
        get => enabled;
        // On an inactive object only the flag changes; EngineEnable reads it once the object
        // becomes active.
        set
        {
            if (enabled == value) return;
            enabled = value;
            var go = GameObject;
            if (!go.ActiveInHierarchy) return;
            if (value) GameObject.Engine.Behaviours.Enable(this);
            else GameObject.Engine.Behaviours.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && IsAlive && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine stepped once per frame; it stops when this object is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => GameObject.Engine.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null) GameObject.Engine.Routines.Stop(coroutine);
    }

    public void StopAllCoroutines() => GameObject.Engine.Routines.StopAll(this);

    internal override void EngineAwake()
    {
        base.EngineAwake();
        BehaviourRunner.Guard(this, "Awake", Awake);
    }

    internal override void EngineEnable()
    {
        if (enabled) GameObject.Engine.Behaviours.Enable(this);
    }

    /// <summary>
    /// Routines stop even when the behaviour is already disabled, since the Enabled setter does not
    /// stop them.
    /// </summary>
    internal override void EngineDisable()
    {
        GameObject.Engine.Routines.StopAll(this);
        if (enabled) GameObject.Engine.Behaviours.Disable(this);
    }

    internal override void EngineDestroy()
    {
        // A behaviour that never woke, such as one on a template, gets no OnDestroy.
        if (IsAwake) BehaviourRunner.Guard(this, "OnDestroy", OnDestroy);
    }
}

/// <summary>Which callbacks a behaviour class overrides, so the loop calls only those.</summary>
internal sealed class BehaviourHooks
{
    private static readonly Dictionary<Type, BehaviourHooks> cache = new();
    public bool Update, LateUpdate, FixedUpdate;

    public static BehaviourHooks For(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var hooks)) return hooks;
            hooks = new BehaviourHooks
            {
                Update = Overrides(type, nameof(Behaviour.Update), typeof(Behaviour)),
                LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate), typeof(Behaviour)),
                FixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate), typeof(Behaviour)),
            };
            cache[type] = hooks;
            return hooks;
        }
    }

    internal static bool Overrides(Type type, string method, Type declaredIn, params Type[] parameters)
    {
        var info = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, parameters);
        // An inherited override counts: if A overrides Update and B derives from A, B's lookup
        // finds A's method, whose base definition is in Behaviour. A method that hides Update with
        // "new" is its own base definition, so it does not count.
        return info is not null && info.GetBaseDefinition().DeclaringType == declaredIn && info.DeclaringType != declaredIn;
    }
}
