using System.Globalization;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Tweening;
using Glumpa.Engine.Ui;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Logic;

namespace Morvane.Glumpa.Views.Ui;

using Character = Morvane.Glumpa.Character.Character;
using CharacterType = Morvane.Glumpa.Character.CharacterType;
using IKillProvider = Morvane.Glumpa.Character.IKillProvider;

/// <summary>The player's kills in this match; it bumps on every new kill.</summary>
public sealed class PlayerKillCountDisplayer : Behaviour
{
    public Label? killCountText;

    /// <summary>Bumped with the number; optional (the counter's icon).</summary>
    public Transform? bumpTarget;

    [Inject] private IKillProvider? killProvider = null;

    protected override void Awake()
    {
        if (killCountText is not null) killCountText.Text = "0";
        if (killProvider is not null) killProvider.OnCharacterMadeKill += OnCharacterMadeKill;
    }

    protected override void OnDestroy()
    {
        if (killProvider is not null) killProvider.OnCharacterMadeKill -= OnCharacterMadeKill;
    }

    internal void OnCharacterMadeKill(Character character, int kills)
    {
        if (character.Type != CharacterType.Player || killCountText is null || !killCountText.IsAlive) return;
        killCountText.Text = kills.ToString(CultureInfo.InvariantCulture);
        var target = bumpTarget is not null && bumpTarget.IsAlive ? bumpTarget : killCountText.Transform;
        Tweens.Complete(target);
        target.PunchScale(0.35f, 0.4f, 6, 0.6f);
    }
}

/// <summary>How many levels the player has finished in first place.</summary>
public sealed class VictoryCountDisplayer : Behaviour
{
    public Label? victoryCountText;

    [Inject] private IPlayerStatisticProvider? playerStatisticProvider = null;

    protected override void Awake()
    {
        if (victoryCountText is not null && playerStatisticProvider is not null)
            victoryCountText.Text = playerStatisticProvider.VictoryCount.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The player's place on the leaderboard of the match that just ended ("1st", "2nd", …).</summary>
public sealed class PlayerPlaceLabel : Behaviour
{
    public Label? label;

    [Inject] public ILeaderBoardProvider? LeaderBoardProvider { get; set; }

    protected override void Start()
    {
        if (label is null || LeaderBoardProvider is null) return;
        var entry = LeaderBoardProvider.LeaderBoard.Find(e => e.character.Type == CharacterType.Player);
        if (entry is not null) label.Text = GetPlaceString(entry.place);
    }

    public static string GetPlaceString(int place) => PlaceStrings.Of(place);
}

/// <summary>Places as read on the result screens: 1st, 2nd, 3rd, then "th" for every other place (11th, 21th).</summary>
public static class PlaceStrings
{
    public static string Suffix(int place) => place switch
    {
        1 => "st",
        2 => "nd",
        3 => "rd",
        _ => "th",
    };

    public static string Of(int place) => string.Format(CultureInfo.InvariantCulture, "{0}{1}", place, Suffix(place));
}
