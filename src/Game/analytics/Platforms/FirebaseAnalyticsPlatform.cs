/*
 * Sends game events to Firebase, typing each parameter as a whole number, a floating-point number
 * or text. TrackGameEvent converts the map with ToParameters and logs the result. The installer
 * binds the platform and warns when the configuration is missing, while its Initializer logs the
 * app-open event straight through the SDK. Prepare catches and logs exceptions; those raised in
 * TrackGameEvent reach its caller.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Services.Analytics;
using Kestrova.Core.Modules;

namespace Kestrova.Analytics.FirebasePlatform;

/// <summary>Firebase Analytics, the destination of every game event.</summary>
public sealed class FirebaseAnalyticsPlatform : IAnalyticsPlatform
{
    private readonly FirebaseAnalyticsSdk firebase;

    public FirebaseAnalyticsPlatform(FirebaseAnalyticsSdk firebase) => this.firebase = firebase;

    /// <summary>
    /// GameAnalyticsInstaller.Tag is "firebase" too; the two must agree for events sent under that
    /// tag to find this platform.
    /// </summary>
    public List<string> Tags => new() { "firebase", "fr" };

    public void TrackGameEvent(string eventName, Dictionary<string, object> parameters) =>
        firebase.LogEvent(eventName, ToParameters(parameters));

    /// <summary>Firebase knows integers, floating-point numbers and text; anything else goes as its text form.</summary>
    public static Parameter[] ToParameters(Dictionary<string, object> parameters)
    {
        // One slot per map entry, so the loop fills the array exactly; an empty map gives an empty
        // array.
        var result = new Parameter[parameters.Count];
        var i = 0;
        foreach (var (key, value) in parameters)
        {
            // The runtime type of the boxed value decides: an int 3 stays a number while "3" goes
            // as text. A decimal is cast to double and may lose digits; true becomes "True" and
            // null becomes empty text.
            result[i++] = value switch
            {
                long l => new Parameter(key, l),
                int n => new Parameter(key, n),
                decimal m => new Parameter(key, (double)m),
                double d => new Parameter(key, d),
                float f => new Parameter(key, f),
                string s => new Parameter(key, s),
                _ => new Parameter(key, Convert.ToString(value) ?? ""),
            };
        }
        return result;
    }
}

[AutoInstalledModule]
public sealed class FirebaseAnalyticsInstaller : ModuleInstaller
{
    public const string ConfigurationResource = "Settings/google-services";

    private readonly Initializer initializer = new();

    public override string Name => "Kestrova.Analytics.Firebase";
    public override IModuleInitializer ModuleInitializer => initializer;

    public override void InstallBindings()
    {
        AnalyticsSdks.Install(Container);
        Container.Bind<IAnalyticsPlatform>().To<FirebaseAnalyticsPlatform>().AsSingle();
    }

    // Problems are warnings only: the module still counts as set up.
    protected override IEnumerable<ModuleVerificationResult> FindModuleErrors()
    {
        // Checks only that the asset is present, not what it contains.
        if (Resources.Load<TextAsset>(ConfigurationResource) is null)
            Log.Warning("Firebase configuration file is missing. Firebase will not work properly");
        yield return ModuleVerificationResult.NoErrors;
    }

    public sealed class Initializer : IModuleInitializer
    {
        [Inject] private FirebaseAnalyticsSdk firebase = null!;

        public void Prepare()
        {
            try
            {
                firebase.LogEvent(FirebaseAnalyticsSdk.EventAppOpen);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
