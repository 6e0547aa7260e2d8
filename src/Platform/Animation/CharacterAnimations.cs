using System.Numerics;

namespace Glumpa.Engine.Animation;

/// <summary>
/// The figures' animation set: idle, a run cycle whose rate follows "Speed" and "PullAnimSpeedMultiplier", and
/// four dances chosen by "Dance" (0–3; −1 is none). A model takes part by naming its parts after the bones
/// (<see cref="Body"/>, <see cref="Head"/>, the arms and legs); parts it lacks are skipped. Angles are degrees,
/// offsets units, in each part's parent space; the figure faces +Z.
/// </summary>
public static class CharacterAnimations
{
    public const string Body = "Body", Head = "Head", ArmLeft = "ArmL", ArmRight = "ArmR", LegLeft = "LegL", LegRight = "LegR";
    public const string SpeedParameter = "Speed", PullParameter = "PullAnimSpeedMultiplier", DanceParameter = "Dance";
    public const int DanceCount = 4;

    /// <summary>Above this speed (units per second) the figure runs.</summary>
    public const float RunThreshold = 0.1f;

    /// <summary>The speed at which the run cycle plays at its own rate.</summary>
    public const float ReferenceRunSpeed = 6f;

    /// <summary>The pull value of a joystick pushed fully forward (the heroes' default multiplier).</summary>
    public const float FullPull = 8f;

    public static IAnimationClip Idle { get; } = new ProceduralClip("Idle", 2.4f, true, (pose, phase, w) =>
    {
        var a = phase * MathF.Tau;
        pose.Move(Body, new Vector3(0, MathF.Sin(a) * 0.025f, 0), w);
        pose.Stretch(Body, new Vector3(-0.01f, 0.02f, -0.01f) * MathF.Sin(a), w);
        pose.Rotate(Head, MathF.Sin(a + 1f) * 3f, MathF.Sin(a * 0.5f) * 6f, 0, w);
        pose.Rotate(ArmLeft, MathF.Sin(a) * 4f, 0, 6f, w);
        pose.Rotate(ArmRight, MathF.Sin(a) * 4f, 0, -6f, w);
    });

    public static IAnimationClip Run { get; } = new ProceduralClip("Run", 0.6f, true, (pose, phase, w) =>
    {
        var a = phase * MathF.Tau;
        var swing = MathF.Sin(a);
        // Two footfalls a cycle: the body bounces twice.
        pose.Move(Body, new Vector3(0, MathF.Abs(MathF.Sin(a)) * 0.08f, 0), w);
        pose.Rotate(Body, 14f, swing * 4f, 0, w);
        pose.Rotate(Head, -8f - MathF.Abs(swing) * 3f, 0, 0, w);
        pose.Rotate(LegLeft, swing * 38f, 0, 0, w);
        pose.Rotate(LegRight, -swing * 38f, 0, 0, w);
        // Arms forward to push the ball, pumping against the legs.
        pose.Rotate(ArmLeft, -55f - swing * 18f, 0, 4f, w);
        pose.Rotate(ArmRight, -55f + swing * 18f, 0, -4f, w);
    });

    private static readonly IAnimationClip[] dances =
    {
        // Hop: jumps with both arms up.
        new ProceduralClip("Dance0", 0.8f, true, (pose, phase, w) =>
        {
            var hop = MathF.Max(0f, MathF.Sin(phase * MathF.Tau));
            pose.Move(Body, new Vector3(0, hop * 0.35f, 0), w);
            pose.Stretch(Body, new Vector3(0.06f, -0.08f, 0.06f) * (1f - hop), w);
            pose.Rotate(ArmLeft, -160f + hop * 20f, 0, 10f, w);
            pose.Rotate(ArmRight, -160f + hop * 20f, 0, -10f, w);
            pose.Rotate(LegLeft, -hop * 20f, 0, 0, w);
            pose.Rotate(LegRight, -hop * 20f, 0, 0, w);
        }),
        // Sway: hips side to side, arms waving above.
        new ProceduralClip("Dance1", 1.2f, true, (pose, phase, w) =>
        {
            var s = MathF.Sin(phase * MathF.Tau);
            pose.Move(Body, new Vector3(s * 0.12f, MathF.Abs(s) * 0.04f, 0), w);
            pose.Rotate(Body, 0, 0, s * 10f, w);
            pose.Rotate(Head, 0, 0, -s * 12f, w);
            pose.Rotate(ArmLeft, -150f, 0, 20f + s * 25f, w);
            pose.Rotate(ArmRight, -150f, 0, -20f + s * 25f, w);
        }),
        // Spin: a full turn a pass, arms out.
        new ProceduralClip("Dance2", 1.5f, true, (pose, phase, w) =>
        {
            pose.Rotate(Body, 0, phase * 360f, 0, w);
            pose.Move(Body, new Vector3(0, MathF.Abs(MathF.Sin(phase * MathF.Tau * 2f)) * 0.1f, 0), w);
            pose.Rotate(ArmLeft, 0, 0, 80f, w);
            pose.Rotate(ArmRight, 0, 0, -80f, w);
            pose.Rotate(LegLeft, MathF.Sin(phase * MathF.Tau * 4f) * 15f, 0, 0, w);
            pose.Rotate(LegRight, -MathF.Sin(phase * MathF.Tau * 4f) * 15f, 0, 0, w);
        }),
        // Wave: one arm waving overhead, a bounce at the knees.
        new ProceduralClip("Dance3", 0.9f, true, (pose, phase, w) =>
        {
            var s = MathF.Sin(phase * MathF.Tau);
            pose.Move(Body, new Vector3(0, -MathF.Abs(s) * 0.06f, 0), w);
            pose.Rotate(ArmRight, -165f, 0, -15f + s * 30f, w);
            pose.Rotate(ArmLeft, -20f, 0, 10f, w);
            pose.Rotate(Head, 0, s * 10f, 0, w);
            pose.Rotate(LegLeft, -MathF.Abs(s) * 12f, 0, 0, w);
            pose.Rotate(LegRight, -MathF.Abs(s) * 12f, 0, 0, w);
        }),
    };

    public static IReadOnlyList<IAnimationClip> Dances => dances;

    /// <summary>
    /// The run cycle's rate: faster with speed (from 0.5× to 2.5× around <see cref="ReferenceRunSpeed"/>), scaled
    /// by how hard the stick is pushed, and backwards when it is pulled back. A stick pushed sideways (pull 0)
    /// still runs forwards.
    /// </summary>
    public static float RunRate(float speed, float pull)
    {
        var bySpeed = Math.Clamp(speed / ReferenceRunSpeed, 0.5f, 2.5f);
        if (pull == 0f || !float.IsFinite(pull)) return bySpeed;
        var push = MathF.Min(MathF.Abs(pull) / FullPull, 1.5f);
        return bySpeed * MathF.Sign(pull) * (0.5f + 0.5f * push);
    }

    /// <summary>A fresh controller with the three parameters, idle as the default state, run and the dances.</summary>
    public static AnimatorController CreateController(string name = "Character")
    {
        var c = new AnimatorController(name)
            .AddParameter(SpeedParameter, AnimatorParameterType.Float)
            .AddParameter(PullParameter, AnimatorParameterType.Float)
            .AddParameter(DanceParameter, AnimatorParameterType.Int, -1);
        var idle = c.AddState("Idle", Idle);
        var run = c.AddState("Run", Run);
        run.SpeedFrom = p => RunRate(p.Float(SpeedParameter), p.Float(PullParameter));
        idle.AddTransition(run).When(SpeedParameter, AnimatorConditionMode.Greater, RunThreshold).Over(0.15f);
        run.AddTransition(idle).When(SpeedParameter, AnimatorConditionMode.Less, RunThreshold).Over(0.25f);
        for (var i = 0; i < DanceCount; i++)
        {
            var dance = c.AddState("Dance" + i, dances[i]);
            c.AddAnyStateTransition(dance).When(DanceParameter, AnimatorConditionMode.Equals, i).Over(0.25f);
            dance.AddTransition(idle).When(DanceParameter, AnimatorConditionMode.Less, 0).Over(0.25f);
        }
        return c;
    }
}
