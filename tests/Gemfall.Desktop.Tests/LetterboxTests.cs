using System.Numerics;
using Gemfall.Desktop.Host;

namespace Gemfall.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]     // the first window: no bars
    [InlineData(1080, 960, 270, 0, 540, 960)]  // wider: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]  // taller: bars above and below
    [InlineData(1080, 1920, 0, 0, 1080, 1920)] // same aspect, larger
    [InlineData(300, 300, 65, 0, 169, 300)]    // square window, rounded to whole pixels
    [InlineData(0, 0, 0, 0, 1, 1)]             // a minimised window never gives an empty screen
    public void TheGameKeepsItsAspectCentredInTheWindow(int windowW, int windowH, int x, int y, int w, int h)
    {
        Assert.Equal(new Letterbox(x, y, w, h), Letterbox.Fit(540f / 960f, windowW, windowH));
    }

    [Theory]
    [InlineData(270, 0, 0, 960)]      // window top-left of the game → game top-left (y up)
    [InlineData(810, 960, 540, 0)]    // window bottom-right → game bottom-right
    [InlineData(540, 480, 270, 480)]  // centre stays centre
    [InlineData(100, 480, -170, 480)] // on the left bar: outside the game, left of it
    public void TheMouseIsMappedIntoTheGameWithYUp(float wx, float wy, float gx, float gy)
    {
        var box = Letterbox.Fit(540f / 960f, 1080, 960);
        Assert.Equal(new Vector2(gx, gy), box.ToGame(new Vector2(wx, wy)));
    }

    [Theory]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    [InlineData("", "", false)]
    [InlineData(null, null, false)]
    public void ADisplayIsNeededOnLinux(string? display, string? wayland, bool expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Equal(expected, DisplayCheck.HasDisplay(k => env.GetValueOrDefault(k)));
    }
}
