using Glumpa.Engine;
using Glumpa.Engine.Injection;

namespace Kestrova.Core;

/// <summary>Kept across scene loads; starts the application once the application-wide container exists.</summary>
public sealed class AppRoot : Behaviour
{
    [Inject] private SignalBus signalBus = null!;

    protected override void Start()
    {
        Application.RunInBackground = true;
        Time.TargetFrameRate = 60;
        DontDestroyOnLoad(GameObject);
        signalBus.Fire(new StartApp());
    }
}
