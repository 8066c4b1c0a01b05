/*
 * Plays turns on nine-by-nine boards through touch input and checks when a swap starts, whether it
 * stands, what it costs and how a turn leads to pause, win, loss or restart. StripedBoard draws
 * the level; its Load opens it and returns the manager once play has begun. The tests in
 * InputAndSwapTests then drag, often through DragTo, which leaves the touch down so the state can
 * be read before Release. A started swap shows as state Swap and then goes on to Match or slides
 * back to Play, so its outcome is read after running more frames.
 */
using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Presentation;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Board;

/// <summary>
/// Full boards for the turn tests. Every cell not drawn holds a filler piece of colour value 4, 5 or 6
/// in diagonal stripes, which hold no line and no move whatever is swapped into them, so only the
/// drawn pieces (values 1 to 3) can match. Rows are drawn top first and end at the bottom row;
/// '.' is filler, other characters as in <see cref="LevelBuilder.Rows"/>. Nothing is left empty, so no
/// piece falls at level start; one objective out of reach keeps the level going.
/// </summary>
internal sealed class StripedBoard
{
    public readonly LevelBuilder builder;
    // The colour value each classic piece must have after loading, by (x, y); 0 where nothing is checked.
    private readonly int[,] expected = new int[9, 9];

    public StripedBoard(params string[] rows) : this(new LevelBuilder(), rows) { }

    public StripedBoard(LevelBuilder builder, params string[] rows)
    {
        this.builder = builder;
        var full = new string[9];
        for (var r = 0; r < 9; r++)
        {
            var y = 8 - r;
            // Drawn rows are aligned to the bottom: with one row, r=8 gives 0 and each r above it
            // a negative number, which means filler.
            var drawn = r - (9 - rows.Length);
            var line = new char[9];
            for (var x = 0; x < 9; x++)
            {
                var ch = drawn >= 0 && x < rows[drawn].Length ? rows[drawn][x] : '.';
                line[x] = ch == '.' ? Filler(x, y) : ch;
                expected[x, y] = line[x] is >= '1' and <= '6' ? line[x] - '0' : 0;
            }
            full[r] = new string(line);
        }
        builder.Rows(full);
    }

    /// <summary>
    /// Values repeat 4, 5, 6 along each row and column, so x=0 to 3 at y=0 hold 4, 5, 6, 4, and
    /// cells with equal x+y share a value.
    /// </summary>
    public static char Filler(int x, int y) => (char)('4' + (x + y) % 3);

    /// <summary>Puts a piece of a type (a colour value for coloured types) on a cell.</summary>
    public StripedBoard Piece(int x, int y, ItemType type, int value = 1)
    {
        // Coloured types take value as their colour. Other types ignore it, and box and metal get
        // strength 1 instead.
        if (type is ItemType.Classic or ItemType.Horizontal or ItemType.Vertical or ItemType.Bomb) builder.Piece(x, y, type, value);
        else builder.Item(x, y, type, type is ItemType.Box or ItemType.Metal ? 1 : 0);
        // Replaces what the constructor recorded for the filler or digit that stood here; 0 keeps
        // Load from checking a special's colour.
        expected[x, y] = type == ItemType.Classic ? value : 0;
        return this;
    }

    /// <summary>Colour values 3 in the top-right corner with one move between them, for boards that need a move elsewhere.</summary>
    public StripedBoard WithSpareMove() =>
        Piece(6, 8, ItemType.Classic, 3).Piece(7, 8, ItemType.Classic, 3).Piece(8, 7, ItemType.Classic, 3);

    /// <summary>
    /// Opens the board and waits for play (or for the loss of a board without a move, when allowed); fails
    /// if the board was shuffled on the way.
    /// </summary>
    public GameManager Load(HeadlessHost host, bool mayLose = false, int classicSlot = 0, int classicAmount = 999)
    {
        // targetAmounts is one list for several kinds of objective, with covers, grounds, combos
        // and classics in that order. A new classic amount therefore goes in behind those four
        // counts: with one cover target and nothing else, at index 1.
        var level = builder.Build();
        // By default an objective out of reach keeps the level from being won while the tests play.
        level.targetAmounts.Insert(level.targetCovers.Count + level.targetGrounds.Count + level.targetCombos.Count + level.targetClassics.Count, classicAmount);
        // Must follow the insert: adding the slot first would raise targetClassics.Count and put
        // the amount one place too far along.
        level.targetClassics.Add(classicSlot);
        var gm = host.LoadLevel(level);
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Play || (mayLose && gm._State == GameManager.GameState.Lose), 300),
            $"the board never reached play (state {gm._State})");
        // Returns before the colour check, so a caller that allows a loss has no assurance that
        // its drawing survived.
        if (mayLose) return gm;
        for (var x = 0; x < 9; x++)
        for (var y = 0; y < 9; y++)
        {
            var item = gm._Cells[x, y].item;
            if (item is { type: ItemType.Classic } && expected[x, y] > 0)
                Assert.True(Value(item) == expected[x, y], $"the fixture was rearranged at ({x}, {y})");
        }
        return gm;
    }

    /// <summary>
    /// Inverse of Colour. Values count from 1, so the colour in slot 0 is value 1, and a colour
    /// missing from colorsOrder gives 0.
    /// </summary>
    public static int Value(Item item) => Array.IndexOf(StaticData.colorsOrder, item.color) + 1;

    public static int Colour(int value) => StaticData.colorsOrder[value - 1];

    /// <summary>Recolours pieces of the settled board from a drawing (rows top first, bottom row at y0, first column at x0); '.' keeps a cell.</summary>
    public static void Paint(GameManager gm, int x0, int y0, params string[] rows)
    {
        for (var r = 0; r < rows.Length; r++)
        {
            var y = y0 + rows.Length - 1 - r;
            for (var i = 0; i < rows[r].Length; i++)
            {
                var ch = rows[r][i];
                if (ch == '.') continue;
                var item = gm._Cells[x0 + i, y].item!;
                // A character that is neither a digit nor a dot paints value 1. The cell must hold
                // a piece, and nothing here looks for lines.
                item.color = Colour(char.IsDigit(ch) ? ch - '0' : 1);
            }
        }
    }
}

/// <summary>
/// Cell (4,4) holds filler far from the spare move in the top-right corner, so a drag there can
/// start a swap without making a line.
/// </summary>
public class InputAndSwapTests
{
    private static readonly GameManager.GameState Play = GameManager.GameState.Play, Swap = GameManager.GameState.Swap;

    /// <summary>
    /// A point in cell units from the cell's lower-left corner, lying past beyond the edge in
    /// direction d and centred on the other axis: Right with 0.31 gives (1.31, 0.5), Down with 0.31
    /// gives (0.5, -0.31).
    /// </summary>
    private static Vector2 Offset(Direction d, float past) => d switch
    {
        Direction.Right => new Vector2(1 + past, 0.5f),
        Direction.Left => new Vector2(-past, 0.5f),
        Direction.Up => new Vector2(0.5f, 1 + past),
        _ => new Vector2(0.5f, -past),
    };

    /// <summary>
    /// Leaves the touch down, so the state can be read while the drag is still held; releasing is
    /// up to the caller.
    /// </summary>
    private static void DragTo(HeadlessHost host, int x, int y, float ox, float oy)
    {
        host.PressCell(x, y);
        host.MoveTo(host.CellScreenPosition(x, y, ox, oy));
    }

    [Theory]
    [InlineData(Direction.Right, 0.25f, false)]
    [InlineData(Direction.Right, 0.31f, true)]
    [InlineData(Direction.Left, 0.25f, false)]
    [InlineData(Direction.Left, 0.31f, true)]
    [InlineData(Direction.Up, 0.25f, false)]
    [InlineData(Direction.Up, 0.31f, true)]
    [InlineData(Direction.Down, 0.25f, false)]
    [InlineData(Direction.Down, 0.31f, true)]
    public void A_drag_swaps_once_it_is_three_tenths_of_a_cell_past_the_edge(Direction d, float past, bool swaps)
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard().WithSpareMove().Load(host);
        var o = Offset(d, past);
        DragTo(host, 4, 4, o.X, o.Y);
        Assert.Equal(swaps ? Swap : Play, gm._State);
        host.Release();
        Assert.Equal(swaps ? Swap : Play, gm._State);
        // Still held short of the threshold, the touch keeps its cell: going further later swaps.
        if (!swaps)
        {
            DragTo(host, 4, 4, o.X, o.Y);
            var far = Offset(d, 0.5f);
            host.MoveTo(host.CellScreenPosition(4, 4, far.X, far.Y));
            Assert.Equal(Swap, gm._State);
        }
    }

    [Fact]
    public void A_flick_is_judged_where_the_touch_ends()
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard().WithSpareMove().Load(host);
        host.PressCell(4, 4);
        // Moved and released within one frame: only the release frame sees the far position.
        TouchInput.Feed(false, host.CellScreenPosition(4, 4, 1.5f, 0.5f));
        // One tick by hand, because host.MoveTo would run a frame with the touch still down at the
        // far point and the swap would start there instead.
        Engine.Tick(HeadlessHost.FrameTime);
        Assert.Equal(Swap, gm._State);
        host.Release();
    }

    public static TheoryData<string, int, Action<LevelBuilder>, Direction> DiagonalCases => new()
    {
        // name, dragged x, refusal set-up, direction the board takes
        { "horizontal first", 4, _ => { }, Direction.Right },
        { "wall on the right", 4, b => b.Wall(5, 4, Direction.Left), Direction.Up },
        { "board edge", 8, _ => { }, Direction.Up },
        { "box on the right", 4, b => b.Item(5, 4, ItemType.Box, 1), Direction.Up },
        { "jelly on the right", 4, b => b.Cover(5, 4, CoverType.Jelly, 1), Direction.Up },
    };

    [Theory]
    [MemberData(nameof(DiagonalCases))]
    public void A_diagonal_drag_swaps_horizontally_and_else_vertically_in_the_same_frame(string name, int x, Action<LevelBuilder> setUp, Direction expected)
    {
        var host = new HeadlessHost();
        var board = new StripedBoard().WithSpareMove();
        setUp(board.builder);
        var gm = board.Load(host);
        var cell = gm._Cells[x, 4];
        var piece = cell.item!;
        // Both axes end 0.45 past the edge, over the threshold, so the choice rests on which
        // direction is tried first and what refuses it, not on distance.
        DragTo(host, x, 4, 1.45f, 1.45f);
        Assert.True(gm._State == Swap, name);
        // One frame of sliding is enough to tell the axes apart: the piece has moved along one and
        // not at all along the other.
        host.Step();
        var moved = piece.rect.anchoredPosition - cell.pos;
        if (expected == Direction.Right) Assert.True(moved.X > 0 && moved.Y == 0, $"{name}: moved by {moved}");
        else Assert.True(moved.Y > 0 && moved.X == 0, $"{name}: moved by {moved}");
    }

    public static TheoryData<string, Action<LevelBuilder>> Unswappable => new()
    {
        { "box", b => b.Item(4, 4, ItemType.Box, 1) },
        { "piece under jelly", b => b.Cover(4, 4, CoverType.Jelly, 1) },
        { "piece under a chain", b => b.Cover(4, 4, CoverType.Chain, 1) },
        { "metal", b => b.Item(4, 4, ItemType.Metal, 1) },
    };

    [Theory]
    [MemberData(nameof(Unswappable))]
    public void Dragging_an_unswappable_piece_starts_nothing(string name, Action<LevelBuilder> setUp)
    {
        var host = new HeadlessHost();
        var board = new StripedBoard().WithSpareMove();
        setUp(board.builder);
        var gm = board.Load(host);
        foreach (var d in new[] { Direction.Right, Direction.Left, Direction.Up, Direction.Down })
        {
            var o = Offset(d, 0.7f);
            DragTo(host, 4, 4, o.X, o.Y);
            // The refusal already comes at the press: with no touched cell, the movement has
            // nothing to swap.
            Assert.Null(gm.touchedCell);
            host.Release();
            Assert.True(gm._State == Play, $"{name} dragged {d}");
        }
    }

    [Theory]
    [InlineData(SeparatorType.Wall, Direction.Right)]
    [InlineData(SeparatorType.Wall, Direction.Up)]
    [InlineData(SeparatorType.Indestructible, Direction.Right)]
    [InlineData(SeparatorType.Indestructible, Direction.Up)]
    [InlineData(SeparatorType.Wall, Direction.Left)]
    [InlineData(SeparatorType.Indestructible, Direction.Down)]
    public void A_wall_between_two_pieces_refuses_their_swap(SeparatorType type, Direction d)
    {
        var host = new HeadlessHost();
        var board = new StripedBoard().WithSpareMove();
        // One wall on each axis around the pair (4,4)-(5,4) and (4,4)-(4,5).
        board.builder.Wall(5, 4, Direction.Left, type).Wall(4, 4, Direction.Up, type);
        var gm = board.Load(host);
        // Picks the cell from which d runs into a wall: Left starts at (5,4) against its own left
        // wall, Down at (4,5) against the wall on top of (4,4).
        var (x, y) = d switch { Direction.Left => (5, 4), Direction.Down => (4, 5), _ => (4, 4) };
        var before = gm._Cells[x, y].item;
        var o = Offset(d, 0.7f);
        DragTo(host, x, y, o.X, o.Y);
        host.Release();
        // Longer than the eight frames of a slide, so a swap started by mistake would have shown
        // itself by now.
        host.Step(10);
        Assert.Equal(Play, gm._State);
        Assert.Same(before, gm._Cells[x, y].item);
        Assert.Equal(gm._Cells[x, y].pos, before!.rect.anchoredPosition);
    }

    [Fact]
    public void A_swap_without_a_match_slides_back_in_half_a_second_and_spends_no_move()
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard().WithSpareMove().Load(host);
        var first = gm._Cells[4, 4];
        var second = gm._Cells[5, 4];
        var (a, b) = (first.item!, second.item!);
        var moves = gm._Moves;
        // Both logs are emptied so that the checks below see the requests of this swap and none
        // from before it.
        AudioManager.requests.Clear();
        gm.effectsManager.requests.Clear();

        host.PressCell(4, 4);
        host.MoveTo(host.CellScreenPosition(4, 4, 1.5f, 0.5f));
        var start = host.Frame;
        Assert.Equal(Swap, gm._State);
        Assert.Contains(AudioManager.requests, r => r.sound == AudioManager.Sounds.SFX_JewelSwap && r.volume == 0.5f);
        host.Release();

        // 0.25 s out and 0.25 s back, each rounded up to whole frames.
        Assert.True(host.RunUntil(() => gm._State == Play, 30));
        var took = (host.Frame - start) * HeadlessHost.FrameTime;
        // Eight frames each way make sixteen, a little over half a second; the range leaves two
        // frames of room for that rounding.
        Assert.InRange(took, 0.5f - 1e-3f, 0.5f + 2 * HeadlessHost.FrameTime);

        Assert.Equal(moves, gm._Moves);
        Assert.Equal(0, gm.analyticsData.moves);
        Assert.Same(a, first.item);
        Assert.Same(b, second.item);
        Assert.Equal(first.pos, a.rect.anchoredPosition);
        Assert.Equal(second.pos, b.rect.anchoredPosition);
        var sparks = Assert.Single(gm.effectsManager.requests, r => r.kind == nameof(EffectsManager.NoMatchAt));
        Assert.Equal((first.pos + second.pos) / 2, sparks.pos);
        // The sparks come when the outward slide ends, eight frames in, and not when the pieces
        // are back.
        Assert.Equal(start + 8, sparks.frame);
    }

    // Each line lies ahead of the piece that makes it, so the neighbour's piece is judged moving the other way.
    [Theory]
    [InlineData(new[] { "22.2" }, 2, 0, Direction.Right)] // the neighbour's 2 moves left into line
    [InlineData(new[] { "22.2" }, 3, 0, Direction.Left)] // the dragged 2 itself
    [InlineData(new[] { "2", "2", ".", "2" }, 0, 1, Direction.Down)] // the neighbour's 2 moves up into line
    [InlineData(new[] { "2", ".", "2", "2" }, 0, 2, Direction.Up)] // the neighbour's 2 moves down into line
    [InlineData(new[] { "2", ".", "2", "2" }, 0, 3, Direction.Down)] // the dragged 2 itself
    public void A_swap_stands_when_either_piece_makes_a_line(string[] rows, int x, int y, Direction d)
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard(rows).Load(host);
        var moves = gm._Moves;
        var o = Offset(d, 0.7f);
        DragTo(host, x, y, o.X, o.Y);
        host.Release();
        Assert.True(host.RunUntil(() => gm._State != Swap, 30));
        Assert.Equal(GameManager.GameState.Match, gm._State);
        // The move is spent as soon as the swap stands, while the state is still Match.
        Assert.Equal(moves - 1, gm._Moves);
        Assert.Equal(1, gm.analyticsData.moves);
        Assert.Equal((moves - 1).ToString(), gm.movesLabel.text);
        Assert.Contains(AudioManager.requests, r => r.sound == AudioManager.Sounds.SFX_Match3);

        // The moves label bumps for a third of a second.
        host.Step(4);
        Assert.True(gm.movesLabel.scale.X > 1.05f, $"scale {gm.movesLabel.scale}");
        // Four and seven frames make eleven, just past a third of a second, so the scale must be
        // back at exactly one.
        host.Step(7);
        Assert.Equal(Vector2.One, gm.movesLabel.scale);
    }

    /// <summary>
    /// When two rockets or bombs meet, the dragged piece slides onto a neighbour that stays put.
    /// With a mega both pieces slide, as in an ordinary swap. Licorice with a mega, or a plain
    /// piece with a bomb, does not count as a pair, so without a line the swap is undone.
    /// </summary>
    public static TheoryData<ItemType, ItemType, bool, bool> Pairs => new()
    {
        // dragged, neighbour, stands, the neighbour slides too
        { ItemType.Horizontal, ItemType.Bomb, true, false },
        { ItemType.Bomb, ItemType.Vertical, true, false },
        { ItemType.Vertical, ItemType.Horizontal, true, false },
        { ItemType.Bomb, ItemType.Bomb, true, false },
        { ItemType.Mega, ItemType.Classic, true, true },
        { ItemType.Classic, ItemType.Mega, true, true },
        { ItemType.Mega, ItemType.Mega, true, true },
        { ItemType.Mega, ItemType.Licorice, false, true },
        { ItemType.Licorice, ItemType.Mega, false, true },
        { ItemType.Classic, ItemType.Bomb, false, true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Special_pairs_stand_without_a_line(ItemType dragged, ItemType neighbour, bool stands, bool neighbourSlides)
    {
        var host = new HeadlessHost();
        var board = new StripedBoard().WithSpareMove();
        // Coloured pieces here share value 1, and two of them among filler cannot make a line, so
        // a swap that stands does so because of the pair alone.
        board.Piece(4, 4, dragged).Piece(5, 4, neighbour);
        var gm = board.Load(host);
        var first = gm._Cells[4, 4];
        var second = gm._Cells[5, 4];
        var (a, b) = (first.item!, second.item!);
        var moves = gm._Moves;

        DragTo(host, 4, 4, 1.5f, 0.5f);
        Assert.Equal(Swap, gm._State);
        host.Step(3);
        Assert.True(a.rect.anchoredPosition.X > first.pos.X);
        Assert.Equal(neighbourSlides, b.rect.anchoredPosition != second.pos);
        host.Release();
        Assert.True(host.RunUntil(() => gm._State != Swap, 30));
        Assert.Equal(stands ? moves - 1 : moves, gm._Moves);
        Assert.Equal(stands ? 1 : 0, gm.analyticsData.moves);
    }

    [Theory]
    [InlineData(3, GameManager.GameState.Win)]
    [InlineData(999, GameManager.GameState.Lose)]
    public void The_last_move_leaves_no_moves_and_decides_the_level(int amount, GameManager.GameState decided)
    {
        var host = new HeadlessHost();
        // The only objective: pieces of colour value 2 (slot 1); the swap's line takes three of them.
        var gm = new StripedBoard(new LevelBuilder { moves = 1, farObjective = false }, "22.2").WithSpareMove().Load(host, classicSlot: 1, classicAmount: amount);
        DragTo(host, 2, 0, 1.5f, 0.5f);
        host.Release();
        // The swap's line meets an amount of 3, so the level is won although no moves are left.
        // 999 stays out of reach, and running out of moves then loses it.
        Assert.True(host.RunUntil(() => gm._State is GameManager.GameState.Win or GameManager.GameState.Lose, 30 * 20));
        Assert.Equal(decided, gm._State);
        Assert.Equal(0, gm._Moves);
        Assert.Equal("0", gm.movesLabel.text);
    }

    [Fact]
    public void A_level_played_from_the_editor_never_ends()
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard().WithSpareMove().Load(host);
        try
        {
            // An empty level is enough, as being set is what marks the game as played from the
            // editor. With 0 moves left NextMove must then go back to Play instead of ending the
            // level.
            Gemfall.Editor.EditorManager.editorLevel = new Level();
            gm._Moves = 0;
            gm.hintCell = gm._Cells[0, 0];
            gm.NextMove();
            Assert.Equal(Play, gm._State);
            Assert.Null(gm.hintCell);
        }
        finally
        {
            // editorLevel is static, so if it stayed set it would keep levels in later tests from
            // ending.
            Gemfall.Editor.EditorManager.editorLevel = null;
        }
    }

    [Fact]
    public void Pause_asked_during_a_turn_opens_at_once_and_pauses_when_the_turn_is_over()
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard("22.2").WithSpareMove().Load(host);
        var moves = gm._Moves;
        DragTo(host, 2, 0, 1.5f, 0.5f);
        host.Release();
        Assert.Equal(Swap, gm._State);

        gm.ShowPausePopup();
        Assert.True(host.FindNode("PausePopup")!.visible);
        gm.ClosePausePopup();
        Assert.Equal(Swap, gm._State); // closing outside the pause changes no state
        // Left open this time: the turn has to finish by itself and then go to Pause instead of
        // Play.
        gm.ShowPausePopup();

        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Pause, 30 * 20));
        // Paused only once the turn has settled.
        Assert.Equal(moves - 1, gm._Moves);
        Assert.Null(BoardInvariants.Check(gm));

        // Paused, the board takes no input.
        DragTo(host, 4, 4, 1.5f, 0.5f);
        host.Release();
        Assert.Equal(GameManager.GameState.Pause, gm._State);

        gm.ClosePausePopup();
        Assert.Equal(Play, gm._State);
        Assert.False(host.FindNode("PausePopup")!.visible);
    }

    [Fact]
    public void Drags_still_land_on_their_cell_after_the_window_is_resized()
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard().WithSpareMove().Load(host);
        // The desktop keeps the board's aspect and changes its pixel size.
        Engine.SetScreenSize(new Vector2(1080, 1920));
        // An off-centre cell with different x and y, so that a wrong scale or exchanged axes would
        // hit another cell.
        host.PressCell(7, 2);
        Assert.Same(gm._Cells[7, 2], gm.touchedCell);
        Assert.Equal((7, 2), gm.fingerCellPosition);
        host.MoveTo(host.CellScreenPosition(7, 2, 0.5f, 1.5f));
        Assert.Equal(Swap, gm._State);
        host.Release();
    }

    [Theory]
    [InlineData(2, true, Match.Vertical)]
    [InlineData(3, true, Match.Bomb)]
    [InlineData(4, true, Match.Mega)]
    [InlineData(5, true, Match.MegaCross)]
    [InlineData(2, false, null)]
    [InlineData(30, true, null)]
    public void The_board_tutorial_of_the_players_current_level_starts_with_play(int level, bool switchOn, Match? tutorial)
    {
        var host = new HeadlessHost();
        // Set before Load, because the tutorial is chosen on the way into play. The level gets the
        // same number as its id, so that it is the player's current level.
        SaveManager.playerData = new PlayerData { level = level };
        StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = switchOn;
        var gm = new StripedBoard(new LevelBuilder { id = level }).WithSpareMove().Load(host);
        // Without a tutorial board the left side is null, which is what the switched-off case and
        // level 30 expect.
        Assert.Equal(tutorial, Gemfall.Tutorial.TutorialBoard.instance?.match);
        Assert.Equal(Play, gm._State);
    }

    [Fact]
    public void A_touch_during_the_final_animation_is_seen_by_the_skip_watcher()
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard().WithSpareMove().Load(host);
        var watcher = gm.StartSequence(gm.CheckSkipAction());
        host.Step(5);
        // Five frames without a touch leave the watcher waiting; the press below sets the flag and
        // ends the sequence.
        Assert.False(gm.hasSkippedFinalAnim);
        host.PressCell(0, 0);
        Assert.True(gm.hasSkippedFinalAnim);
        Assert.False(watcher.IsRunning);
        host.Release();
    }

    [Fact]
    public void Closing_a_tutorial_popup_gives_the_board_back_only_outside_the_end_of_turn()
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard().WithSpareMove().Load(host);
        // Both states are set by hand. During the HatTrick step closing the popup must leave the
        // state alone, because the end-of-turn sequence is still running; with None the board goes
        // back to Play.
        gm._State = GameManager.GameState.TargetPopup;
        gm._EndState = GameManager.EndState.HatTrick;
        gm.CloseTutoPopup();
        Assert.Equal(GameManager.GameState.TargetPopup, gm._State);
        gm._EndState = GameManager.EndState.None;
        gm.CloseTutoPopup();
        Assert.Equal(Play, gm._State);
    }

    [Fact]
    public void Restarting_builds_a_fresh_board_at_the_end_of_the_frame()
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard().WithSpareMove().Load(host);
        gm.RestartScene();
        // The old board stays the current one for the rest of the frame and the next step replaces
        // it. From then on gm is stale, so the last check goes through host.Board.
        Assert.Same(gm, GameManager.instance);
        host.Step();
        Assert.NotSame(gm, GameManager.instance);
        Assert.True(host.RunUntil(() => host.Board._State == Play, 300));
    }
}
