using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;
using Glumpa.Engine.Ui;
using Morvane.Glumpa.Level;

namespace Morvane.Glumpa.Views.Ui;

using CharacterView = Morvane.Glumpa.Character.CharacterView;

/// <summary>One arrow at the screen edge towards a bot, with the bot's name.</summary>
public sealed class CharacterIndicator : Behaviour
{
    public Label? nicknameText;

    /// <summary>Turned back against the arrow's rotation so the name stays readable; optional.</summary>
    public Transform? upright;

    /// <summary>How far behind the arrow's tip the name plate starts, and the plate's half size: the plate keeps clear of the arrow whichever way it points.</summary>
    public float arrowReach = 76f;
    public Vector2 uprightHalfSize = new(95f, 24f);

    public int ID { get; private set; }
    public Transform? CharacterTransform { get; private set; }

    public void Init(CharacterView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        ID = view.Character.ID;
        CharacterTransform = view.Transform;
        if (nicknameText is not null) nicknameText.Text = view.Character.Name;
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
        foreach (var indicator in characterIndicators)
        {
            if (indicator is null || !indicator.IsAlive) continue;
            var target = indicator.CharacterTransform;
            if (!canSee || target is null || !target.IsAlive)
            {
                indicator.GameObject.SetActive(false);
                continue;
            }
            var placement = Place(cam!.WorldToViewportPoint(target.Position), target.Position - player!.Transform.Position,
                global::Glumpa.Engine.UiScreen.Width, global::Glumpa.Engine.UiScreen.Height, canvasRectTransLocalScale.X);
            indicator.GameObject.SetActive(placement is not null);
            if (placement is { } p) indicator.Point(p.Position, p.Degrees);
        }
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
