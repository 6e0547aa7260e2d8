/*
 * Builds the pause panel's object tree in code and returns its detached root, registered as a
 * template. Pause stacks a backdrop and a card, then fills the card from the top with title,
 * resume button and settings, and pins the home button to the bottom. Setting and WithTap attach
 * the behaviour and tap components to these controls. No click handlers are set here; PauseWindow
 * only receives references to the two buttons.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;
using Kestrova.Sounds;
using Kestrova.Ui.Faders;
using Morvane.LevelBased.Views.Windows;

namespace Morvane.Content;

/// <summary>The pause panel: a small card in the middle over the dimmed, frozen match.</summary>
public static class PauseWindowTemplate
{
    public const string Title = "PAUSED";

    /// <summary>
    /// The path comes from the type name, here "UI/PauseWindow", so renaming that class also
    /// changes the template's path.
    /// </summary>
    [Template("UI/" + nameof(PauseWindow))]
    public static GameObject Pause()
    {
        var root = UiFactory.Create("PauseWindow", null, detached: true);
        root.Stretch();
        var dim = UiFactory.Image(root, "Backdrop", LevelWindowTemplates.Dim.WithAlpha(0.5f));
        dim.RectTransform.Stretch();

        var card = UiFactory.Panel(root, "Card", LevelWindowTemplates.Card);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 760));
        card.GameObject.AddComponent<FitInParent>().margin = 30;
        var title = UiFactory.Label(card, "Title", Title, 96, LevelWindowTemplates.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        // Stretched across the card's top edge: 620 - 40 leaves 580 wide, and it ends 36 + 120 =
        // 156 down, above the resume button at 180.
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(-40, 120));
        title.BestFit = true;
        title.RaycastTarget = false;

        var resume = UiFactory.Button(card, "Resume", "RESUME", LevelWindowTemplates.Go, 64);
        resume.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -180), new Vector2(460, 130), new Vector2(0.5f, 1));
        WithTap(resume);

        var settings = UiFactory.Panel(card, "Settings", LevelWindowTemplates.CardShade);
        // The height fits its rows exactly: three of 56, two gaps of 4 and 12 of padding above and
        // below make 200. Another switch needs a taller panel.
        settings.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -340), new Vector2(460, 200), new Vector2(0.5f, 1));
        var column = settings.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(24, 12, 12, 12);
        column.Spacing = 4;
        column.ControlChildCrossSize = true;
        Setting<SoundSettingsToggle>(settings, "Sound");
        Setting<MusicSettingsToggle>(settings, "Music");
        Setting<VibroSettingsToggle>(settings, "Vibration");

        var home = UiFactory.Button(card, "Home", "QUIT TO HOME", LevelWindowTemplates.Coral, 48);
        // Measured from the bottom edge, so its top lies 760 - 160 = 600 down, 60 below the
        // settings panel's end at 540.
        home.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(460, 110), new Vector2(0.5f, 0));
        WithTap(home);

        root.GameObject.AddComponent<BumpCrossFader>();
        var window = root.GameObject.AddComponent<PauseWindow>();
        window.resumeButton = resume;
        window.homeButton = home;
        return root.GameObject;
    }

    /// <summary>One settings switch, checked while the setting is on (as on the home screen).</summary>
    private static void Setting<T>(Component parent, string caption) where T : SettingsToggle, new()
    {
        var toggle = UiFactory.Toggle(parent, caption, caption, true, 38);
        // Only the height counts here, as the parent's layout group controls the width.
        toggle.RectTransform.SizeDelta = new Vector2(0, 56);
        var setting = toggle.GameObject.AddComponent<T>();
        setting.inverted = false;
        setting.toggle = toggle;
        // After the setting, as on the home screen: switching sound on is heard at once, switching it off is not.
        toggle.GameObject.AddComponent<TapSoundToggle>().toggle = toggle;
    }

    /// <summary>The same tap (sound and haptic) as every other button of the game's windows.</summary>
    private static void WithTap(Button button) => button.GameObject.AddComponent<TapSoundButton>().button = button;
}
