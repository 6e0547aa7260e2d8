namespace Glumpa.Engine;

/// <summary>Facts about the running program.</summary>
public static class Application
{
    public static bool RunInBackground { get; set; }

    /// <summary>The program's version, shown on screen and compared by the config cache.</summary>
    public static string Version { get; set; } = "0.1.0";

    public static bool IsHeadless => Engine.Current.IsHeadless;

    public static void Quit() => Engine.Current.RequestQuit();
}
