namespace Glumpa.Engine.Ui;

public enum FontStyle
{
    Normal,
    Bold,
}

/// <summary>Text sizes for layout, in the same units as the font size passed in.</summary>
public interface IFontMetrics
{
    float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style);

    /// <summary>The distance from one line's top to the next line's top.</summary>
    float LineHeight(float size);
}

/// <summary>
/// Metrics without a font file (headless runs, tests): a fixed advance per character class, so layout, wrapping
/// and caret placement are deterministic.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style)
    {
        var advance = style == FontStyle.Bold ? 0.6f : 0.55f;
        return text.Length * advance * size;
    }

    public float LineHeight(float size) => size * 1.2f;

    /// <summary>The advance of one character at a size (the same for every character).</summary>
    public static float Advance(float size, FontStyle style) => (style == FontStyle.Bold ? 0.6f : 0.55f) * size;
}

/// <summary>
/// Where the UI's TTF fonts are found: paths relative to the game's resources folder (the game ships its fonts, so
/// every system draws the same), or absolute ones. A missing file falls back to the backend's built-in font.
/// </summary>
public sealed class UiFontSettings
{
    public const string DefaultRegular = "Fonts/DejaVuSans.ttf";
    public const string DefaultBold = "Fonts/DejaVuSans-Bold.ttf";

    public string RegularPath { get; set; } = DefaultRegular;
    public string BoldPath { get; set; } = DefaultBold;

    /// <summary>Pixel size the glyphs are rasterised at; larger keeps big titles sharp.</summary>
    public int RasterSize { get; set; } = 64;

    /// <summary>These settings with relative paths taken from <paramref name="folder"/>.</summary>
    public UiFontSettings ResolvedAgainst(string folder) => new()
    {
        RegularPath = Resolve(RegularPath, folder),
        BoldPath = Resolve(BoldPath, folder),
        RasterSize = RasterSize,
    };

    private static string Resolve(string path, string folder) =>
        string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) ? path : Path.Combine(folder, path);
}
