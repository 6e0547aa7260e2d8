/*
 * Follows text from markup to drawing: parsing tags into spans, breaking spans into lines, placing
 * the lines in a rectangle, fitting the font size and painting the runs. The expected numbers rest
 * on approximate font metrics in which every character is 0.55 × size wide, so they can be worked
 * out by hand and need no real font.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;

namespace Platform.Tests.Ui;

public class TextTests
{
    /// <summary>
    /// Writes spans as text, then "@" and the colour if one is set, then "#b" if bold, joined by
    /// "|". A bold red "x" reads "x@#FF0000FF#b".
    /// </summary>
    private static string Describe(IEnumerable<TextSpan> spans) =>
        string.Join("|", spans.Select(s => s.Text + (s.Color is { } c ? "@" + c.ToHex() : "") + (s.Bold ? "#b" : "")));

    /// <summary>
    /// Closing a nested colour returns to the outer one, so z is cyan again. An unknown colour
    /// leaves its opening tag as text, while its closing tag still vanishes. Stray closing tags
    /// vanish too but end the span, hence two spans in the last row.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=#FF0000>red</color> rest", "red@#FF0000FF| rest")]
    [InlineData("<color=green>ok</color>", "ok@#00FF00FF")]
    [InlineData("<color=\"#00FF0080\">half</color>", "half@#00FF0080")]
    [InlineData("a <b>bold <color=yellow>both</color></b> c", "a |bold #b|both@#FFEB04FF#b| c")]
    [InlineData("<color=cyan>x<color=red>y</color>z</color>", "x@#00FFFFFF|y@#FF0000FF|z@#00FFFFFF")]
    [InlineData("1 < 2 and <i>tags</i> <color=nope>stay</color>", "1 < 2 and <i>tags</i> <color=nope>stay")]
    [InlineData("<b>unclosed", "unclosed#b")]
    [InlineData("stray </b></color> end", "stray | end")]
    public void Colour_and_bold_tags_become_spans_and_anything_else_stays_text(string text, string expected) =>
        Assert.Equal(expected, Describe(RichText.Parse(text)));

    [Fact]
    public void Stripping_keeps_what_reads_on_screen() =>
        Assert.Equal("Score: 12 × 3…", RichText.Strip("<color=green>Score:</color> <b>12</b> × 3…"));

    [Fact]
    public void Text_wraps_between_words_and_at_line_breaks()
    {
        // Headless metrics: 0.55 × size per character; at size 10 that is 5.5 units.
        var spans = RichText.Parse("one two three\nfour");
        // The width holds 8 characters. "one two " fills it exactly, and "three" would make 13, so
        // it moves to the next line.
        var block = TextBlock.Build(spans, 10, FontStyle.Normal, 5.5f * 8, 1f, ApproximateFontMetrics.Instance);
        Assert.Equal(["one two ", "three", "four"], block.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))));
        Assert.Equal(5.5f * 7, block.Lines[0].Width, 3); // the trailing space does not count
        // Three lines of 12, which is 1.2 × the size of 10.
        Assert.Equal(36f, block.Height, 3);
        // Without a width limit only the line break in the text splits it.
        var single = TextBlock.Build(spans, 10, FontStyle.Normal, null, 1f, ApproximateFontMetrics.Instance);
        Assert.Equal(2, single.Lines.Count);
    }

    /// <summary>
    /// Ten characters at size 20 are 110 wide and 24 high in a rectangle of 200 × 100. Centred, x
    /// is (200 - 110) / 2 = 45 and the top is (100 + 24) / 2 = 62, as y grows upwards. At the lower
    /// right they are 90 and 24.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 100)]
    [InlineData(TextAnchor.MiddleCenter, 45, 62)]
    [InlineData(TextAnchor.LowerRight, 90, 24)]
    public void Alignment_places_lines_in_the_rectangle(TextAnchor anchor, float x, float top)
    {
        using var f = new UiFixture();
        var label = UiFactory.Label(f.Canvas, "L", "abcdefghij", 20, alignment: anchor);
        label.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 100), Vector2.Zero);
        var block = label.Layout();
        var origin = label.LineOrigin(block, block.Lines[0]);
        // Local space is relative to the pivot, the bottom-left corner here.
        Assert.Equal(x, origin.X, 2);
        Assert.Equal(top, origin.Y, 2);
    }

    [Fact]
    public void Best_fit_shrinks_the_size_until_the_text_fits()
    {
        using var f = new UiFixture();
        var label = UiFactory.Label(f.Canvas, "L", "a long caption that will not fit", 40);
        // With wrapping off, a smaller size is the only way to make the text fit.
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = 8;
        label.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 60), Vector2.Zero);
        var size = label.EffectiveFontSize;
        Assert.InRange(size, 8, 40);
        Assert.True(label.Layout().Width <= 200.01f);
        // Half a unit more must overflow, so the search may not stop too early. The 32 characters
        // fill 200 at a size of about 11.4.
        Assert.True(ApproximateFontMetrics.Advance(size + 0.5f, FontStyle.Normal) * label.Text.Length > 200);
        // The size is worked out again for the new text and returns to the full 40.
        label.Text = "ok";
        Assert.Equal(40, label.EffectiveFontSize);
    }

    [Fact]
    public void A_label_draws_each_run_in_its_colour_at_the_canvas_scale()
    {
        using var f = new UiFixture(540, 960);
        var canvas = UiFactory.Canvas("Scaled", new Vector2(1080, 1920), 0.5f, 1);
        var label = UiFactory.Label(canvas, "L", "a <color=#FF0000>red</color> <b>b</b>", 40, Color.Black, TextAnchor.UpperLeft);
        label.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(600, 100), Vector2.Zero);
        var painter = new RecordingPainter();
        UiRenderer.Draw(UiSystem.For(f.Engine), painter);
        var texts = painter.Draws.Where(d => d.Kind == "text").ToList();
        // The lone space between "red" and "b" is a run of its own but gives no draw.
        Assert.Equal(["a ", "red", "b"], texts.Select(t => t.Text));
        Assert.Equal(Color.Parse("#FF0000"), texts[1].Color);
        Assert.All(texts, t => Assert.Equal(20f, t.Size, 3)); // size 40 at scale 0.5
    }
}
