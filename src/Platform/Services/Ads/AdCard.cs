using System.Numerics;
using System.Runtime.CompilerServices;
using Glumpa.Engine.Input;
using Glumpa.Engine.Rendering;

namespace Glumpa.Engine.Services.Ads;

/// <summary>A rectangle in pointer coordinates: screen pixels from the bottom-left corner, y up.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    /// <summary>The top edge measured from the top of a screen <paramref name="screenHeight"/> pixels high, as painters count.</summary>
    public float TopFromTop(float screenHeight) => screenHeight - (Y + Height);
}

/// <summary>Where the parts of an advert card sit on a screen of a given size.</summary>
public readonly record struct AdCardLayout(int ScreenWidth, int ScreenHeight, ScreenRect Card, ScreenRect CloseButton)
{
    public static AdCardLayout For(int width, int height)
    {
        var size = Math.Clamp(MathF.Min(width, height) * 0.09f, 36f, 96f);
        var margin = size * 0.5f;
        return new AdCardLayout(width, height, new ScreenRect(0, 0, width, height),
            new ScreenRect(width - margin - size, height - margin - size, size, size));
    }

    /// <summary>The layout on the screen the cards are drawn on now.</summary>
    public static AdCardLayout Current => For(AdScreen.Width, AdScreen.Height);
}

/// <summary>
/// The size of the surface adverts are laid out on: what the painter last drew on, or the headless size
/// (1280×720) before anything was drawn, so pointer positions mean the same with and without a window.
/// Kept per engine.
/// </summary>
public static class AdScreen
{
    public const int HeadlessWidth = 1280;
    public const int HeadlessHeight = 720;

    private sealed class Size
    {
        public int Width = HeadlessWidth;
        public int Height = HeadlessHeight;
    }

    private static readonly ConditionalWeakTable<Engine, Size> sizes = new();

    private static Size Current => sizes.GetValue(Engine.Current, static _ => new Size());

    public static int Width => Current.Width;
    public static int Height => Current.Height;

    internal static void Painted(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        var size = Current;
        size.Width = width;
        size.Height = height;
    }
}

/// <summary>
/// A full-screen advert over the game, opened by the desktop ad network: a large countdown, a close button that
/// appears after a few seconds, and for rewarded adverts the reward once the countdown has run out. A click on
/// the close button (pressed and released on it) closes the card; a click elsewhere counts as a click on the
/// advert. It works the same without a window: tests close it with <see cref="PressClose"/> or the pointer.
/// </summary>
public sealed class AdCard : Behaviour
{
    [NonSerialized] private DesktopAdNetwork? network;
    [NonSerialized] private TimeProvider? clock;
    [NonSerialized] private long openedAt;
    [NonSerialized] private TimeSpan closedAfter;
    [NonSerialized] private bool pressTracked;
    [NonSerialized] private bool pressOnClose;

    public AdFormat Format { get; private set; }
    public string AdUnitId { get; private set; } = "";
    public AdNetworkInfo Info { get; private set; } = null!;
    public string? Placement => Info.Placement;

    public float CountdownSeconds { get; private set; }
    public float CloseButtonSeconds { get; private set; }

    public bool IsOpen { get; private set; }

    /// <summary>How long the card has been up (frozen once it closed).</summary>
    public TimeSpan Elapsed => IsOpen && clock is not null ? clock.GetElapsedTime(openedAt) : closedAfter;

    public double SecondsLeft => Math.Max(0, CountdownSeconds - Elapsed.TotalSeconds);

    /// <summary>The number the card shows: whole seconds left, rounded up.</summary>
    public int CountdownNumber => (int)Math.Ceiling(SecondsLeft - 1e-9);

    public bool IsCountdownFinished => Elapsed.TotalSeconds >= CountdownSeconds;

    /// <summary>The close button shows after its delay, or when the countdown ends if that comes first.</summary>
    public bool IsCloseButtonVisible => Elapsed.TotalSeconds >= Math.Min(CloseButtonSeconds, CountdownSeconds);

    public bool IsRewardEarned => Format == AdFormat.Rewarded && IsCountdownFinished;

    public AdCardLayout Layout => AdCardLayout.Current;

    internal void Open(DesktopAdNetwork owner, TimeProvider time, AdFormat format, AdNetworkInfo info, float countdownSeconds, float closeButtonSeconds)
    {
        network = owner;
        clock = time;
        Format = format;
        AdUnitId = info.AdUnitId;
        Info = info;
        CountdownSeconds = countdownSeconds;
        CloseButtonSeconds = closeButtonSeconds;
        openedAt = time.GetTimestamp();
        IsOpen = true;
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
    }

    protected internal override void Update()
    {
        if (!IsOpen) return;
        var pointer = InputSystem.Current.Pointer;
        if (pointer is null) return;
        var position = pointer.Position.Value;
        var close = Layout.CloseButton;
        // Only a press made while the card is up counts, so the click that asked for the advert cannot close it.
        if (pointer.Press.WasPressedThisFrame)
        {
            pressTracked = true;
            pressOnClose = close.Contains(position);
        }
        if (!pointer.Press.WasReleasedThisFrame || !pressTracked) return;
        pressTracked = false;
        var releasedOnClose = close.Contains(position);
        if (pressOnClose && releasedOnClose) PressClose();
        else if (!pressOnClose && !releasedOnClose) PressAdvert();
    }
}

/// <summary>Draws the advert card of its object with the flat overlay painter, above everything else.</summary>
public sealed class AdCardOverlay : Overlay
{
    public const int DrawOrder = 5000;

    public Color Background = Color.Parse("#2B2140");
    public Color Accent = Color.Parse("#FFD166");
    public Color TextColor = Color.Parse("#FFFFFF");
    public Color Muted = Color.Parse("#B9AEDB");

    protected internal override void Awake() => Order = DrawOrder;

    public override void Draw(IOverlayPainter painter)
    {
        var card = GetComponent<AdCard>();
        if (card is null || !card.IsOpen) return;
        AdScreen.Painted(painter.Width, painter.Height);
        float w = painter.Width, h = painter.Height;
        var unit = MathF.Min(w, h);
        var layout = AdCardLayout.For(painter.Width, painter.Height);

        painter.FillRect(0, 0, w, h, Background);
        painter.FillRect(w * 0.08f, h * 0.2f, w * 0.84f, h * 0.6f, (Background * 1.35f).WithAlpha(1));

        var title = card.Format == AdFormat.Rewarded ? "REWARDED ADVERT" : "ADVERT";
        painter.Text(title, w / 2f, h * 0.12f, unit * 0.06f, Accent);

        var big = card.IsCountdownFinished ? (card.Format == AdFormat.Rewarded ? "REWARD!" : "0") : card.CountdownNumber.ToString();
        painter.Text(big, w / 2f, h * 0.45f, unit * (card.IsCountdownFinished && card.Format == AdFormat.Rewarded ? 0.16f : 0.3f), TextColor);

        var line = card.Format == AdFormat.Rewarded
            ? card.IsRewardEarned ? "Reward earned - close the advert to collect it" : "Watch to the end to earn your reward"
            : card.IsCountdownFinished ? "Thanks for watching" : "The game goes on in a moment";
        painter.Text(line, w / 2f, h * 0.68f, unit * 0.04f, card.IsRewardEarned ? Accent : TextColor);
        painter.Text(AdNetworkInfo.DesktopNetworkName + " - " + (card.Placement ?? "no placement"), w / 2f, h * 0.9f, unit * 0.03f, Muted);

        var close = layout.CloseButton;
        var top = close.TopFromTop(h);
        if (card.IsCloseButtonVisible)
        {
            painter.FillRect(close.X, top, close.Width, close.Height, Accent);
            painter.Text("X", close.X + close.Width / 2f, top + close.Height / 2f, close.Height * 0.6f, Background);
        }
        else
        {
            var wait = Math.Max(1, (int)Math.Ceiling(Math.Min(card.CloseButtonSeconds, card.CountdownSeconds) - card.Elapsed.TotalSeconds));
            painter.Text(wait.ToString(), close.X + close.Width / 2f, top + close.Height / 2f, close.Height * 0.45f, Muted);
        }
    }
}
