using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Tweening;
using Glumpa.Engine.Ui;
using Kestrova.Currencies;
using Morvane.Game.Flow;

namespace Kestrova.Wallet.Views;

/// <summary>The balance of one currency, counting to each new balance over a fifth of a second.</summary>
public sealed class CurrencyIndicator : Behaviour
{
    public const float CountDuration = 0.2f;

    /// <summary>The currency's name, as registered in the money factory.</summary>
    public string currencyName = "";

    public Label? text;

    [Inject] private IGameStartedAwaiter gameStartedAwaiter = null!;
    [Inject] private IWallet wallet = null!;
    [Inject] private SignalBus signalBus = null!;

    [NonSerialized] private ICurrencyType? currency;
    [NonSerialized] private bool subscribed;

    // The balance, recorded at once on every change, and the value on screen, which counts towards it.
    [NonSerialized] private double value;
    [NonSerialized] private double shown;

    public ICurrencyType? Currency => currency;

    /// <summary>The balance last reported for this currency.</summary>
    public double Value => value;

    protected override void Awake() => text ??= GetComponent<Label>();

    protected override void Start() => gameStartedAwaiter.ExecuteAfterGameStarted(Init);

    private void Init()
    {
        if (!IsAlive) return;
        var factory = MoneyExt.Factory ?? throw new InvalidOperationException("No money factory: the wallet module is not installed.");
        currency = factory.TypeOf(currencyName);
        signalBus.Subscribe<TransactionCompleted>(OnTransactionCompleted);
        subscribed = true;
        value = shown = wallet.GetAmountOf(currency);
        Write(value);
    }

    private void OnTransactionCompleted(TransactionCompleted signal)
    {
        if (!IsAlive || !ReferenceEquals(signal.Type, currency)) return;
        Tweens.Kill(this);
        // The count starts from what is on screen, so a change shows as counting from the old balance.
        var from = shown;
        var to = (double)signal.Value;
        Tweens.Float(0f, 1f, CountDuration, t =>
            {
                if (!IsAlive) return;
                shown = from + (to - from) * t;
                Write(shown);
            })
            .SetEase(Ease.OutCubic)
            .SetTarget(this)
            .OnComplete(() =>
            {
                if (!IsAlive) return;
                shown = to;
                Write(to);
            });
        value = to;
    }

    private void Write(double amount)
    {
        if (text is not null && text.IsAlive) text.Text = new Amount(amount).ToString();
    }

    protected override void OnDestroy()
    {
        if (subscribed) signalBus.TryUnsubscribe<TransactionCompleted>(OnTransactionCompleted);
        subscribed = false;
        Tweens.Kill(this);
    }
}
