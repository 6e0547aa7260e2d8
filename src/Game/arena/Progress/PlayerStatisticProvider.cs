using Glumpa.Engine.Injection;
using Kestrova.Saves;
using Morvane.Glumpa.Character.Saves;
using Morvane.Glumpa.Level;
using Morvane.LevelBased.Flow.Signals;

namespace Morvane.Glumpa.Logic;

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
        // The count stops at int's end instead of wrapping to a negative count no save can hold.
        if (!LeaderBoardProvider.IsPlayerVictorious() || VictoryCount == int.MaxValue) return;
        VictoryCount++;
        ScheduleSave();
    }

    public override VictoryCountSave Serialize() => new() { VictoryCount = VictoryCount };

    public override void Deserialize(VictoryCountSave save, DateTime lastSaveTime) => VictoryCount = save.VictoryCount;
}
