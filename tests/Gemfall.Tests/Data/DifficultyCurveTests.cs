using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Data;

/// <summary>
/// The campaign's difficulty curve: every shipped level's greedy win rate stays inside the band designed
/// for it beside the levels. Fixed seeds make the games the same on every run, so a failure is a level
/// (or a board rule) that changed how hard it plays, not noise.
/// </summary>
public class DifficultyCurveTests
{
    private static readonly string root = Content.Root;
    private static readonly GameSettings settings = GameSettings.Load(root);
    private static readonly DifficultyBands bands = DifficultyBands.Read(DifficultyBands.PathIn(root));

    [Fact]
    public void Every_level_has_a_band_and_every_band_a_level()
    {
        Assert.Equal(Enumerable.Range(1, settings.levels.Length), bands.levels.Keys);
        Assert.Equal("greedy", bands.bot);
    }

    // docs/difficulty.csv plays 500 games a level from seed 1 and checks the band closely; this plays the
    // first 100 of those games. A level fails only when its rate lies more than three standard deviations
    // of a 100-game rate beyond the band's edge (at most 15 points, 9 at an edge of 90 %): a level playing
    // inside its band passes, one playing far outside it (a board the bot cannot win) fails.
    private const int Games = 100;

    private static double Tolerance(double edge) => Math.Max(bands.tolerance, 3 * Math.Sqrt(edge * (1 - edge) / Games));

    [Fact]
    public void Every_level_plays_inside_its_band()
    {
        var outside = new List<string>();
        foreach (var (level, (min, max)) in bands.levels)
        {
            // the rest of the suite runs beside it
            var r = Simulator.Run(new Simulator.Options { levelSource = "#" + level, runs = Games, seed = 1, bot = bands.bot, threads = Math.Min(8, Environment.ProcessorCount) });
            if (r.violations > 0) outside.Add($"level {level}: {r.violations} games broke a board rule");
            if (r.winRate < min - Tolerance(min) || r.winRate > max + Tolerance(max))
                outside.Add($"level {level}: {r.winRate:P0} in {Games} games, band {min:P0} to {max:P0}");
        }
        Assert.True(outside.Count == 0, string.Join("\n", outside));
    }

    [Fact]
    public void The_curve_falls_in_a_saw_tooth()
    {
        var mids = bands.levels.ToDictionary(b => b.Key, b => (b.Value.min + b.Value.max) / 2);
        // after the tutorial it starts easy and ends hard
        Assert.True(mids[6] >= 0.85 && mids[settings.levels.Length] <= 0.4);
        // each hard level is followed by an easier one
        foreach (var n in mids.Keys.Where(n => n > 6 && n % 5 == 0 && mids.ContainsKey(n + 1)))
            Assert.True(mids[n + 1] > mids[n] + 0.1, $"level {n + 1} gives no relief after level {n}");
    }

    [Theory]
    [InlineData("""{"levels":[{"level":1,"min":0.8,"max":0.6}]}""", "not a range")]
    [InlineData("""{"levels":[{"level":1,"min":0.5,"max":0.6},{"level":1,"min":0.5,"max":0.6}]}""", "given twice")]
    [InlineData("""{"levels":{}}""", "must be an array")]
    [InlineData("""{"tolerance":2,"levels":[]}""", "tolerance")]
    [InlineData("""{"levels":[{"level":1,"max":0.6}]}""", "bands.json")]
    public void A_broken_band_file_is_refused_with_a_clear_message(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => DifficultyBands.Parse(text, "bands.json"));
        Assert.Contains(expected, e.Message);
    }
}
