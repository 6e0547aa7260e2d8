using System.Numerics;
using Glumpa.Engine;

namespace Morvane.Tools;

public static class Extensions
{
    /// <summary>
    /// A shuffled copy (Fisher–Yates from the front, on the engine's seeded random source); the input is left as it was.
    /// Call it as <c>Extensions.Shuffle(list)</c>: LINQ has a Shuffle of its own on an unseeded source.
    /// </summary>
    public static List<T> Shuffle<T>(this IEnumerable<T> sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        var list = new List<T>(sequence);
        var random = RandomSource.Current;
        for (var i = 0; i < list.Count; i++)
        {
            var j = random.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    /// <summary>A uniformly distributed point on the unit sphere.</summary>
    public static Vector3 OnUnitSphere(this GameRandom random)
    {
        var z = random.Range(-1f, 1f);
        var angle = random.Range(0f, MathF.PI * 2f);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    /// <summary>A uniformly distributed point inside the unit sphere.</summary>
    public static Vector3 InsideUnitSphere(this GameRandom random) => random.OnUnitSphere() * MathF.Cbrt(random.Value);
}
