/*
 * Loads every area template in one resource directory, matches each config's AreaId against them,
 * and returns a colour-tagged text report. The pass over the configs also marks the areas it
 * matched, and a second pass lists those left unmarked. Mismatches are reported in the text, not
 * thrown.
 */
using System.Text;
using Glumpa.Engine;
using Morvane.LevelBased.Configs;

namespace Morvane.LevelBased.PrefabLevels;

/// <summary>Reports which level configs lack an area template, or have several, and which templates no level uses.</summary>
public sealed class PrefabLevelsValidator : ILevelsValidator
{
    public const string AreasDirectory = "Levels/Generated";

    public string Validate(LevelBasedConfigs configs)
    {
        ArgumentNullException.ThrowIfNull(configs);
        // Templates without a PrefabArea component are dropped here, so they are neither counted
        // nor reported.
        var areas = Resources.LoadAll<GameObject>(AreasDirectory)
            .Select(a => a.GetComponent<PrefabArea>()).OfType<PrefabArea>().ToList();
        var used = new HashSet<PrefabArea>();
        var text = new StringBuilder("<color=yellow>Level configs to areas prefabs matching verification:</color>\n");
        text.Append(string.Format("Amount of area prefabs loaded: {0};\n", areas.Count));
        text.Append(string.Format("Amount of levels loaded: {0}\n", configs.LevelConfigs.Length));
        foreach (var config in configs.LevelConfigs)
        {
            var matches = 0;
            foreach (var area in areas)
            {
                if (area.areaId != config.AreaId) continue;
                used.Add(area);
                // Writes at the second match only, so three areas with one id still give one line,
                // while the loop goes on marking them as used.
                if (++matches == 2)
                    text.Append(" <color=red>Error</color> Level config with id: <color=red>" + config.LevelId + "</color> has multiple areas id matching!\n");
            }
            if (matches == 0)
                text.Append(" <color=red>Error</color> Level config with id: <color=red>" + config.LevelId + "</color> hasn't matching areas prefab with id <color=red>" + config.AreaId + "</color>!\n");
        }
        // With configs for areas A, A and B and templates A and C, the report has an error for B
        // and a warning for C; sharing A is accepted.
        foreach (var area in areas)
            if (!used.Contains(area))
                text.Append(" <color=yellow>Warning</color> Area prefab with id <color=yellow>" + area.areaId + "</color> wasn't used in current levels list.\n");
        return text.ToString();
    }
}
