/*
 * Covers the wallet with its accounts, and the backpack that holds amounts until they are poured
 * into it. Each test class starts a fresh WalletApp per test, whose Signals list records completed
 * transactions; tests clear it after their setup so that later checks count only the step under
 * test. The wallet compares a spend with the balance and then hands it to the account, which
 * checks the amount and the currency but not the balance. Backpack.Refresh empties the backpack
 * and, when asked to apply, adds the contents to the wallet.
 */
using Kestrova.Currencies;
using Kestrova.Wallet;

namespace Game.Tests.Economy;

/// <summary>Accounts, the wallet's spending rules, its signals and when it asks for a save.</summary>
public sealed class WalletTests : IDisposable
{
    private readonly WalletApp app = new();

    public WalletTests() => app.StartUp();

    public void Dispose() => app.Dispose();

    private Wallet Wallet => app.Wallet;

    /// <summary>
    /// Here value is the balance after the transaction and spent the running total, while amount is
    /// signed: spending 4 is recorded as -4. The currency is compared by reference, as each type is
    /// a single shared instance.
    /// </summary>
    private static void AssertSignal(TransactionCompleted signal, ICurrencyType type, double value, double spent, string info, TransactionType kind, double amount)
    {
        Assert.Same(type, signal.Type);
        Assert.Equal((value, spent), ((double)signal.Value, (double)signal.TotalSpent));
        Assert.Equal(new Transaction(info, kind, amount), signal.Transaction);
    }

    [Fact]
    public void Income_and_spending_change_the_balance_and_what_was_spent_and_each_fires_one_signal()
    {
        Wallet.Add(WalletApp.Gem(10), "quest");
        Assert.True(Wallet.TrySpend(WalletApp.Gem(4), "shop"));
        Wallet.Add(WalletApp.Coin(1.5), "chest");

        Assert.Equal(3, app.Signals.Count);
        AssertSignal(app.Signals[0], Gems.Instance, 10, 0, "quest", TransactionType.Received, 10);
        AssertSignal(app.Signals[1], Gems.Instance, 6, 4, "shop", TransactionType.Spend, -4);
        AssertSignal(app.Signals[2], Coins.Instance, 1.5, 0, "chest", TransactionType.Received, 1.5);
        Assert.Equal(6.0, (double)Wallet.GetAmountOf(Gems.Instance));
        var account = Wallet.GetAccount(Gems.Instance)!;
        Assert.Equal((6.0, 4.0), ((double)account.Amount, (double)account.Spent));
        // Accounts are listed in the order in which their currencies were first used.
        Assert.Equal([Gems.Instance, Coins.Instance], Wallet.Accounts.Select(a => a.Currency));
    }

    [Fact]
    public void Spending_exactly_the_balance_is_allowed_and_a_cent_more_changes_nothing()
    {
        Wallet.Add(WalletApp.Gem(25.5), "start");
        // Drops the signal of the opening income, so the refused spend can be shown to fire none.
        app.Signals.Clear();

        Assert.False(Wallet.CanSpend(WalletApp.Gem(25.51)));
        Assert.False(Wallet.TrySpend(WalletApp.Gem(25.51), "too much"));
        Assert.Empty(app.Signals);
        Assert.Equal(25.5, (double)Wallet.GetAmountOf(Gems.Instance));
        Assert.Equal(0.0, (double)Wallet.GetAccount(Gems.Instance)!.Spent);

        Assert.True(Wallet.CanSpend(WalletApp.Gem(25.5)));
        Assert.True(Wallet.TrySpend(WalletApp.Gem(25.5), "all"));
        Assert.Equal(0.0, (double)Wallet.GetAmountOf(Gems.Instance));
        // The balance check includes equality: 25.5 - 25.5 leaves 0, and the whole 25.5 counts as
        // spent.
        AssertSignal(Assert.Single(app.Signals), Gems.Instance, 0, 25.5, "all", TransactionType.Spend, -25.5);
    }

    /// <summary>
    /// Zero is missing because it is a valid amount. The list is public because the backpack tests
    /// run on the same values.
    /// </summary>
    public static TheoryData<double> UnusableAmounts => new() { double.NaN, double.PositiveInfinity, double.NegativeInfinity, -5, -0.01 };

    [Theory]
    [MemberData(nameof(UnusableAmounts))]
    public void An_amount_that_is_not_a_finite_number_of_zero_or_more_is_refused_and_the_balance_stays(double amount)
    {
        Wallet.Add(WalletApp.Gem(10), "start");
        app.Signals.Clear();

        var added = Assert.Throws<ArgumentOutOfRangeException>(() => Wallet.Add(WalletApp.Gem(amount), "bad income"));
        Assert.Contains("finite number of zero or more", added.Message);
        // Questions and attempts answer false, whereas Add, and Spend on an account, throw.
        // Without the check a spend of -5 would pass as covered by the balance and raise it to 15.
        Assert.False(Wallet.CanSpend(WalletApp.Gem(amount)));
        Assert.False(Wallet.TrySpend(WalletApp.Gem(amount), "bad spend"));
        // Goes round the wallet to show that the account checks the amount itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => Wallet.GetAccount(Gems.Instance)!.Spend(WalletApp.Gem(amount), "direct"));

        Assert.Empty(app.Signals);
        var account = Wallet.GetAccount(Gems.Instance)!;
        Assert.Equal((10.0, 0.0), ((double)account.Amount, (double)account.Spent));
    }

    [Fact]
    public void A_currency_never_seen_has_nothing_to_spend_but_zero_and_only_spending_makes_its_account()
    {
        Assert.Equal(0.0, (double)Wallet.GetAmountOf(Coins.Instance));
        Assert.Null(Wallet.GetAccount(Coins.Instance));
        // A missing account counts as a balance of 0, which covers a spend of 0 but not of 1.
        Assert.True(Wallet.CanSpend(WalletApp.Coin(0)));
        Assert.False(Wallet.CanSpend(WalletApp.Coin(1)));
        Assert.Null(Wallet.GetAccount(Coins.Instance)); // asking creates nothing

        // Unlike CanSpend, a refused TrySpend leaves an empty account behind, though it fires no
        // signal.
        Assert.False(Wallet.TrySpend(WalletApp.Coin(0.01), "nothing"));
        var account = Wallet.GetAccount(Coins.Instance);
        Assert.NotNull(account);
        Assert.Equal(0.0, (double)account.Amount);
        Assert.Empty(app.Signals);

        Assert.True(Wallet.TrySpend(WalletApp.Coin(0), "free"));
        var spend = Assert.Single(app.Signals).Transaction;
        Assert.Equal(TransactionType.Spend, spend.Type);
        // The recorded amount is the negated spend, so 0 becomes -0. The two compare as equal, so
        // only the sign bit can tell them apart.
        Assert.True(double.IsNegative(spend.Amount), "zero spent is recorded as -0");
    }

    [Fact]
    public void An_account_refuses_money_of_another_currency_and_keeps_its_balance()
    {
        Wallet.Add(WalletApp.Gem(3), "start");
        var account = Wallet.GetAccount(Gems.Instance)!;
        app.Signals.Clear();

        // Calls the account directly, since the wallet picks the account by the currency of the
        // money and would not get this far.
        var onAdd = Assert.Throws<ArgumentException>(() => account.Add(WalletApp.Coin(1), "wrong"));
        Assert.Equal("Can not operate with currency of type Coins. Account currency type: Gems", onAdd.Message);
        Assert.Equal(onAdd.Message, Assert.Throws<ArgumentException>(() => account.Spend(WalletApp.Coin(1), "wrong")).Message);
        Assert.Equal((3.0, 0.0), ((double)account.Amount, (double)account.Spent));
        Assert.Empty(app.Signals);
        Assert.Equal("Gems", account.ToSave().Type);
    }

    [Fact]
    public void Accounts_spend_without_looking_at_the_balance_the_wallet_looks_first()
    {
        Wallet.Add(WalletApp.Gem(1), "start");
        var account = Wallet.GetAccount(Gems.Instance)!;
        Assert.False(account.CanSpent(2));
        // The account takes 2 from a balance of 1 and ends at -1, although CanSpent has just said
        // no. Code that holds an account has to check first; only the wallet's TrySpend does so
        // for its callers.
        account.Spend(WalletApp.Gem(2), "overdraft");
        Assert.Equal((-1.0, 2.0), ((double)account.Amount, (double)account.Spent));
    }

    [Theory]
    [InlineData(WalletSaveLogic.DoNotSave, false, false)]
    [InlineData(WalletSaveLogic.SaveOnlyAfterSpent, false, true)]
    [InlineData(WalletSaveLogic.AlwaysSave, true, true)]
    public void The_save_logic_decides_which_changes_ask_for_a_save(WalletSaveLogic logic, bool incomeSaves, bool spendingSaves)
    {
        Assert.Equal(WalletSaveLogic.DoNotSave, Wallet.SaveLogic);
        Wallet.SaveLogic = logic;

        Wallet.Add(WalletApp.Gem(5), "income");
        app.Host.RunFrame();
        app.RunUntilWritten();
        // Each case starts without a save file, so the file existing means that a save was asked
        // for and written.
        Assert.Equal(incomeSaves, File.Exists(app.SavePath));

        // Spending 6 of 5 is refused and must not ask for a save under any of the three settings,
        // so the result stays as it was after the income.
        Assert.False(Wallet.TrySpend(WalletApp.Gem(6), "refused"));
        app.Host.RunFrame();
        app.RunUntilWritten();
        Assert.Equal(incomeSaves, File.Exists(app.SavePath));

        Assert.True(Wallet.TrySpend(WalletApp.Gem(2), "spent"));
        app.Host.RunFrame();
        app.RunUntilWritten();
        // A file left by the income also satisfies this check, so the record read below is what
        // proves the save after the spend: 5 - 2 = 3, with 2 spent.
        Assert.Equal(incomeSaves || spendingSaves, File.Exists(app.SavePath));
        if (spendingSaves)
        {
            var save = app.ReadSave().Get<WalletSave>();
            var record = Assert.Single(save.Accounts);
            Assert.Equal(("Gems", 3.0, 2.0), (record.Type, record.Amount, record.Spent));
        }
    }
}

/// <summary>The backpack: provisional amounts and pouring them into the wallet.</summary>
public sealed class BackpackTests : IDisposable
{
    private readonly WalletApp app = new();
    private readonly List<Money> updates = new();

    public BackpackTests()
    {
        app.StartUp();
        // Each update carries the new amount held and not the difference, which is what the tests
        // below compare.
        app.Backpack.OnUpdate += updates.Add;
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Reduces money to a pair of currency and number, so that lists of it compare by value.
    /// </summary>
    private static (ICurrencyType, double) Of(Money money) => (money.Type, money.Amount);

    [Fact]
    public void Adding_and_spending_report_the_new_amount_and_never_go_below_zero()
    {
        var backpack = app.Backpack;
        Assert.Equal(0.0, (double)backpack.GetAmountOf(Gems.Instance));
        backpack.Add(WalletApp.Gem(2));
        backpack.Add(WalletApp.Gem(0.5));
        Assert.True(backpack.HasAmountOf(WalletApp.Gem(2.5)));
        Assert.False(backpack.HasAmountOf(WalletApp.Gem(2.6)));
        Assert.False(backpack.TrySpend(WalletApp.Gem(3)));
        Assert.True(backpack.TrySpend(WalletApp.Gem(1)));

        // The amounts run 2, 2 + 0.5 = 2.5 and 2.5 - 1 = 1.5. The refused spend of 3 adds no
        // entry.
        Assert.Equal([(Gems.Instance, 2.0), (Gems.Instance, 2.5), (Gems.Instance, 1.5)], updates.Select(Of));
        Assert.Empty(app.Signals); // the wallet is not touched
    }

    [Theory]
    [MemberData(nameof(WalletTests.UnusableAmounts), MemberType = typeof(WalletTests))]
    public void An_amount_that_is_not_a_finite_number_of_zero_or_more_never_reaches_the_backpack(double amount)
    {
        var backpack = app.Backpack;
        // Holding 2 matters for the negative rows: a bare comparison would find -5 covered, and
        // spending it would increase the contents.
        backpack.Add(WalletApp.Gem(2));
        updates.Clear();

        Assert.Throws<ArgumentOutOfRangeException>(() => backpack.Add(WalletApp.Gem(amount)));
        Assert.False(backpack.HasAmountOf(WalletApp.Gem(amount)));
        Assert.False(backpack.TrySpend(WalletApp.Gem(amount)));

        Assert.Empty(updates);
        Assert.Equal(2.0, (double)backpack.GetAmountOf(Gems.Instance));
    }

    [Fact]
    public void Refreshing_without_applying_empties_the_backpack_and_leaves_the_wallet()
    {
        var backpack = app.Backpack;
        backpack.Add(WalletApp.Gem(4));
        backpack.Add(WalletApp.Coin(7));
        updates.Clear();

        // The return value is what the backpack held before it was emptied. Without applying, the
        // contents are dropped silently: no update, no signal and no wallet account.
        var taken = backpack.Refresh(applyContents: false);

        Assert.Equal([(Gems.Instance, 4.0), (Coins.Instance, 7.0)], taken.Select(Of));
        Assert.Empty(backpack.GetContent());
        Assert.Empty(updates);
        Assert.Empty(app.Signals);
        Assert.Null(app.Wallet.GetAccount(Gems.Instance));
    }

    [Fact]
    public void Refreshing_with_applying_adds_each_amount_to_the_wallet_as_backpack_income()
    {
        var backpack = app.Backpack;
        app.Wallet.Add(WalletApp.Coin(1), "start");
        backpack.Add(WalletApp.Gem(4));
        backpack.Add(WalletApp.Coin(7));
        backpack.GetAmountOf(Gems.Instance); // a look stores nothing new for a currency already there
        updates.Clear();
        app.Signals.Clear();

        var taken = backpack.Refresh(applyContents: true);

        Assert.Equal([(Gems.Instance, 4.0), (Coins.Instance, 7.0)], taken.Select(Of));
        // When applying, each currency also reports its new amount of 0, although the returned
        // list still has the amounts taken.
        Assert.Equal([(Gems.Instance, 0.0), (Coins.Instance, 0.0)], updates.Select(Of));
        Assert.Equal(["Backpack", "Backpack"], app.Signals.Select(s => s.Transaction.Info));
        // The contents are added to what the wallet had: gems 0 + 4 = 4 and coins 1 + 7 = 8.
        Assert.Equal((4.0, 8.0), ((double)app.Wallet.GetAmountOf(Gems.Instance), (double)app.Wallet.GetAmountOf(Coins.Instance)));
        Assert.Empty(backpack.GetContent());
    }
}
