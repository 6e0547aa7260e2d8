/*
 * Checks the shake that a noise component adds between a rig and the camera, and the gradient
 * noise function by itself. Shake runs a complete world for two seconds and returns one sample per
 * frame; the tests then compare whole runs that differ in seed, amplitude or frequency. Because
 * the runs share no world and use a fixed step, equal inputs can be compared sample by sample.
 */
using System.Numerics;
using Glumpa.Engine.Cameras;

namespace Glumpa.Engine.Tests.Cameras;

public class NoiseTests
{
    /// <summary>The camera's offsets from its rig over two seconds at 60 fps.</summary>
    private static List<(Vector3 Position, Quaternion Rotation)> Shake(int seed, float amplitude, float frequency, Action<RigNoise, int>? perFrame = null)
    {
        using var world = new CameraWorld();
        var rig = CameraWorld.Rig("Game", new Vector3(0, 5, -10));
        var noise = rig.GameObject.AddComponent<RigNoise>();
        noise.Profile = NoiseProfile.Shake;
        noise.Seed = seed;
        noise.AmplitudeGain = amplitude;
        noise.FrequencyGain = frequency;
        var samples = new List<(Vector3, Quaternion)>();
        for (var i = 0; i < 120; i++)
        {
            // Called before the frame, so a gain changed at index i already affects sample i.
            perFrame?.Invoke(noise, i);
            world.Frame();
            // The rig itself stays still and the noise goes to the camera alone, so the difference
            // of positions is the bare shake.
            samples.Add((world.Brain.Transform.Position - rig.Transform.Position, world.Brain.Transform.Rotation));
        }
        return samples;
    }

    [Fact]
    public void The_same_seed_and_gains_shake_the_same_way_every_time_and_another_seed_differently()
    {
        var first = Shake(7, 1f, 1f);
        var again = Shake(7, 1f, 1f);
        Assert.Equal(first, again);
        var other = Shake(8, 1f, 1f);
        Assert.NotEqual(first.Select(s => s.Position), other.Select(s => s.Position));
        // It does move, by roughly the profile's amplitudes.
        var largest = first.Max(s => s.Position.Length());
        Assert.InRange(largest, 0.03f, 0.4f);
    }

    [Fact]
    public void Amplitude_gain_scales_the_shake_and_zero_stops_it()
    {
        var one = Shake(3, 1f, 1f);
        var half = Shake(3, 0.5f, 1f);
        for (var i = 0; i < one.Count; i++) Assert.True(Vector3.Distance(one[i].Position * 0.5f, half[i].Position) < 1e-4f);
        Assert.All(Shake(3, 0f, 1f), s => Assert.Equal(Vector3.Zero, s.Position));
    }

    [Fact]
    public void Frequency_gain_runs_through_the_noise_faster_or_holds_it_still()
    {
        var normal = Shake(5, 1f, 1f);
        // Sample i is taken after i + 1 frames. At double speed twice[0] has therefore run through
        // two frames' worth of noise time, the same as normal[1].
        var twice = Shake(5, 1f, 2f);
        // Frame 2k at double speed is where frame 4k+1... at normal speed would be: the same noise time.
        for (var i = 0; i < 60; i++) Assert.True(Vector3.Distance(normal[2 * i + 1].Position, twice[i].Position) < 1e-4f, $"frame {i}");
        // A frequency gain dropped to 0 halfway freezes the offset, and no jump happens when it changes.
        var frozen = Shake(5, 1f, 1f, (noise, frame) => noise.FrequencyGain = frame < 60 ? 1f : 0f);
        Assert.True(Vector3.Distance(normal[59].Position, frozen[59].Position) < 1e-5f);
        Assert.All(frozen.Skip(60), s => Assert.True(Vector3.Distance(frozen[59].Position, s.Position) < 1e-5f));
    }

    [Fact]
    public void Gradient_noise_is_smooth_and_bounded()
    {
        var previous = NoiseProfile.GradientNoise(0, 1);
        Assert.Equal(0f, previous);
        // Covers the range from 0 to 20 in steps of 0.005, fine enough for a break between
        // neighbouring noise cells to show as a jump.
        for (var i = 1; i <= 4000; i++)
        {
            var v = NoiseProfile.GradientNoise(i * 0.005, 1);
            Assert.InRange(v, -1.01f, 1.01f);
            Assert.True(MathF.Abs(v - previous) < 0.05f, $"jump at {i * 0.005}");
            previous = v;
        }
    }
}
