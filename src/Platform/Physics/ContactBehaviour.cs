/*
 * Lets a behaviour react to physics contacts by overriding empty hooks, which ContactTracker calls
 * after a physics step, exits before enters before stays. TakesContacts tells whether the concrete
 * type overrides at least one hook, searching once per type and caching the answer.
 */
namespace Glumpa.Engine;

/// <summary>A behaviour told of its object's collisions and trigger overlaps (enter, stay, exit per collider pair).</summary>
public abstract class ContactBehaviour : Behaviour
{
    /// <summary>
    /// Keyed by runtime type and shared by all instances; also serves as its own lock, since a
    /// plain Dictionary cannot take concurrent writes.
    /// </summary>
    private static readonly Dictionary<Type, bool> overriders = new();

    internal override bool TakesContacts
    {
        get
        {
            var type = GetType();
            lock (overriders)
            {
                // A false answer is stored too, so a type without overrides is not searched again.
                if (!overriders.TryGetValue(type, out var takes))
                    overriders[type] = takes = OverridesAny(type);
                return takes;
            }
        }
    }

    /// <summary>
    /// A new hook needs its own check here, or a type overriding only that hook would yield false.
    /// </summary>
    private static bool OverridesAny(Type type) =>
        BehaviourHooks.Overrides(type, nameof(OnCollisionEnter), typeof(ContactBehaviour), typeof(Collision))
        || BehaviourHooks.Overrides(type, nameof(OnCollisionStay), typeof(ContactBehaviour), typeof(Collision))
        || BehaviourHooks.Overrides(type, nameof(OnCollisionExit), typeof(ContactBehaviour), typeof(Collision))
        || BehaviourHooks.Overrides(type, nameof(OnTriggerEnter), typeof(ContactBehaviour), typeof(Collider))
        || BehaviourHooks.Overrides(type, nameof(OnTriggerStay), typeof(ContactBehaviour), typeof(Collider))
        || BehaviourHooks.Overrides(type, nameof(OnTriggerExit), typeof(ContactBehaviour), typeof(Collider));

    /// <summary>
    /// The tracker refills the same Collision for later messages, so read what you need during the
    /// call.
    /// </summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
}
