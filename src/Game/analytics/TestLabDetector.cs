using Glumpa.Engine;

/// <summary>
/// Tells whether the app runs in an automated device-test lab. Only Android has the system setting it reads; the
/// desktop build has no Android bridge, so the flag stays false.
/// </summary>
public static class TestLabDetector
{
    // The engine's own flag: a test that plays a test lab must not silence the analytics of another engine.
    private static readonly EngineLocal<Holder> flag = new(static () => new Holder());

    public static bool IsRunningInTestLab
    {
        get => flag.Value.InTestLab;
        private set => flag.Value.InTestLab = value;
    }

    /// <summary>Runs once at start-up, before the analytics service initialises.</summary>
    public static void Detect()
    {
        // No Android bridge here: nothing to read, the flag keeps its value (false unless a test set it).
    }

    /// <summary>What the Android bridge does with the setting's text; kept for the test-lab rule itself.</summary>
    internal static void Apply(string settingText)
    {
        Glumpa.Engine.Log.Info("Running in test lab = " + settingText);
        IsRunningInTestLab = settingText == "true";
    }

    private sealed class Holder
    {
        public bool InTestLab;
    }
}
