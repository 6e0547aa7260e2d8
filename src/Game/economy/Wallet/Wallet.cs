using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Currencies;
using Kestrova.Saves;
using Kestrova.Wallet.Configs;

namespace Kestrova.Wallet;

/// <summary>When the wallet asks the save system for a save of its own.</summary>
public enum WalletSaveLogic
{
    DoNotSave = 0,
    SaveOnlyAfterSpent = 1,
    AlwaysSave = 2,
}

public interface IWallet
{
    WalletSaveLogic SaveLogic { get; set; }

    /// <summary>The balance; 0 when there is no account.</summary>
    Amount GetAmountOf(ICurrencyType type);

    Account? GetAccount(ICurrencyType currency);

    void Add(Money money, string info);

    bool CanSpend(Money money);

    /// <summary>Spends when the balance covers it; otherwise changes nothing and returns false.</summary>
    bool TrySpend(Money money, string info);
}

/// <summary>One account per currency, kept in the save file under "Wallet".</summary>
public sealed class Wallet : SaveableComponent<WalletSave>, IWallet
{
    private readonly OrderedDictionary<ICurrencyType, Account> accounts = new(ReferenceEqualityComparer.Instance);
    private readonly IAccountFactory accountFactory;
    private readonly WalletConfig config;

    // Records of a loaded save naming currencies this build does not know: written back unchanged, so a save
    // from a build with more currencies loses nothing here.
    private readonly List<AccountSave> unread = new();

    public Wallet(IAccountFactory accountFactory, [Inject(Optional = true)] WalletConfig? config = null)
    {
        this.accountFactory = accountFactory;
        // Without the configs module a first launch starts with no accounts.
        this.config = config ?? new WalletConfig();
    }

    public WalletSaveLogic SaveLogic { get; set; } = WalletSaveLogic.DoNotSave;

    /// <summary>The accounts in the order they were made or loaded.</summary>
    public IEnumerable<Account> Accounts => accounts.Values;

    public Amount GetAmountOf(ICurrencyType type) => accounts.TryGetValue(type, out var account) ? account.Amount : 0;

    public Account? GetAccount(ICurrencyType currency) => accounts.GetValueOrDefault(currency);

    public void Add(Money money, string info)
    {
        Account.CheckUsable(money, "add");
        GetOrCreateAccount(money.Type).Add(money, info);
        ApplySaveLogic(TransactionType.Received);
    }

    public bool CanSpend(Money money) => Account.IsUsable(money.Amount) && GetAmountOf(money.Type) >= money.Amount;

    public bool TrySpend(Money money, string info)
    {
        if (!Account.IsUsable(money.Amount))
        {
            Log.Error($"Refused to spend {(double)money.Amount} of {money.Type?.Name} ({info}): an amount must be a finite number of zero or more");
            return false;
        }
        var account = GetOrCreateAccount(money.Type);
        if (!account.CanSpent(money.Amount)) return false;
        account.Spend(money, info);
        ApplySaveLogic(TransactionType.Spend);
        return true;
    }

    public override WalletSave Serialize()
    {
        var save = new WalletSave();
        foreach (var account in accounts.Values) save.Accounts.Add(account.ToSave());
        foreach (var record in unread) save.Accounts.Add(new AccountSave { Type = record.Type, Amount = record.Amount, Spent = record.Spent });
        return save;
    }

    /// <summary>
    /// Reads every record. A record of a currency that is not registered fails with the money factory's not-found
    /// error, which is logged here rather than thrown: the accounts read so far stay, the other records are still
    /// read, the rest of the save file still applies to the other saveables, and the record is kept as it was.
    /// </summary>
    public override void Deserialize(WalletSave save, DateTime lastSaveTime)
    {
        accounts.Clear();
        unread.Clear();
        foreach (var record in save.Accounts ?? new List<AccountSave>())
        {
            if (record is null) continue;
            Account account;
            try
            {
                account = accountFactory.Create(record);
            }
            catch (KeyNotFoundException e)
            {
                unread.Add(record);
                Log.Error(string.Format("The \"Wallet\" save has an account of \"{0}\", which is not a registered currency; it is kept unread. {1}", record.Type, e.Message));
                continue;
            }
            accounts[account.Currency] = account;
        }
    }

    protected override WalletSave PrepareInitialSave()
    {
        var save = new WalletSave();
        foreach (var (name, amount) in config.Defaults?.Currencies ?? new Dictionary<string, int>())
            save.Accounts.Add(new AccountSave { Type = name, Amount = amount, Spent = 0 });
        return save;
    }

    private Account GetOrCreateAccount(ICurrencyType currency)
    {
        ArgumentNullException.ThrowIfNull(currency, "money.Type");
        if (accounts.TryGetValue(currency, out var account)) return account;
        // A currency registered after the save was read takes up its kept record.
        var index = unread.FindIndex(r => r.Type == currency.Name);
        if (index >= 0)
        {
            account = accountFactory.Create(unread[index]);
            unread.RemoveAt(index);
        }
        else
        {
            account = accountFactory.Create(currency, 0);
        }
        accounts[currency] = account;
        return account;
    }

    private void ApplySaveLogic(TransactionType change)
    {
        if (SaveLogic == WalletSaveLogic.AlwaysSave || (SaveLogic == WalletSaveLogic.SaveOnlyAfterSpent && change == TransactionType.Spend))
            ScheduleSave();
    }
}
