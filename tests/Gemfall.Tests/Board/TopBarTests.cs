using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Meta;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Board;

/// <summary>The board's top bar: its labels, pause button and objectives never overlap, and popups dim it with the rest of the board.</summary>
public class TopBarTests
{
    /// <summary>A board whose top bar is as crowded as a level makes it: a three-digit level and moves count and some objectives.</summary>
    private static (HeadlessHost host, GameManager gm) Board(int objectives, int width, int height)
    {
        var host = new HeadlessHost(width: width, height: height, store: new MemoryPreferenceStore());
        StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
        var level = new LevelBuilder { id = 888, moves = 150, farObjective = false }.Build();
        for (var i = 0; i < objectives; i++)
        {
            level.targetClassics.Add(i);
            level.targetAmounts.Add(30 + i);
        }
        var gm = host.LoadLevel(level);
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Play, 30 * 20));
        return (host, gm);
    }

    [Theory]
    [InlineData(1, 540, 960)]
    [InlineData(3, 540, 960)]
    [InlineData(4, 540, 960)]
    [InlineData(4, 432, 768)]
    [InlineData(4, 360, 780)] // a tall phone: the narrowest bar
    [InlineData(2, 600, 800)] // the widest shape, which a wide window shows letterboxed
    [InlineData(4, 600, 800)]
    public void Labels_pause_button_and_objectives_never_overlap(int objectives, int width, int height)
    {
        var (_, gm) = Board(objectives, width, height);
        var bar = gm.levelTitleLabel.parent!;
        var parts = new List<(string name, Vector2 min, Vector2 max)>
        {
            Ink(gm.levelTitleLabel), Ink(gm.movesTitleLabel), Ink(gm.movesLabel), Box(bar.Find("PauseButton")!),
        };
        Assert.Equal(objectives, gm.TargetManager._Targets.Count);
        parts.AddRange(gm.TargetManager._Targets.Select(t => Box(t.rect)));

        var (barMin, barMax) = Box(bar) is var b ? (b.min, b.max) : default;
        foreach (var p in parts)
            Assert.True(p.min.X >= barMin.X && p.max.X <= barMax.X && p.min.Y >= barMin.Y && p.max.Y <= barMax.Y,
                $"{p.name} ({p.min}..{p.max}) leaves the bar ({barMin}..{barMax})");
        for (var i = 0; i < parts.Count; i++)
        for (var j = i + 1; j < parts.Count; j++)
        {
            var (a, c) = (parts[i], parts[j]);
            // neighbouring entries may touch
            const float e = 0.01f;
            var overlap = a.min.X < c.max.X - e && c.min.X < a.max.X - e && a.min.Y < c.max.Y - e && c.min.Y < a.max.Y - e;
            Assert.False(overlap, $"{a.name} ({a.min}..{a.max}) overlaps {c.name} ({c.min}..{c.max})");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(432, 768)]
    [InlineData(360, 780)] // the narrowest: the bar gives way to the count
    [InlineData(675, 900)] // a 1200 by 900 window shows the game letterboxed at this size
    public void The_score_count_stays_on_the_screen_beside_its_bar_whatever_its_digits(int width, int height)
    {
        var (_, gm) = Board(2, width, height);
        var score = gm.ScoreManager;
        score.Add(9_876_543);
        var count = Ink(score.textScore);
        var bar = Box(score.scoreRect);
        Assert.True(count.min.X >= 0, $"the count ({count.min}..{count.max}) runs off the screen's left edge");
        Assert.True(count.max.X <= bar.min.X, $"the count ({count.min}..{count.max}) runs into the bar ({bar.min}..{bar.max})");
        Assert.True(bar.max.X <= width, "the bar runs off the screen");
        // the star marks are placed along the bar as it is laid out
        Assert.All(score.starRects, star => Assert.InRange(Box(star).min.X + Box(star).max.X, 2 * bar.min.X, 2 * bar.max.X));
    }

    [Fact]
    public void A_popup_dims_the_top_bar_and_the_score_bar_with_the_board()
    {
        var (host, gm) = Board(2, 540, 960);
        host.TapNode("PauseButton");
        host.RunSeconds(0.6f);
        var popup = Popup.OpenPopups().Single();

        // Everything drawn after the popup's darkening must belong to a popup.
        var order = new List<Node>();
        Walk(Engine.root, order);
        var dim = order.IndexOf(popup.bgImg);
        Assert.True(dim >= 0);
        var over = order.Skip(dim + 1).Where(n => !IsUnder(n, gm.popupLayer) && n is ImageNode { sprite: not null } or LabelNode { text.Length: > 0 }).Select(n => n.name).ToList();
        Assert.True(over.Count == 0, "drawn over the popup's darkening: " + string.Join(", ", over));
    }

    private static void Walk(Node n, List<Node> order)
    {
        if (!n.visible) return;
        order.Add(n);
        foreach (var c in n.Children) Walk(c, order);
    }

    private static bool IsUnder(Node n, Node ancestor)
    {
        for (var p = n; p != null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>A node's rectangle on the screen.</summary>
    private static (string, Vector2 min, Vector2 max) Box(Node n)
    {
        var (min, max) = n.LocalRect;
        var a = n.LocalToWorld(min);
        var b = n.LocalToWorld(max);
        return (n.name, Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>Where a one-line label's glyphs are on the screen: as wide as measured, placed by its alignment.</summary>
    private static (string, Vector2 min, Vector2 max) Ink(LabelNode l)
    {
        var width = l.PreferredWidth;
        var (min, max) = l.LocalRect;
        var left = l.LineLeft(width);
        var y = (min.Y + max.Y) / 2;
        var a = l.LocalToWorld(new Vector2(left, y - l.fontSize / 2));
        var b = l.LocalToWorld(new Vector2(left + width, y + l.fontSize / 2));
        return (l.name, Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
