using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;
using Kestrova.Ui;
using Kestrova.Ui.Faders;
using Kestrova.Ui.Faders.Clouds;
using Kestrova.Ui.Windows;

namespace Morvane.Content;

/// <summary>Templates of the window system: the dimming background, the info pop-up, and the UI root of a scene.</summary>
public static class UiTemplates
{
    public const string BackgroundPath = "UI/UiBackground";

    /// <summary>The design size of the game's screens (portrait phone); landscape windows blend width and height.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    [Template(BackgroundPath)]
    public static GameObject Background()
    {
        var rt = UiFactory.Create("UiBackground", null, detached: true);
        rt.Stretch();
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = new Color(0.1f, 0.08f, 0.2f, 0.55f);
        var button = rt.GameObject.AddComponent<Button>();
        button.Transition = SelectableTransition.None;
        var background = rt.GameObject.AddComponent<UiBackground>();
        background.button = button;
        background.image = image;
        return rt.GameObject;
    }

    [Template("UI/InfoPopUp")]
    public static GameObject InfoPopUp()
    {
        var rt = UiFactory.Create("InfoPopUp", null, detached: true);
        rt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(820, 130));
        var panel = rt.GameObject.AddComponent<Image>();
        panel.Sprite = UiSprites.RoundedRect;
        panel.Type = ImageType.Sliced;
        panel.Color = new Color(0.16f, 0.13f, 0.3f, 0.92f);
        var text = UiFactory.Label(rt.Transform, "Text", "", 38, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        text.RectTransform.Stretch(28, 12, 28, 12);
        text.BestFit = true;
        rt.GameObject.AddComponent<BumpCrossFader>();
        var popUp = rt.GameObject.AddComponent<InfoPopUp>();
        popUp.text = text;
        return rt.GameObject;
    }

    /// <summary>
    /// A screen canvas with a <see cref="UiRoot"/>: "Windows" under "PopUps", both covering the screen, and the
    /// dimming background template. Clouds for <see cref="CloudsFader"/> sit above both.
    /// </summary>
    public static UiRoot AddRoot(string name, UiRootType type, Vector2 referenceResolution, int sortingOrder)
    {
        var canvas = UiFactory.Canvas(name, referenceResolution, 0.5f, sortingOrder);
        var windows = UiFactory.Create("Windows", canvas.Transform);
        windows.Stretch();
        var popUps = UiFactory.Create("PopUps", canvas.Transform);
        popUps.Stretch();
        AddClouds(canvas.Transform);
        var root = canvas.GameObject.AddComponent<UiRoot>();
        root.type = type;
        root.windowsParent = windows.Transform;
        root.popUpsParent = popUps.Transform;
        root.back = Resources.Load<UiBackground>(BackgroundPath);
        return root;
    }

    /// <summary>Cloud puffs over the whole screen, shown by a <see cref="CloudsTransition"/>.</summary>
    public static CloudsTransition AddClouds(Transform parent)
    {
        var rt = UiFactory.Create("Clouds", parent);
        rt.Stretch();
        var puff = Resources.Load<Sprite>(GameSprites.Puff);
        // Rows of overlapping puffs, large enough to cover any aspect.
        for (var row = 0; row < 5; row++)
        for (var col = 0; col < 5; col++)
        {
            var image = UiFactory.Image(rt.Transform, $"Puff {row}.{col}", Color.White, puff);
            var anchor = new Vector2((col + (row % 2) * 0.5f) / 4f, row / 4f);
            image.RectTransform.Place(anchor, Vector2.Zero, new Vector2(900, 900), new Vector2(0.5f));
            image.RaycastTarget = false;
        }
        rt.GameObject.AddComponent<ViewAnimator>();
        var transition = rt.GameObject.AddComponent<CloudsTransition>();
        rt.GameObject.AddComponent<CloudsView>();
        return transition;
    }
}
