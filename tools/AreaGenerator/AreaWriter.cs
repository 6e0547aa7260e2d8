using System.Globalization;
using System.Numerics;
using System.Text;
using Morvane.Content.Areas;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace AreaGeneration;

/// <summary>Writes a layout as an area document: the level view and walls at the root, one line per object below.</summary>
public static class AreaWriter
{
    public static JObject ToDocument(ArenaLayout layout)
    {
        // The arena is centred on the origin and the layout's Y becomes the world's Z: a size of
        // 80 by 70 puts the corners at (-40, 0, -35) and (40, 0, 35).
        var half = layout.Size / 2f;
        var listed = new JArray();
        var props = new JArray();
        for (var i = 0; i < layout.Props.Count; i++)
        {
            var p = layout.Props[i];
            // Names repeat for objects of one kind, so the index makes the id unique. The same id
            // goes into the list for the level view; holders get no id and are not listed.
            var id = "p" + i;
            var node = new JObject
            {
                ["name"] = p.Kind.Name,
                ["id"] = id,
                ["template"] = p.Kind.Path,
                ["position"] = Vec(p.Position),
            };
            if (p.Yaw != 0f) node["rotation"] = Vec(new Vector3(0, p.Yaw, 0));
            props.Add(node);
            listed.Add(AreaNode.Ref(id));
        }
        var holders = new JArray();
        for (var i = 0; i < layout.Holders.Count; i++)
        {
            var h = layout.Holders[i];
            holders.Add(new JObject
            {
                ["name"] = "Holder" + i,
                ["position"] = Vec(h.Position),
                ["components"] = new JArray(Component("ObstaclesHolder", new JObject
                {
                    ["obstacles"] = new JArray(h.Choices.Select(k => AreaNode.TemplateRef(k.Path))),
                })),
            });
        }

        // The box is 2 high and centred at y = -1, so its top is at y = 0, the level the props
        // stand on. It reaches one wall thickness past the arena on each side.
        var ground = new JObject
        {
            ["name"] = "Ground",
            ["layer"] = "Ground",
            ["position"] = Vec(new Vector3(0, -1, 0)),
            ["components"] = new JArray(
                Component("BoxCollider", new JObject
                {
                    ["Size"] = Vec(new Vector3(layout.Size.X + 2 * ArenaGenerator.WallThickness, 2, layout.Size.Y + 2 * ArenaGenerator.WallThickness)),
                }),
                // The checker floor, the meadow round it and the sun.
                Component("ArenaScenery", new JObject())),
        };
        var walls = new JObject
        {
            ["name"] = "Walls",
            ["components"] = new JArray(Component("WallCreator", new JObject
            {
                ["lowerLeftBound"] = AreaNode.Ref("LowerLeft"),
                ["upperRightBound"] = AreaNode.Ref("UpperRight"),
                ["wall"] = AreaNode.TemplateRef("Arena/Wall"),
            })),
            ["children"] = new JArray(
                new JObject { ["name"] = "LowerLeft", ["id"] = "LowerLeft", ["position"] = Vec(new Vector3(-half.X, 0, -half.Y)) },
                new JObject { ["name"] = "UpperRight", ["id"] = "UpperRight", ["position"] = Vec(new Vector3(half.X, 0, half.Y)) }),
        };
        var root = new JObject
        {
            ["name"] = layout.AreaId,
            ["components"] = new JArray(
                Component("PrefabArea", new JObject { ["areaId"] = layout.AreaId }),
                Component("GlumpaLevelView", new JObject
                {
                    ["botsSpawnPoints"] = AreaNode.Ref("BotSpawnPoints"),
                    ["playerSpawnPoints"] = AreaNode.Ref("PlayerSpawnPoints"),
                    ["Obstacles"] = listed,
                })),
            ["children"] = new JArray(
                ground,
                walls,
                Points("PlayerSpawnPoints", "PlayerSpawn", layout.PlayerSpawns),
                Points("BotSpawnPoints", "BotSpawn", layout.BotSpawns),
                new JObject { ["name"] = "Props", ["children"] = props },
                new JObject { ["name"] = "Holders", ["children"] = holders }),
        };
        return new JObject
        {
            ["format"] = AreaDocument.CurrentFormat,
            ["area"] = layout.AreaId,
            ["seed"] = layout.Seed,
            ["root"] = root,
        };
    }

    /// <summary>
    /// The name doubles as the id, and the root's references to the spawn groups rely on that;
    /// renaming one side alone breaks the link.
    /// </summary>
    private static JObject Points(string name, string pointName, List<Vector3> points) => new()
    {
        ["name"] = name,
        ["id"] = name,
        ["children"] = new JArray(points.Select((p, i) => new JObject { ["name"] = pointName + i, ["position"] = Vec(p) })),
    };

    private static JObject Component(string type, JObject fields) => new() { ["type"] = type, ["fields"] = fields };

    private static JArray Vec(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    /// <summary>
    /// Widening a float to double exposes its error, 0.1f becoming 0.10000000149; rounding to three
    /// decimals gives 0.1 again and keeps the text short.
    /// </summary>
    private static double Round(float v) => Math.Round(v, 3);

    /// <summary>Indented down to the objects; every object without children of its own, and every short list, on one line.</summary>
    public static string Write(JObject document)
    {
        var text = new StringBuilder();
        Write(text, document, 0);
        text.Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// Starts at the current position, since the caller has already written the padding or property
    /// name, and adds no line break at the end. At indent 1 the entries get 4 spaces and the
    /// closing bracket 2.
    /// </summary>
    private static void Write(StringBuilder text, JToken token, int indent)
    {
        if (IsCompact(token))
        {
            text.Append(token.ToString(Formatting.None));
            return;
        }
        var pad = new string(' ', (indent + 1) * 2);
        if (token is JObject obj)
        {
            text.Append("{\n");
            var first = true;
            foreach (var property in obj.Properties())
            {
                if (!first) text.Append(",\n");
                first = false;
                text.Append(pad).Append(JsonConvert.ToString(property.Name)).Append(": ");
                Write(text, property.Value, indent + 1);
            }
            text.Append('\n').Append(' ', indent * 2).Append('}');
            return;
        }
        var array = (JArray)token;
        // An empty array would pass this test too, but it has already been written as compact. So
        // have lists of up to six links, which leaves those of seven or more.
        if (array.All(t => t is JObject { Count: 1 } r && r["ref"] is not null))
        {
            // Long lists of links, a dozen to a line.
            text.Append("[\n");
            for (var i = 0; i < array.Count; i++)
            {
                text.Append(i == 0 ? pad : i % 12 == 0 ? ",\n" + pad : ", ");
                text.Append(array[i].ToString(Formatting.None));
            }
            text.Append('\n').Append(' ', indent * 2).Append(']');
            return;
        }
        text.Append("[\n");
        for (var i = 0; i < array.Count; i++)
        {
            if (i > 0) text.Append(",\n");
            text.Append(pad);
            Write(text, array[i], indent + 1);
        }
        text.Append('\n').Append(' ', indent * 2).Append(']');
    }

    /// <summary>
    /// The first matching arm decides. A node with neither children nor components is judged by
    /// length, unless it holds a ref: 399 characters fit, 400 do not. A templated node that has
    /// either stays on one line at any length. One with components but no children does so while
    /// the components take under 300 characters. Arrays qualify when they hold only plain values,
    /// as vectors do, or one to six links.
    /// </summary>
    private static bool IsCompact(JToken token) => token switch
    {
        JObject o when o["children"] is null && o["components"] is null => o.ToString(Formatting.None).Length < 400 || o["ref"] is not null,
        JObject o when o["template"] is not null => true,
        JObject o when o["children"] is null && o["components"] is JArray c && c.ToString(Formatting.None).Length < 300 => true,
        JArray a => a.All(t => t is JValue) || (a.Count > 0 && a.All(t => t is JObject { Count: 1 } r && (r["ref"] is not null || r["template"] is not null)) && a.Count <= 6),
        JValue => true,
        _ => false,
    };

    /// <summary>
    /// Formats numbers with a decimal point whatever the machine's culture, so 1.5 does not become
    /// "1,5".
    /// </summary>
    public static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
