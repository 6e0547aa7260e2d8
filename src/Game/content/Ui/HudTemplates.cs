using Glumpa.Engine;
using Glumpa.Engine.Ui;
using Morvane.Glumpa.Views.Ui;

namespace Morvane.Content;

/// <summary>
/// Builders of the HUD pieces the level windows are made of. Each builds its piece under <c>parent</c> and returns
/// its component (or, for a piece whose component the caller never calls, its rectangle); the caller places the piece through the component's <see cref="RectTransform"/>.
/// </summary>
public static class HudTemplates
{
    public static RankProgressBar AddRankProgressBar(Component parent) => Piece<RankProgressBar>(parent, "RankProgressBar");
    public static LeaderBoardView AddLeaderBoardView(Component parent) => Piece<LeaderBoardView>(parent, "LeaderBoard");
    public static CharacterIndicators AddCharacterIndicators(Component parent) => Piece<CharacterIndicators>(parent, "CharacterIndicators");
    public static GameStartAwaitInfo AddGameStartAwaitInfo(Component parent) => Piece<GameStartAwaitInfo>(parent, "GameStartAwaitInfo");
    public static RectTransform AddCountDown(Component parent) => UiFactory.Create("CountDown", parent);
    public static RectTransform AddFinalCountDown(Component parent) => UiFactory.Create("FinalCountDown", parent);
    public static RectTransform AddFingerHint(Component parent) => UiFactory.Create("FingerHint", parent);
    public static RectTransform AddKillCounter(Component parent) => UiFactory.Create("KillCounter", parent);
    public static RectTransform AddVictoryCounter(Component parent) => UiFactory.Create("VictoryCounter", parent);
    public static RectTransform AddNickNameField(Component parent) => UiFactory.Create("NickNameField", parent);
    public static RectTransform AddPlaceLabel(Component parent) => UiFactory.Create("PlaceLabel", parent);

    /// <summary>The template of one badge in the rank-up window's strip.</summary>
    public static RankIconItem RankIconItemTemplate() => UiFactory.Create("RankIconItem", null, detached: true).GameObject.AddComponent<RankIconItem>();

    private static T Piece<T>(Component parent, string name) where T : Behaviour, new() => UiFactory.Create(name, parent).GameObject.AddComponent<T>();
}
