/*
 * Hands out new ball instances cloned from the templates in a settings asset, by exact name for
 * the player and at random for bots.
 */
using Glumpa.Engine;
using Kestrova.Utils;
using Morvane.Glumpa.Character;
using Newtonsoft.Json;

namespace Morvane.Glumpa.Settings;

/// <summary>Marks the root of a ball model.</summary>
public sealed class Ball : Behaviour
{
}

public sealed class BallSettingsData
{
    /// <summary>
    /// Must match the name of a listed ball, or GetBall throws for the player.
    /// </summary>
    public string playerBallName = "ball";

    /// <summary>
    /// The converter runs per list item, turning each path string into the Ball on that template's
    /// root.
    /// </summary>
    [JsonProperty(ItemConverterType = typeof(TemplateReferenceConverter))]
    public List<Ball> balls = new();
}

/// <summary>The ball models, from "Settings/BallSettingsData".</summary>
public class BallSettings : SettingsAsset<BallSettingsData>
{
    private BallSettingsData Settings => Data ?? throw new InvalidOperationException("The ball settings are missing (Settings/BallSettingsData).");

    /// <summary>A new ball model: the player's named one, a random one for a bot.</summary>
    public Ball GetBallFor(CharacterType type) => type == CharacterType.Player ? GetBall(Settings.playerBallName) : GetRandomBall();

    public Ball GetBall(string ballName)
    {
        // The first match wins, so a later ball with a duplicate name is reachable only through
        // GetRandomBall.
        foreach (var ball in Settings.balls)
            if (ball.Name == ballName) return EngineObject.Instantiate(ball);
        throw new InvalidOperationException($"No ball model is named '{ballName}' in the ball settings.");
    }

    public Ball GetRandomBall()
    {
        var balls = Settings.balls;
        if (balls.Count == 0) throw new InvalidOperationException("The ball settings list no ball model.");
        return EngineObject.Instantiate(balls[RandomSource.Range(0, balls.Count)]);
    }

    /// <summary>
    /// ConvertAll builds a new list, so changing it leaves the settings alone.
    /// </summary>
    public List<string> GetNames() => Settings.balls.ConvertAll(b => b.Name);
}
