using System.Numerics;

namespace Glumpa.Engine.Ui;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// Text in the rectangle: a font size in canvas units, a weight, an alignment, word wrapping at the rectangle's
/// width, and the colour and bold tags when <see cref="RichText"/> is on. With <see cref="BestFit"/> the size
/// shrinks (down to <see cref="MinFontSize"/>) until the text fits. Labels do not catch pointers unless told.
/// </summary>
public sealed class Label : Graphic
{
    private string text = "";
    private float fontSize = 32f;
    private FontStyle fontStyle;
    private TextAnchor alignment = TextAnchor.MiddleCenter;
    private bool richText = true;
    private bool wrap = true;
    private float lineSpacing = 1f;
    private bool bestFit;
    private float minFontSize = 10f;
    private Color shadowColor = Color.Clear;
    private Vector2 shadowOffset = new(2f, -2f);
    [NonSerialized] private TextBlock? cached;
    [NonSerialized] private LayoutKey cachedKey;
    [NonSerialized] private TextBlock? fitted;
    [NonSerialized] private (LayoutKey Key, Vector2 Size, float Min) fittedKey;

    private readonly record struct LayoutKey(string Text, float Size, FontStyle Style, float? Width, bool Rich, float Spacing, IFontMetrics? Metrics);

    public Label()
    {
        RaycastTarget = false;
    }

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    public float FontSize
    {
        get => fontSize;
        set => fontSize = MathF.Max(1f, value);
    }

    public FontStyle FontStyle
    {
        get => fontStyle;
        set => fontStyle = value;
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => alignment = value;
    }

    public bool RichText
    {
        get => richText;
        set => richText = value;
    }

    /// <summary>Breaks lines between words to fit the rectangle's width.</summary>
    public bool Wrap
    {
        get => wrap;
        set => wrap = value;
    }

    public float LineSpacing
    {
        get => lineSpacing;
        set => lineSpacing = value > 0 ? value : 1f;
    }

    public bool BestFit
    {
        get => bestFit;
        set => bestFit = value;
    }

    public float MinFontSize
    {
        get => minFontSize;
        set => minFontSize = MathF.Max(1f, value);
    }

    /// <summary>A drop shadow under the text; transparent (the default) draws none.</summary>
    public Color ShadowColor
    {
        get => shadowColor;
        set => shadowColor = value;
    }

    public Vector2 ShadowOffset
    {
        get => shadowOffset;
        set => shadowOffset = value;
    }

    /// <summary>The text as it reads on screen (tags removed when rich text is on).</summary>
    public string VisibleText => richText ? Ui.RichText.Strip(text) : text;

    /// <summary>Width of the text on one line (no wrapping).</summary>
    public float PreferredWidth => Build(fontSize, null).Width;

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float PreferredHeight => Build(fontSize, WrapWidth).Height;

    /// <summary>The size the text is drawn at (smaller than <see cref="FontSize"/> when best fit shrinks it).</summary>
    public float EffectiveFontSize => Layout().Size;

    private float? WrapWidth => wrap ? RectTransform.Rect.Width : null;

    /// <summary>The lines as drawn in the current rectangle.</summary>
    public TextBlock Layout()
    {
        var block = Build(fontSize, WrapWidth);
        if (!bestFit || Fits(block)) return block;
        var size = RectTransform.Rect.Size;
        if (fitted is not null && fittedKey == (cachedKey, size, minFontSize)) return fitted;
        float lo = MathF.Min(minFontSize, fontSize), hi = fontSize;
        var best = Build(lo, WrapWidth);
        for (var i = 0; i < 10 && hi - lo > 0.25f; i++)
        {
            var mid = (lo + hi) * 0.5f;
            var candidate = Build(mid, WrapWidth);
            if (Fits(candidate))
            {
                best = candidate;
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        fitted = best;
        fittedKey = (cachedKey, size, minFontSize);
        return best;
    }

    private bool Fits(TextBlock block)
    {
        var r = RectTransform.Rect;
        return block.Width <= r.Width + 0.01f && block.Height <= r.Height + 0.01f;
    }

    private TextBlock Build(float size, float? width)
    {
        var metrics = Metrics;
        var key = new LayoutKey(text, size, fontStyle, width, richText, lineSpacing, metrics);
        if (cached is not null && key == cachedKey) return cached;
        var spans = richText ? Ui.RichText.Parse(text) : [new TextSpan(text, null, false)];
        var block = TextBlock.Build(spans, size, fontStyle, width, lineSpacing, metrics);
        // Only the block at the label's own size is worth keeping; best-fit probes are transient.
        if (size == fontSize || !bestFit)
        {
            cached = block;
            cachedKey = key;
        }
        return block;
    }

    private static IFontMetrics Metrics => Engine.HasCurrent ? UiSystem.Current.FontMetrics : ApproximateFontMetrics.Instance;

    /// <summary>Horizontal (0 left … 1 right) and vertical (0 top … 1 bottom) placement of the alignment.</summary>
    public static (float Horizontal, float Vertical) Placement(TextAnchor anchor) =>
        (((int)anchor % 3) * 0.5f, ((int)anchor / 3) * 0.5f);

    /// <summary>Top-left corner of a line in local space.</summary>
    public Vector2 LineOrigin(TextBlock block, TextLine line)
    {
        var r = RectTransform.Rect;
        var (h, v) = Placement(alignment);
        var top = r.YMax - (r.Height - block.Height) * v;
        return new Vector2(r.X + (r.Width - line.Width) * h, top - line.Top);
    }

    public override void Draw(UiDrawContext context)
    {
        if (text.Length == 0) return;
        var baseColor = DrawColor(context);
        if (baseColor.A <= 0f) return;
        var block = Layout();
        var m = RectTransform.Transform.LocalToWorldMatrix;
        var axis = Vector3.TransformNormal(Vector3.UnitX, m);
        var scale = new Vector2(axis.X, axis.Y).Length();
        if (scale <= 0f) return;
        var angle = MathF.Atan2(axis.Y, axis.X) * 180f / MathF.PI;
        var size = block.Size;
        // Glyphs sit centred in the line's height.
        var glyphInset = (block.LineHeight - size) * 0.5f;
        if (shadowColor.A > 0f)
        {
            var shadow = shadowColor.WithAlpha(shadowColor.A * baseColor.A);
            DrawRuns(context, block, m, scale, angle, glyphInset, shadowOffset, shadow, true);
        }
        DrawRuns(context, block, m, scale, angle, glyphInset, Vector2.Zero, baseColor, false);
    }

    private void DrawRuns(UiDrawContext context, TextBlock block, Matrix4x4 m, float scale, float angle, float inset, Vector2 offset, Color baseColor, bool isShadow)
    {
        foreach (var line in block.Lines)
        {
            var origin = LineOrigin(block, line) + offset;
            foreach (var run in line.Runs)
            {
                if (string.IsNullOrWhiteSpace(run.Text)) continue;
                var color = baseColor;
                if (!isShadow && run.Color is { } tagColor) color = tagColor.WithAlpha(tagColor.A * baseColor.A);
                var local = new Vector3(origin.X + run.X, origin.Y - inset, 0);
                var world = Vector3.Transform(local, m);
                context.Painter.DrawText(run.Text, run.Style, block.Size * scale, new Vector2(world.X, world.Y), angle, color);
            }
        }
    }
}
