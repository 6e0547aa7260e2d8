using Glumpa.Engine;

namespace Kestrova.Core;

/// <summary>A run-long object on which services start routines resumed each frame.</summary>
public sealed class CoroutineProvider : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(GameObject);
}
