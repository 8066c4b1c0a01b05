using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Board;

public class AllocationTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_settled_board_in_play_allocates_nothing_per_frame(bool shipped)
    {
        var host = new HeadlessHost(7);
        StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
        StaticData.showPreLevelPopup = false;
        GameManager gm;
        if (shipped)
        {
            Assert.NotEmpty(GameSettings.Load(Content.Root).levels);
            gm = host.LoadLevelNumber(1);
        }
        else
        {
            // A plain board filled by the first fall, with a blocker, a hole and a cover to look past.
            var level = new LevelBuilder().Rows("....B....", "...#.....", ".........").Cover(5, 0, CoverType.Jelly).Build();
            level.targetClassics.Add(1);
            level.targetAmounts.Add(9999);
            gm = host.LoadLevel(level);
        }
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Play));
        // Past the hint delay, so the hint has started and wobbles on.
        host.Step(300);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(1000);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(GameManager.GameState.Play, gm._State);
        Assert.Equal(0, allocated);
    }
}
