using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;
using Morvane.Glumpa.Character;
using Game.Tests.Arena;
using Game.Tests.Arena.Heroes;

namespace Game.Tests.Content.Arena;

public sealed class CrownPlacementTests : IDisposable
{
    private readonly ArenaWorld world = new ArenaWorld().WithSimulation();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(40f)]
    public void The_victory_crown_hops_just_over_the_heros_head_and_settles_on_it(float swallowed)
    {
        world.Level();
        var player = world.Resolve<CharacterFactory>().Create(Resources.Load<GameObject>("Characters/Player")!,
            new Player(0, "P", 1f, world.Ranks.PlayerRank, world.Ranks));
        world.Step();
        if (swallowed > 0f) player.UpdateVolume(swallowed);
        world.Step();
        var hero = player.Hero();
        var holder = hero.ModelHolder;
        // Heights in the holder's space, which grows with the hero: one unit is about a hero's height.
        float HolderY(Transform t, float y) => holder.InverseTransformPoint(t.TransformPoint(new Vector3(0, y, 0))).Y;
        // The top of the hero model (its hat), however its parts are split into meshes.
        var headTop = hero.heroAnimator.animator!.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.Mesh is not null)
            .SelectMany(r => Corners(r.Mesh!).Select(c => holder.InverseTransformPoint(r.Transform.TransformPoint(c)).Y))
            .Max();
        var crown = hero.heroAnimator.crown!;
        var model = crown.crown;

        var show = crown.Play();
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        while (!show.IsCompleted)
        {
            world.Step();
            var y = HolderY(model, 0f);
            lowest = MathF.Min(lowest, y);
            highest = MathF.Max(highest, y);
        }
        Assert.True(show.IsCompletedSuccessfully);
        // Its base never sinks far into the head and never flies off more than a hop above it.
        Assert.InRange(lowest, headTop - 0.3f, headTop + 0.1f);
        Assert.InRange(highest, headTop + 0.2f, headTop + 0.7f);
        world.Seconds(1f);
        Assert.InRange(HolderY(model, 0f), headTop - 0.3f, headTop + 0.3f);
        // The model keeps its own size however the crown's units are scaled.
        Assert.Equal(holder.LossyScale.X, model.LossyScale.X, 3);
    }

    private static IEnumerable<Vector3> Corners(Mesh mesh)
    {
        var (a, b) = (mesh.BoundsMin, mesh.BoundsMax);
        for (var i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z);
    }
}
