using Gemfall.Desktop.Art;
using Gemfall.Meta;

namespace Gemfall.Desktop.Tests;

/// <summary>The level map's artwork: four blocks that stack into one unbroken picture.</summary>
public class MapArtTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    // the fourth block joins the first again, on the way to level 33
    [InlineData(3, 0)]
    public void A_map_block_runs_on_into_the_next_without_a_seam(int lower, int upper)
    {
        var below = ArtBook.Draw($"map_block_{lower}");
        var above = ArtBook.Draw($"map_block_{upper}");
        Assert.Equal((512, 926), (below.width, below.height));
        // The top row of the lower block against the bottom row of the upper one: neighbours on the map.
        // A column may change across the seam only as much as it changes between rows inside the blocks.
        var w = below.width;
        int Pixel(SpriteArt art, int x, int y, int c) => art.pixels[4 * (y * w + x) + c];
        int Step(SpriteArt a, int ya, SpriteArt b, int yb, int x) =>
            Enumerable.Range(0, 3).Max(c => Math.Abs(Pixel(a, x, ya, c) - Pixel(b, x, yb, c)));
        var breaks = new List<int>();
        for (var x = 0; x < w; x++)
        {
            var seam = Step(below, 0, above, above.height - 1, x);
            var inside = Math.Max(Step(below, 0, below, 1, x), Step(above, above.height - 2, above, above.height - 1, x));
            if (seam > 3 * inside + 40) breaks.Add(x);
        }
        Assert.True(breaks.Count <= 2, $"the picture breaks at the seam in columns {string.Join(", ", breaks.Take(20))}");
    }

    [Fact]
    public void Every_spot_of_every_layout_sits_on_land_inside_its_block()
    {
        for (var k = 0; k < MapLayouts.Count; k++)
        {
            var art = ArtBook.Draw($"map_block_{k}");
            for (var j = 0; j < MapLayouts.SpotsPerLayout; j++)
            {
                var p = MapLayouts.Spot(k, j);
                Assert.InRange(p.X, 40, MapLayouts.ArtWidth - 40);
                Assert.InRange(p.Y, 40, MapLayouts.ArtHeight - 40);
                var i = 4 * ((int)(MapLayouts.ArtHeight - p.Y) * art.width + (int)p.X);
                var (r, g, b) = (art.pixels[i], art.pixels[i + 1], art.pixels[i + 2]);
                // the sea is deep blue; land and road are not
                Assert.False(b > 150 && b > r + 60 && b > g + 20, $"spot {j + 1} of layout {k} is in the sea ({r}, {g}, {b})");
            }
        }
    }
}
