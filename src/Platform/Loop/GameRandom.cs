namespace Glumpa.Engine;

/// <summary>The one seeded random source of the engine; every random choice of the game comes from here.</summary>
public sealed class GameRandom
{
    private Random random;

    public GameRandom(int seed)
    {
        Seed = seed;
#pragma warning disable RS0030 // this is the one place that may construct a random source
        random = new Random(seed);
#pragma warning restore RS0030
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
#pragma warning disable RS0030
        random = new Random(seed);
#pragma warning restore RS0030
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value => (float)random.NextDouble();

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * (float)random.NextDouble();

    /// <summary>An int in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    public double NextDouble() => random.NextDouble();

    public System.Numerics.Vector2 InsideUnitCircle
    {
        get
        {
            var angle = Range(0f, MathF.PI * 2f);
            var r = MathF.Sqrt(Value);
            return new System.Numerics.Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    /// <summary>A source seeded from this one, for subsystems that want their own stream.</summary>
    public Random Fork()
    {
#pragma warning disable RS0030
        return new Random(random.Next());
#pragma warning restore RS0030
    }
}

/// <summary>Static access to the current engine's random source.</summary>
public static class RandomSource
{
    public static GameRandom Current => Engine.Current.Random;
    public static float Value => Current.Value;
    public static float Range(float min, float max) => Current.Range(min, max);
    public static int Range(int min, int max) => Current.Range(min, max);
}
