/*
 * Drives the wallet's debug section inside a started headless application. The constructor starts
 * the app and builds a panel holding a "Before" label; AddSection then puts in the section and an
 * "After" label and runs one frame so the lines exist. Tests press the buttons and edit the fields
 * of those lines, then read the result from the wallet, PlayerPrefs and the signals that WalletApp
 * collects. The two labels show what happens to the section's neighbours.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Kestrova.Currencies;
using Kestrova.Ui;
using Morvane.Content;
using Morvane.Wallet.Debug;

namespace Game.Tests.Economy;

/// <summary>The wallet's section of the debug panel.</summary>
public sealed class WalletDebugTests : IDisposable
{
    private readonly WalletApp app = new();
    private readonly RectTransform panel;

    public WalletDebugTests()
    {
        // Start-up comes first, so the tests change a wallet that has already had its stored save
        // applied.
        app.StartUp();
        var canvas = UiFactory.Canvas("DebugCanvas", new System.Numerics.Vector2(1080, 1920));
        panel = UiFactory.Create("Panel", canvas.Transform);
        UiFactory.Label(panel.Transform, "Before", "before");
    }

    public void Dispose() => app.Dispose();

    private (WalletDebug Debug, RectTransform Section) AddSection()
    {
        var section = ProjectContext.Container.InstantiatePrefab(Resources.Load<GameObject>(WalletTemplates.DebugSectionPath)!, panel.Transform);
        UiFactory.Label(panel.Transform, "After", "after");
        // Fetched before the frame runs: with no currencies the component is gone after that frame
        // and could not be found.
        var debug = section.GetComponentInChildren<WalletDebug>()!;
        app.Host.RunFrame();
        return (debug, section.GetComponent<RectTransform>()!);
    }

    private static string Balance(CurrencyDebugLine line) => line.indicator!.text!.Text;

    [Fact]
    public void One_line_per_registered_currency_grows_the_section_and_shows_name_and_balance()
    {
        app.Wallet.Add(WalletApp.Gem(1234), "start");
        var (debug, section) = AddSection();

        // Lines follow registration order. Unknown is in the factory before WalletApp adds the
        // other two.
        Assert.Equal([UnknownCurrency.Instance, Gems.Instance, Coins.Instance], debug.Lines.Select(l => l.Currency!));
        // A fixed 60 plus one line height for each of the three currencies.
        Assert.Equal(60 + 3 * WalletTemplates.DebugLineHeight, section.SizeDelta.Y);
        Assert.Equal(["Unknown : 0", "Gems : 1.23k", "Coins : 0"], debug.Lines.Select(Balance));
        // 5000 is the amount a line starts with when no preference is stored for it.
        Assert.Equal(["5000", "5000", "5000"], debug.Lines.Select(l => l.input!.Text));
    }

    [Fact]
    public void The_buttons_add_and_take_the_stored_amount_with_the_preference_key_as_info()
    {
        var (debug, _) = AddSection();
        var gems = debug.Lines[1];
        Assert.Equal("DebugCurrencyGems", gems.Key);

        gems.addButton!.Press();
        gems.addButton.Press();
        // Two presses of 5000 each make 10,000.
        Assert.Equal("Gems : 10.00k", Balance(gems));
        Assert.Equal("Coins : 0", Balance(debug.Lines[2])); // other lines keep theirs

        gems.input!.Text = "7500";
        // Activating and then deactivating the field plays a finished edit, after which the new
        // amount is in the preferences.
        gems.input.ActivateInputField();
        gems.input.DeactivateInputField();
        Assert.Equal(7500, PlayerPrefs.GetInt("DebugCurrencyGems"));
        // 10,000 less 7500 leaves 2500, too little for a second press.
        gems.retrieveButton!.Press();
        Assert.Equal("Gems : 2.50k", Balance(gems));
        gems.retrieveButton.Press(); // more than the balance: refused
        Assert.Equal(2500.0, (double)app.Wallet.GetAmountOf(Gems.Instance));

        // Two additions and one withdrawal; the refused press sends no signal.
        Assert.Equal(["DebugCurrencyGems", "DebugCurrencyGems", "DebugCurrencyGems"], app.Signals.Select(s => s.Transaction.Info));
    }

    /// <summary>
    /// A negative number is raised to 0 and the field shows the corrected value. Empty text and a
    /// number above the int limit of 2,147,483,647 both end at 5000.
    /// </summary>
    [Theory]
    [InlineData("-20", 0, "0")]
    [InlineData("", 5000, "5000")]
    [InlineData("99999999999", 5000, "5000")]
    [InlineData("12", 12, "12")]
    public void An_edited_amount_is_stored_as_a_whole_number_no_lower_than_zero(string typed, int stored, string shown)
    {
        var (debug, _) = AddSection();
        var coins = debug.Lines[2];
        coins.input!.Text = typed;
        coins.input.ActivateInputField();
        coins.input.DeactivateInputField();
        Assert.Equal(stored, coins.Amount);
        Assert.Equal(shown, coins.input.Text);
    }

    [Fact]
    public void The_stored_amount_outlives_the_line()
    {
        // Set before the section is built, so the line finds it when it starts.
        PlayerPrefs.SetInt("DebugCurrencyCoins", 321);
        var (debug, _) = AddSection();
        Assert.Equal("321", debug.Lines[2].input!.Text);
    }

    [Fact]
    public void With_no_currency_registered_the_section_takes_itself_and_its_neighbours_off_the_panel()
    {
        // The factory is static, so it is restored in finally; otherwise later tests would find no
        // currencies.
        var shipped = MoneyExt.Factory;
        MoneyExt.Factory = new MoneyFactory();
        try
        {
            var (debug, section) = AddSection();
            Assert.False(debug.IsAlive);
            Assert.True(section.IsAlive);
            Assert.Equal(0, section.Transform.ChildCount);
            // Only the section's content goes. Its empty root stays in place between the two
            // labels, which remain on the panel.
            Assert.Equal(["Before", "WalletDebugSection(Clone)", "After"], Children(panel.Transform).Select(c => c.Name));
        }
        finally
        {
            MoneyExt.Factory = shipped;
        }
    }

    /// <summary>
    /// Yields the direct children in sibling order, without going deeper.
    /// </summary>
    private static IEnumerable<Transform> Children(Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++) yield return t.GetChild(i);
    }
}
