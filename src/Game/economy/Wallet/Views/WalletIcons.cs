using Glumpa.Engine.Ui;
using Kestrova.Currencies;

namespace Kestrova.Wallet.Views;

/// <summary>Icon set of the currencies, the settings asset "Ui/Icons/WalletIcons".</summary>
public sealed class WalletIcons
{
    public const string MenuPath = "Kestrova/Icons/Wallet";
    public const string FileName = "WalletIcons";

    public List<CurrencyIcon> icons = new();

    /// <summary>The icon of the first pair naming the currency (null when its sprite did not load).</summary>
    public Sprite? IconByType(ICurrencyType type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var pair in icons)
            if (pair is not null && pair.type == type.Name) return pair.icon;
        throw new KeyNotFoundException($"{FileName} has no icon for currency \"{type.Name}\".");
    }
}

/// <summary>One currency's icon, by the currency's name.</summary>
public sealed class CurrencyIcon
{
    public string type = "";
    public Sprite? icon;
}
