/*
 * Keeps the kill table by listening to the signal bus: LevelStarted resets it, and CharacterDied
 * credits the killer, then raises OnCharacterMadeKill.
 */
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Level;
using Morvane.LevelBased.Flow.Signals;

namespace Morvane.Glumpa.Character;

public interface IKillProvider
{
    /// <summary>A character swallowed another whole: the killer and its new kill count.</summary>
    event Action<Character, int>? OnCharacterMadeKill;

    int GetKillsFor(Character character);
}

/// <summary>Kills per character, from one level start to the next; knock-backs never count.</summary>
public sealed class KillProvider : IKillProvider
{
    /// <summary>
    /// Keyed by reference, as Character defines no equality of its own: two records with the same
    /// ID count separately.
    /// </summary>
    private readonly Dictionary<Character, int> kills = new();

    public KillProvider(SignalBus signalBus)
    {
        signalBus.Subscribe<LevelStarted>(OnLevelStarted);
        signalBus.Subscribe<CharacterDied>(OnCharacterDied);
    }

    /// <summary>
    /// Not available in the constructor; must be set before LevelStarted fires, whose handler reads
    /// it.
    /// </summary>
    [Inject]
    public CharacterProvider CharacterProvider { get; set; } = null!;

    public event Action<Character, int>? OnCharacterMadeKill;

    public int GetKillsFor(Character character) => kills.GetValueOrDefault(character);

    private void OnLevelStarted()
    {
        kills.Clear();
        foreach (var character in CharacterProvider.LevelCharacters) kills[character] = 0;
    }

    private void OnCharacterDied(CharacterDied died)
    {
        var killer = died.Killer.Character;
        // A killer without an entry counts from 0, so its first kill gives 1.
        var count = kills.GetValueOrDefault(killer) + 1;
        kills[killer] = count;
        // Raised after the store, so a listener calling GetKillsFor gets the new count.
        OnCharacterMadeKill?.Invoke(killer, count);
    }
}
