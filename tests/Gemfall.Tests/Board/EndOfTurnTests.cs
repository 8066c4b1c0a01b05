/*
 * Checks what the game manager does at the end of a turn (spreading jelly and chocolate, countdown
 * bombs, chameleons, belts) and which boosters and streak rewards it places when a level opens.
 * Board builds a level whose one open row is y=0, waits for Play or Lose and returns the host with
 * the manager. A test then sets flags or piece fields, calls a phase directly or plays one drag,
 * and reads the cells. Tests that need player data set it before loading the level.
 */
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Presentation;
using Xunit;

namespace Gemfall.Tests.Board;

/// <summary>End-of-turn phases on one-row boards under blocking holes, where nothing falls and nothing spawns.</summary>
public class EndOfTurnTests
{
    /// <summary>
    /// Eight blocking rows; the tested row is appended last, and as rows run from top to bottom it
    /// becomes y=0. Pieces cannot enter through the blocking cells, so a gap in the row stays a
    /// gap.
    /// </summary>
    private static readonly string[] Holes = Enumerable.Repeat("XXXXXXXXX", 8).ToArray();

    /// <summary>
    /// Each digit of row is a one-based colour value and a dot is an empty cell: in 121321.12 x=3
    /// has value 3 and x=6 is empty. The extras run after the drawing and replace or cover what it
    /// put there.
    /// </summary>
    private static (HeadlessHost host, GameManager gm) Board(string row, Action<LevelBuilder>? more = null, int colorCount = 6)
    {
        var b = new LevelBuilder { colorCount = colorCount }.Rows(Holes.Append(row).ToArray());
        more?.Invoke(b);
        var host = new HeadlessHost();
        var gm = host.LoadLevel(b.Build());
        // Most of these rows hold no possible move, so the level may already be lost: the phases are called directly.
        Assert.True(host.RunUntil(() => gm._State is GameManager.GameState.Play or GameManager.GameState.Lose, 600));
        return (host, gm);
    }

    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, false, false, false)]
    public void Each_spreader_spreads_only_when_its_flag_is_left_set(bool jellyFlag, bool chocolateFlag, bool jellySpreads, bool chocolateSpreads)
    {
        // jelly on x=0 next to a plain piece at x=1; chocolate at x=7 next to a plain piece at x=6
        var (_, gm) = Board("121321.12", b => b.Cover(0, 0, CoverType.Jelly).Item(7, 0, ItemType.Chocolate));
        gm.shouldSpreadJelly = jellyFlag;
        gm.shouldSpreadChocholate = chocolateFlag;
        gm.SpreadSpreader();
        Assert.Equal(jellySpreads, gm._Cells[1, 0].cover is { type: CoverType.Jelly });
        // x=6 is empty, so the one piece the chocolate at x=7 can take is at x=8, and that piece's
        // type changes to chocolate.
        Assert.Equal(chocolateSpreads, gm._Cells[8, 0].item!.type == ItemType.Chocolate);
    }

    [Fact]
    public void Jelly_reaches_a_special_only_when_no_plain_piece_borders_it()
    {
        // The jelly at x=2 borders the rocket at x=1 and the plain piece at x=3. With a plain
        // piece on offer the rocket must be left alone.
        var (_, gm) = Board("1.2121212", b => b.Cover(2, 0, CoverType.Jelly).Piece(1, 0, ItemType.Horizontal, 3));
        gm.shouldSpreadJelly = true;
        gm.SpreadSpreader();
        Assert.Null(gm._Cells[1, 0].cover);
        Assert.Equal(CoverType.Jelly, gm._Cells[3, 0].cover!.type);

        // Now the rocket is the jelly's only neighbour, so it is taken for want of a plain piece.
        var (_, only) = Board("12.121212", b => b.Cover(0, 0, CoverType.Jelly).Piece(1, 0, ItemType.Horizontal, 3).Item(2, 0, ItemType.Box, 1));
        only.shouldSpreadJelly = true;
        only.SpreadSpreader();
        Assert.Equal(CoverType.Jelly, only._Cells[1, 0].cover!.type);
    }

    [Fact]
    public void Jelly_never_spreads_onto_covers_blockers_or_empty_cells()
    {
        var (_, gm) = Board("1.1", b => b.Cover(0, 0, CoverType.Jelly).Cover(2, 0, CoverType.Water).Item(1, 0, ItemType.Box, 1));
        gm.shouldSpreadJelly = true;
        gm.SpreadSpreader();
        Assert.Equal(new CoverType?[] { CoverType.Jelly, null, CoverType.Water }, new[] { 0, 1, 2 }.Select(x => gm._Cells[x, 0].cover?.type));
    }

    [Fact]
    public void Chocolate_swallowing_a_countdown_bomb_takes_its_counter_away()
    {
        // The bomb has 5 turns left. It is the chocolate's only neighbouring piece, as nothing is
        // drawn at x=7, so it must be the one swallowed.
        var (host, gm) = Board("1212.12", b => b.Item(5, 0, ItemType.CountdownBomb, 5, 3).Item(6, 0, ItemType.Chocolate));
        var bomb = gm._Cells[5, 0].item!;
        // Kept from before the spread, because bomb.countdown is null afterwards and the label
        // could not be reached through it.
        var label = bomb.countdown!.rect;
        gm.shouldSpreadJelly = false;
        gm.shouldSpreadChocholate = true;
        gm.SpreadSpreader();
        Assert.Equal((ItemType.Chocolate, -1), (bomb.type, bomb.color));
        Assert.Null(bomb.countdown);
        Assert.True(label.destroyed);
        gm.ProceedBombCountdown();
        Assert.False(gm.countdownBombExploding);
    }

    // 0 = skipped, 1 = ordinary candidate, 2 = candidate only when no ordinary one exists
    [Theory]
    [InlineData(ItemType.Classic, 1, 1)]
    [InlineData(ItemType.CountdownBomb, 1, 1)]
    [InlineData(ItemType.Horizontal, 2, 2)]
    [InlineData(ItemType.Vertical, 2, 2)]
    [InlineData(ItemType.Bomb, 2, 2)]
    [InlineData(ItemType.Mega, 2, 2)]
    [InlineData(ItemType.Key, 1, 0)]
    [InlineData(ItemType.Watch, 1, 0)]
    [InlineData(ItemType.Chocolate, 0, 0)]
    [InlineData(ItemType.Box, 0, 0)]
    [InlineData(ItemType.ColoredBox, 0, 0)]
    [InlineData(ItemType.Metal, 0, 0)]
    [InlineData(ItemType.Licorice, 0, 0)]
    [InlineData(ItemType.Manuscrit, 0, 0)]
    [InlineData(ItemType.Chest, 0, 0)]
    [InlineData(ItemType.Flower, 0, 0)]
    [InlineData(ItemType.Cookie, 0, 0)]
    [InlineData(ItemType.Lantern, 0, 0)]
    public void Spreading_sorts_each_kind_of_piece(ItemType type, int forJelly, int forChocolate)
    {
        var (_, gm) = Board("", b => b.Item(0, 0, type, 1, 1).Piece(1, 0, ItemType.Classic, 2).Cover(1, 0, CoverType.Water));
        foreach (var (spreader, expected) in new[] { (GameManager.Spreader.Jelly, forJelly), (GameManager.Spreader.Chocolate, forChocolate) })
        {
            // Both lists collect candidates across calls, so without clearing them jelly's finds
            // would still be counted for chocolate.
            gm.possibleSpreaders.Clear();
            gm.possibleBoosterSpreaders.Clear();
            gm.SpreadHere(0, 0, spreader);
            gm.SpreadHere(0, 0, spreader); // a cell is offered once
            gm.SpreadHere(1, 0, spreader); // a covered piece never is
            gm.SpreadHere(2, 0, spreader); // nor an empty cell
            // 1 must fill the ordinary list alone, 2 the fallback list alone, and 0 neither. A key
            // gives one ordinary candidate for jelly and none for chocolate.
            Assert.Equal(expected == 1 ? 1 : 0, gm.possibleSpreaders.Count);
            Assert.Equal(expected == 2 ? 1 : 0, gm.possibleBoosterSpreaders.Count);
        }
    }

    [Theory]
    [InlineData(ItemType.Classic, 0f)]
    [InlineData(ItemType.Horizontal, 0f)]
    [InlineData(ItemType.Vertical, 90f)]
    [InlineData(ItemType.Bomb, 0f)]
    public void A_chameleon_special_takes_the_picture_of_its_new_colour(ItemType type, float rotation)
    {
        var (_, gm) = Board("12.", b => b.Piece(2, 0, ItemType.Chameleon));
        var item = gm._Cells.Cast<Cell>().Single(c => c.item is { isChameleon: true }).item!;
        // Type and tilt are set by hand. 45 degrees is no expected result, so a final 0 or 90
        // proves that ChangeChameleon wrote the rotation.
        item.type = type;
        item.img.rotation = 45;
        gm.ChangeChameleon();
        // Vertical lands in the default arm: it shares the horizontal pictures and is told apart
        // by its 90 degree turn.
        var set = type switch
        {
            ItemType.Classic => gm._SM.classicItemSprites,
            ItemType.Bomb => gm._SM.bombItemSprites,
            _ => gm._SM.horizontalItemSprites,
        };
        Assert.Equal(set[item.color], item.img.sprite);
        Assert.Equal(rotation, item.img.rotation);
    }

    [Fact]
    public void A_chameleon_always_takes_another_colour_of_the_level()
    {
        var (_, gm) = Board("12.1", b => b.Piece(2, 0, ItemType.Chameleon), colorCount: 3);
        // The opening shuffle may have moved it: follow the piece, not the cell.
        var item = gm._Cells.Cast<Cell>().Single(c => c.item is { isChameleon: true }).item!;
        // These are the colour numbers behind the level's three slots, not slot positions, which
        // is why 4 appears and 2 does not.
        var allowed = new[] { 0, 1, 4 };
        for (var i = 0; i < 40; i++)
        {
            var before = item.color;
            gm.ChangeChameleon();
            Assert.NotEqual(before, item.color);
            Assert.Contains(item.color, allowed);
            Assert.Equal($"classic_{item.color}", item.img.sprite);
        }
    }

    [Fact]
    public void Belts_move_pieces_and_covers_one_cell_along_the_ring()
    {
        var (host, gm) = Board("123", b => b.Belt(0, 0, Direction.Right).Belt(1, 0, Direction.Right).Belt(2, 0, Direction.Right).Cover(1, 0, CoverType.Water));
        var c = gm._Cells;
        var (a, bItem, cItem, water) = (c[0, 0].item, c[1, 0].item, c[2, 0].item, c[1, 0].cover);
        Assert.True(gm.MoveBelts());
        // Three pieces and one cover are sliding. The cells already hold their new contents;
        // beltsMoving counts the slides still under way and falls to 0 when they end.
        Assert.Equal(4, gm.beltsMoving);
        Assert.Same(a, c[1, 0].item);
        Assert.Same(bItem, c[2, 0].item);
        Assert.Same(cItem, c[0, 0].item);
        Assert.Same(water, c[2, 0].cover);
        Assert.Equal(c[0, 0].pos.X - gm.cellWidth, cItem!.rect.anchoredPosition.X, 2); // the ring-closing piece slides in from behind
        host.RunSeconds(0.6f);
        Assert.Equal(0, gm.beltsMoving);
        Assert.Equal(c[0, 0].pos, cItem.rect.anchoredPosition);
    }

    [Fact]
    public void A_countdown_bomb_at_one_turn_ticks_to_zero_and_marks_the_loss()
    {
        var (_, gm) = Board("12.", b => b.Item(2, 0, ItemType.CountdownBomb, 1, 3));
        var bomb = gm._Cells[2, 0].item!;
        gm.ProceedBombCountdown();
        Assert.Equal((0, "0"), (bomb.countdown!.turn, bomb.countdown.text.text));
        Assert.True(gm.countdownBombExploding);
    }

    [Fact]
    public void A_turn_that_drops_nothing_runs_its_phases_once_while_the_belts_move()
    {
        // The match at x=0..2 leaves holes nothing can fill; the belt ring holds a countdown bomb.
        var (host, gm) = Board("11213452.", b => b.Belt(5, 0, Direction.Right).Belt(6, 0, Direction.Right).Belt(7, 0, Direction.Right)
            .Item(7, 0, ItemType.CountdownBomb, 9, 6).Piece(8, 0, ItemType.Mega));
        // The ring runs 5, 6, 7 and back to 5, so one belt step takes the bomb from 7 to 5 and a
        // second would take it to 6.
        var bomb = gm._Cells[7, 0].item!;
        // Swapping x=2 with x=3 turns 1121 into 1112, a line of three. The mega at x=8 can be
        // swapped without a line, which keeps a move on the board so that play resumes.
        host.DragCell(2, 0, Direction.Right);
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Play, 600));
        // Extra frames after play resumes, so that a second run of the phases would show as a
        // counter of 7.
        host.Step(60);
        Assert.Equal(8, bomb.countdown!.turn);
        Assert.Same(bomb, gm._Cells[5, 0].item);
        Assert.Equal(19, gm._Moves);
    }

    [Fact]
    public void Only_placed_boosters_are_spent()
    {
        var host = new HeadlessHost();
        Gemfall.Data.SaveManager.LoadPlayerData();
        // Two boosters are asked for, but the row has one plain piece, at x=2. The first booster
        // turns it into a vertical rocket and the second finds no place.
        StaticData.usedBoosters = new[] { true, true, false };
        var level = new LevelBuilder().Rows(Holes.Append("..2......").ToArray()).Piece(0, 0, ItemType.Mega).Build();
        var gm = host.LoadLevel(level);
        Assert.True(host.RunUntil(() => gm._State is GameManager.GameState.Play or GameManager.GameState.Lose, 600));
        var p = SaveManager.playerData!;
        // booster1 drops from 3 to 2. booster2 was chosen but not placed and booster3 was not
        // chosen, so both stay at 3.
        Assert.Equal((2, 3, 3), (p.booster1, p.booster2, p.booster3));
        Assert.Equal(ItemType.Vertical, gm._Cells[2, 0].item!.type);
        Assert.Contains("\"booster1\":2", Gemfall.Runtime.Prefs.GetString("playerdata"));
    }

    [Fact]
    public void A_streak_of_three_gives_a_horizontal_rocket_a_bomb_and_a_vertical_rocket()
    {
        var host = new HeadlessHost();
        SaveManager.LoadPlayerData();
        SaveManager.playerData!.level = 20;
        SaveManager.playerData.hatTrick = 3;
        var gm = host.LoadLevel(new LevelBuilder().Rows(Holes.Append("121212121").ToArray()).Build());
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Play, 900));
        var created = gm.effectsManager.requests.Where(r => r.kind == nameof(EffectsManager.NewComboAt)).Select(r => ((Item)r.extra!).type).ToArray();
        Assert.Equal(new[] { ItemType.Horizontal, ItemType.Bomb, ItemType.Vertical }, created);
        // The effect log shows what was created; this count shows that the three specials are
        // still on the board when play starts.
        Assert.Equal(3, Enumerable.Range(0, 9).Count(x => GameManager.IsCombo(gm._Cells[x, 0].item!.type)));
    }
}
