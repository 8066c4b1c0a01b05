/*
 * Checks how a slash-separated text sets the five tutorial switches and that Reset restores the
 * start values. StaticData is static, so the constructor resets it; xUnit builds a new instance
 * for each case, and no case sees what another left behind.
 */
using Gemfall.Data;
using Xunit;

namespace Gemfall.Tests.Data;

public class StaticDataTests
{
    public StaticDataTests() => StaticData.Reset();

    /// <summary>
    /// With five pieces, only the exact text 1 turns a switch on, so "yes" and " 1" both read as
    /// off. Blank and null texts leave the start values, which are all true.
    /// </summary>
    [Theory]
    [InlineData("1/0/1/1/0", true, false, true, true, false)]
    [InlineData("0/0/0/0/0", false, false, false, false, false)]
    [InlineData("1/1/1/1", true, true, true, true, true)]
    [InlineData("1/1/1/1/1/1", true, true, true, true, true)]
    [InlineData("yes/1/1/1/1", false, true, true, true, true)]
    [InlineData(" 1/1/1/1/1", false, true, true, true, true)]
    [InlineData("", true, true, true, true, true)]
    [InlineData("   ", true, true, true, true, true)]
    [InlineData(null, true, true, true, true, true)]
    public void SetTuto_sets_the_five_switches_only_from_five_pieces(string? text, bool first, bool rocket, bool bomb, bool mega, bool rocketBomb)
    {
        StaticData.SetTuto(text);
        Assert.Equal((first, rocket, bomb, mega, rocketBomb),
            (StaticData.firstMatchTutorial, StaticData.rocketTutorial, StaticData.bombTutorial, StaticData.megaTutorial, StaticData.rocketBombTutorial));
    }

    [Fact]
    public void A_text_that_changes_nothing_keeps_earlier_switches()
    {
        // The switches are turned off first because their start value is true; otherwise an
        // ignored text could not be told from one that sets them.
        StaticData.SetTuto("0/0/0/0/0");
        StaticData.SetTuto("1/1");
        Assert.False(StaticData.firstMatchTutorial || StaticData.rocketBombTutorial);
    }

    [Fact]
    public void Reset_restores_the_start_values()
    {
        // These values are moved off their start state so that the assertions below depend on
        // Reset doing its work.
        StaticData.gameSettings = new GameSettings();
        StaticData.loadedLevel = new Level();
        StaticData.showPreLevelPopup = true;
        StaticData.usedBoosters[1] = true;
        StaticData.SetTuto("0/0/0/0/0");

        StaticData.Reset();

        Assert.Null(StaticData.gameSettings);
        Assert.Null(StaticData.loadedLevel);
        Assert.False(StaticData.showPreLevelPopup);
        Assert.Equal(new[] { false, false, false }, StaticData.usedBoosters);
        Assert.True(StaticData.firstMatchTutorial && StaticData.rocketTutorial && StaticData.bombTutorial && StaticData.megaTutorial && StaticData.rocketBombTutorial);
        Assert.Equal(new[] { 0, 1, 4, 5, 3, 2 }, StaticData.colorsOrder);
    }
}
