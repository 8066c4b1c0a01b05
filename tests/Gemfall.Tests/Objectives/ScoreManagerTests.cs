/*
 * Checks the points of each scoring event, the cascade multiplier, the three stars and the score
 * bar. Fresh puts a score manager on a bare node and hands it the star thresholds, after which the
 * tests call its scoring methods and read its public fields. Without thresholds nothing scores, so
 * Initialize has to come first. The last test loads a whole level instead and checks the
 * thresholds and the layout found there.
 */
using Gemfall.Headless;
using Gemfall.Objectives;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Objectives;

public class ScoreManagerTests
{
    /// <summary>
    /// The host is created only for its side effects, so its reference is dropped. Called without
    /// arguments, thresholds is an empty array and Initialize is skipped, which gives a manager
    /// that is not ready to score.
    /// </summary>
    private static ScoreManager Fresh(params int[] thresholds)
    {
        new HeadlessHost();
        var sm = new Node("Score").AddComponent<ScoreManager>();
        if (thresholds.Length > 0) sm.Initialize(thresholds);
        return sm;
    }

    [Theory]
    [InlineData(nameof(ScoreManager.NormalMatch), 60)]
    [InlineData(nameof(ScoreManager.RocketCreation), 120)]
    [InlineData(nameof(ScoreManager.BombCreation), 200)]
    [InlineData(nameof(ScoreManager.MegaCreation), 300)]
    [InlineData(nameof(ScoreManager.SoloClassic), 60)]
    [InlineData(nameof(ScoreManager.SoloNonClassic), 20)]
    [InlineData(nameof(ScoreManager.TimeBombCollected), 500)]
    [InlineData(nameof(ScoreManager.KeyCollected), 2000)]
    [InlineData(nameof(ScoreManager.WatchCollected), 200)]
    [InlineData(nameof(ScoreManager.FlowerCollected), 100)]
    [InlineData(nameof(ScoreManager.AllApplesRetrieved), 1000)]
    [InlineData(nameof(ScoreManager.FullManuscrit), 1000)]
    [InlineData(nameof(ScoreManager.ExtraEnding), 2000)]
    public void Each_scoring_event_adds_its_points_and_the_label_shows_them(string operation, int points)
    {
        // The thresholds lie far above the points of any case, and a new manager per case means
        // that NormalMatch is measured at its first cascade step.
        var sm = Fresh(100_000, 200_000, 300_000);
        // The method is found by name, so it must stay public and without parameters. The nameof
        // in the data makes a rename show up at compile time.
        typeof(ScoreManager).GetMethod(operation)!.Invoke(sm, null);
        Assert.Equal(points, sm.wonPoints);
        Assert.Equal(points.ToString(), sm.textScore.text);
    }

    [Fact]
    public void Plain_matches_grow_with_the_cascade_until_the_turn_ends()
    {
        var sm = Fresh(100_000, 200_000, 300_000);
        sm.NormalMatch();
        sm.RocketCreation();   // a creation neither uses nor advances the cascade
        sm.NormalMatch();
        sm.NormalMatch();
        // The three plain matches score 60, 120 and 180, one, two and three times 60. The rocket
        // between them adds its flat 120, which makes 480.
        Assert.Equal(60 + 120 + 120 + 180, sm.wonPoints);
        Assert.Equal(3, sm.cascade);
        // The new turn resets the cascade, so the next match is worth 60 again and not 240.
        sm.NewTurn();
        sm.NormalMatch();
        Assert.Equal(480 + 60, sm.wonPoints);
    }

    [Fact]
    public void Nothing_is_scored_before_the_thresholds_arrive()
    {
        // KeyCollected would add 2000 points on a manager that had its thresholds.
        var sm = Fresh();
        sm.KeyCollected();
        Assert.Equal(0, sm.wonPoints);
        Assert.Equal(0, sm.starLevel);
    }

    [Theory]
    [InlineData(new[] { 999 }, 0)]
    [InlineData(new[] { 999, 1 }, 1)]
    [InlineData(new[] { 900, 1200 }, 2)]       // one addition lights two stars
    [InlineData(new[] { 3000 }, 3)]
    [InlineData(new[] { 2500, 100_000, 5 }, 3)] // never a fourth
    public void Stars_follow_the_thresholds(int[] additions, int stars)
    {
        // Reaching a threshold exactly is enough: 999 points light nothing, and 1 more makes 1000
        // and lights the first star. Adding 900 and then 1200 gives 2100, which passes two
        // thresholds at once.
        var sm = Fresh(1000, 2000, 3000);
        foreach (var a in additions) sm.Add(a);
        Assert.Equal(stars, sm.starLevel);
        // Stars light from the first upwards, so the images with an index below the star count are
        // on and the rest are off.
        for (var i = 0; i < 3; i++) Assert.Equal(i < stars ? sm.onStar : sm.offStar, sm.starImgs[i].sprite);
    }

    [Fact]
    public void The_bar_spans_a_tenth_beyond_the_third_threshold_and_places_the_marks_by_threshold()
    {
        var sm = Fresh(1000, 2000, 3000);
        var width = sm.scoreRect.size.X;
        Assert.Equal(3300f, sm.scoreSliderMaxValue, 3);
        for (var i = 0; i < 3; i++)
        {
            // A mark stands at its threshold's share of the full bar: 1000 / 3300 is about 0.30 of
            // the width, 3000 / 3300 about 0.91.
            Assert.Equal(width * (i + 1) * 1000 / 3300f, sm.starRects[i].anchoredPosition.X, 2);
            Assert.Equal(0f, sm.starRects[i].anchoredPosition.Y);
        }
        // Half of 3300 fills half of the bar. The next addition brings the total to 11650, and the
        // slider stops at 1.
        sm.Add(1650);
        Assert.Equal(0.5f, sm.scoreSlider.value, 4);
        sm.Add(10_000);
        Assert.Equal(1f, sm.scoreSlider.value);
    }

    [Fact]
    public void On_the_board_the_bar_sits_below_the_top_bar_with_the_level_thresholds()
    {
        var host = new HeadlessHost();
        var b = ObjectiveBoard.Builder();
        b.stars = new[] { 500, 1500, 2500 };
        host.LoadLevel(b.Build());
        var sm = ScoreManager.instance!;
        Assert.Equal(new[] { 500, 1500, 2500 }, sm.starsPoints);
        Assert.Equal(2750f, sm.scoreSliderMaxValue, 3);
        var top = host.FindNode("TopBar")!;
        // Compares the upper edge of the third star mark with the lower edge of the top bar. Both
        // are converted to world coordinates first, because each rectangle is local to its own
        // node; a larger Y is higher up.
        var (barMin, barMax) = sm.starRects[2].LocalRect;
        var (topMin, _) = top.LocalRect;
        Assert.True(sm.starRects[2].LocalToWorld(barMax).Y < top.LocalToWorld(topMin).Y);
        Assert.True(sm.textScore.LocalToWorld(sm.textScore.LocalRect.min).X > 0);
    }
}
