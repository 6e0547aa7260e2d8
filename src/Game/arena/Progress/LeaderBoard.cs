using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Saves;
using Morvane.Glumpa.Character.Saves;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Logic;
using Morvane.LevelBased.Configs;
using Morvane.LevelBased.Flow.Signals;

namespace Morvane.Glumpa.Level;

using Character = Morvane.Glumpa.Character.Character;
using CharacterType = Morvane.Glumpa.Character.CharacterType;
using CharacterView = Morvane.Glumpa.Character.CharacterView;

public sealed class LeaderBoardPlaceInfo
{
    public int place;
    public Character character;
    /// <summary>Experience earned in this match.</summary>
    public int starCount;
    public float volume;
    public bool isDead;

    public LeaderBoardPlaceInfo(int place, Character character, int starCount, float volume, bool isDead)
    {
        this.place = place;
        this.character = character;
        this.starCount = starCount;
        this.volume = volume;
        this.isDead = isDead;
    }

    public override string ToString() => $"{place}. {character} {volume:0.##}{(isDead ? " dead" : "")} +{starCount}";
}

public interface ILeaderBoardProvider
{
    List<LeaderBoardPlaceInfo> LeaderBoard { get; }
    List<LeaderBoardPlaceInfo> CreateLeaderBoard();
    bool IsPlayerVictorious();
}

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
            var reward = Array.Find(config.LevelExpConfig.RewardPerPlace, r => r.place == entry.place)
                ?? throw new InvalidOperationException($"The experience config has no reward for place {entry.place}.");
            entry.starCount = reward.experience + killProvider.GetKillsFor(entry.character) * config.LevelExpConfig.RewardPerKill;
        }
        LeaderBoard = ordered;
        return LeaderBoard;
    }

    private static LeaderBoardPlaceInfo Entry(CharacterView view) => new(0, view.Character, 0, view.Volume, view.IsDead);

    public bool IsPlayerVictorious() => LeaderBoard.Find(e => e.character.Type == CharacterType.Player)?.place == 1;
}

/// <summary>The player's rank from the experience; bots get ranks near it.</summary>
public sealed class CharacterRankProvider : ICharacterRankProvider
{
    [Inject] private IPlayerExperienceProvider playerExperienceProvider = null!;
    [Inject] private GlumpaConfig config = null!;

    public Rank GetPlayerRank(bool actualValue)
    {
        var exp = playerExperienceProvider.GetPlayerExp();
        // Committed new experience is in the committed sum already: the rank reached counts it once.
        if (actualValue) exp += playerExperienceProvider.UncommittedExperience;
        return GetRank(exp);
    }

    public Rank GetBotRank()
    {
        var range = config.BotExpRangeConfig.ExpRange;
        var spread = range == 0 ? 0 : Engine.Current.Random.Range(-range, range);
        return GetRank(playerExperienceProvider.GetPlayerExp() + spread);
    }

    public Rank GetRank(int experience)
    {
        experience = Math.Max(0, experience);
        Rank? found = null;
        foreach (var rank in config.Ranks.OrderBy(r => r.experience))
            if (rank.experience <= experience) found = rank;
        return found ?? throw new InvalidOperationException($"No rank is reached with {experience} experience: the ranks config needs one at 0.");
    }
}

/// <summary>The player's nickname ("PlayerSave") and random names for bots.</summary>
public sealed class CharactersNameProvider : SaveableComponent<PlayerSave>, ICharactersNameProvider
{
    private readonly LevelBasedConfigs configs;
    private string playerName = "Player";

    public CharactersNameProvider(LevelBasedConfigs configs) => this.configs = configs;

    public string GetRandomBotName()
    {
        var names = configs.Names;
        if (names.Length == 0) throw new InvalidOperationException("No bot names are configured (\"character_names\").");
        return names[Engine.Current.Random.Range(0, names.Length)];
    }

    public string GetPlayerName() => playerName;

    public void SetPlayerName(string playerName)
    {
        this.playerName = playerName;
        ScheduleSave();
    }

    public override PlayerSave Serialize() => new() { PlayerName = playerName };

    public override void Deserialize(PlayerSave save, DateTime lastSaveTime) => playerName = save.PlayerName;
}
