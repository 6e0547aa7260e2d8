namespace Morvane.Glumpa.Logic;

public interface IPlayerExperienceProvider
{
    /// <summary>Earned in this level; it stays counted as new after it is committed, until annulled.</summary>
    int NewExperience { get; }
    /// <summary>Earned and not yet committed: the part of <see cref="NewExperience"/> that <see cref="AddPlayerExp"/> would add.</summary>
    int UncommittedExperience { get; }
    /// <summary>Commits the new experience once; it stays counted as new until annulled.</summary>
    void AddPlayerExp();
    void AddPlayerNewExp(int amount);
    void AnnulNewExperience();
    int GetPlayerExp();
}
