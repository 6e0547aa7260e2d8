/*
 * Subscribes to the joystick in Start and unsubscribes in OnDestroy, turning each drag event into
 * one Move call on the player; without a joystick it does nothing.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;

namespace Morvane.Glumpa.Character;

/// <summary>Hands the joystick's vector to the player's character; the end of a drag brakes it.</summary>
public sealed class PlayerInput : Behaviour
{
    public CharacterView player = null!;

    [Inject(Optional = true)]
    public IJoystick? Joystick { get; set; }

    private Action<Vector2>? onDrag;
    private Action? onEnd;

    protected override void Start()
    {
        if (Joystick is null) return;
        onDrag = OnDrag;
        onEnd = OnDragEnd;
        Joystick.OnDrag += onDrag;
        Joystick.OnEnd += onEnd;
    }

    protected override void OnDestroy()
    {
        // A null onDrag means Start never subscribed, so there is nothing to detach.
        if (Joystick is null || onDrag is null) return;
        Joystick.OnDrag -= onDrag;
        Joystick.OnEnd -= onEnd;
    }

    private void OnDrag(Vector2 direction) => player.Move(direction);

    private void OnDragEnd() => player.Move(Vector2.Zero);
}
