using System.Text;

namespace Glumpa.Engine.Ui;

/// <summary>A piece of text with one look: its colour (null = the label's own) and weight.</summary>
public readonly record struct TextSpan(string Text, Color? Color, bool Bold);

/// <summary>
/// The rich-text tags the game writes: <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c>,
/// <c>&lt;color=name&gt;</c> (red, green, yellow, cyan…) closed by <c>&lt;/color&gt;</c>, and <c>&lt;b&gt;…&lt;/b&gt;</c>.
/// Tags nest; anything that is not one of these tags (or names no colour) stays in the text as written.
/// </summary>
public static class RichText
{
    public static List<TextSpan> Parse(string text)
    {
        var spans = new List<TextSpan>();
        if (string.IsNullOrEmpty(text)) return spans;
        var colors = new Stack<Color>();
        var bold = 0;
        var current = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var length, out var tag, out var color))
            {
                Flush();
                switch (tag)
                {
                    case Tag.Color: colors.Push(color); break;
                    case Tag.EndColor: if (colors.Count > 0) colors.Pop(); break;
                    case Tag.Bold: bold++; break;
                    case Tag.EndBold: if (bold > 0) bold--; break;
                }
                i += length;
                continue;
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return spans;

        void Flush()
        {
            if (current.Length == 0) return;
            spans.Add(new TextSpan(current.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0));
            current.Clear();
        }
    }

    /// <summary>The text without its tags, as it reads on screen.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var span in Parse(text)) sb.Append(span.Text);
        return sb.ToString();
    }

    private enum Tag
    {
        Color,
        EndColor,
        Bold,
        EndBold,
    }

    private static bool TryTag(string text, int at, out int length, out Tag tag, out Color color)
    {
        length = 0;
        tag = default;
        color = default;
        var close = text.IndexOf('>', at + 1);
        if (close < 0) return false;
        var body = text.AsSpan(at + 1, close - at - 1);
        length = close - at + 1;
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag = Tag.Bold; return true; }
        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase)) { tag = Tag.EndBold; return true; }
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { tag = Tag.EndColor; return true; }
        if (!body.StartsWith("color=", StringComparison.OrdinalIgnoreCase)) return false;
        var value = body[6..].Trim().Trim('"').Trim('\'');
        if (!Color.TryParse(value.ToString(), out color)) return false;
        tag = Tag.Color;
        return true;
    }
}
