/*
 * Builds boards in a headless host and checks what stands right after the load: screen geometry,
 * drawn colours, layers, labels, start-up calls and the piece pool. A test creates a HeadlessHost,
 * which fixes seed and screen size, describes a level with LevelBuilder or picks a shipped one by
 * number, and loads it. The board is then read from the returned GameManager or from the static
 * GameManager.instance, which the load must have set first. Few tests step frames, so most results
 * come from the load alone.
 */
using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Runtime;
using Gemfall.Services;
using Gemfall.Tutorial;
using Xunit;

namespace Gemfall.Tests.Board;

public class BoardConstructionTests
{
    /// <summary>
    /// Grid width and fall speed step with width divided by height: 0.5625 gives 784, 0.625 and 0.7
    /// give 640, 0.75 gives 560. 540x960 has the ratio of 1080x1920 and must give the same numbers,
    /// so the pixel count plays no part.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 784f, 1100f)]
    [InlineData(1536, 2048, 560f, 770f)]
    [InlineData(1200, 1920, 640f, 880f)]
    [InlineData(1400, 2000, 640f, 880f)] // a ratio of exactly 0.7 is not above 0.7
    [InlineData(540, 960, 784f, 1100f)]
    public void Screen_geometry_follows_the_aspect_ratio(int w, int h, float gridWidth, float fallSpeed)
    {
        new HeadlessHost(width: w, height: h).LoadLevel(new LevelBuilder().Build());
        var gm = GameManager.instance!;
        Assert.Equal(gridWidth, gm.gridRect.size.X, 2);
        Assert.Equal(gridWidth / 9, gm.cellWidth, 2);
        Assert.Equal(fallSpeed, gm.fallSpeed);
        // The UI is 800 units wide on each screen and only its height varies: 1536x2048 gives 800
        // * 2048 / 1536, about 1066.7.
        Assert.Equal(new Vector2(800, 800f * h / w), gm.screenSizeUI);
        Assert.Equal(new Vector2(3 * gm.cellWidth, 0), gm.horizontalRocketPaddding);
    }

    [Fact]
    public void A_drawn_colour_never_completes_a_line_with_a_fixed_neighbour()
    {
        // (0,0) and (1,0) drawn, (2,0) fixed to colour value 1 (colour 0); two colours in play.
        for (var seed = 1; seed <= 40; seed++)
        {
            // The mega keeps a possible move on the board, so no shuffle rearranges the row.
            var level = new LevelBuilder { colorCount = 2 }.Rows("001").Piece(0, 1, ItemType.Mega).Build();
            // Each seed draws other colours; a single seed could pass by luck, without ever
            // drawing colour 0 at (0,0).
            new HeadlessHost(seed).LoadLevel(level);
            var cells = GameManager.instance!._Cells;
            Assert.Equal(0, cells[2, 0].item!.color);
            // Only a colour 0 at (0,0) restricts its neighbour, as 0, 0 and the fixed 0 would make
            // a line. With colour 1 there, (1,0) may be either.
            if (cells[0, 0].item!.color == 0) Assert.NotEqual(0, cells[1, 0].item!.color);
        }
    }

    [Fact]
    public void A_piece_under_jelly_never_blocks_a_colour()
    {
        // Cells (0,0) and (1,0) are fixed to colour 0 and (2,0) is drawn. Without the jelly on
        // (1,0) a third 0 would complete the line; with it the middle piece cannot match, so 0 is
        // allowed.
        var b = new LevelBuilder { colorCount = 1 }.Rows("110");
        b.Cover(1, 0, CoverType.Jelly);
        new HeadlessHost().LoadLevel(b.Build());
        var gm = GameManager.instance!;
        Assert.False(gm.IsMatchableItem(1, 0));
        Assert.False(gm.ShouldChangeColor(2, 0, 0));
        Assert.True(gm.ShouldChangeColor(2, 0, 0) == false && gm._Cells[2, 0].item!.color == 0);
    }

    [Fact]
    public void One_colour_boards_finish_building()
    {
        // With one colour a line cannot be avoided and there is nothing else to draw. Redrawing
        // until no line is left would never end, so the load has to give up and accept colour 0 in
        // all 81 cells.
        var level = new LevelBuilder { colorCount = 1 }.Rows(Enumerable.Repeat("000000000", 9).ToArray()).Build();
        new HeadlessHost().LoadLevel(level);
        var gm = GameManager.instance!;
        Assert.All(gm._Cells.Cast<Cell>(), c => Assert.Equal(0, c.item!.color));
    }

    /// <summary>
    /// The cases are counted from the shipped settings, so a level added there is tested without a
    /// change here. Numbers start at 1, as LoadLevelNumber expects.
    /// </summary>
    public static IEnumerable<object[]> ShippedLevels() =>
        Enumerable.Range(1, ShippedLevelCount()).Select(n => new object[] { n });

    private static int ShippedLevelCount() => GameSettings.Load(Content.Root).levels.Length;

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_level_builds_with_colours_and_no_starting_line(int n)
    {
        // Seeding with the level number keeps a failing level repeatable.
        var host = new HeadlessHost(seed: n);
        var gm = host.LoadLevelNumber(n);
        var colored = new[] { ItemType.Classic, ItemType.Horizontal, ItemType.Vertical, ItemType.Bomb, ItemType.CountdownBomb };
        for (var x = 0; x < 9; x++)
        for (var y = 0; y < 9; y++)
        {
            var item = gm._Cells[x, y].item;
            // Colours are zero-based indexes, six at most. Empty cells and the types outside the
            // list are skipped.
            if (item != null && colored.Contains(item.type)) Assert.InRange(item.color, 0, 5);
        }
        Assert.NotEmpty(gm.borders);
        // Read before any frame is stepped, so it covers errors logged up to the end of the load,
        // not during the run to Play.
        Assert.Equal(0, GameLog.errorCount);
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Play, 900), $"level {n} is {gm._State} after its start");
    }

    [Fact]
    public void Level_one_for_a_new_player_starts_in_play_with_the_tutorial()
    {
        var host = new HeadlessHost();
        var gm = host.LoadLevelNumber(1);
        // No frame is stepped after the load, so level 1 has to be in Play already, with its
        // tutorial in place.
        Assert.Equal(GameManager.GameState.Play, gm._State);
        Assert.NotNull(TutorialBoard.instance);
        Assert.Equal(Match.Classic, TutorialBoard.instance!.match);
    }

    [Fact]
    public void A_level_below_the_booster_level_never_opens_the_pre_level_popup()
    {
        var host = new HeadlessHost();
        // Set to true before the load, so that the final check proves the load cleared it.
        StaticData.showPreLevelPopup = true;
        var level = new LevelBuilder { id = 6 }.Rows("0").Build();
        host.LoadLevel(level);
        Assert.False(StaticData.showPreLevelPopup);
    }

    [Theory]
    [InlineData(3, "AskForNotificationPermission")]
    [InlineData(8, "AskForNotificationPermission")]
    [InlineData(4, "ShowInterstitial")]
    public void Levels_three_and_eight_ask_for_notifications_instead_of_an_interstitial(int id, string call)
    {
        var host = new HeadlessHost();
        host.LoadLevel(new LevelBuilder { id = id }.Build());
        // The whole list is compared in order: the level start event first, then exactly one more
        // call. An interstitial on top of the permission request would fail levels 3 and 8.
        Assert.Equal(new[] { nameof(QuillmarManager.LogFirebaseEventLevelStart), call }, QuillmarManager.calls);
    }

    [Fact]
    public void Labels_are_fitted_and_show_level_and_moves()
    {
        var host = new HeadlessHost(width: 540, height: 960);
        var gm = host.LoadLevel(new LevelBuilder { id = 12, moves = 23 }.Build());
        Assert.Equal("Level 12", gm.levelTitleLabel.text);
        Assert.Equal("23", gm.movesLabel.text);
        Assert.InRange(gm.levelTitleLabel.fontSize, 10, 30);
        // The title must stay under 22.5% of the canvas width, unless shrinking has reached the
        // floor of 10, where a wider text is accepted.
        Assert.True(gm.levelTitleLabel.PreferredWidth < 0.225f * gm.screenSizeUICanvas.X || gm.levelTitleLabel.fontSize == 10);
    }

    [Fact]
    public void Layers_walls_and_paths_are_built_where_the_level_puts_them()
    {
        var b = new LevelBuilder().Rows("0000");
        b.Ground(0, 0, GroundType.Stone, 2).Item(0, 0, ItemType.Box, 3).Cover(0, 0, CoverType.Ice, 2);
        b.Wall(1, 0, Direction.Up, SeparatorType.Indestructible).Wall(2, 0, Direction.Left);
        b.Exit(3, 0).Portal(5, 5, 6, 2).Item(4, 4, ItemType.Apples);
        var gm = new HeadlessHost().LoadLevel(b.Build());
        var c = gm._Cells;
        Assert.Equal((GroundType.Stone, 2), (c[0, 0].ground!.type, c[0, 0].ground!.power));
        Assert.Equal((ItemType.Box, 3, "box_2"), (c[0, 0].item!.type, c[0, 0].item!.power, c[0, 0].item!.img.sprite));
        Assert.Equal((CoverType.Ice, 2), (c[0, 0].cover!.type, c[0, 0].cover!.power));
        // Neighbouring cells share one separator object, so damage to a wall shows from both
        // sides. Two equal copies would fail here.
        Assert.Same(c[1, 0].topSeparator, c[1, 1].bottomSeparator);
        Assert.Equal(SeparatorType.Indestructible, c[1, 0].topSeparator!.type);
        Assert.Same(c[2, 0].leftSeparator, c[1, 0].rightSeparator);
        Assert.Equal(PathType.Exit, c[3, 0].path!.type);
        Assert.Equal(PathType.PortalIn, c[5, 5].path!.type);
        Assert.Same(c[6, 2], c[5, 5].path!.portalCell);
        Assert.Same(c[5, 5], c[6, 2].path!.portalCell);
        var apples = c[4, 4].item!;
        Assert.Equal((ItemType.Apples, 5), (apples.type, apples.power));
        // Apples placed at (4,4) fill a two by two square. All four cells hold the same item, and
        // applesOriginCell names the bottom-left one.
        Assert.All(new[] { c[4, 5], c[5, 4], c[5, 5] }, cell => Assert.Same(apples, cell.item));
        Assert.Same(c[4, 4], apples.applesOriginCell);
    }

    [Fact]
    public void The_highest_manuscript_of_a_column_shows_the_stack_top()
    {
        var b = new LevelBuilder();
        b.Item(2, 0, ItemType.Manuscrit).Item(2, 1, ItemType.Manuscrit).Item(2, 2, ItemType.Manuscrit);
        var gm = new HeadlessHost().LoadLevel(b.Build());
        Assert.Equal(new[] { "manuscrit_0", "manuscrit_0", "manuscrit_1" }, new[] { 0, 1, 2 }.Select(y => gm._Cells[2, y].item!.img.sprite));
    }

    [Fact]
    public void The_pool_reuses_the_oldest_parked_piece_reset()
    {
        var gm = new HeadlessHost().LoadLevel(new LevelBuilder().Build());
        // The spares parked when the board opened go first; these two are parked after them.
        while (gm.pool.itemPoolCount > 0) gm.pool.GetItem();
        var a = gm.pool.GetItem();
        var b = gm.pool.GetItem();
        a.power = 4;
        a.isChameleon = true;
        a.img.scale = new Vector2(0.3f, 0.3f);
        gm.pool.PutBackItem(a);
        gm.pool.PutBackItem(b);
        // The pool is first in, first out: a was parked before b and returns first, where a stack
        // would hand back b. The values changed above must be gone by now.
        var again = gm.pool.GetItem();
        Assert.Same(a, again);
        Assert.Equal((0, false, Vector2.One, true), (again.power, again.isChameleon, again.img.scale, again.img.visible));
    }
}
