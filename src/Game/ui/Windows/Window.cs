using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;
using Kestrova.Ui.Faders;

namespace Kestrova.Ui.Windows;

/// <summary>Marker for the option objects windows are shown with.</summary>
public interface IWindowOptions
{
}

/// <summary>Names a window class; nothing reads it.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class WindowMetaAttribute : Attribute
{
    public WindowMetaAttribute(string id) => Id = id;
    public string Id { get; }
}

/// <summary>
/// A screen of the game made from a template under a UI root. Its fader plays the show and hide transitions;
/// it reports its life through <see cref="Opening"/>, <see cref="Opened"/>, <see cref="Closing"/> and <see cref="Closed"/>.
/// </summary>
public abstract class Window : UiElement
{
    internal bool showBackground;
    [NonSerialized] private UiFader? fader;
    [NonSerialized] private bool closing;

    public event Action? Opening;
    public event Action? Opened;
    public event Action? Closing;
    public event Action? Closed;

    /// <summary>Always put a background behind this window.</summary>
    public bool ShowBack => showBackground;

    /// <summary>The fader on the window's object, or a <see cref="DefaultFader"/> added when the window was created.</summary>
    public UiFader Fader
    {
        get
        {
            if (fader is not null && fader.IsAlive) return fader;
            fader = GetComponent<UiFader>() ?? GameObject.AddComponent<DefaultFader>();
            return fader;
        }
    }

    public virtual bool CloseOnBackgroundClick => false;
    public virtual bool TransparentBack => false;

    /// <summary>A static window ignores <see cref="Close"/>.</summary>
    public virtual bool IsStatic => false;

    /// <summary>Pop-ups go under the root's pop-up container.</summary>
    public virtual bool IsPopup => false;

    /// <summary>Its close has begun: it has left the open list.</summary>
    internal bool IsCloseStarted => closing;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected override void Awake() => _ = Fader;

    protected virtual void OnWindowOpened()
    {
    }

    protected virtual void BeforeClosing()
    {
    }

    /// <summary>Activates the window, raises <see cref="Opening"/> and fades in; once in, <see cref="Opened"/> and <see cref="OnWindowOpened"/>.</summary>
    public void Show()
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        Opening?.Invoke();
        Fader.FadeIn(() =>
        {
            IsHidden = false;
            Opened?.Invoke();
            OnWindowOpened();
        });
    }

    /// <summary>Fades out and deactivates the window; it stays open (listed) and raises no events.</summary>
    public virtual void Hide()
    {
        IsHidden = true;
        Fader.FadeOut(() =>
        {
            if (GameObject.IsAlive) GameObject.SetActive(false);
        });
    }

    /// <summary>
    /// Closes the window: <see cref="BeforeClosing"/>, <see cref="Closing"/> (it leaves the open list, its background
    /// goes), the fade-out, then <see cref="Closed"/> and the object is destroyed. Ignored for static windows, for a
    /// destroyed window and while a close is already under way.
    /// </summary>
    public void Close()
    {
        if (IsStatic || !IsAlive || GameObject.IsDestroyRequested || closing) return;
        closing = true;
        BeforeClosing();
        Closing?.Invoke();
        Fader.FadeOut(() =>
        {
            Closed?.Invoke();
            if (GameObject.IsAlive) Destroy(GameObject);
        });
    }

    /// <summary>A plain window takes no options: this logs an error and does not show.</summary>
    public virtual void ShowWithOptions(IWindowOptions? options) =>
        Log.Error(string.Format("Window {0} can not parse any options, use Window<T> instead", this));

    /// <summary>Places the window at the screen point of a world point (the rendering camera's projection).</summary>
    public void AnchorToPoint(Vector3 worldPoint)
    {
        var ui = UiSystem.Current;
        var screen = ui.WorldToScreenPoint?.Invoke(worldPoint) ?? worldPoint;
        var canvas = ParentCanvas();
        if (canvas is null) return;
        if (canvas.RectTransform.ScreenPointToLocalPoint(new Vector2(screen.X, screen.Y), out var local))
            RectTransform.AnchoredPosition = local;
    }

    /// <summary>The root canvas above the window.</summary>
    protected Canvas? ParentCanvas()
    {
        Canvas? found = null;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }
}

/// <summary>A window shown with options of type <typeparamref name="TOptions"/>; <see cref="Prepare"/> reads them.</summary>
public abstract class Window<TOptions> : Window where TOptions : class, IWindowOptions, new()
{
    [NonSerialized] private TOptions? options;

    /// <summary>The options the window was shown with.</summary>
    public TOptions Options => options ?? throw new InvalidOperationException($"{GetType().Name} was not shown with options");

    public bool HasOptions => options is not null;

    protected virtual TOptions DefaultOptions => new();

    /// <summary>Nothing reads it.</summary>
    public virtual bool ViewModelRequired => true;

    /// <summary>Runs after the fade-in has started, with <see cref="Options"/> set.</summary>
    protected abstract void Prepare();

    public override void ShowWithOptions(IWindowOptions? options)
    {
        var given = options ?? DefaultOptions;
        if (given is not TOptions typed)
        {
            Log.Error(string.Format("Error while opening window {0}: options must have type {1} but have {2}", this, typeof(TOptions), given.GetType()));
            return;
        }
        this.options = typed;
        Show();
        Prepare();
    }
}
