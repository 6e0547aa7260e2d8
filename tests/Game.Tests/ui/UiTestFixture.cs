/*
 * Sets up a headless engine for UI tests and gives them the means to drive it. The constructor
 * builds engine, templates, sprites and container in that order, then a UI root unless told not
 * to. Tests register windows through Window, send pointer input through Sim or Click, and move
 * time only through Frame, which Frames, Run and Click all go through. The log sink and the
 * template cache are shared static state, so Dispose must run to leave them as the next test
 * expects.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Input;
using Glumpa.Engine.Ui;
using Kestrova.Async;
using Kestrova.Ui;
using Kestrova.Ui.Windows;
using Microsoft.Extensions.Time.Testing;
using Morvane.Content;

namespace Game.Tests.Ui;

/// <summary>
/// A headless engine with the game's resources, templates and icons, a container with the window builder and
/// signal bus, and a local UI root on a 1280×720 canvas of constant pixel size (canvas units are pixels).
/// </summary>
internal sealed class UiTestFixture : IDisposable
{
    public readonly FakeTimeProvider Clock = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
    public readonly MemoryLogSink Logs = new();
    public readonly Engine Engine;
    public readonly DiContainer Container = new();
    public readonly UiRoot Root = null!;
    public readonly UiBuilder Builder;

    public UiTestFixture(bool withRoot = true)
    {
        Log.AddSink(Logs);
        Engine = Engine.Create(Clock, new ResourceStore(ResourceStore.DefaultFolder), 1, headless: true);
        AsyncTools.Initialize();
        // Templates cached through another engine would otherwise outlive it, so the cache is
        // emptied before this engine scans its own.
        UiBuilder.ClearTemplateCache();
        Engine.Resources.ScanTemplates(typeof(UiTemplates).Assembly);
        GameSprites.Register(Engine.Resources);
        SignalBusInstaller.Install(Container);
        Container.BindInstance(Container);
        Container.Bind<UiBuilder>().AsSingle();
        Builder = Container.Resolve<UiBuilder>();
        // Without a root, Root stays null although its type says otherwise, so such tests must not
        // touch it.
        if (!withRoot) return;
        Root = UiTemplates.AddRoot("UiRoot", UiRootType.Local, new Vector2(1280, 720), 0);
        Root.GetComponent<CanvasScaler>()!.UiScaleMode = ScaleMode.ConstantPixelSize;
        Canvas.ForceUpdateCanvases();
    }

    public SimulatedInput Sim => InputSystem.For(Engine).Simulated;

    /// <summary>Registers "UI/" + the class name: a 400×300 window in the middle with an image, and its component.</summary>
    public void Window<T>(Action<T>? configure = null, Action<GameObject>? extra = null) where T : Window, new()
    {
        Engine.Resources.RegisterTemplate("UI/" + typeof(T).Name, () =>
        {
            var rt = UiFactory.Create(typeof(T).Name, null, detached: true);
            rt.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
            rt.GameObject.AddComponent<Image>();
            extra?.Invoke(rt.GameObject);
            // The component is added after the image and whatever extra builds, so children are
            // already there when it joins the object.
            var window = rt.GameObject.AddComponent<T>();
            configure?.Invoke(window);
            return rt.GameObject;
        });
    }

    public void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Engine.RunFrame();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Frames for this many seconds.</summary>
    public void Run(double seconds)
    {
        // Rounds up to whole frames: 0.51 s is 30.6 and gives 31. The small subtraction stops a
        // product that lands a hair above a whole number from costing one more frame.
        var frames = (int)Math.Ceiling(seconds * 60 - 1e-6);
        Frames(frames);
    }

    public void Click(Vector2 at)
    {
        // Press and release each get a frame of their own, so the UI sees them as two separate
        // states.
        Sim.PointerDown(at);
        Frame();
        Sim.PointerUp(at);
        Frame();
    }

    public IEnumerable<string> Messages(LogLevel level) => Logs.Messages(level);

    public void Dispose()
    {
        try
        {
            Container.Dispose();
            Engine.Dispose();
        }
        finally
        {
            UiBuilder.ClearTemplateCache();
            Log.RemoveSink(Logs);
        }
    }
}
