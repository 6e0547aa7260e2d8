using System.Collections;
using Glumpa.Engine;
using Glumpa.Engine.Injection;

namespace Morvane.Game.Flow;

/// <summary>In the first scene: replaces "Splash" by "Loader".</summary>
public sealed class InitialSplash : Behaviour
{
    protected override void Start() => StartCoroutine(HandOver());

    private static IEnumerator HandOver()
    {
        yield return null;
        yield return Engine.Current.Scenes.LoadSceneAsync(Scenes.Loader, LoadSceneMode.Additive);
        Engine.Current.Scenes.UnloadSceneAsync(Scenes.Splash);
    }
}

/// <summary>In "Game": makes it the active scene and fires <see cref="GameSceneLoaded"/> one frame later.</summary>
public sealed class GameSceneChecker : Behaviour
{
    [Inject] private SignalBus signalBus = null!;

    protected override void Start()
    {
        var scenes = Engine.Current.Scenes;
        scenes.SetActiveScene(GameObject.Scene!);
        StartCoroutine(FireNextFrame());
    }

    private IEnumerator FireNextFrame()
    {
        yield return null;
        // The level cycle, the music and the game-started awaiter each start here: one failing must not stop the rest.
        signalBus.FireEach(new GameSceneLoaded(), e =>
        {
            Log.Error("A GameSceneLoaded handler failed; the other handlers still run");
            Log.Exception(e);
        });
    }
}
