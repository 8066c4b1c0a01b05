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

    [Fact]
    public void Falling_pieces_allocate_nothing_per_frame()
    {
        var host = new HeadlessHost(7);
        // Column 0 under a blocking hole: two pieces fall the whole column and nothing spawns or matches.
        var rows = new[] { "XXXXXXXXX", "1########", "2########", ".########", ".########", ".########", ".########", ".#######1", ".#####112" };
        var level = new LevelBuilder().Rows(rows).Build();
        level.targetClassics.Add(1);
        level.targetAmounts.Add(9999);
        var gm = host.LoadLevel(level);
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Play));

        // Lift the two pieces back to the top and let them fall again, now that every path has run once.
        var low = gm._Cells[0, 0];
        var high = gm._Cells[0, 1];
        var a = low.item!;
        var b = high.item!;
        low.item = high.item = null;
        gm._Cells[0, 6].item = a;
        gm._Cells[0, 7].item = b;
        a.rect.anchoredPosition = gm._Cells[0, 6].pos;
        b.rect.anchoredPosition = gm._Cells[0, 7].pos;
        gm.CheckItemsToFall();
        Assert.Equal(GameManager.GameState.Fall, gm._State);

        long allocated = 0;
        var frames = 0;
        while (gm._State == GameManager.GameState.Fall && frames < 300)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            // The frame that ends the fall hands over to the end of the turn, which is not measured here.
            if (gm._State == GameManager.GameState.Fall) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
        }
        Assert.True(frames > 10, $"the fall took {frames} frames");
        Assert.Same(a, gm._Cells[0, 0].item);
        Assert.Equal(0, allocated);
    }
}
