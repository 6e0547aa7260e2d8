using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;
using Kestrova.Currencies;
using Kestrova.Ui;
using Kestrova.Wallet.Views;
using Morvane.Ui;
using Morvane.Wallet.Debug;

namespace Morvane.Content;

/// <summary>
/// Templates of the wallet's views: a currency balance with its icon, and the wallet's section of the debug
/// panel (a header, the currency lines and a separator) with the template of one line.
/// </summary>
public static class WalletTemplates
{
    public const string CurrencyIndicatorPath = "Wallet/CurrencyIndicator";
    public const string DebugSectionPath = "Wallet/WalletDebug";
    public const string DebugLinePath = "Wallet/CurrencyDebugLine";

    public const float DebugLineHeight = 90f;
    private const float HeaderHeight = 56f;
    private const float SeparatorHeight = 4f;

    /// <summary>A pill with the icon of the framework's own currency on the left and the balance beside it.</summary>
    [Template(CurrencyIndicatorPath)]
    public static GameObject CurrencyIndicator()
    {
        var rt = UiFactory.Create("CurrencyIndicator", null, detached: true);
        rt.Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(300, 90), new Vector2(1, 1));
        var back = rt.GameObject.AddComponent<Image>();
        back.Sprite = UiSprites.RoundedRect;
        back.Type = ImageType.Sliced;
        back.Color = new Color(0.16f, 0.13f, 0.3f, 0.85f);
        var icon = UiFactory.Image(rt.Transform, "Icon", Color.White, IconOf(UnknownCurrency.Instance));
        icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(70, 70), new Vector2(0, 0.5f));
        var text = UiFactory.Label(rt.Transform, "Amount", "", 44, Color.White, TextAnchor.MiddleRight, FontStyle.Bold);
        text.RectTransform.Stretch(96, 6, 22, 6);
        text.BestFit = true;
        var indicator = rt.GameObject.AddComponent<CurrencyIndicator>();
        indicator.currencyName = UnknownCurrency.Instance.Name;
        indicator.text = text;
        return rt.GameObject;
    }

    private static Sprite? IconOf(ICurrencyType currency)
    {
        try
        {
            return Icons.Get<WalletIcons>()?.IconByType(currency);
        }
        catch (KeyNotFoundException e)
        {
            // No wallet module (so no icon set) or no icon for the currency: the pill shows the balance alone.
            Log.Warning($"{CurrencyIndicatorPath} has no icon: {e.Message}");
            return null;
        }
    }

    /// <summary>One currency: "name : balance", the amount to move, and the add and retrieve buttons.</summary>
    [Template(DebugLinePath)]
    public static GameObject DebugLine()
    {
        var rt = UiFactory.Create("CurrencyDebugLine", null, detached: true);
        rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, DebugLineHeight));
        var name = UiFactory.Label(rt.Transform, "Balance", "", 30, UiStyle.Text, TextAnchor.MiddleLeft);
        name.RectTransform.Set(new Vector2(0, 0), new Vector2(0.4f, 1), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(-16, 0));
        name.BestFit = true;
        var input = UiFactory.InputField(rt.Transform, "Amount", "amount", 30);
        input.RectTransform.Set(new Vector2(0.4f, 0.1f), new Vector2(0.62f, 0.9f), new Vector2(0.5f), Vector2.Zero, new Vector2(-12, 0));
        var add = UiFactory.Button(rt.Transform, "Add", "Add", null, 28);
        add.RectTransform.Set(new Vector2(0.62f, 0.1f), new Vector2(0.81f, 0.9f), new Vector2(0.5f), Vector2.Zero, new Vector2(-12, 0));
        var retrieve = UiFactory.Button(rt.Transform, "Retrieve", "Retrieve", null, 28);
        retrieve.RectTransform.Set(new Vector2(0.81f, 0.1f), new Vector2(1, 0.9f), new Vector2(0.5f), Vector2.Zero, new Vector2(-12, 0));

        var indicator = name.GameObject.AddComponent<DebugCurrencyIndicator>();
        indicator.text = name;
        var line = rt.GameObject.AddComponent<CurrencyDebugLine>();
        line.input = input;
        line.addButton = add;
        line.retrieveButton = retrieve;
        line.indicator = indicator;
        return rt.GameObject;
    }

    /// <summary>
    /// The wallet's section of a debug panel: "Header", "Currencies" (the lines, stacked) and "Separator". The
    /// section starts one header and one separator high and grows by a line for every registered currency.
    /// </summary>
    [Template(DebugSectionPath)]
    public static GameObject DebugSection()
    {
        var rt = UiFactory.Create("WalletDebugSection", null, detached: true);
        rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, HeaderHeight + SeparatorHeight));
        rt.GameObject.AddComponent<VerticalLayoutGroup>().ControlChildCrossSize = true;

        var header = UiFactory.Label(rt.Transform, "Header", "Wallet", 34, UiStyle.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        header.RectTransform.SizeDelta = new Vector2(0, HeaderHeight);

        var lines = UiFactory.Create("Currencies", rt.Transform);
        var linesLayout = lines.GameObject.AddComponent<VerticalLayoutGroup>();
        linesLayout.ControlChildCrossSize = true;
        linesLayout.FitToContents = true;
        var debug = lines.GameObject.AddComponent<WalletDebug>();
        debug.lineTemplate = Resources.Load<CurrencyDebugLine>(DebugLinePath);
        debug.panel = rt;
        debug.lineHeight = DebugLineHeight;

        var separator = UiFactory.Image(rt.Transform, "Separator", UiStyle.Track);
        separator.RectTransform.SizeDelta = new Vector2(0, SeparatorHeight);
        return rt.GameObject;
    }
}
