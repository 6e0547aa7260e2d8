using Glumpa.Engine.Injection;
using Kestrova.Core.Commands;
using Kestrova.Ui;
using Kestrova.Ui.Windows;

namespace Morvane.LevelBased.Flow;

/// <summary>Opens a <typeparamref name="T"/> under the local root unless one is open already; does not wait for it.</summary>
public sealed class WindowCreationWrapper<T> : Command where T : Window
{
    [Inject] public UiBuilder UiBuilder { get; private set; } = null!;

    public override Task Execute()
    {
        if (!UiBuilder.CurrentWindows.Any(w => w is T)) UiBuilder.CreateWindow<T>(UiRootType.Local);
        return Task.CompletedTask;
    }
}

/// <summary>Closes the first open <typeparamref name="T"/>, if any; does not wait for it.</summary>
public sealed class WindowDestroyingWrapper<T> : Command where T : Window
{
    [Inject] public UiBuilder UiBuilder { get; private set; } = null!;

    public override Task Execute()
    {
        UiBuilder.CurrentWindows.OfType<T>().FirstOrDefault()?.Close();
        return Task.CompletedTask;
    }
}
