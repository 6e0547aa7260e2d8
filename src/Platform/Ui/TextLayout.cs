namespace Glumpa.Engine.Ui;

/// <summary>A run of one look on a line, placed from the line's left edge.</summary>
public readonly record struct TextRun(string Text, Color? Color, FontStyle Style, float X, float Width);

/// <summary>One laid-out line: its runs, its width and its top relative to the text block's top (downwards).</summary>
public sealed record TextLine(IReadOnlyList<TextRun> Runs, float Width, float Top, int FirstChar, int CharCount);

/// <summary>Lines of text as they will be drawn, for one size and width.</summary>
public sealed class TextBlock
{
    internal TextBlock(List<TextLine> lines, float size, float lineHeight)
    {
        Lines = lines;
        Size = size;
        LineHeight = lineHeight;
        Width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        Height = lines.Count * lineHeight;
    }

    public IReadOnlyList<TextLine> Lines { get; }
    public float Size { get; }
    public float LineHeight { get; }
    public float Width { get; }
    public float Height { get; }

    /// <summary>
    /// Breaks spans into lines at explicit line breaks and, when <paramref name="wrapWidth"/> is given, between
    /// words so each line fits (a single word longer than the width stays whole).
    /// </summary>
    public static TextBlock Build(IReadOnlyList<TextSpan> spans, float size, FontStyle baseStyle, float? wrapWidth, float lineSpacing, IFontMetrics metrics)
    {
        var lineHeight = metrics.LineHeight(size) * lineSpacing;
        var lines = new List<TextLine>();
        var runs = new List<TextRun>();
        var x = 0f;
        var charIndex = 0;
        var lineStart = 0;

        void EndLine()
        {
            // Trailing spaces do not count towards the line's width.
            var width = 0f;
            if (runs.Count > 0)
            {
                var last = runs[^1];
                var trimmed = last.Text.TrimEnd(' ');
                width = last.X + (trimmed.Length == last.Text.Length ? last.Width : metrics.MeasureWidth(trimmed, size, last.Style));
            }
            lines.Add(new TextLine(runs.ToArray(), width, lines.Count * lineHeight, lineStart, charIndex - lineStart));
            runs.Clear();
            x = 0;
            lineStart = charIndex;
        }

        void Append(string piece, TextSpan span, FontStyle style)
        {
            if (piece.Length == 0) return;
            var w = metrics.MeasureWidth(piece, size, style);
            if (runs.Count > 0 && runs[^1].Color == span.Color && runs[^1].Style == style)
            {
                var prev = runs[^1];
                var text = prev.Text + piece;
                runs[^1] = prev with { Text = text, Width = metrics.MeasureWidth(text, size, style) };
            }
            else
            {
                runs.Add(new TextRun(piece, span.Color, style, x, w));
            }
            x = runs[^1].X + runs[^1].Width;
            charIndex += piece.Length;
        }

        foreach (var span in spans)
        {
            var style = span.Bold ? FontStyle.Bold : baseStyle;
            var parts = span.Text.Split('\n');
            for (var p = 0; p < parts.Length; p++)
            {
                if (p > 0)
                {
                    charIndex++; // the line break itself
                    EndLine();
                }
                foreach (var word in Words(parts[p]))
                {
                    if (wrapWidth is { } limit && x > 0)
                    {
                        var visible = word.TrimEnd(' ');
                        if (visible.Length > 0 && x + metrics.MeasureWidth(visible, size, style) > limit + 0.01f) EndLine();
                    }
                    Append(word, span, style);
                }
            }
        }
        EndLine();
        return new TextBlock(lines, size, lineHeight);
    }

    /// <summary>Words with the spaces that follow them.</summary>
    private static IEnumerable<string> Words(string text)
    {
        var start = 0;
        var i = 0;
        while (i < text.Length)
        {
            while (i < text.Length && text[i] != ' ') i++;
            while (i < text.Length && text[i] == ' ') i++;
            yield return text[start..i];
            start = i;
        }
    }
}
