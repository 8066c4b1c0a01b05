/*
 * Runs the built game with --icon and no display, then checks the picture it wrote. The extension
 * of the path selects the format: one test samples the pixels of the .png, the other walks the
 * .ico directory by hand and decodes each embedded image. Each test writes to its own temporary
 * folder.
 */
using System.Buffers.Binary;

namespace Gemfall.Desktop.Tests;

/// <summary>The icon the release build draws: a PNG for the Linux menu, an .ico for the Windows executable, no display needed.</summary>
public class IconTests
{
    [Fact]
    public void ThePngIsAnOpaqueColourfulPieceOnATransparentCorner()
    {
        using var tmp = new TempFolder();
        var r = GemfallProcess.Run(["--icon", tmp.File("gemfall.png")], withDisplay: false);
        Assert.True(r.exitCode == 0, r.stderr);
        var png = PngImage.Read(tmp.File("gemfall.png"));
        Assert.Equal((256, 256), (png.width, png.height));
        Assert.Equal(0, png[0, 0].a);
        // the piece fills the middle with strong colour, not the pale tile around it
        int colourful = 0, middle = 0;
        // Steps of 4 from 48 up to 208 give 40 by 40 samples, so more than 800 of the 1,600 must
        // be colourful.
        for (var y = 48; y < 208; y += 4)
        for (var x = 48; x < 208; x += 4)
        {
            var (cr, cg, cb, ca) = png[x, y];
            middle++;
            // The gap between strongest and weakest channel measures colour: (230, 220, 240) has a
            // gap of 20 and does not count, (220, 40, 60) has 180 and does.
            if (ca == 255 && Math.Max(cr, Math.Max(cg, cb)) - Math.Min(cr, Math.Min(cg, cb)) > 80) colourful++;
        }
        Assert.True(colourful > middle / 2, $"{colourful} of {middle} middle pixels are strongly coloured");
        Assert.Empty(Directory.GetFiles(tmp.path, "*.tmp"));
    }

    [Fact]
    public void TheIcoHoldsEverySizeAsAPngOfThatSize()
    {
        using var tmp = new TempFolder();
        var r = GemfallProcess.Run(["--icon", tmp.File("gemfall.ico")], withDisplay: false);
        Assert.True(r.exitCode == 0, r.stderr);
        var ico = File.ReadAllBytes(tmp.File("gemfall.ico"));
        // An .ico starts with three little-endian 16-bit values: zero, the type (1 for icons) and
        // the image count.
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        for (var i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // A width of 256 does not fit the entry's single byte, so the format stores it as 0.
            var size = entry[0] == 0 ? 256 : entry[0];
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.True(offset + length <= ico.Length, $"image {i} runs past the end of the file");
            var file = tmp.File($"image{i}.png");
            File.WriteAllBytes(file, ico.AsSpan(offset, length).ToArray());
            var png = PngImage.Read(file);
            Assert.Equal((size, size), (png.width, png.height));
            Assert.Equal(255, png[size / 2, size / 2].a);
            sizes.Add(size);
        }
        Assert.Equal([16, 24, 32, 48, 64, 128, 256], sizes);
    }
}
