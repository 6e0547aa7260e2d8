/*
 * Provides small windows and option types for the UI tests. PlainWindow writes its events and
 * hooks into Seen as they happen, and the classes derived from it each change one trait, so a test
 * can compare the exact order. TypedWindow records the same way but derives from the generic
 * window, so it has a list of its own.
 */
using Glumpa.Engine.Injection;
using Kestrova.Ui;
using Kestrova.Ui.Windows;

namespace Game.Tests.Ui;

/// <summary>Records what happens to it, in order.</summary>
internal class PlainWindow : Window
{
    public readonly List<string> Seen = new();

    protected override void Awake()
    {
        base.Awake();
        // The handlers are attached in Awake, which runs before the window is shown, so the first
        // Opening is recorded too.
        Opening += () => Seen.Add("Opening");
        Opened += () => Seen.Add("Opened");
        Closing += () => Seen.Add("Closing");
        Closed += () => Seen.Add("Closed");
    }

    protected override void OnWindowOpened() => Seen.Add("OnWindowOpened");
    protected override void BeforeClosing() => Seen.Add("BeforeClosing");
}

internal sealed class PopWindow : PlainWindow
{
    public override bool IsPopup => true;
}

internal sealed class BackClosingWindow : PlainWindow
{
    public override bool CloseOnBackgroundClick => true;
}

internal sealed class ClearBackWindow : PlainWindow
{
    public override bool TransparentBack => true;
}

internal sealed class StaticWindow : PlainWindow
{
    public override bool IsStatic => true;
}

/// <summary>Closes itself as soon as it is open.</summary>
internal sealed class SelfClosingWindow : PlainWindow
{
    protected override void OnWindowOpened()
    {
        // The base call comes first so that the opening is recorded before the closing entries
        // that Close adds.
        base.OnWindowOpened();
        Close();
    }
}

internal sealed class InjectedWindow : PlainWindow
{
    /// <summary>
    /// The container fills this field; null! only quiets the compiler until then.
    /// </summary>
    [Inject] public SignalBus Bus = null!;
}

internal sealed class CountOptions : IWindowOptions
{
    /// <summary>
    /// The default of 7 differs from the 3 that a test passes, so the recorded number tells which
    /// options were used.
    /// </summary>
    public int Count = 7;
}

/// <summary>
/// Serves as the wrong type for TypedWindow, which accepts only CountOptions.
/// </summary>
internal sealed class OtherOptions : IWindowOptions
{
}

internal sealed class TypedWindow : Window<CountOptions>
{
    public readonly List<string> Seen = new();

    protected override void Awake()
    {
        base.Awake();
        Opening += () => Seen.Add("Opening");
    }

    /// <summary>
    /// Writing the count into the entry proves that the options were set before Prepare ran.
    /// </summary>
    protected override void Prepare() => Seen.Add("Prepare " + Options.Count);
}
