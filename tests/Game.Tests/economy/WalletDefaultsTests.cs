/*
 * Checks where a wallet's opening balances come from: the shipped config, a remote config or a
 * stored save. The remote tests set the local server's handler before they create the app, then
 * use StartUpAfterTheFetch so that the answer has arrived before start-up is completed. Balances
 * turns the accounts into name, amount and spent, and comparing those lists checks the account
 * order too.
 */
using Game.Tests.Config;
using Game.Tests.Saves;
using Glumpa.Engine.Injection;
using Kestrova.Configs;
using Kestrova.Currencies;
using Kestrova.Wallet;
using Kestrova.Wallet.Configs;

namespace Game.Tests.Economy;

/// <summary>A first launch seeds the wallet from "wallet_defaults"; a stored wallet wins over it.</summary>
public sealed class WalletDefaultsTests : IDisposable
{
    private readonly TempFolder data = new();
    private readonly LocalHttpServer server = new();

    public void Dispose()
    {
        server.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// Uses the same modules as the shipped-defaults test; only the config address differs,
    /// pointing at the local server.
    /// </summary>
    private WalletApp Remote() => new(data.Path, WalletApp.WithConfigs, s => s with { RemoteConfigUrl = server.Url.AbsoluteUri });

    private static void StartUpAfterTheFetch(WalletApp app)
    {
        // The concrete type is needed for IsStarted. The fetch must first be seen to start, then
        // to end, and only then is start-up completed, so seeding does not race the answer.
        var remote = (ConfigFetcher)ProjectContext.Container.ResolveId<IConfigFetcher>(FetcherOrigin.Remote);
        Assert.True(app.Host.RunUntil(() => remote.IsStarted, 600), "the remote fetch started");
        Sync.Run(remote.WaitFetching());
        app.StartUp();
    }

    private static IEnumerable<(string, double, double)> Balances(Wallet wallet) =>
        wallet.Accounts.Select(a => (a.Currency.Name, (double)a.Amount, (double)a.Spent));

    [Fact]
    public void The_shipped_defaults_give_a_first_launch_its_unknown_currency_and_a_later_launch_keeps_its_save()
    {
        // The block closes the first app before the second one opens the same folder.
        using (var first = new WalletApp(data.Path, WalletApp.WithConfigs))
        {
            first.StartUp();
            Assert.Equal(100, WalletApp.Get<WalletConfig>().Defaults.Currencies["Unknown"]);
            Assert.Equal([("Unknown", 100.0, 0.0)], Balances(first.Wallet));
            // Seeding is not a transaction, so nothing is signalled.
            Assert.Empty(first.Signals);
            Assert.Empty(first.Errors);

            // Leaves 60 with 40 spent. If the defaults were applied again at the second launch, it
            // would show 100 and 0.
            Assert.True(first.Wallet.TrySpend(MoneyExt.Of(40, UnknownCurrency.Instance), "shop"));
            // Changing the progress gets a save made; a wallet change alone does not by default.
            first.Progress.Set(2);
            first.Host.RunFrame();
        }

        using var second = new WalletApp(data.Path, WalletApp.WithConfigs);
        second.StartUp();
        Assert.Equal([("Unknown", 60.0, 40.0)], Balances(second.Wallet));
    }

    [Fact]
    public void Remote_defaults_replace_the_shipped_ones_and_name_any_registered_currency_in_their_order()
    {
        // The accounts follow the order in the JSON, and an entry of 0 still opens an account.
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document(("wallet_defaults", "{\"currencies\": {\"Gems\": 7, \"Unknown\": 3, \"Coins\": 0}}")));
        using var app = Remote();
        StartUpAfterTheFetch(app);

        Assert.Equal([("Gems", 7.0, 0.0), ("Unknown", 3.0, 0.0), ("Coins", 0.0, 0.0)], Balances(app.Wallet));
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void Defaults_naming_a_currency_nobody_registered_seed_the_rest_and_say_which_name_is_unknown()
    {
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document(("wallet_defaults", "{\"currencies\": {\"Rubies\": 5, \"Gems\": 2}}")));
        using var app = Remote();
        StartUpAfterTheFetch(app);

        // The shipped 100 of Unknown is absent: the remote document replaces the defaults as a
        // whole and is not merged with them.
        Assert.Equal([("Gems", 2.0, 0.0)], Balances(app.Wallet));
        // Defaults are reported with the same message as a stored save. Only its beginning is
        // compared, since more text follows.
        Assert.Contains(app.Errors, e => e.StartsWith("The \"Wallet\" save has an account of \"Rubies\", which is not a registered currency", StringComparison.Ordinal));
    }
}
