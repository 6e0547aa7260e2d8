/*
 * Lets developer actions be registered and run when their key chord or click occurs.
 * RegisterAction injects an action's dependencies and stores it; UpdateActions then polls
 * IsTriggered on the stored actions and runs the delegate of those that report true. The keyboard
 * and click triggers look at presses made in the current frame, so UpdateActions has to be called
 * once per frame: a skipped frame loses the press, a second call repeats the action.
 */
using Glumpa.Engine.Injection;
using Glumpa.Engine.Input;

namespace Morvane.Input.HotKey;

public abstract class DebugAction
{
    public virtual bool IsTriggered => false;
    public virtual Action Action => () => { };
}

/// <summary>Fires on Ctrl+Alt+<see cref="Key"/>.</summary>
public abstract class KeyboardAction : DebugAction
{
    public virtual Key Key => Key.None;

    public override bool IsTriggered
    {
        get
        {
            var keyboard = InputSystem.Current.Keyboard;
            return keyboard is not null && keyboard.Alt.IsPressed && keyboard.Ctrl.IsPressed && keyboard.WasPressedThisFrame(Key);
        }
    }
}

/// <summary>Fires on a pointer press while every one of <see cref="Keys"/> is held.</summary>
public abstract class MouseClickAction : DebugAction
{
    public virtual Key[] Keys => Array.Empty<Key>();

    public override bool IsTriggered
    {
        get
        {
            var input = InputSystem.Current;
            if (!input.WasAnyPointerPressedThisFrame()) return false;
            var keyboard = input.Keyboard;
            // With no Keys, All is true and the press alone is enough, even without a keyboard;
            // with Keys and no keyboard it is false.
            return Keys.All(k => keyboard is not null && keyboard.IsPressed(k));
        }
    }
}

public abstract class LeftMouseClickAction : MouseClickAction
{
    public override bool IsTriggered =>
        InputSystem.Current.Mouse is { } mouse && mouse.LeftButton.WasPressedThisFrame && base.IsTriggered;
}

public interface IHotKeyDebug
{
    void RegisterAction(DebugAction action);
}

/// <summary>Developer actions on key chords and clicks; evaluated only when <see cref="UpdateActions"/> is called.</summary>
public sealed class HotKeyDebug : IHotKeyDebug, IInitializable, ITickable
{
    private readonly List<DebugAction> actions = new();

    [Inject] public DiContainer Container { get; private set; } = null!;

    public IReadOnlyList<DebugAction> Actions => actions;

    public void RegisterAction(DebugAction action)
    {
        Container.Inject(action);
        actions.Add(action);
    }

    public void Initialize()
    {
    }

    public void Tick()
    {
    }

    public void UpdateActions()
    {
        // Iterates over a copy, so an action may register another while running; the new one is
        // first polled on the next call.
        foreach (var action in actions.ToArray())
            if (action.IsTriggered) action.Action();
    }
}
