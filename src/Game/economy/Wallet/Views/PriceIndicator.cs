using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Kestrova.Currencies;

namespace Kestrova.Wallet.Views;

/// <summary>The price of the thing on the same object, green when the wallet can pay it and red when not.</summary>
public sealed class PriceIndicator : Behaviour
{
    public const string Suffix = "$";

    public Label? text;
    public Color affordable = Color.Green;
    public Color tooExpensive = Color.Red;

    [Inject] private IWallet wallet = null!;

    protected override void Awake() => text ??= GetComponent<Label>();

    protected override void Update()
    {
        var priced = GetComponent<IHasPrice>();
        if (priced is null || text is null || !text.IsAlive) return;
        // Read every frame: the price and the balance may both change at any time.
        var price = priced.Price;
        text.Text = price.Amount + Suffix;
        text.Color = wallet.CanSpend(price) ? affordable : tooExpensive;
    }
}
