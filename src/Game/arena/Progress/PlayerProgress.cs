using Kestrova.Saves;
using Morvane.Glumpa.Character.Saves;

namespace Morvane.Glumpa.Logic;

/// <summary>The player's committed experience ("PlayerXPSave") and the experience of the level not yet committed.</summary>
public sealed class PlayerExperienceProvider : SaveableComponent<PlayerExpSave>, IPlayerExperienceProvider
{
    private int currentPlayerExp;

    public int NewExperience { get; private set; }

    // Every rank bar that goes commits; the level's experience must count once however many there were.
    public int UncommittedExperience { get; private set; }

    public void AddPlayerExp()
    {
        currentPlayerExp += UncommittedExperience;
        UncommittedExperience = 0;
        ScheduleSave();
    }

    public void AddPlayerNewExp(int amount)
    {
        NewExperience += amount;
        UncommittedExperience += amount;
    }

    public void AnnulNewExperience()
    {
        NewExperience = 0;
        UncommittedExperience = 0;
    }

    public int GetPlayerExp() => currentPlayerExp;

    public override PlayerExpSave Serialize() => new() { CurrentPlayerExp = currentPlayerExp };

    public override void Deserialize(PlayerExpSave save, DateTime lastSaveTime) => currentPlayerExp = save.CurrentPlayerExp;
}
