using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Tweening;
using Glumpa.Engine.Ui;
using Kestrova.Sounds;
using Kestrova.Ui.Faders;
using Morvane.LevelBased.Views.Windows;

namespace Morvane.Content;

/// <summary>
/// The windows around a level: home, in-game HUD, result, revive offer and rank-up. Laid out on the portrait
/// reference canvas with anchors, so the same window reads on a phone held upright and on a landscape desktop
/// (whose canvas is wider than it is tall, about 1920 × 1080 units): nothing important sits outside a centred
/// 1000 × 1000 square or away from its corner.
/// </summary>
public static class LevelWindowTemplates
{
    /// <summary>
    /// Both the Template attribute on FlyingStar and the load in LevelCompleted use this path, so
    /// the two cannot drift apart. It must stay a const because attribute arguments have to be
    /// compile-time constants.
    /// </summary>
    public const string FlyingStarPath = "UI/FlyingStar";

    /// <summary>The result screen's column: place, a board of up to ten rows, the rank bar and "Next".</summary>
    public static readonly Vector2 ResultColumnSize = new(900, 1620);

    /// <summary>Where the finger hint's middle sits from the screen's middle (the ball's place in a match).</summary>
    public static readonly Vector2 FingerHintOffset = new(300, -20);

    public static readonly Color Dim = new(0.09f, 0.06f, 0.2f, 0.62f);
    /// <summary>The result's backdrop: a neutral shade that dims the arena without muddying its colours.</summary>
    public static readonly Color ResultDim = new(0.04f, 0.04f, 0.08f, 0.48f);
    public static readonly Color Card = Color.Parse("#FFFFFF");
    public static readonly Color CardShade = Color.Parse("#E9E4FF");
    public static readonly Color Ink = Color.Parse("#2E2553");
    public static readonly Color Muted = Color.Parse("#8C84AD");
    public static readonly Color Go = Color.Parse("#2EC47A");
    public static readonly Color Gold = Color.Parse("#FFC93C");
    public static readonly Color Coral = Color.Parse("#FF6B5B");
    public static readonly Color Sky = Color.Parse("#4CB8F5");
    private static readonly Color Shadow = new(0.12f, 0.07f, 0.3f, 0.55f);

    /// <summary>
    /// Drawn on the first read and then shared. It is white so that each Image can give it its own
    /// colour: the revive dial shows it once in CardShade and once in Coral.
    /// </summary>
    private static readonly Lazy<Sprite> ring = new(() =>
        Sprite.FromArt("Ui/ReviveRing", new SpriteArt(256, 256).Ring(new Vector2(128, 128), 112, 26, Color.White)));

    /// <summary>
    /// The play mark has the same green as Go, the colour of the revive button it sits on; change
    /// both together to keep them matching. The triangle runs from y 32 to 64, so its middle, 48,
    /// is also the middle of the screen shape (18 + 60 / 2).
    /// </summary>
    private static readonly Lazy<Sprite> advert = new(() =>
        Sprite.FromArt("Ui/AdvertIcon", new SpriteArt(96, 96)
            .RoundedRect(new Rect(6, 18, 84, 60), 14, Color.White)
            .Polygon(Color.Parse("#2EC47A"), new Vector2(38, 32), new Vector2(38, 64), new Vector2(64, 48))));

    /// <summary>The advert badge on the revive button: a white screen with a play mark.</summary>
    public static Sprite AdvertIcon => advert.Value;

    /// <summary>A full ring, drawn as a shrinking radial fill.</summary>
    public static Sprite Ring => ring.Value;

    [Template("UI/" + nameof(HomeWindow))]
    public static GameObject Home()
    {
        var root = Root("HomeWindow");
        // The whole open screen is the play control; every other control sits above it and takes its own taps.
        var tap = UiFactory.Image(root, "TapArea", Color.Clear);
        tap.RectTransform.Stretch();
        var play = tap.GameObject.AddComponent<Button>();
        play.Transition = SelectableTransition.None;
        play.TargetGraphic = tap;
        WithTap(play);

        var title = Title(root, "Title", "Glumpa", 200, Coral);
        title.ShadowColor = Ink.WithAlpha(0.85f);
        // A share of the height from the top: under the corner controls on a tall screen, near the top on a wide one.
        title.RectTransform.Set(new Vector2(0.5f, 0.83f), new Vector2(0.5f, 0.83f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 220));
        // White on a dark drop shadow: the arena behind it is busy and bright.
        var tagline = UiFactory.Label(root, "Tagline", "roll, grow, swallow them all", 42, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        tagline.RectTransform.Set(new Vector2(0.5f, 0.83f), new Vector2(0.5f, 0.83f), new Vector2(0.5f, 0.5f), new Vector2(0, -140), new Vector2(1000, 60));
        tagline.ShadowColor = Ink.WithAlpha(0.85f);
        tagline.ShadowOffset = new Vector2(0, -3);
        tagline.RaycastTarget = false;

        // Who the player is and where: the level to play, the nickname, the rank bar with the rank's name, on one card.
        // Hung under the tagline, not from the middle: on a tall screen the home camera holds the ball and its hero
        // in the lower middle, and a card in the middle of the screen would cover the hero's cap.
        var card = Panel(root, "PlayerCard", Card.WithAlpha(0.94f));
        card.RectTransform.Set(new Vector2(0.5f, 0.83f), new Vector2(0.5f, 0.83f), new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(760, 400));
        var level = UiFactory.Label(card, "Level", "LEVEL 1", 46, Coral, TextAnchor.MiddleCenter, FontStyle.Bold);
        level.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(0, 54));
        level.RaycastTarget = false;
        var nameCaption = UiFactory.Label(card, "NameCaption", "YOUR NAME", 26, Muted, TextAnchor.MiddleCenter, FontStyle.Bold);
        nameCaption.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -68), new Vector2(0, 32));
        var nickname = HudTemplates.AddNickNameField(card);
        var nicknameInput = nickname.GetComponentInChildren<InputField>()!;
        nicknameInput.GameObject.AddComponent<TapSoundInputField>().inputField = nicknameInput;
        nickname.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -102), new Vector2(560, 96));
        var rankBar = HudTemplates.AddRankProgressBar(card);
        Rect(rankBar).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(660, 120));
        var rankName = UiFactory.Label(card, "RankName", "", 34, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        rankName.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(50, 10), new Vector2(-100, 44));
        rankName.RaycastTarget = false;
        rankBar.rankTitle = rankName;

        // The counters bring their own capsule and icon.
        var victories = HudTemplates.AddVictoryCounter(root);
        victories.Place(new Vector2(0, 1), new Vector2(36, -36), new Vector2(250, 100), new Vector2(0, 1));

        var settings = Panel(root, "Settings", Card.WithAlpha(0.9f));
        settings.RectTransform.Place(new Vector2(1, 1), new Vector2(-36, -36), new Vector2(300, 196), new Vector2(1, 1));
        var column = settings.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(20, 12, 12, 12);
        column.Spacing = 4;
        column.ControlChildCrossSize = true;
        Setting<SoundSettingsToggle>(settings, "Sound");
        Setting<MusicSettingsToggle>(settings, "Music");
        Setting<VibroSettingsToggle>(settings, "Vibration");

        // The prompt is a pill like a button, but a tap anywhere outside the other controls plays.
        var prompt = Pill(root, "TapToPlay", Go);
        prompt.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(640, 150), new Vector2(0.5f, 0));
        prompt.GameObject.AddComponent<PulseScale>();
        var promptText = Title(prompt, "Text", "TAP TO PLAY", 84, Color.White);
        promptText.RectTransform.Stretch(30, 10, 30, 10);
        var finger = UiFactory.Image(prompt, "Finger", Color.White, Resources.Load<Sprite>(GameSprites.Finger));
        finger.RectTransform.Place(new Vector2(1, 0), new Vector2(-30, 10), new Vector2(120, 120), new Vector2(0.5f, 0.5f));
        finger.RaycastTarget = false;

        var fader = root.GameObject.AddComponent<BumpCrossFader>();
        fader.scale = 0.96f;
        var window = root.GameObject.AddComponent<HomeWindow>();
        window.playButton = play;
        window.rankProgressBar = rankBar;
        window.levelText = level;
        return root.GameObject;
    }

    [Template("UI/" + nameof(GameWindow))]
    public static GameObject Game()
    {
        var root = Root("GameWindow");
        // The arrows are placed from the middle of the screen, over the whole of it.
        var indicators = HudTemplates.AddCharacterIndicators(root);
        Rect(indicators).Stretch();

        var pop = HudTemplates.AddSwallowPop(root);
        Rect(pop).Stretch();

        // The clock and the counters bring their own capsules and icons.
        var clock = HudTemplates.AddCountDown(root);
        clock.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(330, 110), new Vector2(0.5f, 1));

        // Under the clock, while bigger bots only knock the player back.
        var grace = HudTemplates.AddStartGraceInfo(root);
        grace.Place(new Vector2(0.5f, 1), new Vector2(0, -145), HudTemplates.StartGraceInfoSize, new Vector2(0.5f, 1));

        var kills = HudTemplates.AddKillCounter(root);
        kills.Place(new Vector2(0, 1), new Vector2(36, -36), new Vector2(250, 100), new Vector2(0, 1));

        var final = HudTemplates.AddFinalCountDown(root);
        final.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 220), new Vector2(420, 320));

        var start = HudTemplates.AddGameStartAwaitInfo(root);
        Rect(start).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(1000, 300));

        // Beside the ball, which the game camera keeps in the middle of the screen: on it, the hint hides what it
        // points at. The right edge stays inside a portrait screen's half width.
        var hint = HudTemplates.AddFingerHint(root);
        hint.Place(new Vector2(0.5f, 0.5f), FingerHintOffset, new Vector2(460, 300));

        var victory = UiFactory.Create("VictoryLabel", root);
        // Over the hero, whom the end camera keeps in the lower half, and under the clock.
        victory.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 225), new Vector2(900, 300));
        var victoryCrown = UiFactory.Image(victory, "Crown", Color.White, Resources.Load<Sprite>(GameSprites.Crown));
        victoryCrown.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(150, 150), new Vector2(0.5f, 1));
        victoryCrown.RaycastTarget = false;
        var victoryText = Title(victory, "Text", "VICTORY!", 150, Gold);
        victoryText.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 170));
        victory.GameObject.SetActive(false);

        var window = root.GameObject.AddComponent<GameWindow>();
        window.characterIndicators = indicators;
        window.gameStartAwaitInfo = start;
        window.victoryLabel = victory.GameObject;
        window.victoryLabelPunchVector = new Vector3(0.35f, 0.35f, 0f);
        return root.GameObject;
    }

    /// <summary>
    /// One star of the result screen's flight. It ignores the pointer, so a star passing over a
    /// button does not take its tap.
    /// </summary>
    [Template(FlyingStarPath)]
    public static GameObject FlyingStar()
    {
        var rt = UiFactory.Create("FlyingStar", null, detached: true);
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        var star = rt.GameObject.AddComponent<Image>();
        star.Sprite = Resources.Load<Sprite>(GameSprites.Star);
        star.RaycastTarget = false;
        return rt.GameObject;
    }

    [Template("UI/" + nameof(LevelCompletedWindow))]
    public static GameObject LevelCompleted()
    {
        var root = Root("LevelCompletedWindow");
        // Enough to lift the board off the arena; the arena stays readable behind it.
        Backdrop(root, ResultDim);
        // One column as tall as what it holds (a board of up to ten rows), centred and shrunk to fit a short screen.
        var column = UiFactory.Create("Column", root);
        column.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, ResultColumnSize);
        column.GameObject.AddComponent<FitInParent>().margin = 30;
        var stack = column.GameObject.AddComponent<VerticalLayoutGroup>();
        stack.ChildAlignment = TextAnchor.MiddleCenter;
        stack.Spacing = 28;
        stack.FitToContents = true;

        var place = HudTemplates.AddPlaceLabel(column);
        place.SizeDelta = new Vector2(420, 150);
        var verdict = Title(column, "Verdict", "You survived!", 72, Gold);
        verdict.RectTransform.SizeDelta = new Vector2(880, 84);
        var advice = UiFactory.Label(column, "Advice", "", 40, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        advice.RectTransform.SizeDelta = new Vector2(880, 52);
        advice.ShadowColor = Shadow;
        advice.ShadowOffset = new Vector2(0, -3);
        advice.BestFit = true;
        advice.MinFontSize = 20;
        advice.RaycastTarget = false;

        var board = HudTemplates.AddLeaderBoardView(column);
        Rect(board).SizeDelta = new Vector2(880, Rect(board).SizeDelta.Y);
        // The board's plate grows with its rows; the board takes the plate's height so the column stays centred.
        if (board.Transform.Find("Content")?.GameObject.GetComponent<RectTransform>() is { } plate)
            board.GameObject.AddComponent<MatchHeight>().source = plate;

        var rankBar = HudTemplates.AddRankProgressBar(column);
        Rect(rankBar).SizeDelta = new Vector2(720, 150);

        var next = UiFactory.Button(column, "Next", "NEXT", Go, 70);
        next.RectTransform.SizeDelta = new Vector2(460, 130);
        next.GameObject.AddComponent<PulseScale>().scale = 1.04f;
        WithTap(next);
        var replay = UiFactory.Button(column, "Replay", "REPLAY", Sky, 44);
        replay.RectTransform.SizeDelta = new Vector2(360, 90);
        WithTap(replay);

        // Stars rise from the middle of the board into the rank badge at the bar's left end.
        var flyStart = UiFactory.Create("FlyStart", board);
        flyStart.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var flyEnd = UiFactory.Create("FlyEnd", rankBar);
        flyEnd.Place(new Vector2(0, 0.5f), new Vector2(75, 0), new Vector2(10, 10));

        root.GameObject.AddComponent<BumpCrossFader>();
        var window = root.GameObject.AddComponent<LevelCompletedWindow>();
        window.leaderBoardView = board;
        window.rankProgressBar = rankBar;
        window.flyStartPosition = flyStart.Transform;
        window.flyEndPosition = flyEnd.Transform;
        window.starIcon = Resources.Load<GameObject>(FlyingStarPath);
        window.starCount = 6;
        window.starFlyTime = 0.55f;
        window.awaitBetweenStars = 0.12f;
        window.nextButton = next;
        window.placeText = place.GetComponentInChildren<Label>();
        window.verdictText = verdict;
        window.adviceText = advice;
        window.successColor = Gold;
        window.verdictFailureColor = Coral;
        window.replayButton = replay;
        return root.GameObject;
    }

    [Template("UI/" + nameof(LevelFailedWindow))]
    public static GameObject LevelFailed()
    {
        var root = Root("LevelFailedWindow");
        Backdrop(root);
        var card = Panel(root, "Card", Card);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 560));
        var title = Title(card, "Title", "SWALLOWED!", 100, Coral);
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-40, 140));
        var line = UiFactory.Label(card, "Message", "Somebody bigger rolled by.", 42, Muted);
        line.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(0, 20), new Vector2(-60, 80));
        var restart = UiFactory.Button(card, "Restart", "TRY AGAIN", Go, 64);
        restart.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(480, 130), new Vector2(0.5f, 0));
        WithTap(restart);
        root.GameObject.AddComponent<BumpCrossFader>();
        root.GameObject.AddComponent<LevelFailedWindow>().restartButton = restart;
        return root.GameObject;
    }

    [Template("UI/" + nameof(ReviveWindow))]
    public static GameObject Revive()
    {
        var root = Root("ReviveWindow");
        Backdrop(root);
        var card = Panel(root, "Card", Card);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 900));
        var title = Title(card, "Title", "KEEP ROLLING?", 92, Ink);
        title.ShadowColor = Color.Clear;
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-40, 120));

        var dial = UiFactory.Create("Dial", card);
        dial.Place(new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(360, 360), new Vector2(0.5f, 1));
        var track = UiFactory.Image(dial, "Track", CardShade, Ring);
        track.RectTransform.Stretch();
        track.RaycastTarget = false;
        var fill = UiFactory.Image(dial, "Fill", Coral, Ring);
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        fill.FillClockwise = false;
        fill.FillAmount = 1f;
        fill.RaycastTarget = false;
        var seconds = UiFactory.Label(dial, "Seconds", "5", 170, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        seconds.RectTransform.Stretch();
        seconds.RaycastTarget = false;

        var revive = UiFactory.Button(card, "Revive", "", Go, 64);
        revive.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(500, 140), new Vector2(0.5f, 0));
        var caption = revive.GameObject.GetComponentInChildren<Label>()!;
        caption.Text = "REVIVE";
        caption.RectTransform.Stretch(130, 8, 30, 8);
        var icon = UiFactory.Image(revive, "AdvertIcon", Color.White, AdvertIcon);
        icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(88, 88), new Vector2(0, 0.5f));
        icon.RaycastTarget = false;
        revive.GameObject.AddComponent<PulseScale>().scale = 1.05f;
        WithTap(revive);

        var decline = UiFactory.Label(card, "NoThanks", "No thanks", 46, Muted, TextAnchor.MiddleCenter, FontStyle.Bold);
        decline.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(360, 90), new Vector2(0.5f, 0));
        var declineButton = decline.GameObject.AddComponent<Button>();
        declineButton.TargetGraphic = decline;
        decline.RaycastTarget = true;
        WithTap(declineButton);

        root.GameObject.AddComponent<BumpCrossFader>();
        var window = root.GameObject.AddComponent<ReviveWindow>();
        window.secondsLabel = seconds;
        window.fillImage = fill;
        window.reviveButton = revive;
        window.declineButton = declineButton;
        return root.GameObject;
    }

    [Template("UI/" + nameof(RankUpWindow))]
    public static GameObject RankUp()
    {
        var root = Root("RankUpWindow");
        Backdrop(root);
        // Where the panel flies off to: the rank bar of the home screen behind it.
        var target = UiFactory.Create("FlyTo", root);
        target.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(10, 10));

        var panel = Panel(root, "Panel", Card);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920, 760));
        var ribbon = Panel(panel, "Ribbon", Gold);
        ribbon.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(60, 150));
        var title = Title(ribbon, "Title", "NEW RANK!", 100, Color.White);
        title.RectTransform.Stretch(20, 6, 20, 6);
        var line = UiFactory.Label(panel, "Message", "You climbed the ladder", 44, Muted, TextAnchor.MiddleCenter, FontStyle.Bold);
        line.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(-60, 70));

        var strip = UiFactory.HorizontalScrollView(panel, "Ranks", out var content, 26);
        Rect(strip).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(800, 330));
        strip.GameObject.GetComponent<Image>()!.Color = CardShade;
        // A short strip (two or three ranks) stands in the middle, not against the left edge.
        var centre = content.GameObject.AddComponent<CentreRow>();
        centre.viewport = strip.Viewport;

        var great = UiFactory.Button(panel, "Great", "GREAT!", Go, 70);
        great.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(460, 130), new Vector2(0.5f, 0));
        WithTap(great);

        var item = HudTemplates.RankIconItemTemplate();
        var itemRect = item.GetComponent<RectTransform>();
        if (itemRect is not null) itemRect.SizeDelta = new Vector2(250, 300);

        root.GameObject.AddComponent<BumpCrossFader>();
        var window = root.GameObject.AddComponent<RankUpWindow>();
        window.positionToFlyTo = target.Transform;
        window.rankUpInfoPanel = panel.Transform;
        window.scrollRect = strip;
        window.content = content;
        window.rankIconItem = item;
        window.delayBeforeAnimation = 0.5f;
        window.scrollSpeed = 0.8f;
        window.hideTime = 0.6f;
        window.punchStrength = 0.1f;
        window.punchDuration = 0.45f;
        window.greatButton = great;
        return root.GameObject;
    }

    /// <summary>
    /// A window root without a parent, stretched so that it fills whatever it is later put under.
    /// </summary>
    private static RectTransform Root(string name)
    {
        var rt = UiFactory.Create(name, null, detached: true);
        rt.Stretch();
        return rt;
    }

    /// <summary>
    /// Some HUD builders return their component instead of a rectangle; this gets the rectangle,
    /// adding one only if the object has none.
    /// </summary>
    private static RectTransform Rect(Component piece) => piece.GetComponent<RectTransform>() ?? piece.GameObject.AddComponent<RectTransform>();

    /// <summary>Dims the game behind a result or offer and keeps taps from reaching anything under it.</summary>
    private static void Backdrop(Component root, Color? color = null)
    {
        var dim = UiFactory.Image(root, "Backdrop", color ?? Dim);
        dim.RectTransform.Stretch();
    }

    private static Image Panel(Component parent, string name, Color color)
    {
        var panel = UiFactory.Panel(parent, name, color);
        return panel;
    }

    /// <summary>
    /// Looks like Panel but lets the pointer through, for shapes that are only decoration.
    /// </summary>
    private static Image Pill(Component parent, string name, Color color)
    {
        var pill = UiFactory.Panel(parent, name, color);
        pill.RaycastTarget = false;
        return pill;
    }

    /// <summary>A big bold line with a soft drop shadow, the game's headline look.</summary>
    private static Label Title(Component parent, string name, string text, float size, Color color)
    {
        var label = UiFactory.Label(parent, name, text, size, color, TextAnchor.MiddleCenter, FontStyle.Bold);
        label.ShadowColor = Shadow;
        // The shadow grows with the text: at size 150 it falls 9 units. As the text is also fitted
        // to its box, each caller has to set the rectangle afterwards.
        label.ShadowOffset = new Vector2(0, -size * 0.06f);
        label.BestFit = true;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>One settings switch, checked while the setting is on.</summary>
    private static void Setting<T>(Component parent, string caption) where T : SettingsToggle, new()
    {
        var toggle = UiFactory.Toggle(parent, caption, caption, true, 36);
        toggle.RectTransform.SizeDelta = new Vector2(0, 52);
        var setting = toggle.GameObject.AddComponent<T>();
        setting.inverted = false;
        setting.toggle = toggle;
        // After the setting, so switching sound on is heard at once and switching it off is not.
        toggle.GameObject.AddComponent<TapSoundToggle>().toggle = toggle;
    }

    /// <summary>The tap feedback (sound and haptic) on a button.</summary>
    private static void WithTap(Button button) => button.GameObject.AddComponent<TapSoundButton>().button = button;
}

/// <summary>Pads a row evenly on both sides while it is narrower than its viewport, so it stands in the middle.</summary>
public sealed class CentreRow : Behaviour
{
    public RectTransform? viewport;
    public float minPadding = 8f;

    protected override void LateUpdate()
    {
        if (viewport is null || GetComponent<HorizontalLayoutGroup>() is not { } row) return;
        var inner = 0f;
        var count = 0;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (!child.GameObject.ActiveSelf || child.GameObject.GetComponent<RectTransform>() is not { } rect) continue;
            inner += rect.SizeDelta.X;
            count++;
        }
        if (count > 1) inner += row.Spacing * (count - 1);
        var pad = MathF.Max(minPadding, (viewport.Size.X - inner) / 2f);
        var padding = row.Padding;
        if (MathF.Abs(padding.Left - pad) < 0.5f && MathF.Abs(padding.Right - pad) < 0.5f) return;
        row.Padding = new Padding(pad, pad, padding.Top, padding.Bottom);
        row.Rebuild();
    }
}

/// <summary>Keeps its rectangle as tall as another one (a plate that grows with its rows).</summary>
public sealed class MatchHeight : Behaviour
{
    public RectTransform? source;

    /// <summary>
    /// Copies the height late in the frame, after ordinary updates have had their chance to change
    /// the rows.
    /// </summary>
    protected override void LateUpdate()
    {
        // A missing or destroyed source leaves the last height in place.
        if (source is null || !source.IsAlive || GetComponent<RectTransform>() is not { } rect) return;
        var height = source.Rect.Height;
        // A height of zero is ignored, so a plate that has not been laid out yet does not collapse
        // this rectangle, and the half-unit tolerance avoids needless writes. SizeDelta.Y equals
        // the height only while the top and bottom anchors coincide, so do not use this on a
        // vertically stretched rectangle.
        if (height > 0 && MathF.Abs(rect.SizeDelta.Y - height) > 0.5f) rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
    }
}

/// <summary>Shrinks a fixed-size panel (never grows it) so that it fits inside its parent with a margin.</summary>
public sealed class FitInParent : Behaviour
{
    /// <summary>
    /// Kept free on each side, in the parent's units, so it is subtracted twice from both width and
    /// height.
    /// </summary>
    public float margin;

    protected override void Start() => Fit();

    /// <summary>
    /// Repeated each frame because both the parent's size and the panel's own can change, as the
    /// result column's does when its rows arrive.
    /// </summary>
    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var rect = GetComponent<RectTransform>();
        if (rect?.ParentRect is not { } parent) return;
        var size = rect.SizeDelta;
        var room = parent.Rect;
        // Guards the divisions below against a panel with no size yet.
        if (size.X <= 0 || size.Y <= 0) return;
        // The tighter direction decides, and 1 is the ceiling. A column 900 × 1490 with margin 30
        // in a 1920 × 1080 parent gets min(1, 1860 / 900, 1020 / 1490), about 0.68. SizeDelta does
        // not include the scale, so the result does not feed back into the next frame.
        var scale = MathF.Min(1f, MathF.Min((room.Width - margin * 2) / size.X, (room.Height - margin * 2) / size.Y));
        // If the margins leave no room the scale comes out at zero or less and the old one stays.
        // This sets the scale outright, so a PulseScale on the same object would fight with it;
        // put the two on different objects.
        if (scale > 0 && MathF.Abs(Transform.LocalScale.X - scale) > 0.0001f) Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}

/// <summary>A gentle, endless breathing of scale that draws the eye; runs in real time.</summary>
public sealed class PulseScale : Behaviour
{
    /// <summary>
    /// A factor on the resting scale, not an absolute scale.
    /// </summary>
    public float scale = 1.08f;
    /// <summary>
    /// Seconds for a full swing out and back; each leg takes half, 0.45 by default.
    /// </summary>
    public float period = 0.9f;

    [NonSerialized] private Tween? pulse;

    protected override void OnEnable()
    {
        // The scale found on enabling is taken as the resting one, so set any custom scale before
        // the object is enabled.
        var rest = Transform.LocalScale;
        pulse = Transform.Scale(rest * scale, period * 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        restScale = rest;
    }

    /// <summary>
    /// Starts at one so that disabling has a valid scale to restore even if no pulse has run.
    /// </summary>
    [NonSerialized] private Vector3 restScale = Vector3.One;

    protected override void OnDisable()
    {
        // The endless tween must be stopped before the scale is restored, or it would go on
        // writing to the transform.
        pulse?.Kill();
        pulse = null;
        // Without this reset, the next enable would take a half-grown scale as the resting one and
        // the object would creep larger. The check covers disabling as part of destruction, when
        // the transform may already be gone.
        if (Transform.IsAlive) Transform.LocalScale = restScale;
    }
}
