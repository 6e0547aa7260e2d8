using Game.Tests.Arena;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;
using Morvane.Content.Arena;
using Morvane.Content.Arena.Looks;

namespace Game.Tests.Content.Arena.Looks;

/// <summary>What far figures, balls and props are drawn with: cheaper, yet the same size and colours.</summary>
public sealed class CheaperFormsTests : IDisposable
{
    private readonly ArenaWorld world = new();

    public void Dispose() => world.Dispose();

    public static TheoryData<string> Figures() => new(HeroesTemplates.Looks.Select(l => l.Id));

    public static TheoryData<string> Skins() => new(BallTemplates.Skins.Select(s => s.Name));

    /// <summary>A stand-in with fewer triangles, as big as the mesh and in no colour the mesh does not have.</summary>
    private static void AssertCheaperAlike(Mesh mesh, Mesh? coarse)
    {
        Assert.NotNull(coarse);
        Assert.True(coarse.TriangleCount < mesh.TriangleCount, $"{coarse} is no cheaper than {mesh}");
        // Coarse shapes cut their curves a little inside, and far figures drop bumps such as ears.
        var tolerance = 0.2f * mesh.BoundingRadius;
        Assert.True((coarse.BoundsMin - mesh.BoundsMin).Length() <= tolerance && (coarse.BoundsMax - mesh.BoundsMax).Length() <= tolerance,
            $"{coarse} spans {coarse.BoundsMin} .. {coarse.BoundsMax}, {mesh} {mesh.BoundsMin} .. {mesh.BoundsMax}");
        var colours = mesh.Colors!.ToHashSet();
        Assert.All(coarse.Colors!, c => Assert.Contains(c, colours));
    }

    [Theory]
    [MemberData(nameof(Figures))]
    public void Far_figures_draw_every_part_coarse_at_the_same_distance(string id)
    {
        var hero = HeroesTemplates.Build(HeroesTemplates.Looks.Single(l => l.Id == id));
        var parts = hero.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!).Distinct().ToList();
        Assert.Equal(4, parts.Count);
        foreach (var part in parts) AssertCheaperAlike(part, Assert.Single(part.Lods).Mesh);
        // A part switches at a screen size in step with its size, so the whole figure turns coarse at once.
        var distances = parts.Select(p => p.BoundingRadius / p.Lods[0].ScreenSize).ToList();
        Assert.All(distances, d => Assert.Equal(distances[0], d, 3));
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void Far_balls_keep_their_skins_colours_on_a_coarser_grid(string skin)
    {
        var mesh = BallTemplates.MeshFor(skin);
        AssertCheaperAlike(mesh, Assert.Single(mesh.Lods).Mesh);
    }

    [Fact]
    public void Small_props_leave_out_their_trims_and_smaller_ones_draw_as_their_shadows_box_or_ball()
    {
        foreach (var kind in PropCatalog.All.Where(k => !k.Walking))
        {
            var look = PropLooks.For(kind);
            if (look.Trim is { } trim) Assert.Null(Assert.Single(trim.Lods).Mesh);
            if (look.Body.Lods.Count == 0) continue;
            var level = Assert.Single(look.Body.Lods);
            Assert.Same(look.Body.ShadowProxy, level.Mesh);
            Assert.True(level.ScreenSize < PropLooks.TrimScreenSize, $"{kind.Name}: its body turns plain before its trim goes");
        }
        Assert.Contains(PropCatalog.All, k => PropLooks.For(k).Body.Lods.Count > 0);
    }
}
