namespace Glumpa.Engine;

/// <summary>Facts about the running program (kept per engine, so engines side by side do not share them).</summary>
public static class Application
{
    private static readonly EngineLocal<Facts> facts = new(static () => new Facts());

    public static bool RunInBackground
    {
        get => facts.Value.RunInBackground;
        set => facts.Value.RunInBackground = value;
    }

    /// <summary>The program's version, shown on screen and compared by the config cache.</summary>
    public static string Version
    {
        get => facts.Value.Version;
        set => facts.Value.Version = value;
    }

    public static bool IsHeadless => Engine.Current.IsHeadless;

    public static void Quit() => Engine.Current.RequestQuit();

    private sealed class Facts
    {
        public bool RunInBackground;
        public string Version = "0.1.0";
    }
}
