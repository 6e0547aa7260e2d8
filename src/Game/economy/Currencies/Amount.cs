using System.Globalization;

namespace Kestrova.Currencies;

/// <summary>A quantity of any currency, shown in a short form such as "1.50k".</summary>
public readonly struct Amount : IEquatable<Amount>, IComparable<Amount>, IComparable
{
    private readonly double value;

    public Amount(double value) => this.value = value;

    public static implicit operator Amount(int value) => new(value);
    public static implicit operator Amount(double value) => new(value);
    public static implicit operator double(Amount amount) => amount.value;

    public static Amount operator +(Amount a, Amount b) => new(a.value + b.value);
    public static Amount operator -(Amount a, Amount b) => new(a.value - b.value);
    public static bool operator <=(Amount a, Amount b) => a.CompareTo(b) <= 0;
    public static bool operator >=(Amount a, Amount b) => a.CompareTo(b) >= 0;

    // double.Equals treats not-a-number as equal to itself, as amounts must.
    public bool Equals(Amount other) => value.Equals(other.value);
    public override bool Equals(object? obj) => obj is Amount other && Equals(other);
    public override int GetHashCode() => value.GetHashCode();

    /// <summary>The total order of doubles: not-a-number sorts below every number.</summary>
    public int CompareTo(Amount other) => value.CompareTo(other.value);

    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        Amount other => CompareTo(other),
        _ => throw new ArgumentException("Object must be of type Amount"),
    };

    public override string ToString()
    {
        var v = value;
        if (!(v >= 1000)) return TruncatedInteger(v);
        if (double.IsPositiveInfinity(v)) return "Infinity";
        var k = 0;
        while (Math.Round(v, MidpointRounding.ToEven) >= 1000)
        {
            v /= 1000;
            k++;
            if (k >= Postfixes.Count) return "Infinity";
        }
        var shown = Math.Round(v * 100, MidpointRounding.ToEven) / 100;
        return string.Format(CultureInfo.CurrentCulture, "{0:F2}{1}", shown, Postfixes.Get(k));
    }

    private static string TruncatedInteger(double v)
    {
        if (double.IsNaN(v)) return "0";
        if (double.IsNegativeInfinity(v)) return "-Infinity";
        var whole = Math.Truncate(v);
        // A fraction between -1 and 0 truncates to negative zero, which is still plain "0".
        if (whole == 0) return "0";
        // "F0" writes every digit of the integer part; a custom "0" format would round to 15 significant digits.
        return whole.ToString("F0", CultureInfo.InvariantCulture);
    }
}

/// <summary>The suffix for each number of thousand-steps.</summary>
public static class Postfixes
{
    private static readonly string[] suffixes = ["", "k", "M", "B", "T", "P", "E", "Z", "Y", "Aa", "Bb", "Cc", "Dd", "Ee", "Ff", "Gg"];

    public static int Count => suffixes.Length;

    public static string Get(int thousandSteps) => suffixes[thousandSteps];
}
