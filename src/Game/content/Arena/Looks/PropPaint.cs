using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;

namespace Morvane.Content.Arena.Looks;

/// <summary>
/// Paints a prop's body one of its kind's colours when it starts, picked from where it stands and the run's seed:
/// the same arena with the same seed looks the same, neighbours of one kind differ.
/// </summary>
public sealed class PropPaint : Behaviour
{
    public MeshRenderer? body;
    public Color[] paints = [];

    protected override void Start()
    {
        if (body is null || paints.Length == 0) return;
        body.Tint = paints[Pick(Transform.Position, Engine.Current.Random.Seed, paints.Length)];
    }

    /// <summary>A stable index from a position (to the centimetre) and a seed.</summary>
    public static int Pick(Vector3 position, int seed, int count)
    {
        unchecked
        {
            var h = (uint)seed * 0x9E3779B1u;
            h = Mix(h, (int)MathF.Round(position.X * 100f));
            h = Mix(h, (int)MathF.Round(position.Y * 100f));
            h = Mix(h, (int)MathF.Round(position.Z * 100f));
            return (int)(h % (uint)count);
        }
    }

    private static uint Mix(uint h, int value)
    {
        unchecked
        {
            h ^= (uint)value * 0x85EBCA6Bu;
            h = (h << 13) | (h >> 19);
            h = h * 5 + 0xE6546B64u;
            h ^= h >> 16;
            h *= 0xC2B2AE35u;
            return h ^ (h >> 13);
        }
    }
}
