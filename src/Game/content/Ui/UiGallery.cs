/*
 * Builds a demo screen of UI widgets in code, wires them to log lines, and can drive itself with
 * simulated input. UiGallery.Build sets the window builder and a child service container before it
 * creates the widgets, because widget creation and the click handlers read both. Start then opens
 * a GalleryWindow, whose template lays out its objects and hands over the close button. Closing
 * that window raises a badge on the gallery, and the button under the badge can open a new one.
 * RunScript starts a coroutine that clicks, drags and types through the widgets in a fixed order
 * and sets ScriptDone at its end.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Input;
using Glumpa.Engine.Ui;
using Kestrova.Sounds;
using Kestrova.Ui;
using Kestrova.Ui.Faders;
using Kestrova.Ui.Windows;
using Kestrova.Utils;
using Morvane.Input;
using Morvane.Shared.Ui.Components;

namespace Morvane.Content;

/// <summary>The gallery's test window: a message and a close button, opened through <see cref="UiBuilder"/>.</summary>
public sealed class GalleryWindow : Window
{
    /// <summary>
    /// Build assigns this only after AddComponent has returned, and Awake hooks the click only if
    /// the field is set by the time it runs. A null button is skipped without an error, leaving the
    /// window with no close listener.
    /// </summary>
    internal Button? closeButton;

    public Button? CloseButton => closeButton;

    protected override void Awake()
    {
        base.Awake();
        closeButton?.OnClick.AddListener(Close);
    }

    [Template("UI/GalleryWindow")]
    public static GameObject Build()
    {
        // The created root is not kept in a variable, so the next statement reaches it again as
        // the panel's parent. The root carries size, fader and window component, while the panel
        // only fills it with a background.
        var panel = UiFactory.Panel(UiFactory.Create("GalleryWindow", null, detached: true).Transform, "Panel", UiStyle.Panel);
        var root = panel.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        // Anchors and pivot all sit at the bottom right corner, so the window stays 30 units in
        // from both edges. On a 1280 by 720 canvas it spans x 750 to 1250 and y 440 to 690
        // measured from the top, which is over the joystick pad.
        root.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-30, 30), new Vector2(500, 250));
        panel.RectTransform.Stretch();
        var header = UiFactory.Panel(panel.Transform, "Header", UiStyle.Secondary);
        header.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 64));
        var title = UiFactory.Label(header.Transform, "Title", "Test window", 32, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.RectTransform.Stretch(24, 0, 24, 0);
        var body = UiFactory.Label(panel.Transform, "Message", "Opened through <b>UiBuilder</b> with a <color=#FF7A59>bump</color> fader.", 26);
        // The insets run left, bottom, right, top. The top 74 clears the 64 high header by 10, and
        // the bottom 90 clears the button, which ends at 18 + 60 = 78, by 12. Change these
        // together with the header or button size.
        body.RectTransform.Stretch(24, 90, 24, 74);
        var close = UiFactory.Button(panel.Transform, "Close", "Close", UiStyle.Accent, 28);
        close.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(200, 60));
        root.GameObject.AddComponent<BumpCrossFader>();
        var window = root.GameObject.AddComponent<GalleryWindow>();
        window.closeButton = close;
        return root.GameObject;
    }
}

/// <summary>
/// One of each widget on a landscape canvas, the sound, music and vibration switches, a joystick pad, a test
/// window opened through <see cref="UiBuilder"/>, and an optional script that drives them with the simulated
/// pointer and keyboard (for the window test). Every event a widget receives is logged as "Gallery: …".
/// </summary>
public sealed class UiGallery : Behaviour
{
    public const string ClicksScript = "clicks";
    public const float JoystickSize = 60f;
    public const float JoystickThreshold = 6f;

    [NonSerialized] private UiBuilder? builder;
    [NonSerialized] private DiContainer? services;
    [NonSerialized] private int clicks;
    [NonSerialized] private Vector2 steering;

    public Button ClickButton { get; private set; } = null!;
    public Label ClicksLabel { get; private set; } = null!;
    public Toggle SoundToggle { get; private set; } = null!;
    public Toggle MusicToggle { get; private set; } = null!;
    public Toggle VibrationToggle { get; private set; } = null!;
    public Image JoystickPadArea { get; private set; } = null!;
    public Label SteeringLabel { get; private set; } = null!;
    public JoystickView JoystickView { get; private set; } = null!;
    public Slider Volume { get; private set; } = null!;
    public Label VolumeLabel { get; private set; } = null!;
    public InputField NameField { get; private set; } = null!;
    public Dropdown Quality { get; private set; } = null!;
    public ScrollRect IconsView { get; private set; } = null!;
    public Image RadialFill { get; private set; } = null!;
    public Image BarFill { get; private set; } = null!;
    public Button OpenWindowButton { get; private set; } = null!;
    public Button InfoButton { get; private set; } = null!;

    /// <summary>Opens every HUD piece with sample values over the gallery.</summary>
    public Button HudButton { get; private set; } = null!;
    public NotificationIcon Badge { get; private set; } = null!;
    public AnimatedValue Score { get; private set; } = null!;
    public GalleryWindow? TestWindow { get; private set; }
    public int Clicks => clicks;
    /// <summary>
    /// Turns true in the last step of the script. RunScript returns as soon as the coroutine has
    /// started, so a caller that needs the outcome has to poll this.
    /// </summary>
    public bool ScriptDone { get; private set; }

    /// <summary>The gallery's own services (sounds, input, joystick), a child of the container it was built with.</summary>
    public DiContainer Services => services ?? throw new InvalidOperationException("The gallery has not been built.");

    /// <summary>The last steering vector of the joystick, zero once released.</summary>
    public Vector2 Steering => steering;

    /// <summary>
    /// Builds the gallery in the active scene; <paramref name="container"/> must resolve a <see cref="UiBuilder"/>.
    /// The gallery's sound and input services go into a child container, disposed with the gallery.
    /// </summary>
    public static UiGallery Build(DiContainer container)
    {
        // The 1280 by 720 given here is the space in which the fixed coordinates in BuildWidgets
        // are laid out; another size would need those numbers reworked.
        var root = UiTemplates.AddRoot("UiGallery", UiRootType.Local, new Vector2(1280, 720), 0);
        var canvas = root.Transform;
        var widgets = UiFactory.Create("Widgets", canvas);
        widgets.Stretch();
        // Being first among the root's children puts the widgets and their backdrop beneath
        // siblings that share this canvas.
        widgets.Transform.SetAsFirstSibling();
        var backdrop = widgets.GameObject.AddComponent<Image>();
        backdrop.Color = Color.Parse("#EAF4F4");
        backdrop.RaycastTarget = false;

        var gallery = root.GameObject.AddComponent<UiGallery>();
        // Both fields must be filled before BuildWidgets, since the Services property throws while
        // its field is null. The builder is also needed by Start, which opens the test window.
        gallery.builder = container.Resolve<UiBuilder>();
        gallery.services = GalleryServices.Create(container);
        gallery.BuildWidgets(widgets.Transform);
        return gallery;
    }

    protected override void OnDestroy()
    {
        // Clearing the field after disposal makes a repeated call do nothing and makes later use
        // of Services throw instead of handing out a disposed container.
        services?.Dispose();
        services = null;
    }

    /// <summary>
    /// Places a component by its top left corner, with x to the right and y downwards from the
    /// parent's top left. The layout's own y axis points up, hence the minus sign: y 156 with
    /// height 70 becomes position -156 and reaches down to 226.
    /// </summary>
    private static RectTransform At(Component c, float x, float y, float w, float h)
    {
        var rt = c.GetComponent<RectTransform>()!;
        rt.Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));
        return rt;
    }

    private void BuildWidgets(Transform parent)
    {
        At(UiFactory.Label(parent, "Title", "Glumpa UI gallery", 54, UiStyle.Text, TextAnchor.MiddleLeft, FontStyle.Bold), 40, 24, 600, 70);
        var rich = UiFactory.Label(parent, "Rich", "Rich text: <color=#E4572E>red</color>, <color=green>green</color>, <b>bold</b> · 3 × 4 … ★", 28, UiStyle.Text, TextAnchor.MiddleLeft);
        At(rich, 40, 96, 600, 44);

        ClickButton = UiFactory.Button(parent, "Click me", "Click me");
        At(ClickButton, 40, 156, 240, 70);
        ClicksLabel = UiFactory.Label(parent, "Clicks", "Clicks: 0", 30, UiStyle.Text, TextAnchor.MiddleLeft);
        At(ClicksLabel, 300, 156, 300, 70);
        // Score is assigned further down in this method. That works because the lambda reads the
        // property when the click arrives, not when the listener is added. Two clicks show 2 here
        // and add 20 to the score.
        ClickButton.OnClick.AddListener(() =>
        {
            clicks++;
            ClicksLabel.Text = $"Clicks: <b>{clicks}</b>";
            Score.Add(10);
            Log.Info($"Gallery: button clicked ({clicks})");
        });

        // Created through the container rather than with AddComponent, so that the component gets
        // its dependencies injected.
        Services.InstantiateComponent<TapSoundButton>(ClickButton.GameObject);
        SoundToggle = SettingsSwitch<SoundSettingsToggle>(parent, "Sound", 40, 170);
        MusicToggle = SettingsSwitch<MusicSettingsToggle>(parent, "Music", 220, 180);
        VibrationToggle = SettingsSwitch<VibroSettingsToggle>(parent, "Vibration", 410, 230);
        Services.Resolve<SignalBus>().Subscribe<SettingsChanged>(s =>
            Log.Info($"Gallery: {s.type.ToString().ToLowerInvariant()} {(s.state ? "on" : "off")}"));

        At(UiFactory.Label(parent, "VolumeCaption", "Volume", 30, UiStyle.Text, TextAnchor.MiddleLeft), 40, 322, 130, 50);
        Volume = UiFactory.Slider(parent, "Volume", 0, 1, 0.25f);
        At(Volume, 170, 322, 330, 50);
        // The text repeats the slider's starting value of 0.25 by hand, because the listener below
        // is added after the slider exists and writes the label only on later changes. Keep the
        // two in step.
        VolumeLabel = UiFactory.Label(parent, "VolumeValue", "0.25", 30, UiStyle.Text, TextAnchor.MiddleLeft);
        At(VolumeLabel, 520, 322, 100, 50);
        Volume.OnValueChanged.AddListener(v =>
        {
            // The invariant culture keeps a decimal point on machines that use a comma, so the
            // label and the log line built from it read the same everywhere.
            VolumeLabel.Text = v.ToString("0.00", CultureInfo.InvariantCulture);
            Log.Info("Gallery: volume " + VolumeLabel.Text);
        });

        NameField = UiFactory.InputField(parent, "Name", "Your nickname");
        At(NameField, 40, 396, 460, 70);
        NameField.CharacterLimit = 12;
        NameField.CharacterValidation = CharacterValidation.Name;
        NameField.OnEndEdit.AddListener(t => Log.Info("Gallery: name edited: " + t));

        Quality = UiFactory.Dropdown(parent, "Quality", ["Low", "Medium", "High"]);
        At(Quality, 40, 488, 460, 66);
        Quality.OnValueChanged.AddListener(i => Log.Info("Gallery: quality " + Quality.Options[i].Text));

        OpenWindowButton = UiFactory.Button(parent, "Open window", "Open window", UiStyle.Secondary, 28);
        At(OpenWindowButton, 40, 584, 250, 64);
        OpenWindowButton.OnClick.AddListener(OpenTestWindow);
        var badge = UiFactory.Image(OpenWindowButton.Transform, "Badge", Color.Parse("#E4572E"), UiSprites.Circle);
        // The badge is centred 6 units inside the button's top right corner. With a radius of 20
        // it sticks out 14 units past both edges.
        badge.RectTransform.Place(new Vector2(1, 1), new Vector2(-6, -6), new Vector2(40, 40), new Vector2(0.5f));
        var badgeText = UiFactory.Label(badge.Transform, "Count", "", 24, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        badgeText.RectTransform.Stretch();
        Badge = badge.GameObject.AddComponent<NotificationIcon>();
        // No window has been closed yet, so the badge starts hidden; the Closed handler in
        // OpenTestWindow raises its value.
        Badge.QuickHide();

        InfoButton = UiFactory.Button(parent, "Info", "Info pop-up", UiStyle.Accent, 28);
        At(InfoButton, 310, 584, 250, 64);
        InfoButton.OnClick.AddListener(() =>
        {
            builder!.ShowInfoPopUp("Hello from UiBuilder × 1");
            Log.Info($"Gallery: info pop-up shown ({builder.CurrentWindows.Count} windows open)");
        });

        // Right column.
        At(UiFactory.Label(parent, "IconsCaption", "Icons — drag to scroll", 28, UiStyle.Text, TextAnchor.MiddleLeft, FontStyle.Bold), 680, 24, 560, 50);
        IconsView = UiFactory.HorizontalScrollView(parent, "Icons", out var content);
        At(IconsView, 680, 78, 560, 150);
        IconsView.OnValueChanged.AddListener(_ => { });
        var atlas = Resources.Load<SpriteAtlas>(GameSprites.RanksAtlas);
        var icons = new List<Sprite?>();
        // A missing atlas adds null entries instead of throwing, so the strip still gets 8 + 6 =
        // 14 items. At 120 units each that is at least 1680 units in a view 560 wide, which leaves
        // plenty to scroll.
        for (var i = 1; i <= 8; i++) icons.Add(atlas?.GetSprite("rank_" + i));
        foreach (var path in new[] { GameSprites.Star, GameSprites.Crown, GameSprites.Finger, GameSprites.Arrow, GameSprites.ArrowRight, GameSprites.Null })
            icons.Add(Resources.Load<Sprite>(path));
        var n = 0;
        foreach (var sprite in icons)
        {
            var item = UiFactory.Image(content, "Icon " + n++, Color.White, sprite);
            item.RectTransform.SizeDelta = new Vector2(120, 120);
            item.PreserveAspect = true;
        }

        // The radial image, the bar and their caption share this container so that the switch
        // button below can turn them on and off as one object.
        var fills = UiFactory.Create("Fills", parent);
        At(fills, 680, 250, 560, 150);
        RadialFill = UiFactory.Image(fills, "Radial", Color.White, Resources.Load<Sprite>(GameSprites.Star));
        RadialFill.RectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(130, 130), new Vector2(0, 0.5f));
        RadialFill.Type = ImageType.Filled;
        RadialFill.FillMethod = FillMethod.Radial360;
        RadialFill.FillOrigin = 2;
        RadialFill.FillAmount = 0.7f;
        var track = UiFactory.Panel(fills, "Bar", UiStyle.Track);
        track.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(160, 20), new Vector2(380, 40), new Vector2(0, 0.5f));
        BarFill = UiFactory.Image(track.Transform, "Fill", UiStyle.Secondary);
        BarFill.RectTransform.Stretch();
        BarFill.Type = ImageType.Filled;
        BarFill.FillMethod = FillMethod.Horizontal;
        BarFill.FillAmount = 0.6f;
        // This caption is fixed text and does not follow the images, so it has to be edited along
        // with the fill amounts 0.7 and 0.6 above.
        var fillCaption = UiFactory.Label(fills, "Caption", "Radial 70%, bar 60%", 26, UiStyle.Text, TextAnchor.MiddleLeft);
        fillCaption.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(160, -30), new Vector2(380, 40), new Vector2(0, 0.5f));

        var faded = UiFactory.Panel(parent, "Group", UiStyle.Secondary);
        At(faded, 680, 420, 270, 80);
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        UiFactory.Label(faded.Transform, "Text", "Canvas group 50%", 26, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold).RectTransform.Stretch();

        var scoreLabel = UiFactory.Label(parent, "Score", "0", 44, UiStyle.Accent, TextAnchor.MiddleCenter, FontStyle.Bold);
        At(scoreLabel, 970, 420, 270, 80);
        Score = scoreLabel.GameObject.AddComponent<AnimatedValue>();

        var switcher = UiFactory.Button(parent, "FillsSwitch", "Fills on/off", UiStyle.Track, 24);
        switcher.GetComponentInChildren<Label>()!.Color = UiStyle.Text;
        At(switcher, 680, 520, 200, 54);
        var enable = switcher.GameObject.AddComponent<EnableSwitcher>();
        enable.id = "GalleryFills";
        // Only the container is listed. The switch button itself is a child of the outer parent,
        // so it stays usable while the fills are off.
        enable.listToSwitch.Add(fills.GameObject);

        HudButton = UiFactory.Button(parent, "HudPieces", "HUD pieces", UiStyle.Secondary, 24);
        At(HudButton, 680, 590, 200, 54);
        HudButton.OnClick.AddListener(() => HudGallery.Build());

        BuildJoystickPad(parent);

        var version = UiFactory.Label(parent, "Version", "", 22, UiStyle.Placeholder, TextAnchor.LowerLeft);
        version.RectTransform.Place(new Vector2(0, 0), new Vector2(16, 10), new Vector2(200, 30), new Vector2(0, 0));
        version.GameObject.AddComponent<VersionIndicator>();
    }

    /// <summary>A toggle that shows and switches one of the player's settings (checked = on), with tap feedback.</summary>
    private Toggle SettingsSwitch<T>(Transform parent, string caption, float x, float width) where T : SettingsToggle, new()
    {
        var toggle = UiFactory.Toggle(parent, caption, caption, false);
        At(toggle, x, 244, width, 60);
        var setting = Services.InstantiateComponent<T>(toggle.GameObject);
        // Keeps a checked box meaning that the setting is on.
        setting.inverted = false;
        Services.InstantiateComponent<TapSoundToggle>(toggle.GameObject);
        return toggle;
    }

    /// <summary>A pad the joystick answers on: its picture shows under the pointer and the vector is written below.</summary>
    private void BuildJoystickPad(Transform parent)
    {
        JoystickPadArea = UiFactory.Panel(parent, "JoystickPad", UiStyle.Field);
        At(JoystickPadArea, 900, 520, 340, 170);
        var caption = UiFactory.Label(JoystickPadArea.Transform, "Caption", "Joystick: drag here", 24, UiStyle.Placeholder, TextAnchor.UpperCenter);
        caption.RectTransform.Stretch(8, 0, 8, 8);
        // The two labels lie over the pad, so they are taken out of hit testing; otherwise they
        // could catch the pointer in place of the pad.
        caption.RaycastTarget = false;
        SteeringLabel = UiFactory.Label(JoystickPadArea.Transform, "Steering", Format(Vector2.Zero), 24, UiStyle.Text, TextAnchor.LowerCenter);
        SteeringLabel.RectTransform.Stretch(8, 8, 8, 0);
        SteeringLabel.RaycastTarget = false;
        Services.Resolve<JoystickPad>().Area = JoystickPadArea.RectTransform;

        JoystickView = JoystickPicture.Add(JoystickPadArea, JoystickSize, JoystickThreshold);
        // The view was added by JoystickPicture outside the container, so its dependencies have to
        // be injected separately.
        Services.Inject(JoystickView);
        var joystick = Services.Resolve<Joystick>();
        joystick.OnDrag += v =>
        {
            steering = v;
            SteeringLabel.Text = Format(v);
        };
        // The end event carries no vector, which is why each drag stores its value in the field.
        // The log line must come before the reset, or it would report (0.00, 0.00) each time.
        joystick.OnEnd += () =>
        {
            Log.Info("Gallery: joystick released at " + Format(steering));
            steering = Vector2.Zero;
            SteeringLabel.Text = Format(steering);
        };
    }

    /// <summary>
    /// Two decimals with a point in any culture: (1, -0.5) becomes "(1.00, -0.50)".
    /// </summary>
    private static string Format(Vector2 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00})");

    protected override void Start() => OpenTestWindow();

    private void OpenTestWindow()
    {
        // Leaves a window that is still open alone. A closed window stays referenced here, so null
        // alone is not enough: one that is dead or already marked for destruction also counts as
        // gone, and a new one may open at once.
        if (TestWindow is not null && TestWindow.IsAlive && !TestWindow.GameObject.IsDestroyRequested) return;
        var window = builder!.CreateWindow<GalleryWindow>();
        // The handlers are attached after CreateWindow returns, so only events raised later reach
        // them. Each new window gets its own pair, while the badge belongs to the gallery and
        // keeps counting across windows.
        window.Opened += () => Log.Info("Gallery: test window opened");
        window.Closed += () =>
        {
            Log.Info("Gallery: test window closed");
            Badge.Value = Badge.Value + 1;
        };
        TestWindow = window;
    }

    /// <summary>Starts a named script; false when there is no such script.</summary>
    public bool RunScript(string name)
    {
        if (name != ClicksScript) return false;
        StartCoroutine(Clicks_());
        return true;
    }

    private static SimulatedInput Sim => InputSystem.Current.Simulated;




    /// <summary>
    /// Each yield waits for one simulated action or a number of frames, and the order matters: the
    /// test window has to be closed before the joystick is dragged.
    /// </summary>
    private IEnumerator Clicks_()
    {
        Log.Info("Gallery: script started");
        // Leaves time for Start to open the test window before the first click.
        yield return PointerScript.Frames(20);
        yield return PointerScript.Click(ClickButton);
        yield return PointerScript.Click(ClickButton);
        yield return PointerScript.Click(MusicToggle);
        yield return PointerScript.Click(VibrationToggle);

        var track = Volume.RectTransform.WorldRect;
        // Drags along the middle of the slider from 10% to 75% of its width, measured from the
        // current rectangle so that it holds at any size.
        yield return PointerScript.Drag(new Vector2(track.X + track.Width * 0.1f, track.Center.Y), new Vector2(track.X + track.Width * 0.75f, track.Center.Y), 6);

        var view = IconsView.GetComponent<RectTransform>()!.WorldRect;
        // Drags 300 units to the left, beginning 40 inside the right edge, which pulls later icons
        // into view. The frames waited afterwards let the movement settle before the position is
        // logged.
        yield return PointerScript.Drag(new Vector2(view.XMax - 40, view.Center.Y), new Vector2(view.XMax - 340, view.Center.Y), 8);
        yield return PointerScript.Frames(30);
        Log.Info("Gallery: icons scrolled to " + IconsView.HorizontalNormalizedPosition.ToString("0.00", CultureInfo.InvariantCulture));

        yield return PointerScript.Click(NameField);
        // The click before this gives the field focus. Typing, pressing Enter and releasing it
        // fall in separate frames so that the field can read each one; Enter ends the edit and
        // triggers the listener that logs the name.
        Sim.Type("Glumpa");
        yield return null;
        Sim.PressKey(Key.Enter);
        yield return null;
        Sim.ReleaseKey(Key.Enter);
        yield return PointerScript.Frames(2);

        yield return PointerScript.Click(Quality);
        // Item 2 is "High", the third option. If the list did not open with enough items, the step
        // is skipped instead of failing on the index.
        if (Quality.Items.Count > 2) yield return PointerScript.Click(Quality.Items[2]);

        yield return PointerScript.Click(InfoButton);
        // Does nothing if the window or its button is gone. The window lies over the joystick pad,
        // so without this click and the wait after it the drag below could land on the window.
        if (TestWindow?.CloseButton is { } close && close.IsAlive) yield return PointerScript.Click(close);
        yield return PointerScript.Frames(20);

        var pad = JoystickPadArea.RectTransform.WorldCenter;
        // Moves 40 units right from the pad's centre, well past JoystickThreshold and still inside
        // the 340 wide pad at canvas scale 1.
        yield return PointerScript.Drag(pad, pad + new Vector2(40, 0), 4);
        yield return PointerScript.Frames(15);
        // The script does not close the info pop-up itself, so the window count may include it.
        Log.Info($"Gallery: script done ({clicks} clicks, {builder!.CurrentWindows.Count} windows open)");
        ScriptDone = true;
    }
}
