/// <summary>
/// Tells whether the app runs in an automated device-test lab. Only Android has the system setting it reads; the
/// desktop build has no Android bridge, so the flag stays false.
/// </summary>
public static class TestLabDetector
{
    public static bool IsRunningInTestLab { get; private set; }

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
}
