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

    /// <summary>False for an amount that is not a finite number of zero or more, whatever the balance.</summary>
    public bool CanSpent(Amount amount) => IsUsable(amount) && amount <= Amount;

    /// <summary>A finite amount of zero or more: not-a-number, infinities and negative amounts would corrupt the balance.</summary>
    public static bool IsUsable(Amount amount) => double.IsFinite(amount) && (double)amount >= 0;

    /// <summary>Fails with an error naming the amount when it is not <see cref="IsUsable"/>.</summary>
    public static void CheckUsable(Money money, string what)
    {
        if (!IsUsable(money.Amount))
            throw new ArgumentOutOfRangeException(nameof(money), ((double)money.Amount).ToString(System.Globalization.CultureInfo.InvariantCulture),
                $"Can not {what} {((double)money.Amount).ToString(System.Globalization.CultureInfo.InvariantCulture)} of {money.Type?.Name}: an amount must be a finite number of zero or more.");
    }

    public void Add(Money money, string info)
    {
        CheckCurrency(money);
        CheckUsable(money, "add");
        Amount += money.Amount;
        Fire(new Transaction(info, TransactionType.Received, money.Amount));
    }

    /// <summary>Takes the amount off without looking at the balance; the wallet checks it first.</summary>
    public void Spend(Money money, string info)
    {
        CheckCurrency(money);
        CheckUsable(money, "spend");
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
