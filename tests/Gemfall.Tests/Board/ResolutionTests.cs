/*
 * Checks how hits, matches and special pieces are resolved on a headless board, one frame at a
 * time. ResolutionFixture builds a 9 by 9 layout, and Open loads it, waits for play and empties
 * the effect and sound logs. A test then starts a resolution with Hit, ProcessMatchedItem or a
 * drag. Settle runs frames until explodingCount is 0, when the emptied cells can still be seen,
 * while Finish goes on until the board has refilled. The checks read cells, item states, points
 * and recorded requests, and the sound log is static, so Open must come before the action under
 * test.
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
/// Full boards for resolution tests: colour values 1 to 4 with no line and many moves, so nothing
/// falls or shuffles at level start and colour values 5 and 6 appear only where a test puts them.
/// A combination objective that nothing counts keeps the level from being won at once.
/// </summary>
internal static class ResolutionFixture
{
    public static readonly string[] Rows =
    {
        "143343324",
        "114231441",
        "213323433",
        "423433114",
        "231411424",
        "331134421",
        "112141212",
        "211341214",
        "324114131",
    };

    public const int Value5 = 5, Value6 = 6;

    /// <summary>
    /// Colour values count from 1 while the table counts from 0, so Colour(5) reads colorsOrder[4]
    /// and Colour(0) throws. Items store the table entry, so compare item.color with this result
    /// and not with the bare value.
    /// </summary>
    public static int Colour(int value) => StaticData.colorsOrder[value - 1];

    public static LevelBuilder Board() => new LevelBuilder { farObjective = false }.Rows(Rows);

    public static GameManager Open(HeadlessHost host, LevelBuilder builder, Action<Level>? objectives = null)
    {
        var level = builder.Build();
        level.targetCombos.Add(Match.Classic);
        level.targetAmounts.Add(99);
        // Runs after the default objective is in place, so a test can add to it or replace it
        // before the level is loaded.
        objectives?.Invoke(level);
        var gm = host.LoadLevel(level);
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Play, 300), $"no play (state {gm._State})");
        // One more frame shows that Play is a resting state and not one the board passes through
        // on its way to a fall or a shuffle.
        host.Step();
        Assert.Equal(GameManager.GameState.Play, gm._State);
        // Loading may have logged effects and sounds of its own. Clearing both logs here lets the
        // tests use Single and exact counts for what their own action causes.
        gm.effectsManager.requests.Clear();
        AudioManager.Reset();
        return gm;
    }

    public static Cell C(this GameManager gm, int x, int y) => gm._Cells[x, y];

    /// <summary>A hit as a rocket or a bomb deals it: the item is claimed, then hit.</summary>
    public static void Hit(this GameManager gm, int x, int y, float delay = 0, bool damageZone = false)
    {
        var cell = gm._Cells[x, y];
        // The cell must hold an item. The claim and the Match state are set before the call
        // because the hit is meant to arrive in the middle of a resolution, not on a board that is
        // waiting for input.
        cell.item!.state = ItemState.Exploding;
        gm._State = GameManager.GameState.Match;
        gm.ExplodeItemFromCell(cell, delay, damageZone);
    }

    /// <summary>Marks a piece as taken by a match, as match detection does.</summary>
    public static void MarkMatched(this GameManager gm, int x, int y)
    {
        var item = gm._Cells[x, y].item!;
        item.state = ItemState.Exploding;
        item.scoreCounted = true;
    }

    /// <summary>Runs frames until every timed destruction has ended; the count never drops below 0 on the way.</summary>
    public static void Settle(HeadlessHost host, GameManager gm, int maxFrames = 300)
    {
        // Stops at the first frame with a count of 0, and runs no frame at all if it is already 0,
        // so the action must come first. Running out of frames is caught by the check after the
        // loop.
        for (var i = 0; i < maxFrames && gm.explodingCount != 0; i++)
        {
            host.Step();
            Assert.True(gm.explodingCount >= 0, $"explodingCount went to {gm.explodingCount}");
        }
        Assert.Equal(0, gm.explodingCount);
    }

    /// <summary>Lets gravity and the end of the turn run too, until the board waits for the player again.</summary>
    public static void Finish(HeadlessHost host, GameManager gm)
    {
        Settle(host, gm);
        // Win and Lose also end the wait, so a test that needs the board back in play has to check
        // for Play itself. The limit of 900 frames is 30 seconds of game time.
        Assert.True(host.RunUntil(() => gm._State is GameManager.GameState.Play or GameManager.GameState.Win or GameManager.GameState.Lose
            && gm.explodingCount == 0 && gm.fallingCount == 0, 900), $"the turn never ended (state {gm._State})");
        Assert.Equal(0, gm.explodingCount);
    }

    /// <summary>
    /// Gives the first whole frame at or after a time, at 30 frames a second: 0.05 s is 1.5 frames
    /// and gives 2, 0.1 s gives 3. The 0.01 keeps rounding noise in a product such as 3.0000001
    /// from adding a frame.
    /// </summary>
    public static int Frames(float seconds) => (int)MathF.Ceiling(seconds * 30 - 0.01f);

    /// <summary>
    /// The filter is lazy and reads the log when it is enumerated. Call ToList before running more
    /// frames if the earlier picture is needed.
    /// </summary>
    public static IEnumerable<EffectsManager.Request> Effects(this GameManager gm, string kind) =>
        gm.effectsManager.requests.Where(r => r.kind == kind);

    public static int Sounds(AudioManager.Sounds sound) => AudioManager.requests.Count(r => r.sound == sound);

    /// <summary>
    /// Up is +y. Right is the default arm, so a value outside the first three counts as Right.
    /// </summary>
    public static (int dx, int dy) Step(Direction d) => d switch
    {
        Direction.Up => (0, 1),
        Direction.Down => (0, -1),
        Direction.Left => (-1, 0),
        _ => (1, 0),
    };
}

public class ResolutionTests
{
    /// <summary>
    /// Seconds a rocket needs per cell, so a larger value means a slower rocket. Expected flight
    /// times below are a number of cells times this.
    /// </summary>
    private const float Speed = 0.05f;

    /// <summary>
    /// The rocket at x = 2 meets the blocker at x = 6, and the piece at x = 7 tells whether the leg
    /// went on. Stopping depends on the type alone: a claimed blocker loses no power, yet Metal and
    /// Cookie still end the leg and Box still lets it through.
    /// </summary>
    [Theory]
    [InlineData(ItemType.Metal, 2, true, false)]
    [InlineData(ItemType.Licorice, 0, true, false)]
    [InlineData(ItemType.Flower, 0, true, false)]
    [InlineData(ItemType.Cookie, 2, true, false)]
    [InlineData(ItemType.Metal, 2, true, true)] // already claimed: not hit, still a stop
    [InlineData(ItemType.Cookie, 2, true, true)]
    [InlineData(ItemType.Box, 2, false, false)]
    [InlineData(ItemType.Chocolate, 0, false, false)]
    [InlineData(ItemType.Box, 2, false, true)]
    public void A_rocket_leg_ends_on_the_first_stopper_after_hitting_it(ItemType blocker, int power, bool stops, bool claimed)
    {
        var host = new HeadlessHost();
        var b = ResolutionFixture.Board().Piece(2, 4, ItemType.Horizontal, 5).Item(6, 4, blocker, power);
        var gm = ResolutionFixture.Open(host, b);
        var target = gm.C(6, 4).item!;
        // Read from the loaded item, so the expected result follows the power the board really
        // gave it.
        var before = target.power;
        if (claimed) target.state = ItemState.Exploding;
        var beyond = gm.C(7, 4).item;

        gm.Hit(2, 4);
        ResolutionFixture.Settle(host, gm);

        for (var x = 0; x < 6; x++) Assert.Null(gm.C(x, 4).item);
        var remaining = gm.C(6, 4).item;
        // An unclaimed item of power 2 is left with 1, one of power 0 reaches -1 and must be gone,
        // and a claimed one keeps its 2.
        var expected = claimed ? before : before - 1;
        if (expected <= 0) Assert.Null(remaining);
        else Assert.Equal(expected, remaining!.power);
        if (stops) Assert.Same(beyond, gm.C(7, 4).item);
        else Assert.Null(gm.C(7, 4).item);

        // For a rocket flight the extra value is a pair of end point and direction. Each leg logs
        // its own flight, so the direction picks the right-hand one.
        var right = gm.Effects(nameof(EffectsManager.RocketFromTo)).Single(r => ((ValueTuple<Vector2, Direction>)r.extra!).Item2 == Direction.Right);
        var end = ((ValueTuple<Vector2, Direction>)right.extra!).Item1;
        if (stops)
        {
            Assert.Equal(gm.C(6, 4).pos, end);
            Assert.Equal(4 * Speed, right.time, 4);
        }
        else
        {
            // An unstopped leg flies past the last cell by the padding, which costs three cells of
            // time: 6 cells from x = 2 to x = 8 plus 3, times 0.05, is 0.45 s. A stopped one ends
            // on the blocker after 4 cells, 0.2 s.
            Assert.Equal(gm.C(8, 4).pos + gm.horizontalRocketPaddding, end);
            Assert.Equal((6 + 3) * Speed, right.time, 4);
        }
    }

    /// <summary>
    /// Covers walls right beside the rocket (0 cells before) and two cells away. Either kind of
    /// wall saves the piece behind it; they differ only in whether the wall itself survives.
    /// </summary>
    [Theory]
    [InlineData(Direction.Up, SeparatorType.Wall, 2)]
    [InlineData(Direction.Up, SeparatorType.Indestructible, 0)]
    [InlineData(Direction.Down, SeparatorType.Wall, 0)]
    [InlineData(Direction.Down, SeparatorType.Indestructible, 2)]
    [InlineData(Direction.Left, SeparatorType.Wall, 2)]
    [InlineData(Direction.Left, SeparatorType.Wall, 0)]
    [InlineData(Direction.Right, SeparatorType.Indestructible, 2)]
    [InlineData(Direction.Right, SeparatorType.Wall, 0)]
    public void A_wall_stops_a_rocket_leg_and_breaks_unless_indestructible(Direction leg, SeparatorType type, int cellsBefore)
    {
        var (dx, dy) = ResolutionFixture.Step(leg);
        var rocket = dx == 0 ? ItemType.Vertical : ItemType.Horizontal;
        var b = ResolutionFixture.Board().Piece(4, 4, rocket, 5);
        // The wall lies between the cells cellsBefore and cellsBefore + 1 away from the rocket.
        int nx = 4 + dx * cellsBefore, ny = 4 + dy * cellsBefore, fx = nx + dx, fy = ny + dy;
        // Walls are placed here as the top or left side of a cell, so for Down and Right the far
        // cell owns the wall. Going right with 2 cells before, the near cell is (6, 4), the far
        // one (7, 4), and the wall is the left side of (7, 4).
        switch (leg)
        {
            case Direction.Up: b.Wall(nx, ny, Direction.Up, type); break;
            case Direction.Down: b.Wall(fx, fy, Direction.Up, type); break;
            case Direction.Left: b.Wall(nx, ny, Direction.Left, type); break;
            default: b.Wall(fx, fy, Direction.Left, type); break;
        }
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, b);
        var behind = gm.C(fx, fy).item;

        gm.Hit(4, 4);
        ResolutionFixture.Settle(host, gm);

        for (var k = 1; k <= cellsBefore; k++) Assert.Null(gm.C(4 + dx * k, 4 + dy * k).item);
        Assert.Same(behind, gm.C(fx, fy).item);
        var wall = leg switch
        {
            Direction.Up => gm.C(nx, ny).topSeparator,
            Direction.Down => gm.C(fx, fy).topSeparator,
            Direction.Left => gm.C(nx, ny).leftSeparator,
            _ => gm.C(fx, fy).leftSeparator,
        };
        // The same wall seen from the cell on its other side. Both cells refer to one separator,
        // so breaking it must clear both references, or one cell would still be walled off from
        // its neighbour.
        var other = leg switch
        {
            Direction.Up => gm.C(fx, fy).bottomSeparator,
            Direction.Down => gm.C(nx, ny).bottomSeparator,
            Direction.Left => gm.C(fx, fy).rightSeparator,
            _ => gm.C(nx, ny).rightSeparator,
        };
        if (type == SeparatorType.Wall)
        {
            Assert.Null(wall);
            Assert.Null(other);
        }
        else
        {
            Assert.NotNull(wall);
            Assert.Same(wall, other);
        }

        var flights = gm.Effects(nameof(EffectsManager.RocketFromTo)).Where(r => ((ValueTuple<Vector2, Direction>)r.extra!).Item2 == leg).ToList();
        // A leg blocked at the rocket's own cell logs no flight. Otherwise the flight ends on the
        // last cell before the wall, so 2 cells take 0.1 s.
        if (cellsBefore == 0) Assert.Empty(flights);
        else
        {
            var f = Assert.Single(flights);
            Assert.Equal(gm.C(nx, ny).pos, ((ValueTuple<Vector2, Direction>)f.extra!).Item1);
            Assert.Equal(cellsBefore * Speed, f.time, 4);
        }
    }

    /// <summary>
    /// The rocket sits at x = 0, so the right leg crosses eight cells and the left leg none. Each
    /// hit must land on its own frame: x = 1 on frame 2, x = 2 on frame 3, x = 3 on frame 5, x = 8
    /// on frame 12.
    /// </summary>
    [Fact]
    public void Rocket_hits_are_spaced_by_the_rocket_speed_per_cell()
    {
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, ResolutionFixture.Board().Piece(0, 4, ItemType.Horizontal, 5));
        var start = host.Frame;

        gm.Hit(0, 4);
        ResolutionFixture.Settle(host, gm);

        var particles = gm.Effects(nameof(EffectsManager.MatchParticlesAt)).ToList();
        for (var x = 1; x < 9; x++)
        {
            var at = particles.Single(p => p.pos == gm.C(x, 4).pos);
            Assert.Equal(ResolutionFixture.Frames(x * Speed), at.frame - start);
        }
        var flights = gm.Effects(nameof(EffectsManager.RocketFromTo)).ToDictionary(r => ((ValueTuple<Vector2, Direction>)r.extra!).Item2);
        Assert.Equal((8 + 3) * Speed, flights[Direction.Right].time, 4);
        // At the board's edge a leg with no cells still flies out over the padding, 3 * 0.05 =
        // 0.15 s, unlike a leg blocked by a wall, which logs nothing.
        Assert.Equal(3 * Speed, flights[Direction.Left].time, 4);
        Assert.Equal(gm.C(0, 4).pos - gm.horizontalRocketPaddding, ((ValueTuple<Vector2, Direction>)flights[Direction.Left].extra!).Item1);
        Assert.Single(gm.Effects(nameof(EffectsManager.RocketShineAt)));
        Assert.Equal(1, ResolutionFixture.Sounds(AudioManager.Sounds.SFX_Rocket2));
    }

    /// <summary>
    /// The cell that must be empty lies beyond the mega for the rockets, and in the opposite corner
    /// of the square for the bomb. It proves that the blast ran its full reach and that the mega
    /// neither stopped it nor was hit by it.
    /// </summary>
    [Theory]
    [InlineData(ItemType.Horizontal, 6, 4, 8, 4)]
    [InlineData(ItemType.Vertical, 4, 1, 4, 0)]
    [InlineData(ItemType.Bomb, 5, 5, 3, 3)]
    public void Rockets_and_bombs_pass_megas_by(ItemType special, int megaX, int megaY, int goneX, int goneY)
    {
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, ResolutionFixture.Board().Piece(4, 4, special, 5).Piece(megaX, megaY, ItemType.Mega));
        var mega = gm.C(megaX, megaY).item!;

        gm.Hit(4, 4);
        ResolutionFixture.Settle(host, gm);

        Assert.Same(mega, gm.C(megaX, megaY).item);
        Assert.Equal(ItemType.Mega, mega.type);
        Assert.Equal(ItemState.Still, mega.state);
        Assert.Null(gm.C(goneX, goneY).item);
        // A mega that fires logs lightning towards its targets, so an empty list shows it was not
        // set off.
        Assert.Empty(gm.Effects(nameof(EffectsManager.LightningFromTo)));
    }

    /// <summary>
    /// The square runs from 3 to 5 on both axes. A wall between two of its cells breaks, such as
    /// the left side of (4, 4), while one between the square and its surroundings stays, such as
    /// the left side of (3, 4), which borders x = 2.
    /// </summary>
    [Fact]
    public void A_bomb_clears_its_square_and_the_walls_inside_it()
    {
        var b = ResolutionFixture.Board().Piece(4, 4, ItemType.Bomb, 5)
            .Wall(4, 4, Direction.Left).Wall(5, 5, Direction.Left).Wall(3, 3, Direction.Up).Wall(4, 4, Direction.Up)
            .Wall(5, 3, Direction.Left, SeparatorType.Indestructible) // inside, stays, shields nothing
            .Wall(3, 4, Direction.Left).Wall(4, 5, Direction.Up); // on the square's edge
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, b);
        // Remembers the pieces just outside the square, straight and diagonal. Comparing the
        // instances later also catches a piece that was replaced by another of the same colour.
        var outside = new[] { (2, 4), (6, 4), (4, 2), (4, 6), (2, 2), (6, 6) }.ToDictionary(p => p, p => gm.C(p.Item1, p.Item2).item);

        gm.Hit(4, 4);
        ResolutionFixture.Settle(host, gm);

        for (var x = 3; x <= 5; x++)
        for (var y = 3; y <= 5; y++)
            Assert.Null(gm.C(x, y).item);
        foreach (var (p, item) in outside) Assert.Same(item, gm.C(p.Item1, p.Item2).item);
        Assert.Null(gm.C(4, 4).leftSeparator);
        Assert.Null(gm.C(5, 5).leftSeparator);
        Assert.Null(gm.C(3, 3).topSeparator);
        Assert.Null(gm.C(4, 4).topSeparator);
        Assert.NotNull(gm.C(5, 3).leftSeparator);
        Assert.NotNull(gm.C(3, 4).leftSeparator);
        Assert.NotNull(gm.C(4, 5).topSeparator);
        var blast = Assert.Single(gm.Effects(nameof(EffectsManager.ExplosionAt)));
        Assert.Equal(gm.C(4, 4).pos + gm.cellSizeVector2 / 2, blast.pos);
        Assert.Equal(ResolutionFixture.Colour(5), blast.color);
    }

    /// <summary>
    /// The plain rows hold no colour 5, so the mega has exactly three targets: two plain pieces and
    /// a rocket. The piece of colour 6 is the control that must survive.
    /// </summary>
    [Fact]
    public void A_mega_hit_directly_clears_its_colour_a_second_later()
    {
        var b = ResolutionFixture.Board().Piece(4, 4, ItemType.Mega)
            .Piece(0, 0, ItemType.Classic, 5).Piece(8, 8, ItemType.Classic, 5).Piece(2, 6, ItemType.Horizontal, 5).Piece(7, 1, ItemType.Classic, 6);
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, b);
        // The colour is set after loading, because the mega is placed without one and its colour
        // decides what a direct hit clears.
        gm.C(4, 4).item!.color = ResolutionFixture.Colour(5);
        var other = gm.C(7, 1).item;
        var start = host.Frame;

        gm.Hit(4, 4);
        // Checked before any frame runs: the lightning is logged within the hit itself, while the
        // pieces go 30 frames later, one second.
        Assert.Equal(3, gm.Effects(nameof(EffectsManager.LightningFromTo)).Count());
        ResolutionFixture.Settle(host, gm);

        Assert.Null(gm.C(0, 0).item);
        Assert.Null(gm.C(8, 8).item);
        Assert.Null(gm.C(4, 4).item);
        Assert.Same(other, gm.C(7, 1).item);
        var particles = gm.Effects(nameof(EffectsManager.MatchParticlesAt)).ToList();
        Assert.Equal(30, particles.Single(p => p.pos == gm.C(0, 0).pos).frame - start);
        Assert.Equal(30, particles.Single(p => p.pos == gm.C(4, 4).pos).frame - start);
        // The rocket of the colour fired when it was hit: its row is gone too.
        Assert.Null(gm.C(8, 6).item);
        Assert.Equal(1, ResolutionFixture.Sounds(AudioManager.Sounds.SFX_MegaTriggered));
        Assert.Equal(1, ResolutionFixture.Sounds(AudioManager.Sounds.SFX_MegaTriggered3));
    }

    /// <summary>
    /// Jelly, Chain and Ice take the hit in place of the rocket, even when the hit uses the cover
    /// up. Water goes as well but does not hold, so the rocket beneath fires in the same hit.
    /// </summary>
    [Theory]
    [InlineData(CoverType.Jelly, 1, false)]
    [InlineData(CoverType.Chain, 1, false)]
    [InlineData(CoverType.Ice, 2, false)]
    [InlineData(CoverType.Water, 1, true)]
    public void A_special_under_a_holding_cover_does_not_fire(CoverType cover, int power, bool fires)
    {
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, ResolutionFixture.Board().Piece(4, 4, ItemType.Horizontal, 5).Cover(4, 4, cover, power));
        var rocket = gm.C(4, 4).item!;

        gm.Hit(4, 4);
        ResolutionFixture.Settle(host, gm);

        Assert.Equal(fires, gm.Effects(nameof(EffectsManager.RocketShineAt)).Any());
        Assert.Equal(fires, gm.C(0, 4).item == null);
        // One hit takes one layer: a cover of power 1 is gone, and Ice of power 2 stays.
        Assert.Equal(power == 1, gm.C(4, 4).cover == null);
        if (!fires)
        {
            Assert.Same(rocket, gm.C(4, 4).item);
            Assert.Equal(ItemType.Horizontal, rocket.type);
            // Hit had marked the rocket as Exploding. It must be released to Still, or it would
            // stay claimed although nothing is destroying it.
            Assert.Equal(ItemState.Still, rocket.state);
        }
        else Assert.Null(gm.C(4, 4).item);
    }

    /// <summary>
    /// Sets up by hand what a match leaves when its anchor was already a special: lastType holds
    /// the old rocket, type the new bomb, and ComboToCombo asks for both steps. The rocket must
    /// clear row 4 without taking its own cell, where the same item lives on as the bomb.
    /// </summary>
    [Fact]
    public void An_old_special_under_a_new_match_anchor_fires_before_the_new_one_takes_its_place()
    {
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, ResolutionFixture.Board().Piece(4, 4, ItemType.Horizontal, 5));
        var item = gm.C(4, 4).item!;
        item.lastType = ItemType.Horizontal;
        item.type = ItemType.Bomb;
        item.state = ItemState.ComboToCombo;

        gm.ProcessMatchedItem();
        ResolutionFixture.Settle(host, gm);

        Assert.Equal(GameManager.GameState.Match, gm._State);
        for (var x = 0; x < 9; x++)
            if (x != 4) Assert.Null(gm.C(x, 4).item);
        Assert.Same(item, gm.C(4, 4).item);
        Assert.Equal(ItemType.Bomb, item.type);
        Assert.Equal(ItemState.BecameCombo, item.state);
        // The picture has to follow the new type and keep the old colour, otherwise the player
        // would see a rocket that acts as a bomb.
        Assert.Equal(gm._SM.bombItemSprites[ResolutionFixture.Colour(5)], item.img.sprite);
        Assert.Single(gm.Effects(nameof(EffectsManager.RocketShineAt)));
    }

    /// <summary>
    /// The anchor at (4, 4) has a box of its own colour, a plain box and stone ground to damage,
    /// each with power 2, so one hit shows as 1. Only the mega leaves the coloured box alone.
    /// </summary>
    [Theory]
    [InlineData(ItemType.Horizontal, AudioManager.Sounds.SFX_RocketCreated, "rocket_", 0f, true)]
    [InlineData(ItemType.Vertical, AudioManager.Sounds.SFX_RocketCreated, "rocket_", 90f, true)]
    [InlineData(ItemType.Bomb, AudioManager.Sounds.SFX_Bomb_created, "bomb_", 0f, true)]
    [InlineData(ItemType.Mega, AudioManager.Sounds.SFX_MegaCreated, "mega", 0f, false)]
    public void A_match_anchor_becomes_its_special_and_damages_around(ItemType special, AudioManager.Sounds sound, string picture, float rotation, bool hitsOwnColourBox)
    {
        var b = ResolutionFixture.Board().Piece(4, 4, ItemType.Classic, 5)
            .Item(5, 4, ItemType.ColoredBox, 2, 5).Item(4, 5, ItemType.Box, 2).Ground(4, 4, GroundType.Stone, 2);
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, b);
        var item = gm.C(4, 4).item!;
        item.lastType = ItemType.Classic;
        item.type = special;
        item.state = ItemState.BecomingCombo;
        // Counted before the call, since the copy is added within it. The copy is then the layer's
        // last child and still shows the plain piece.
        var pictures = gm.itemsLayer.Children.Count;

        gm.ProcessMatchedItem();

        // The piece that turned special shrinks away over it, as a copy.
        Assert.Equal(pictures + 1, gm.itemsLayer.Children.Count);
        var copy = (ImageNode)gm.itemsLayer.Children[^1].Children[0];
        Assert.Equal(gm._SM.classicItemSprites[ResolutionFixture.Colour(5)], copy.sprite);
        ResolutionFixture.Settle(host, gm);

        Assert.Same(item, gm.C(4, 4).item);
        Assert.Equal(ItemState.BecameCombo, item.state);
        Assert.StartsWith(picture, item.img.sprite);
        Assert.Equal(rotation, item.img.rotation);
        Assert.Equal(1, ResolutionFixture.Sounds(sound));
        Assert.Single(gm.Effects(nameof(EffectsManager.NewComboAt)));
        Assert.Equal(1, gm.C(4, 5).item!.power);
        Assert.Equal(hitsOwnColourBox ? 1 : 2, gm.C(5, 4).item!.power);
        Assert.Equal(1, gm.C(4, 4).ground!.power);
        // The same 60 points a lone plain piece earns. The boxes drop to power 1 without being
        // destroyed and add nothing.
        Assert.Equal(60, gm.ScoreManager.wonPoints);
    }

    /// <summary>
    /// One hit destroys each of these items, even the CountdownBomb with power 5. A piece whose
    /// scoreCounted is already set pays 0 where it would pay 60, so a matched piece is not paid for
    /// twice.
    /// </summary>
    [Theory]
    [InlineData(ItemType.Classic, 0, false, 60)]
    [InlineData(ItemType.Classic, 0, true, 0)] // paid by its match
    [InlineData(ItemType.UsedCombo, 0, false, 0)]
    [InlineData(ItemType.CountdownBomb, 5, false, 500)]
    [InlineData(ItemType.Licorice, 0, false, 20)]
    [InlineData(ItemType.Cookie, 1, false, 20)]
    [InlineData(ItemType.Watch, 0, false, 200)]
    [InlineData(ItemType.Flower, 1, false, 100)]
    [InlineData(ItemType.Box, 1, false, 20)]
    public void A_destroyed_item_scores_by_its_type(ItemType type, int power, bool paid, int points)
    {
        var b = ResolutionFixture.Board();
        if (type is ItemType.Classic or ItemType.UsedCombo) b.Piece(4, 4, ItemType.Classic, 5);
        else b.Item(4, 4, type, power, 5);
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, b);
        var item = gm.C(4, 4).item!;
        // The board is loaded with a plain piece that is turned into a UsedCombo afterwards. The
        // flower's power is likewise set after loading, so that a single hit is enough.
        if (type == ItemType.UsedCombo) item.type = type;
        if (type == ItemType.Flower) item.power = power;
        item.scoreCounted = paid;

        gm.Hit(4, 4);
        ResolutionFixture.Settle(host, gm);

        Assert.Null(gm.C(4, 4).item);
        Assert.Equal(points, gm.ScoreManager.wonPoints);
        Assert.Null(item.countdown);
    }

    /// <summary>
    /// The scan cases differ only in the exit under the key, which isolates the exit as the
    /// condition for collecting. For the others, the rocket's row and the bomb's square from (2, 2)
    /// to (4, 4) both cover the key's cell.
    /// </summary>
    [Theory]
    [InlineData("match scan on an exit", true)]
    [InlineData("match scan", false)]
    [InlineData("rocket", false)]
    [InlineData("bomb", false)]
    public void A_key_is_never_destroyed_and_is_collected_only_on_an_exit(string how, bool collected)
    {
        var b = ResolutionFixture.Board().Item(4, 4, ItemType.Key);
        if (how == "match scan on an exit") b.Exit(4, 4);
        if (how == "rocket") b.Piece(2, 4, ItemType.Horizontal, 5);
        if (how == "bomb") b.Piece(3, 3, ItemType.Bomb, 5);
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, b);
        var key = gm.C(4, 4).item!;

        if (how == "rocket") gm.Hit(2, 4);
        else if (how == "bomb") gm.Hit(3, 3);
        else gm.ProcessMatchedItem();
        ResolutionFixture.Settle(host, gm);

        if (collected)
        {
            Assert.Null(gm.C(4, 4).item);
            Assert.Equal(2000, gm.ScoreManager.wonPoints);
            Assert.Contains(gm.Effects(nameof(EffectsManager.MatchParticlesAt)), p => p.pos == gm.C(4, 4).pos && p.color == -1);
        }
        else
        {
            Assert.Same(key, gm.C(4, 4).item);
            Assert.Equal(ItemState.Still, key.state);
        }
        // A key does not stop a rocket.
        if (how == "rocket") Assert.Null(gm.C(8, 4).item);
    }

    /// <summary>
    /// The cell is emptied within the hit, while the picture stays on the items layer until it has
    /// shrunk. Code that looks at cells therefore sees the gap before the player does.
    /// </summary>
    [Fact]
    public void A_destroyed_piece_shrinks_to_nothing_in_a_third_of_a_second_then_goes_back_to_the_pool()
    {
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, ResolutionFixture.Board());
        var item = gm.C(4, 4).item!;
        var full = item.img.scale.X;
        var frames = (int)MathF.Round(30 / gm.explodeSpeed);

        gm.Hit(4, 4);
        Assert.Null(gm.C(4, 4).item);
        // The first step of the shrinking belongs to the hit itself, so k = 1 is checked before
        // any frame has run. With 10 frames the scale is 0.9 of full at k = 1 and 0 at k = 10, and
        // only the tenth frame returns the picture to the pool.
        for (var k = 1; k <= frames; k++)
        {
            Assert.Equal(full * (1 - (float)k / frames), item.img.scale.X, 3);
            Assert.Same(gm.itemsLayer, item.rect.parent);
            host.Step();
        }
        Assert.Same(gm.pool.rect, item.rect.parent);
        Assert.False(item.img.visible);
        Assert.Equal(0, gm.explodingCount);
    }

    /// <summary>
    /// The box and the chained piece stay in the way of falling pieces, so the refill has to work
    /// around them and still fill every cell.
    /// </summary>
    [Theory]
    [InlineData(ItemType.Horizontal)]
    [InlineData(ItemType.Vertical)]
    [InlineData(ItemType.Bomb)]
    [InlineData(ItemType.Mega)]
    public void After_a_special_fires_the_board_refills_and_waits_for_the_player(ItemType special)
    {
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, ResolutionFixture.Board().Piece(4, 4, special, 5).Item(4, 6, ItemType.Box, 2).Cover(2, 4, CoverType.Chain, 2));
        // Gives the mega a colour to look for. No other piece starts with colour 5, so it finds no
        // target and the turn must still end properly.
        gm.C(4, 4).item!.color = ResolutionFixture.Colour(5);

        gm.Hit(4, 4);
        ResolutionFixture.Finish(host, gm);

        Assert.Equal(GameManager.GameState.Play, gm._State);
        for (var x = 0; x < 9; x++)
        for (var y = 0; y < 9; y++)
            Assert.NotNull(gm.C(x, y).item);
    }

    /// <summary>
    /// Moving the piece at (2, 7) up completes the top row from x = 0 to x = 3. The moved piece is
    /// the anchor: it stays as the same instance and changes type, while the other three are
    /// destroyed.
    /// </summary>
    [Fact]
    public void A_line_of_four_made_by_a_drag_leaves_a_rocket_on_the_moved_piece()
    {
        var b = ResolutionFixture.Board().Piece(0, 8, ItemType.Classic, 5).Piece(1, 8, ItemType.Classic, 5).Piece(3, 8, ItemType.Classic, 5)
            .Piece(2, 7, ItemType.Classic, 5).Item(2, 6, ItemType.Box, 2);
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, b);
        var moved = gm.C(2, 7).item!;

        host.DragCell(2, 7, Direction.Up, 1f);
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Match, 30));
        ResolutionFixture.Settle(host, gm);

        Assert.Null(gm.C(0, 8).item);
        Assert.Null(gm.C(1, 8).item);
        Assert.Null(gm.C(3, 8).item);
        Assert.Same(moved, gm.C(2, 8).item);
        // A horizontal line leaves a vertical rocket, across the direction of the match.
        Assert.Equal(ItemType.Vertical, moved.type);
        Assert.Equal(ItemState.BecameCombo, moved.state);
        Assert.Equal(gm.rotVerticalRocket.Z, moved.img.rotation);
        Assert.Equal(2, gm.C(2, 6).item!.power); // two cells below the rocket: no zone damage reaches it
        // The rocket's creation pays for the line; the piece that turned into the rocket scores as a lone piece.
        Assert.Equal(120 + 60, gm.ScoreManager.wonPoints);
        ResolutionFixture.Finish(host, gm);
        // Only gaps in the top row had to be refilled, so the rocket must still be where it was
        // made.
        Assert.Same(moved, gm.C(2, 8).item);
    }
}
