using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Logic;
using Morvane.LevelBased.Flow.Signals;

namespace Morvane.Glumpa.Level;

using CharacterType = Morvane.Glumpa.Character.CharacterType;
using CharacterView = Morvane.Glumpa.Character.CharacterView;

/// <summary>Ranks the match's characters when the level ends (survivors first, then by volume) and awards the player's experience.</summary>
public sealed class LeaderBoardProvider : ILeaderBoardProvider
{
    private readonly ILevelViewProvider levelViewProvider;
    private readonly GlumpaConfig config;
    private readonly IKillProvider killProvider;
    private readonly IPlayerExperienceProvider experienceProvider;

    public LeaderBoardProvider(SignalBus signalBus, ILevelViewProvider levelViewProvider, GlumpaConfig config, IKillProvider killProvider, IPlayerExperienceProvider experienceProvider)
    {
        this.levelViewProvider = levelViewProvider;
        this.config = config;
        this.killProvider = killProvider;
        this.experienceProvider = experienceProvider;
        signalBus.Subscribe<LevelEnding>(OnLevelEnding);
        // The completing and failing lists fire the ending first, so these run on the board it built.
        signalBus.Subscribe<LevelCompleting>(PayPlayer);
        if (signalBus.IsDeclared(typeof(LevelFailing))) signalBus.Subscribe<LevelFailing>(PayPlayer);
    }

    public List<LeaderBoardPlaceInfo> LeaderBoard { get; private set; } = new();

    private CharacterView? paidFor;

    private void OnLevelEnding() => CreateLeaderBoard();

    /// <summary>
    /// The player's experience, for a level that ends by completing or failing and once per level (per spawned
    /// player): an ending alone, as a restart or a jump to another level makes, pays nothing for the level it aborts.
    /// </summary>
    private void PayPlayer()
    {
        var player = levelViewProvider.GlumpaLevel?.Player;
        if (player is null || ReferenceEquals(player, paidFor)) return;
        paidFor = player;
        if (LeaderBoard.Find(e => e.character.Type == CharacterType.Player) is { } entry) experienceProvider.AddPlayerNewExp(entry.starCount);
    }

    public List<LeaderBoardPlaceInfo> CreateLeaderBoard()
    {
        LeaderBoard.Clear();
        var level = levelViewProvider.GlumpaLevel ?? throw new InvalidOperationException("No level view to build the leaderboard from.");
        var entries = new List<LeaderBoardPlaceInfo>();
        foreach (var bot in level.Bots) entries.Add(Entry(bot));
        if (level.Player is { } playerView) entries.Add(Entry(playerView));
        // OrderBy is stable: equal entries keep bots in spawn order and the player last.
        var ordered = entries.OrderBy(e => e.isDead).ThenByDescending(e => e.volume).ToList();
        for (var i = 0; i < ordered.Count; i++)
        {
            var entry = ordered[i];
            entry.place = i + 1;
            // Counted wide: a configured reward of a billion a kill must not wrap into a loss of experience.
            var stars = PlaceReward(entry.place) + (long)killProvider.GetKillsFor(entry.character) * config.LevelExpConfig.RewardPerKill;
            entry.starCount = (int)Math.Clamp(stars, 0, PlayerExperienceProvider.MaxExperience);
        }
        LeaderBoard = ordered;
        return LeaderBoard;
    }

    /// <summary>
    /// The experience for a place. A level can seat more characters than the config rewards places (the two are
    /// configured apart): a place without a reward earns that of the nearest place above it that has one, said once.
    /// </summary>
    private int PlaceReward(int place)
    {
        PlaceReward? nearest = null;
        foreach (var reward in config.LevelExpConfig.RewardPerPlace)
        {
            if (reward is null) continue;
            if (reward.place == place) return reward.experience;
            if (reward.place < place && (nearest is null || reward.place > nearest.place)) nearest = reward;
        }
        if (!unrewardedPlaceSaid)
        {
            unrewardedPlaceSaid = true;
            Log.Warning(nearest is null
                ? $"The config \"levels_exp\" has no reward for place {place} nor any place above it: such a place earns no experience."
                : $"The config \"levels_exp\" has no reward for place {place}: a place without one earns that of the nearest place above it listed (place {nearest.place}: {nearest.experience}).");
        }
        return nearest?.experience ?? 0;
    }

    private bool unrewardedPlaceSaid;

    private static LeaderBoardPlaceInfo Entry(CharacterView view) => new(0, view.Character, 0, view.Volume, view.IsDead);

    /// <summary>
    /// An empty board or one without the player compares null with 1, which gives false.
    /// </summary>
    public bool IsPlayerVictorious() => LeaderBoard.Find(e => e.character.Type == CharacterType.Player)?.place == 1;
}
