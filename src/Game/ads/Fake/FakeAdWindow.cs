/*
 * Puts up a panel whose two buttons settle the result of a fake advert. Build makes the template:
 * backdrop, panel, labels, buttons and the component that refers to them. FakeAdProvider creates
 * the window, assigns Placement, IsRewarded and Tcs, then awaits the task. Awake wires the
 * buttons, Start fills in the panel, and both buttons end in Finish, which completes the task and
 * closes the window.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;
using Kestrova.Ui.Windows;

namespace Kestrova.Advertising.Fake;

/// <summary>
/// Stands in for an advert in test builds: it names the placement, says when the advert is a rewarded one, and
/// lets the tester decide the result: watch (the reward is granted) or cancel (the advert was closed).
/// </summary>
public sealed class FakeAdWindow : Window
{
    public const string TemplatePath = "UI/" + nameof(FakeAdWindow);

    internal Label? placement;
    internal GameObject? enableWhenRewarded;
    internal Button? watchButton;
    internal Button? cancelButton;

    public string? Placement { get; set; }
    public bool IsRewarded { get; set; }

    /// <summary>The result the provider waits for.</summary>
    public TaskCompletionSource<AdWatchResult>? Tcs { get; set; }

    public string PlacementText => placement?.Text ?? "";
    public bool ShowsRewardedNote => enableWhenRewarded?.ActiveSelf == true;
    public Button? WatchButton => watchButton;
    public Button? CancelButton => cancelButton;

    protected override void Awake()
    {
        base.Awake();
        watchButton?.OnClick.AddListener(Watch);
        cancelButton?.OnClick.AddListener(Cancel);
    }

    /// <summary>
    /// The provider assigns Placement and IsRewarded after creating the window, so they are read
    /// here rather than in Awake. Later changes to them do not reach the panel.
    /// </summary>
    protected override void Start()
    {
        if (placement is not null) placement.Text = Placement ?? "";
        enableWhenRewarded?.SetActive(IsRewarded);
    }

    public void Watch() => Finish(AdWatchResult.Watched);

    public void Cancel() => Finish(AdWatchResult.Closed);

    private void Finish(AdWatchResult result)
    {
        // The first result wins: TrySetResult returns false on a completed task, so a second press
        // does not throw. The provider's source runs continuations asynchronously, so the awaiting
        // code does not run inside this call.
        Tcs?.TrySetResult(result);
        Close();
    }

    [Template(TemplatePath)]
    public static GameObject Build()
    {
        var root = UiFactory.Create(nameof(FakeAdWindow), null, detached: true);
        root.Stretch();
        var back = root.GameObject.AddComponent<Image>();
        back.Color = new Color(0.08f, 0.06f, 0.16f, 0.9f);

        var panel = UiFactory.Panel(root, "Panel", UiStyle.Panel);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 620));
        var title = UiFactory.Label(panel, "Title", "Fake advert", 56, UiStyle.Text, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(680, 80));
        var placementLabel = UiFactory.Label(panel, "Placement", "", 40, UiStyle.Secondary);
        placementLabel.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(680, 60));
        var rewarded = UiFactory.Label(panel, "Rewarded", "Rewarded: watch grants the reward", 32, UiStyle.Accent);
        rewarded.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(680, 60));
        var watch = UiFactory.Button(panel, "Watch", "Watch", UiStyle.Accent, 40);
        // With centres 170 either side of the middle and widths of 300, Watch spans -320 to -20
        // and Cancel 20 to 320, leaving a gap of 40.
        watch.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(-170, 70), new Vector2(300, 100));
        var cancel = UiFactory.Button(panel, "Cancel", "Cancel", UiStyle.Secondary, 40);
        cancel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(170, 70), new Vector2(300, 100));

        var window = root.GameObject.AddComponent<FakeAdWindow>();
        // Awake skips a null button, so these references must be set before it runs, or presses
        // would do nothing.
        window.placement = placementLabel;
        window.enableWhenRewarded = rewarded.GameObject;
        window.watchButton = watch;
        window.cancelButton = cancel;
        return root.GameObject;
    }
}
