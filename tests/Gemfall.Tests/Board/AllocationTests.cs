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

        var allocated = Allocations.Frames(() => host.Step(), 1000);

        Assert.Equal(GameManager.GameState.Play, gm._State);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(24)]
    [InlineData(0)]
    public void A_level_s_opening_frames_allocate_nothing_after_the_scene_load(int shipped)
    {
        HeadlessHost host = null!;
        GameManager gm = null!;
        var frames = 0;
        var fell = false;
        var bytes = Allocations.Frames(() =>
        {
            host = new HeadlessHost(3);
            StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
            StaticData.showPreLevelPopup = false;
            if (shipped > 0) gm = host.LoadLevelNumber(shipped);
            else
            {
                // Holes the first fall fills as the banner hands the board over.
                var level = new LevelBuilder().Rows(".........", "...#.....", "....B....").Build();
                level.targetClassics.Add(1);
                level.targetAmounts.Add(9999);
                gm = host.LoadLevel(level);
            }
            frames = 0;
            fell = false;
        }, () =>
        {
            // The objectives banner slides in and out, the board's first check and fall, then a while in play.
            host.Step();
            frames++;
            fell |= gm._State == GameManager.GameState.Fall;
            return frames < 150;
        });
        Assert.Equal(GameManager.GameState.Play, gm._State);
        // A shipped level opens full; the built one opens with every cell to fill.
        Assert.Equal(shipped == 0, fell);
        Assert.True(bytes == 0, $"the level's first {frames} frames allocated {bytes} bytes");
    }

    [Fact]
    public void A_belt_board_s_turns_allocate_nothing()
    {
        // Shipped level 24 carries its pieces round on belts at the end of every turn.
        var host = new HeadlessHost(1);
        StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
        StaticData.showPreLevelPopup = false;
        var gm = host.LoadLevelNumber(24);
        Assert.Contains(gm._Cells.Cast<Cell?>(), c => c?.path is { type: PathType.Belt });
        var bot = new AutoPlayer();
        void Frame()
        {
            bot.Frame();
            TouchInput.Feed(bot.down, bot.position);
            Engine.Tick(HeadlessHost.FrameTime);
        }
        // The first turns meet every path once.
        for (var i = 0; i < 400; i++) Frame();
        var moves = gm._Moves;

        var bytes = Allocations.Frames(Frame, 600);

        Assert.True(moves - gm._Moves >= 3, $"the bot played {moves - gm._Moves} moves");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_moves_left_count_down_at_a_win_without_allocating()
    {
        HeadlessHost host = null!;
        GameManager gm = null!;
        var bytes = Allocations.Frames(() =>
        {
            host = new HeadlessHost(store: new MemoryPreferenceStore());
            SaveManager.playerData = new PlayerData { level = 50, coins = 100 };
            gm = new StripedBoard(new LevelBuilder { id = 50, moves = 12, farObjective = false }, "22.2").WithSpareMove()
                .Load(host, classicSlot: 1, classicAmount: 3);
            host.DragCell(2, 0, Direction.Right);
            // Past the win's logo, into the count of the moves left (a move every fifth of a second, each bumping the counter).
            Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Win && gm.winLogo == null, 30 * 20));
            host.Step();
        }, () =>
        {
            host.Step();
            return gm._Moves > 0;
        });
        Assert.Equal(0, gm._Moves);
        Assert.Equal(0, bytes);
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

    [Theory]
    [InlineData(ItemType.Mega, ItemType.Mega)]
    [InlineData(ItemType.Horizontal, ItemType.Bomb)]
    [InlineData(ItemType.Bomb, ItemType.Bomb)]
    [InlineData(ItemType.Mega, ItemType.Bomb)]
    public void A_busy_turn_on_a_full_board_allocates_nothing_per_frame(ItemType first, ItemType second)
    {
        // The first game of the process meets every path once (the runtime's own first-call work).
        var (host, gm) = Swapped(first, second);
        RunTurn(host, gm);
        // A board just opened has grown its pools when it loaded: the whole turn, cascades and all, then makes nothing.
        var frames = 0;
        var bytes = Allocations.Frames(() =>
        {
            (host, gm) = Swapped(first, second);
            frames = 0;
        }, () =>
        {
            host.Step();
            frames++;
            return gm._State != GameManager.GameState.Play && frames < 900;
        });
        Assert.True(frames > 30 && gm._State == GameManager.GameState.Play, $"the turn took {frames} frames, and the board is in {gm._State}");
        Assert.True(gm.effectsManager.requests.Count > 8, $"the pair set off {gm.effectsManager.requests.Count} effects");
        Assert.True(bytes == 0, $"the turn's {frames} frames allocated {bytes} bytes");
    }

    private static (HeadlessHost, GameManager) Swapped(ItemType first, ItemType second)
    {
        var host = new HeadlessHost(5);
        var gm = ResolutionFixture.Open(host, ResolutionFixture.Board().Piece(3, 4, first, 5).Piece(4, 4, second, 6));
        host.DragCell(3, 4, Direction.Right);
        return (host, gm);
    }

    private static void RunTurn(HeadlessHost host, GameManager gm)
    {
        for (var frames = 0; gm._State != GameManager.GameState.Play && frames < 900; frames++) host.Step();
    }
}
