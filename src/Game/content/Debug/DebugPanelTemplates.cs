/*
 * Builds the debug panel's interface in code: methods tagged with a template path each create a
 * detached root, lay out its children, hand them to the behaviour added on that root and return
 * the object. The paths join them up, since the panel and the option lists load their headers,
 * separators and lines through the same constants that register those templates. Debug components
 * also get a tab id and a priority through Mark. AddRoot only prepares the scene's canvas; the
 * button appears later, when DebugButtonSpawner starts and finds the panel's factory bound in the
 * application container.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Kestrova.DebugPanel;
using Kestrova.Saves.DebugPanel;
using Morvane.Glumpa.Debug;
using Morvane.LevelBased.Debug;
using Morvane.Shared.Debug;
using Morvane.Wallet.Debug;

namespace Morvane.Content;

/// <summary>
/// The debug panel's templates: the button, the panel with its four tabs, its parts (header, separator, option
/// views) and the debug components under "DebugPanel/", which the panel sorts into its tabs.
/// </summary>
public static class DebugPanelTemplates
{
    /// <summary>
    /// Shared by the template attribute and by the spawner's load, so both follow when the path
    /// changes.
    /// </summary>
    public const string ButtonPath = "Debug Button";
    /// <summary>
    /// The parts live under "DebugPanelParts/" and not "DebugPanel/", which keeps headers and lines
    /// apart from the debug components that the panel sorts into tabs.
    /// </summary>
    public const string HeaderPath = "DebugPanelParts/Header";
    public const string SeparatorPath = "DebugPanelParts/Separator";
    public const string RuntimeOptionViewPath = "DebugPanelParts/RuntimeOptionView";
    public const string ToggleOptionViewPath = "DebugPanelParts/ToggleOptionView";
    public const string LevelConfigElementPath = "DebugPanelParts/LevelConfigElement";
    /// <summary>
    /// Serves as the element's starting height and as the line height handed to its behaviour, so
    /// an element of one line is exactly one line tall.
    /// </summary>
    public const float LevelConfigLineHeight = 34f;
    /// <summary>
    /// Has to cover the distinct tab ids passed to Mark. Those are "Options", "Saves", "Misc" and
    /// "Level", so a component marked with a fifth id needs this raised too.
    /// </summary>
    public const int TabCount = 4;

    public const float RuntimeViewHeight = 120f;
    public const float ToggleViewHeight = 80f;
    /// <summary>
    /// Used for the footer and for the starting height of the column around it, so an options
    /// column without any options is just as tall as its Reset button's row.
    /// </summary>
    private const float FooterHeight = 80f;

    private static readonly Color PanelColor = new(0.97f, 0.97f, 0.99f, 0.96f);
    /// <summary>
    /// Each tab gets both colours; its button is created in the inactive one, so no tab looks
    /// chosen until its state is set.
    /// </summary>
    private static readonly Color TabActive = Color.Parse("#FF7A59");
    private static readonly Color TabInactive = Color.Parse("#DCE3EC");

    /// <summary>
    /// In a scene: a canvas above the windows holding the panel root and the spot where the debug button is made
    /// (through the application container, once it exists).
    /// </summary>
    public static DebugPanelRoot AddRoot(Vector2 referenceResolution)
    {
        // The root and the spawner both go on the canvas object itself. The spawner parents the
        // button to its own Transform, so this is what places the button on this canvas.
        var canvas = UiFactory.Canvas("DebugCanvas", referenceResolution, 0.5f, 5000);
        var root = canvas.GameObject.AddComponent<DebugPanelRoot>();
        canvas.GameObject.AddComponent<DebugButtonSpawner>();
        return root;
    }

    /// <summary>A small round button in the bottom-left corner.</summary>
    [Template(ButtonPath)]
    public static GameObject Button()
    {
        // The group, the button's behaviour and the position belong to this holder, while the
        // visible button is a child filling it. Fading the group therefore affects the whole
        // button.
        var holder = UiFactory.Create("DebugButton", null, detached: true);
        // Anchor and pivot are both the bottom-left corner, so the 24 unit offset is the gap to
        // the screen's edges whatever the resolution.
        holder.Place(new Vector2(0, 0), new Vector2(24, 24), new Vector2(120, 120), new Vector2(0, 0));
        var group = holder.GameObject.AddComponent<CanvasGroup>();
        var button = UiFactory.Button(holder.Transform, "Button", "DBG", UiStyle.Secondary, 30);
        button.RectTransform.Stretch();
        var debug = holder.GameObject.AddComponent<DebugButton>();
        debug.canvasGroup = group;
        debug.button = button;
        return holder.GameObject;
    }

    /// <summary>The panel: a row of four tabs and a close button on top, the page column below.</summary>
    [Template(DebugPanelFactoryProxy.TemplatePath)]
    public static GameObject Panel()
    {
        // The panel's own behaviour is added last, once the page, the group and the close button
        // it refers to exist.
        var rt = UiFactory.Create("DebugPanel", null, detached: true);
        rt.Stretch(30, 30, 30, 30);
        var back = rt.GameObject.AddComponent<Image>();
        back.Sprite = UiSprites.RoundedRect;
        // Slicing keeps the rounded corners at their own size while the middle stretches over the
        // panel.
        back.Type = ImageType.Sliced;
        back.Color = PanelColor;
        var group = rt.GameObject.AddComponent<CanvasGroup>();

        var tabs = UiFactory.Create("Tabs", rt.Transform);
        // Stretched between the left and right edges, the row is 160 narrower than the panel and
        // shifted 60 to the left. That leaves 20 free on the left and 140 on the right, where the
        // close button takes up 20 to 110 from the edge.
        tabs.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-60, -20), new Vector2(-160, 90));
        for (var i = 0; i < TabCount; i++)
        {
            // The caption starts empty; the label is passed on below as the tab's TabLabel so that
            // it can be filled in later.
            var button = UiFactory.Button(tabs.Transform, "Tab" + i, "", TabInactive, 30);
            // Tabs share the row by anchors: with four of them, tab 1 spans 0.25 to 0.5. The cast
            // matters, as whole-number division would give 0 for every left edge. Taking 10 off
            // each width leaves a gap of 10 between neighbours.
            button.RectTransform.Set(new Vector2(i / (float)TabCount, 0), new Vector2((i + 1) / (float)TabCount, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(-10, 0));
            var tab = button.GameObject.AddComponent<DebugTab>();
            tab.TabButton = button;
            // Relies on the factory naming a button's caption child "Text". The lookup is not
            // checked, so another name there would fail here with a null reference while the panel
            // is built.
            tab.TabLabel = button.Transform.Find("Text")!.GameObject.GetComponent<Label>();
            tab.background = button.GameObject.GetComponent<Image>();
            tab.activeColor = TabActive;
            tab.disabledColor = TabInactive;
        }
        var close = UiFactory.Button(rt.Transform, "Close", "X", UiStyle.Text, 34);
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(90, 90), new Vector2(1, 1));

        var pageRect = UiFactory.Create("Page", rt.Transform);
        // The tab row starts 20 below the top and is 90 tall, so it ends at 110; the inset of 130
        // leaves 20 between it and the page. Change the two together.
        pageRect.Stretch(30, 30, 30, 130);
        var column = pageRect.GameObject.AddComponent<VerticalLayoutGroup>();
        // Across a vertical column means width: children take theirs from the page, which is why
        // the templates that go into it set a width of 0 and only a real height.
        column.ControlChildCrossSize = true;
        column.Spacing = 8;
        var page = pageRect.GameObject.AddComponent<DebugPage>();
        // Asks for the component, not the object, so Header must keep DebugComponentHeader on the
        // root of its template. The separator has no behaviour of its own and is loaded as a plain
        // object.
        page.headerPrefab = Resources.Load<DebugComponentHeader>(HeaderPath);
        page.separationLine = Resources.Load<GameObject>(SeparatorPath);
        page.content = pageRect;

        var panel = rt.GameObject.AddComponent<DebugPanel>();
        panel.debugPage = page;
        panel.canvasGroup = group;
        panel.closeButton = close;
        return rt.GameObject;
    }

    /// <summary>
    /// The title line put above a debug component. Its text is empty here and reachable through the
    /// header's text field.
    /// </summary>
    [Template(HeaderPath)]
    public static GameObject Header()
    {
        var label = UiFactory.Label(UiFactory.Create("Header", null, detached: true), "Text", "", 36, UiStyle.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        label.RectTransform.Stretch(10, 0, 10, 0);
        // The root was created inside the call above, so it is fetched back through the label. The
        // parent cannot be null, as the label has just been made under it.
        var rt = label.RectTransform.ParentRect!;
        rt.SizeDelta = new Vector2(0, 56);
        rt.GameObject.AddComponent<DebugComponentHeader>().text = label;
        return rt.GameObject;
    }

    /// <summary>
    /// A bar 4 units high that takes its width from the column it is put in.
    /// </summary>
    [Template(SeparatorPath)]
    public static GameObject Separator()
    {
        var rt = UiFactory.Create("Separator", null, detached: true);
        rt.SizeDelta = new Vector2(0, 4);
        rt.GameObject.AddComponent<Image>().Color = UiStyle.Track;
        return rt.GameObject;
    }

    /// <summary>Name on the left, the slider with its range below it in the middle, the value on the right.</summary>
    [Template(RuntimeOptionViewPath)]
    public static GameObject RuntimeOptionView()
    {
        var rt = UiFactory.Create("RuntimeOptionView", null, detached: true);
        rt.SizeDelta = new Vector2(0, RuntimeViewHeight);
        var name = UiFactory.Label(rt.Transform, "Name", "", 30, UiStyle.Text, TextAnchor.MiddleLeft);
        // With the pivot on the left edge, the offset of 10 and the 10 taken off the width cancel
        // out on the right: the label starts 10 in and ends exactly at 30 % of the row. The value
        // label mirrors this from the right edge.
        name.RectTransform.Set(new Vector2(0, 0), new Vector2(0.3f, 1), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(-10, 0));
        // Option names vary in length while the column stays at 30 %, so the text is fitted to the
        // space.
        name.BestFit = true;
        var slider = UiFactory.Slider(rt.Transform, "Slider");
        // The slider takes the upper 65 % of the row, 78 of its 120 units, and the range labels
        // share the 42 below. The 0.35 here and in both labels is the same dividing line and must
        // move together.
        slider.RectTransform.Set(new Vector2(0.3f, 0.35f), new Vector2(0.82f, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(-40, 0));
        var min = UiFactory.Label(rt.Transform, "Min", "", 22, UiStyle.Placeholder, TextAnchor.MiddleLeft);
        // The range labels split the slider's span at 0.56, its middle. Each is pushed 20 towards
        // that middle and is 20 narrower, so its outer edge lies 30 inside the span, just within
        // the slider's ends at 20.
        min.RectTransform.Set(new Vector2(0.3f, 0), new Vector2(0.56f, 0.35f), new Vector2(0.5f), new Vector2(20, 0), new Vector2(-20, 0));
        var max = UiFactory.Label(rt.Transform, "Max", "", 22, UiStyle.Placeholder, TextAnchor.MiddleRight);
        max.RectTransform.Set(new Vector2(0.56f, 0), new Vector2(0.82f, 0.35f), new Vector2(0.5f), new Vector2(-20, 0), new Vector2(-20, 0));
        var value = UiFactory.Label(rt.Transform, "Value", "", 30, UiStyle.Text, TextAnchor.MiddleRight, FontStyle.Bold);
        value.RectTransform.Set(new Vector2(0.82f, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(-10, 0));
        var view = rt.GameObject.AddComponent<RuntimeOptionView>();
        view.nameLabel = name;
        view.slider = slider;
        view.minLabel = min;
        view.maxLabel = max;
        view.valueLabel = value;
        return rt.GameObject;
    }

    /// <summary>A switch with the option's name as its caption.</summary>
    [Template(ToggleOptionViewPath)]
    public static GameObject ToggleOptionView()
    {
        var rt = UiFactory.Create("ToggleOptionView", null, detached: true);
        rt.SizeDelta = new Vector2(0, ToggleViewHeight);
        var toggle = UiFactory.Toggle(rt.Transform, "Toggle", "");
        toggle.RectTransform.Stretch(10, 0, 10, 0);
        var view = rt.GameObject.AddComponent<ToggleOptionView>();
        view.toggle = toggle;
        // The switch's own caption doubles as the option's name, so no second label is made. This
        // needs the factory to call that child "Label"; a different name would give a null
        // reference here.
        view.nameLabel = toggle.Transform.Find("Label")!.GameObject.GetComponent<Label>();
        view.animator = rt.GameObject.AddComponent<ViewAnimator>();
        return rt.GameObject;
    }

    /// <summary>
    /// The column of slider options. It shares its frame with the toggle column and differs in the
    /// view it loads and in its priority on the "Options" tab.
    /// </summary>
    [Template("DebugPanel/RuntimeOptionsDebugComponent")]
    public static GameObject RuntimeOptionsComponent()
    {
        var (rt, footer, reset) = OptionsColumn("RuntimeOptionsDebugComponent", "Options", 0);
        var panel = rt.GameObject.AddComponent<RuntimeOptionsPanel>();
        // Loaded by component type, so RuntimeOptionView must keep its behaviour on the template's
        // root.
        panel.runtimeOptionViewPrefab = Resources.Load<RuntimeOptionView>(RuntimeOptionViewPath);
        panel.footer = footer;
        panel.panelRect = rt;
        panel.resetButton = reset;
        return rt.GameObject;
    }

    /// <summary>
    /// The column of switches, on the same tab as the sliders but with priority 1 where they have
    /// 0.
    /// </summary>
    [Template("DebugPanel/ToggleOptionsDebugComponent")]
    public static GameObject ToggleOptionsComponent()
    {
        var (rt, footer, reset) = OptionsColumn("ToggleOptionsDebugComponent", "Options", 1);
        var panel = rt.GameObject.AddComponent<ToggleOptionsPanel>();
        panel.toggleOptionViewPrefab = Resources.Load<ToggleOptionView>(ToggleOptionViewPath);
        panel.footer = footer;
        panel.panelRect = rt;
        panel.resetButton = reset;
        return rt.GameObject;
    }

    /// <summary>
    /// The frame common to both option lists: a vertical column holding a footer with a Reset
    /// button, already marked for its tab. It returns the pieces because each caller adds its own
    /// panel behaviour and wires them into it.
    /// </summary>
    private static (RectTransform Rect, RectTransform Footer, Button Reset) OptionsColumn(string name, string tabId, int priority)
    {
        var rt = UiFactory.Create(name, null, detached: true);
        rt.SizeDelta = new Vector2(0, FooterHeight);
        rt.GameObject.AddComponent<VerticalLayoutGroup>().ControlChildCrossSize = true;
        var footer = UiFactory.Create("Footer", rt.Transform);
        footer.SizeDelta = new Vector2(0, FooterHeight);
        var reset = UiFactory.Button(footer.Transform, "Reset", "Reset", UiStyle.Secondary, 28);
        // Held to the middle of the footer's right edge, 10 in. At 64 high in a footer of 80 it
        // keeps 8 free above and below.
        reset.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(200, 64), new Vector2(1, 0.5f));
        Mark(rt, tabId, priority);
        return (rt, footer, reset);
    }

    /// <summary>Wipe buttons for the stored progress.</summary>
    [Template("DebugPanel/ResetSavesDebugComponent")]
    public static GameObject ResetSavesComponent()
    {
        var rt = UiFactory.Create("ResetSavesDebugComponent", null, detached: true);
        rt.SizeDelta = new Vector2(0, 90);
        // Created before the buttons because their click handlers call into this very instance.
        var reset = rt.GameObject.AddComponent<ResetSavesDebugComponent>();
        (string Caption, Action<ResetSavesDebugComponent> Run)[] buttons =
        [
            ("Reset all", r => r.ResetAllSaves(false)),
            ("Clear prefs", r => r.ClearPlayerPrefs(false)),
            ("Clear save", r => r.ClearPersistentSaves(false)),
            ("Quit", r => r.QuitApplication()),
        ];
        // The 4 in the anchors and the 3 that picks the plain style for "Quit" both follow the
        // list above, so adding or moving an entry means changing them as well.
        for (var i = 0; i < buttons.Length; i++)
        {
            // Copied to a local for the click handler. A for loop has one i shared by all the
            // lambdas, and by the time of a click it is 4, so reading buttons[i] there would run
            // past the end of the array.
            var run = buttons[i].Run;
            var button = UiFactory.Button(rt.Transform, buttons[i].Caption, buttons[i].Caption, i == 3 ? UiStyle.Text : UiStyle.Accent, 26);
            button.RectTransform.Set(new Vector2(i / 4f, 0.1f), new Vector2((i + 1) / 4f, 0.9f), new Vector2(0.5f), Vector2.Zero, new Vector2(-12, 0));
            button.OnClick.AddListener(() => run(reset));
        }
        Mark(rt, "Saves", 0);
        return rt.GameObject;
    }

    /// <summary>One line per currency; with none registered it takes itself, its header and separator off the page.</summary>
    [Template("DebugPanel/WalletDebugComponent")]
    public static GameObject WalletComponent()
    {
        var rt = UiFactory.Create("WalletDebugComponent", null, detached: true);
        // Starts with no height, since it holds nothing until currency lines are added; the
        // behaviour gets the rect and the line height it needs to size it.
        rt.SizeDelta = new Vector2(0, 0);
        rt.GameObject.AddComponent<VerticalLayoutGroup>().ControlChildCrossSize = true;
        var debug = rt.GameObject.AddComponent<WalletDebug>();
        debug.lineTemplate = Resources.Load<CurrencyDebugLine>(WalletTemplates.DebugLinePath);
        debug.panel = rt;
        debug.lineHeight = WalletTemplates.DebugLineHeight;
        // The "Misc" tab holds three components: the vibrations tester at 0, the quality drop-down
        // at 1 and this at 2.
        Mark(rt, "Misc", 2);
        return rt.GameObject;
    }

    /// <summary>A drop-down of the haptic presets and a button that plays the chosen one.</summary>
    [Template("DebugPanel/VibrationsTesterDebugComponent")]
    public static GameObject VibrationsTester()
    {
        var rt = UiFactory.Create("VibrationsTesterDebugComponent", null, detached: true);
        rt.SizeDelta = new Vector2(0, 90);
        // Created without entries; the tester behaviour receives the drop-down and the button, and
        // nothing is wired to them here.
        var dropdown = UiFactory.Dropdown(rt.Transform, "Haptic", [], 28);
        dropdown.RectTransform.Set(new Vector2(0, 0.1f), new Vector2(0.6f, 0.9f), new Vector2(0.5f), Vector2.Zero, new Vector2(-12, 0));
        var play = UiFactory.Button(rt.Transform, "Play", "Play", UiStyle.Accent, 28);
        play.RectTransform.Set(new Vector2(0.6f, 0.1f), new Vector2(1, 0.9f), new Vector2(0.5f), Vector2.Zero, new Vector2(-12, 0));
        var tester = rt.GameObject.AddComponent<VibrationsTesterComponent>();
        tester.dropdown = dropdown;
        tester.invokeButton = play;
        Mark(rt, "Misc", 0);
        return rt.GameObject;
    }

    /// <summary>The played level on the left, the level to go to in the field, and the button that goes there.</summary>
    [Template("DebugPanel/ChooseLevelDebugComponent")]
    public static GameObject ChooseLevelComponent()
    {
        var rt = UiFactory.Create("ChooseLevelDebugComponent", null, detached: true);
        rt.SizeDelta = new Vector2(0, 90);
        var label = UiFactory.Label(rt.Transform, "Level", "", 30, UiStyle.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        // The row's three parts meet at 0.3 and 0.7. Each is 12 narrower than its share and
        // centred in it, which leaves 6 at the row's ends and 12 between neighbours. The other
        // rows of 90 units use the same spacing.
        label.RectTransform.Set(new Vector2(0, 0.1f), new Vector2(0.3f, 0.9f), new Vector2(0.5f), Vector2.Zero, new Vector2(-12, 0));
        var field = UiFactory.InputField(rt.Transform, "Field", "level", 30);
        field.RectTransform.Set(new Vector2(0.3f, 0.1f), new Vector2(0.7f, 0.9f), new Vector2(0.5f), Vector2.Zero, new Vector2(-12, 0));
        field.CharacterValidation = CharacterValidation.Integer;
        // Six digits reach 999999 at most, so what is typed always fits an int.
        field.CharacterLimit = 6;
        var go = UiFactory.Button(rt.Transform, "MoveTo", "Go", UiStyle.Accent, 28);
        go.RectTransform.Set(new Vector2(0.7f, 0.1f), new Vector2(1, 0.9f), new Vector2(0.5f), Vector2.Zero, new Vector2(-12, 0));
        var chooser = rt.GameObject.AddComponent<ChooseLevelDebug>();
        chooser.levelLabel = label;
        chooser.field = field;
        chooser.moveButton = go;
        Mark(rt, "Level", 0);
        return rt.GameObject;
    }

    /// <summary>Ends the running level as won or as lost.</summary>
    [Template("DebugPanel/LevelDebugComponent")]
    public static GameObject LevelComponent()
    {
        var rt = UiFactory.Create("LevelDebugComponent", null, detached: true);
        rt.SizeDelta = new Vector2(0, 90);
        var complete = UiFactory.Button(rt.Transform, "Complete", "Complete", UiStyle.Accent, 28);
        // Both buttons get half of the row, so the two outcomes are equally easy to hit.
        complete.RectTransform.Set(new Vector2(0, 0.1f), new Vector2(0.5f, 0.9f), new Vector2(0.5f), Vector2.Zero, new Vector2(-12, 0));
        var fail = UiFactory.Button(rt.Transform, "Fail", "Fail", UiStyle.Secondary, 28);
        fail.RectTransform.Set(new Vector2(0.5f, 0.1f), new Vector2(1, 0.9f), new Vector2(0.5f), Vector2.Zero, new Vector2(-12, 0));
        var debug = rt.GameObject.AddComponent<LevelDebug>();
        debug.completeButton = complete;
        debug.failButton = fail;
        Mark(rt, "Level", 1);
        return rt.GameObject;
    }

    /// <summary>The current level's config, one element per property; the column grows with them.</summary>
    [Template("DebugPanel/LevelConfigDebugComponent")]
    public static GameObject LevelConfigComponent()
    {
        var rt = UiFactory.Create("LevelConfigDebugComponent", null, detached: true);
        // No height of its own at first: the behaviour is given this rect and adds the elements,
        // each of which brings its line height.
        rt.SizeDelta = new Vector2(0, 0);
        rt.GameObject.AddComponent<VerticalLayoutGroup>().ControlChildCrossSize = true;
        var debug = rt.GameObject.AddComponent<LevelConfigDebug>();
        debug.levelConfigElementPrefab = Resources.Load<LevelConfigElement>(LevelConfigElementPath);
        debug.panelRect = rt;
        Mark(rt, "Level", 2);
        return rt.GameObject;
    }

    [Template(LevelConfigElementPath)]
    public static GameObject LevelConfigElement()
    {
        var rt = UiFactory.Create("LevelConfigElement", null, detached: true);
        rt.SizeDelta = new Vector2(0, LevelConfigLineHeight);
        // Aligned to the top so that the first line stays in place when a long value makes the
        // element taller than one line.
        var text = UiFactory.Label(rt.Transform, "Text", "", 26, UiStyle.Text, TextAnchor.UpperLeft);
        text.RectTransform.Stretch(10, 0, 10, 0);
        // Markup in the inscription is applied as styling and not shown as text.
        text.RichText = true;
        var element = rt.GameObject.AddComponent<LevelConfigElement>();
        element.rectTransform = rt;
        element.lineHeight = LevelConfigLineHeight;
        element.configInscription = text;
        return rt.GameObject;
    }

    /// <summary>A row of a drop-down and the Player and Bots buttons that hand its choice out.</summary>
    private static (RectTransform Row, Dropdown List, Button Player, Button Bots) ChooserRow(string name, string listName)
    {
        // Only the layout is shared. The callers add their own behaviour and call Mark themselves,
        // so a new user of this row has to do both or it carries no tab.
        var rt = UiFactory.Create(name, null, detached: true);
        rt.SizeDelta = new Vector2(0, 90);
        var dropdown = UiFactory.Dropdown(rt.Transform, listName, [], 28);
        dropdown.RectTransform.Set(new Vector2(0, 0.1f), new Vector2(0.5f, 0.9f), new Vector2(0.5f), Vector2.Zero, new Vector2(-12, 0));
        var player = UiFactory.Button(rt.Transform, "Player", "Player", UiStyle.Accent, 28);
        player.RectTransform.Set(new Vector2(0.5f, 0.1f), new Vector2(0.75f, 0.9f), new Vector2(0.5f), Vector2.Zero, new Vector2(-12, 0));
        var bots = UiFactory.Button(rt.Transform, "Bots", "Bots", UiStyle.Accent, 28);
        bots.RectTransform.Set(new Vector2(0.75f, 0.1f), new Vector2(1, 0.9f), new Vector2(0.5f), Vector2.Zero, new Vector2(-12, 0));
        return (rt, dropdown, player, bots);
    }

    /// <summary>A drop-down of the ball models and the two buttons that hand the chosen one out.</summary>
    [Template("DebugPanel/BallDebugComponent")]
    public static GameObject BallComponent()
    {
        // Differs from the hero row in its behaviour, its list's name and its priority, 3 against
        // 4; a change to ChooserRow shows in both.
        var (rt, dropdown, player, bots) = ChooserRow("BallDebugComponent", "Balls");
        var debug = rt.GameObject.AddComponent<BallDebug>();
        debug.dropdownList = dropdown;
        debug.playerButton = player;
        debug.botsButton = bots;
        Mark(rt, "Level", 3);
        return rt.GameObject;
    }

    /// <summary>A drop-down of the hero models and the two buttons that dress the player or every bot in the chosen one.</summary>
    [Template("DebugPanel/SkinDebugComponent")]
    public static GameObject SkinComponent()
    {
        var (rt, dropdown, player, bots) = ChooserRow("SkinDebugComponent", "Heroes");
        var debug = rt.GameObject.AddComponent<SkinDebug>();
        debug.dropdownList = dropdown;
        debug.playerButton = player;
        debug.botsButton = bots;
        Mark(rt, "Level", 4);
        return rt.GameObject;
    }

    /// <summary>A drop-down of the engine's quality levels.</summary>
    [Template("DebugPanel/QualitySettingsDebugComponent")]
    public static GameObject QualitySettingsComponent()
    {
        var rt = UiFactory.Create("QualitySettingsDebugComponent", null, detached: true);
        rt.SizeDelta = new Vector2(0, 90);
        var dropdown = UiFactory.Dropdown(rt.Transform, "Quality", [], 28);
        // Ends at 60 % like the drop-down of the vibrations tester, so the two line up on the
        // "Misc" tab.
        dropdown.RectTransform.Set(new Vector2(0, 0.1f), new Vector2(0.6f, 0.9f), new Vector2(0.5f), Vector2.Zero, new Vector2(-12, 0));
        rt.GameObject.AddComponent<QualitySettingsDropdownSelector>().dropdown = dropdown;
        Mark(rt, "Misc", 1);
        return rt.GameObject;
    }

    /// <summary>
    /// Attaches the tab id and priority to a component's root. The ids are plain strings, so a
    /// misspelt one compiles and names a different tab. Within each tab the priorities used here
    /// are all different; give a new component a number of its own.
    /// </summary>
    private static void Mark(RectTransform rt, string tabId, int priority)
    {
        var mark = rt.GameObject.AddComponent<DebugComponent>();
        mark.tabId = tabId;
        mark.priority = priority;
    }
}

/// <summary>Makes the debug button through the application container once the scene starts.</summary>
public sealed class DebugButtonSpawner : Behaviour
{
    /// <summary>
    /// Asks for the container only after knowing there is one, then for the panel's factory. If
    /// either is missing it leaves quietly, whereas a missing template past this point is an error
    /// and throws with the path.
    /// </summary>
    protected override void Start()
    {
        // Apps assembled without the debug panel module have no button.
        if (!ProjectContext.HasContainer || !ProjectContext.Container.HasBinding<IDebugPanelFactory>()) return;
        var template = Resources.Load<GameObject>(DebugPanelTemplates.ButtonPath)
            ?? throw new InvalidOperationException($"No debug button template at '{DebugPanelTemplates.ButtonPath}'.");
        // Made by the container and not by a plain copy, so that the button's components can
        // receive their dependencies. The parent is the canvas this behaviour sits on.
        ProjectContext.Container.InstantiatePrefab(template, Transform);
    }
}
