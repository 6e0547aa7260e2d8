using System.Numerics;

namespace Glumpa.Engine.Ui;

/// <summary>
/// Something visible on a UI object: it draws over its object's rectangle and, as a raycast target, is what the
/// pointer hits. Its drawn colour is <see cref="Color"/> times the tint a selectable sets for its state, times the
/// opacity of the canvas groups above it.
/// </summary>
public abstract class Graphic : Behaviour, IUiDrawable
{
    private Color color = Color.White;
    private bool raycastTarget = true;
    [NonSerialized] private Color tint = Color.White;
    [NonSerialized] private RectTransform? rectTransform;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Shortcut for the colour's alpha.</summary>
    public float Alpha
    {
        get => color.A;
        set => color = color.WithAlpha(value);
    }

    /// <summary>Whether pointers hit this graphic (and stop at it).</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>A multiplier set by selectables for their state (normal, pressed, disabled…).</summary>
    public Color Tint
    {
        get => tint;
        set => tint = value;
    }

    public RectTransform RectTransform
    {
        get
        {
            if (rectTransform is not null && rectTransform.IsAlive) return rectTransform;
            rectTransform = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return rectTransform;
        }
    }

    /// <summary>The colour vertices get in this draw.</summary>
    protected Color DrawColor(UiDrawContext context)
    {
        var c = color * tint;
        return c.WithAlpha(c.A * context.Alpha);
    }

    public abstract void Draw(UiDrawContext context);

    /// <summary>Whether a screen point hits this graphic; the whole rectangle by default.</summary>
    public virtual bool IsRaycastHit(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);
}

/// <summary>Clips the drawing of its object's children to its rectangle, and pointers outside it miss them.</summary>
public sealed class RectMask : Behaviour
{
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The clip rectangle in screen pixels.</summary>
    public Rect ScreenRect => RectTransform.WorldRect;
}

/// <summary>Draws every enabled canvas through a painter, in order: canvases by sorting order, then the hierarchy depth first.</summary>
public static class UiRenderer
{
    public static void Draw(UiSystem ui, IUiPainter painter)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(painter);
        ui.UpdateLayout();
        var context = new UiDrawContext(painter);
        var canvases = ui.RootCanvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            DrawNode(canvas.Transform, context, 1f, null);
        }
        if (context.Clip is not null)
        {
            painter.SetClip(null);
            context.Clip = null;
        }
    }

    private static void DrawNode(Transform t, UiDrawContext context, float alpha, Rect? clip)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (alpha <= 0f) return;
        SetClip(context, clip);
        context.Alpha = alpha;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IUiDrawable drawable || !Enabled(components[i])) continue;
            try
            {
                drawable.Draw(context);
            }
            catch (Exception e)
            {
                Log.Error($"Drawing {components[i].GetType().Name} on '{go.Name}' failed");
                Log.Exception(e);
            }
        }
        var childClip = clip;
        var mask = go.GetComponent<RectMask>();
        if (mask is not null && mask.Enabled)
        {
            var r = mask.ScreenRect;
            childClip = clip is { } c ? c.Intersect(r) : r;
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i], context, alpha, childClip);
        SetClip(context, clip);
        context.Alpha = alpha;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IUiOverlayDrawable overlay && Enabled(components[i])) overlay.DrawAfterChildren(context);
    }

    private static bool Enabled(Component c) => c.IsAlive && (c is not Behaviour b || b.Enabled);

    private static void SetClip(UiDrawContext context, Rect? clip)
    {
        if (context.Clip == clip) return;
        context.Clip = clip;
        context.Painter.SetClip(clip);
    }
}
