using Kestrova.Configs;

namespace Morvane.Glumpa.Configs;

public sealed partial class GlumpaConfig : IPostProcessable
{
    /// <summary>Ranks are configured as increments; afterwards each holds the total experience at which it is reached.</summary>
    public void PostProcess()
    {
        for (var i = 1; i < Ranks.Count; i++) Ranks[i].experience = Ranks[i - 1].experience + Ranks[i].experience;
    }
}
