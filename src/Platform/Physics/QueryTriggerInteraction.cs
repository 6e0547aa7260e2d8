/*
 * Lets a physics query override the world-wide setting for hitting triggers.
 */
namespace Glumpa.Engine;

public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}
