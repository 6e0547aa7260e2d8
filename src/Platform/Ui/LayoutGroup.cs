using System.Numerics;

namespace Glumpa.Engine.Ui;

/// <summary>Inner margins of a layout group.</summary>
[Serializable]
public struct Padding
{
    public float Left, Right, Top, Bottom;

    public Padding(float all) : this(all, all, all, all)
    {
    }

    public Padding(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }
}

/// <summary>Overrides the size a layout group gives its object, or keeps the object out of the layout.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Negative: use the object's current width.</summary>
    public float PreferredWidth { get; set; } = -1f;

    /// <summary>Negative: use the object's current height.</summary>
    public float PreferredHeight { get; set; } = -1f;

    public bool IgnoreLayout { get; set; }
}

/// <summary>
/// Places the active children of its object in a row or column, from the top-left, with padding and spacing.
/// With <see cref="ControlChildCrossSize"/> the children fill the other axis; with <see cref="FitToContents"/>
/// the group resizes itself along its axis to hold them (content of a scroll view). Runs in the canvas layout
/// pass, before events and before drawing.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private Padding padding;
    private float spacing;
    private TextAnchor childAlignment = TextAnchor.UpperLeft;
    private bool controlChildCrossSize;
    private bool fitToContents;

    public Padding Padding { get => padding; set => padding = value; }
    public float Spacing { get => spacing; set => spacing = value; }

    /// <summary>Where the children sit across the group's axis (and along it when they do not fill it).</summary>
    public TextAnchor ChildAlignment { get => childAlignment; set => childAlignment = value; }

    public bool ControlChildCrossSize { get => controlChildCrossSize; set => controlChildCrossSize = value; }
    public bool FitToContents { get => fitToContents; set => fitToContents = value; }

    protected abstract bool IsHorizontal { get; }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    [ThreadStatic] private static List<LayoutGroup>? scratchGroups;
    [NonSerialized] private readonly List<(RectTransform Rect, Vector2 Size)> scratchChildren = new();

    /// <summary>Rebuilds every enabled group under (and on) an object, innermost first.</summary>
    internal static void RebuildUnder(GameObject root)
    {
        var groups = scratchGroups ??= new List<LayoutGroup>();
        groups.Clear();
        Collect(root.Transform, groups);
        // Rebuilding may lay out nested canvases, which come back here: work from a private copy when that happens.
        scratchGroups = null;
        try
        {
            for (var i = groups.Count - 1; i >= 0; i--) groups[i].Rebuild();
        }
        finally
        {
            groups.Clear();
            scratchGroups = groups;
        }
    }

    private static void Collect(Transform t, List<LayoutGroup> into)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var g = go.GetComponent<LayoutGroup>();
        if (g is not null && g.Enabled) into.Add(g);
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    public void Rebuild()
    {
        var rt = RectTransform;
        var children = scratchChildren;
        children.Clear();
        var transforms = Transform.Children;
        for (var c = 0; c < transforms.Count; c++)
        {
            var go = transforms[c].GameObject;
            if (!go.ActiveSelf) continue;
            var crt = go.GetComponent<RectTransform>();
            if (crt is null) continue;
            var element = go.GetComponent<LayoutElement>();
            if (element is { IgnoreLayout: true }) continue;
            var size = crt.Size;
            if (element is { PreferredWidth: >= 0 }) size.X = element.PreferredWidth;
            if (element is { PreferredHeight: >= 0 }) size.Y = element.PreferredHeight;
            children.Add((crt, size));
        }
        var horizontal = IsHorizontal;
        var along = padding.Left + padding.Right;
        if (!horizontal) along = padding.Top + padding.Bottom;
        for (var i = 0; i < children.Count; i++) along += (horizontal ? children[i].Size.X : children[i].Size.Y) + (i > 0 ? spacing : 0);
        if (fitToContents)
        {
            var current = rt.Size;
            var target = horizontal ? along : along;
            if (horizontal && MathF.Abs(current.X - target) > 0.01f) rt.SetSizeWithCurrentAnchors(0, target);
            if (!horizontal && MathF.Abs(current.Y - target) > 0.01f) rt.SetSizeWithCurrentAnchors(1, target);
        }
        var rect = rt.Size;
        var (h, v) = Label.Placement(childAlignment);
        var innerW = rect.X - padding.Left - padding.Right;
        var innerH = rect.Y - padding.Top - padding.Bottom;
        // Leftover space along the axis is shared out by the alignment.
        var slack = horizontal ? rect.X - along : rect.Y - along;
        var cursor = horizontal ? padding.Left + MathF.Max(0, slack) * h : padding.Top + MathF.Max(0, slack) * v;
        for (var c = 0; c < children.Count; c++)
        {
            var (crt, baseSize) = children[c];
            var size = baseSize;
            if (controlChildCrossSize)
            {
                if (horizontal) size.Y = innerH;
                else size.X = innerW;
            }
            // Positions from the top-left corner of the group, x right, y down.
            float x, y;
            if (horizontal)
            {
                x = cursor;
                y = padding.Top + (innerH - size.Y) * v;
                cursor += size.X + spacing;
            }
            else
            {
                y = cursor;
                x = padding.Left + (innerW - size.X) * h;
                cursor += size.Y + spacing;
            }
            var anchor = new Vector2(0, 1);
            var pivot = crt.Pivot;
            var position = new Vector2(x + size.X * pivot.X, -(y + size.Y * (1 - pivot.Y)));
            if (crt.AnchorMin != anchor || crt.AnchorMax != anchor || crt.SizeDelta != size || crt.AnchoredPosition != position)
                crt.Set(anchor, anchor, pivot, position, size);
        }
        children.Clear();
    }
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool IsHorizontal => true;
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool IsHorizontal => false;
}
