/*
 * Turns a physical contact into at most one win. A detector listens to its collision source from
 * Start until it is destroyed and looks for an interactable on the object hit. It hands the pair
 * to the injected resolver, which compares volumes and calls HandleWin on the bigger.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Tools;

namespace Morvane.Glumpa.Interactions;

public interface IInteractionResolver
{
    void Resolve(Interactable firstInteractable, Interactable secondInteractable);
}

/// <summary>The bigger of two free things wins; equal volumes give no winner.</summary>
public sealed class InteractionResolver : IInteractionResolver
{
    public void Resolve(Interactable firstInteractable, Interactable secondInteractable)
    {
        Interactable winner, loser;
        if (firstInteractable.Volume > secondInteractable.Volume) (winner, loser) = (firstInteractable, secondInteractable);
        else if (firstInteractable.Volume < secondInteractable.Volume) (winner, loser) = (secondInteractable, firstInteractable);
        else return;
        // Being swallowed or pushed clears the loser's CanInteract, so a second report of the same
        // contact, from the other side's detector, stops here.
        if (winner.CanInteract && loser.CanInteract) winner.HandleWin(loser);
    }
}

/// <summary>Hands every new contact of its source with another interactable thing to the resolver.</summary>
public sealed class InteractionDetector : Behaviour
{
    [Inject]
    public IInteractionResolver InteractionResolver { get; set; } = null!;

    public Interactable interactable = null!;
    public CollisionSource source = null!;

    private Action<Collision>? onEnter;

    protected override void Start()
    {
        // Kept in a field so that OnDestroy removes the same delegate; it stays null if Start
        // never ran.
        onEnter = OnEnter;
        source.OnEnter += onEnter;
    }

    protected override void OnDestroy()
    {
        if (onEnter is not null) source.OnEnter -= onEnter;
    }

    private void OnEnter(Collision collision)
    {
        var other = collision.GameObject.GetComponent<Interactable>();
        if (other is not null) InteractionResolver.Resolve(interactable, other);
    }
}
