using Glumpa.Engine.Injection;
using Kestrova.Currencies;

namespace Kestrova.Wallet;

/// <summary>The balance of one currency and all ever spent from it.</summary>
public sealed class Account
{
    public Account(ICurrencyType currency, Amount amount) : this(currency, amount, 0)
    {
    }

    public Account(ICurrencyType currency, Amount amount, Amount spent)
    {
        Currency = currency ?? throw new ArgumentNullException(nameof(currency));
        Amount = amount;
        Spent = spent;
    }

    public ICurrencyType Currency { get; }

    public Amount Amount { get; private set; }

    public Amount Spent { get; private set; }

    [Inject] public SignalBus SignalBus { get; set; } = null!;

    public bool CanSpent(Amount amount) => amount <= Amount;

    public void Add(Money money, string info)
    {
        CheckCurrency(money);
        Amount += money.Amount;
        Fire(new Transaction(info, TransactionType.Received, money.Amount));
    }

    /// <summary>Takes the amount off without looking at the balance; the wallet checks it first.</summary>
    public void Spend(Money money, string info)
    {
        CheckCurrency(money);
        Amount -= money.Amount;
        Spent += money.Amount;
        Fire(new Transaction(info, TransactionType.Spend, -(double)money.Amount));
    }

    public AccountSave ToSave() => new() { Type = Currency.Name, Amount = Amount, Spent = Spent };

    public override string ToString() => $"{Currency.Name}: {Amount} (spent {Spent})";

    private void CheckCurrency(Money money)
    {
        if (!ReferenceEquals(money.Type, Currency))
            throw new ArgumentException(string.Format("Can not operate with currency of type {0}. Account currency type: {1}", money.Type, Currency));
    }

    private void Fire(Transaction transaction)
    {
        if (SignalBus is null) throw new InvalidOperationException($"The {Currency.Name} account was made without injection: make accounts through IAccountFactory.");
        SignalBus.Fire(new TransactionCompleted(Currency, Amount, Spent, transaction));
    }
}
