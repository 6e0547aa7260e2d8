using System.Collections;
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Utils;
using Morvane.Glumpa.Characters.Bot;
using Morvane.Glumpa.Level;
using Morvane.Tools;

namespace Morvane.Glumpa.Character;

/// <summary>
/// A character that steers itself: its state machine decides what it wants, and it hands a simulated joystick
/// direction to its character view exactly as the player's joystick would.
/// </summary>
public sealed class BotView : Behaviour
{
    public const float StoppedCheckInterval = 2f;
    public const float StoppedSpeed = 5f;

    [Inject]
    public ILevelViewProvider LevelViewProvider { get; set; } = null!;

    public CharacterView CharacterView = null!;
    public StateMachine StateMachine = null!;

    private Vector2 simulatedInput;
    private StateHandler attackStateHandler = null!;
    private StateHandler escapeStateHandler = null!;
    private StateHandler collectStateHandler = null!;
    private Action? startBot;
    private Action? stopBot;
    private readonly ReusableWait stoppedWait = new();

    public Vector2 SimulatedInput => simulatedInput;
    public StateHandler AttackHandler => attackStateHandler;
    public StateHandler EscapeHandler => escapeStateHandler;
    public StateHandler CollectHandler => collectStateHandler;

    protected override void Awake()
    {
        attackStateHandler = new AttackStateHandler(this, LevelViewProvider);
        escapeStateHandler = new EscapeStateHandler(this, LevelViewProvider);
        collectStateHandler = new CollectStateHandler(this, LevelViewProvider);
        startBot = StartBot;
        stopBot = StopBot;
        CharacterView.OnStart += startBot;
        CharacterView.OnStop += stopBot;
    }

    protected override void OnDestroy()
    {
        CharacterView.OnStart -= startBot;
        CharacterView.OnStop -= stopBot;
    }

    public void StartBot() => StateMachine.Init(this);

    public void StopBot()
    {
        CharacterView.Move(Vector2.Zero);
        StateMachine.Stop();
    }

    public void Collect()
    {
        if (collectStateHandler.CachedObstacleInfo?.objectView is not { } target) return;
        CalculateBotMoveDirection(target.Transform.Position);
        MoveBot();
    }

    public void Attack()
    {
        if (attackStateHandler.EnemyToAttack.objectView is not { } enemy) return;
        CalculateBotMoveDirection(enemy.Transform.Position);
        MoveBot();
    }

    /// <summary>Runs away from the threat, for an object on the far side of it; without a threat to place, as collecting.</summary>
    public void Escape()
    {
        if (escapeStateHandler is EscapeStateHandler escape && escape.EscapeTarget() is { } target)
        {
            CalculateBotMoveDirection(target);
            MoveBot();
            return;
        }
        Collect();
    }

    public void Idle()
    {
        simulatedInput = Vector2.Zero;
        MoveBot();
    }

    public void CalculateBotMoveDirection(Vector3 target)
    {
        var d = (target - CharacterView.Transform.Position).Normalized();
        simulatedInput = new Vector2(d.X, d.Z);
    }

    public void MoveBot() => CharacterView.Move(simulatedInput);

    /// <summary>True when none of collecting, attacking or escaping applies: in effect, when the bot is dead.</summary>
    public bool ShouldBecomeIdle() => !collectStateHandler.CheckRule() && !attackStateHandler.CheckRule() && !escapeStateHandler.CheckRule();

    /// <summary>Every 2 s: a bot that hardly moves picks another object.</summary>
    public IEnumerator CheckIfBotApproximatelyStopped()
    {
        while (true)
        {
            yield return stoppedWait.For(StoppedCheckInterval);
            if (CharacterView.Speed < StoppedSpeed) collectStateHandler.CacheNewObstacle();
        }
    }
}

/// <summary>An edge of a bot's state graph: to <see cref="state"/> when <see cref="rule"/> holds.</summary>
public sealed class Transition : Behaviour
{
    public Morvane.Tarnwick.Character.Rule rule = null!;
    public State state = null!;

    public State To => state;

    public bool IsValid() => rule.IsValid();
}
