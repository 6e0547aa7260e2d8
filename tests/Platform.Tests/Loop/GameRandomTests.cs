/*
 * Holds GameRandom to the exact sequence of a seeded System.Random, so the same seed keeps giving
 * the same draws, and checks that a saved state resumes that sequence in another instance.
 */
using Glumpa.Engine;

namespace Platform.Tests.Loop;

public sealed class GameRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(20260301)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Draws_are_those_of_a_seeded_Random_so_a_seed_gives_the_match_it_always_gave(int seed)
    {
#pragma warning disable RS0030 // the reference the generator must equal
        var reference = new Random(seed);
#pragma warning restore RS0030
        var random = new GameRandom(seed);
        // The five kinds of draw take turns on one pair of generators, 400 times each. A method
        // that used up more or fewer underlying draws than its reference would throw off those
        // after it.
        for (var i = 0; i < 2000; i++)
        {
            switch (i % 5)
            {
                case 0: Assert.Equal(reference.Next(-3, 1000), random.Range(-3, 1000)); break;
                case 1: Assert.Equal(reference.NextDouble(), random.NextDouble()); break;
                case 2: Assert.Equal((float)reference.NextDouble(), random.Value); break;
                // This span is 4,294,967,295, more than an int can hold.
                case 3: Assert.Equal(reference.Next(int.MinValue, int.MaxValue), random.Range(int.MinValue, int.MaxValue)); break;
#pragma warning disable RS0030
                default: Assert.Equal(new Random(reference.Next()).Next(), random.Fork().Next()); break;
#pragma warning restore RS0030
            }
        }
    }

    [Fact]
    public void A_state_put_back_continues_the_draws_it_was_taken_at_even_in_another_generator()
    {
        var random = new GameRandom(42);
        for (var i = 0; i < 100; i++) random.Range(0, 10);
        var state = random.GetState();
        // ToArray makes the draws at once, straight after the state was taken.
        var expected = Enumerable.Range(0, 200).Select(_ => random.Range(int.MinValue, int.MaxValue)).ToArray();
        var other = new GameRandom(5);
        other.SetState(state);
        Assert.Equal(42, other.Seed);
        Assert.Equal(expected, Enumerable.Range(0, 200).Select(_ => other.Range(int.MinValue, int.MaxValue)));
        Assert.Throws<ArgumentException>(() => other.SetState([1, 2, 3]));
        // The right length with one altered element must be refused too, not only a wrong length.
        Assert.Throws<ArgumentException>(() => other.SetState([.. state[..1], 99, .. state[2..]]));
    }
}
