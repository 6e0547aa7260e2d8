using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;
using Morvane.Glumpa.Views.Ui;

namespace Morvane.Content;

/// <summary>
/// Builders of the HUD pieces the level windows are made of. Each builds its piece under <c>parent</c> and returns
/// its component (or, for a piece whose component the caller never calls, its rectangle); the caller places the piece through the component's <see cref="RectTransform"/>.
/// </summary>
/// <remarks>
/// Every piece comes with a default size (in the units of the game's 1080×1920 reference canvas) and a centred
/// pivot. Under a live parent a piece wakes only once it is complete, so its component sees its parts.
/// </remarks>
public static class HudTemplates
{
    public static readonly Color Ink = Color.Parse("#2B2D42");
    public static readonly Color Shadow = Color.Parse("#1E1638").WithAlpha(0.75f);
    public static readonly Color Plate = Color.Parse("#1E1638").WithAlpha(0.55f);
    public static readonly Color Gold = Color.Parse("#FFD23F");
    public static readonly Color Red = Color.Parse("#FF3B3B");
    public static readonly Color Go = Color.Parse("#7CE35A");
    /// <summary>The rank bar's empty track: light, so that dark digits read on it and on the golden fill.</summary>
    public static readonly Color BarTrack = Color.Parse("#DCD6EE");

    public static readonly Vector2 RankProgressBarSize = new(720, 150);
    public static readonly Vector2 LeaderBoardSize = new(880, 940);
    public static readonly Vector2 LeaderBoardRowSize = new(840, 80);
    public static readonly Vector2 CountDownSize = new(330, 110);
    public static readonly Vector2 FinalCountDownSize = new(420, 420);
    public static readonly Vector2 GameStartAwaitInfoSize = new(900, 320);
    public static readonly Vector2 FingerHintSize = new(520, 320);
    public static readonly Vector2 CounterSize = new(230, 96);
    public static readonly Vector2 StartGraceInfoSize = new(330, 70);
    public static readonly Vector2 NickNameFieldSize = new(580, 104);
    public static readonly Vector2 PlaceLabelSize = new(360, 170);
    public static readonly Vector2 IndicatorSize = new(150, 150);
    public static readonly Vector2 RankIconItemSize = new(260, 300);

    /// <summary>Seconds left at which the big red numbers start (the last ten of the match).</summary>
    public const int FinalCountDownFrom = 10;

    /// <summary>
    /// The rank bar: a thick rounded light track with a golden fill, "progress / span" written over it in dark ink
    /// (readable on the track and on the fill alike), and the rank's badge overlapping its left end. The fill starts
    /// at the badge's edge, so the first bit of progress shows. The bar only shows progress; it takes no pointer input.
    /// </summary>
    public static RankProgressBar AddRankProgressBar(Component parent)
    {
        var root = Begin(parent, "RankProgressBar", RankProgressBarSize);
        var slider = UiFactory.Slider(root.Transform, "Bar", 0f, 1f, 0f);
        slider.RectTransform.Set(new Vector2(0, 0.3f), new Vector2(1, 0.7f), new Vector2(0.5f), new Vector2(30, 0), new Vector2(-60, 0));
        slider.Interactable = false;
        slider.Transition = SelectableTransition.None;
        var hit = slider.GetComponent<Image>();
        if (hit is not null) hit.RaycastTarget = false;
        var track = slider.Transform.Find("Background")!.GameObject.GetComponent<Image>()!;
        track.Color = BarTrack;
        track.Sprite = HudSprites.Pill;
        track.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var fillArea = slider.FillRect!.ParentRect!;
        fillArea.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(-12, -12));
        var fill = slider.FillRect.GameObject.GetComponent<Image>()!;
        fill.Color = Gold;
        fill.Sprite = HudSprites.Pill;
        slider.HandleRect!.ParentRect!.GameObject.SetActive(false);
        var progress = Text(slider.Transform, "Progress", "0 / 0", 38, Ink, shadow: false);
        progress.RectTransform.Stretch(90, 0, 20, 0);
        progress.Wrap = false;
        progress.BestFit = true;
        progress.MinFontSize = 16;

        var badgeBack = UiFactory.Image(root.Transform, "BadgeBack", Color.White, UiSprites.Circle);
        SquareIcon(badgeBack, 0, 0f);
        var icon = UiFactory.Image(badgeBack.Transform, "RankIcon", Color.White, Resources.Load<Sprite>(GameSprites.Null));
        icon.RectTransform.Stretch(12, 12, 12, 12);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;

        var beside = root.GameObject.AddComponent<FillBesideBadge>();
        beside.badge = badgeBack.RectTransform;
        beside.slider = slider.RectTransform;
        beside.fillArea = fillArea;
        beside.text = progress.RectTransform;

        var bar = root.GameObject.AddComponent<RankProgressBar>();
        bar.progressBar = slider;
        bar.rankIcon = icon;
        bar.progressText = progress;
        End(root);
        return bar;
    }

    /// <summary>
    /// The result leaderboard: a rounded plate hanging from the top of the piece, as tall as its column of rows
    /// made from <see cref="LeaderBoardRowTemplate"/> (place, rank badge, nickname, experience with a star; the
    /// player's row highlighted). Ten rows fit the default size.
    /// </summary>
    public static LeaderBoardView AddLeaderBoardView(Component parent)
    {
        var root = Begin(parent, "LeaderBoard", LeaderBoardSize);
        // The plate hangs from the top and grows with the rows, so a short board is a short plate.
        var plate = UiFactory.Panel(root.Transform, "Content", Color.White.WithAlpha(0.94f));
        plate.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        plate.RaycastTarget = false;
        var content = plate.RectTransform;
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 8;
        column.Padding = new Padding(20, 20, 20, 20);
        column.ControlChildCrossSize = true;
        column.FitToContents = true;
        column.ChildAlignment = TextAnchor.UpperCenter;
        var view = root.GameObject.AddComponent<LeaderBoardView>();
        view.content = content.Transform;
        view.leaderBoardItemPrefab = LeaderBoardRowTemplate();
        End(root);
        return view;
    }

    /// <summary>One leaderboard row, detached (a template): place, badge, name, experience and a star.</summary>
    public static LeaderBoardPlaceItem LeaderBoardRowTemplate()
    {
        var root = UiFactory.Create("LeaderBoardPlaceItem", null, detached: true);
        root.SizeDelta = LeaderBoardRowSize;
        root.GameObject.AddComponent<LayoutElement>().PreferredHeight = LeaderBoardRowSize.Y;
        var back = UiFactory.Panel(root.Transform, "Back", Color.Parse("#F1F4F9"));
        back.RectTransform.Stretch();
        back.RaycastTarget = false;
        var emphasizer = UiFactory.Panel(root.Transform, "PlayerEmphasizer", Color.Parse("#FFE3D8"));
        emphasizer.RectTransform.Stretch();
        emphasizer.RaycastTarget = false;
        var edge = UiFactory.Panel(emphasizer.Transform, "Edge", Color.Parse("#FF7A59"));
        edge.RectTransform.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(14, 0));
        edge.RaycastTarget = false;
        emphasizer.GameObject.SetActive(false);

        var place = Text(root.Transform, "Place", "1st", 42, Ink, TextAnchor.MiddleCenter, shadow: false);
        place.RectTransform.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(110, 0));
        var icon = UiFactory.Image(root.Transform, "RankIcon", Color.White, Resources.Load<Sprite>(GameSprites.Null));
        icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(136, 0), new Vector2(66, 66), new Vector2(0, 0.5f));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var name = Text(root.Transform, "Nickname", "Player", 38, Ink, TextAnchor.MiddleLeft, shadow: false);
        name.RectTransform.Stretch(220, 0, 200, 0);
        name.Wrap = false;
        name.BestFit = true;
        name.MinFontSize = 22;
        var experience = Text(root.Transform, "Experience", "0", 38, Color.Parse("#F08A24"), TextAnchor.MiddleRight, shadow: false);
        experience.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-86, 0), new Vector2(110, 0));
        var star = UiFactory.Image(root.Transform, "Star", Color.White, Resources.Load<Sprite>(GameSprites.Star));
        star.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(56, 56), new Vector2(1, 0.5f));
        star.RaycastTarget = false;

        var item = root.GameObject.AddComponent<LeaderBoardPlaceItem>();
        item.placeText = place;
        item.rankIcon = icon;
        item.nicknameText = name;
        item.experienceText = experience;
        item.playerEmphasizer = emphasizer.GameObject;
        return item;
    }

    /// <summary>
    /// The layer of bot arrows, stretched over its parent (it must cover the canvas, centred on it): each bot out
    /// of view gets an arrow at the screen edge with its live place and name on a plate, red when it is bigger than
    /// the player, amber about the player's size, green smaller.
    /// </summary>
    public static CharacterIndicators AddCharacterIndicators(Component parent)
    {
        var root = Begin(parent, "CharacterIndicators", Vector2.Zero);
        root.Stretch();
        var indicators = root.GameObject.AddComponent<CharacterIndicators>();
        indicators.indicatorPrefab = IndicatorTemplate();
        root.GameObject.AddComponent<ThreatLabels>().indicators = indicators;
        End(root);
        return indicators;
    }

    /// <summary>One bot arrow, detached (a template). Its pivot is the arrow's tip, so the rest lies inside the screen.</summary>
    public static CharacterIndicator IndicatorTemplate()
    {
        var root = UiFactory.Create("CharacterIndicator", null, detached: true);
        root.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 1f), Vector2.Zero, IndicatorSize);
        var arrow = UiFactory.Image(root.Transform, "Arrow", CharacterIndicators.SameColor, HudSprites.TintArrow);
        arrow.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(84, 84), new Vector2(0.5f, 1f));
        arrow.RaycastTarget = false;
        var holder = UiFactory.Create("Name", root.Transform);
        holder.Place(new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(0, 0), new Vector2(0.5f));
        var plate = UiFactory.Image(holder.Transform, "Plate", Plate, HudSprites.Pill);
        plate.Type = ImageType.Sliced;
        plate.RectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(220, 52), new Vector2(0.5f));
        plate.RaycastTarget = false;
        var name = Text(plate.Transform, "Nickname", "Bot", 30, Color.White);
        name.RectTransform.Stretch(14, 0, 14, 0);
        name.Wrap = false;
        name.BestFit = true;
        name.MinFontSize = 16;
        var group = root.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var indicator = root.GameObject.AddComponent<CharacterIndicator>();
        indicator.nicknameText = name;
        indicator.arrowImage = arrow;
        indicator.plateImage = plate;
        indicator.group = group;
        indicator.upright = holder.Transform;
        indicator.arrowReach = 96f;
        indicator.uprightHalfSize = new Vector2(110, 26);
        return indicator;
    }

    /// <summary>
    /// The pop of a swallow, stretched over its parent (it must cover the canvas, centred on it): a golden ring with
    /// "GULP!" and the swallowed one's name, popping where the swallow happened; hidden between pops.
    /// </summary>
    public static SwallowPop AddSwallowPop(Component parent)
    {
        var root = Begin(parent, "SwallowPop", Vector2.Zero);
        root.Stretch();
        var pop = UiFactory.Create("Pop", root.Transform);
        pop.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(420, 320));
        var group = pop.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        group.Alpha = 0f;
        var ring = UiFactory.Image(pop.Transform, "Burst", Gold, LevelWindowTemplates.Ring);
        ring.RectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
        ring.RaycastTarget = false;
        var gulp = Text(pop.Transform, "Gulp", "GULP!", 110, Gold);
        gulp.RectTransform.Place(new Vector2(0.5f), new Vector2(0, 20), new Vector2(420, 130));
        gulp.ShadowOffset = new Vector2(0, -7);
        gulp.Wrap = false;
        var name = Text(pop.Transform, "Name", "", 44, Color.White);
        name.RectTransform.Place(new Vector2(0.5f), new Vector2(0, -70), new Vector2(420, 60));
        name.Wrap = false;
        name.BestFit = true;
        name.MinFontSize = 20;
        var component = root.GameObject.AddComponent<SwallowPop>();
        component.pop = pop;
        component.group = group;
        component.nameText = name;
        End(root);
        return component;
    }

    /// <summary>"READY" in gold, then "GO!" in green: big bold words with a drop shadow, both hidden until shown.</summary>
    public static GameStartAwaitInfo AddGameStartAwaitInfo(Component parent)
    {
        var root = Begin(parent, "GameStartAwaitInfo", GameStartAwaitInfoSize);
        var ready = Text(root.Transform, "Ready", "READY", 150, Gold);
        ready.RectTransform.Stretch();
        ready.ShadowOffset = new Vector2(0, -9);
        ready.GameObject.SetActive(false);
        var go = Text(root.Transform, "Go", "GO!", 210, Go);
        go.RectTransform.Stretch();
        go.ShadowOffset = new Vector2(0, -11);
        go.GameObject.SetActive(false);
        var info = root.GameObject.AddComponent<GameStartAwaitInfo>();
        info.readyLabel = ready;
        info.goLabel = go;
        info.hideTime = 0.8f;
        End(root);
        return info;
    }

    /// <summary>The match clock: a dark capsule with a clock icon and big white "mm:ss" digits with a drop shadow.</summary>
    public static RectTransform AddCountDown(Component parent)
    {
        var root = Begin(parent, "CountDown", CountDownSize);
        var plate = UiFactory.Image(root.Transform, "Plate", Plate, HudSprites.Pill);
        plate.Type = ImageType.Sliced;
        plate.RectTransform.Stretch();
        plate.RaycastTarget = false;
        var icon = UiFactory.Image(root.Transform, "Icon", Color.White, HudSprites.Clock);
        SquareIcon(icon, 14, 0.1f);
        var digits = Text(root.Transform, "Time", "02:00", 72, Color.White);
        digits.RectTransform.Set(new Vector2(0.3f, 0), new Vector2(1, 1), new Vector2(0.5f), new Vector2(-8, 0), new Vector2(-16, -8));
        digits.ShadowOffset = new Vector2(0, -5);
        digits.Wrap = false;
        digits.BestFit = true;
        digits.MinFontSize = 24;
        var display = root.GameObject.AddComponent<CountDownDisplayer>();
        display.coutDownText = digits;
        End(root);
        return root;
    }

    /// <summary>The big red numbers of the last seconds, in the middle of the screen; invisible between flashes.</summary>
    public static RectTransform AddFinalCountDown(Component parent)
    {
        var root = Begin(parent, "FinalCountDown", FinalCountDownSize);
        var number = Text(root.Transform, "Number", "", 300, Red);
        number.RectTransform.Stretch();
        number.ShadowColor = Color.Parse("#5A0B0B").WithAlpha(0.8f);
        number.ShadowOffset = new Vector2(0, -14);
        number.Wrap = false;
        var display = root.GameObject.AddComponent<FinalCountDownDisplayer>();
        display.coutDownText = number;
        display.timeValue = FinalCountDownFrom;
        End(root);
        return root;
    }

    /// <summary>A finger swinging along a dotted arc with "DRAG TO MOVE" under it; it fades at the first drag and never catches the pointer.</summary>
    public static RectTransform AddFingerHint(Component parent)
    {
        var root = Begin(parent, "FingerHint", FingerHintSize);
        var group = root.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var track = UiFactory.Image(root.Transform, "Track", Color.White, HudSprites.SwipeTrack);
        track.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(440, 165), new Vector2(0.5f, 1f));
        track.RaycastTarget = false;
        var finger = UiFactory.Image(root.Transform, "Finger", Color.White, Resources.Load<Sprite>(GameSprites.Finger));
        finger.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(170, 170), new Vector2(0.35f, 0.9f));
        finger.RaycastTarget = false;
        var caption = Text(root.Transform, "Caption", "DRAG TO MOVE", 48, Color.White);
        caption.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(0, 70));
        var hint = root.GameObject.AddComponent<FingerHint>();
        hint.canvasGroup = group;
        hint.finger = finger.Transform;
        hint.showTime = 0.3f;
        hint.hideTime = 0.4f;
        End(root);
        return root;
    }

    /// <summary>The player's kills: a dark capsule with a skull and the number, which bumps on every kill.</summary>
    public static RectTransform AddKillCounter(Component parent)
    {
        var root = Counter(parent, "KillCounter", HudSprites.Skull, out var icon, out var number);
        var display = root.GameObject.AddComponent<PlayerKillCountDisplayer>();
        display.killCountText = number;
        display.bumpTarget = icon.Transform;
        End(root);
        return root;
    }

    /// <summary>The start grace: "SAFE 7s" in green, shown only while it lasts.</summary>
    public static RectTransform AddStartGraceInfo(Component parent)
    {
        var root = Begin(parent, "StartGraceInfo", StartGraceInfoSize);
        // The dark capsule of the counters, so the green reads over the bright arena.
        var holder = UiFactory.Create("Shown", root);
        holder.Stretch();
        var plate = UiFactory.Image(holder.Transform, "Plate", Plate, HudSprites.Pill);
        plate.Type = ImageType.Sliced;
        plate.RectTransform.Stretch();
        plate.RaycastTarget = false;
        var text = Text(holder.Transform, "Text", "", 48, Go);
        text.RectTransform.Stretch(12, 4, 12, 4);
        text.Wrap = false;
        text.BestFit = true;
        text.MinFontSize = 20;
        text.RaycastTarget = false;
        var info = root.GameObject.AddComponent<StartGraceInfo>();
        info.label = text;
        info.shown = holder.GameObject;
        End(root);
        return root;
    }

    /// <summary>Levels won: a dark capsule with a crown and the number.</summary>
    public static RectTransform AddVictoryCounter(Component parent)
    {
        var root = Counter(parent, "VictoryCounter", Resources.Load<Sprite>(GameSprites.Crown), out _, out var number);
        var display = root.GameObject.AddComponent<VictoryCountDisplayer>();
        display.victoryCountText = number;
        End(root);
        return root;
    }

    /// <summary>The nickname field: a white rounded field with bold text and a pencil at its right end.</summary>
    public static RectTransform AddNickNameField(Component parent)
    {
        var root = Begin(parent, "NickNameField", NickNameFieldSize);
        var field = UiFactory.InputField(root.Transform, "Field", "Nickname", 46);
        field.RectTransform.Stretch();
        field.GetComponent<Image>()!.Color = Color.White;
        field.TextComponent!.FontStyle = FontStyle.Bold;
        field.TextComponent.RectTransform.Stretch(30, 6, 100, 6);
        field.Placeholder!.RectTransform.Stretch(30, 6, 100, 6);
        field.CaretColor = Color.Parse("#FF7A59");
        var pencil = UiFactory.Image(field.Transform, "Pencil", Color.White, HudSprites.Pencil);
        pencil.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(66, 66), new Vector2(1, 0.5f));
        pencil.RaycastTarget = false;
        var setter = root.GameObject.AddComponent<PlayerNickNameSetter>();
        setter.inputField = field;
        End(root);
        return root;
    }

    /// <summary>The player's place ("1st", "2nd", …) in big gold letters with a drop shadow.</summary>
    public static RectTransform AddPlaceLabel(Component parent)
    {
        var root = Begin(parent, "PlaceLabel", PlaceLabelSize);
        var text = Text(root.Transform, "Place", "1st", 130, Gold);
        text.RectTransform.Stretch();
        text.ShadowOffset = new Vector2(0, -8);
        text.Wrap = false;
        var label = root.GameObject.AddComponent<PlayerPlaceLabel>();
        label.label = text;
        End(root);
        return root;
    }

    /// <summary>The template of one badge in the rank-up window's strip.</summary>
    public static RankIconItem RankIconItemTemplate()
    {
        var root = UiFactory.Create("RankIconItem", null, detached: true);
        // No layout element: a strip's layout takes the item's own size, so a window may resize the template.
        root.SizeDelta = RankIconItemSize;
        var glow = UiFactory.Image(root.Transform, "Glow", Gold.WithAlpha(0.35f), UiSprites.Circle);
        glow.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(230, 230), new Vector2(0.5f, 1f));
        glow.RaycastTarget = false;
        var icon = UiFactory.Image(root.Transform, "RankIcon", Color.White, Resources.Load<Sprite>(GameSprites.Null));
        icon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -15), new Vector2(200, 200), new Vector2(0.5f, 1f));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var title = Text(root.Transform, "RankName", "", 44, Color.White);
        title.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 64));
        title.Wrap = false;
        title.BestFit = true;
        title.MinFontSize = 20;
        var item = root.GameObject.AddComponent<RankIconItem>();
        item.rankIcon = icon;
        item.rankName = title;
        return item;
    }

    // ---- parts ----

    /// <summary>The piece's root, asleep until <see cref="End"/> so that its component wakes with its parts set.</summary>
    private static RectTransform Begin(Component parent, string name, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiFactory.Create(name, parent);
        root.GameObject.SetActive(false);
        root.Place(new Vector2(0.5f), Vector2.Zero, size);
        return root;
    }

    private static void End(RectTransform root) => root.GameObject.SetActive(true);

    /// <summary>An icon at the left end of its piece, as tall as the piece (less a margin) and as wide as tall, whatever size the piece is given.</summary>
    private static void SquareIcon(Image icon, float left, float margin)
    {
        icon.RectTransform.Set(new Vector2(0, margin), new Vector2(0, 1 - margin), new Vector2(0, 0.5f), new Vector2(left, 0), new Vector2(10, 0));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.GameObject.AddComponent<SquareToHeight>();
    }

    private static RectTransform Counter(Component parent, string name, Sprite? sprite, out Image icon, out Label number)
    {
        var root = Begin(parent, name, CounterSize);
        var plate = UiFactory.Image(root.Transform, "Plate", Plate, HudSprites.Pill);
        plate.Type = ImageType.Sliced;
        plate.RectTransform.Stretch();
        plate.RaycastTarget = false;
        icon = UiFactory.Image(root.Transform, "Icon", Color.White, sprite);
        SquareIcon(icon, 6, 0.04f);
        number = Text(root.Transform, "Count", "0", 64, Color.White);
        number.RectTransform.Set(new Vector2(0.42f, 0), new Vector2(1, 1), new Vector2(0.5f), new Vector2(-8, 0), new Vector2(-16, -8));
        number.ShadowOffset = new Vector2(0, -5);
        number.Wrap = false;
        number.BestFit = true;
        number.MinFontSize = 20;
        return root;
    }

    private static Label Text(Transform parent, string name, string text, float size, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool shadow = true)
    {
        var label = UiFactory.Label(parent, name, text, size, color, alignment, FontStyle.Bold);
        if (shadow)
        {
            label.ShadowColor = Shadow;
            label.ShadowOffset = new Vector2(0, -4);
        }
        return label;
    }
}

/// <summary>
/// Keeps the rank bar's fill (and its digits) starting at the badge's right edge, whatever size the bar is given:
/// under the badge the first part of the progress would be hidden.
/// </summary>
public sealed class FillBesideBadge : Behaviour
{
    public RectTransform? badge;
    public RectTransform? slider;
    public RectTransform? fillArea;
    public RectTransform? text;
    /// <summary>How far the fill tucks under the badge's round edge.</summary>
    public float tuck = 10f;
    public float inset = 6f;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (badge is null || slider is null || fillArea is null) return;
        // The slider's left edge in the bar's units, from its left anchor at the bar's left edge.
        var sliderLeft = slider.OffsetMin.X;
        var left = MathF.Max(inset, badge.Size.X - tuck - sliderLeft);
        var min = new Vector2(left, inset);
        if (Vector2.DistanceSquared(fillArea.OffsetMin, min) > 0.01f) fillArea.OffsetMin = min;
        if (text is not null && MathF.Abs(text.OffsetMin.X - left) > 0.1f) text.OffsetMin = new Vector2(left, text.OffsetMin.Y);
    }
}

/// <summary>Keeps a rectangle stretched over its parent's height as wide as it is tall (icons of HUD pieces of any size).</summary>
public sealed class SquareToHeight : Behaviour
{
    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        var height = rt.Size.Y;
        var size = rt.SizeDelta;
        if (height > 0 && MathF.Abs(size.X - height) > 0.01f) rt.SizeDelta = size with { X = height };
    }
}
