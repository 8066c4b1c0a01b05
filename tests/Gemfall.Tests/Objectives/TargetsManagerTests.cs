/*
 * Checks the objectives of a level: how entries are built from its target lists, how collecting
 * counts them down, and how a collected object flies to its entry. An entry keeps two numbers:
 * left drops when something is collected and decides the win, while displayedLeft follows when the
 * flight or delay ends. targetsOnRoute counts the flights under way. The tests fill the target
 * lists first, since loading the level builds the entries, then call the collecting methods
 * themselves and empty the cell afterwards as the board would.
 */
using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Meta;
using Gemfall.Objectives;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Objectives;

public class TargetsManagerTests
{
    private static readonly SpriteManager SM = SpriteManager.instance;

    [Fact]
    public void Entries_follow_the_group_order_with_real_colours_pictures_and_one_row()
    {
        var level = ObjectiveBoard.Builder().Build();
        level.targetCovers = new() { CoverType.Ice, CoverType.Jelly };
        level.targetGrounds = new() { GroundType.Stone };
        level.targetCombos = new() { Match.Cross };
        level.targetClassics = new() { 2 };
        level.targetColorBox = new() { 1 };
        level.targetItems = new() { ItemType.Key, ItemType.Chest, ItemType.Vertical };
        // One flat list of amounts serves all groups, in the order cover, ground, combination,
        // classic, coloured box, item. With amounts from 3 to 11, entry i must show i + 3, so a
        // slip in the order would be noticed.
        level.targetAmounts = new() { 3, 4, 5, 6, 7, 8, 9, 10, 11 };
        var tm = new ObjectiveBoard(level).tm;

        // For classics and coloured boxes the key is the colour, not the slot given in the level;
        // for the other kinds it is the enum value. The vertical rocket listed in the level is
        // expected under Horizontal, because both orientations share one objective.
        var expected = new (string kind, int key, string? picture)[]
        {
            ("cover", (int)CoverType.Ice, SM.iceSprites[1]),
            ("cover", (int)CoverType.Jelly, SM.jellySprite),
            ("ground", (int)GroundType.Stone, SM.stoneSprites[1]),
            ("combo", (int)Match.Cross, SM.doubleRocketSprite),
            ("classic", 4, SM.classicItemSprites[4]),       // slot 2 is colour 4
            ("coloredBox", 1, SM.coloredBoxSprites[3]),     // slot 1 is colour 1
            ("item", (int)ItemType.Key, SM.keySprite),
            ("item", (int)ItemType.Chest, SM.keySprite),    // no picture of its own: the previous one stays
            ("item", (int)ItemType.Horizontal, SM.neutralRocketSprite),
        };
        Assert.Equal(expected.Length, tm.targetCount);
        Assert.Equal(expected.Length, tm._Targets.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            var t = tm._Targets[i];
            Assert.Equal(expected[i], (t.kind, t.key, t.img.sprite));
            Assert.Equal(i + 3, t.left);
            Assert.Equal(i + 3, t.displayedLeft);
            Assert.Equal((i + 3).ToString(), t.text.text);
            Assert.False(t.checkImg.visible);
            Assert.Equal(tm.targetContainer, t.rect.parent);
            // Spreads the entries evenly with equal margins. For nine entries the first sits at
            // 0.75 / 9.5, about 0.08, and the last at 8.75 / 9.5, about 0.92. Both anchors are the
            // same point, so a zero position puts the entry exactly there.
            var a = (i + 0.75f) / (expected.Length + 0.5f);
            Assert.Equal(new Vector2(a, 0.5f), t.rect.anchorMin);
            Assert.Equal(t.rect.anchorMin, t.rect.anchorMax);
            Assert.Equal(Vector2.Zero, t.rect.anchoredPosition);
        }
        // The lookup tables hold the same objects as the list, so a count changed through one is
        // seen through the other. They are indexed by key: the classic of slot 2 is found at
        // colour 4.
        Assert.Same(tm._Targets[4], tm.classicsTargets![4]);
        Assert.Same(tm._Targets[5], tm.coloredBoxTargets![1]);
        Assert.Same(tm._Targets[8], tm.itemTargets![ItemType.Horizontal]);
        Assert.False(tm.HasCompletedTargets());
    }

    [Fact]
    public void A_level_without_objectives_is_won_at_the_first_check_after_the_fill()
    {
        // The level is loaded directly because ObjectiveBoard waits for the Play state, while this
        // level is expected to end up in Win.
        var host = new Gemfall.Headless.HeadlessHost();
        var level = ObjectiveBoard.Builder().Build();
        var gm = host.LoadLevel(level);
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Win, 300));
        Assert.Equal(level.moves, gm._Moves);
        var tm = TargetsManager.instance!;
        Assert.Empty(tm._Targets);
        // A group without objectives has no lookup table at all, so the calls below must cope with
        // null and must not create an objective.
        Assert.Null(tm.coverTargets);
        Assert.Null(tm.itemTargets);
        tm.AddJelly();
        tm.AddChocolate();
        tm.GrassCollected();
        Assert.True(tm.HasCompletedTargets());
    }

    [Fact]
    public void A_kind_listed_twice_in_a_group_is_one_objective()
    {
        var level = ObjectiveBoard.Builder().Build();
        level.targetCovers = new() { CoverType.Jelly, CoverType.Jelly, CoverType.Ice };
        level.targetItems = new() { ItemType.Key };
        // An amount belongs to each listing, not to each objective: the two jelly listings add up
        // to 2 + 3 = 5, ice keeps 7 and the key keeps 4.
        level.targetAmounts = new() { 2, 3, 7, 4 };
        var tm = new ObjectiveBoard(level).tm;
        Assert.Equal(3, tm.targetCount);
        // The objectives after the merged one keep their own amounts.
        Assert.Equal(new[] { (5, "5"), (7, "7"), (4, "4") }, tm._Targets.Select(t => (t.left, t.text.text)));
    }

    /// <summary>
    /// Chooses what lies at x = 5 and which collecting method takes it. Classic, ColoredBox and Box
    /// all go through ItemCollected.
    /// </summary>
    public enum Kind { Cover, Ground, Classic, ColoredBox, Box }

    /// <summary>
    /// Each case follows one object through the whole flight: it moves under the entry's picture
    /// without a visible jump, is close to it shortly before the end, and lands in its pool with
    /// the counter lowered.
    /// </summary>
    [Theory]
    [InlineData(Kind.Cover, 0f)]
    [InlineData(Kind.Ground, 0f)]
    [InlineData(Kind.Classic, 0f)]
    [InlineData(Kind.ColoredBox, 0.5f)]
    [InlineData(Kind.Box, 0.5f)]
    public void A_taken_object_flies_from_its_place_for_one_second_then_goes_back_to_the_pool(Kind kind, float delay)
    {
        var b = ObjectiveBoard.Builder();
        // Classic needs no case here, since the row already has a plain piece at x = 5.
        switch (kind)
        {
            case Kind.Cover: b.Cover(5, 0, CoverType.Ice, 1); break;
            case Kind.Ground: b.Ground(5, 0, GroundType.Stone, 1); break;
            case Kind.ColoredBox: b.Item(5, 0, ItemType.ColoredBox, 1, colorValue: 2); break;
            case Kind.Box: b.Item(5, 0, ItemType.Box, 1); break;
        }
        var level = b.Build();
        // A second switch is needed because the target lists belong to the built level, not to the
        // builder.
        switch (kind)
        {
            case Kind.Cover: level.targetCovers = new() { CoverType.Ice }; break;
            case Kind.Ground: level.targetGrounds = new() { GroundType.Stone }; break;
            case Kind.Classic: level.targetClassics = new() { 3 }; break;   // colour value 4 at x = 5: slot 3
            case Kind.ColoredBox: level.targetColorBox = new() { 1 }; break; // colour value 2: slot 1
            case Kind.Box: level.targetItems = new() { ItemType.Box }; break;
        }
        // An amount of 2 leaves one to go after the landing, so the entry still shows a number and
        // not the tick.
        level.targetAmounts = new() { 2 };
        var board = new ObjectiveBoard(level);
        var (gm, tm, cell) = (board.gm, board.tm, board.Cell(5));
        var target = tm._Targets[0];

        Node rect;
        bool taken;
        Func<bool> pooled;
        switch (kind)
        {
            case Kind.Cover:
                // The object is kept in a local because the cell's slot is emptied below, while
                // the pool check needs it later.
                var cover = cell.cover!;
                rect = cover.rect;
                // Measured before collecting and compared afterwards: the object gets a new
                // parent, yet must stay at the same place on the screen.
                var coverAt = ObjectiveBoard.ScreenCentre(rect);
                taken = tm.CoverCollected(cell, delay);
                // The flight holds the object from here on, so the cell has to let go of it.
                cell.cover = null;
                pooled = () => gm.pool._coverPool.Contains(cover);
                Assert.Equal(coverAt, ObjectiveBoard.ScreenCentre(rect), new PixelComparer());
                break;
            case Kind.Ground:
                var ground = cell.ground!;
                rect = ground.rect;
                var groundAt = ObjectiveBoard.ScreenCentre(rect);
                taken = tm.GroundCollected(cell, delay);
                cell.ground = null;
                pooled = () => gm.pool._groundPool.Contains(ground);
                Assert.Equal(groundAt, ObjectiveBoard.ScreenCentre(rect), new PixelComparer());
                break;
            default:
                var item = cell.item!;
                rect = item.rect;
                var itemAt = ObjectiveBoard.ScreenCentre(rect);
                // The horizontal scale of the world matrix times the width gives the width on the
                // screen. The new parent must not change it.
                var size = rect.WorldMatrix.M11 * rect.size.X;
                taken = tm.ItemCollected(item, delay, true);
                cell.item = null;
                pooled = () => gm.pool._itemPool.Contains(item);
                Assert.Equal(itemAt, ObjectiveBoard.ScreenCentre(rect), new PixelComparer());
                Assert.Equal(size, rect.WorldMatrix.M11 * rect.size.X, 2);
                break;
        }

        Assert.True(taken);
        Assert.Same(target.rectImgTarget, rect.parent);
        // Only left reacts to the collection itself: it goes from 2 to 1, while the displayed
        // number stays at 2 and one flight is under way.
        Assert.Equal((1, 2, 1), (target.left, target.displayedLeft, tm.targetsOnRoute));

        float Distance() => Vector2.Distance(ObjectiveBoard.ScreenCentre(rect), ObjectiveBoard.ScreenCentre(target.rectImgTarget));
        var start = Distance();
        // This is 0.85 seconds into a flight of one second, so under 30 percent of the way should
        // remain and the display must not have changed yet.
        board.host.RunSeconds(delay + 0.85f);
        Assert.Equal(2, target.displayedLeft);
        Assert.Same(target.rectImgTarget, rect.parent);
        Assert.True(Distance() < 0.3f * start, $"{Distance()} of {start} pixels left");

        // Brings the time since the delay to 1.1 seconds, just past the landing.
        board.host.RunSeconds(0.25f);
        Assert.Equal((1, 1, 0), (target.left, target.displayedLeft, tm.targetsOnRoute));
        Assert.Equal("1", target.text.text);
        Assert.True(pooled());
        Assert.Same(gm.pool.rect, rect.parent);
        // Anchors and pivot are back at zero, so the pooled object keeps nothing of its placement
        // under the entry.
        Assert.Equal((Vector2.Zero, Vector2.Zero, Vector2.Zero), (rect.anchorMin, rect.anchorMax, rect.pivot));
    }

    /// <summary>
    /// The frame counts fix the step at 30 frames per second: one second is 30 frames, and a delay
    /// of 0.5 seconds adds 15.
    /// </summary>
    [Theory]
    [InlineData(0f, 30)]
    [InlineData(0.5f, 45)]
    public void A_flight_lands_one_second_after_its_delay(float delay, int frames)
    {
        var level = ObjectiveBoard.Builder().Build();
        level.targetClassics = new() { 0 };
        level.targetAmounts = new() { 3 };
        var board = new ObjectiveBoard(level);
        var (tm, cell) = (board.tm, board.Cell(0));
        var target = tm._Targets[0];
        Assert.True(tm.ItemCollected(cell.item!, delay, true));
        cell.item = null;

        // Stops one frame short of the landing, so the pair of checks pins down the exact frame.
        board.host.Step(frames - 1);
        Assert.Equal((2, 3, 1), (target.left, target.displayedLeft, tm.targetsOnRoute));
        board.host.Step();
        Assert.Equal((2, 2, 0), (target.left, target.displayedLeft, tm.targetsOnRoute));
        Assert.Equal("2", target.text.text);
    }

    [Fact]
    public void An_entry_bumps_for_half_a_second_and_a_change_during_the_bump_does_not_restart_it()
    {
        var level = ObjectiveBoard.Builder().Build();
        level.targetCombos = new() { Match.Cross };
        level.targetAmounts = new() { 2 };
        var board = new ObjectiveBoard(level);
        var tm = board.tm;
        var target = tm._Targets[0];

        tm.ComboMatchCollected(Match.Cross, 0);
        Assert.True(target.bumping);
        // Seven frames of the fifteen that make up half a second are 7 / 15 = 14 / 30 of the bump,
        // the point at which the curve is read below.
        board.host.Step(7);
        Assert.Equal(1 + 0.4f * Curve.Bump.Evaluate(14 / 30f), target.rectImg.scale.X, 3);
        Assert.Equal(target.rectImg.scale, target.rectText.scale);
        Assert.True(target.rectImg.scale.X > 1.3f);
        tm.ComboMatchCollected(Match.Cross, 0);          // the last one: the tick replaces the counter
        Assert.False(target.text.visible);
        Assert.True(target.checkImg.visible);
        // Together with the first seven this makes 15 frames, exactly one bump. Had the second
        // collection restarted it, it would be only 8 frames in and still running.
        board.host.Step(8);
        Assert.False(target.bumping);
        Assert.Equal((Vector2.One, Vector2.One), (target.rectImg.scale, target.rectText.scale));
    }

    [Fact]
    public void Two_collections_in_one_frame_for_the_last_unit_count_once()
    {
        var level = ObjectiveBoard.Builder().Build();
        level.targetClassics = new() { 0 };   // colour 0: colour value 1 at x = 0, 1 and 3
        // One unit is wanted while three pieces have the colour, so the second call finds the
        // objective already used up.
        level.targetAmounts = new() { 1 };
        var board = new ObjectiveBoard(level);
        var (tm, first, second) = (board.tm, board.Cell(0), board.Cell(1));
        var target = tm._Targets[0];
        var secondItem = second.item!;

        Assert.True(tm.ItemCollected(first.item!, 0, true));
        first.item = null;
        // The first call has brought left to 0, so this one is refused, and the piece must stay in
        // its layer at its cell.
        Assert.False(tm.ItemCollected(secondItem, 0, true));
        Assert.Same(board.gm.itemsLayer, secondItem.rect.parent);
        Assert.Equal(second.pos, secondItem.rect.anchoredPosition);
        Assert.Equal((0, 1), (target.left, target.displayedLeft));
        // The win test reads left, so an object still in flight already counts.
        Assert.True(tm.HasCompletedTargets());
        // The counter stays until the object in flight arrives; the tick replaces it at the
        // landing, when the displayed number reaches 0.
        Assert.True(target.text.visible);

        board.host.RunSeconds(1.1f);
        Assert.Equal(0, target.displayedLeft);
        Assert.False(target.text.visible);
        Assert.True(target.checkImg.visible);
        Assert.Equal(0, tm.targetsOnRoute);
    }

    [Fact]
    public void Rockets_of_both_orientations_and_a_used_rocket_count_for_the_rocket_objective_once_each()
    {
        var b = ObjectiveBoard.Builder();
        b.Piece(5, 0, ItemType.Horizontal, 1).Piece(6, 0, ItemType.Vertical, 2).Piece(7, 0, ItemType.Vertical, 3).Piece(8, 0, ItemType.Horizontal, 4);
        var level = b.Build();
        level.targetItems = new() { ItemType.Horizontal };
        level.targetAmounts = new() { 3 };
        var board = new ObjectiveBoard(level);
        var tm = board.tm;
        var used = board.Cell(7).item!;
        // Turns the vertical rocket into a used one: its type no longer says rocket, so it can be
        // counted only by lastType.
        used.lastType = used.type;
        used.type = ItemType.UsedCombo;

        // The last argument is false, which asks for no flight. The displayed number then drops
        // together with left.
        Assert.True(tm.ItemCollected(board.Cell(5).item!, 0, false));
        Assert.True(tm.ItemCollected(board.Cell(6).item!, 0, false));
        Assert.True(tm.ItemCollected(used, 0, false));
        // Three rockets have already met the amount of 3, so the fourth is refused.
        Assert.False(tm.ItemCollected(board.Cell(8).item!, 0, false));
        var target = tm.itemTargets![ItemType.Horizontal];
        Assert.Equal((0, 0), (target.left, target.displayedLeft));
        // Without a flight the pieces stay the caller's.
        for (var x = 5; x <= 8; x++) Assert.Same(board.gm.itemsLayer, board.Cell(x).item!.rect.parent);
        Assert.Equal(0, tm.targetsOnRoute);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Spreading_jelly_or_chocolate_reopens_its_objective(bool chocolate)
    {
        var b = ObjectiveBoard.Builder();
        if (chocolate) b.Item(5, 0, ItemType.Chocolate).Item(6, 0, ItemType.Chocolate);
        else b.Cover(5, 0, CoverType.Jelly).Cover(6, 0, CoverType.Jelly);
        var level = b.Build();
        if (chocolate) level.targetItems = new() { ItemType.Chocolate };
        else level.targetCovers = new() { CoverType.Jelly };
        // The amount is 1 although two objects are on the board, so one is left to collect after
        // the objective reopens.
        level.targetAmounts = new() { 1 };
        var board = new ObjectiveBoard(level);
        var tm = board.tm;
        var target = tm._Targets[0];
        // Collects the object at x and empties its slot, so a cell can be used just once. The
        // result tells whether the objective took it.
        bool Collect(int x)
        {
            var cell = board.Cell(x);
            if (!chocolate) { var taken = tm.CoverCollected(cell, 0); cell.cover = null; return taken; }
            var t = tm.ItemCollected(cell.item!, 0, true);
            cell.item = null;
            return t;
        }
        void Spread() { if (chocolate) tm.AddChocolate(); else tm.AddJelly(); }

        Assert.True(Collect(5));
        Assert.True(tm.HasCompletedTargets());
        Spread();                                   // while the first one is still flying
        // Spreading raises both numbers by one. Left goes from 0 to 1, and the display goes from 1
        // to 2 because the first object has not landed yet.
        Assert.Equal((1, 2), (target.left, target.displayedLeft));
        Assert.False(tm.HasCompletedTargets());
        // The landing takes the display from 2 to 1. As that is not 0, the counter stays and no
        // tick appears.
        board.host.RunSeconds(1.1f);
        Assert.Equal(1, target.displayedLeft);
        Assert.True(target.text.visible);
        Assert.False(target.checkImg.visible);

        Assert.True(Collect(6));
        board.host.RunSeconds(1.1f);
        Assert.True(target.checkImg.visible);
        Assert.True(tm.HasCompletedTargets());

        Spread();                                   // a completed objective shows its counter again
        // Nothing is in flight this time, so both numbers go from 0 to 1 together, and the tick
        // has to give way to the counter.
        Assert.Equal((1, 1), (target.left, target.displayedLeft));
        Assert.True(target.text.visible);
        Assert.Equal("1", target.text.text);
        Assert.False(target.checkImg.visible);
        Assert.False(tm.HasCompletedTargets());
    }

    [Theory]
    [InlineData("grass", 0f)]
    [InlineData("combo", 0f)]
    [InlineData("combo", 1.5f)]
    public void Grass_and_combinations_complete_without_a_flight(string what, float delay)
    {
        var level = ObjectiveBoard.Builder().Build();
        if (what == "grass") level.targetGrounds = new() { GroundType.Grass };
        else level.targetCombos = new() { Match.Cross, Match.Mega };
        level.targetAmounts = what == "grass" ? new() { 2 } : new() { 2, 1 };
        var board = new ObjectiveBoard(level);
        var tm = board.tm;
        var target = tm._Targets[0];

        if (what == "grass") tm.GrassCollected();
        else
        {
            tm.ComboMatchCollected(Match.Cross, delay);
            tm.ComboMatchCollected(Match.Bomb, delay);   // not an objective of this level
        }
        Assert.Equal(1, target.left);
        Assert.Equal(0, tm.targetsOnRoute);
        // A delay holds back just the display: left is already 1, while the shown number stays at
        // 2 until 1.5 seconds have passed. Nothing counts as being on its way.
        Assert.Equal(delay > 0 ? 2 : 1, target.displayedLeft);
        board.host.RunSeconds(delay + 0.1f);
        Assert.Equal(1, target.displayedLeft);
        if (what == "combo") Assert.Equal(1, tm._Targets[1].left);
    }

    /// <summary>
    /// Lets positions differ by less than half a pixel, because moving an object under another
    /// parent recomputes its place with rounding.
    /// </summary>
    private sealed class PixelComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.5f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
