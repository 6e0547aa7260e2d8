using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Morvane.Content.Areas;

/// <summary>
/// An arena area as a JSON document: a tree of objects, each either built from components with field values or
/// made from a template, with references between objects by id. Written by the area generator, read by
/// <see cref="AreaLoader"/>.
/// </summary>
public sealed class AreaDocument
{
    public const int CurrentFormat = 1;

    [JsonProperty("format")] public int Format { get; set; } = CurrentFormat;
    [JsonProperty("area")] public string Area { get; set; } = "";
    [JsonProperty("seed", NullValueHandling = NullValueHandling.Ignore)] public int? Seed { get; set; }
    [JsonProperty("root")] public AreaNode Root { get; set; } = new();
}

/// <summary>
/// One object. Values: numbers, booleans, strings (enums by name, layers by name or number), vectors as
/// [x, y, z], rotations as Euler degrees [x, y, z], lists as arrays, links as {"ref": id} and templates as
/// {"template": path}.
/// </summary>
public sealed class AreaNode
{
    [JsonProperty("name")] public string Name { get; set; } = "";
    [JsonProperty("id", NullValueHandling = NullValueHandling.Ignore)] public string? Id { get; set; }
    [JsonProperty("template", NullValueHandling = NullValueHandling.Ignore)] public string? Template { get; set; }
    [JsonProperty("layer", NullValueHandling = NullValueHandling.Ignore)] public JToken? Layer { get; set; }
    [JsonProperty("active", NullValueHandling = NullValueHandling.Ignore)] public bool? Active { get; set; }
    [JsonProperty("position", NullValueHandling = NullValueHandling.Ignore)] public float[]? Position { get; set; }
    [JsonProperty("rotation", NullValueHandling = NullValueHandling.Ignore)] public float[]? Rotation { get; set; }
    [JsonProperty("scale", NullValueHandling = NullValueHandling.Ignore)] public float[]? Scale { get; set; }
    [JsonProperty("components", NullValueHandling = NullValueHandling.Ignore)] public List<AreaComponent>? Components { get; set; }
    [JsonProperty("children", NullValueHandling = NullValueHandling.Ignore)] public List<AreaNode>? Children { get; set; }

    public static JObject Ref(string id) => new() { ["ref"] = id };
    public static JObject TemplateRef(string path) => new() { ["template"] = path };
    public static JArray Vector(float x, float y, float z) => new(x, y, z);
}

public sealed class AreaComponent
{
    [JsonProperty("type")] public string Type { get; set; } = "";
    [JsonProperty("fields", NullValueHandling = NullValueHandling.Ignore)] public Dictionary<string, JToken>? Fields { get; set; }
}

/// <summary>
/// Why an area document cannot be turned into an area. The message names the area and what was wrong; it is an
/// <see cref="InvalidDataException"/> like every unreadable resource, so loading all resources skips it.
/// </summary>
public static class AreaLoadError
{
    public static InvalidDataException Create(string areaId, string problem, Exception? inner = null) =>
        new($"Area '{areaId}': {problem}", inner);
}
