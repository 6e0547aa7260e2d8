using Glumpa.Engine;
using Glumpa.Engine.Ui;
using Morvane.Glumpa.Configs;

namespace Morvane.Glumpa.Logic;

/// <summary>The badge of each configured rank.</summary>
public sealed class RankSpritesProvider
{
    public Sprite? GetSpriteFor(Rank rank) => null;
}
