using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Utils;
using Morvane.Tools;

namespace Morvane.Glumpa.Interactions;

using CharacterView = Morvane.Glumpa.Character.CharacterView;
using Player = Morvane.Glumpa.Character.Player;

/// <summary>
/// A character's side of a contact. It wins by volume: a loser at most half as big (or a loose object) is
/// swallowed whole; a closer loser sheds part of what it holds and is knocked back.
/// </summary>
public sealed class CharacterInteractable : Interactable
{
    public CharacterView characterView = null!;
    public Transform obstacleHolder = null!;
    public float consumeFullyRatio = 2f;
    /// <summary>Share a loser sheds, 0 to 1.</summary>
    public float volumePersentageToLose = 0.2f;
    public int minNumberOfObjectsToLose = 3;
    public float pushForce = 12f;

    private readonly List<Interactable> consumedObjects = new();
    private readonly List<(float Volume, int Order, Interactable Thing)> candidates = new();
    private float totalVolumeConsumed;
    private bool canInteract = true;
    private bool stopped;
    private Interaction? interaction;
    private Action? onRevive;
    private Action? onStart;
    private Action? onStop;

    // Set-ups without the game's sounds (bare arena worlds) play none.
    [Inject(Optional = true)] private IContactFeedback? feedback = null;

    /// <summary>What this character swallowed and still holds, in order of swallowing.</summary>
    public IReadOnlyList<Interactable> ConsumedObjects => consumedObjects;

    /// <summary>Everything ever swallowed; it never decreases.</summary>
    public float TotalVolumeConsumed => totalVolumeConsumed;

    public override float Volume => characterView.Volume;

    /// <summary>False while disabled, swallowed or dead, and from the character's stop (the end of the match) on.</summary>
    public override bool CanInteract
    {
        get => canInteract && !stopped && !characterView.IsDead;
        set => canInteract = value;
    }

    public override bool CanBePartiallyConsumed => true;

    protected override void Start()
    {
        onRevive = Revive;
        characterView.OnRevive += onRevive;
        // A stopped match changes nothing: contacts after the end neither swallow nor knock back.
        onStart = () => stopped = false;
        onStop = () => stopped = true;
        characterView.OnStart += onStart;
        characterView.OnStop += onStop;
    }

    protected override void OnDestroy()
    {
        if (onRevive is not null) characterView.OnRevive -= onRevive;
        if (onStart is not null) characterView.OnStart -= onStart;
        if (onStop is not null) characterView.OnStop -= onStop;
    }

    public override void HandleWin(Interactable loser)
    {
        var own = Volume;
        var theirs = loser.Volume;
        loser.LoseVolume(volumePersentageToLose);
        // Only a bot ever beats the player, and a sparing level (or the first seconds of a match) lets it knock the
        // player back at most.
        var spared = loser is CharacterInteractable { characterView: { Character: Player player } view } && (player.SparedByBots || view.InStartGrace);
        if (!spared && (own / theirs >= consumeFullyRatio || !loser.CanBePartiallyConsumed)) ConsumeEnemyFully(loser);
        else ConsumeEnemyPartly(loser);
    }

    private void ConsumeEnemyFully(Interactable loser)
    {
        interaction ??= new Interaction(this, obstacleHolder);
        characterView.GrowBy(loser.Volume);
        consumedObjects.Add(loser);
        totalVolumeConsumed += loser.Volume;
        loser.GetConsumed(interaction);
        feedback?.Swallowed(characterView, loser);
    }

    private void ConsumeEnemyPartly(Interactable loser)
    {
        loser.Push(characterView.characterMovement.Velocity.Normalized() * pushForce);
        if (loser is CharacterInteractable pushed) feedback?.KnockedBack(characterView, pushed.characterView);
    }

    public override void Die(Interaction interaction) =>
        characterView.Die(((CharacterInteractable)interaction.InteractedWith).characterView);

    /// <summary>
    /// Sheds loose objects, smallest first: at least <see cref="minNumberOfObjectsToLose"/>, then more until the shed
    /// share of everything ever swallowed reaches <paramref name="percent"/>. Swallowed characters stay. The gained
    /// volume becomes the absorb share of what is left, and never more than it was.
    /// </summary>
    public override void LoseVolume(float percent)
    {
        candidates.Clear();
        for (var i = 0; i < consumedObjects.Count; i++)
        {
            var thing = consumedObjects[i];
            if (!thing.CanBePartiallyConsumed) candidates.Add((thing.Volume, i, thing));
        }
        candidates.Sort(static (a, b) => a.Volume != b.Volume ? a.Volume.CompareTo(b.Volume) : a.Order.CompareTo(b.Order));

        var next = 0;
        for (; next < candidates.Count && next < minNumberOfObjectsToLose; next++) Remove(candidates[next].Thing);
        var shed = 0f;
        for (; next < candidates.Count; next++)
        {
            var thing = candidates[next].Thing;
            Remove(thing);
            shed += thing.Volume;
            if (shed / totalVolumeConsumed >= percent) break;
        }
        candidates.Clear();

        // What is still held counts with the share it was gained with: a knock-back never leaves a loser bigger.
        var held = 0f;
        foreach (var thing in consumedObjects) held += thing.Volume;
        var calculator = characterView.volumeCalculator;
        characterView.UpdateVolume(MathF.Min(calculator.GainedVolume, calculator.AbsorbPercent * held));
    }

    private void Remove(Interactable thing)
    {
        thing.Revive();
        LetGoWithinReach(thing);
        var d = RandomSource.Current.OnUnitSphere();
        thing.Push(new Vector3(d.X * pushForce, MathF.Abs(d.Y) * pushForce, d.Z * pushForce));
        consumedObjects.Remove(thing);
    }

    /// <summary>
    /// What rode on the ball is let go within the ball's own footprint and no lower than its centre: things stuck
    /// on the underside or reaching past a wall the ball leans on would otherwise start inside the ground or the
    /// wall.
    /// </summary>
    private void LetGoWithinReach(Interactable thing)
    {
        var centre = characterView.Transform.Position;
        var reach = 0.45f * characterView.Size;
        var p = thing.rb.Position;
        var flat = new Vector2(p.X - centre.X, p.Z - centre.Z);
        if (flat.Length() > reach) flat = flat / flat.Length() * reach;
        var letGo = new Vector3(centre.X + flat.X, MathF.Max(p.Y, centre.Y), centre.Z + flat.Y);
        if (letGo != p) thing.rb.Position = letGo;
    }

    /// <summary>
    /// Free again after a revive, and clean: what it held went with it into its swallower and stays out of play
    /// there, so it neither counts for its next knock-back nor comes loose again.
    /// </summary>
    public override void Revive()
    {
        base.Revive();
        foreach (var thing in consumedObjects)
            if (thing.IsAlive && thing.rb.GameObject.IsAlive) thing.rb.GameObject.SetActive(false);
        consumedObjects.Clear();
        totalVolumeConsumed = 0f;
    }

    public override void Push(Vector3 velocity)
    {
        characterView.characterMovement.Push(velocity);
        DisableTemporarily();
    }
}
