/*
 * Checks that GameRandom repeats its draws for a seed and keeps its ranges. The generator is
 * shared static state, so the tests seed it before they draw.
 */
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Runtime;

public class GameRandomTests : RuntimeTest
{
    private static List<float> Draw(int seed)
    {
        GameRandom.Seed(seed);
        var xs = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            // Integer and float draws are interleaved, so a replay must match across the mix of
            // calls, 60 values in total.
            xs.Add(GameRandom.Range(0, 6));
            xs.Add(GameRandom.Range(-1f, 1f));
            xs.Add(GameRandom.Value);
        }
        return xs;
    }

    [Fact]
    public void A_seed_replays_the_same_draws()
    {
        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
    }

    [Fact]
    public void Ranges_stay_in_bounds_and_an_empty_range_gives_its_minimum()
    {
        GameRandom.Seed(1);
        var ints = Enumerable.Range(0, 1000).Select(_ => GameRandom.Range(2, 5)).ToList();
        Assert.All(ints, i => Assert.InRange(i, 2, 4));
        // The upper bound is exclusive for integers: Range(2, 5) gives 2, 3 and 4.
        Assert.Equal([2, 3, 4], ints.Distinct().Order());
        Assert.Equal(3, GameRandom.Range(3, 3));
        Assert.Equal(3, GameRandom.Range(3, 1));
        Assert.All(Enumerable.Range(0, 1000).Select(_ => GameRandom.Value), v => Assert.InRange(v, 0f, 1f));
    }
}
