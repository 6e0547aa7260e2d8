using System.Collections;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Core;
using Kestrova.Core.Commands;

namespace Morvane.Game.Flow;

public sealed class InitSplashCommand : Command
{
    [Inject] private ISplash splash = null!;

    public override Task Execute()
    {
        splash.Init();
        return Task.CompletedTask;
    }
}

/// <summary>Starts hiding the splash and completes at once.</summary>
public sealed class RemoveSplashCommand : Command
{
    [Inject] private ISplash splash = null!;

    public override Task Execute()
    {
        var removed = new TaskCompletionSource();
        splash.Remove(() => removed.TrySetResult(), 0.9f);
        return Task.CompletedTask;
    }
}

/// <summary>Unloads every scene but "Loader" and "Splash", loads <see cref="Scene"/> and makes it active.</summary>
public abstract class SwitchSceneCommand : Command
{
    [Inject] protected CoroutineProvider CoroutineProvider = null!;

    protected abstract string Scene { get; }
    protected virtual bool BlockExecution => true;

    public override Task Execute()
    {
        var done = new TaskCompletionSource();
        CoroutineProvider.StartCoroutine(Load(done));
        return BlockExecution ? done.Task : Task.CompletedTask;
    }

    private IEnumerator Load(TaskCompletionSource done)
    {
        var scenes = Engine.Current.Scenes;
        foreach (var open in scenes.OpenScenes.ToArray())
        {
            if (open.Name is Scenes.Loader or Scenes.Splash) continue;
            yield return scenes.UnloadSceneAsync(open.Name);
        }
        var loading = scenes.LoadSceneAsync(Scene, LoadSceneMode.Additive);
        // A scene loads at the end of the frame it was asked for: checking every frame goes on as soon as it is
        // there, where a pause between checks only held start-up back.
        while (!loading.IsDone) yield return null;
        scenes.SetActiveScene(scenes.GetSceneByName(Scene)!);
        done.TrySetResult();
    }
}

public sealed class SwitchToGameCommand : SwitchSceneCommand
{
    protected override string Scene => Scenes.Game;
}

public sealed class StartGameSceneLoadingCommand : SwitchSceneCommand
{
    protected override string Scene => Scenes.Game;
    protected override bool BlockExecution => false;
}
