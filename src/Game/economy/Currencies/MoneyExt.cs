using Glumpa.Engine;

namespace Kestrova.Currencies;

/// <summary>The running engine's money factory (set by the wallet module) and a short way to make money.</summary>
public static class MoneyExt
{
    private static readonly EngineLocal<Holder> factory = new(static () => new Holder());

    public static MoneyFactory? Factory
    {
        get => factory.Value.Factory;
        set => factory.Value.Factory = value;
    }

    public static Money Of(Amount amount, ICurrencyType currency) =>
        (Factory ?? throw new InvalidOperationException("No money factory: the wallet module is not installed.")).Create(currency, amount);

    private sealed class Holder
    {
        public MoneyFactory? Factory;
    }
}
