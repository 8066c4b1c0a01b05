/*
 * Checks how LevelLayout.Decode walks a level's free cells and hands out the shared lists of
 * powers, colours and directions. A cell takes the next entry of such a list only if its contents
 * need one, so a single wrong step shifts the values of the cells after it. The tests use this:
 * they place a cell with a known need behind the case under test and read its value, together with
 * the counts of entries used. Levels come from LevelFixture, either a full board or one with
 * chosen free cells.
 */
using Gemfall.Data;
using Xunit;

namespace Gemfall.Tests.Data;

public class LevelWalkTests
{
    [Fact]
    public void Stone_box_and_ice_on_one_cell_take_three_powers_in_that_order()
    {
        var level = LevelFixture.WithFree((0, 0), (0, 1));
        level.grounds[0] = GroundType.Stone;
        level.items[0] = ItemType.Box;
        level.covers[0] = CoverType.Ice;
        level.items[1] = ItemType.Classic;
        // Three different strengths make the order visible: the ground takes 2, the item 3 and the
        // cover 1. Any other order would swap at least two of them.
        level.powers = new() { 2, 3, 1 };
        level.colors = new() { 4 };

        var l = LevelLayout.Decode(level);

        Assert.Equal((2, 3, 1), (l[0, 0].groundPower, l[0, 0].itemPower, l[0, 0].coverPower));
        // The classic item on the second cell takes the colour and no power, so the counters end
        // at three powers and one colour.
        Assert.Equal(4, l[0, 1].color);
        Assert.Equal((3, 1), (l.powersUsed, l.colorsUsed));
    }

    // After the item under test comes a stone: its strength shows where the powers counter stood.
    [Theory]
    [InlineData(ItemType.Classic, 0, 1)]
    [InlineData(ItemType.Horizontal, 0, 1)]
    [InlineData(ItemType.Vertical, 0, 1)]
    [InlineData(ItemType.Bomb, 0, 1)]
    [InlineData(ItemType.CountdownBomb, 1, 1)]
    [InlineData(ItemType.Box, 1, 0)]
    [InlineData(ItemType.Metal, 1, 0)]
    [InlineData(ItemType.Cookie, 1, 0)]
    [InlineData(ItemType.ColoredBox, 1, 1)]
    [InlineData(ItemType.Chameleon, 0, 0)]
    [InlineData(ItemType.Mega, 0, 0)]
    [InlineData(ItemType.Chocolate, 0, 0)]
    [InlineData(ItemType.Licorice, 0, 0)]
    [InlineData(ItemType.Manuscrit, 0, 0)]
    [InlineData(ItemType.Key, 0, 0)]
    [InlineData(ItemType.Watch, 0, 0)]
    [InlineData(ItemType.Chest, 0, 0)]
    [InlineData(ItemType.Flower, 0, 0)]
    [InlineData(ItemType.Lantern, 0, 0)]
    public void Each_item_type_takes_its_powers_and_colours(ItemType type, int powers, int colors)
    {
        // With powers 1, 2 a box takes 1 and leaves 2 for the stone, two used in all. A key takes
        // none, so the stone gets 1 and only one is used. A new item type needs its own row, with
        // 0 or 1 in each column, since the assertions below know only these two cases.
        var level = LevelFixture.WithFree((0, 0), (0, 1));
        level.items[0] = type;
        level.grounds[1] = GroundType.Stone;
        level.powers = new() { 1, 2 };
        level.colors = new() { 5 };

        var l = LevelLayout.Decode(level);

        Assert.Equal(powers + 1, l.powersUsed);
        Assert.Equal(colors, l.colorsUsed);
        Assert.Equal(powers == 1 ? 2 : 1, l[0, 1].groundPower);
        Assert.Equal(powers == 1 ? 1 : 0, l[0, 0].itemPower);
        Assert.Equal(colors == 1 ? 5 : 0, l[0, 0].color);
    }

    [Fact]
    public void An_apples_block_makes_the_entries_of_its_three_other_cells_ignored()
    {
        var level = LevelFixture.Full();
        // The block is anchored at its lowest x and y, (2, 3), and spreads one cell to the right
        // and one up.
        level.items[LevelFixture.Index(2, 3)] = ItemType.Apples;
        // Entries under the block that would consume powers and directions if they were read.
        foreach (var (x, y) in new[] { (2, 4), (3, 3), (3, 4) })
        {
            var k = LevelFixture.Index(x, y);
            level.grounds[k] = GroundType.Stone;
            level.items[k] = ItemType.Box;
            level.covers[k] = CoverType.Chain;
            level.paths[k] = PathType.Belt;
            level.topSeparators[k] = SeparatorType.Wall;
        }
        // The walk goes up each column before moving to the next, so (3, 5) comes right after the
        // covered (3, 4). The metal must receive the single power, 2; a stone or box read under
        // the block would have taken it first.
        level.items[LevelFixture.Index(3, 5)] = ItemType.Metal;
        level.powers = new() { 2 };

        var l = LevelLayout.Decode(level);

        foreach (var (x, y) in new[] { (2, 4), (3, 3), (3, 4) })
        {
            Assert.True(l[x, y].coveredByApples);
            Assert.Equal((ItemType.None, GroundType.None, PathType.None, SeparatorType.None), (l[x, y].item, l[x, y].ground, l[x, y].path, l[x, y].top));
        }
        Assert.False(l[2, 3].coveredByApples);
        Assert.Equal(2, l[3, 5].itemPower);
        // The one power used is the metal's: neither the apples nor the hidden cells took any, and
        // the hidden belts took no direction.
        Assert.Equal((1, 0), (l.powersUsed, l.directionsUsed));
    }

    [Fact]
    public void Portal_paths_are_ignored_by_the_walk_and_built_from_the_portals_list()
    {
        var level = LevelFixture.Full();
        level.paths[LevelFixture.Index(1, 6)] = PathType.PortalIn;
        level.paths[LevelFixture.Index(1, 2)] = PathType.PortalOut;
        level.paths[LevelFixture.Index(4, 4)] = PathType.PortalIn; // no partner in the list
        level.paths[LevelFixture.Index(5, 5)] = PathType.Belt;
        // The single direction is meant for the belt at (5, 5). All three portal cells come before
        // it in the walk, so if one of them took a direction, the belt would not get Left and the
        // count would not be 1.
        level.directions = new() { Direction.Left };
        level.portals = new() { 1, 6, 1, 2 };

        var l = LevelLayout.Decode(level);

        Assert.Equal(PathType.None, l[1, 6].path);
        Assert.Equal(PathType.None, l[4, 4].path);
        Assert.Equal((PathType.Belt, Direction.Left), (l[5, 5].path, l[5, 5].direction));
        Assert.Equal(1, l.directionsUsed);
        // The list alone decides: (1, 6) leads to (1, 2), while the unpaired portal mark at (4, 4)
        // adds nothing.
        Assert.Equal(new[] { (1, 6, 1, 2) }, l.portals);
    }

    [Fact]
    public void Per_cell_lists_follow_the_free_cells_whatever_the_holes()
    {
        // Twenty cells in columns 0, 2 and 4: i = 0 to 8 fills column 0, 9 to 17 column 2, and 18
        // and 19 give (4, 0) and (4, 1).
        var free = Enumerable.Range(0, 20).Select(i => (i / 9 * 2, i % 9)).ToArray();
        var level = LevelFixture.WithFree(free);
        // The cells list is indexed by board position, holes included, whereas items has one entry
        // for each free cell. Both cells changed here are holes already, so the free count stays
        // 20.
        level.cells[LevelFixture.Index(8, 8)] = CellType.NoneSpawn;
        level.cells[LevelFixture.Index(7, 8)] = CellType.NoneBlock;
        level.items[19] = ItemType.Key; // the last free cell in board order is (4, 1)

        var l = LevelLayout.Decode(level);

        Assert.Equal(20, l.freeCount);
        Assert.Equal(ItemType.Key, l[4, 1].item);
        Assert.Equal(CellType.NoneSpawn, l[8, 8].type);
    }
}
