/*
 * Checks that generators with neighbouring seeds don't start with related values, and that a seed
 * fixes the sequence whether it goes to the constructor or to Reseed.
 */
using Flipside.Platform;

namespace Flipside.Tests.Platform;

public sealed class RandomTests
{
    private static bool FirstFlip(int seed) => new GameRandom(seed).Value > 0.5f;

    [Fact]
    public void Neighbouring_seeds_give_independent_first_coin_flips_and_a_seed_repeats_itself()
    {
        // Seeds 1 to 12 once gave strictly alternating first flips.
        var first = Enumerable.Range(1, 12).Select(FirstFlip).ToList();
        // One equal pair of neighbours is enough to rule out strict alternation.
        Assert.Contains(first.Zip(first.Skip(1)), p => p.First == p.Second);

        const int n = 4000;
        int agree = 0, heads = 0;
        for (int seed = 1; seed <= n; seed++)
        {
            bool flip = FirstFlip(seed);
            if (flip) heads++;
            if (flip == FirstFlip(seed + 1)) agree++;
        }
        // Independent fair flips: both shares are 0.5 give or take 0.025 (over three standard deviations).
        Assert.InRange(agree / (double)n, 0.475, 0.525);
        Assert.InRange(heads / (double)n, 0.475, 0.525);

        var a = new GameRandom(7);
        // Starts from another seed, so equal draws below show that Reseed discards the old state.
        var b = new GameRandom(3);
        b.Reseed(7);
        for (int i = 0; i < 50; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
    }
}
