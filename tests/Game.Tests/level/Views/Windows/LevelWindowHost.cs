/*
 * Boots the application for a test and returns from the constructor once the first level is
 * prepared with its home window open. Get, Open and Builder are static and resolve from the shared
 * ProjectContext container, so a host has to be created before they are used.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Ui;
using Kestrova.Ui.Windows;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;
using Morvane.LevelBased.Views.Windows;

namespace Game.Tests.Level.Views.Windows;

/// <summary>The shipped application headless, waiting on the home screen of level 1, with its window builder at hand.</summary>
public sealed class LevelWindowHost : IDisposable
{
    public readonly HostFixture F;

    /// <summary>
    /// Pass the data path of an earlier, disposed host to start again over what it saved.
    /// </summary>
    public LevelWindowHost(string? dataPath = null)
    {
        F = new HostFixture(dataPath: dataPath);
        Assert.True(F.Host.RunUntil(() => Get<ILevelStateProvider>().CurrentState == LevelState.Prepared && Open<HomeWindow>() is not null, 1200),
            "level 1 waits behind the home window");
    }

    public static T Get<T>() => ProjectContext.Container.Resolve<T>();

    public static UiBuilder Builder => Get<UiBuilder>();

    /// <summary>The open window of this class, if any.</summary>
    public static T? Open<T>() where T : Window => Builder.CurrentWindows.OfType<T>().FirstOrDefault();

    public void Frames(int n) => F.Host.RunFrames(n);

    public bool Until(Func<bool> condition, int maxFrames) => F.Host.RunUntil(condition, maxFrames);

    /// <summary>
    /// Empty when neither errors nor exceptions were logged, so tests can assert on it or add it to
    /// a failure message.
    /// </summary>
    public string Errors => string.Join(" | ", F.Messages(LogLevel.Error).Concat(F.Messages(LogLevel.Exception)));

    public void Dispose() => F.Dispose();
}
