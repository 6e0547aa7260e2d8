namespace Morvane.Glumpa.Logic;

public interface IPlayerExperienceProvider
{
    /// <summary>Earned in this level, not yet committed.</summary>
    int NewExperience { get; }
    /// <summary>Commits the new experience; it stays counted as new until annulled.</summary>
    void AddPlayerExp();
    void AddPlayerNewExp(int amount);
    void AnnulNewExperience();
    int GetPlayerExp();
}
