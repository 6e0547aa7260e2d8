using Kestrova.Currencies;

namespace Game.Tests.Economy;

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
    public void Short_display_form(double value, string text) => Assert.Equal(text, new Amount(value).ToString());

    [Fact]
    public void Equality_and_order_follow_doubles_with_not_a_number_lowest()
    {
        Assert.True(new Amount(double.NaN).Equals(new Amount(double.NaN)));
        Assert.Equal(new Amount(2).GetHashCode(), ((Amount)2.0).GetHashCode());
        Assert.False(new Amount(1).Equals((object)1.0));
        Assert.True(new Amount(double.NaN).CompareTo(new Amount(double.NegativeInfinity)) < 0);
        Assert.True((Amount)3 >= 2);
        Assert.True((Amount)2 <= 2);
        Assert.Equal(1, new Amount(5).CompareTo(null));
        Assert.Equal("Object must be of type Amount", Assert.Throws<ArgumentException>(() => new Amount(5).CompareTo("5")).Message);
        Assert.Equal(0.30000000000000004, (double)((Amount)0.1 + 0.2));
        Assert.Equal(-5.0, (double)((Amount)1 - 6));
    }

    [Fact]
    public void Currencies_are_single_instances_found_by_exact_name()
    {
        var factory = new MoneyFactory();
        factory.Register<Gems>();
        factory.Register(Coins.Instance);
        Assert.Same(Gems.Instance, factory.TypeOf("Gems"));
        var e = Assert.Throws<KeyNotFoundException>(() => factory.TypeOf("gems"));
        Assert.Equal("No such currency found. Try these: \"Gems\", \"Coins\", or add new currency using Register method.", e.Message);
        Assert.Equal("No such currency found. Try these: , or add new currency using Register method.",
            Assert.Throws<KeyNotFoundException>(() => new MoneyFactory().TypeOf("Gems")).Message);
    }

    [Fact]
    public void Money_is_made_only_from_the_registered_instance()
    {
        var factory = new MoneyFactory();
        factory.Register<Gems>();
        var money = factory.Create(Gems.Instance, 12);
        Assert.Same(Gems.Instance, money.Type);
        Assert.Equal(new Amount(12), money.Amount);
        Assert.Equal("You should only use the reference to ICurrencyType provided by SingleInstance property.",
            Assert.Throws<InvalidOperationException>(() => factory.Create(new Gems(), 1)).Message);
        Assert.Throws<KeyNotFoundException>(() => factory.Create(Coins.Instance, 1));
        Assert.Equal("Unknown", UnknownCurrency.Instance.Name);
    }
}
