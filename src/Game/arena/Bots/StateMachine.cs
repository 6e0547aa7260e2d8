using Glumpa.Engine;

namespace Morvane.Glumpa.Characters.Bot;

using BotView = Morvane.Glumpa.Character.BotView;
using Transition = Morvane.Glumpa.Character.Transition;

/// <summary>
/// Runs a bot's graph of states: every frame the current state's transitions are tried in order and the first
/// whose rule holds is taken. Only the current state's object is active.
/// </summary>
public sealed class StateMachine : Behaviour
{
    public State initialState = null!;

    private State? state;

    public State? Current => state;

    /// <summary>Raised on every transition taken (not for the initial state), with the new state.</summary>
    public event Action<State>? OnStateChanged;

    /// <summary>Sets up every state reachable from the initial one (once) and enters the initial state.</summary>
    public void Init(BotView botView)
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        state = initialState;
        if (!state.IsInitialized) state.Initialize(botView);
        state.GameObject.SetActive(true);
        state.Enter();
    }

    public void Stop()
    {
        if (state is not null)
        {
            state.Exit();
            state.GameObject.SetActive(false);
        }
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (state is null) return;
        var transitions = state.transitions;
        for (var i = 0; i < transitions.Length; i++)
        {
            var transition = transitions[i];
            if (!transition.IsValid()) continue;
            Switch(transition.To);
            return;
        }
    }

    private void Switch(State target)
    {
        var current = state!;
        current.Exit();
        if (ReferenceEquals(current, target))
        {
            // Re-entering ends the state's routines as leaving would; its object stays active.
            current.StopAllCoroutines();
        }
        else
        {
            current.GameObject.SetActive(false);
            state = target;
            target.GameObject.SetActive(true);
        }
        target.Enter();
        OnStateChanged?.Invoke(target);
    }
}

/// <summary>One state of a bot, on an object of its own; its transitions are tried in array order.</summary>
public abstract class State : Behaviour
{
    public Transition[] transitions = [];

    protected BotView botView = null!;

    public bool IsInitialized { get; private set; }

    protected override void Awake() => GameObject.SetActive(false);

    internal void Initialize(BotView view)
    {
        IsInitialized = true;
        botView = view;
        foreach (var transition in transitions)
        {
            transition.rule.Initialize(view);
            if (!transition.state.IsInitialized) transition.state.Initialize(view);
        }
    }

    public virtual void Enter()
    {
    }

    public virtual void Exit()
    {
    }
}

/// <summary>What a bot chose and how far it was at that moment.</summary>
public sealed class InteractableObjectInfo<T> where T : class
{
    public T? objectView;
    public float distance;
}
