using System.Numerics;
using Glumpa.Engine;
using Morvane.Glumpa.Settings;

namespace Morvane.Glumpa.Debug;

/// <summary>Where a character's ball model hangs.</summary>
public sealed class BallParent : Behaviour
{
    public void SetBall(Ball ball)
    {
        ArgumentNullException.ThrowIfNull(ball);
        ClearBall();
        ball.Transform.SetParent(Transform, false);
        ball.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Destroys every active ball model under this parent.</summary>
    public void ClearBall()
    {
        foreach (var ball in GetComponentsInChildren<Ball>())
            EngineObject.Destroy(ball.GameObject);
    }
}
