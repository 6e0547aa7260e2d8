/*
 * Checks the volume calculators and the components that scale balls, labels and ball models. Fake
 * builds a character whose size follows its gained volume, while the box and sphere tests measure
 * real colliders under a scaled transform. The ArenaWorld supplies the engine, and Step or Seconds
 * must run before results that depend on frames or updated transforms are read.
 */
using System.Numerics;
using Glumpa.Engine;
using Morvane.Glumpa.Debug;
using Morvane.Glumpa.Settings;
using Morvane.Glumpa.Views;
using Morvane.Glumpa.Volume;

namespace Game.Tests.Arena;

public sealed class VolumeTests : IDisposable
{
    private readonly ArenaWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The collider sits on a child object, so scaling it leaves the character itself alone.
    /// SetVolume(0) comes last because the size is worked out from the fields assigned before it.
    /// </summary>
    private static FakeVolumeCalculator Fake(float startVolume, float startSize, float sizePerVolume)
    {
        var go = new GameObject("Character");
        var collider = new GameObject("Collider");
        collider.Transform.SetParent(go.Transform, false);
        var sphere = collider.AddComponent<SphereCollider>();
        var fake = go.AddComponent<FakeVolumeCalculator>();
        fake.col = sphere;
        fake.startVolume = startVolume;
        fake.startSize = startSize;
        fake.sizePerVolume = sizePerVolume;
        fake.SetVolume(0);
        return fake;
    }

    /// <summary>
    /// 4.18879 is 4π/3, the volume of a sphere of radius 1. Its diameter of 2 times the 0.5 size
    /// per volume gives a gained size of 1, so size is 1 + 1 and volume 2 + 4.18879. A negative
    /// gain counts as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 2f)]
    [InlineData(-3f, 1f, 0f, 2f)]
    [InlineData(4.18879f, 2f, 1f, 6.18879f)]
    public void Size_follows_the_sphere_equivalent_of_the_gained_volume(float gained, float size, float gainedSize, float volume)
    {
        var fake = Fake(startVolume: 2f, startSize: 1f, sizePerVolume: 0.5f);
        fake.SetVolume(gained);
        Assert.Equal(size, fake.Size, 4);
        Assert.Equal(gainedSize, fake.GainedSize, 4);
        Assert.Equal(volume, fake.Volume, 4);
        // The collider's object takes the size as its height scale only.
        Assert.Equal(new Vector3(1, fake.Size, 1), fake.col.Transform.LocalScale);
    }

    [Fact]
    public void Doubling_the_gained_volume_multiplies_the_gained_size_by_the_cube_root_of_two()
    {
        var fake = Fake(1f, 1f, 0.7f);
        fake.SetVolume(3f);
        var before = fake.GainedSize;
        fake.SetVolume(6f);
        // Size grows with the cube root of volume, so twice the gain gives about 1.26 times the
        // size. Dividing the two sizes cancels the 0.7 factor.
        Assert.Equal(MathF.Cbrt(2f), fake.GainedSize / before, 4);
    }

    /// <summary>
    /// The share is held between 0 and 1: 1.7 absorbs all 10 and -1 absorbs nothing, so growing can
    /// neither add more than was swallowed nor shrink the character.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(1.7f, 10f)]
    [InlineData(-1f, 0f)]
    public void Growing_adds_the_clamped_absorb_share_of_what_was_swallowed(float share, float expectedGain)
    {
        var fake = Fake(1f, 1f, 1f);
        fake.Initialize(share);
        fake.GrowBy(10f);
        Assert.Equal(expectedGain, fake.GainedVolume, 5);
    }

    [Fact]
    public void Box_volume_carries_the_size_through_the_calculator_transform()
    {
        var go = new GameObject("Crate");
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 2, 3);
        var calc = go.AddComponent<BoxVolumeCalculator>();
        calc.col = box;
        world.Step();
        // The x scale of 2 turns the 1 × 2 × 3 box into 2 × 2 × 3 = 12.
        Assert.Equal(12f, calc.Volume, 4);
    }

    [Fact]
    public void Sphere_volume_uses_the_largest_local_scale_axis()
    {
        var go = new GameObject("Ball");
        go.Transform.LocalScale = new Vector3(1, 3, 2);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        var calc = go.AddComponent<SphereVolumeCalculator>();
        calc.col = sphere;
        world.Step();
        // The largest axis, 3, gives a radius of 0.5 × 3 = 1.5, and 4π/3 × 1.5³ is about 14.137.
        Assert.Equal(14.137f, calc.Volume, 3);
    }

    [Fact]
    public void A_second_scale_change_animates_from_where_the_first_got_to()
    {
        var ball = new GameObject("Ball");
        var reverse = new GameObject("Reverse");
        reverse.Transform.SetParent(ball.Transform, false);
        var scaller = ball.AddComponent<BallScaller>();
        scaller.reverseTarget = reverse.Transform;
        scaller.scaleTime = 0.5f;
        scaller.SetScale(1f);

        scaller.UpdateScale(2f);
        // 0.2 s of the 0.5 s animation leaves the scale clearly between 1 and 2, so the second
        // change interrupts a running one.
        world.Seconds(0.2f);
        var halfway = ball.Transform.LocalScale.X;
        Assert.InRange(halfway, 1.05f, 1.95f);

        scaller.UpdateScale(3f);
        world.Step();
        // One step into the second change, the scale may not have dropped below where the first
        // was interrupted.
        Assert.InRange(ball.Transform.LocalScale.X, halfway, 3f);
        // 0.6 s is longer than the scale time, so the second animation has ended and the exact
        // target can be compared.
        world.Seconds(0.6f);
        Assert.Equal(3f, ball.Transform.LocalScale.X, 4);
        Assert.Equal(1f / 3f, reverse.Transform.LocalScale.X, 4);
        // Things under the reverse target keep their world size.
        Assert.Equal(1f, reverse.Transform.LossyScale.Y, 4);
    }

    [Fact]
    public void Constant_scale_keeps_the_world_scale_while_the_parent_grows()
    {
        var parent = new GameObject("Parent");
        var child = new GameObject("Label");
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<ConstantScale>();
        world.Step();
        // The parent scales differently on each axis, so the label has to compensate each
        // separately: local scales near 0.25, 0.5 and 1.
        parent.Transform.LocalScale = new Vector3(4, 2, 1);
        world.Step(3);
        Assert.True(Vector3.Distance(Vector3.One, child.Transform.LossyScale) < 0.1f, child.Transform.LossyScale.ToString());
    }

    [Fact]
    public void Ball_models_come_by_name_or_at_random_and_replace_the_previous_one()
    {
        var settings = new BallSettings();
        Assert.Contains("ball", settings.GetNames());
        var holder = new GameObject("BallParent").AddComponent<BallParent>();

        holder.SetBall(settings.GetBall("ball"));
        // The second ball is set before any step has run, so the first must be removed even when
        // it never saw a frame.
        holder.SetBall(settings.GetRandomBall());
        world.Step();

        Assert.Single(holder.GetComponentsInChildren<Ball>());
        // An unknown name throws instead of returning null or some other ball.
        Assert.Throws<InvalidOperationException>(() => settings.GetBall("no such ball"));
    }
}
