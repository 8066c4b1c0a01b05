using System.Numerics;
using Gemfall.Data;
using Gemfall.Meta;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Meta;

/// <summary>The win popup's tournament hint: the hand by the badge, the line clear of the board's score, its text inside it, the panel below.</summary>
public class WinHintLayoutTests
{
    [Theory]
    [InlineData(540, 960, "en")]
    [InlineData(360, 780, "en")] // a tall phone: the narrowest line
    [InlineData(360, 780, "de")] // the longest translation
    [InlineData(600, 800, "fr")] // the widest shape
    public void The_hand_points_at_the_badge_and_the_line_lies_between_the_score_and_the_panel_with_its_text_inside(int width, int height, string language)
    {
        var (host, gm, popup) = WinOverBoard(width, height, language);
        // once the stars have flown into the badge and its bumps are over
        host.RunSeconds(2);
        Assert.True(popup.tournamentTutoCanvas.visible);

        var back = popup.tournamentTutoCanvas.Find("WinTournamentHintBack")!;
        var text = (LabelNode)back.Find("WinTournamentHintText")!;
        var line = Box(back);
        var panel = Box(popup.popupRect);
        // the badge and its timer strip, which is wider (not the stars still flying into it)
        var icon = popup.tournamentIcon!;
        var badge = Union(Box(icon.node), Box(icon.timerTxt.parent!));
        var coins = Ink(popup.coinHolder.node);
        var hand = Box(popup.handImage);
        var score = Ink(gm.ScoreManager.scoreRect);

        // the text's every line within the line's picture, all lines within its height
        var lines = text.text.Split('\n');
        var (tMin, tMax) = text.LocalRect;
        foreach (var l in lines)
            Assert.True(Platform.MeasureText(l, text.fontSize, text.bold) <= tMax.X - tMin.X, $"\"{l}\" is wider than the hint's line");
        Assert.True(lines.Length * text.fontSize * LabelNode.LineSpacing <= (tMax.Y - tMin.Y) + 1, $"{lines.Length} lines overflow the hint's line");
        Assert.True(Contains(line, Box(text)), "the text leaves the hint's line");

        // the hand just right of the badge, level with it, short of the coin counter
        Assert.True(hand.min.X >= badge.max.X && hand.min.X - badge.max.X < hand.max.X - hand.min.X, $"the hand ({hand.min}..{hand.max}) is not beside the badge ({badge.min}..{badge.max})");
        var middle = (hand.min.Y + hand.max.Y) / 2;
        Assert.InRange(middle, badge.min.Y, badge.max.Y);
        Assert.False(Overlap(hand, coins), "the hand covers the coin counter");

        // nothing of the hint over the board's score; the line below it and above the panel, ending where the panel does
        Assert.False(Overlap(hand, score), $"the hand covers the score ({score.min}..{score.max})");
        Assert.True(line.max.Y <= score.min.Y, $"the line ({line.min}..{line.max}) reaches into the score ({score.min}..{score.max})");
        Assert.True(line.min.Y >= panel.max.Y, "the line reaches into the panel");
        Assert.Equal(panel.max.X, line.max.X, 1f);
        Assert.True(line.min.X >= 0 && line.max.X <= width && hand.min.X >= 0, "the hint leaves the screen");
    }

    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(360, 780, true)]
    [InlineData(600, 800, false)] // no tournament: only the coin counter
    public void The_top_bar_shows_nothing_under_the_coin_counter_or_the_badge_and_all_of_it_again_once_the_popup_goes(int width, int height, bool tournament)
    {
        var (host, gm, popup) = WinOverBoard(width, height, "en", tournament);
        // once the stars have flown into the badge and its bumps are over
        host.RunSeconds(2);
        var bar = gm.movesLabel.parent!;
        var strip = new List<Node> { popup.coinHolder.node };
        if (popup.tournamentIcon is { } badge) strip.Add(badge.node);
        Assert.Equal(tournament, strip.Count == 2);
        foreach (var over in strip)
        {
            Assert.True(over.VisibleInHierarchy, $"{over.name} is not shown");
            var o = Box(over);
            foreach (var n in Shown(bar))
            {
                var b = Box(n);
                var overlap = b.min.X < o.max.X && o.min.X < b.max.X && b.min.Y < o.max.Y && o.min.Y < b.max.Y;
                Assert.False(overlap, $"the top bar's {n.name} ({b.min}..{b.max}) shows under {over.name} ({o.min}..{o.max})");
            }
        }
        popup.node.Destroy();
        host.Step();
        Assert.True(gm.movesLabel.VisibleInHierarchy && gm.movesTitleLabel.VisibleInHierarchy && gm.levelTitleLabel.VisibleInHierarchy);
        Assert.All(gm.TargetManager.targetContainer.Children, entry => Assert.True(entry.visible, entry.name + " stays hidden"));
    }

    // What the board's top bar shows: its texts and buttons, and the entries of its objectives row.
    private static IEnumerable<Node> Shown(Node bar)
    {
        foreach (var n in bar.Children)
        {
            if (!n.VisibleInHierarchy) continue;
            if (n is LabelNode { text.Length: > 0 } or ButtonNode) yield return n;
            else if (n.name == "Targets") foreach (var entry in n.Children) if (entry.VisibleInHierarchy) yield return entry;
        }
    }

    /// <summary>A won level 10 over its board, its popup's entrance over.</summary>
    private static (Gemfall.Headless.HeadlessHost host, Gemfall.Board.GameManager gm, WinPopup popup) WinOverBoard(int width, int height, string language, bool tournament = true)
    {
        var host = MenuFixture.Menu(level: 10, width: width, height: height, beforeStart: () =>
        {
            MenuFixture.NoDailyGift();
            Platform.systemLanguage = language;
            if (!tournament) StaticData.gameSettings!.tournamentMinLevel = 99;
        });
        foreach (var open in Popup.OpenPopups().ToList()) open.node.Destroy();
        StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
        var level = new Gemfall.Tests.Board.LevelBuilder { id = 10, farObjective = false }.Build();
        // four objectives: the row reaches under the coin counter
        level.targetClassics.Clear();
        level.targetAmounts.Clear();
        foreach (var colour in new[] { 0, 1, 2, 3 })
        {
            level.targetClassics.Add(colour);
            level.targetAmounts.Add(30);
        }
        var gm = host.LoadLevel(level);
        host.RunUntil(() => gm._State == Gemfall.Board.GameManager.GameState.Play || Popup.OpenPopups().Count > 0, 30 * 10);
        foreach (var open in Popup.OpenPopups().ToList()) open.node.Destroy();
        var popup = Popup.Open<WinPopup>(gm.popupLayer);
        popup.Initialize(10, 3, 1000);
        host.RunSeconds(1.5f);
        return (host, gm, popup);
    }

    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    private static (Vector2 min, Vector2 max) Union((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) => (Vector2.Min(a.min, b.min), Vector2.Max(a.max, b.max));

    /// <summary>Where a node draws on the screen: its rectangle and every shown picture and text under it.</summary>
    private static (Vector2 min, Vector2 max) Ink(Node n)
    {
        var (min, max) = Box(n);
        foreach (var c in n.Children)
        {
            if (!c.visible || c is not (ImageNode { sprite: not null } or LabelNode { text.Length: > 0 } or { Children.Count: > 0 })) continue;
            var (a, b) = Ink(c);
            min = Vector2.Min(min, a);
            max = Vector2.Max(max, b);
        }
        return (min, max);
    }

    private static bool Contains((Vector2 min, Vector2 max) outer, (Vector2 min, Vector2 max) inner) =>
        inner.min.X >= outer.min.X - 0.5f && inner.max.X <= outer.max.X + 0.5f && inner.min.Y >= outer.min.Y - 0.5f && inner.max.Y <= outer.max.Y + 0.5f;

    private static (Vector2 min, Vector2 max) Box(Node n)
    {
        var (min, max) = n.LocalRect;
        var a = n.LocalToWorld(min);
        var b = n.LocalToWorld(max);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
