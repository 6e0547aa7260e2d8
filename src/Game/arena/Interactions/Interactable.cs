using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Level;

namespace Morvane.Glumpa.Interactions;

/// <summary>What a loser is told: who swallowed it and where it now hangs.</summary>
public sealed class Interaction
{
    public Interaction(Interactable interactedWith, Transform interactionRoot)
    {
        InteractedWith = interactedWith;
        InteractionRoot = interactionRoot;
    }

    public Interactable InteractedWith { get; }
    public Transform InteractionRoot { get; }
}

/// <summary>Anything that can be swallowed or can swallow.</summary>
public abstract class Interactable : Behaviour
{
    /// <summary>How long a knocked-back or shed thing stays out of play, in seconds of real time.</summary>
    public const float DisableSeconds = 0.5f;

    [Inject]
    public ILevelViewProvider LevelViewProvider { get; set; } = null!;

    public Rigidbody rb = null!;
    public Collider collider = null!;

    public abstract float Volume { get; }
    public abstract bool CanInteract { get; set; }
    public abstract bool CanBePartiallyConsumed { get; }

    public abstract void HandleWin(Interactable loser);
    public abstract void Die(Interaction interaction);
    public abstract void LoseVolume(float percent);

    /// <summary>
    /// Sticks to the winner where it touched: out of the simulation (its collider's object is deactivated, its body
    /// kinematic), riding under the winner's holder.
    /// </summary>
    public virtual void GetConsumed(Interaction interaction)
    {
        CanInteract = false;
        collider.GameObject.SetActive(false);
        rb.IsKinematic = true;
        rb.Transform.SetParent(interaction.InteractionRoot, true);
        Die(interaction);
    }

    public abstract void Push(Vector3 velocity);

    /// <summary>Free again: back in the simulation, under the level view where it is now.</summary>
    public virtual void Revive()
    {
        CanInteract = true;
        collider.GameObject.SetActive(true);
        rb.IsKinematic = false;
        var level = LevelViewProvider.GlumpaLevel;
        rb.Transform.SetParent(level is null ? null : level.Transform, true);
    }

    /// <summary>Out of play for half a second of real time, then back to what it was.</summary>
    public void DisableTemporarily()
    {
        var was = CanInteract;
        CanInteract = false;
        TemporaryDisables.Current.Add(this, was, DisableSeconds);
    }
}

/// <summary>Told of the contacts that end in a swallow or a knock-back, so they can be heard and felt.</summary>
public interface IContactFeedback
{
    /// <summary><paramref name="eater"/> swallowed <paramref name="thing"/> whole (a prop or a character).</summary>
    void Swallowed(Morvane.Glumpa.Character.CharacterView eater, Interactable thing);

    /// <summary><paramref name="winner"/> knocked <paramref name="loser"/> back.</summary>
    void KnockedBack(Morvane.Glumpa.Character.CharacterView winner, Morvane.Glumpa.Character.CharacterView loser);
}
