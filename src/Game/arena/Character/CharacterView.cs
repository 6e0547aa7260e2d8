using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Debug;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Views;
using Morvane.Glumpa.Volume;

namespace Morvane.Glumpa.Character;

/// <summary>
/// The root of a character object: its body, size, ball and life cycle (created, playing, dead, revived,
/// stopped). Steering input is dropped until the character is started.
/// </summary>
public sealed class CharacterView : Behaviour
{
    public CharacterMovement characterMovement = null!;
    public IHeroPresentation? heroController;
    public BallScaller ballScaller = null!;
    public FakeVolumeCalculator volumeCalculator = null!;
    public ICharacterLabel? characterCanvasController;
    public BallParent ballParent = null!;

    private SignalBus signalBus = null!;
    private ILevelViewProvider levelViewProvider = null!;
    private bool shouldMove;
    private float graceEndsAt = float.NegativeInfinity;

    public Character Character { get; private set; } = null!;
    public bool IsDead { get; private set; }
    public bool ShouldMove => shouldMove;

    /// <summary>
    /// A player in the first seconds of its match (its <see cref="Player.StartGrace"/>) or of its revive: a bot that beats
    /// it only knocks it back.
    /// </summary>
    // On the fixed clock the contacts are resolved on, so a pause holds it and a replay sees the same seconds.
    public bool InStartGrace => Time.FixedTime < graceEndsAt;

    /// <summary>Seconds of <see cref="InStartGrace"/> left; 0 when there is none.</summary>
    public float StartGraceLeft => MathF.Max(0f, graceEndsAt - Time.FixedTime);

    public event Action? OnStart;
    public event Action? OnRevive;
    public event Action? OnStop;

    public float Volume => volumeCalculator.Volume;
    public float Size => volumeCalculator.Size;
    public float GainedSize => volumeCalculator.GainedSize;
    public Vector3 Velocity => characterMovement.Velocity;
    public float Speed => characterMovement.Speed;

    [Inject]
    public void Constructor(Character character, SignalBus signalBus, ILevelViewProvider levelViewProvider)
    {
        Character = character;
        this.signalBus = signalBus;
        this.levelViewProvider = levelViewProvider;
        volumeCalculator.Initialize(Math.Clamp(character.AbsorbPercent, 0f, 1f));
    }

    protected override void Start()
    {
        // The body obeys the steering law (with no wanted direction) from here on, before the match starts.
        characterMovement.Activate();
        ballScaller.SetScale(Size);
    }

    public void Move(Vector2 direction)
    {
        if (!shouldMove) return;
        characterMovement.SetMovementParameters(direction);
        heroController?.SetMovementParameters(direction);
    }

    public void StartCharacter()
    {
        shouldMove = true;
        if (Character is Player { StartGrace: > 0 } player) graceEndsAt = Time.FixedTime + player.StartGrace;
        OnStart?.Invoke();
        characterCanvasController?.Initialize(this);
    }

    public void StopCharacter()
    {
        OnStop?.Invoke();
        volumeCalculator.RecalculateVolume();
        characterCanvasController?.Stop();
    }

    /// <summary>Swallowed whole by <paramref name="killer"/>.</summary>
    public void Die(CharacterView killer)
    {
        // Dead already: a second death would fire a second CharacterDied (a second failure, a second kill).
        if (IsDead) return;
        characterMovement.StopMovement();
        if (heroController is not null) heroController.IsActive = false;
        characterMovement.rigidBody.IsKinematic = true;
        IsDead = true;
        // Last: the death can end the level at once (no revive offered), and the leaderboard built then must see it.
        signalBus.Fire(new CharacterDied { CharacterView = this, Killer = killer });
    }

    /// <summary>Back at a player spawn point with <paramref name="reviveVolume"/> gained, safe from bigger bots for <paramref name="grace"/> seconds.</summary>
    public void Revive(float reviveVolume, float grace = 0f)
    {
        if (grace > 0) graceEndsAt = MathF.Max(graceEndsAt, Time.FixedTime + grace);
        characterMovement.Activate();
        var points = levelViewProvider.GlumpaLevel!.playerSpawnPoints;
        var spawn = points.GetChild(RandomSource.Range(0, points.ChildCount));
        Transform.SetParent(spawn, false);
        Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        UpdateVolume(reviveVolume);
        OnRevive?.Invoke();
        if (heroController is not null) heroController.IsActive = true;
        characterMovement.rigidBody.IsKinematic = false;
        IsDead = false;
    }

    public void GrowBy(float absorbedVolume)
    {
        volumeCalculator.GrowBy(absorbedVolume);
        ScaleModel();
    }

    public void ShrinkTo(float volume) => UpdateVolume(volume);

    /// <summary>Sets the gained volume and rescales the ball.</summary>
    public void UpdateVolume(float targetVolume)
    {
        volumeCalculator.SetVolume(targetVolume);
        ScaleModel();
    }

    public void ScaleModel() => ballScaller.UpdateScale(Size);

    public void Push(Vector3 velocity) => characterMovement.Push(velocity);
}
