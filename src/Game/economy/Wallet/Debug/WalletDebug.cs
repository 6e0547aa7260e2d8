using System.Globalization;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Kestrova.Currencies;
using Kestrova.Wallet;

namespace Morvane.Wallet.Debug;

/// <summary>
/// The wallet's part of the debug panel: one line per registered currency. With no currency registered it takes
/// itself and its two neighbours (the section's header and separator) off the panel.
/// </summary>
public sealed class WalletDebug : Behaviour
{
    /// <summary>A detached template of one line.</summary>
    public CurrencyDebugLine? lineTemplate;

    /// <summary>Where the lines go; this object when empty.</summary>
    public Transform? linesParent;

    /// <summary>The panel that grows by <see cref="lineHeight"/> for every line.</summary>
    public RectTransform? panel;

    public float lineHeight = 90f;

    [Inject] private DiContainer container = null!;

    [NonSerialized] private readonly List<CurrencyDebugLine> lines = new();

    public IReadOnlyList<CurrencyDebugLine> Lines => lines;

    protected override void Start()
    {
        var currencies = (MoneyExt.Factory ?? throw new InvalidOperationException("No money factory: the wallet module is not installed.")).CurrenciesByName;
        if (currencies.Count == 0)
        {
            RemoveSection();
            return;
        }
        if (lineTemplate is null) throw new InvalidOperationException($"{nameof(WalletDebug)} on '{Name}' has no line template.");
        foreach (var currency in currencies.Values)
        {
            var line = container.InstantiatePrefabForComponent<CurrencyDebugLine>(lineTemplate.GameObject, linesParent ?? Transform);
            line.Init(currency);
            lines.Add(line);
            if (panel is not null) panel.SizeDelta += new System.Numerics.Vector2(0, lineHeight);
        }
    }

    private void RemoveSection()
    {
        var parent = Transform.Parent;
        if (parent is not null)
        {
            var index = Transform.GetSiblingIndex();
            if (index + 1 < parent.ChildCount) Destroy(parent.GetChild(index + 1).GameObject);
            if (index > 0) Destroy(parent.GetChild(index - 1).GameObject);
        }
        Destroy(GameObject);
    }
}

/// <summary>
/// One currency on the debug panel: its balance, an amount kept in the preferences under "DebugCurrency" + the
/// currency's name, and buttons that add that amount to the wallet or take it out.
/// </summary>
public sealed class CurrencyDebugLine : Behaviour
{
    public const string KeyPrefix = "DebugCurrency";
    public const int StartDefaultValue = 5000;

    public InputField? input;
    public Button? addButton;
    public Button? retrieveButton;
    public DebugCurrencyIndicator? indicator;

    [Inject] private IWallet wallet = null!;

    [NonSerialized] private ICurrencyType? currency;

    public ICurrencyType? Currency => currency;

    /// <summary>The preference key, which is also the info of the transactions the buttons make.</summary>
    public string Key => KeyPrefix + (currency?.Name ?? "");

    public int Amount => currency is null ? StartDefaultValue : PlayerPrefs.GetInt(Key, StartDefaultValue);

    public void Init(ICurrencyType currencyType)
    {
        currency = currencyType ?? throw new ArgumentNullException(nameof(currencyType));
        if (input is not null)
        {
            input.CharacterValidation = CharacterValidation.Integer;
            input.SetTextWithoutNotify(Amount.ToString(CultureInfo.InvariantCulture));
            input.OnEndEdit.AddListener(OnEdited);
        }
        addButton?.OnClick.AddListener(AddAmount);
        retrieveButton?.OnClick.AddListener(RetrieveAmount);
        indicator?.Init(currencyType);
    }

    public void AddAmount()
    {
        if (currency is null) return;
        wallet.Add(MoneyExt.Of(Amount, currency), Key);
    }

    public void RetrieveAmount()
    {
        if (currency is null) return;
        wallet.TrySpend(MoneyExt.Of(Amount, currency), Key);
    }

    private void OnEdited(string text)
    {
        if (currency is null) return;
        // A text that is no whole number leaves the stored amount as it was.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)) PlayerPrefs.SetInt(Key, Math.Max(parsed, 0));
        input?.SetTextWithoutNotify(Amount.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnDestroy()
    {
        input?.OnEndEdit.RemoveListener(OnEdited);
        addButton?.OnClick.RemoveListener(AddAmount);
        retrieveButton?.OnClick.RemoveListener(RetrieveAmount);
    }
}

/// <summary>"{name} : {balance}" of one currency, refreshed on each of its transactions.</summary>
public sealed class DebugCurrencyIndicator : Behaviour
{
    public const string Format = "{0} : {1}";

    /// <summary>Used when no line hands the currency over.</summary>
    public string currencyName = "";

    public Label? text;

    [Inject] private IWallet wallet = null!;
    [Inject] private SignalBus signalBus = null!;

    [NonSerialized] private ICurrencyType? currency;
    [NonSerialized] private bool subscribed;

    protected override void Awake() => text ??= GetComponent<Label>();

    protected override void Start()
    {
        if (currency is null && !string.IsNullOrEmpty(currencyName))
            Init((MoneyExt.Factory ?? throw new InvalidOperationException("No money factory: the wallet module is not installed.")).TypeOf(currencyName));
    }

    public void Init(ICurrencyType currencyType)
    {
        currency = currencyType ?? throw new ArgumentNullException(nameof(currencyType));
        if (!subscribed) signalBus.Subscribe<TransactionCompleted>(OnTransactionCompleted);
        subscribed = true;
        Refresh();
    }

    private void OnTransactionCompleted(TransactionCompleted signal)
    {
        if (ReferenceEquals(signal.Type, currency)) Refresh();
    }

    private void Refresh()
    {
        if (currency is null || text is null || !text.IsAlive) return;
        text.Text = string.Format(Format, currency.Name, wallet.GetAmountOf(currency));
    }

    protected override void OnDestroy()
    {
        if (subscribed) signalBus.TryUnsubscribe<TransactionCompleted>(OnTransactionCompleted);
        subscribed = false;
    }
}
