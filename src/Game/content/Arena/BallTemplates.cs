using Glumpa.Engine;
using Morvane.Glumpa.Settings;

namespace Morvane.Content.Arena;

/// <summary>Ball models: a unit-diameter root marked as a ball; the presentation gives each its skin.</summary>
public static class BallTemplates
{
    [Template("Balls/ball")]
    public static GameObject Default() => Build("ball");

    [Template("Balls/ball_stripes")]
    public static GameObject Stripes() => Build("ball_stripes");

    [Template("Balls/ball_dots")]
    public static GameObject Dots() => Build("ball_dots");

    [Template("Balls/ball_stars")]
    public static GameObject Stars() => Build("ball_stars");

    private static GameObject Build(string name)
    {
        var root = GameObject.CreateDetached(name);
        root.AddComponent<Ball>();
        return root;
    }
}
