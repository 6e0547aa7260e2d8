using System.Numerics;
using InputSystem = Glumpa.Engine.Input.InputSystem;
using Key = Glumpa.Engine.Input.Key;
using Glumpa.Engine.Ui;

namespace Glumpa.Engine.Services.Ads;

/// <summary>
/// A full-screen advert over the game, opened by the desktop ad network: one large countdown (an interstitial's runs
/// to its close button, a rewarded card's to the reward), a close button that appears after a few seconds, and for
/// rewarded adverts the reward once the countdown has run out. It is a screen canvas above every window, so while it
/// is up the pointer reaches nothing under it: a click on the close button (once it shows), or Escape, closes the
/// card, a click anywhere else counts as a click on the advert. It works the same without a window: tests close it
/// with <see cref="PressClose"/>, the pointer or the keyboard.
/// </summary>
public sealed class AdCard : Behaviour
{
    /// <summary>Above every window canvas of the game.</summary>
    public const int SortingOrder = 30000;

    /// <summary>The card is laid out for this screen size and scaled to the real one.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    public static readonly Color Background = Color.Parse("#2B2140");
    public static readonly Color PanelColor = Color.Parse("#3A2D57");
    public static readonly Color Accent = Color.Parse("#FFD166");
    public static readonly Color TextColor = Color.White;
    public static readonly Color Muted = Color.Parse("#B9AEDB");

    [NonSerialized] private DesktopAdNetwork? network;
    [NonSerialized] private TimeProvider? clock;
    [NonSerialized] private long openedAt;
    [NonSerialized] private TimeSpan closedAfter;
    [NonSerialized] private Label? countdown;
    [NonSerialized] private Label? line;
    [NonSerialized] private Button? closeButton;
    [NonSerialized] private Image? closeImage;
    [NonSerialized] private Label? closeLabel;

    public AdFormat Format { get; private set; }
    public string AdUnitId { get; private set; } = "";
    public AdNetworkInfo Info { get; private set; } = null!;
    public string? Placement => Info.Placement;

    public float CountdownSeconds { get; private set; }
    public float CloseButtonSeconds { get; private set; }

    public bool IsOpen { get; private set; }

    /// <summary>How long the card has been up (frozen once it closed).</summary>
    public TimeSpan Elapsed => IsOpen && clock is not null ? clock.GetElapsedTime(openedAt) : closedAfter;

    /// <summary>Seconds left on the card's one countdown.</summary>
    public double SecondsLeft => Math.Max(0, CountdownEnd - Elapsed.TotalSeconds);

    /// <summary>The number the card shows: whole seconds left, rounded up.</summary>
    public int CountdownNumber => (int)Math.Ceiling(SecondsLeft - 1e-9);

    public bool IsCountdownFinished => Elapsed.TotalSeconds >= CountdownEnd;

    /// <summary>
    /// Where the card's one countdown ends: a rewarded card's at the reward (its close button may come earlier and
    /// forfeit it), an interstitial's when it may be closed, so the number and the button never disagree.
    /// </summary>
    private double CountdownEnd => Format == AdFormat.Rewarded ? CountdownSeconds : CloseButtonDelay;

    /// <summary>The close button shows after its delay, or when the countdown ends if that comes first.</summary>
    public bool IsCloseButtonVisible => Elapsed.TotalSeconds >= CloseButtonDelay;

    public bool IsRewardEarned => Format == AdFormat.Rewarded && IsCountdownFinished;

    private double CloseButtonDelay => Math.Min(CloseButtonSeconds, CountdownSeconds);

    /// <summary>Where the close button is, in screen pixels from the bottom-left corner (where the pointer is given).</summary>
    public Rect CloseButtonRect => closeButton?.RectTransform.WorldRect ?? default;

    /// <summary>The large countdown as it reads now.</summary>
    public string CountdownText
    {
        get
        {
            Refresh();
            return countdown?.Text ?? "";
        }
    }

    /// <summary>The line under the countdown as it reads now.</summary>
    public string MessageText
    {
        get
        {
            Refresh();
            return line?.Text ?? "";
        }
    }

    /// <summary>A card on a new screen canvas of its own, kept across scene loads.</summary>
    internal static AdCard Create(DesktopAdNetwork owner, TimeProvider time, AdFormat format, AdNetworkInfo info, float countdownSeconds, float closeButtonSeconds)
    {
        var canvas = UiFactory.Canvas("AdCard", ReferenceResolution, 0.5f, SortingOrder);
        DontDestroyOnLoad(canvas.GameObject);
        var card = canvas.GameObject.AddComponent<AdCard>();
        card.network = owner;
        card.clock = time;
        card.Format = format;
        card.AdUnitId = info.AdUnitId;
        card.Info = info;
        card.CountdownSeconds = countdownSeconds;
        card.CloseButtonSeconds = closeButtonSeconds;
        card.openedAt = time.GetTimestamp();
        card.IsOpen = true;
        card.Build(canvas);
        card.Refresh();
        return card;
    }

    private void Build(Canvas canvas)
    {
        // The whole screen takes the pointer, so nothing under the card is reached.
        var back = UiFactory.Image(canvas, "Background", Background);
        back.RectTransform.Stretch();
        var backButton = back.GameObject.AddComponent<Button>();
        backButton.Transition = SelectableTransition.None;
        backButton.OnClick.AddListener(PressAdvert);

        var panel = UiFactory.Panel(back, "Panel", PanelColor);
        panel.RectTransform.Stretch(100, 150, 100, 150);
        panel.RaycastTarget = false;

        var title = UiFactory.Label(back, "Title", Format == AdFormat.Rewarded ? "REWARDED ADVERT" : "ADVERT", 40, Accent, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -75), new Vector2(800, 70));
        countdown = UiFactory.Label(back, "Countdown", "", 200, TextColor, TextAnchor.MiddleCenter, FontStyle.Bold);
        countdown.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(900, 260));
        countdown.BestFit = true;
        line = UiFactory.Label(back, "Message", "", 34, TextColor);
        line.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(1000, 60));
        line.BestFit = true;
        var footer = UiFactory.Label(back, "Footer", AdNetworkInfo.DesktopNetworkName + " - " + (Placement ?? "no placement"), 24, Muted);
        footer.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(1000, 40));
        foreach (var label in new[] { title, countdown, line, footer }) label.RaycastTarget = false;

        closeImage = UiFactory.Image(back, "Close", Accent);
        closeImage.RectTransform.Place(Vector2.One, new Vector2(-32, -32), new Vector2(64, 64));
        closeButton = closeImage.GameObject.AddComponent<Button>();
        closeButton.TargetGraphic = closeImage;
        closeButton.Transition = SelectableTransition.None;
        closeButton.OnClick.AddListener(() => PressClose());
        closeLabel = UiFactory.Label(closeImage, "Text", "", 40, Background, TextAnchor.MiddleCenter, FontStyle.Bold);
        closeLabel.RectTransform.Stretch();
        closeLabel.RaycastTarget = false;
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>Presses the close button: closes the card when the button is showing, else does nothing.</summary>
    /// <returns>whether the card closed</returns>
    public bool PressClose()
    {
        if (!IsOpen || !IsCloseButtonVisible) return false;
        network?.CloseCard(this);
        return true;
    }

    /// <summary>A click on the advert itself.</summary>
    public void PressAdvert()
    {
        if (IsOpen) network?.ClickCard(this);
    }

    /// <summary>Called by the network when the card goes away, closed or replaced.</summary>
    internal void MarkClosed()
    {
        if (!IsOpen) return;
        closedAfter = Elapsed;
        IsOpen = false;
        if (closeButton is not null) closeButton.Interactable = false;
    }

    protected internal override void Update()
    {
        // Escape does what the close button does: nothing until the button shows.
        if (IsOpen && InputSystem.For(Engine.Current).WasKeyPressedThisFrame(Key.Escape)) PressClose();
        Refresh();
    }

    /// <summary>Puts the time left and the close button's state on the card.</summary>
    private void Refresh()
    {
        if (!IsOpen || countdown is null || line is null || closeButton is null || closeImage is null || closeLabel is null) return;
        var finished = IsCountdownFinished;
        countdown.Text = finished ? (Format == AdFormat.Rewarded ? "REWARD!" : "0") : CountdownNumber.ToString();
        line.Text = Format == AdFormat.Rewarded
            ? IsRewardEarned ? "Reward earned - close the advert to collect it" : "Watch to the end to earn your reward"
            : finished ? "Thanks for watching" : "The game goes on in a moment";
        line.Color = IsRewardEarned ? Accent : TextColor;
        var closable = IsCloseButtonVisible;
        // Until it shows, the button's place is empty and does not react: the big number is the only countdown.
        closeButton.Interactable = closable;
        closeImage.Color = closable ? Accent : Background;
        closeLabel.Text = closable ? "X" : "";
        closeLabel.Color = Background;
    }
}
