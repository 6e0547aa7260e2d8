/*
 * Takes its volume from the obstacle and passes swallowing, release and pushes on to it, while the
 * base class handles physics and parenting.
 */
using System.Numerics;
using Morvane.Glumpa.Level.Obstacles;

namespace Morvane.Glumpa.Interactions;

/// <summary>A loose object's side of a contact: it never wins anything and is always swallowed whole.</summary>
public sealed class ObstacleInteractable : Interactable
{
    public Obstacle obstacle = null!;

    private bool canInteract = true;

    public override float Volume => obstacle.Volume;

    public override bool CanInteract
    {
        get => canInteract;
        set => canInteract = value;
    }

    public override bool CanBePartiallyConsumed => false;

    /// <summary>
    /// An obstacle bigger than the ball still wins the comparison, but the contact then has no
    /// effect.
    /// </summary>
    public override void HandleWin(Interactable loser)
    {
    }

    public override void Die(Interaction interaction)
    {
    }

    public override void LoseVolume(float percent)
    {
    }

    public override void GetConsumed(Interaction interaction)
    {
        base.GetConsumed(interaction);
        obstacle.IsSwallowed = true;
        obstacle.OnGetSwallowed();
    }

    public override void Push(Vector3 velocity)
    {
        obstacle.Push(velocity);
        // A shed object is revived before this push, so the remembered state is true and it can be
        // swallowed again after half a second.
        DisableTemporarily();
    }

    public override void Revive()
    {
        base.Revive();
        obstacle.IsSwallowed = false;
    }
}
