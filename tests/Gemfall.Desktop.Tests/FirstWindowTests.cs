using Gemfall.Desktop.Host;

namespace Gemfall.Desktop.Tests;

public class FirstWindowTests
{
    [Theory]
    // asked size, monitor size: the window must fit the room left by the margins, in the asked shape
    [InlineData(540, 960, 1366, 768)]
    [InlineData(540, 960, 1280, 1024)]
    [InlineData(540, 960, 1440, 900)]
    [InlineData(1200, 1000, 1366, 768)]
    [InlineData(540, 960, 800, 600)]
    [InlineData(540, 960, 400, 300)]
    public void A_window_taller_than_the_screen_shrinks_to_it_keeping_its_shape(int width, int height, int screenWidth, int screenHeight)
    {
        var fit = FirstWindow.Fit(width, height, 100, 50, screenWidth, screenHeight);
        Assert.NotNull(fit);
        var (w, h, x, y) = fit.Value;
        Assert.InRange(w / (double)h, width / (double)height * 0.99, width / (double)height * 1.01);
        // on the monitor (which starts at 100, 50), clear of the title bar and the task bar where the screen has room for them
        Assert.True(x >= 100 && x + w <= 100 + screenWidth, $"{w} wide at {x}");
        Assert.True(y >= 50 && y + h <= 50 + screenHeight, $"{h} high at {y}");
        if (screenHeight >= 600)
        {
            Assert.True(y >= 50 + FirstWindow.TopMargin && y + h <= 50 + screenHeight - FirstWindow.BottomMargin, $"{h} high at {y}");
            // no smaller than it has to be
            Assert.True(h >= screenHeight - FirstWindow.TopMargin - FirstWindow.BottomMargin - 1 || w >= screenWidth - 2 * FirstWindow.SideMargin - 1, $"{w} by {h}");
        }
    }

    [Theory]
    [InlineData(540, 960, 1920, 1080)]
    [InlineData(540, 960, 2560, 1440)]
    [InlineData(400, 600, 1366, 768)]
    public void A_window_that_fits_is_left_to_the_desktop(int width, int height, int screenWidth, int screenHeight) =>
        Assert.Null(FirstWindow.Fit(width, height, 0, 0, screenWidth, screenHeight));

    [Fact]
    public void An_unknown_monitor_changes_nothing() => Assert.Null(FirstWindow.Fit(540, 960, 0, 0, 0, 0));
}
