/*
 * Holds a colour as an immutable value, does arithmetic on it, and converts it to bytes, hex text
 * and the renderer's type. Nothing clamps on construction or in the operators, so channels may
 * leave 0..1 until ToRgba32 narrows them; ToHex and ToRaylib both go through it and so agree on
 * the bytes. Text comes in through TryParse, which tries the colour names and then hex digits,
 * while Parse only turns its failure into an exception.
 */
using System.Globalization;

namespace Glumpa.Engine;

/// <summary>
/// A colour as four floats (red, green, blue, alpha), normally in 0..1. Kept as floats so tweens and blends can
/// pass through and beyond the byte range without rounding; rendering converts with <see cref="ToRgba32"/>.
/// </summary>
public readonly struct Color : IEquatable<Color>
{
    public float R { get; }
    public float G { get; }
    public float B { get; }
    public float A { get; }

    /// <summary>
    /// Stores the channels as given, with no range check. The alpha default applies only to calls
    /// of this constructor: default(Color) has alpha 0 and equals Clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    /// <summary>
    /// Bytes 255, 235, 4: a slightly warm yellow, so it does not equal the one parsed from
    /// "#FFFF00".
    /// </summary>
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f);
    public static Color Cyan => new(0f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Orange => new(1f, 0.64705884f, 0f);

    public static Color FromRgba(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>Channels clamped to 0..1 and rounded to bytes, as the renderer wants them.</summary>
    public (byte R, byte G, byte B, byte A) ToRgba32() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>"#RRGGBBAA" in upper case.</summary>
    public string ToHex()
    {
        var (r, g, b, a) = ToRgba32();
        return $"#{r:X2}{g:X2}{b:X2}{a:X2}";
    }

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, MathUtil.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 at t = 1.2 a channel gives 1.2, which lets an
    /// overshooting ease keep its shape.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Straight-line distance between two colours in RGBA space.</summary>
    public static float Distance(Color a, Color b)
    {
        // Alpha counts as much as any other channel: opaque black to opaque white is √3, about
        // 1.73, but Clear to White is 2.
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return MathF.Sqrt(dr * dr + dg * dg + db * db + da * da);
    }

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    /// <summary>
    /// Alpha is subtracted too, so the difference of two opaque colours has alpha 0.
    /// </summary>
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with the rest: an opaque colour times 0.5 is also half transparent.
    /// Follow with WithAlpha to keep the opacity.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator *(float k, Color a) => a * k;
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison without tolerance. float.Equals, unlike ==, treats NaN as equal to itself,
    /// so a colour always equals its own copy.
    /// </summary>
    public bool Equals(Color other) => R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");

    /// <summary>
    /// Reads "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (the '#' optional) or one of the names of the predefined
    /// colours ("red", "white", "grey"…, any case), the forms the rich-text colour tags use.
    /// </summary>
    public static Color Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return TryParse(text, out var color)
            ? color
            : throw new FormatException($"'{text}' is not a colour: expected #RGB, #RGBA, #RRGGBB, #RRGGBBAA or a colour name.");
    }

    public static bool TryParse(string? text, out Color color)
    {
        // Every false return leaves the colour at default, which is transparent black.
        color = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        // Names are matched before the '#' is dropped, so "red" is accepted but "#red" is not.
        if (TryNamed(s, out color)) return true;
        if (s.StartsWith('#')) s = s[1..];
        // Nibble does not validate its input, so other characters must be turned away here. A lone
        // "#" passes as an empty string and fails on its length below.
        foreach (var ch in s)
            if (!char.IsAsciiHexDigit(ch)) return false;
        switch (s.Length)
        {
            case 3:
            case 4:
                {
                    var r = Nibble(s[0]);
                    var g = Nibble(s[1]);
                    var b = Nibble(s[2]);
                    var a = s.Length == 4 ? Nibble(s[3]) : 15;
                    // Times 17 repeats the digit, as short hex notation means: 8 becomes 136
                    // (0x88) and F becomes 255.
                    color = FromRgba((byte)(r * 17), (byte)(g * 17), (byte)(b * 17), (byte)(a * 17));
                    return true;
                }
            case 6:
            case 8:
                {
                    var r = Byte(s, 0);
                    var g = Byte(s, 2);
                    var b = Byte(s, 4);
                    var a = s.Length == 8 ? Byte(s, 6) : (byte)255;
                    color = FromRgba(r, g, b, a);
                    return true;
                }
            default:
                return false;
        }
    }

    private static bool TryNamed(string name, out Color color)
    {
        switch (name.ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "clear": color = Clear; return true;
            case "red": color = Red; return true;
            case "green": color = Green; return true;
            case "blue": color = Blue; return true;
            case "yellow": color = Yellow; return true;
            case "cyan": color = Cyan; return true;
            case "magenta": color = Magenta; return true;
            case "gray":
            case "grey": color = Gray; return true;
            case "orange": color = Orange; return true;
            default: color = default; return false;
        }
    }

    /// <summary>
    /// Setting bit 0x20 lowers an ASCII letter, so 'C' and 'c' both give 12. Valid only for hex
    /// digits.
    /// </summary>
    private static int Nibble(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
    private static byte Byte(string s, int at) => (byte)(Nibble(s[at]) * 16 + Nibble(s[at + 1]));
    /// <summary>
    /// Clamping first keeps the cast within a byte. Halves round to the even number: 0.5 gives
    /// 127.5, then 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);

    internal Raylib_cs.Color ToRaylib()
    {
        var (r, g, b, a) = ToRgba32();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
