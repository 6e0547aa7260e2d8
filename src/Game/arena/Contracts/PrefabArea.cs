using Glumpa.Engine;

namespace Morvane.LevelBased.PrefabLevels;

/// <summary>The root of an area template, naming the area id it stands for.</summary>
public sealed class PrefabArea : Behaviour
{
    public string areaId = "Area_";

    public string AreaId => areaId;
}
