using Glumpa.Engine;
using Kestrova.Saves;
using Morvane.Glumpa.Character.Saves;

namespace Morvane.Glumpa.Logic;

/// <summary>The player's committed experience ("PlayerXPSave") and the experience of the level not yet committed.</summary>
public sealed class PlayerExperienceProvider : SaveableComponent<PlayerExpSave>, IPlayerExperienceProvider
{
    /// <summary>
    /// Experience stops growing here: far past the top rank, and half of int's range, so the sums of committed and
    /// new experience the rank views make never wrap below zero (which would also make the next save unusable).
    /// </summary>
    public const int MaxExperience = int.MaxValue / 2;

    private int currentPlayerExp;

    public int NewExperience { get; private set; }

    // Every rank bar that goes commits; the level's experience must count once however many there were.
    public int UncommittedExperience { get; private set; }

    public void AddPlayerExp()
    {
        currentPlayerExp = Capped((long)currentPlayerExp + UncommittedExperience);
        UncommittedExperience = 0;
        ScheduleSave();
    }

    public void AddPlayerNewExp(int amount)
    {
        NewExperience = Capped((long)NewExperience + amount);
        UncommittedExperience = Capped((long)UncommittedExperience + amount);
    }

    public void AnnulNewExperience()
    {
        NewExperience = 0;
        UncommittedExperience = 0;
    }

    public int GetPlayerExp() => currentPlayerExp;

    public override PlayerExpSave Serialize() => new() { CurrentPlayerExp = currentPlayerExp };

    public override void Deserialize(PlayerExpSave save, DateTime lastSaveTime)
    {
        currentPlayerExp = save.CurrentPlayerExp;
        if (currentPlayerExp <= MaxExperience) return;
        Log.Warning($"The save's \"PlayerXPSave\" holds CurrentPlayerExp {save.CurrentPlayerExp}, more than experience can be; using {MaxExperience}");
        currentPlayerExp = MaxExperience;
    }

    private static int Capped(long experience) => (int)Math.Clamp(experience, int.MinValue, MaxExperience);
}
