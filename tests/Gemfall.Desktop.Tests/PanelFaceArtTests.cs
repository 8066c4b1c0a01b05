using System.Numerics;
using Gemfall.Desktop.Art;
using Gemfall.Meta;

namespace Gemfall.Desktop.Tests;

/// <summary>The game places popup titles by where it believes the panel picture's face is: the picture must agree.</summary>
public class PanelFaceArtTests
{
    [Theory]
    // depths below the picture's top edge, in pixels of a 128-pixel picture (scaled to the picture's size): down the rounded corner (where it
    // starts, a pixel of depth is several of width), then the straight side
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(40)]
    [InlineData(64)]
    public void The_face_of_the_panel_picture_starts_where_the_game_lays_titles_out(int depth)
    {
        var art = ArtBook.Draw("ui_panel");
        Assert.Equal(art.width, art.height);
        var size = new Vector2(art.width, art.height);

        // the face is the pale part; the frame around it is violet
        bool Face(int x, int y)
        {
            var i = 4 * (y * art.width + x);
            return art.pixels[i] > 200 && art.pixels[i + 1] > 190 && art.pixels[i + 2] > 200;
        }
        var top = Enumerable.Range(0, art.height / 2).First(y => Face(art.width / 2, y));
        Assert.InRange(top, PanelFace.Frame(size) - 1.5f * art.width / 128f, PanelFace.Frame(size) + 2.5f * art.width / 128f);

        // The game counts the face's thin dark outline (a 128th of the picture) as face, so the pale part
        // may start that much further in.
        var scale = art.width / 128f;
        var y0 = (int)(depth * scale);
        var left = Enumerable.Range(0, art.width / 2).First(x => Face(x, y0));
        var expected = art.width / 2f - PanelFace.HalfWidthAt(size, y0);
        Assert.InRange(left, expected - 2f * scale, expected + 3f * scale);
    }
}
