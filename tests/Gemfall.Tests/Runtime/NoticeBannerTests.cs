/*
 * Checks that GameLog.Notice both logs a message and shows it as a banner, using a headless host
 * to pass time. The host is created first because the banners live under Engine.root. The tests
 * find the panels by canvas and panel name, then check their place, taps, expiry and stacking.
 */
using Gemfall.Headless;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Runtime;

public class NoticeBannerTests
{
    /// <summary>
    /// Gives an empty list when the canvas does not exist, so the tests can ask before or after
    /// banners are shown.
    /// </summary>
    private static List<Node> Panels() =>
        Engine.root.Find(NoticeBanner.CanvasName)?.Children.Where(c => c.name == NoticeBanner.PanelName).ToList() ?? new();

    [Fact]
    public void A_notice_is_logged_as_a_warning_and_shown_once_at_the_top_until_it_expires()
    {
        var host = new HeadlessHost();
        GameLog.Notice("Warning: the disk is full", "Your progress cannot be saved.");
        GameLog.Notice("Warning: the disk is full", "Your progress cannot be saved.");

        // The repeated notice is logged twice but shares one banner, which shows the second
        // argument rather than the log text.
        Assert.Equal(2, GameLog.Recent.Count(m => m == "Warning: the disk is full"));
        Assert.Equal(new[] { "Your progress cannot be saved." }, NoticeBanner.Showing());
        var panel = Assert.Single(Panels());
        // At the top, inside the screen, and it takes no taps from the game under it.
        var (min, max) = panel.LocalRect;
        var top = panel.LocalToWorld(new System.Numerics.Vector2(0, max.Y)).Y;
        Assert.InRange(top, Engine.screenSize.Y * 0.9f, Engine.screenSize.Y);
        Assert.False(panel.raycastTarget);
        var hit = Engine.HitTest(panel.LocalToWorld((min + max) / 2));
        Assert.True(hit == null || !hit.name.StartsWith("Notice"), $"the banner took a tap ({hit?.name})");

        // One second before the limit the banner is still up; the next 1.5 seconds carry it half a
        // second past.
        host.RunSeconds(NoticeBanner.Seconds - 1);
        Assert.Single(Panels());
        host.RunSeconds(1.5f);
        Assert.Empty(Panels());
        Assert.Empty(NoticeBanner.Showing());
    }

    [Fact]
    public void Notices_stack_downwards_and_a_long_text_wraps_within_the_screen()
    {
        var host = new HeadlessHost(width: 540, height: 960);
        GameLog.Notice("first");
        GameLog.Notice("second " + string.Join(" ", Enumerable.Repeat("word", 60)));

        var panels = Panels();
        Assert.Equal(2, panels.Count);
        // Positions fall going down, so the second panel must start below the first one's position
        // less its height, with a gap between them.
        Assert.True(panels[1].anchoredPosition.Y < panels[0].anchoredPosition.Y - panels[0].sizeDelta.Y);
        // Wrapped text is one label per line, so each width can be checked by itself.
        var lines = panels[1].Children.OfType<LabelNode>().ToList();
        Assert.True(lines.Count > 2);
        foreach (var line in lines) Assert.True(line.PreferredWidth <= panels[1].sizeDelta.X, $"'{line.text}' is wider than its banner");
        // With no second argument the notice's own text is shown, its first letter made a capital.
        Assert.Equal("First", NoticeBanner.Showing().First());
        host.Step();
        // Drawn above the scenes.
        Assert.Same(Engine.root.Children[^1], Engine.root.Find(NoticeBanner.CanvasName));
    }
}
