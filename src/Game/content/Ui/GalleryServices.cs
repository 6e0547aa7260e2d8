using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Kestrova.Sounds;
using Morvane.Glumpa.Sounds;
using Morvane.Input;

namespace Morvane.Content;

/// <summary>
/// The services the gallery's sound switches, tap feedback and joystick need, in a child of the gallery's
/// container: the sound module, the game's sounds facade, the pointer input, the joystick with device steering,
/// and a signal bus when the parent has none. The joystick hears only drags that start on the gallery's pad.
/// </summary>
public static class GalleryServices
{
    public static DiContainer Create(DiContainer parent)
    {
        var services = new DiContainer(parent);
        if (!services.HasBinding<SignalBus>()) SignalBusInstaller.Install(services);
        services.Install<SoundModule>();
        services.Bind(typeof(GameSounds), typeof(GlumpaGameSounds), typeof(IInitializable)).To<GlumpaGameSounds>().AsSingle();

        services.Bind(typeof(InputProvider), typeof(IInitializable)).To<InputProvider>().AsSingle();
        services.Bind(typeof(IInputProvider), typeof(JoystickPad)).To<JoystickPad>().AsSingle();
        services.BindInterfacesAndSelfTo<Joystick>().AsSingle();
        services.BindInterfacesAndSelfTo<DeviceSteering>().AsSingle();
        services.Start();
        return services;
    }
}

/// <summary>
/// The pointer input as the gallery's joystick sees it: drags count only when they start on <see cref="Area"/>
/// (and nothing drawn over it catches the press), so sliders and scroll views keep theirs to themselves.
/// </summary>
public sealed class JoystickPad : IInputProvider
{
    private readonly InputProvider input;
    private bool open;

    public JoystickPad(InputProvider input)
    {
        this.input = input;
        input.OnTap += p => OnTap?.Invoke(p);
        input.OnPointerDown += p => OnPointerDown?.Invoke(p);
        input.OnPointerMove += p => OnPointerMove?.Invoke(p);
        input.OnPointerUp += p => OnPointerUp?.Invoke(p);
        input.OnDragStart += DragStarted;
        input.OnDrag += d =>
        {
            if (open) OnDrag?.Invoke(d);
        };
        input.OnDragEnd += d =>
        {
            if (!open) return;
            open = false;
            OnDragEnd?.Invoke(d);
        };
    }

    public RectTransform? Area { get; set; }

    public event Action<Vector2>? OnTap;
    public event Action<Vector2>? OnPointerDown;
    public event Action<Vector2>? OnPointerMove;
    public event Action<Vector2>? OnPointerUp;
    public event Action<DragInfo>? OnDragStart;
    public event Action<DragInfo>? OnDrag;
    public event Action<DragInfo>? OnDragEnd;

    public Vector2 PointerPosition => input.PointerPosition;

    public void Enable() => input.Enable();

    public void Disable() => input.Disable();

    private void DragStarted(DragInfo drag)
    {
        if (!OnArea(drag.StartPosition)) return;
        open = true;
        OnDragStart?.Invoke(drag);
    }

    private bool OnArea(Vector2 point)
    {
        var area = Area;
        if (area is null || !area.IsAlive || !area.GameObject.ActiveInHierarchy) return false;
        var hit = UiSystem.Current.Events.Raycast(point);
        return hit.GameObject is { } go && go.Transform.IsChildOf(area.Transform);
    }
}
