/*
 * Passes game events to the Facebook SDK and initialises that SDK at start-up. Initialisation ends
 * in a callback: Prepare calls Init, and OnInitComplete activates the app. Either method fires
 * FacebookIdReceived if it finds an access token, which is how other code learns the user's id.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Services.Analytics;
using Kestrova.Core.Modules;

namespace Kestrova.Analytics.Platforms;

/// <summary>Facebook app events; events are dropped until the SDK is initialised.</summary>
public sealed class FacebookPlatform : IAnalyticsPlatform
{
    private readonly FacebookSdk facebook;

    public FacebookPlatform(FacebookSdk facebook) => this.facebook = facebook;

    public List<string> Tags => new() { "Facebook", "fb" };

    public void TrackGameEvent(string eventName, Dictionary<string, object> parameters)
    {
        // Nothing is queued, so an event that comes too early is lost.
        if (!facebook.IsInitialized) return;
        facebook.LogAppEvent(eventName, null, parameters);
    }
}

/// <summary>The signed-in Facebook user is known.</summary>
public sealed class FacebookIdReceived
{
    public string userId = "";
}

[AutoInstalledModule]
public sealed class AnalyticsFacebookPlatformInstaller : ModuleInstaller
{
    private readonly Initializer initializer = new();

    public override string Name => "Kestrova.Analytics.Facebook";
    public override IModuleInitializer ModuleInitializer => initializer;

    public override void InstallBindings()
    {
        AnalyticsSdks.Install(Container);
        Container.Bind<IAnalyticsPlatform>().To<FacebookPlatform>().AsSingle();
        // Prepare and OnInitComplete fire this signal, so it has to be declared before they run.
        Container.DeclareSignal<FacebookIdReceived>();
    }

    // Problems are warnings only: the module still counts as set up.
    protected override IEnumerable<ModuleVerificationResult> FindModuleErrors()
    {
        if (!FacebookSettings.Load().IsValidAppId) Log.Warning("Facebook app id is missing. Facebook will not work properly");
        yield return ModuleVerificationResult.NoErrors;
    }

    public sealed class Initializer : IModuleInitializer
    {
        [Inject] private FacebookSdk facebook = null!;
        [Inject] private SignalBus signalBus = null!;

        public void Prepare()
        {
            try
            {
                if (!facebook.Settings.IsValidAppId) return;
                // With a user already signed in there is nothing to wait for, so the id is
                // announced at once. An initialised SDK without a token still goes on to Init.
                if (facebook.IsInitialized && facebook.CurrentAccessToken is { } token)
                {
                    signalBus.Fire(new FacebookIdReceived { userId = token.UserId });
                    return;
                }
                facebook.Init(OnInitComplete);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        private void OnInitComplete()
        {
            // Needs its own catch, because the callback may run after Prepare has returned and
            // left its try block.
            try
            {
                // The callback does not prove success; after a failed initialisation the app is
                // not activated and no signal is fired.
                if (!facebook.IsInitialized) return;
                facebook.ActivateApp();
                // Without a signed-in user no signal follows, so subscribers must not depend on
                // receiving one.
                if (facebook.CurrentAccessToken is { } token) signalBus.Fire(new FacebookIdReceived { userId = token.UserId });
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
