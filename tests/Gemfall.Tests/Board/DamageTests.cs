/*
 * Checks what hits do to blockers, covers, grounds, separators, grass marks and the neighbours of
 * a match. A test describes a level with the fixture's builder, opens it on a headless host, and
 * starts damage through Hit, ProcessMatchedItem or a direct call to an explosion or separator
 * method. Most then let the board settle before reading powers, pictures, score and requested
 * sounds. A blocker loses at most one point per frame, so tests that hit one repeatedly must step
 * the host between hits, or the later hit would not count.
 */
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Presentation;
using Xunit;

namespace Gemfall.Tests.Board;

/// <summary>
/// Some tests write state by hand (type and lastType, BecomingCombo, spreadGrass, the shouldSpread
/// flags) to enter the resolution at the step they check. A change to what those fields mean has to
/// be carried over to them.
/// </summary>
public class DamageTests
{
    /// <summary>
    /// Returns the host along with the manager because callers must step and settle it themselves;
    /// the optional callback edits the level's targets as part of opening.
    /// </summary>
    private static (HeadlessHost host, GameManager gm) Open(LevelBuilder b, Action<Level>? objectives = null)
    {
        var host = new HeadlessHost();
        return (host, ResolutionFixture.Open(host, b, objectives));
    }

    /// <summary>
    /// The two lists are matched by index, so a type and its amount must be added together.
    /// </summary>
    private static void Objective(Level level, ItemType type, int amount)
    {
        level.targetItems.Add(type);
        level.targetAmounts.Add(amount);
    }

    /// <summary>
    /// The stages column lists the picture expected after each hit that does not break the blocker,
    /// so the hits needed are its entries plus one: a box of power 3 shows box_1, then box_0, and
    /// breaks on the third. The flower is given power 0 yet takes four hits, so its count does not
    /// come from that argument.
    /// </summary>
    [Theory]
    [InlineData(ItemType.Box, 3, 0, "box_1,box_0", 20)]
    [InlineData(ItemType.Metal, 3, 0, "metal_1,metal_0", 20)]
    [InlineData(ItemType.Cookie, 2, 0, "cookie_0", 20)]
    [InlineData(ItemType.Flower, 0, 0, "flower_2,flower_1,flower_0", 100)]
    [InlineData(ItemType.ColoredBox, 3, 2, "coloredbox_1_1,coloredbox_1_0", 20)]
    [InlineData(ItemType.Licorice, 0, 0, "", 20)]
    [InlineData(ItemType.Chocolate, 0, 0, "", 20)]
    [InlineData(ItemType.Watch, 0, 0, "", 200)]
    public void A_blocker_changes_picture_with_each_hit_and_breaks_on_the_last(ItemType type, int power, int colourValue, string stages, int points)
    {
        var (host, gm) = Open(ResolutionFixture.Board().Item(4, 4, type, power, colourValue).Ground(4, 4, GroundType.Stone, 2));
        var item = gm.C(4, 4).item!;
        // Raised beforehand so that the chocolate case can prove that breaking it lowers the flag.
        gm.shouldSpreadChocholate = true;
        // Length zero is handled apart because Split would return one empty entry, which would add
        // a hit that never shows a picture.
        var pictures = stages.Length == 0 ? Array.Empty<string>() : stages.Split(',');

        foreach (var picture in pictures)
        {
            gm.Hit(4, 4);
            ResolutionFixture.Settle(host, gm);
            Assert.Same(item, gm.C(4, 4).item);
            Assert.Equal(picture, item.img.sprite);
            Assert.Equal(ItemState.Still, item.state);
            // Moves to a new frame; without it the next hit could fall in the same frame and be
            // ignored.
            host.Step();
        }
        // Points are paid only for the breaking hit, so the score must still be zero after all the
        // others.
        Assert.Equal(0, gm.ScoreManager.wonPoints);
        gm.Hit(4, 4);
        ResolutionFixture.Settle(host, gm);

        Assert.Null(gm.C(4, 4).item);
        // The removed item's rect now hangs under the pool, which shows it was handed back and not
        // just dropped from the cell.
        Assert.Same(gm.pool.rect, item.rect.parent);
        Assert.Equal(points, gm.ScoreManager.wonPoints);
        Assert.Equal(2, gm.C(4, 4).ground!.power); // a blocker's breaking leaves the stone under it alone
        // Adds the breaking hit to those that changed the picture. A box of power 3 gives 2 + 1 =
        // 3 box sounds but a single burst of wood, because the particles belong to the break
        // alone.
        var hits = pictures.Length + 1;
        var wooden = gm.Effects(nameof(EffectsManager.WoodenParticlesAt)).ToList();
        switch (type)
        {
            case ItemType.Box:
                Assert.Equal(hits, ResolutionFixture.Sounds(AudioManager.Sounds.SFX_Box));
                Assert.Equal(-1, Assert.Single(wooden).color);
                break;
            case ItemType.ColoredBox:
                Assert.Equal(hits, ResolutionFixture.Sounds(AudioManager.Sounds.SFX_Box));
                Assert.Equal(ResolutionFixture.Colour(colourValue), Assert.Single(wooden).color);
                break;
            case ItemType.Chocolate:
                Assert.Equal(1, ResolutionFixture.Sounds(AudioManager.Sounds.SFX_Choco));
                Assert.False(gm.shouldSpreadChocholate);
                break;
            default:
                Assert.Empty(wooden);
                break;
        }
    }

    [Fact]
    public void A_chest_never_breaks_and_sends_one_watch_per_hit()
    {
        var (host, gm) = Open(ResolutionFixture.Board().Item(4, 4, ItemType.Chest), l => Objective(l, ItemType.Watch, 3));
        var chest = gm.C(4, 4).item!;
        var watches = gm.TargetManager.itemTargets![ItemType.Watch];

        // The target starts at 3, so the four hits leave 2, 1, 0 and 0. The fourth shows that the
        // count stops at zero and that the chest outlives its objective.
        for (var hit = 1; hit <= 4; hit++)
        {
            gm.Hit(4, 4);
            ResolutionFixture.Settle(host, gm);
            Assert.Equal(Math.Max(0, 3 - hit), watches.left);
            Assert.Same(chest, gm.C(4, 4).item);
            Assert.Equal(2, chest.power);
            Assert.Equal(ItemState.Still, chest.state);
            host.Step();
        }
        Assert.Equal(0, gm.ScoreManager.wonPoints);
    }

    [Fact]
    public void Apples_release_one_apple_per_hit_and_free_their_four_cells_on_the_fifth()
    {
        // The three cells set to None make room for the rest of the two-by-two item; after
        // loading, all four cells refer to the same item.
        var b = ResolutionFixture.Board().Item(3, 3, ItemType.Apples).Piece(3, 4, ItemType.None).Piece(4, 3, ItemType.None).Piece(4, 4, ItemType.None);
        var (host, gm) = Open(b, l => Objective(l, ItemType.Apples, 9));
        var apples = gm.C(3, 3).item!;
        var square = new[] { gm.C(3, 3), gm.C(3, 4), gm.C(4, 4), gm.C(4, 3) };
        var target = gm.TargetManager.itemTargets![ItemType.Apples];

        // The indices wrap round the square: hit 1 strikes (3, 4) and (4, 4), hit 4 strikes (3, 3)
        // and (3, 4). Over the four rounds each cell is struck twice, so no cell is special.
        for (var hit = 1; hit <= 4; hit++)
        {
            // Two cells of the square hit in one frame: one item, one hit.
            gm.Hit(square[hit % 4].x, square[hit % 4].y);
            gm.Hit(square[(hit + 1) % 4].x, square[(hit + 1) % 4].y);
            ResolutionFixture.Settle(host, gm);
            Assert.Equal(5 - hit, apples.power);
            // The picture index is the remaining power minus one: after hit 1 the power is 4 and
            // the picture apples_3, after hit 4 they are 1 and apples_0.
            Assert.Equal($"apples_{4 - hit}", apples.img.sprite);
            Assert.All(square, c => Assert.Same(apples, c.item));
            Assert.Equal(9 - hit, target.left);
            host.Step();
        }
        gm.Hit(4, 4);
        ResolutionFixture.Settle(host, gm);

        Assert.All(square, c => Assert.Null(c.item));
        Assert.Equal(1000, gm.ScoreManager.wonPoints);
        Assert.Equal(4, target.left);
        // The broken item ends with the single apple picture at the size of one cell, no longer
        // covering the square.
        Assert.Equal(gm._SM.appleSprite, apples.img.sprite);
        Assert.Equal(gm.cellSizeVector2, apples.rect.sizeDelta);
    }

    [Fact]
    public void A_manuscript_loses_its_top_piece_whichever_piece_is_hit_and_pays_for_the_last()
    {
        var b = ResolutionFixture.Board().Item(2, 0, ItemType.Manuscrit).Item(2, 1, ItemType.Manuscrit).Item(2, 2, ItemType.Manuscrit);
        var (host, gm) = Open(b);

        // Two pieces of the column hit in one frame count once.
        gm.Hit(2, 0);
        gm.Hit(2, 1);
        ResolutionFixture.Settle(host, gm);
        // The hits fell on y = 0 and y = 1, yet the piece at y = 2 is gone: damage goes to the top
        // of the column, not to the struck cell. The piece below it then takes the top picture.
        Assert.Null(gm.C(2, 2).item);
        Assert.Equal("manuscrit_1", gm.C(2, 1).item!.img.sprite);
        Assert.Equal(ItemState.Still, gm.C(2, 1).item!.state);
        host.Step();

        gm.Hit(2, 0);
        ResolutionFixture.Settle(host, gm);
        Assert.Null(gm.C(2, 1).item);
        Assert.Equal("manuscrit_1", gm.C(2, 0).item!.img.sprite);
        Assert.Equal(2, gm.C(2, 0).item!.power);
        // Two of the three pieces are gone without any points; the whole 1000 comes with the last
        // one.
        Assert.Equal(0, gm.ScoreManager.wonPoints);
        host.Step();

        gm.Hit(2, 0);
        ResolutionFixture.Settle(host, gm);
        Assert.Null(gm.C(2, 0).item);
        Assert.Equal(1000, gm.ScoreManager.wonPoints);
    }

    [Fact]
    public void Lighting_the_last_lantern_collects_every_lantern()
    {
        var (host, gm) = Open(ResolutionFixture.Board().Item(1, 1, ItemType.Lantern).Item(6, 6, ItemType.Lantern).Item(4, 8, ItemType.Lantern));
        // Steps before the hit so that two calls never share a frame. Otherwise the second hit on
        // (1, 1) could be ignored for being in the same frame, and would not prove that a lit
        // lantern is left alone.
        void HitAndSettle(int x, int y)
        {
            host.Step();
            gm.Hit(x, y);
            ResolutionFixture.Settle(host, gm);
        }

        HitAndSettle(1, 1);
        Assert.Equal(2, gm.C(1, 1).item!.power);
        Assert.Equal("lantern_1", gm.C(1, 1).item!.img.sprite);
        Assert.False(gm.HasLitAllLantern());
        HitAndSettle(1, 1); // already lit: nothing changes
        Assert.Equal(2, gm.C(1, 1).item!.power);
        HitAndSettle(6, 6);
        // A lit lantern stays on the board while another is unlit, and the sound waits too, since
        // it belongs to the joint collection.
        Assert.NotNull(gm.C(1, 1).item);
        Assert.Equal(0, ResolutionFixture.Sounds(AudioManager.Sounds.SFX_Lantern));

        HitAndSettle(4, 8);
        Assert.Null(gm.C(1, 1).item);
        Assert.Null(gm.C(6, 6).item);
        Assert.Null(gm.C(4, 8).item);
        // Three lanterns at 20 points each make 60, while the sound plays once for the whole
        // group.
        Assert.Equal(60, gm.ScoreManager.wonPoints);
        Assert.Equal(1, ResolutionFixture.Sounds(AudioManager.Sounds.SFX_Lantern));
    }

    /// <summary>
    /// The box has colour 5. A match or a newly made rocket beside it needs that colour, a newly
    /// made mega does nothing even with it, and a fired rocket or bomb hits it despite having
    /// colour 6.
    /// </summary>
    [Theory]
    [InlineData("match", 5, true)]
    [InlineData("match", 6, false)]
    [InlineData("rocket created", 5, true)]
    [InlineData("mega created", 5, false)]
    [InlineData("rocket", 6, true)]
    [InlineData("bomb", 6, true)]
    public void A_coloured_box_takes_zone_damage_only_from_its_own_colour_and_every_blast(string how, int colourValue, bool hit)
    {
        var b = ResolutionFixture.Board().Item(4, 4, ItemType.ColoredBox, 2, 5);
        // The rocket starts in the box's row and the bomb touches it diagonally, so both reach it
        // by their blast; the other cases sit directly beside it, where zone damage applies.
        switch (how)
        {
            case "rocket": b.Piece(1, 4, ItemType.Horizontal, colourValue); break;
            case "bomb": b.Piece(3, 3, ItemType.Bomb, colourValue); break;
            default: b.Piece(3, 4, ItemType.Classic, colourValue); break;
        }
        var (host, gm) = Open(b);

        switch (how)
        {
            case "rocket": gm.Hit(1, 4); break;
            case "bomb": gm.Hit(3, 3); break;
            case "match":
                gm.MarkMatched(3, 4);
                gm.ProcessMatchedItem();
                break;
            default:
                var anchor = gm.C(3, 4).item!;
                // Builds by hand the state of a piece that has just turned special, which
                // ProcessMatchedItem then handles as a creation and not as a removal.
                anchor.lastType = ItemType.Classic;
                anchor.type = how == "mega created" ? ItemType.Mega : ItemType.Horizontal;
                anchor.state = ItemState.BecomingCombo;
                gm.ProcessMatchedItem();
                break;
        }
        ResolutionFixture.Settle(host, gm);

        Assert.Equal(hit ? 1 : 2, gm.C(4, 4).item!.power);
    }

    /// <summary>
    /// The ice starts at 3 and ends at 1, the chain and stone go from 2 to 0, so both hits count
    /// for them, whereas the box keeps one of its two points when the hits share a frame.
    /// </summary>
    [Theory]
    [InlineData("box", 0, 0f, 1)] // two hits in one frame: one point
    [InlineData("box", 1, 0f, 0)] // a frame apart: two
    [InlineData("box", 0, 0.5f, 1)] // counted when scheduled, not when landing
    [InlineData("chain", 0, 0f, 0)] // covers and grounds take every hit
    [InlineData("ice", 0, 0f, 1)]
    [InlineData("stone", 0, 0f, 0)]
    public void A_blocker_loses_one_point_a_frame_while_covers_and_grounds_take_every_hit(string target, int framesApart, float firstDelay, int left)
    {
        var b = ResolutionFixture.Board();
        switch (target)
        {
            case "box": b.Item(4, 4, ItemType.Box, 2); break;
            case "chain": b.Cover(4, 4, CoverType.Chain, 2); break;
            case "ice": b.Cover(4, 4, CoverType.Ice, 3); break;
            case "stone": b.Ground(4, 4, GroundType.Stone, 2); break;
        }
        var (host, gm) = Open(b);
        var cell = gm.C(4, 4);
        // Calls the explosion methods directly so that a delay can be given, and sets the Match
        // state each time so that the second call does not depend on what the steps in between did
        // to it.
        void Once(float delay)
        {
            gm._State = GameManager.GameState.Match;
            if (target == "stone") gm.GroundExplosion(cell, delay);
            else gm.ExplodeItemFromCell(cell, delay, false);
        }

        // With a delay of 0.5 this hit lands after the second one, but both are scheduled in the
        // same frame and cost the box a single point.
        Once(firstDelay);
        host.Step(framesApart);
        Once(0);
        ResolutionFixture.Settle(host, gm);

        // A box, stone or cover that was destroyed is null on its cell, which reads here as zero
        // points left.
        var remaining = target switch
        {
            "box" => cell.item?.power ?? 0,
            "stone" => cell.ground?.power ?? 0,
            _ => cell.cover?.power ?? 0,
        };
        Assert.Equal(left, remaining);
        // Even when the second hit removes the chain, nothing passes through to the piece in that
        // frame.
        if (target is "chain" or "ice") Assert.NotNull(cell.item);
    }

    [Fact]
    public void A_blocker_whose_hit_was_already_taken_this_frame_is_not_left_claimed()
    {
        // The matched piece's zone damage hits the box first; the rocket fired in the same frame then
        // claims it with a hit that does not count.
        var b = ResolutionFixture.Board().Item(4, 4, ItemType.Box, 3).Piece(3, 4, ItemType.Classic, 5).Piece(4, 1, ItemType.Vertical, 6)
            .Piece(1, 4, ItemType.Horizontal, 6);
        var (host, gm) = Open(b);
        // The piece at (3, 4) is the box's left neighbour and the vertical rocket at (4, 1) shoots
        // through its column, so one ProcessMatchedItem call sends two hits at the box. Its power
        // may fall only from 3 to 2.
        gm.MarkMatched(3, 4);
        gm.MarkMatched(4, 1);

        gm.ProcessMatchedItem();
        ResolutionFixture.Settle(host, gm);
        var box = gm.C(4, 4).item!;
        Assert.Equal(2, box.power);
        // The uncounted hit must release the box as well; if its claim stayed, the box would not
        // be Still and the later rocket along row 4 might pass it by.
        Assert.Equal(ItemState.Still, box.state);

        // So the next rocket hits it.
        host.Step();
        gm.Hit(1, 4);
        ResolutionFixture.Settle(host, gm);
        Assert.Equal(1, box.power);
    }

    [Theory]
    [InlineData(CoverType.Jelly, 1, "", AudioManager.Sounds.SFX_JellyDestroy, 0.3f)]
    [InlineData(CoverType.Chain, 2, "chain_0", AudioManager.Sounds.SFX_Chain, 0.3f)]
    [InlineData(CoverType.Ice, 3, "ice_1,ice_0", AudioManager.Sounds.SFX_IceBroke, 0.3f)]
    [InlineData(CoverType.Water, 1, "", AudioManager.Sounds.SFX_Bubble, 0.4f)]
    public void A_cover_takes_the_hits_meant_for_its_piece(CoverType type, int power, string stages, AudioManager.Sounds sound, float volume)
    {
        var (host, gm) = Open(ResolutionFixture.Board().Piece(4, 4, ItemType.Classic, 5).Cover(4, 4, type, power));
        var cell = gm.C(4, 4);
        var piece = cell.item!;
        var cover = cell.cover!;
        // Set beforehand so the end of the test can tell jelly, whose destruction clears the flag,
        // from the other covers, which must leave it raised.
        gm.shouldSpreadJelly = true;

        foreach (var picture in stages.Length == 0 ? Array.Empty<string>() : stages.Split(','))
        {
            gm.Hit(4, 4);
            ResolutionFixture.Settle(host, gm);
            Assert.Equal(picture, cover.img.sprite);
            // The piece must be Still after each hit that only weakens the cover, or it would stay
            // marked as if it were being destroyed itself.
            Assert.Equal(ItemState.Still, piece.state);
            host.Step();
        }
        gm.Hit(4, 4);
        ResolutionFixture.Settle(host, gm);

        Assert.Null(cell.cover);
        Assert.Same(gm.pool.rect, cover.rect.parent);
        // Water is the exception: its piece goes with it in the same hit, while under the other
        // covers the piece survives the cover's end.
        var water = type == CoverType.Water;
        if (water) Assert.Null(cell.item);
        else
        {
            Assert.Same(piece, cell.item);
            Assert.Equal(ItemState.Still, piece.state);
        }
        // The cover pays 20 and the piece lost with the water 60, so water gives 80 in all.
        Assert.Equal(20 + (water ? 60 : 0), gm.ScoreManager.wonPoints);
        // All passes on an empty list, so the count on the next line is what proves that the sound
        // was requested.
        Assert.All(AudioManager.requests.Where(r => r.sound == sound), r => Assert.Equal(volume, r.volume));
        // Chain and ice sound on each hit, so ice of power 3 is heard three times; jelly and water
        // have one point and are heard once.
        Assert.Equal(type is CoverType.Chain or CoverType.Ice ? power : 1, ResolutionFixture.Sounds(sound));
        Assert.Equal(type != CoverType.Jelly, gm.shouldSpreadJelly);
    }

    /// <summary>
    /// A breaking box leaves the stone at 2, and a hit on the chain cracks it although the piece
    /// above stays.
    /// </summary>
    [Theory]
    [InlineData("piece destroyed", 2, 1)]
    [InlineData("piece destroyed", 1, 0)]
    [InlineData("box breaks", 2, 2)]
    [InlineData("chain hit", 2, 1)]
    [InlineData("special created", 2, 1)]
    [InlineData("rocket created under a chain", 2, 0)] // the chain's hit and the creation: two hits in one frame
    public void A_stone_cracks_when_its_cell_loses_a_piece_gains_a_special_or_its_chain_is_hit(string how, int power, int left)
    {
        var b = ResolutionFixture.Board().Ground(4, 4, GroundType.Stone, power);
        if (how == "box breaks") b.Item(4, 4, ItemType.Box, 1);
        else b.Piece(4, 4, ItemType.Classic, 5);
        // With power 2 the chain survives the single hit, so the crack in the stone cannot be put
        // down to the chain breaking or the piece leaving.
        if (how is "chain hit" or "rocket created under a chain") b.Cover(4, 4, CoverType.Chain, 2);
        var (host, gm) = Open(b);
        var cell = gm.C(4, 4);
        var points = 0;

        // Matches both creation rows, so the case under a chain follows the same path and differs
        // only by its cover, which passes one more hit to the stone.
        if (how.Contains("created"))
        {
            var anchor = cell.item!;
            anchor.lastType = ItemType.Classic;
            anchor.type = ItemType.Horizontal;
            anchor.state = ItemState.BecomingCombo;
            gm.ProcessMatchedItem();
            points = 60; // the piece that turned special
        }
        else gm.Hit(4, 4);
        ResolutionFixture.Settle(host, gm);

        if (how == "piece destroyed") points = 60;
        if (how == "box breaks") points = 20;
        if (left == 0)
        {
            Assert.Null(cell.ground);
            Assert.Equal(1, ResolutionFixture.Sounds(AudioManager.Sounds.SFX_Glass1));
            // The broken stone adds its own 20 points: with a rocket created under a chain the
            // total is 60 + 20 = 80.
            points += 20;
        }
        else
        {
            Assert.Equal(left, cell.ground!.power);
            Assert.Equal($"stone_{left - 1}", cell.ground.img.sprite);
        }
        // The breaking hit plays Glass1 in place of Glass2, hence one less when nothing is left:
        // from 2 to 0 gives 2 - 0 - 1 = 1 crack, from 2 to 1 gives 1, and from 1 to 0 gives none.
        Assert.Equal(power - left - (left == 0 ? 1 : 0), ResolutionFixture.Sounds(AudioManager.Sounds.SFX_Glass2));
        Assert.All(AudioManager.requests.Where(r => r.sound is AudioManager.Sounds.SFX_Glass1 or AudioManager.Sounds.SFX_Glass2), r => Assert.Equal(0.4f, r.volume));
        Assert.Equal(points, gm.ScoreManager.wonPoints);
    }

    [Theory]
    [InlineData("piece destroyed", true)]
    [InlineData("piece destroyed on a belt", false)]
    [InlineData("box breaks", true)]
    [InlineData("chain hit", true)]
    [InlineData("special created", true)]
    public void A_grass_mark_grows_grass_when_its_cell_is_cleared(string how, bool grows)
    {
        var b = ResolutionFixture.Board();
        if (how == "box breaks") b.Item(4, 4, ItemType.Box, 1);
        else b.Piece(4, 4, ItemType.Classic, 5);
        if (how == "chain hit") b.Cover(4, 4, CoverType.Chain, 2);
        // The six belts form a closed loop, right along y = 4 from x = 4 to 6 and back along y =
        // 5, so the tested cell is a proper part of a belt.
        if (how.EndsWith("belt")) b.Belt(4, 4, Direction.Right).Belt(5, 4, Direction.Right).Belt(6, 4, Direction.Up).Belt(6, 5, Direction.Left)
            .Belt(5, 5, Direction.Left).Belt(4, 5, Direction.Down);
        var (host, gm) = Open(b);
        var cell = gm.C(4, 4);
        cell.spreadGrass = true;

        if (how == "special created")
        {
            var anchor = cell.item!;
            anchor.lastType = ItemType.Classic;
            anchor.type = ItemType.Bomb;
            anchor.state = ItemState.BecomingCombo;
            gm.ProcessMatchedItem();
        }
        else gm.Hit(4, 4);
        ResolutionFixture.Settle(host, gm);

        Assert.Equal(grows, cell.ground is { type: GroundType.Grass });
        // On the belt the mark itself is gone too, so no grass can grow there later from it;
        // elsewhere the mark stays beside the new grass.
        Assert.Equal(grows, cell.spreadGrass);
        if (grows) Assert.Equal(gm._SM.grassSprite, cell.ground!.img.sprite);
    }

    /// <summary>
    /// Each list is the exact set of "x,y" cells that must end with grass. A rocket fired from x =
    /// 0 picks the mark up at x = 5, so cells 0 to 4 stay bare. The rocket pair starts from a mark
    /// on (3, 4), yet that cell is not in its set, while the rest of the row and column through (4,
    /// 4) is.
    /// </summary>
    public static IEnumerable<object[]> GrassCarriers() => new[]
    {
        new object[] { "rocket from a marked cell", new[] { "0,4", "1,4", "2,4", "3,4", "4,4", "5,4", "6,4", "7,4", "8,4" } },
        new object[] { "rocket through a marked cell", new[] { "5,4", "6,4", "7,4", "8,4" } },
        new object[] { "bomb on a marked cell", new[] { "3,3", "3,4", "3,5", "4,3", "4,4", "4,5", "5,3", "5,4", "5,5" } },
        new object[] { "match with a marked cell", new[] { "2,0", "3,0", "4,0" } },
        new object[] { "rocket pair", new[] { "0,4", "1,4", "2,4", "4,4", "5,4", "6,4", "7,4", "8,4", "4,0", "4,1", "4,2", "4,3", "4,5", "4,6", "4,7", "4,8" } },
        new object[] { "mega", new[] { "4,4", "0,0", "8,8" } },
    };

    [Theory]
    [MemberData(nameof(GrassCarriers))]
    public void Explosions_carry_the_grass_mark_to_the_cells_they_clear(string how, string[] grassCells)
    {
        var b = ResolutionFixture.Board();
        switch (how)
        {
            case "rocket from a marked cell": b.Piece(4, 4, ItemType.Horizontal, 5); break;
            case "rocket through a marked cell": b.Piece(0, 4, ItemType.Horizontal, 5); break;
            case "bomb on a marked cell": b.Piece(4, 4, ItemType.Bomb, 5); break;
            case "rocket pair": b.Piece(3, 4, ItemType.Horizontal, 5).Piece(4, 4, ItemType.Vertical, 5); break;
            case "mega": b.Piece(4, 4, ItemType.Mega).Piece(0, 0, ItemType.Classic, 5).Piece(8, 8, ItemType.Classic, 5); break;
        }
        var (host, gm) = Open(b);
        switch (how)
        {
            case "rocket through a marked cell":
                gm.C(5, 4).spreadGrass = true;
                gm.Hit(0, 4);
                break;
            case "match with a marked cell":
                gm.C(3, 0).spreadGrass = true;
                // The match is assembled by hand, so matchedCells must hold just these three cells
                // when SetToSpreadGrass reads them; the mark on the middle one then reaches its
                // neighbours before the pieces are processed.
                gm.matchedCells.Clear();
                foreach (var x in new[] { 2, 3, 4 })
                {
                    gm.MarkMatched(x, 0);
                    gm.matchedCells.Add(gm.C(x, 0));
                }
                gm.SetToSpreadGrass();
                gm.ProcessMatchedItem();
                break;
            case "rocket pair":
                gm.C(3, 4).spreadGrass = true;
                gm.ProcessCross(gm.C(3, 4), gm.C(4, 4));
                break;
            default:
                gm.C(4, 4).spreadGrass = true;
                // Gives the mega the colour of the pieces at (0, 0) and (8, 8), so that it clears
                // those two; the rocket and the bomb already have this colour.
                gm.C(4, 4).item!.color = ResolutionFixture.Colour(5);
                gm.Hit(4, 4);
                break;
        }
        ResolutionFixture.Settle(host, gm);

        var expected = grassCells.Select(s => s.Split(',')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToHashSet();
        // Compares both ways on all 81 cells, so grass on a cell outside the list fails just like
        // grass that is missing.
        for (var x = 0; x < 9; x++)
        for (var y = 0; y < 9; y++)
            Assert.True(expected.Contains((x, y)) == gm.C(x, y).ground is { type: GroundType.Grass }, $"grass at ({x}, {y})");
    }

    [Theory]
    [InlineData(Direction.Left, SeparatorType.Wall)]
    [InlineData(Direction.Up, SeparatorType.Wall)]
    [InlineData(Direction.Right, SeparatorType.Wall)]
    [InlineData(Direction.Down, SeparatorType.Wall)]
    [InlineData(Direction.Left, SeparatorType.Indestructible)]
    [InlineData(Direction.Down, SeparatorType.Indestructible)]
    [InlineData(Direction.Up, SeparatorType.None)]
    public void A_separator_operation_reports_any_separator_and_breaks_only_walls(Direction side, SeparatorType type)
    {
        var b = ResolutionFixture.Board();
        var (dx, dy) = ResolutionFixture.Step(side);
        if (type != SeparatorType.None)
        {
            // The builder is given left or upper sides here, so the right side of (4, 4) is set as
            // the left of (5, 4), and its bottom as the top of (4, 3).
            switch (side)
            {
                case Direction.Left: b.Wall(4, 4, Direction.Left, type); break;
                case Direction.Up: b.Wall(4, 4, Direction.Up, type); break;
                case Direction.Right: b.Wall(5, 4, Direction.Left, type); break;
                default: b.Wall(4, 3, Direction.Up, type); break;
            }
        }
        var (_, gm) = Open(b);
        var cell = gm.C(4, 4);
        var near = gm.C(4 + dx, 4 + dy);
        // A function and not a variable, because the side has to be read again after the call to
        // see whether the reference was cleared.
        Separator? Mine() => side switch
        {
            Direction.Left => cell.leftSeparator,
            Direction.Up => cell.topSeparator,
            Direction.Right => cell.rightSeparator,
            _ => cell.bottomSeparator,
        };
        Separator? Theirs() => side switch
        {
            Direction.Left => near.rightSeparator,
            Direction.Up => near.bottomSeparator,
            Direction.Right => near.leftSeparator,
            _ => near.topSeparator,
        };
        // Kept before the operation, since a broken wall can no longer be reached from either
        // cell.
        var wall = Mine();

        var found = side switch
        {
            Direction.Left => gm.DestroyLeftSeparator(cell),
            Direction.Up => gm.DestroyTopSeparator(cell),
            Direction.Right => gm.DestroyRightSeparator(cell),
            _ => gm.DestroyBottomSeparator(cell),
        };

        // The result tells whether a separator was there, not whether it broke: an indestructible
        // one also gives true.
        Assert.Equal(type != SeparatorType.None, found);
        if (type == SeparatorType.Wall)
        {
            // Both cells refer to the same wall, so both references must go; one left behind would
            // keep a destroyed wall in place for the neighbour.
            Assert.Null(Mine());
            Assert.Null(Theirs());
            Assert.True(wall!.rect.destroyed);
        }
        else if (type == SeparatorType.Indestructible)
        {
            Assert.Same(wall, Mine());
            Assert.Same(wall, Theirs());
            Assert.False(wall!.rect.destroyed);
        }
    }

    /// <summary>
    /// Box rows start at 2, so 1 means damaged and 2 means spared. A wall or water does not protect
    /// the box, a chain or ice does, and the countdown bomb keeps its 7.
    /// </summary>
    [Theory]
    [InlineData("box behind a wall", 1)]
    [InlineData("box under a chain", 2)]
    [InlineData("box under ice", 2)]
    [InlineData("box under water", 1)]
    [InlineData("piece under jelly", 0)]
    [InlineData("countdown bomb", 7)]
    [InlineData("box next to a used special", 2)]
    public void A_matched_piece_damages_its_neighbours(string neighbour, int left)
    {
        var b = ResolutionFixture.Board().Piece(4, 4, ItemType.Classic, 5);
        switch (neighbour)
        {
            case "box behind a wall": b.Item(5, 4, ItemType.Box, 2).Wall(5, 4, Direction.Left); break;
            case "box under a chain": b.Item(5, 4, ItemType.Box, 2).Cover(5, 4, CoverType.Chain, 1); break;
            case "box under ice": b.Item(5, 4, ItemType.Box, 2).Cover(5, 4, CoverType.Ice, 1); break;
            case "box under water": b.Item(5, 4, ItemType.Box, 2).Cover(5, 4, CoverType.Water, 1); break;
            case "piece under jelly": b.Piece(5, 4, ItemType.Classic, 6).Cover(5, 4, CoverType.Jelly, 1); break;
            case "countdown bomb": b.Item(5, 4, ItemType.CountdownBomb, 7, 6); break;
            case "box next to a used special": b.Item(5, 4, ItemType.Box, 2); break;
        }
        var (host, gm) = Open(b);
        var n = gm.C(5, 4);
        // Kept before the match so that the end can check the cover is the very same object; for
        // rows without one, null is compared with null.
        var cover = n.cover;
        // Changes only the type of the matched piece, so the untouched box beside it shows that a
        // used special deals no damage to its neighbours.
        if (neighbour.Contains("used special")) gm.C(4, 4).item!.type = ItemType.UsedCombo;

        gm.MarkMatched(4, 4);
        gm.ProcessMatchedItem();
        ResolutionFixture.Settle(host, gm);

        Assert.NotNull(n.item);
        // Jelly is the only cover here that the neighbour's match removes, and the piece under it
        // survives; in the other rows the cover must be unchanged.
        if (neighbour == "piece under jelly") Assert.Null(n.cover);
        else
        {
            Assert.Equal(left, n.item!.power);
            Assert.Same(cover, n.cover);
        }
        if (neighbour == "countdown bomb") Assert.Equal(7, n.item!.countdown!.turn);
    }
}
