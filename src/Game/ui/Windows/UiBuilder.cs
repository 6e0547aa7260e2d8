using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Ui.Windows;

namespace Kestrova.Ui;

/// <summary>Whether any window is open.</summary>
public interface IWindowsChecker
{
    bool IsAnyWindowsOpened { get; }
}

/// <summary>A window class has no template under "UI/" + its name.</summary>
public sealed class WindowNotFoundException : Exception
{
    public WindowNotFoundException(string message) : base(message)
    {
    }
}

/// <summary>
/// Creates windows from their templates ("UI/" + class name) under a UI root, with injection, a background when
/// asked, and options; keeps the list of open windows. Templates are cached for the whole process.
/// </summary>
public sealed class UiBuilder : IWindowsChecker
{
    // Templates belong to the engine whose resources built them.
    private static readonly EngineLocal<Dictionary<string, Window?>> templateCache = new(static () => new(StringComparer.Ordinal));
    private readonly DiContainer container;
    private readonly List<Window> currentWindows = new();

    public UiBuilder(DiContainer container)
    {
        this.container = container;
    }

    /// <summary>A copy of the open windows, in creation order.</summary>
    public List<Window> CurrentWindows => new(currentWindows);

    /// <summary>The open windows themselves, in creation order, for readers that look every frame and change nothing.</summary>
    public IReadOnlyList<Window> OpenWindows => currentWindows;

    public bool IsAnyWindowsOpened => currentWindows.Count > 0;

    public T CreateWindow<T>(UiRootType rootType = UiRootType.Local, IWindowOptions? options = null, bool withBackground = false) where T : Window
    {
        var root = FindRoot(rootType);
        var name = typeof(T).Name;
        var template = LoadTemplate<T>(name);
        var parent = template.IsPopup ? root.PopUpsParent : root.WindowsParent;
        var window = container.InstantiatePrefabForComponent<T>(template.GameObject, parent);

        if (withBackground || window.ShowBack)
        {
            var background = root.SpawnBackground(parent);
            // Directly behind the window: the window moves one place up.
            background.Transform.SetSiblingIndex(window.Transform.GetSiblingIndex());
            if (window.CloseOnBackgroundClick) background.ClickAction = window.Close;
            if (window.TransparentBack) background.MakeTransparent();
            window.Closing += () => EngineObject.Destroy(background.GameObject);
        }

        // Listed unless it closed itself while being shown (an instant fade-in, a prepare that finds nothing to show).
        window.Closing += () => currentWindows.Remove(window);
        if (options is not null) window.ShowWithOptions(options);
        else window.Show();

        if (!window.IsCloseStarted) currentWindows.Add(window);
        return window;
    }

    public T CreateWindowWithOptions<T>(IWindowOptions options, UiRootType rootType = UiRootType.Local, bool withBackground = false) where T : Window =>
        CreateWindow<T>(rootType, options, withBackground);

    /// <summary>A short message in an <see cref="InfoPopUp"/> under the local root.</summary>
    public void ShowInfoPopUp(string text) =>
        CreateWindow<InfoPopUp>(UiRootType.Local, new InfoPopUpOptions { Text = text });

    private static UiRoot FindRoot(UiRootType rootType)
    {
        foreach (var root in GameObject.FindObjectsOfType<UiRoot>())
            if (root.Type == rootType) return root;
        throw new InvalidOperationException(string.Format("Can not find UiRoot of type {0}", rootType));
    }

    private static T LoadTemplate<T>(string name) where T : Window
    {
        var templates = templateCache.Value;
        if (templates.TryGetValue(name, out var cached) && cached is not null && cached.IsAlive) return (T)cached;
        var loaded = Resources.Load<T>("UI/" + name);
        Log.Info("loading UI/" + name);
        // An empty result is kept too; the next call tries again.
        templates[name] = loaded;
        return loaded ?? throw new WindowNotFoundException("Can't find window prefab for: " + name);
    }

    /// <summary>Forgets the cached templates (tests that build their own).</summary>
    internal static void ClearTemplateCache() => templateCache.Value.Clear();
}
