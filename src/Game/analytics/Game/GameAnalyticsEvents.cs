namespace Morvane.Game.Analytics;

/// <summary>
/// The level and advert events as they leave the app: their names and their parameters, in this order and with
/// these types (32-bit level numbers, text, single-precision seconds). The outside service's reports depend on
/// every name here, misspellings included.
/// </summary>
public static class GameAnalyticsEvents
{
    public const string LevelStartedEvent = "LevelStarted";
    public const string LevelEndedEvent = "LevelEnded";
    public const string ShowAdEvent = "ShowAdInt";

    public const string Win = "win";
    public const string Loose = "loose";

    public static Dictionary<string, object> LevelStarted(int level) =>
        Parameters.Value().Add("level", level).Dictionary;

    /// <param name="result"><see cref="Win"/> or <see cref="Loose"/></param>
    /// <param name="playTime">the game-play time counter, seconds</param>
    /// <param name="totalTime">the total time counter, seconds</param>
    public static Dictionary<string, object> LevelEnded(int level, string result, float playTime, float totalTime) =>
        Parameters.Value().Add("level", level).Add("result", result).Add("playTime", playTime).Add("totalTime", totalTime).Dictionary;

    /// <summary>Interstitial and rewarded adverts alike, whatever their outcome; only the placement tells them apart.</summary>
    public static Dictionary<string, object> ShowAd(int level, string placement) =>
        Parameters.Value().Add("level", level).Add("placement", placement).Dictionary;
}
