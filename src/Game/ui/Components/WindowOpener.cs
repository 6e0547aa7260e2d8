using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Kestrova.Ui;
using Kestrova.Ui.Windows;

namespace Morvane.Shared.Ui.Components;

/// <summary>On a button: a click opens window <typeparamref name="T"/> under the local root (with <see cref="Options"/> when given).</summary>
public abstract class WindowOpener<T> : Behaviour where T : Window
{
    [Inject] protected UiBuilder UiBuilder = null!;

    protected virtual IWindowOptions? Options => null;

    protected override void Start()
    {
        var button = GetComponent<Button>() ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a button");
        button.OnClick.AddListener(Open);
    }

    public void Open()
    {
        var options = Options;
        if (options is not null) UiBuilder.CreateWindowWithOptions<T>(options, UiRootType.Local);
        else UiBuilder.CreateWindow<T>(UiRootType.Local);
    }
}
