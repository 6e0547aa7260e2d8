using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;
using Glumpa.Engine.Ui;
using Morvane.Glumpa.Level;

namespace Morvane.Glumpa.Views.Ui;

using CharacterView = Morvane.Glumpa.Character.CharacterView;

/// <summary>How a bot compares with the player, as its arrow is tinted.</summary>
public enum Threat
{
    Smaller = 0,
    AboutYourSize = 1,
    Bigger = 2,
}

/// <summary>One arrow at the screen edge towards a bot, with the bot's live place and name, tinted by threat.</summary>
public sealed class CharacterIndicator : Behaviour
{
    public Label? nicknameText;
    /// <summary>Tinted by threat; optional.</summary>
    public Image? arrowImage;
    public Image? plateImage;
    /// <summary>Faded when the arrow has no room of its own at the edge; optional.</summary>
    public CanvasGroup? group;

    /// <summary>Turned back against the arrow's rotation so the name stays readable; optional.</summary>
    public Transform? upright;

    /// <summary>How far behind the arrow's tip the name plate starts, and the plate's half size: the plate keeps clear of the arrow whichever way it points.</summary>
    public float arrowReach = 76f;
    public Vector2 uprightHalfSize = new(95f, 24f);

    public int ID { get; private set; }
    public Transform? CharacterTransform { get; private set; }
    public CharacterView? View { get; private set; }
    public Threat Threat { get; private set; } = Threat.AboutYourSize;
    public int Place { get; private set; }
    public bool IsFaded => group is not null && group.Alpha < 1f;

    public void Init(CharacterView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        ID = view.Character.ID;
        CharacterTransform = view.Transform;
        View = view;
        if (nicknameText is not null) nicknameText.Text = view.Character.Name;
    }

    /// <summary>Shows the bot's live place before its name and tints the arrow and plate by the threat.</summary>
    internal void Show(Threat threat, int place)
    {
        if (threat != Threat || arrowImage is { } a && a.Color != CharacterIndicators.ThreatColor(threat))
        {
            Threat = threat;
            var color = CharacterIndicators.ThreatColor(threat);
            if (arrowImage is not null) arrowImage.Color = color;
            if (plateImage is not null) plateImage.Color = CharacterIndicators.PlateColor(threat);
        }
        if (place == Place) return;
        Place = place;
        if (nicknameText is not null && View is not null) nicknameText.Text = place > 0 ? $"{PlaceStrings.Of(place)} {View.Character.Name}" : View.Character.Name;
    }

    internal void Fade(bool faded)
    {
        if (group is null) return;
        var alpha = faded ? CharacterIndicators.FadedAlpha : 1f;
        if (group.Alpha != alpha) group.Alpha = alpha;
    }

    /// <summary>Places the arrow (local to its parent) and turns it about the screen's forward axis.</summary>
    internal void Point(Vector3 localPosition, float degrees)
    {
        Transform.LocalPosition = localPosition;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        Transform.LocalRotation = rotation;
        if (upright is null || !upright.IsAlive) return;
        upright.LocalRotation = Quaternion.Inverse(rotation);
        var radians = degrees * MathF.PI / 180f;
        var clearance = arrowReach + MathF.Abs(MathF.Sin(radians)) * uprightHalfSize.X + MathF.Abs(MathF.Cos(radians)) * uprightHalfSize.Y;
        upright.LocalPosition = new Vector3(0f, -clearance, upright.LocalPosition.Z);
    }
}

/// <summary>Arrows at the screen edge towards bots out of view.</summary>
public sealed class CharacterIndicators : Behaviour
{
    /// <summary>How far outside the camera's view (in view widths and heights) a bot still counts as seen.</summary>
    public const float ViewMargin = 0.3f;

    /// <summary>A bot this many times the player's volume or more counts as bigger; the inverse or less as smaller.</summary>
    public const float ThreatRatio = 1.25f;

    /// <summary>Canvas units kept free at the top of the screen for the clock and the counters.</summary>
    public float hudTopBand = 175f;
    /// <summary>Canvas units kept between an arrow's tip and the side and bottom edges.</summary>
    public float edgeMargin = 12f;
    /// <summary>The half size of an arrow with its name plate, and how far a crowded one steps along the edge.</summary>
    public Vector2 footprintHalfSize = new(105f, 62f);
    public float stackStep = 70f;
    public int maxStackSteps = 3;
    public const float FadedAlpha = 0.3f;

    public static readonly Color BiggerColor = Color.Parse("#FF4B4B");
    public static readonly Color SameColor = Color.Parse("#FFC93C");
    public static readonly Color SmallerColor = Color.Parse("#5CD65C");

    public static Color ThreatColor(Threat threat) => threat switch
    {
        Threat.Bigger => BiggerColor,
        Threat.Smaller => SmallerColor,
        _ => SameColor,
    };

    /// <summary>The name plate: a dark shade of the threat's colour, so white names read on every one.</summary>
    public static Color PlateColor(Threat threat)
    {
        var c = ThreatColor(threat);
        return new Color(c.R * 0.45f, c.G * 0.45f, c.B * 0.45f, 0.85f);
    }

    public static Threat ThreatOf(float botVolume, float playerVolume) =>
        botVolume >= playerVolume * ThreatRatio ? Threat.Bigger : botVolume * ThreatRatio <= playerVolume ? Threat.Smaller : Threat.AboutYourSize;

    [NonSerialized] private readonly List<(CharacterIndicator Indicator, Vector3 Position, float Degrees, float Distance)> shown = new();
    [NonSerialized] private readonly List<Vector2> taken = new();

    public CharacterIndicator? indicatorPrefab;
    public Camera? mainCam;
    public ILevelViewProvider? levelViewProvider;
    public List<CharacterIndicator> characterIndicators = new();
    public Vector3 canvasRectTransLocalScale = Vector3.One;

    protected override void Awake()
    {
        var canvas = GetComponentInParent<Canvas>();
        if (canvas is not null) canvasRectTransLocalScale = canvas.Transform.LocalScale;
    }

    /// <summary>One indicator per bot of the level, in spawn order; they stay for the whole level, dead bots' too.</summary>
    public void InstantiateIndicators(ILevelViewProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        levelViewProvider = provider;
        if (indicatorPrefab is null) throw new InvalidOperationException($"'{GameObject.Name}' has no indicator template to make bot arrows from.");
        var level = provider.GlumpaLevel;
        if (level is null) return;
        foreach (var bot in level.Bots)
        {
            var indicator = Instantiate(indicatorPrefab, Transform);
            indicator.GameObject.SetActive(true);
            indicator.Init(bot);
            characterIndicators.Add(indicator);
        }
    }

    protected override void LateUpdate()
    {
        if (characterIndicators.Count == 0) return;
        var player = levelViewProvider?.GlumpaLevel?.Player;
        var cam = mainCam;
        var canSee = cam is not null && cam.IsAlive && player is not null && player.IsAlive;
        shown.Clear();
        foreach (var indicator in characterIndicators)
        {
            if (indicator is null || !indicator.IsAlive) continue;
            var target = indicator.CharacterTransform;
            if (!canSee || target is null || !target.IsAlive)
            {
                indicator.GameObject.SetActive(false);
                continue;
            }
            var fromPlayer = target.Position - player!.Transform.Position;
            var placement = Place(cam!.WorldToViewportPoint(target.Position), fromPlayer,
                global::Glumpa.Engine.UiScreen.Width, global::Glumpa.Engine.UiScreen.Height, canvasRectTransLocalScale.X);
            indicator.GameObject.SetActive(placement is not null);
            if (placement is { } p) shown.Add((indicator, p.Position, p.Degrees, fromPlayer.LengthSquared()));
        }
        if (shown.Count == 0) return;
        Arrange(player!);
    }

    /// <summary>
    /// Tints and labels the arrows on screen, keeps them out of the HUD's top band and apart from each other: the
    /// nearest bot's arrow keeps its place, a later one steps along the edge until it has room, and one that finds
    /// none fades.
    /// </summary>
    private void Arrange(CharacterView player)
    {
        var level = levelViewProvider?.GlumpaLevel;
        var half = HalfCanvas();
        shown.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        taken.Clear();
        foreach (var (indicator, position, degrees, _) in shown)
        {
            if (indicator.View is { } view) indicator.Show(ThreatOf(view.Volume, player.Volume), level is null ? 0 : LivePlace(level, view));
            var radians = (degrees + 90f) * MathF.PI / 180f;
            var inward = new Vector2(-MathF.Cos(radians), -MathF.Sin(radians));
            var along = new Vector2(-inward.Y, inward.X);
            var tip = Clamp(new Vector2(position.X, position.Y), half);
            var reach = indicator.arrowReach + footprintHalfSize.Y;
            var found = false;
            for (var step = 0; step <= maxStackSteps * 2 && !found; step++)
            {
                // 0, +1, −1, +2, −2, …: the nearest free spot along the edge.
                var k = (step + 1) / 2 * (step % 2 == 1 ? 1 : -1);
                var candidate = Clamp(tip + along * (k * stackStep), half);
                var centre = candidate + inward * reach;
                if (Overlaps(centre)) continue;
                tip = candidate;
                taken.Add(centre);
                found = true;
            }
            // A swallowed bot rides inside its swallower: its arrow stays, faded, and takes nobody's room.
            var dead = indicator.View is { IsDead: true };
            if (dead && found) taken.RemoveAt(taken.Count - 1);
            indicator.Fade(!found || dead);
            indicator.Point(new Vector3(tip, position.Z), degrees);
        }
    }

    // A loop, not a lambda: this runs for every arrow's every candidate spot, every frame.
    private bool Overlaps(Vector2 centre)
    {
        foreach (var t in taken)
            if (MathF.Abs(t.X - centre.X) < footprintHalfSize.X * 2f && MathF.Abs(t.Y - centre.Y) < footprintHalfSize.Y * 2f)
                return true;
        return false;
    }

    private Vector2 HalfCanvas()
    {
        var s = canvasRectTransLocalScale.X > 0f ? canvasRectTransLocalScale.X : 1f;
        return new Vector2(global::Glumpa.Engine.UiScreen.Width, global::Glumpa.Engine.UiScreen.Height) / s * 0.5f;
    }

    /// <summary>Keeps an arrow's tip inside the screen and under the HUD's top band.</summary>
    private Vector2 Clamp(Vector2 tip, Vector2 half) => new(
        Math.Clamp(tip.X, -half.X + edgeMargin, half.X - edgeMargin),
        Math.Clamp(tip.Y, -half.Y + edgeMargin, MathF.Max(-half.Y + edgeMargin, half.Y - hudTopBand)));

    /// <summary>The bot's place if the match ended now: living characters by volume, bots before the player on ties.</summary>
    public static int LivePlace(GlumpaLevelView level, CharacterView view)
    {
        if (view.IsDead) return 0;
        var place = 1;
        foreach (var other in level.Bots)
        {
            if (ReferenceEquals(other, view)) break;
            if (other is { IsAlive: true, IsDead: false } && other.Volume >= view.Volume) place++;
        }
        var started = false;
        foreach (var other in level.Bots)
        {
            if (ReferenceEquals(other, view)) { started = true; continue; }
            if (started && other is { IsAlive: true, IsDead: false } && other.Volume > view.Volume) place++;
        }
        if (level.Player is { IsAlive: true, IsDead: false } player && player.Volume > view.Volume) place++;
        return place;
    }

    /// <summary>
    /// Where the arrow of a bot goes: nowhere (null) while the bot's viewport point is inside the widened view;
    /// otherwise on the rectangle of the canvas's half size, in the direction of the bot from the player on the
    /// ground plane, turned so its up axis points that way.
    /// </summary>
    public static (Vector3 Position, float Degrees)? Place(Vector3 viewport, Vector3 fromPlayer, float screenWidth, float screenHeight, float canvasScale)
    {
        if (IsInView(viewport)) return null;
        var w = screenWidth;
        var h = screenHeight;
        var m = MathF.Max(MathF.Abs(fromPlayer.X / w), MathF.Abs(fromPlayer.Z / h));
        if (!(m > 0f) || !(canvasScale > 0f)) return null;
        var u = fromPlayer.X / m / canvasScale * 0.5f;
        var v = fromPlayer.Z / m / canvasScale * 0.5f;
        var degrees = MathF.Atan2(v, u) * 180f / MathF.PI - 90f;
        return (new Vector3(u - u / w, v - v / h, 0f), degrees);
    }

    /// <summary>
    /// Inside the camera's view or just outside it (by <see cref="ViewMargin"/> left, right and below). A point
    /// behind the camera projects mirrored into the view, so it counts as outside.
    /// </summary>
    public static bool IsInView(Vector3 viewport) =>
        viewport.Z > 0f && viewport.X > -ViewMargin && viewport.X < 1f + ViewMargin && viewport.Y > -ViewMargin && viewport.Y < 1f;
}
