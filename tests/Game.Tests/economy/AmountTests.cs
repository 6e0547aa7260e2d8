/*
 * Pins down how an Amount is printed, compared and calculated, and how MoneyFactory finds
 * currencies and makes money from them. Most text checks go through InvariantText, which fixes the
 * culture during the call, so the expected strings hold on any machine; the separator test sets a
 * culture of its own. Expected suffixes are read from Postfixes at run time, so the step tests
 * follow that table when it grows. Gems and Coins are sample currencies that the wallet tests use
 * as well.
 */
using System.Globalization;
using Kestrova.Currencies;

namespace Game.Tests.Economy;

/// <summary>
/// Name is the text the factory finds the currency by. The class can still be constructed with new,
/// which the factory tests use to get an instance that is not the shared one.
/// </summary>
public sealed class Gems : CurrencyType<Gems>
{
    public override string Name => "Gems";
}

public sealed class Coins : CurrencyType<Coins>
{
    public override string Name => "Coins";
}

public class AmountTests
{
    /// <summary>
    /// Below 1000 the fraction is cut off, so 999.9 gives 999; from 1000 on two decimals are
    /// rounded. The suffix is chosen after rounding: 999,499 is 999.499k and stays 999.50k, while
    /// 999,500 rounds to a full thousand and becomes 1.00M. Past the last suffix the text is
    /// Infinity. Negative values get no suffix at all, only their whole digits.
    /// </summary>
    [Theory]
    [InlineData(999.9, "999")]
    [InlineData(999.5, "999")]
    [InlineData(-3.7, "-3")]
    [InlineData(double.NaN, "0")]
    [InlineData(0, "0")]
    [InlineData(1000, "1.00k")]
    [InlineData(1500, "1.50k")]
    [InlineData(998_500, "998.50k")]
    [InlineData(999_499, "999.50k")]
    [InlineData(999_500, "1.00M")]
    [InlineData(999_999, "1.00M")]
    [InlineData(123_456_789, "123.46M")]
    [InlineData(1.5e45, "1.50Gg")]
    [InlineData(1e47, "100.00Gg")]
    [InlineData(999.99e45, "Infinity")]
    [InlineData(1e60, "Infinity")]
    [InlineData(double.PositiveInfinity, "Infinity")]
    [InlineData(-1500, "-1500")]
    [InlineData(-1e12, "-1000000000000")]
    [InlineData(-0.5, "0")] // truncates to negative zero, shown without a sign
    [InlineData(-1234567890123456.7, "-1234567890123456")] // every digit of the integer part, none rounded away
    [InlineData(-1e300, "-1000000000000000052504760255204420248704468581108159154915854115511802457988908195786371375080447864043704443832883878176942523235360430575644792184786706982848387200926575803737830233794788090059368953234970799945081119038967640880074652742780142494579258788820056842838115669472196386865459400540160")]
    [InlineData(double.NegativeInfinity, "-Infinity")]
    [InlineData(double.MaxValue, "Infinity")]
    public void Short_display_form(double value, string text) => Assert.Equal(text, InvariantText(value));

    public static TheoryData<int, string> SuffixSteps()
    {
        var data = new TheoryData<int, string>();
        // Index 0 is left out because amounts under a thousand are printed as whole numbers,
        // without the two decimals the step test expects.
        for (var k = 1; k < Postfixes.Count; k++) data.Add(k, Postfixes.Get(k));
        return data;
    }

    [Theory]
    [MemberData(nameof(SuffixSteps))]
    public void Each_thousand_step_takes_the_next_suffix(int k, string suffix)
    {
        var step = Math.Pow(1000, k);
        Assert.Equal("1.00" + suffix, InvariantText(step));
        Assert.Equal("12.34" + suffix, InvariantText(12.34 * step));
        // 999.49 is still under 999.5, where the next suffix takes over.
        Assert.Equal("999.49" + suffix, InvariantText(999.49 * step));
        // Rounding up to a thousand moves to the next step, or past the last one.
        Assert.Equal(k + 1 < Postfixes.Count ? "1.00" + Postfixes.Get(k + 1) : "Infinity", InvariantText(999.996 * step));
    }

    /// <summary>Values exact in binary up to a few steps, so their ties are true ties.</summary>
    [Theory]
    [InlineData(1.125, "1.12")]
    [InlineData(1.375, "1.38")]
    [InlineData(2.625, "2.62")]
    [InlineData(998.5, "998.50")]
    public void Ties_round_to_even_at_every_step(double mantissa, string shown)
    {
        // With k = 1 and 1.125 the value is 1125, exactly halfway between 1.12k and 1.13k, and the
        // even digit wins: 1.12k. 1.375 goes up to 1.38 by the same rule, so plain rounding up or
        // down would fail one of the cases.
        for (var k = 1; k <= 5; k++)
        {
            var step = Math.Pow(1000, k);
            Assert.Equal(shown + Postfixes.Get(k), InvariantText(mantissa * step));
            // The step test rounds too: 999.5 is a tie that rounds to 1000, 1000.5 one that rounds back to 1000.
            Assert.Equal("1.00" + Postfixes.Get(k + 1), InvariantText(999.5 * step));
        }
        Assert.Equal("1.00k", InvariantText(1000.5));
    }

    [Fact]
    public void Any_double_has_a_display_form()
    {
        // The fixed seed repeats the same values on each run, so a failure can be reproduced.
        // Filling the raw bits spreads the values over the whole exponent range, not just over
        // ordinary sizes.
        var random = new Random(7);
        Span<byte> bits = stackalloc byte[8];
        for (var i = 0; i < 20_000; i++)
        {
            random.NextBytes(bits);
            var value = BitConverter.ToDouble(bits);
            var text = InvariantText(value);
            Assert.False(string.IsNullOrEmpty(text), $"no text for {value:R}");
        }
        // Random bits are unlikely to hit these exact edge values, so they are listed by hand.
        foreach (var value in new[] { double.NaN, double.PositiveInfinity, double.NegativeInfinity, double.MinValue, double.MaxValue, double.Epsilon, -double.Epsilon, -0.0 })
            Assert.False(string.IsNullOrEmpty(InvariantText(value)));
    }

    [Fact]
    public void The_decimal_separator_follows_the_current_culture()
    {
        // The culture outlives this method, so it is put back in finally even when an assertion
        // fails.
        var before = CultureInfo.CurrentCulture;
        try
        {
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            // This is the typographic minus, a different character from the hyphen in the expected
            // "-1500", so the check below fails if the sign or a group separator is taken from the
            // culture.
            comma.NumberFormat.NegativeSign = "−";
            CultureInfo.CurrentCulture = comma;
            Assert.Equal("1,50k", new Amount(1500).ToString());
            // Small and negative amounts are plain digits whatever the culture.
            Assert.Equal("-1500", new Amount(-1500.7).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Formats under the invariant culture and restores the caller's afterwards, even if ToString
    /// throws.
    /// </summary>
    private static string InvariantText(double value)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            return new Amount(value).ToString();
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Equality_and_order_follow_doubles_with_not_a_number_lowest()
    {
        // The == operator on doubles says NaN differs from itself; Equals here treats two of them
        // as equal, as double.Equals does.
        Assert.True(new Amount(double.NaN).Equals(new Amount(double.NaN)));
        Assert.Equal(new Amount(2).GetHashCode(), ((Amount)2.0).GetHashCode());
        // A double converts to Amount in an expression, but a boxed double is a different type and
        // is never equal.
        Assert.False(new Amount(1).Equals((object)1.0));
        Assert.True(new Amount(double.NaN).CompareTo(new Amount(double.NegativeInfinity)) < 0);
        Assert.True((Amount)3 >= 2);
        Assert.True((Amount)2 <= 2);
        // An amount sorts after null, while an object of another type is refused with an
        // exception.
        Assert.Equal(1, new Amount(5).CompareTo(null));
        Assert.Equal("Object must be of type Amount", Assert.Throws<ArgumentException>(() => new Amount(5).CompareTo("5")).Message);
        // The sum is the plain double result, with no decimal correction.
        Assert.Equal(0.30000000000000004, (double)((Amount)0.1 + 0.2));
        // Subtraction goes below zero here; Amount itself does not stop at nothing.
        Assert.Equal(-5.0, (double)((Amount)1 - 6));
    }

    [Fact]
    public void Currencies_are_single_instances_found_by_exact_name()
    {
        // Registering by type argument and by instance must lead to the same shared object, so one
        // of each is used.
        var factory = new MoneyFactory();
        factory.Register<Gems>();
        factory.Register(Coins.Instance);
        Assert.Same(Gems.Instance, factory.TypeOf("Gems"));
        // Lookup is case-sensitive, and the message lists the names in registration order; an
        // empty factory leaves that place blank.
        var e = Assert.Throws<KeyNotFoundException>(() => factory.TypeOf("gems"));
        Assert.Equal("No such currency found. Try these: \"Gems\", \"Coins\", or add new currency using Register method.", e.Message);
        Assert.Equal("No such currency found. Try these: , or add new currency using Register method.",
            Assert.Throws<KeyNotFoundException>(() => new MoneyFactory().TypeOf("Gems")).Message);
        // A null name gives the same exception type as an unknown one, not an argument exception.
        Assert.StartsWith("No such currency found.", Assert.Throws<KeyNotFoundException>(() => factory.TypeOf(null)).Message);
        Assert.Equal(["Gems", "Coins"], factory.CurrenciesByName.Keys);
    }

    [Fact]
    public void Money_is_made_only_from_the_registered_instance()
    {
        var factory = new MoneyFactory();
        factory.Register<Gems>();
        var money = factory.Create(Gems.Instance, 12);
        Assert.Same(Gems.Instance, money.Type);
        Assert.Equal(new Amount(12), money.Amount);
        // The new object has a registered name but is another reference, so a match by name is not
        // enough. A currency that was not registered at all fails differently, with
        // KeyNotFoundException.
        Assert.Equal("You should only use the reference to ICurrencyType provided by SingleInstance property.",
            Assert.Throws<InvalidOperationException>(() => factory.Create(new Gems(), 1)).Message);
        Assert.Throws<KeyNotFoundException>(() => factory.Create(Coins.Instance, 1));
        Assert.Equal("Unknown", UnknownCurrency.Instance.Name);
    }
}
