/*
 * Takes wallet balances through a real save file. Apps built on the same temporary folder share
 * one save, so a test can dispose the first app and start a second to play a restart, or write a
 * packed save to SavePath before StartUp reads it. Whether a currency is registered before StartUp
 * decides if its record becomes a live account at once or is kept aside until the currency is
 * known. Recorded errors and signals show that restoring is silent except for unknown currencies.
 */
using Game.Tests.Saves;
using Kestrova.Currencies;
using Kestrova.Wallet;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Economy;

/// <summary>The wallet as the "Wallet" save component, through the real save file and a restart.</summary>
public sealed class WalletSaveTests : IDisposable
{
    private readonly TempFolder data = new();

    /// <summary>
    /// The apps in the tests sit in using scopes that end before xUnit calls this, so the folder
    /// outlives each app that writes to it.
    /// </summary>
    public void Dispose() => data.Dispose();

    [Fact]
    public void Balances_and_spending_survive_a_restart_exactly()
    {
        using (var first = new WalletApp(data.Path))
        {
            first.StartUp();
            Assert.Empty(first.Wallet.Accounts); // no defaults without a config
            // As doubles, 0.1 + 0.2 gives 0.30000000000000004, so any rounding on the way through
            // the file would show in the exact comparison later.
            first.Wallet.Add(WalletApp.Coin(0.1), "a");
            first.Wallet.Add(WalletApp.Coin(0.2), "b");
            first.Wallet.Add(WalletApp.Gem(1e300), "c");
            // Next to 1e300 a third is too small to change the double, so the balance stays 1e300
            // and only the spent total proves that this spend was saved.
            Assert.True(first.Wallet.TrySpend(WalletApp.Gem(1.0 / 3), "d"));
            first.Wallet.Add(WalletApp.Gem(0), "e");
            first.Factory.Register<Stars>();
            // Infinity would make the balance infinity minus infinity: refused, and no account is made for it.
            Assert.Throws<ArgumentOutOfRangeException>(() => first.Wallet.Add(MoneyExt.Of(double.PositiveInfinity, Stars.Instance), "g"));
            Assert.False(first.Wallet.TrySpend(MoneyExt.Of(double.PositiveInfinity, Stars.Instance), "h"));
            first.Progress.Set(4); // the wallet does not ask for saves by default; something else does
            // There is no wait for the write here, yet the second app reads the data, so it has to
            // be on disk by the time the using block ends.
            first.Host.RunFrame();
        }

        using var second = new WalletApp(data.Path);
        // With Stars registered before the start, an account wrongly saved for it would appear in
        // Accounts below instead of being kept aside.
        second.Factory.Register<Stars>();
        second.StartUp();
        var wallet = second.Wallet;
        Assert.Equal([Coins.Instance, Gems.Instance], wallet.Accounts.Select(a => a.Currency));
        Assert.Equal(0.1 + 0.2, (double)wallet.GetAmountOf(Coins.Instance));
        Assert.Equal(1e300 - 1.0 / 3, (double)wallet.GetAmountOf(Gems.Instance));
        Assert.Equal(1.0 / 3, (double)wallet.GetAccount(Gems.Instance)!.Spent);
        Assert.Equal(0.0, (double)wallet.GetAccount(Coins.Instance)!.Spent);
        Assert.Empty(second.Signals); // restoring is no transaction
        Assert.Empty(second.Errors);

        // Restored accounts are live: they fire and keep counting what was spent.
        Assert.True(wallet.TrySpend(WalletApp.Coin(0.3), "f"));
        // The balance of 0.30000000000000004 covers 0.3, and the restored spent total was 0, so
        // the new total is 0.3.
        Assert.Equal(0.3, (double)Assert.Single(second.Signals).TotalSpent);
    }

    [Fact]
    public void The_component_is_stored_under_Wallet_with_its_json_members()
    {
        using var app = new WalletApp(data.Path);
        app.StartUp();
        // Under AlwaysSave the wallet asks for its own saves, so no change to the progress is
        // needed to get a file.
        app.Wallet.SaveLogic = WalletSaveLogic.AlwaysSave;
        app.Wallet.Add(WalletApp.Gem(12.5), "a");
        Assert.True(app.Wallet.TrySpend(WalletApp.Gem(2.5), "b"));
        app.Host.RunFrame();
        app.RunUntilWritten();

        var json = JObject.Parse(WalletApp.Get<Kestrova.Saves.SavePipeline>().ToJson(app.ReadSave()));
        var wallet = (JObject)json["Wallet"]!;
        var record = (JObject)Assert.Single((JArray)wallet["accounts"]!);
        // These names and their order are the stored format: the Type member of a record is
        // written as "currency". Renaming one would leave existing saves unreadable under the new
        // name.
        Assert.Equal(["currency", "amount", "spent"], record.Properties().Select(p => p.Name));
        Assert.Equal(("Gems", 10.0, 2.5), (record["currency"]!.Value<string>(), record["amount"]!.Value<double>(), record["spent"]!.Value<double>()));
    }

    [Fact]
    public void A_saved_account_of_an_unregistered_currency_is_logged_kept_aside_and_the_rest_of_the_save_applies()
    {
        using (var app = new WalletApp(data.Path))
        {
            var wallet = new WalletSave
            {
                Accounts =
                [
                    new AccountSave { Type = "Gems", Amount = 5, Spent = 1 },
                    new AccountSave { Type = "Stars", Amount = 9, Spent = 3 },
                    new AccountSave { Type = "Coins", Amount = 2, Spent = 0 },
                ],
            };
            // The app exists already because it packs the bytes, but the file must be in place
            // before StartUp, which loads it.
            File.WriteAllBytes(app.SavePath, app.Pack(new TestProgressSave { Level = 7, Name = "Ada" }, wallet));

            app.StartUp();

            Assert.Equal(
                "The \"Wallet\" save has an account of \"Stars\", which is not a registered currency; it is kept unread. "
                + "No such currency found. Try these: \"Unknown\", \"Gems\", \"Coins\", or add new currency using Register method.",
                Assert.Single(app.Errors));
            // Accounts follow the order of the saved records, with the unreadable one in the
            // middle left out.
            Assert.Equal([Gems.Instance, Coins.Instance], app.Wallet.Accounts.Select(a => a.Currency));
            Assert.Equal(5.0, (double)app.Wallet.GetAmountOf(Gems.Instance));
            // The other saveables got their components and everyone got OnPostLoad.
            Assert.Equal((7, "Ada"), (app.Progress.Level, app.Progress.Name));
            Assert.Single(app.Progress.PostLoads);

            // Gems go from 5 to 6. The wallet is still on its default of not asking for saves, so
            // the progress change on the next line is what triggers one.
            app.Wallet.Add(WalletApp.Gem(1), "a");
            app.Progress.Set(8);
            app.Host.RunFrame();
            app.RunUntilWritten();
            var records = app.ReadSave().Get<WalletSave>().Accounts;
            // The kept record is written back unchanged but after the live accounts, so Stars
            // moves from second place to last.
            Assert.Equal([("Gems", 6.0, 1.0), ("Coins", 2.0, 0.0), ("Stars", 9.0, 3.0)], records.Select(r => (r.Type, r.Amount, r.Spent)));
        }

        // A build that knows the currency reads the kept record back.
        using var later = new WalletApp(data.Path);
        later.Factory.Register<Stars>();
        later.StartUp();
        Assert.Equal(9.0, (double)later.Wallet.GetAmountOf(Stars.Instance));
        Assert.Empty(later.Errors);
    }

    [Fact]
    public void A_currency_registered_after_the_save_was_read_takes_up_its_kept_record()
    {
        using var app = new WalletApp(data.Path);
        var wallet = new WalletSave { Accounts = [new AccountSave { Type = "Stars", Amount = 9, Spent = 3 }] };
        File.WriteAllBytes(app.SavePath, app.Pack(wallet));
        app.StartUp();

        // The load is over by now, so the record is already set aside. The next Add needs a Stars
        // account and starts it from that record: 9 + 1 = 10, with 3 still spent.
        app.Factory.Register<Stars>();
        app.Wallet.Add(MoneyExt.Of(1, Stars.Instance), "late");

        Assert.Equal((10.0, 3.0), ((double)app.Wallet.GetAmountOf(Stars.Instance), (double)app.Wallet.GetAccount(Stars.Instance)!.Spent));
        // One entry only: once taken up, the kept record must no longer be written beside the live
        // account, or Stars would be saved twice.
        Assert.Equal(["Stars"], app.Wallet.Serialize().Accounts.Select(r => r.Type));
    }
}

/// <summary>
/// A currency the app does not register by itself, so each test decides whether and when it becomes
/// known. Name is the text that save records are matched by.
/// </summary>
public sealed class Stars : CurrencyType<Stars>
{
    public override string Name => "Stars";
}
