using System.Numerics;

namespace Glumpa.Engine.Ui;

/// <summary>
/// The root of a screen-space UI tree. A root canvas covers the screen: its rectangle is the screen size divided by
/// its scale factor, so children lay out in reference units, and its world space is screen pixels (bottom-left
/// origin, y up). Canvases draw in ascending <see cref="SortingOrder"/>; inside a canvas, later siblings draw over
/// earlier ones and children over their parents. Root canvases are meant to be scene roots.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int sortingOrder;
    private Vector2 laidOutSize = new(-1, -1);
    private float laidOutScale = -1;
    [NonSerialized] private UiSystem? system;

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            system?.SortingChanged();
        }
    }

    /// <summary>Canvas units to screen pixels, from the canvas scaler (1 without one).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>False for a canvas nested in another one; those are laid out and drawn as part of their parent.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size => RectTransform.Size;

    protected internal override void Awake()
    {
        _ = RectTransform;
    }

    protected internal override void OnEnable()
    {
        system = UiSystem.For(GameObject.Engine);
        system.Register(this);
        UpdateLayout();
    }

    protected internal override void OnDisable() => system?.Unregister(this);

    /// <summary>Lays out every enabled canvas now (layout normally runs before events and before drawing).</summary>
    public static void ForceUpdateCanvases() => UiSystem.Current.UpdateLayout();

    internal void UpdateLayout()
    {
        if (!IsRootCanvas)
        {
            system?.HierarchyChanged();
            return;
        }
        var screen = ScreenState.For(system?.Engine ?? Engine.Current);
        var scaler = GetComponent<CanvasScaler>();
        var scale = scaler?.ComputeScaleFactor(screen.Width, screen.Height) ?? 1f;
        if (!(scale > 0) || !float.IsFinite(scale)) scale = 1f;
        ScaleFactor = scale;
        var size = new Vector2(screen.Width / scale, screen.Height / scale);
        var rt = RectTransform;
        if (size != laidOutSize || scale != laidOutScale || Transform.LocalScale != new Vector3(scale, scale, 1f))
        {
            Transform.LocalScale = new Vector3(scale, scale, 1f);
            rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(screen.Width * 0.5f, screen.Height * 0.5f), size);
            laidOutSize = size;
            laidOutScale = scale;
        }
        else
        {
            rt.AnchoredPosition = new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
        }
        LayoutGroup.RebuildUnder(GameObject);
        EnsureLayoutUnder(Transform);
    }

    private static void EnsureLayoutUnder(Transform t)
    {
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveInHierarchy) continue;
            go.GetComponent<RectTransform>()?.EnsureLayout();
            EnsureLayoutUnder(children[i]);
        }
    }
}

public enum ScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ConstantScaleFactor"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps the proportions of a reference resolution, matching width, height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>Decides the scale factor of the canvas on its object.</summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    /// <summary>The screen size the UI is designed for, in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 matches the width, 1 the height; between, the scales blend on a logarithmic scale.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ConstantScaleFactor { get; set; } = 1f;

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ConstantScaleFactor;
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0) return 1f;
        var logWidth = MathF.Log2(screenWidth / reference.X);
        var logHeight = MathF.Log2(screenHeight / reference.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}

/// <summary>
/// Opacity and interaction switches for a subtree. Groups cascade: the effective opacity is the product of the
/// groups above, and an object is interactable (or catches pointers) only if every group above allows it,
/// unless a group ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>What the groups on <paramref name="go"/> and above it allow.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Effective(GameObject go)
    {
        var a = 1f;
        var interactable = true;
        var blocks = true;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null) continue;
            a *= g.alpha;
            interactable &= g.Interactable;
            blocks &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups) break;
        }
        return (a, interactable, blocks);
    }
}
