namespace Glumpa.Engine;

/// <summary>
/// The clock for time stamps that people and later runs read (save dates, analytics times): the wall clock, also
/// when frames run on simulated time, so a later run's save never looks older than an earlier one's. Bound in
/// the container as a <see cref="TimeProvider"/> under <see cref="Id"/>; where it is not bound, the frame clock
/// serves (tests drive both with one fake clock).
/// </summary>
public static class WallClock
{
    public const string Id = "WallClock";
}
