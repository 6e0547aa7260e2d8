/*
 * Checks how resources are found by path, cached, released and kept inside their folder. The
 * constructor writes real files to a temporary folder and then starts an engine on it, and the
 * tests load through the static Resources class. Assets come from three sources: files, templates
 * built by marked methods, and registered generators. SampleTemplates counts its builds, which
 * shows whether a load was served from the cache.
 */
using Glumpa.Engine;

namespace Platform.Tests.Scene;

public sealed class SampleSettings
{
    public string Title = "default";
    public int Count;
    public List<string> Names = new();
}

public sealed class Marker : Behaviour
{
    public int Value;
}

public static class SampleTemplates
{
    /// <summary>
    /// Static, so it carries over between tests; a test that checks it sets it to zero first.
    /// </summary>
    public static int Builds;

    [Template("UI/Sample")]
    public static GameObject Build()
    {
        Builds++;
        var root = GameObject.CreateDetached("Sample");
        root.AddComponent<Marker>().Value = 7;
        return root;
    }
}

public class ResourcesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("glumpa-res").FullName;
    private readonly EngineFixture f;

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "Settings"));
        Directory.CreateDirectory(Path.Combine(folder, "Configs", "More"));
        // The Unknown key has no matching field in SampleSettings, and loading must ignore it
        // rather than fail.
        File.WriteAllText(Path.Combine(folder, "Settings", "SampleSettings.json"), "{\"Title\":\"from file\",\"Count\":3,\"Names\":[\"a\"],\"Unknown\":1}");
        // Malformed in two ways: Count is text instead of a number, and the closing brace is
        // missing.
        File.WriteAllText(Path.Combine(folder, "Settings", "Broken.json"), "{\"Count\": \"lots\"");
        File.WriteAllText(Path.Combine(folder, "Configs", "a.json"), "1");
        File.WriteAllText(Path.Combine(folder, "Configs", "More", "b.txt"), "2");
        // A real file just outside the folder, so a null result for it comes from the path being
        // refused, not from the file being absent.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(folder)!, "outside.json"), "{}");
        f = new EngineFixture(folder);
    }

    public void Dispose()
    {
        // The engine is shut down before the folder it reads from is deleted.
        f.Dispose();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Settings_assets_are_json_files_read_into_their_class()
    {
        var settings = Resources.Load<SampleSettings>("Settings/SampleSettings")!;
        Assert.Equal("from file", settings.Title);
        Assert.Equal(3, settings.Count);
        Assert.Equal(new[] { "a" }, settings.Names);
        // A second load returns the same instance, so a change made by one holder is seen by the
        // others.
        Assert.Same(settings, Resources.Load<SampleSettings>("Settings/SampleSettings"));
        Assert.Null(Resources.Load<SampleSettings>("Settings/Missing"));
    }

    [Fact]
    public void A_malformed_asset_names_the_resource()
    {
        var e = Assert.Throws<InvalidDataException>(() => Resources.Load<SampleSettings>("Settings/Broken"));
        Assert.Contains("Settings/Broken", e.Message);
    }

    [Fact]
    public void Paths_cannot_leave_the_resources_folder()
    {
        Assert.Null(Resources.Load<TextAsset>("../outside"));
        Assert.False(f.Engine.Resources.Exists("../outside"));

        // A sibling folder whose name starts with the resources folder's name is outside too.
        var sibling = folder + "X";
        Directory.CreateDirectory(sibling);
        try
        {
            File.WriteAllText(Path.Combine(sibling, "file.json"), "{}");
            var escape = "../" + Path.GetFileName(sibling);
            Assert.Null(Resources.Load<TextAsset>(escape + "/file"));
            Assert.False(f.Engine.Resources.Exists(escape + "/file"));
            Assert.Empty(Resources.LoadAll<TextAsset>(escape));
            Assert.Empty(Resources.LoadAll<TextAsset>(".."));
        }
        finally
        {
            // The sibling is not under the folder that Dispose deletes, so it is removed here even
            // when an assertion fails.
            Directory.Delete(sibling, true);
        }
    }

    [Fact]
    public void Templates_are_built_once_and_never_wake()
    {
        f.Engine.Resources.ScanTemplates(typeof(SampleTemplates).Assembly);
        SampleTemplates.Builds = 0;
        var template = Resources.Load<GameObject>("UI/Sample")!;
        // Asking for a component type returns the one on the cached template, so the build count
        // stays at one.
        var marker = Resources.Load<Marker>("UI/Sample")!;
        Assert.Same(template, marker.GameObject);
        Assert.Equal(1, SampleTemplates.Builds);
        Assert.False(template.ActiveInHierarchy);
        var clone = EngineObject.Instantiate(marker);
        Assert.Equal(7, clone.Value);
        // The template stays inactive, but its clone is live at once.
        Assert.True(clone.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_released_resource_is_read_or_built_again_and_its_old_copy_is_no_longer_served()
    {
        f.Engine.Resources.ScanTemplates(typeof(SampleTemplates).Assembly);
        SampleTemplates.Builds = 0;
        var template = Resources.Load<GameObject>("UI/Sample")!;
        var settings = Resources.Load<SampleSettings>("Settings/SampleSettings")!;
        Resources.Release("UI/Sample");
        Resources.Release("Settings/SampleSettings");

        var rebuilt = Resources.Load<GameObject>("UI/Sample")!;
        Assert.NotSame(template, rebuilt);
        Assert.Same(rebuilt, Resources.Load<Marker>("UI/Sample")!.GameObject);
        // One build for the first load and one after the release; the Marker load in between
        // reuses the second.
        Assert.Equal(2, SampleTemplates.Builds);
        Assert.NotSame(settings, Resources.Load<SampleSettings>("Settings/SampleSettings"));
        // The released copy still works for whoever holds it.
        Assert.Equal(7, EngineObject.Instantiate(template).GetComponent<Marker>()!.Value);
    }

    [Fact]
    public void LoadAll_serves_files_generated_assets_and_templates_under_a_folder()
    {
        // Registered under the same path prefix as the files, so LoadAll has to merge it with what
        // it finds on disk.
        f.Engine.Resources.RegisterGenerated("Configs/generated", () => new TextAsset("Configs/generated", "3"));
        var texts = Resources.LoadAll<TextAsset>("Configs").Select(t => t.Text).ToList();
        // Ordinal order compares character codes, so capital M (77) comes before a (97) and g
        // (103); a culture-aware sort would put a first.
        Assert.Equal(new[] { "2", "1", "3" }, texts); // ordinal path order: More/b, a, generated
    }
}
