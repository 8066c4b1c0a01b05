/*
 * Builds small levels and checks two things derived from their layout on loading: the outlines
 * around the playable area and the links between conveyor belt cells. Outline tests read
 * gm.borders and count corners from the number of points, while belt tests follow each path's
 * beltConnector and check its sprite, rotation and entry position.
 */
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Board;

public class OutlineAndBeltTests
{
    private static GameManager Build(LevelBuilder b) => new HeadlessHost().LoadLevel(b.Build());

    /// <summary>Corners in an outline: three points each; outer corners bend inwards (midpoint inside the last cell).</summary>
    private static int Corners(LineStripNode line) => (line.points.Count - 2) / 3;

    [Fact]
    public void A_full_rectangle_gets_one_outline_of_four_outer_corners()
    {
        var gm = Build(new LevelBuilder());
        var line = Assert.Single(gm.borders);
        // Four corners of three points plus two more: 4 * 3 + 2 = 14. The first and last points
        // coincide, which closes the line.
        Assert.Equal(14, line.points.Count);
        Assert.Equal(line.points[0], line.points[^1]);
        Assert.Equal(0.5f * gm.cellWidth, line.points[0].X, 2); // the top-left cell starts the walk
        Assert.Equal(9 * gm.cellWidth, line.points[0].Y, 2);
    }

    [Fact]
    public void An_L_shaped_area_has_five_outer_corners_and_one_inner()
    {
        var b = new LevelBuilder();
        for (var x = 5; x < 9; x++)
        for (var y = 5; y < 9; y++) b.Hole(x, y);
        // Removing a 4 by 4 block from the top right leaves six corners, so 20 points. Corners
        // counts both kinds together.
        var line = Assert.Single(Build(b).borders);
        Assert.Equal(6, Corners(line));
    }

    [Fact]
    public void A_hole_in_the_middle_gets_its_own_outline_of_inner_corners()
    {
        var gm = Build(new LevelBuilder().Hole(4, 4));
        Assert.Equal(2, gm.borders.Count);
        // The outer outline comes first and the hole's second. Column 4 spans 4 to 5 cell widths,
        // so the range below allows a tenth of a cell on either side.
        var inner = gm.borders[1];
        Assert.Equal(4, Corners(inner));
        var w = gm.cellWidth;
        // The inner outline runs around the hole, outside the playable cells next to it.
        Assert.All(inner.points, p => Assert.InRange(p.X, 3.9f * w, 5.1f * w));
    }

    [Fact]
    public void Three_belt_cells_heading_right_form_a_ring_without_corners()
    {
        var gm = Build(new LevelBuilder().Belt(2, 4, Direction.Right).Belt(3, 4, Direction.Right).Belt(4, 4, Direction.Right));
        var c = gm._Cells;
        Assert.Same(c[3, 4], c[2, 4].path!.beltConnector);
        Assert.Same(c[4, 4], c[3, 4].path!.beltConnector);
        // The last cell links back to the first although they are not neighbours, so a straight
        // belt is a ring too.
        Assert.Same(c[2, 4], c[4, 4].path!.beltConnector);
        Assert.All(new[] { 2, 3, 4 }, x => Assert.Equal("belt_straight", c[x, 4].path!.img.sprite));
        // The first cell has no neighbour feeding it, so its piece enters from one cell to the
        // left, outside the belt. The next cell's piece enters from its predecessor's position.
        Assert.Equal(c[2, 4].pos.X - gm.cellWidth, c[2, 4].path!.preTransitPos.X, 3);
        Assert.Equal(c[2, 4].pos, c[3, 4].path!.preTransitPos);
    }

    [Fact]
    public void A_square_loop_turns_at_every_cell()
    {
        // (2,2) right -> (3,2) up -> (3,3) left -> (2,3) down -> (2,2)
        var gm = Build(new LevelBuilder().Belt(2, 2, Direction.Right).Belt(3, 2, Direction.Up).Belt(3, 3, Direction.Left).Belt(2, 3, Direction.Down));
        var c = gm._Cells;
        Assert.Same(c[3, 2], c[2, 2].path!.beltConnector);
        Assert.Same(c[3, 3], c[3, 2].path!.beltConnector);
        Assert.Same(c[2, 3], c[3, 3].path!.beltConnector);
        Assert.Same(c[2, 2], c[2, 3].path!.beltConnector);
        Assert.All(new[] { c[2, 2], c[3, 2], c[3, 3], c[2, 3] }, cell => Assert.Equal("belt_corner", cell.path!.img.sprite));
        // A corner's rotation depends on the direction of the belt feeding the cell and then on
        // its own.
        Assert.Equal(180f, c[3, 2].path!.img.rotation); // Right then Up
        Assert.Equal(90f, c[2, 2].path!.img.rotation);  // Down then Right
    }

    [Fact]
    public void A_belt_running_into_a_loop_that_misses_its_start_is_skipped_with_a_message()
    {
        // (1,2) feeds a loop of four it is not part of.
        var gm = Build(new LevelBuilder().Belt(1, 2, Direction.Right)
            .Belt(2, 2, Direction.Right).Belt(3, 2, Direction.Up).Belt(3, 3, Direction.Left).Belt(2, 3, Direction.Down));
        // Following the belt from (1, 2) circles through the loop without returning to the start,
        // so the walk must give up there. The loop's own links must survive this.
        Assert.Contains("Infinite Belt", GameLog.Recent);
        Assert.Same(gm._Cells[3, 2], gm._Cells[2, 2].path!.beltConnector);
    }
}
