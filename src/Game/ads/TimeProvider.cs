namespace Kestrova.Advertising;

/// <summary>UTC time from the application's clock (a fake one in tests).</summary>
public sealed class TimeProvider : ITimeProvider
{
    private readonly System.TimeProvider clock;

    public TimeProvider(System.TimeProvider clock) => this.clock = clock ?? throw new ArgumentNullException(nameof(clock));

    public DateTime CurrentTime => clock.GetUtcNow().UtcDateTime;
}
