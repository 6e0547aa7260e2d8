using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Rendering;
using Glumpa.Engine.Ui;
using Kestrova.Core;
using Kestrova.Ui;
using Morvane.Content.Arena;
using Morvane.Content.Areas;
using Morvane.Game.Analytics;
using Morvane.Game.Flow;
using Morvane.LevelBased.PrefabLevels;
using Morvane.Tools;

namespace Morvane.Content;

/// <summary>
/// What the scenes hold. "Splash" comes first and runs the containers; "Loader" stays for the whole run with the
/// splash view and the app root (so the splash view exists when start-up looks for it); "Game" is the arena.
/// </summary>
public static class GameScenes
{
    /// <summary>Above every other canvas while loading.</summary>
    public const int SplashSortingOrder = 1000;

    /// <summary>Above the game, under the windows of the scene's UI root (sorting order 10).</summary>
    public const int JoystickSortingOrder = 5;

    public const float JoystickSize = 120f;
    public const float JoystickThreshold = 12f;

    public static void Register(SceneManager scenes)
    {
        scenes.Register(Scenes.Splash, BuildSplash);
        scenes.Register(Scenes.Loader, BuildLoader);
        scenes.Register(Scenes.Game, BuildGame);
        GameSprites.Register(Engine.Current.Resources);
        // Arena areas are documents under the resources folder, offered as templates by their paths.
        AreaLoader.RegisterAreas(Engine.Current.Resources);
    }

    private static void BuildSplash(Scene scene)
    {
        // The scene's container must be run first: it builds the application-wide container.
        var contextObject = new GameObject("SceneContext");
        var context = contextObject.AddComponent<SceneContext>();
        context.AutoRun = false;
        contextObject.AddComponent<StartSceneLoader>().context = context;

        AddSplashLook("InitialSplash").GameObject.AddComponent<InitialSplash>();
    }

    private static void BuildLoader(Scene scene)
    {
        new GameObject("SceneContext").AddComponent<SceneContext>();
        AddSplashLook("Splash").GameObject.AddComponent<SimpleSplash>();
        new GameObject("AppRoot").AddComponent<AppRoot>();
        DebugPanelTemplates.AddRoot(UiTemplates.ReferenceResolution);
    }

    private static void BuildGame(Scene scene)
    {
        new GameObject("SceneContext").AddComponent<SceneContext>();
        new GameObject("GameSceneChecker").AddComponent<GameSceneChecker>();
        new GameObject("FPSCounter").AddComponent<FPSCounter>();
        new GameObject("Level").AddComponent<PrefabLevelParent>();
        ArenaCameras.Add();
        UiTemplates.AddRoot("UiRoot", UiRootType.Local, UiTemplates.ReferenceResolution, 10);
        JoystickPicture.AddCanvas("JoystickCanvas", JoystickSortingOrder, JoystickSize, JoystickThreshold);
    }

    /// <summary>
    /// The splash look: a full-screen canvas with the title in the UI font, drawn like the panel the window shows
    /// before the engine runs. Its object is the splash view's, so deactivating the view hides it. Like that panel
    /// it only covers the screen: the pointer goes through it to whatever is under it.
    /// </summary>
    public static Canvas AddSplashLook(string name)
    {
        var canvas = UiFactory.Canvas(name, UiTemplates.ReferenceResolution, 0.5f, SplashSortingOrder);
        var background = UiFactory.Image(canvas, "Background", OverlayPanel.DefaultBackground);
        background.RectTransform.Stretch();
        background.RaycastTarget = false;
        // The title's middle sits at 45 % of the height from the top, the subtitle one title size below it.
        const float titleSize = 180f;
        var title = UiFactory.Label(canvas, "Title", "Glumpa", titleSize, OverlayPanel.DefaultTextColor, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.RectTransform.Set(new Vector2(0, 0.55f), new Vector2(1, 0.55f), new Vector2(0.5f), Vector2.Zero, new Vector2(0, titleSize * 1.4f));
        title.RaycastTarget = false;
        var subtitle = UiFactory.Label(canvas, "Subtitle", "loading...", titleSize * 0.3f, OverlayPanel.DefaultTextColor);
        subtitle.RectTransform.Set(new Vector2(0, 0.55f), new Vector2(1, 0.55f), new Vector2(0.5f), new Vector2(0, -titleSize), new Vector2(0, titleSize * 0.5f));
        subtitle.RaycastTarget = false;
        return canvas;
    }
}
