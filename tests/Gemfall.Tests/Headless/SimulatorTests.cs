using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Headless;

public class SimulatorTests
{
    private static int ShippedLevels => GameSettings.Load(Content.Root).levels.Length;

    [Fact]
    public void Every_shipped_level_plays_to_a_decision_without_violations()
    {
        for (var n = 1; n <= ShippedLevels; n++)
        {
            var report = Simulator.Run(new Simulator.Options { levelSource = "#" + n, runs = 2, seed = 3, threads = 2 });
            Assert.True(report.violations == 0, $"level {n}: {string.Join("; ", report.violationDetails)}");
            Assert.Equal(2, report.stars.Sum());
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_games_whatever_the_number_of_threads()
    {
        var one = Simulator.Run(new Simulator.Options { levelSource = "#2", runs = 4, seed = 9, threads = 1, bot = "random" });
        var four = Simulator.Run(new Simulator.Options { levelSource = "#2", runs = 4, seed = 9, threads = 4, bot = "random" });
        Assert.Equal((one.wins, one.movesUsedMedian, one.scoreMedian), (four.wins, four.movesUsedMedian, four.scoreMedian));
        Assert.Equal(one.stars, four.stars);
    }
}
