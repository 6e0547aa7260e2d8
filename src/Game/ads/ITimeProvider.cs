namespace Kestrova.Advertising;

/// <summary>The advertiser's clock: the current UTC time.</summary>
public interface ITimeProvider
{
    DateTime CurrentTime { get; }
}
