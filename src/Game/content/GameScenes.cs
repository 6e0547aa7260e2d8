using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Rendering;
using Kestrova.Core;
using Kestrova.Ui;
using Morvane.Content.Areas;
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

        var splash = new GameObject("InitialSplash");
        splash.AddComponent<InitialSplash>();
        AddSplashLook(splash);
    }

    private static void BuildLoader(Scene scene)
    {
        new GameObject("SceneContext").AddComponent<SceneContext>();
        var splash = new GameObject("Splash");
        splash.AddComponent<SimpleSplash>();
        AddSplashLook(splash).Order = 1000;
        new GameObject("AppRoot").AddComponent<AppRoot>();
    }

    private static void BuildGame(Scene scene)
    {
        new GameObject("SceneContext").AddComponent<SceneContext>();
        new GameObject("GameSceneChecker").AddComponent<GameSceneChecker>();
        new GameObject("Level").AddComponent<PrefabLevelParent>();
        UiTemplates.AddRoot("UiRoot", UiRootType.Local, UiTemplates.ReferenceResolution, 10);
    }

    private static OverlayPanel AddSplashLook(GameObject go)
    {
        var panel = go.AddComponent<OverlayPanel>();
        panel.Title = "Glumpa";
        panel.Subtitle = "loading...";
        return panel;
    }
}
