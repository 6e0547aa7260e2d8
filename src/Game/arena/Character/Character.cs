using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Level;

namespace Morvane.Glumpa.Character;

public enum CharacterType
{
    Player = 0,
    Bot = 1,
}

/// <summary>A participant of one level, as the leaderboard, kill counts and experience see it.</summary>
public class Character
{
    private Rank rank = null!;

    public Character(int id, string name, CharacterType type, float absorbPercent, Rank rank)
    {
        ID = id;
        Name = name;
        Type = type;
        AbsorbPercent = absorbPercent;
        Rank = rank;
    }

    /// <summary>0 for the player; 1, 2, … for the bots in creation order.</summary>
    public int ID { get; }
    public string Name { get; set; }
    public CharacterType Type { get; }

    /// <summary>Share of an absorbed volume that the character gains.</summary>
    public float AbsorbPercent { get; }

    public virtual Rank Rank
    {
        get => rank;
        set => rank = value;
    }

    public override string ToString() => $"{Type} {ID} '{Name}'";
}

/// <summary>The player: its rank follows the experience earned so far, this level's included.</summary>
public sealed class Player : Character
{
    private readonly ICharacterRankProvider rankProvider;

    public Player(int id, string name, float absorbPercent, Rank rank, ICharacterRankProvider rankProvider)
        : base(id, name, CharacterType.Player, absorbPercent, rank)
    {
        this.rankProvider = rankProvider;
    }

    /// <summary>Bots that beat it knock it back but never swallow it (the level's <c>BotsSparePlayer</c>).</summary>
    public bool SparedByBots { get; set; }

    /// <summary>Seconds from its start during which bots that beat it only knock it back (the level's <c>PlayerStartGrace</c>).</summary>
    public float StartGrace { get; set; }

    public override Rank Rank
    {
        get => rankProvider.GetPlayerRank(true);
        set => base.Rank = value;
    }
}

public sealed class Bot : Character
{
    public Bot(int id, string name, float absorbPercent, Rank rank)
        : base(id, name, CharacterType.Bot, absorbPercent, rank)
    {
    }
}

/// <summary>A character was swallowed whole.</summary>
public sealed class CharacterDied
{
    public CharacterView CharacterView { get; set; } = null!;
    public CharacterView Killer { get; set; } = null!;
}
