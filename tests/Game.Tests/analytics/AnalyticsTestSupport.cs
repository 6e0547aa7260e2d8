/*
 * Reads back the JSON lines that the desktop analytics SDKs write and turns them into short
 * strings and dictionaries that tests can compare. SdkFixture sets up those SDKs over a temporary
 * folder with a bare engine, for tests that do not need the whole game host. A test acts on an SDK
 * and then reads one of the fixture's lists; each read loads the file again, so a list taken
 * earlier does not grow with later events.
 */
using Glumpa.Engine;
using Glumpa.Engine.Services.Analytics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Analytics;

/// <summary>The analytics files of a data folder, read back one parsed JSON object per line.</summary>
public static class AnalyticsFiles
{
    /// <summary>
    /// A file that does not exist gives an empty list, so a test can assert that a service received
    /// nothing even if it never wrote.
    /// </summary>
    public static List<JObject> Lines(string dataPath, string fileName)
    {
        var path = Path.Combine(dataPath, AnalyticsEventFile.FolderName, fileName);
        return File.Exists(path) ? File.ReadAllLines(path).Select(Parse).ToList() : new List<JObject>();
    }

    public static List<JObject> Firebase(string dataPath) => Lines(dataPath, FirebaseAnalyticsSdk.FileName);
    public static List<JObject> AppsFlyer(string dataPath) => Lines(dataPath, AppsFlyerSdk.FileName);
    public static List<JObject> Facebook(string dataPath) => Lines(dataPath, FacebookSdk.FileName);

    public static List<JObject> Events(this List<JObject> lines, string name) => lines.Where(l => (string?)l["event"] == name).ToList();

    /// <summary>
    /// Lines that set a user property have no event field and are left out, which keeps the order
    /// of the remaining names.
    /// </summary>
    public static List<string> EventNames(this List<JObject> lines) => lines.Where(l => l["event"] is not null).Select(l => (string)l["event"]!).ToList();

    /// <summary>The user properties in the order they were set (a later value of the same name wins in the dictionary).</summary>
    public static Dictionary<string, string?> UserProperties(this List<JObject> lines)
    {
        // Overwriting a key keeps its first position, so a=1, b=2, a=3 reads back as a=3, b=2.
        // Tests compare Keys in order and depend on this.
        var result = new Dictionary<string, string?>();
        foreach (var l in lines.Where(l => l["userProperty"] is not null)) result[(string)l["userProperty"]!] = (string?)l["value"];
        return result;
    }

    /// <summary>Each parameter as "name:type=value", in line order.</summary>
    public static List<string> Parameters(this JObject line) =>
        ((JObject)line["parameters"]!).Properties()
        .Select(p => $"{p.Name}:{(string)p.Value["type"]!}={Text(p.Value["value"]!)}")
        .ToList();

    /// <summary>
    /// Numbers are written with the invariant culture, so 12.5 never turns into "12,5", and 40.0
    /// comes out as "40", which is why the type is printed beside the value. Booleans are spelled
    /// out because .NET would write "True".
    /// </summary>
    private static string Text(JToken value) => value.Type switch
    {
        JTokenType.Float => ((double)value).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        JTokenType.Boolean => (bool)value ? "true" : "false",
        JTokenType.Null => "null",
        _ => (string)value!,
    };

    private static JObject Parse(string line)
    {
        // Json.NET would otherwise turn text that looks like an ISO date into a date token, and
        // its original spelling would be lost to the comparison.
        using var reader = new JsonTextReader(new StringReader(line)) { DateParseHandling = DateParseHandling.None };
        return JObject.Load(reader);
    }
}

/// <summary>A bare engine and container with the desktop SDKs bound over a temporary data folder.</summary>
public sealed class SdkFixture : IDisposable
{
    public readonly GameEngineFixture Game = new();
    public readonly DataFolder Data = new(Directory.CreateTempSubdirectory("glumpa-sdk").FullName);

    public SdkFixture(AttributionOptions? attribution = null, FacebookSettings? facebook = null)
    {
        // The data folder, the clock and the optional settings are bound before Install runs, so
        // that they are in the container when the SDKs are set up. A null argument binds nothing.
        Game.Container.BindInstance(Data);
        Game.Container.BindInstance<TimeProvider>(Game.Clock);
        if (attribution is not null) Game.Container.BindInstance(attribution);
        if (facebook is not null) Game.Container.Bind<FacebookSdk>().FromInstance(new FacebookSdk(Data, Game.Clock, facebook)).AsSingle();
        AnalyticsSdks.Install(Game.Container);
    }

    public T Resolve<T>() => Game.Container.Resolve<T>();

    public List<JObject> Firebase => AnalyticsFiles.Firebase(Data.Path);
    public List<JObject> AppsFlyer => AnalyticsFiles.AppsFlyer(Data.Path);
    public List<JObject> Facebook => AnalyticsFiles.Facebook(Data.Path);

    public void Dispose()
    {
        // The engine is shut down before its data folder is removed, and the folder is removed
        // even if that shutdown throws.
        try
        {
            Game.Dispose();
        }
        finally
        {
            Directory.Delete(Data.Path, true);
        }
    }
}
