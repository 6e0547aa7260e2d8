using Kestrova.Saves;
using Kestrova.Saves.Data;

namespace Kestrova.Advertising.Saves;

/// <summary>The saved switch that turns adverts off.</summary>
[SaveComponent("Ads")]
public sealed class AdDisableSaveData : ISaveComponent
{
    public bool ShouldDisable { get; set; }
}

public interface IAdDisabler
{
    bool ShouldDisableAds { get; }
}

/// <summary>Owns the "Ads" save component; the flag comes from the save and goes back into it, and nothing else writes it.</summary>
public sealed class AdDisabler : SaveableComponent<AdDisableSaveData>, IAdDisabler
{
    public bool ShouldDisableAds { get; private set; }

    public override AdDisableSaveData Serialize() => new() { ShouldDisable = ShouldDisableAds };

    public override void Deserialize(AdDisableSaveData save, DateTime lastSaveTime) => ShouldDisableAds = save.ShouldDisable;
}
