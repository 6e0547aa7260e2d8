using Kestrova.Currencies;

namespace Kestrova.Wallet;

public enum TransactionType
{
    Received = 0,
    Spend = 1,
}

/// <summary>One change of an account; <see cref="Amount"/> is positive when received and negative when spent.</summary>
public sealed record Transaction(string Info, TransactionType Type, Amount Amount);

/// <summary>Fired after every change of an account.</summary>
public sealed class TransactionCompleted
{
    public TransactionCompleted(ICurrencyType type, Amount value, Amount totalSpent, Transaction transaction)
    {
        Type = type;
        Value = value;
        TotalSpent = totalSpent;
        Transaction = transaction;
    }

    public ICurrencyType Type { get; }

    /// <summary>The balance after the change.</summary>
    public Amount Value { get; }

    /// <summary>All ever spent from the account, after the change.</summary>
    public Amount TotalSpent { get; }

    public Transaction Transaction { get; }
}
