using System.Numerics;

namespace Morvane.Input;

/// <summary>One step of a drag, in screen pixels; immutable, so listeners may keep it.</summary>
public sealed class DragInfo
{
    public DragInfo(Vector2 currentPosition, Vector2 previousPosition, Vector2 startPosition)
    {
        CurrentPosition = currentPosition;
        PreviousPosition = previousPosition;
        StartPosition = startPosition;
        Delta = currentPosition - previousPosition;
    }

    public Vector2 StartPosition { get; }
    public Vector2 PreviousPosition { get; }
    public Vector2 CurrentPosition { get; }
    public Vector2 Delta { get; }
    public Vector2 OverallDelta => CurrentPosition - StartPosition;

    /// <summary>Signed angle in degrees from (start − q) to (current − q), counter-clockwise positive.</summary>
    public float GetOverallRotation(Vector2 q) => SignedAngle(StartPosition - q, CurrentPosition - q);

    /// <summary>Signed angle in degrees from (previous − q) to (current − q), counter-clockwise positive.</summary>
    public float GetDeltaRotation(Vector2 q) => SignedAngle(PreviousPosition - q, CurrentPosition - q);

    private static float SignedAngle(Vector2 from, Vector2 to) =>
        MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to)) * (180f / MathF.PI);

    public override string ToString() =>
        string.Format("(DragInfo) start position: {0}, ", StartPosition)
        + string.Format("previous position: {0}, ", PreviousPosition)
        + string.Format("current position: {0}, ", CurrentPosition)
        + string.Format("delta: {0}, ", Delta)
        + string.Format("overall delta: {0}", OverallDelta);
}
