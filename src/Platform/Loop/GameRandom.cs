namespace Glumpa.Engine;

/// <summary>
/// The one seeded random source of the engine; every random choice of the game comes from here. It is the subtractive
/// generator of a seeded <see cref="Random"/>, draw for draw, kept here so its state can be read and put back: a
/// replay continues from the state its recording started with.
/// </summary>
public sealed class GameRandom
{
    private const int StateLength = 56;
    private int[] seedArray = new int[StateLength];
    private int inext;
    private int inextp;

    public GameRandom(int seed) => Reseed(seed);

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        var array = new int[StateLength];
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = 161803398 - subtraction;
        array[55] = mj;
        var mk = 1;
        var ii = 0;
        for (var i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            array[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = array[ii];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                var n = i + 30;
                if (n >= 55) n -= 55;
                array[i] -= array[1 + n];
                if (array[i] < 0) array[i] += int.MaxValue;
            }
        }
        seedArray = array;
        inext = 0;
        inextp = 21;
    }

    /// <summary>The generator's whole state: the seed, the two indices and the 56 values.</summary>
    public int[] GetState()
    {
        var state = new int[StateLength + 3];
        state[0] = Seed;
        state[1] = inext;
        state[2] = inextp;
        seedArray.CopyTo(state, 3);
        return state;
    }

    /// <summary>Puts back a state from <see cref="GetState"/>; the draws then continue as they did from it.</summary>
    public void SetState(int[] state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Length != StateLength + 3 || state[1] is < 0 or >= StateLength || state[2] is < 0 or >= StateLength)
            throw new ArgumentException($"A random state is {StateLength + 3} numbers with two indices below {StateLength}.", nameof(state));
        Seed = state[0];
        inext = state[1];
        inextp = state[2];
        seedArray = state[3..];
    }

    private int InternalSample()
    {
        var locINext = inext;
        if (++locINext >= 56) locINext = 1;
        var locINextp = inextp;
        if (++locINextp >= 56) locINextp = 1;
        var retVal = seedArray[locINext] - seedArray[locINextp];
        if (retVal == int.MaxValue) retVal--;
        if (retVal < 0) retVal += int.MaxValue;
        seedArray[locINext] = retVal;
        inext = locINext;
        inextp = locINextp;
        return retVal;
    }

    private double Sample() => InternalSample() * (1.0 / int.MaxValue);

    private double SampleForLargeRange()
    {
        var result = InternalSample();
        if (InternalSample() % 2 == 0) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2u * int.MaxValue - 1;
        return d;
    }

    private int Next() => InternalSample();

    private int Next(int minValue, int maxValue)
    {
        var range = (long)maxValue - minValue;
        return range <= int.MaxValue ? (int)(Sample() * range) + minValue : (int)((long)(SampleForLargeRange() * range) + minValue);
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value => (float)Sample();

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * (float)Sample();

    /// <summary>An int in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : Next(min, max);

    public double NextDouble() => Sample();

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
#pragma warning disable RS0030 // this is the one place that may construct a random source
        return new Random(Next());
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
