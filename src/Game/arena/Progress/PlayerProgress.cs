using Glumpa.Engine.Injection;
using Kestrova.Saves;
using Morvane.Glumpa.Character.Saves;
using Morvane.Glumpa.Level;
using Morvane.LevelBased.Flow.Signals;

namespace Morvane.Glumpa.Logic;

public interface IPlayerExperienceProvider
{
    /// <summary>Earned in this level; it stays counted as new after it is committed, until annulled.</summary>
    int NewExperience { get; }
    /// <summary>Earned and not yet committed: the part of <see cref="NewExperience"/> that <see cref="AddPlayerExp"/> would add.</summary>
    int UncommittedExperience { get; }
    /// <summary>Commits the new experience once; it stays counted as new until annulled.</summary>
    void AddPlayerExp();
    void AddPlayerNewExp(int amount);
    void AnnulNewExperience();
    int GetPlayerExp();
}

/// <summary>The player's committed experience ("PlayerXPSave") and the experience of the level not yet committed.</summary>
public sealed class PlayerExperienceProvider : SaveableComponent<PlayerExpSave>, IPlayerExperienceProvider
{
    private int currentPlayerExp;

    public int NewExperience { get; private set; }

    // Every rank bar that goes commits; the level's experience must count once however many there were.
    public int UncommittedExperience { get; private set; }

    public void AddPlayerExp()
    {
        currentPlayerExp += UncommittedExperience;
        UncommittedExperience = 0;
        ScheduleSave();
    }

    public void AddPlayerNewExp(int amount)
    {
        NewExperience += amount;
        UncommittedExperience += amount;
    }

    public void AnnulNewExperience()
    {
        NewExperience = 0;
        UncommittedExperience = 0;
    }

    public int GetPlayerExp() => currentPlayerExp;

    public override PlayerExpSave Serialize() => new() { CurrentPlayerExp = currentPlayerExp };

    public override void Deserialize(PlayerExpSave save, DateTime lastSaveTime) => currentPlayerExp = save.CurrentPlayerExp;
}

public interface IPlayerStatisticProvider
{
    int RevivesInLevel { get; set; }
    int VictoryCount { get; }
}

/// <summary>Levels completed in first place ("PlayerVictorySave") and the revives used in the current level.</summary>
public sealed class PlayerStatisticProvider : SaveableComponent<VictoryCountSave>, IPlayerStatisticProvider
{
    [Inject] public SignalBus SignalBus { get; private set; } = null!;
    [Inject] public ILeaderBoardProvider LeaderBoardProvider { get; private set; } = null!;

    public int RevivesInLevel { get; set; }
    public int VictoryCount { get; private set; }

    public override void Initialize()
    {
        base.Initialize();
        SignalBus.Subscribe<LevelStarted>(() => RevivesInLevel = 0);
        // Runs after the leaderboard's own LevelEnding handler: the completing list fires LevelEnding first.
        SignalBus.Subscribe<LevelCompleting>(OnLevelCompleting);
    }

    private void OnLevelCompleting()
    {
        if (!LeaderBoardProvider.IsPlayerVictorious()) return;
        VictoryCount++;
        ScheduleSave();
    }

    public override VictoryCountSave Serialize() => new() { VictoryCount = VictoryCount };

    public override void Deserialize(VictoryCountSave save, DateTime lastSaveTime) => VictoryCount = save.VictoryCount;
}
