using Glumpa.Engine;
using Kestrova.Utils;
using Newtonsoft.Json;

namespace Morvane.Glumpa.Settings;

/// <summary>The two character templates, each with a CharacterView at its root.</summary>
public sealed class PrefabSettingsData
{
    [JsonConverter(typeof(TemplateReferenceConverter))]
    public GameObject player = null!;

    [JsonConverter(typeof(TemplateReferenceConverter))]
    public GameObject bot = null!;
}

/// <summary>The character templates, from "Settings/PrefabSettingsData".</summary>
public class PrefabSettings : SettingsAsset<PrefabSettingsData>
{
}
