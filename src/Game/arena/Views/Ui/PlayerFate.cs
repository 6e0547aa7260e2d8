using Glumpa.Engine.Injection;
using Morvane.Glumpa.Character;
using Morvane.LevelBased.Flow.Signals;

namespace Morvane.Glumpa.Views.Ui;

public interface IPlayerFate
{
    /// <summary>The name of the character that swallowed the player last in this level; null while nobody has.</summary>
    string? SwallowedBy { get; }

    /// <summary>The player swallowed a character whole (the swallowed one's view).</summary>
    event Action<CharacterView>? PlayerSwallowed;
}

/// <summary>
/// What happened to the player in the current level, for the screens that tell it: who swallowed it (the result
/// names them) and whom it swallowed (the HUD's pop). Forgotten when the next level starts.
/// </summary>
public sealed class PlayerFate : IPlayerFate, IDisposable
{
    private readonly SignalBus signalBus;

    public PlayerFate(SignalBus signalBus)
    {
        this.signalBus = signalBus;
        signalBus.Subscribe<LevelStarted>(OnLevelStarted);
        signalBus.Subscribe<CharacterDied>(OnCharacterDied);
    }

    public string? SwallowedBy { get; private set; }

    public event Action<CharacterView>? PlayerSwallowed;

    private void OnLevelStarted() => SwallowedBy = null;

    private void OnCharacterDied(CharacterDied died)
    {
        if (died.CharacterView?.Character is { Type: CharacterType.Player } && died.Killer?.Character is { } killer)
            SwallowedBy = killer.Name;
        else if (died.Killer?.Character is { Type: CharacterType.Player } && died.CharacterView is { } victim)
            PlayerSwallowed?.Invoke(victim);
    }

    public void Dispose()
    {
        signalBus.TryUnsubscribe<LevelStarted>(OnLevelStarted);
        signalBus.TryUnsubscribe<CharacterDied>(OnCharacterDied);
    }
}
