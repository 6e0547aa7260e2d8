using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Morvane.Glumpa.Configs;

namespace Morvane.Glumpa.Logic;

/// <summary>The badge of each configured rank, from the rank icon atlas (one sprite per rank id).</summary>
public sealed class RankSpritesProvider : IInitializable
{
    public const string AtlasPath = "Ranks/RanksAtlas";

    private SpriteAtlas? spriteAtlas;
    private bool loaded;

    public void Initialize() => Load();

    /// <summary>The icon named by the rank's id; null when the atlas or the icon is missing.</summary>
    public Sprite? GetSpriteFor(Rank rank)
    {
        ArgumentNullException.ThrowIfNull(rank);
        if (!loaded) Load();
        return spriteAtlas?.GetSprite(rank.id);
    }

    private void Load()
    {
        loaded = true;
        spriteAtlas = Resources.Load<SpriteAtlas>(AtlasPath);
        if (spriteAtlas is null) Log.Error($"The rank icon atlas \"{AtlasPath}\" could not be loaded; ranks show no badge.");
    }
}
