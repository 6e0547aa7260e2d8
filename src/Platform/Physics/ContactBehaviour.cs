namespace Glumpa.Engine;

/// <summary>A behaviour told of its object's collisions and trigger overlaps (enter, stay, exit per collider pair).</summary>
public abstract class ContactBehaviour : Behaviour
{
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
}
