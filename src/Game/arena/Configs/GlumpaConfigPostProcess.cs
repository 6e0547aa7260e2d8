using Kestrova.Configs;
using Morvane.Glumpa.Logic;

namespace Morvane.Glumpa.Configs;

public sealed partial class GlumpaConfig : IPostProcessable, IValidatedConfig
{
    /// <summary>Refuses a match length that would end every level at once, a rank ladder with no rank and place rewards that rank nobody.</summary>
    public string? Validate(string propertyName, object value) => propertyName switch
    {
        nameof(LevelTimerConfig) => ((LevelTimerConfig)value).LevelTimerValue is > 0 and var seconds && seconds <= MaxLevelSeconds
            ? null
            : $"LevelTimerValue is {((LevelTimerConfig)value).LevelTimerValue}, it must be from 1 to {MaxLevelSeconds} seconds",
        nameof(Ranks) => RanksProblem((List<Rank>)value),
        nameof(LevelExpConfig) => LevelExpProblem((LevelExpConfig)value),
        _ => null,
    };

    /// <summary>Every level end ranks the characters by these rewards.</summary>
    private static string? LevelExpProblem(LevelExpConfig exp)
    {
        if (exp.RewardPerPlace is not { Length: > 0 } rewards) return "there are no place rewards";
        if (rewards.Any(r => r is null)) return "a place reward is null";
        if (exp.RewardPerKill < 0 || rewards.Any(r => r.experience < 0)) return "a reward is negative";
        return null;
    }

    /// <summary>An hour: far above any real match.</summary>
    public const int MaxLevelSeconds = 3600;

    private static string? RanksProblem(List<Rank> ranks)
    {
        if (ranks.Count == 0) return "there are no ranks";
        if (ranks.Any(r => r is null)) return "a rank is null";
        if (ranks.Any(r => r.experience < 0)) return "a rank needs negative experience";
        // The thresholds are the running sums: past what experience can reach they would wrap below zero.
        var total = ranks.Sum(r => (long)r.experience);
        if (total > PlayerExperienceProvider.MaxExperience) return $"the ranks add up to {total} experience, more than experience can reach ({PlayerExperienceProvider.MaxExperience})";
        return null;
    }

    /// <summary>Ranks are configured as increments; afterwards each holds the total experience at which it is reached.</summary>
    public void PostProcess()
    {
        for (var i = 1; i < Ranks.Count; i++) Ranks[i].experience = Ranks[i - 1].experience + Ranks[i].experience;
    }
}
