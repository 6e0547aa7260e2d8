/*
 * Checks the balance indicator, the price indicator and the wallet's icon set against a running
 * application. The constructor does not start the game: a test calls RunUntilTheGameStarted at the
 * point it chooses, which lets an indicator be made before or after the start. A test then changes
 * the wallet and steps frames before it reads the text, because an indicator's value changes at
 * once while its text follows over several frames. Failures inside a frame are read from the
 * application's recorded errors.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Kestrova.Currencies;
using Kestrova.Wallet;
using Kestrova.Wallet.Views;
using Morvane.Content;
using Morvane.Game.Flow;
using Morvane.Ui;

namespace Game.Tests.Economy;

/// <summary>Something priced, for the price indicator.</summary>
public sealed class PricedThing : Component, IHasPrice
{
    /// <summary>
    /// Settable, so a test can change the price while an indicator is already showing it.
    /// </summary>
    public Money Price { get; set; }
}

/// <summary>The balance and price indicators and the wallet's icon set, in the running application.</summary>
public sealed class WalletViewTests : IDisposable
{
    private readonly WalletApp app = new();

    public void Dispose() => app.Dispose();

    private static DiContainer Container => ProjectContext.Container;

    /// <summary>
    /// The name is set after the prefab is instantiated but before another frame runs, so it is in
    /// place when the indicator first looks up its currency. A wrong name therefore shows up as an
    /// error in the next frame and not as an exception here.
    /// </summary>
    private static CurrencyIndicator NewIndicator(string currencyName)
    {
        var indicator = Container.InstantiatePrefabForComponent<CurrencyIndicator>(Resources.Load<GameObject>(WalletTemplates.CurrencyIndicatorPath)!);
        indicator.currencyName = currencyName;
        // Kept across the scene changes of start-up.
        EngineObject.DontDestroyOnLoad(indicator);
        return indicator;
    }

    /// <summary>
    /// Turns the shown text back into a number, so "1.50k" gives 1500. Above a thousand the result
    /// is only as exact as the two decimals shown.
    /// </summary>
    private static double Parse(string text) =>
        text.EndsWith('k') ? double.Parse(text[..^1], System.Globalization.CultureInfo.InvariantCulture) * 1000 : double.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    private void RunUntilTheGameStarted()
    {
        var loaded = false;
        // The flag is set only by a signal fired after this subscription, so it has to come before
        // the frames are run.
        WalletApp.Get<SignalBus>().Subscribe<GameSceneLoaded>(() => loaded = true);
        Assert.True(app.Host.RunUntil(() => loaded, 20_000), "the game scene loaded");
    }

    [Fact]
    public void A_currency_indicator_shows_its_balance_once_the_game_has_started_and_counts_to_each_new_one()
    {
        var indicator = NewIndicator("Gems");
        app.Host.RunFrames(3);
        Assert.Equal("", indicator.text!.Text); // nothing before the game has started
        Assert.Null(indicator.Currency);

        RunUntilTheGameStarted();
        Assert.Same(Gems.Instance, indicator.Currency);
        Assert.Equal("0", indicator.text.Text);

        app.Wallet.Add(WalletApp.Gem(1500), "quest");
        Assert.Equal(1500.0, indicator.Value); // recorded at once
        var shown = new List<string>();
        // Fourteen frames outlast the count, so the last text must be the final balance.
        for (var i = 0; i < 14; i++)
        {
            app.Host.RunFrame();
            shown.Add(indicator.text.Text);
        }
        // Counting up from the old balance, fast first (out-cubic), over a fifth of a second.
        Assert.NotEqual("0", shown[0]);
        Assert.NotEqual("1.50k", shown[0]);
        // At 60 frames a second the first step covers a twelfth of the time. Out-cubic gives 1 -
        // (11/12)³, about 0.23, so roughly 345 of 1500, where an even count would show only 125.
        Assert.True(int.Parse(shown[0]) > 300, $"first step {shown[0]}");
        var values = shown.Select(Parse).ToList();
        // A list equals its sorted self only if it never falls; equal neighbours are allowed.
        Assert.Equal(values.Order(), values); // never counts back
        Assert.Equal("1.50k", shown[^1]);
        // The curve flattens at its end, so the rounded text can read "1.50k" slightly before the
        // count is over. The range leaves room for that.
        Assert.InRange(shown.IndexOf("1.50k"), 9, 13);

        // Other currencies leave it alone.
        app.Wallet.Add(WalletApp.Coin(7), "other");
        app.Host.RunFrames(3);
        Assert.Equal("1.50k", indicator.text.Text);
        Assert.Equal(1500.0, indicator.Value);
    }

    [Fact]
    public void A_change_while_counting_stops_that_count_and_counts_on_from_what_is_shown()
    {
        var indicator = NewIndicator("Gems");
        RunUntilTheGameStarted();
        app.Host.RunFrames(2);

        app.Wallet.Add(WalletApp.Gem(900), "a");
        app.Host.RunFrames(2);
        var midway = int.Parse(indicator.text!.Text);
        // Makes sure the first count really is under way; otherwise the second change would
        // interrupt nothing.
        Assert.InRange(midway, 1, 899);
        Assert.True(app.Wallet.TrySpend(WalletApp.Gem(400), "b"));
        app.Host.RunFrame();
        // The count to 900 is gone: the text moves from where it was towards 500, never back up past it.
        var next = int.Parse(indicator.text.Text);
        // The new balance is 900 - 400 = 500, and the interrupted text may stand on either side of
        // it. Min and Max accept both directions but no overshoot.
        Assert.InRange(next, Math.Min(midway, 500), Math.Max(midway, 500));
        app.Host.RunFrames(14);
        Assert.Equal("500", indicator.text.Text);
    }

    [Fact]
    public void A_destroyed_indicator_stops_listening_and_one_made_after_the_start_shows_at_once()
    {
        RunUntilTheGameStarted();
        var bus = WalletApp.Get<SignalBus>();
        var before = bus.SubscriberCount(typeof(TransactionCompleted));
        app.Wallet.Add(WalletApp.Gem(42), "a");

        var indicator = NewIndicator("Gems");
        app.Host.RunFrame();
        // An indicator made after the start shows the balance in its first frame, without counting
        // up from 0.
        Assert.Equal("42", indicator.text!.Text);
        Assert.Equal(before + 1, bus.SubscriberCount(typeof(TransactionCompleted)));

        app.Wallet.Add(WalletApp.Gem(8), "b");
        // Destroyed right after a change, while a count may be running. The later transaction and
        // the 20 frames would bring up an error from anything still writing to it.
        EngineObject.Destroy(indicator.GameObject);
        app.Host.RunFrame();
        Assert.Equal(before, bus.SubscriberCount(typeof(TransactionCompleted)));
        app.Wallet.Add(WalletApp.Gem(1), "c");
        app.Host.RunFrames(20);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void An_indicator_naming_an_unregistered_currency_fails_with_the_list_of_currencies()
    {
        RunUntilTheGameStarted();
        NewIndicator("Rubies");
        app.Host.RunFrame();
        Assert.Contains(app.Errors, e => e.Contains("No such currency found. Try these: \"Unknown\", \"Gems\", \"Coins\", or add new currency using Register method.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_price_shows_with_a_dollar_sign_green_when_affordable_and_red_when_not()
    {
        RunUntilTheGameStarted();
        var go = new GameObject("Price");
        var thing = go.AddComponent<PricedThing>();
        thing.Price = WalletApp.Coin(1500);
        // The indicator is handed only the object, so the priced thing and the label have to be on
        // it by the time it looks for them.
        go.AddComponent<Label>();
        var price = Container.InstantiateComponent<PriceIndicator>(go);

        app.Host.RunFrame();
        Assert.Equal(("1.50k$", Color.Red), (price.text!.Text, price.text.Color));

        // A balance equal to the price counts as affordable.
        app.Wallet.Add(WalletApp.Coin(1500), "a");
        app.Host.RunFrame();
        Assert.Equal(("1.50k$", Color.Green), (price.text.Text, price.text.Color));

        // The text still rounds to "1.50k", but the colour compares the exact amounts, and 1500
        // does not cover 1500.01.
        thing.Price = WalletApp.Coin(1500.01);
        app.Host.RunFrame();
        Assert.Equal(("1.50k$", Color.Red), (price.text.Text, price.text.Color));
        // No transaction happens here, so the indicator has to notice the new price by itself.
        thing.Price = WalletApp.Coin(12);
        app.Host.RunFrame();
        Assert.Equal(("12$", Color.Green), (price.text.Text, price.text.Color));
    }

    [Fact]
    public void The_wallet_icon_set_is_registered_and_finds_icons_by_currency_name()
    {
        var icons = Icons.Get<WalletIcons>();
        Assert.NotNull(icons);
        Assert.Same(Resources.Load<Sprite>(GameSprites.Star), icons.IconByType(UnknownCurrency.Instance));
        Assert.Equal("WalletIcons has no icon for currency \"Gems\".", Assert.Throws<KeyNotFoundException>(() => icons.IconByType(Gems.Instance)).Message);

        // The first pair matches by name but has no sprite. The lookup returns its null and
        // neither goes on to the crown nor throws, so a null icon is not the same as a missing
        // one.
        var set = new WalletIcons { icons = [new CurrencyIcon { type = "Gems", icon = null }, new CurrencyIcon { type = "Gems", icon = Resources.Load<Sprite>(GameSprites.Crown) }] };
        Assert.Null(set.IconByType(Gems.Instance)); // the first pair decides
        Assert.DoesNotContain(app.Fixture.Messages(LogLevel.Warning), w => w.Contains("Icons", StringComparison.Ordinal));
    }
}
