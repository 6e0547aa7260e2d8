using Glumpa.Engine;
using Kestrova.Utils;
using Morvane.Glumpa.Settings;
using Newtonsoft.Json;

namespace Morvane.Game.Glumpa.Character.Heroes;

/// <summary>One hero: its id and the template of its model.</summary>
public sealed class HeroInfo
{
    public string id = "";

    [JsonConverter(typeof(TemplateReferenceConverter))]
    public GameObject hero = null!;

    public override string ToString() => $"Hero '{id}'";
}

public sealed class HeroesHolderData
{
    public List<HeroInfo> heroes = new();
}

/// <summary>The hero models, from "Settings/HeroesHolderData": the player's is "default", the bots pick among the rest.</summary>
public class HeroesHolder : SettingsAsset<HeroesHolderData>
{
    public const string DefaultHeroId = "default";

    public HeroesHolder()
    {
        if (Data is null) return;
        foreach (var problem in FindProblems(Data)) Log.Error("Hero settings (Settings/HeroesHolderData): " + problem);
    }

    /// <summary>What keeps a hero list from serving the player and the bots: one "default" hero and at least one other, each with a model.</summary>
    public static List<string> FindProblems(HeroesHolderData data)
    {
        var problems = new List<string>();
        var heroes = data.heroes ?? new List<HeroInfo>();
        var defaults = heroes.Count(h => h?.id == DefaultHeroId);
        if (defaults != 1) problems.Add($"{defaults} heroes have the id '{DefaultHeroId}'; the player needs exactly one.");
        if (heroes.Count(h => h is not null && h.id != DefaultHeroId) == 0) problems.Add($"no hero besides '{DefaultHeroId}' is listed for the bots.");
        for (var i = 0; i < heroes.Count; i++)
            if (heroes[i]?.hero is null) problems.Add($"entry {i} ({heroes[i]?.id ?? "null"}) has no model template.");
        return problems;
    }

    private List<HeroInfo> Heroes => Data?.heroes ?? throw new InvalidOperationException("The hero settings are missing (Settings/HeroesHolderData).");

    public GameObject DefaultHero =>
        Find(DefaultHeroId) ?? throw new InvalidOperationException($"The hero settings list no hero with id '{DefaultHeroId}'.");

    /// <summary>A uniformly random hero other than the default one.</summary>
    public GameObject GetRandomHero()
    {
        var others = Heroes.FindAll(h => h.id != DefaultHeroId);
        if (others.Count == 0) throw new InvalidOperationException($"The hero settings list no hero besides '{DefaultHeroId}' for the bots.");
        return Checked(others[RandomSource.Range(0, others.Count)]);
    }

    public GameObject GetHero(string name) =>
        Find(name) ?? throw new InvalidOperationException($"The hero settings list no hero with id '{name}'.");

    public List<string> GetNames() => Heroes.ConvertAll(h => h.id);

    private GameObject? Find(string id)
    {
        foreach (var h in Heroes)
            if (h.id == id) return Checked(h);
        return null;
    }

    private static GameObject Checked(HeroInfo info) =>
        info.hero ?? throw new InvalidOperationException($"{info} in the hero settings has no model template.");
}
