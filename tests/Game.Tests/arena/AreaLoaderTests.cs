/*
 * Checks that area documents turn into object trees and that a faulty document is refused with the
 * area's name and the place of the fault. The constructor registers the areas with the resources
 * of a new ArenaWorld, and from then on Resources.Load answers paths under AreasDirectory. Two
 * theories load the twelve numbered areas that way and check their structure and spacing. The
 * fault tests pass JSON text straight to AreaLoader.Load, mostly built by Document, and compare
 * how the message begins. The remaining tests cover reading ahead, missing areas and links.
 */
using Glumpa.Engine;
using Morvane.Content.Areas;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Level.Obstacles;
using Morvane.LevelBased.PrefabLevels;

namespace Game.Tests.Arena;

public sealed class AreaLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case and disposes it afterwards, so no case sees
    /// objects or prefetched areas from another case's world.
    /// </summary>
    private readonly ArenaWorld world = new();

    public AreaLoaderTests() => AreaLoader.RegisterAreas(world.Engine.Resources);

    public void Dispose() => world.Dispose();

    public static TheoryData<int> AreaNumbers()
    {
        // The numbers 1 to 12 become the ids Area_1 to Area_12 in the theories; an area with a
        // higher number is not covered until this bound is raised.
        var data = new TheoryData<int>();
        for (var i = 1; i <= 12; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(AreaNumbers))]
    public void Every_generated_area_loads_as_a_fenced_arena_with_enough_spawn_points(int number)
    {
        var id = "Area_" + number;
        var area = Resources.Load<GameObject>(AreaLoader.AreasDirectory + "/" + id)!;
        // The loaded root belongs to no scene. ArenaMatchTests hands such a root to
        // ArenaMatch.Load, which brings it into a match.
        Assert.Null(area.Scene);
        Assert.Equal(id, area.GetComponent<PrefabArea>()!.AreaId);
        var view = area.GetComponent<GlumpaLevelView>()!;
        // Twelve points are more than the ten characters that ArenaMatchTests spawns by default.
        Assert.True(view.botsSpawnPoints.ChildCount >= 12);
        Assert.True(view.playerSpawnPoints.ChildCount >= 1);
        var walls = area.GetComponentInChildren<WallCreator>(includeInactive: true)!;
        Assert.True(walls.IsValid);
        Assert.NotNull(walls.wall);
        var holders = area.GetComponentsInChildren<ObstaclesHolder>(includeInactive: true);
        // A holder counts as one place however many obstacles it carries, so 790 single obstacles
        // and 10 holders would pass.
        Assert.Equal(800, view.Obstacles.Count + holders.Length);
        // A listed obstacle must sit in this area's own tree; a link that led to a template or to
        // another area would have a different root.
        Assert.All(view.Obstacles, o => Assert.Same(area, o.Transform.Root.GameObject));
        Assert.All(holders, h => Assert.NotEmpty(h.obstacles));
    }

    /// <summary>How near a spawn point things of each size may lie: every ball starts among small things only.</summary>
    [Theory]
    [MemberData(nameof(AreaNumbers))]
    public void Medium_and_bigger_things_keep_away_from_the_spawn_points(int number)
    {
        var area = Resources.Load<GameObject>(AreaLoader.AreasDirectory + "/Area_" + number)!;
        var view = area.GetComponent<GlumpaLevelView>()!;
        var points = new[] { view.botsSpawnPoints, view.playerSpawnPoints };
        // Bot and player spawn points are pooled and reduced to X and Z, so height plays no part
        // in the distances.
        var spawns = points.SelectMany(p => Enumerable.Range(0, p.ChildCount).Select(p.GetChild))
            .Select(t => new System.Numerics.Vector2(t.Position.X, t.Position.Z)).ToList();
        // An obstacle in a holder is measured from the holder's position but under its own name. A
        // holder with three obstacles therefore gives three entries at one place, and each must
        // keep the distance for its own class.
        var things = view.Obstacles.Select(o => (o.GameObject.Name, o.Transform.Position))
            .Concat(area.GetComponentsInChildren<ObstaclesHolder>(includeInactive: true).SelectMany(h => h.obstacles.Select(o => (o.GameObject.Name, h.Transform.Position))));
        var checkedThings = 0;
        foreach (var (name, at) in things)
        {
            // A name the catalog does not know is skipped here; the count after the loop keeps
            // such skips from hollowing out the test.
            if (Morvane.Content.Arena.PropCatalog.All.FirstOrDefault(k => k.Name == name) is not { } kind) continue;
            // A Medium thing 6.9 from the nearest spawn point fails and one at 7.0 passes. Classes
            // not named here get 0, which any distance satisfies.
            var keepOut = kind.Class switch
            {
                Morvane.Content.Arena.PropClass.Medium => 7f,
                Morvane.Content.Arena.PropClass.Large => 9f,
                Morvane.Content.Arena.PropClass.Big or Morvane.Content.Arena.PropClass.Huge => 11f,
                _ => 0f,
            };
            checkedThings++;
            var nearest = spawns.Min(s => System.Numerics.Vector2.Distance(s, new System.Numerics.Vector2(at.X, at.Z)));
            Assert.True(nearest >= keepOut, $"Area_{number}: a {name} ({kind.Class}) lies {nearest:0.0} from a spawn point, nearer than {keepOut}");
        }
        // If the names in the areas and the catalog drifted apart, the loop would skip everything
        // and pass without having checked a distance.
        Assert.True(checkedThings > 700, $"the names of {checkedThings} things were known");
    }

    /// <summary>
    /// With three dollar signs a value goes in triple braces, and the single and double braces of
    /// the JSON stay literal. The extraNode text must end in its own comma because "components"
    /// follows it. The child with id "m" is the target for the "ref" links in the tests.
    /// </summary>
    private static string Document(string components = "", string extraNode = "") => $$$"""
        {"format": 1, "area": "Broken", "root": {"name": "Broken", {{{extraNode}}}
          "components": [{{{components}}}],
          "children": [{"name": "Marker", "id": "m"}]}}
        """;

    /// <summary>
    /// The second case is valid JSON but a list instead of an object, and it gets the same message
    /// as text that cannot be parsed. The last two cases are well formed and fail on the format
    /// number and on an area name that differs from the requested one.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "Area 'Broken': the document is not JSON")]
    [InlineData("[1, 2]", "Area 'Broken': the document is not JSON")]
    [InlineData("""{"format": 2, "area": "Broken", "root": {"name": "Broken"}}""", "Area 'Broken': the document's \"format\" must be 1")]
    [InlineData("""{"format": 1, "area": "Other", "root": {"name": "Broken"}}""", "Area 'Broken': the document's \"area\" must be \"Broken\"")]
    public void A_document_that_is_not_an_area_names_the_area_and_the_fault(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => AreaLoader.Load("Broken", json));
        // Just the beginning is compared, so the message may go on with further detail.
        Assert.StartsWith(expected, e.Message);
    }

    /// <summary>
    /// Each case puts one fault into an otherwise loadable document. System.IO.FileInfo and Camera
    /// must be refused in the same words as a misspelt name, so a component is not accepted merely
    /// because a type of that name exists.
    /// </summary>
    [Theory]
    [InlineData("""{"type": "WallCreatr"}""", "", "Area 'Broken': Broken names the unknown component 'WallCreatr'")]
    [InlineData("""{"type": "System.IO.FileInfo"}""", "", "Area 'Broken': Broken names the unknown component 'System.IO.FileInfo'")]
    [InlineData("""{"type": "Camera"}""", "", "Area 'Broken': Broken names the unknown component 'Camera'")]
    [InlineData("""{"type": "WallCreator", "fields": {"lowerLeft": {"ref": "m"}}}""", "", "Area 'Broken': Broken: the component WallCreator has no field 'lowerLeft'")]
    [InlineData("""{"type": "PrefabArea", "fields": {"areaId": 3}}""", "", "Area 'Broken': Broken: PrefabArea.areaId must be a string, not 3")]
    [InlineData("""{"type": "BoxCollider", "fields": {"Size": [1, 2]}}""", "", "Area 'Broken': Broken: BoxCollider.Size must be a list of 3 numbers")]
    [InlineData("""{"type": "Rigidbody", "fields": {"Mass": -1}}""", "", "Area 'Broken': Broken: Rigidbody.Mass: A body's mass must be a finite number above zero.")]
    [InlineData("""{"type": "WallCreator", "fields": {"lowerLeftBound": {"ref": "nobody"}}}""", "", "Area 'Broken': Broken: WallCreator.lowerLeftBound refers to 'nobody', which no object has as its id")]
    [InlineData("""{"type": "WallCreator", "fields": {"wall": {"template": "Arena/NoSuchWall"}}}""", "", "Area 'Broken': Broken: WallCreator.wall: there is no template 'Arena/NoSuchWall'")]
    [InlineData("", "\"colour\": \"red\",", "Area 'Broken': Broken has the unknown field 'colour'")]
    [InlineData("", "\"layer\": \"Lava\",", "Area 'Broken': Broken: \"layer\" must be a layer name or a number from 0 to 31")]
    public void An_unknown_component_field_or_value_names_the_area_and_the_place(string components, string extraNode, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => AreaLoader.Load("Broken", Document(components, extraNode)));
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void An_area_read_ahead_builds_the_same_tree_once_and_a_missing_one_fails_where_it_is_built()
    {
        // The first load below follows this prefetch, while the second has no prefetch of its own.
        AreaLoader.Prefetch(world.Engine.Resources, "Area_3");
        var ahead = AreaLoader.LoadFromResources(world.Engine.Resources, "Area_3");
        var direct = AreaLoader.LoadFromResources(world.Engine.Resources, "Area_3");
        Assert.NotSame(ahead, direct);
        // Names are compared in traversal order, so a missing, added or reordered object shows up
        // as a difference.
        Assert.Equal(direct.SelfAndDescendants().Select(g => g.Name), ahead.SelfAndDescendants().Select(g => g.Name));
        Assert.Equal(direct.GetComponent<GlumpaLevelView>()!.Obstacles.Count, ahead.GetComponent<GlumpaLevelView>()!.Obstacles.Count);

        // Nothing to read ahead for an area that does not exist; building it says what is missing, as before.
        AreaLoader.Prefetch(world.Engine.Resources, "Area_99");
        var e = Assert.Throws<InvalidDataException>(() => AreaLoader.LoadFromResources(world.Engine.Resources, "Area_99"));
        Assert.Equal("Area 'Area_99': there is no area document at Levels/Generated/Area_99.json", e.Message);
    }

    [Fact]
    public void A_missing_area_names_the_document_it_looked_for()
    {
        var e = Assert.Throws<InvalidDataException>(() => AreaLoader.LoadFromResources(world.Engine.Resources, "Area_99"));
        Assert.Equal("Area 'Area_99': there is no area document at Levels/Generated/Area_99.json", e.Message);
        // Through Resources.Load the same missing area gives null instead of an exception, so
        // callers on that path must check for it.
        Assert.Null(Resources.Load<GameObject>(AreaLoader.AreasDirectory + "/Area_99"));
    }

    [Fact]
    public void Links_reach_objects_by_id_and_templates_by_path()
    {
        // Both bounds refer to the same marker, which leaves the walls no extent; the test looks
        // at where the links lead and not at WallCreator.IsValid.
        var area = AreaLoader.Load("Broken", Document("""{"type": "WallCreator", "fields": {"lowerLeftBound": {"ref": "m"}, "upperRightBound": {"ref": "m"}, "wall": {"template": "Arena/Wall"}}}"""));
        var walls = area.GetComponent<WallCreator>()!;
        // A "ref" gives the transform inside the newly built tree, whereas a "template" gives the
        // very object Resources.Load returns, not a copy.
        Assert.Same(area.Transform.Find("Marker"), walls.lowerLeftBound);
        Assert.Same(Resources.Load<GameObject>("Arena/Wall"), walls.wall);
    }
}
