/*
 * Holds amounts per currency in memory until Refresh pours them into the wallet or drops them. Add
 * and TrySpend check the amount, work out the new total through GetAmountOf, store it and then
 * raise OnUpdate. Currencies are matched by reference, and with a listener attached MoneyExt.Of
 * needs the money factory to be set.
 */
using Glumpa.Engine;
using Kestrova.Currencies;

namespace Kestrova.Wallet;

/// <summary>Amounts collected provisionally, poured into the wallet in one step.</summary>
public interface IBackpack
{
    /// <summary>Raised with the new amount of a currency whenever it changes.</summary>
    event Action<Money>? OnUpdate;

    void Add(Money money);

    Amount GetAmountOf(ICurrencyType currency);

    bool HasAmountOf(Money money);

    bool TrySpend(Money money);

    List<Money> GetContent();

    /// <summary>Empties the backpack, first adding everything to the wallet when <paramref name="applyContents"/> is set.</summary>
    List<Money> Refresh(bool applyContents);
}

/// <summary>Kept in memory only.</summary>
public sealed class Backpack : IBackpack
{
    public const string TransactionInfo = "Backpack";

    private readonly OrderedDictionary<ICurrencyType, Amount> contents = new(ReferenceEqualityComparer.Instance);
    private readonly IWallet wallet;

    public Backpack(IWallet wallet) => this.wallet = wallet;

    public event Action<Money>? OnUpdate;

    public Amount GetAmountOf(ICurrencyType currency)
    {
        ArgumentNullException.ThrowIfNull(currency);
        if (contents.TryGetValue(currency, out var amount)) return amount;
        // Asking for an absent currency stores it at 0, so it then appears in GetContent and
        // Refresh.
        contents[currency] = 0;
        return 0;
    }

    public void Add(Money money)
    {
        Account.CheckUsable(money, "add");
        var amount = GetAmountOf(money.Type) + money.Amount;
        contents[money.Type] = amount;
        OnUpdate?.Invoke(MoneyExt.Of(amount, money.Type));
    }

    public bool HasAmountOf(Money money) => Account.IsUsable(money.Amount) && GetAmountOf(money.Type) >= money.Amount;

    public bool TrySpend(Money money)
    {
        // HasAmountOf would refuse such an amount too, but without a log entry.
        if (!Account.IsUsable(money.Amount))
        {
            Log.Error($"Refused to take {(double)money.Amount} of {money.Type?.Name} from the backpack: an amount must be a finite number of zero or more");
            return false;
        }
        // Holding 5, a request for 5 passes and leaves 0, while 6 returns false and raises
        // nothing.
        if (!HasAmountOf(money)) return false;
        var left = GetAmountOf(money.Type) - money.Amount;
        contents[money.Type] = left;
        OnUpdate?.Invoke(MoneyExt.Of(left, money.Type));
        return true;
    }

    public List<Money> GetContent() => contents.Select(pair => new Money(pair.Key, pair.Value)).ToList();

    public List<Money> Refresh(bool applyContents)
    {
        var content = GetContent();
        // Cleared before the wallet is called, so listeners already find the backpack empty; the
        // loop runs over the list taken above.
        contents.Clear();
        if (applyContents)
        {
            foreach (var item in content)
            {
                wallet.Add(item, TransactionInfo);
                OnUpdate?.Invoke(MoneyExt.Of(0, item.Type));
            }
        }
        return content;
    }
}
