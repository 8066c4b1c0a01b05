/*
 * Loads the shipped settings, parses and decodes each level they list, and holds the results
 * against rules the content must keep for the game to be playable. The tests share the static list
 * of name, parsed level and decoded layout, and only read it. Some rules concern the set as a
 * whole, such as every element appearing somewhere; others are checked level by level, with the
 * level's name in the failure message. A content change that breaks a rule fails here without a
 * board being run.
 */
using System.Text.Json;
using Gemfall.Data;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Data;

/// <summary>The shipped settings and levels: they load, pass the checks, and between them show every board element.</summary>
public class ShippedContentTests
{
    private static readonly GameSettings settings = GameSettings.Load(Content.Root);
    /// <summary>
    /// Static initialisers run in textual order, so settings has to stay above this field. Names
    /// and texts are paired by index. A level that cannot be parsed or decoded throws here, and
    /// then fails the tests that read these fields and not just one of them.
    /// </summary>
    private static readonly List<(string name, Level level, LevelLayout layout)> levels =
        settings.levels.Select((text, i) =>
        {
            var level = LevelFile.Parse(text, settings.levelNames[i]);
            return (settings.levelNames[i], level, LevelLayout.Decode(level));
        }).ToList();

    private static IEnumerable<LevelCell> Cells => levels.SelectMany(l => l.layout.cells);

    [Fact]
    public void Every_listed_level_passes_validation()
    {
        var output = new StringWriter();
        // Run without level arguments, validation is expected to report on the whole list, one
        // line per level. Comparing the line count with the settings catches a level that was
        // skipped, which the exit code alone would not show.
        var code = LevelValidation.Run(Array.Empty<string>(), output, Content.Root, Content.Root);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(code == 0, output.ToString());
        Assert.Equal(settings.levels.Length, lines.Length);
        // The text is split on the line feed only, so a carriage return from a Windows line ending
        // is trimmed before the comparison.
        Assert.All(lines, l => Assert.EndsWith(": OK", l.TrimEnd('\r')));
        Assert.True(settings.levels.Length >= 12);
    }

    [Fact]
    public void Level_ids_follow_the_asset_order()
    {
        // Ids must be 1, 2, 3 and so on in list order. The popup test relies on this when it turns
        // a level number into an index by subtracting 1.
        Assert.Equal(Enumerable.Range(1, levels.Count), levels.Select(l => l.level.id));
    }

    [Fact]
    public void The_levels_use_every_element_a_file_may_hold()
    {
        // Except gives the enum values that no cell holds, so an empty result means full coverage;
        // if no level had a key, the result would be Key alone. A value added to one of these
        // enums fails the test until a shipped level uses it or it is excluded here.
        var fileItems = Enum.GetValues<ItemType>().Except(new[] { ItemType.None, ItemType.UsedCombo, ItemType.SuperMega });
        Assert.Empty(fileItems.Except(Cells.Select(c => c.item)));
        Assert.Empty(Enum.GetValues<CoverType>().Except(Cells.Select(c => c.cover)));
        Assert.Empty(Enum.GetValues<GroundType>().Except(Cells.Select(c => c.ground)));
        Assert.Empty(Enum.GetValues<CellType>().Except(Cells.Select(c => c.type)));
        // The separator kinds may be spread over top and left edges together; the last two
        // assertions make sure that each side is used at least once.
        Assert.Empty(Enum.GetValues<SeparatorType>().Except(Cells.Select(c => c.top).Concat(Cells.Select(c => c.left))));
        Assert.Contains(Cells, c => c.path == PathType.Exit);
        Assert.Contains(levels, l => l.layout.portals.Count > 0);
        // Both ends must occur in the same level's raw path list, while the line above looks at
        // the pairs found by decoding.
        Assert.Contains(levels, l => l.level.paths.Contains(PathType.PortalIn) && l.level.paths.Contains(PathType.PortalOut));
        Assert.Contains(Cells, c => c.top != SeparatorType.None);
        Assert.Contains(Cells, c => c.left != SeparatorType.None);
    }

    [Fact]
    public void There_is_a_straight_belt_ring_and_a_ring_with_corners()
    {
        var beltLevels = levels.Where(l => l.layout.directionsUsed > 0).ToList();
        // A single direction means the belts run straight. A closed ring on a square grid has to
        // turn through all four directions, so four distinct values stand for the ring with
        // corners.
        Assert.Contains(beltLevels, l => l.level.directions.Distinct().Count() == 1);
        Assert.Contains(beltLevels, l => l.level.directions.Distinct().Count() == 4);
        foreach (var (name, _, layout) in beltLevels)
        foreach (var start in layout.cells.Where(c => c.path == PathType.Belt))
            Assert.True(FollowBelt(layout, start) != null, $"{name}: the belt from ({start.x}, {start.y}) runs into a loop it is not part of");
    }

    // Follows a belt forward; a closed loop returns to its start, an open chain stops at its last cell.
    private static LevelCell? FollowBelt(LevelLayout l, LevelCell from)
    {
        var cur = from;
        // The board has 81 cells, so 82 steps without leaving the belt or meeting the start again
        // mean the walk is circling in a loop the start is not part of. For example, a belt cell
        // at (2, 3) that feeds a ring beginning at (3, 3) never gets back to (2, 3), and the
        // result is null.
        for (var i = 0; i <= 81; i++)
        {
            // Up raises y, so row 0 is the bottom of the board; the default arm handles Down.
            var (nx, ny) = cur.direction switch
            {
                Direction.Right => (cur.x + 1, cur.y), Direction.Left => (cur.x - 1, cur.y),
                Direction.Up => (cur.x, cur.y + 1), _ => (cur.x, cur.y - 1),
            };
            // The range checks come first because they protect the lookup of l[nx, ny]. Leaving
            // the board or reaching a cell without a belt ends an open chain, which is a valid
            // result.
            if (nx is < 0 or > 8 || ny is < 0 or > 8 || l[nx, ny].path != PathType.Belt) return cur;
            if ((nx, ny) == (from.x, from.y)) return from;
            cur = l[nx, ny];
        }
        return null;
    }

    [Fact]
    public void Keys_have_an_exit_below_them_in_their_column()
    {
        foreach (var (name, level, layout) in levels)
        foreach (var key in layout.cells.Where(c => c.item == ItemType.Key))
        {
            // A portal entrance below the key in its column carries the key elsewhere, so the
            // search moves to the portal's exit column. With an entrance at (4, 2) and an exit at
            // (7, 5), a key at (4, 6) needs an Exit in column 7, rows 0 to 5. The + 1 includes the
            // arrival cell itself; without a portal the key's own row is left out.
            var portal = layout.portals.FirstOrDefault(p => p.inX == key.x && p.inY < key.y);
            var column = portal == default ? key.x : portal.outX;
            var below = portal == default ? key.y : portal.outY + 1;
            Assert.True(Enumerable.Range(0, below).Any(y => layout[column, y].path == PathType.Exit), $"{name}: the key at ({key.x}, {key.y}) has no exit below it");
        }
    }

    [Fact]
    public void Objectives_ask_for_no_more_than_the_board_can_give()
    {
        foreach (var (name, level, layout) in levels)
        {
            Assert.True(level.targetAmounts.Count > 0, $"{name}: no objective");
            // targetAmounts is one flat list shared by all kinds of target. This index walks it in
            // the order covers, grounds, combos, classics, coloured boxes, items, so the blocks
            // below must keep that order and advance once per target.
            var amount = 0;
            var cells = layout.cells.Where(c => c.type == CellType.Free && !c.coveredByApples).ToList();
            // Jelly is exempt from the count: a single jelly cell is enough for any amount. The
            // index still advances, because the increment sits in the first comparison.
            foreach (var cover in level.targetCovers)
                Assert.True(level.targetAmounts[amount++] <= cells.Count(c => c.cover == cover) || cover == CoverType.Jelly && cells.Any(c => c.cover == cover), $"{name}: too many {cover}");
            foreach (var ground in level.targetGrounds)
            {
                // For grass the limit is the number of cells that have no ground yet and are not
                // on a belt, not the grass already present. At least one grass cell must exist as
                // well, which the assertion below demands.
                var available = ground == GroundType.Grass ? cells.Count(c => c.ground == GroundType.None && c.path != PathType.Belt) : cells.Count(c => c.ground == ground);
                Assert.True(level.targetAmounts[amount++] <= available, $"{name}: too many {ground}");
                if (ground == GroundType.Grass) Assert.Contains(cells, c => c.ground == GroundType.Grass);
            }
            // Combos have no limit to check, but their amounts must be stepped over or every later
            // target would read the wrong entry.
            amount += level.targetCombos.Count;
            foreach (var slot in level.targetClassics)
            {
                Assert.True(slot < level.colorCount, $"{name}: colour slot {slot} is not in play");
                amount++;
            }
            // Slots count from 0 and cell colours from 1, so slot 2 is matched by boxes of colour
            // 3.
            foreach (var slot in level.targetColorBox)
                Assert.True(level.targetAmounts[amount++] <= cells.Count(c => c.item == ItemType.ColoredBox && c.color == slot + 1), $"{name}: too many coloured boxes of slot {slot}");
            foreach (var item in level.targetItems)
            {
                var need = level.targetAmounts[amount++];
                // The most the board can yield of each item. One chest lifts the limit on watches,
                // an apples cell counts five times, and manuscripts count once per column: cells
                // at x 2, 2 and 5 give 2. int.MaxValue lets any demand pass.
                var have = item switch
                {
                    ItemType.Watch => cells.Any(c => c.item == ItemType.Chest) ? int.MaxValue : cells.Count(c => c.item == item),
                    ItemType.Chocolate => cells.Count(c => c.item == item),
                    ItemType.Apples => 5 * cells.Count(c => c.item == item),
                    ItemType.Manuscrit => cells.Where(c => c.item == item).Select(c => c.x).Distinct().Count(),
                    // Specials come from matches; the board makes as many as the player can.
                    ItemType.Horizontal or ItemType.Bomb or ItemType.Mega or ItemType.Vertical => int.MaxValue,
                    _ => cells.Count(c => c.item == item),
                };
                Assert.True(need <= have, $"{name}: {need} {item} asked, the board holds {have}");
            }
        }
    }

    [Fact]
    public void Moves_and_stars_are_sensible()
    {
        foreach (var (name, level, _) in levels)
        {
            // the tuner sets moves between 10 and 50: enough to play the board, never an endless supply
            Assert.InRange(level.moves, 10, 50);
            Assert.True(level.stars[0] > 0 && level.stars[0] < level.stars[1] && level.stars[1] < level.stars[2], name);
            Assert.InRange(level.colorCount, 4, 6);
        }
    }

    [Fact]
    public void Each_element_popup_names_a_level_that_shows_the_element()
    {
        // Pairs the level number at which a popup appears with a test for the element it explains.
        var shows = new (int at, Func<LevelCell, bool> has)[]
        {
            (settings.tutoWatchAtLvl, c => c.item == ItemType.Watch), (settings.tutoKeyAtLvl, c => c.item == ItemType.Key),
            (settings.tutoBoxAtLvl, c => c.item == ItemType.Box), (settings.tutoColoredBoxAtLvl, c => c.item == ItemType.ColoredBox),
            (settings.tutoChestAtLvl, c => c.item == ItemType.Chest), (settings.tutoChocolateAtLvl, c => c.item == ItemType.Chocolate),
            (settings.tutoManuscritAtLvl, c => c.item == ItemType.Manuscrit), (settings.tutoLanternAtLvl, c => c.item == ItemType.Lantern),
            (settings.tutoMetalAtLvl, c => c.item == ItemType.Metal), (settings.tutoApplesAtLvl, c => c.item == ItemType.Apples),
            (settings.tutoFlowerAtLvl, c => c.item == ItemType.Flower), (settings.tutoCountdownBombAtLvl, c => c.item == ItemType.CountdownBomb),
            (settings.tutoLicoriceAtLvl, c => c.item == ItemType.Licorice), (settings.tutoCookieAtLvl, c => c.item == ItemType.Cookie),
            (settings.tutoChainAtLvl, c => c.cover == CoverType.Chain), (settings.tutoIceAtLvl, c => c.cover == CoverType.Ice),
            (settings.tutoJellyAtLvl, c => c.cover == CoverType.Jelly), (settings.tutoWaterAtLvl, c => c.cover == CoverType.Water),
            (settings.tutoGrassAtLvl, c => c.ground == GroundType.Grass), (settings.tutoStoneAtLvl, c => c.ground == GroundType.Stone),
            (settings.tutoWallAtLvl, c => c.top == SeparatorType.Wall || c.left == SeparatorType.Wall),
            (settings.tutoIndestructibleAtLvl, c => c.top == SeparatorType.Indestructible || c.left == SeparatorType.Indestructible),
        };
        foreach (var (at, has) in shows)
        {
            // Levels 1 to 5 belong to the guided swaps, so 6 is the earliest popup. The upper
            // bound keeps the index on the next line valid.
            Assert.InRange(at, 6, levels.Count);
            Assert.Contains(levels[at - 1].layout.cells, c => has(c));
            // The popup's level must be the first one to show the element. For at = 8, index 7 is
            // level 8 and Take(7) covers levels 1 to 7.
            Assert.DoesNotContain(levels.Take(at - 1), l => l.layout.cells.Any(has));
        }
        Assert.NotEmpty(levels[settings.tutoPortalInAtLvl - 1].layout.portals);
        var all = shows.Select(s => s.at).Append(settings.tutoPortalInAtLvl).ToList();
        // No two popups may share a level, the portal popup included.
        Assert.Equal(all.Count, all.Distinct().Count());
    }

    [Fact]
    public void The_rewards_are_well_formed()
    {
        Assert.True(settings.DailyGiftValid);
        Assert.NotEmpty(settings.tournamentRewards);
        foreach (var reward in settings.dailyGift.Concat(settings.tournamentRewards))
        {
            var parts = reward.Split(':');
            // A reward is a colon-separated run of pairs with the count second, so "a:1:b:2" gives
            // four parts and the loop checks indexes 1 and 3. An odd number of parts means that a
            // count or its partner is missing.
            Assert.True(parts.Length % 2 == 0, reward);
            for (var i = 1; i < parts.Length; i += 2) Assert.True(int.TryParse(parts[i], out var n) && n > 0, reward);
        }
    }

    [Fact]
    public void The_english_texts_hold_the_board_terms()
    {
        var texts = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Content.PathOf("locales", "en.json")))!;
        Assert.Equal("Level {CURRENT LEVEL}", texts["LEVEL_TITLE"]);
        // The indexer throws for a key that is absent, so a missing term fails the test just as a
        // blank one does.
        foreach (var term in new[] { "MOVES_TITLE", "LEVEL_COMPLETE", "OUT_OF_MOVES", "TAP_TO_SKIP", "RETRY", "NEXT_LEVEL" })
            Assert.False(string.IsNullOrWhiteSpace(texts[term]), term);
    }
}
