using Glumpa.Engine;

namespace Morvane.Tarnwick.Character;

using BotView = Morvane.Glumpa.Character.BotView;
using State = Morvane.Glumpa.Characters.Bot.State;

public interface IRule
{
    bool IsValid();
}

/// <summary>A test of a transition of a bot's state graph.</summary>
public abstract class Rule : Behaviour, IRule
{
    protected BotView botView = null!;

    public virtual void Initialize(BotView view) => botView = view;

    public abstract bool IsValid();
}

public sealed class ShouldCollectRule : Rule
{
    public override bool IsValid() => botView.CollectHandler.CheckRule();
}

public sealed class ShouldAttackRule : Rule
{
    public override bool IsValid() => botView.AttackHandler.CheckRule();
}

public sealed class ShouldEscapeRule : Rule
{
    public override bool IsValid() => botView.EscapeHandler.CheckRule();
}

public sealed class ShouldBecomeIdleRule : Rule
{
    public override bool IsValid() => botView.ShouldBecomeIdle();
}

/// <summary>Stands still.</summary>
public sealed class IdleState : State
{
    public override void Enter() => botView.Idle();
}

/// <summary>Rolls to the chosen object, re-aiming every frame, and picks another when it hardly moves.</summary>
public sealed class CollectState : State
{
    public override void Enter() => StartCoroutine(botView.CheckIfBotApproximatelyStopped());

    protected override void Update() => botView.Collect();
}

/// <summary>Lunges at the enemy as it was when the state was entered.</summary>
public sealed class AttackState : State
{
    public override void Enter() => botView.Attack();
}

/// <summary>Runs from the threat, the way it was when the state was entered.</summary>
public sealed class EscapeState : State
{
    public override void Enter() => botView.Escape();
}
