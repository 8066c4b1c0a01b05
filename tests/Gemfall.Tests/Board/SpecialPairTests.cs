/*
 * Checks what happens when two special pieces are swapped on a 9 by 9 board: which cells empty,
 * what survives, when effects fire and how objectives count. Boards come from ResolutionFixture,
 * and a turn starts either by calling a GameManager process method directly or by dragging a cell.
 * Settle then runs the clearing, after which the cells are compared with the expected shape.
 * Process and Cleared share the operation name: one turns it into a call, the other into the cells
 * that call should empty. Items, move counts and start frames have to be read before the turn
 * starts, because clearing takes items out of their cells.
 */
using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Presentation;
using Xunit;

namespace Gemfall.Tests.Board;

public class SpecialPairTests
{
    /// <summary>
    /// Runs the operation that a test row names. "MegaMega" has no arm of its own and lands in the
    /// default, just as it does in Cleared, so a new operation needs an arm in both methods.
    /// </summary>
    private static void Process(GameManager gm, string op, Cell first, Cell second)
    {
        switch (op)
        {
            case "Cross": gm.ProcessCross(first, second); break;
            case "MegaCross": gm.ProcessMegaCross(first, second); break;
            case "MegaBomb": gm.ProcessMegaBomb(first, second); break;
            default: gm.ProcessMegaMatch(first, second); break;
        }
    }

    /// <summary>
    /// Gives the expected shape, measured in cells from (4, 4), where the tests that use it put the
    /// second piece. Cross is one row and one column, 17 cells; MegaCross is three of each, 45
    /// cells; MegaBomb is the 5 by 5 square from 2 to 6 on both axes. For instance (3, 8) stays in
    /// a Cross but goes in a MegaCross, since it is one column from the centre.
    /// </summary>
    private static bool Cleared(string op, int x, int y) => op switch
    {
        "Cross" => x == 4 || y == 4,
        "MegaCross" => Math.Abs(x - 4) <= 1 || Math.Abs(y - 4) <= 1,
        "MegaBomb" => Math.Abs(x - 4) <= 2 && Math.Abs(y - 4) <= 2,
        _ => true,
    };

    /// <summary>
    /// The rows vary both the order and the direction of the rockets: two horizontal ones still
    /// have to clear a column as well as a row, and a bomb may come first or second.
    /// </summary>
    [Theory]
    [InlineData(ItemType.Horizontal, ItemType.Vertical, "Cross")]
    [InlineData(ItemType.Vertical, ItemType.Vertical, "Cross")]
    [InlineData(ItemType.Horizontal, ItemType.Horizontal, "Cross")]
    [InlineData(ItemType.Horizontal, ItemType.Bomb, "MegaCross")]
    [InlineData(ItemType.Bomb, ItemType.Vertical, "MegaCross")]
    [InlineData(ItemType.Bomb, ItemType.Bomb, "MegaBomb")]
    [InlineData(ItemType.Mega, ItemType.Mega, "MegaMega")]
    public void A_special_pair_clears_its_shape_around_the_second_cell(ItemType first, ItemType second, string op)
    {
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, ResolutionFixture.Board().Piece(3, 4, first, 5).Piece(4, 4, second, 6));
        // Holds the items outside the shape by reference, so that the check below proves the same
        // object stayed put and not merely that some piece is there.
        var kept = new Dictionary<(int, int), Item>();
        for (var x = 0; x < 9; x++)
        for (var y = 0; y < 9; y++)
            if (!Cleared(op, x, y)) kept[(x, y)] = gm.C(x, y).item!;

        Process(gm, op, gm.C(3, 4), gm.C(4, 4));
        // The state has to change inside the call itself, as no frame has been run yet.
        Assert.Equal(GameManager.GameState.Match, gm._State);
        ResolutionFixture.Settle(host, gm);

        // An emptied cell must still be empty here, so this relies on Settle returning before
        // pieces fall or refill the board.
        for (var x = 0; x < 9; x++)
        for (var y = 0; y < 9; y++)
        {
            if (Cleared(op, x, y)) Assert.True(gm.C(x, y).item == null, $"({x}, {y}) should be cleared");
            else Assert.Same(kept[(x, y)], gm.C(x, y).item);
        }
        ResolutionFixture.Finish(host, gm);
    }

    [Fact]
    public void Crossing_rockets_of_a_rocket_bomb_pair_take_one_power_where_they_cross()
    {
        // The box starts at power 3 and stands where two rocket paths cross, so a count of 2
        // afterwards means one hit, while 1 would mean that both rockets had taken power.
        var b = ResolutionFixture.Board().Piece(3, 4, ItemType.Horizontal, 5).Piece(4, 4, ItemType.Bomb, 6).Item(3, 5, ItemType.Box, 3);
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, b);

        gm.ProcessMegaCross(gm.C(3, 4), gm.C(4, 4));
        ResolutionFixture.Settle(host, gm);

        // The column rocket from (3, 4) and the row rocket from (4, 5) both reach (3, 5).
        Assert.Equal(2, gm.C(3, 5).item!.power);
        Assert.Equal(1, ResolutionFixture.Sounds(AudioManager.Sounds.SFX_RocketBomb));
        // Six rockets: one for each of the three columns and three rows around (4, 4). They share
        // the single sound checked above.
        Assert.Equal(6, gm.Effects(nameof(EffectsManager.RocketShineAt)).Count());
    }

    [Fact]
    public void A_bomb_pair_hits_everything_in_its_square_not_already_exploding_and_breaks_the_walls_inside()
    {
        // The square covers 2 to 6 on both axes. The first four walls lie between two cells of it,
        // such as the left side of (3, 4), between columns 2 and 3. The last four lie on its
        // border, such as the left side of (7, 4), between columns 6 and 7, and have to survive.
        var b = ResolutionFixture.Board().Piece(3, 4, ItemType.Bomb, 5).Piece(4, 4, ItemType.Bomb, 6)
            .Piece(6, 2, ItemType.Mega).Piece(2, 2, ItemType.Horizontal, 5)
            .Wall(3, 4, Direction.Left).Wall(6, 6, Direction.Left).Wall(4, 2, Direction.Up).Wall(5, 5, Direction.Up)
            .Wall(2, 4, Direction.Left).Wall(7, 4, Direction.Left).Wall(4, 6, Direction.Up).Wall(4, 1, Direction.Up);
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, b);
        var mega = gm.C(6, 2).item!;
        gm.C(2, 2).item!.state = ItemState.BecameCombo; // a special made this turn: not still, hit all the same

        gm.ProcessMegaBomb(gm.C(3, 4), gm.C(4, 4));
        ResolutionFixture.Settle(host, gm);

        // The mega sits in a corner of the square and also on the row of the rocket at (2, 2), yet
        // the same object must remain after both.
        Assert.Same(mega, gm.C(6, 2).item);
        // Columns 0 and 8 are outside the square, so these two cells can only be emptied by the
        // rocket at (2, 2) firing along row 2. That shows it was set off despite its BecameCombo
        // state.
        Assert.Null(gm.C(0, 2).item);
        Assert.Null(gm.C(8, 2).item);
        Assert.Null(gm.C(3, 4).leftSeparator);
        Assert.Null(gm.C(6, 6).leftSeparator);
        Assert.Null(gm.C(4, 2).topSeparator);
        Assert.Null(gm.C(5, 5).topSeparator);
        Assert.NotNull(gm.C(2, 4).leftSeparator);
        Assert.NotNull(gm.C(7, 4).leftSeparator);
        Assert.NotNull(gm.C(4, 6).topSeparator);
        Assert.NotNull(gm.C(4, 1).topSeparator);
        // Two bombs make one explosion, not two. Its extra value of 2 equals the square's reach in
        // cells, and its colour is that of the second piece.
        var blast = Assert.Single(gm.Effects(nameof(EffectsManager.ExplosionAt)));
        Assert.Equal(2, (int)blast.extra!);
        Assert.Equal(ResolutionFixture.Colour(6), blast.color);
    }

    [Fact]
    public void A_mega_pair_disarms_every_special_and_takes_everything_at_two_seconds()
    {
        // The rocket and the bomb in the corners would leave shine or explosion effects if they
        // fired. The box, the key and the chained piece are the three things that a mega pair must
        // not simply remove.
        var b = ResolutionFixture.Board().Piece(3, 4, ItemType.Mega).Piece(4, 4, ItemType.Mega)
            .Piece(0, 0, ItemType.Vertical, 5).Piece(8, 8, ItemType.Bomb, 5).Item(0, 8, ItemType.Box, 2).Item(8, 0, ItemType.Key)
            .Cover(2, 2, CoverType.Chain, 2);
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, b);
        var key = gm.C(8, 0).item;
        var start = host.Frame;

        gm.ProcessMegaMatch(gm.C(3, 4), gm.C(4, 4));
        var flash = Assert.Single(gm.Effects(nameof(EffectsManager.MegaMega)));
        // One position for each cell of the 9 by 9 board, including those whose item survives.
        Assert.Equal(81, ((Vector2[])flash.extra!).Length);
        Assert.Equal(2f, flash.time);
        ResolutionFixture.Settle(host, gm);

        Assert.Empty(gm.Effects(nameof(EffectsManager.RocketShineAt)));
        Assert.Empty(gm.Effects(nameof(EffectsManager.ExplosionAt)));
        var particles = gm.Effects(nameof(EffectsManager.MatchParticlesAt)).ToList();
        Assert.Equal(81 - 3, particles.Count); // all but the box, the key and the chained piece
        // 60 frames are the flash's two seconds at 30 frames a second. All pieces go in the same
        // frame, with no delay from cell to cell.
        Assert.All(particles, p => Assert.Equal(60, p.frame - start));
        Assert.Equal(1, gm.C(0, 8).item!.power);
        Assert.Same(key, gm.C(8, 0).item);
        Assert.Equal(1, gm.C(2, 2).cover!.power);
        Assert.NotNull(gm.C(2, 2).item);
        Assert.Equal(1, ResolutionFixture.Sounds(AudioManager.Sounds.SFX_MegaTriggered));
        ResolutionFixture.Finish(host, gm);
    }

    /// <summary>
    /// Each row holds the swapped piece, the types its colour group turns into, and the power left
    /// on the box at (0, 1), which starts at 2. Rockets alternate by board order, so the swapped
    /// piece, fourth in line, becomes horizontal even if it was vertical. The rockets' lines all
    /// miss the box, leaving 2; a bomb at (1, 1) or a plain clearing beside it takes one.
    /// </summary>
    public static IEnumerable<object[]> MegaWithPiece() => new[]
    {
        new object[] { ItemType.Horizontal, new[] { ItemType.Vertical, ItemType.Horizontal, ItemType.Vertical, ItemType.Horizontal, ItemType.Vertical }, 2 },
        new object[] { ItemType.Vertical, new[] { ItemType.Vertical, ItemType.Horizontal, ItemType.Vertical, ItemType.Horizontal, ItemType.Vertical }, 2 },
        new object[] { ItemType.Bomb, Enumerable.Repeat(ItemType.Bomb, 5).ToArray(), 1 },
        new object[] { ItemType.Classic, Array.Empty<ItemType>(), 1 },
        new object[] { ItemType.CountdownBomb, Array.Empty<ItemType>(), 1 },
    };

    /// <summary>
    /// Five pieces of one colour, the swapped one included, at (1,1), (1,6), (3,2), (4,4) and (6,0) in
    /// board order; the mega beside the swapped piece; a box next to (1,1).
    /// </summary>
    [Theory]
    [MemberData(nameof(MegaWithPiece))]
    public void A_mega_with_a_piece_takes_its_colour_converting_rockets_and_bombs_that_fire_one_after_another(ItemType other, ItemType[] converted, int boxLeft)
    {
        var b = ResolutionFixture.Board().Piece(1, 1, ItemType.Classic, 5).Piece(1, 6, ItemType.Classic, 5).Piece(3, 2, ItemType.Classic, 5)
            .Piece(6, 0, ItemType.Classic, 5).Piece(4, 5, ItemType.Mega).Item(0, 1, ItemType.Box, 2);
        // The countdown bomb is built through Item, with the same colour 5 as the others, so that
        // the mega takes it along with them.
        if (other == ItemType.CountdownBomb) b.Item(4, 4, other, 7, 5);
        else b.Piece(4, 4, other, 5);
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, b);
        // Sorted by x and then y, which puts (6, 0) last. The index k into this array also picks
        // the converted type, the effect and the delay further down, so the order matters.
        var cells = new[] { gm.C(1, 1), gm.C(1, 6), gm.C(3, 2), gm.C(4, 4), gm.C(6, 0) };
        // Taken before the swap because the cells are empty by the end, while the converted type
        // and the image rotation are still read from the items.
        var items = cells.Select(c => c.item!).ToArray();
        var mega = gm.C(4, 5).item!;
        var start = host.Frame;

        gm.ProcessMegaMatch(gm.C(4, 4), gm.C(4, 5));

        // The mega is used up within the call: it has left its cell and is back under the pool
        // before a frame runs.
        Assert.Null(gm.C(4, 5).item);
        Assert.Same(gm.pool.rect, mega.rect.parent);
        Assert.Equal(5, gm.Effects(nameof(EffectsManager.LightningFromTo)).Count(l => l.time == 1.5f));
        Assert.Single(gm.Effects(nameof(EffectsManager.SplashDiamondAt)));
        Assert.Equal(converted.Length, gm.Effects(nameof(EffectsManager.NewComboAt)).Count());
        if (converted.Length > 0)
        {
            Assert.Equal(converted, items.Select(i => i.lastType).ToArray());
            var fired = converted[0] == ItemType.Bomb
                ? gm.Effects(nameof(EffectsManager.ExplosionAt)).ToList()
                : gm.Effects(nameof(EffectsManager.RocketShineAt)).ToList();
            Assert.Equal(5, fired.Count);
            // Shots start at 2 seconds and follow 0.1 apart, so the fifth has a delay of 2.4. The
            // comparison is to four decimals because the delays are floats.
            for (var k = 0; k < 5; k++) Assert.Equal(2f + 0.1f * k, fired[k].delay, 4);
            if (converted[0] != ItemType.Bomb)
            {
                for (var k = 0; k < 5; k++)
                {
                    Assert.Equal(cells[k].pos, fired[k].pos);
                    Assert.Equal(converted[k] == ItemType.Vertical ? Direction.Up : Direction.Left, (Direction)fired[k].extra!);
                    Assert.Equal(converted[k] == ItemType.Vertical ? 90f : 0f, items[k].img.rotation);
                }
            }
        }
        ResolutionFixture.Settle(host, gm);

        Assert.All(cells, c => Assert.Null(c.item));
        Assert.Equal(boxLeft, gm.C(0, 1).item!.power);
        var particles = gm.Effects(nameof(EffectsManager.MatchParticlesAt)).ToList();
        for (var k = 0; k < 5; k++)
        {
            // A converted piece goes in its own turn, even if an earlier shot passes over it: the
            // rocket from (1, 1) runs along column 1 through (1, 6), which still waits for 2.1
            // seconds. Unconverted pieces all go together at 1.5 seconds.
            var at = particles.First(p => p.pos == cells[k].pos).frame - start;
            Assert.Equal(ResolutionFixture.Frames(converted.Length > 0 ? 2f + 0.1f * k : 1.5f), at);
        }
        ResolutionFixture.Finish(host, gm);
    }

    [Theory]
    [InlineData(ItemType.Vertical, ItemType.Horizontal, "Cross")]
    [InlineData(ItemType.Bomb, ItemType.Horizontal, "MegaCross")]
    [InlineData(ItemType.Bomb, ItemType.Bomb, "MegaBomb")]
    [InlineData(ItemType.Mega, ItemType.Mega, "MegaMega")]
    public void A_pair_swapped_by_a_drag_spends_a_move_and_clears_its_shape(ItemType dragged, ItemType neighbour, string op)
    {
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, ResolutionFixture.Board().Piece(3, 4, dragged, 5).Piece(4, 4, neighbour, 6));
        var moves = gm._Moves;

        // Dragging right from (3, 4) makes (4, 4) the second cell, so Cleared keeps its centre.
        // Unlike the direct calls, this also covers how the swap picks the operation and spends
        // the move.
        host.DragCell(3, 4, Direction.Right, 1f);
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Match, 30));
        Assert.Equal(moves - 1, gm._Moves);
        ResolutionFixture.Settle(host, gm);

        // Works in both directions: a cell must be empty exactly when the shape covers it.
        for (var x = 0; x < 9; x++)
        for (var y = 0; y < 9; y++)
            Assert.True(Cleared(op, x, y) == (gm.C(x, y).item == null), $"({x}, {y})");
        ResolutionFixture.Finish(host, gm);
    }

    /// <summary>
    /// Pieces made by a match whose anchor already was a special remember that older kind; a pair counts
    /// its two pieces itself, so their destruction must not count the older kind on top.
    /// </summary>
    [Theory]
    [InlineData(ItemType.Horizontal, ItemType.Vertical, ItemType.Bomb, "Cross", 2, 0, 0)]
    [InlineData(ItemType.Horizontal, ItemType.Bomb, ItemType.Horizontal, "MegaCross", 1, 1, 0)]
    [InlineData(ItemType.Bomb, ItemType.Bomb, ItemType.Horizontal, "MegaBomb", 0, 2, 0)]
    [InlineData(ItemType.Mega, ItemType.Mega, ItemType.Bomb, "MegaMega", 0, 0, 2)]
    public void A_pair_counts_each_of_its_pieces_once_for_the_objectives(ItemType first, ItemType second, ItemType older, string op,
        int rockets, int bombs, int megas)
    {
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, ResolutionFixture.Board().Piece(3, 4, first, 5).Piece(4, 4, second, 6), l =>
        {
            // Rockets of both directions count towards the Horizontal target, so a horizontal and
            // vertical pair is expected to add 2 there. Starting from 9 leaves room to see a piece
            // counted twice.
            foreach (var kind in new[] { ItemType.Horizontal, ItemType.Bomb, ItemType.Mega })
            {
                l.targetItems.Add(kind);
                l.targetAmounts.Add(9);
            }
        });
        // Set after the board opens and before the pair is processed. If the older kind were
        // counted too, the two bombs that remember Horizontal would add to the rocket count, which
        // must stay 0.
        gm.C(3, 4).item!.lastType = older;
        gm.C(4, 4).item!.lastType = older;
        var targets = gm.TargetManager.itemTargets!;

        Process(gm, op, gm.C(3, 4), gm.C(4, 4));
        ResolutionFixture.Finish(host, gm);

        Assert.Equal(rockets, 9 - targets[ItemType.Horizontal].left);
        Assert.Equal(bombs, 9 - targets[ItemType.Bomb].left);
        Assert.Equal(megas, 9 - targets[ItemType.Mega].left);
    }

    [Theory]
    [InlineData(ItemType.Horizontal, ItemType.Vertical, "Cross", Match.Cross, 1f)]
    [InlineData(ItemType.Bomb, ItemType.Vertical, "MegaCross", Match.MegaCross, 1f)]
    [InlineData(ItemType.Bomb, ItemType.Bomb, "MegaBomb", Match.Bomb, 1f)]
    [InlineData(ItemType.Mega, ItemType.Mega, "MegaMega", Match.Mega, 1.5f)]
    public void A_pair_shows_its_combination_objective_done_after_its_delay(ItemType first, ItemType second, string op, Match combo, float seconds)
    {
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, ResolutionFixture.Board().Piece(3, 4, first, 5).Piece(4, 4, second, 6), l =>
        {
            l.targetCombos.Add(combo);
            l.targetAmounts.Add(5);
        });
        var target = gm.TargetManager.comboTargets![combo];

        Process(gm, op, gm.C(3, 4), gm.C(4, 4));
        // The real count drops during the call, while the displayed one lags until the delay is
        // over.
        Assert.Equal(4, target.left);
        // Stops one frame short of the delay, then takes the last frame separately to pin the
        // change to it. For 1 second at 30 frames a second, the display shows 5 after 29 frames
        // and 4 after the 30th.
        host.Step(ResolutionFixture.Frames(seconds) - 1);
        Assert.Equal(5, target.displayedLeft);
        host.Step();
        Assert.Equal(4, target.displayedLeft);
        ResolutionFixture.Finish(host, gm);
    }
}
