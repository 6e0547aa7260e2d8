using System.Numerics;
using System.Runtime.CompilerServices;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;
using Glumpa.Engine.Ui;

namespace Morvane.Glumpa.Character.Heroes;

/// <summary>
/// Text standing in the world at its object's place: drawn by a label of a screen canvas (under the HUD) that
/// follows the projection of the object each frame, as tall on screen as <see cref="height"/> world units times
/// the object's scale would be. Hidden while its object is off or behind the camera.
/// </summary>
public sealed class WorldLabel : Behaviour
{
    /// <summary>Under the joystick and the windows.</summary>
    public const int SortingOrder = 1;
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    private static readonly ConditionalWeakTable<Scene, Canvas> canvases = new();

    public string text = "";
    public float height = 0.3f;
    public Color color = Color.White;
    public Color shadowColor = new(0.1f, 0.08f, 0.2f, 0.75f);

    [NonSerialized] private Label? label;
    [NonSerialized] private Canvas? canvas;

    public string Text
    {
        get => text;
        set
        {
            text = value ?? "";
            if (Alive(label)) label!.Text = text;
        }
    }

    /// <summary>The screen label, once the label has been drawn through a camera.</summary>
    public Label? ScreenLabel => Alive(label) ? label : null;

    protected override void OnDisable()
    {
        if (Alive(label)) label!.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Alive(label)) Destroy(label!.GameObject);
    }

    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (camera is null) return;
        var at = Transform.Position;
        var screen = camera.WorldToScreenPoint(at);
        var shown = screen.Z > camera.NearClipPlane && text.Length > 0;
        var l = shown ? Ensure() : ScreenLabel;
        if (l is null) return;
        if (l.GameObject.ActiveSelf != shown) l.GameObject.SetActive(shown);
        if (!shown) return;
        var top = camera.WorldToScreenPoint(at + camera.Transform.Up * (height * Transform.LossyScale.Y));
        var scale = canvas is { ScaleFactor: > 0 } ? canvas.ScaleFactor : 1f;
        var pixels = new Vector2(top.X - screen.X, top.Y - screen.Y).Length();
        l.FontSize = MathF.Max(1f, pixels / scale);
        l.RectTransform.AnchoredPosition = new Vector2(screen.X, screen.Y) / scale;
        l.RectTransform.SizeDelta = new Vector2(l.FontSize * MathF.Max(4, text.Length), l.FontSize * 1.6f);
    }

    private Label Ensure()
    {
        if (Alive(label)) return label!;
        var scene = GameObject.Scene ?? Engine.Current.Scenes.GetActiveScene();
        if (!canvases.TryGetValue(scene, out canvas) || !canvas.IsAlive)
        {
            canvases.Remove(scene);
            // In the character's own scene, so the labels go with it.
            var go = GameObject.CreateIn("CharacterLabels", scene);
            go.AddComponent<RectTransform>();
            var scaler = go.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = ReferenceResolution;
            scaler.MatchWidthOrHeight = 0.5f;
            canvas = go.AddComponent<Canvas>();
            canvas.SortingOrder = SortingOrder;
            canvases.Add(scene, canvas);
        }
        label = UiFactory.Label(canvas, Name + " label", text, 24f, color, TextAnchor.MiddleCenter, FontStyle.Bold);
        label.ShadowColor = shadowColor;
        label.Wrap = false;
        label.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 40));
        return label;
    }
}
