using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Rendering;
using Glumpa.Engine.Tweening;
using Glumpa.Engine.Ui;
using Morvane.Glumpa.Cameras;

namespace Morvane.Glumpa.Views.Ui;

using CharacterView = Morvane.Glumpa.Character.CharacterView;

/// <summary>
/// What the player sees when it swallows a character: a burst and "GULP!" popping where it happened, and a short
/// kick of the camera. The skull counter alone was too small to notice.
/// </summary>
public sealed class SwallowPop : Behaviour
{
    /// <summary>The popping part (burst and words), placed over the swallow; it starts hidden.</summary>
    public RectTransform? pop;
    public CanvasGroup? group;
    public Label? nameText;
    public float growTime = 0.22f;
    public float holdTime = 0.35f;
    public float fadeTime = 0.35f;
    public CameraShakeType kick = CameraShakeType.Heavy;

    [Inject(Optional = true)] public IPlayerFate? PlayerFate { get; set; }
    [Inject(Optional = true)] public GameCamerasController? Cameras { get; set; }

    /// <summary>How many pops have started (one per swallow).</summary>
    public int Pops { get; private set; }

    public string? LastSwallowed { get; private set; }

    protected override void Start()
    {
        if (group is not null) group.Alpha = 0f;
        if (PlayerFate is not null) PlayerFate.PlayerSwallowed += OnPlayerSwallowed;
    }

    protected override void OnDestroy()
    {
        if (PlayerFate is not null) PlayerFate.PlayerSwallowed -= OnPlayerSwallowed;
        if (pop is not null && pop.IsAlive) Tweens.Kill(pop.Transform);
        if (group is not null && group.IsAlive) Tweens.Kill(group);
    }

    private void OnPlayerSwallowed(CharacterView victim)
    {
        Pops++;
        LastSwallowed = victim.Character.Name;
        Cameras?.ShakeCamera(kick);
        if (pop is null || group is null) return;
        if (nameText is not null) nameText.Text = victim.Character.Name;
        pop.AnchoredPosition = CanvasPoint(victim.Transform.Position) ?? Vector2.Zero;
        Tweens.Kill(pop.Transform);
        Tweens.Kill(group);
        pop.Transform.LocalScale = new Vector3(0.4f);
        group.Alpha = 1f;
        pop.Transform.Scale(1f, growTime).SetEase(Ease.OutBack);
        group.Fade(0f, fadeTime).SetDelay(growTime + holdTime);
    }

    /// <summary>Where a world point shows, in the units of this piece's parent (whose middle is the screen's middle).</summary>
    private Vector2? CanvasPoint(Vector3 world)
    {
        var camera = Cameras?.MainCamera ?? Camera.Main;
        if (camera is null) return null;
        var screen = camera.WorldToScreenPoint(world);
        if (screen.Z <= 0f) return null;
        var canvas = GetComponentInParent<Canvas>();
        var scale = canvas is { ScaleFactor: > 0f } ? canvas.ScaleFactor : 1f;
        var size = new Vector2(global::Glumpa.Engine.UiScreen.Width, global::Glumpa.Engine.UiScreen.Height);
        return (new Vector2(screen.X, screen.Y) - size / 2f) / scale;
    }
}
