using Glumpa.Engine;

namespace Morvane.Tools;

/// <summary>Relays the physics contacts of its object to whoever listens.</summary>
public sealed class CollisionSource : ContactBehaviour
{
    public Action<Collision>? OnEnter;
    public Action<Collision>? OnStay;
    public Action<Collision>? OnExit;

    protected override void OnCollisionEnter(Collision collision) => OnEnter?.Invoke(collision);
    protected override void OnCollisionStay(Collision collision) => OnStay?.Invoke(collision);
    protected override void OnCollisionExit(Collision collision) => OnExit?.Invoke(collision);
}

/// <summary>Relays the trigger overlaps of its object, with the other collider.</summary>
public sealed class TriggerSource : ContactBehaviour
{
    public Action<Collider>? OnEnter;
    public Action<Collider>? OnStay;
    public Action<Collider>? OnExit;

    protected override void OnTriggerEnter(Collider other) => OnEnter?.Invoke(other);
    protected override void OnTriggerStay(Collider other) => OnStay?.Invoke(other);
    protected override void OnTriggerExit(Collider other) => OnExit?.Invoke(other);
}
