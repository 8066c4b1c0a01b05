using System.Numerics;
using Gemfall.Data;
using Gemfall.Meta;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Meta;

/// <summary>The win popup's tournament hint: under the badge, its text inside its line, the line ending with the panel and clear of it.</summary>
public class WinHintLayoutTests
{
    [Theory]
    [InlineData(540, 960, "en")]
    [InlineData(360, 780, "en")] // a tall phone: the narrowest line
    [InlineData(360, 780, "de")] // the longest translation
    [InlineData(600, 800, "fr")] // the widest shape
    public void The_hint_lies_between_the_badge_and_the_panel_with_its_text_inside_its_line(int width, int height, string language)
    {
        var (_, _, popup) = WinOverBoard(width, height, language);
        Assert.True(popup.tournamentTutoCanvas.visible);

        var back = popup.tournamentTutoCanvas.Find("WinTournamentHintBack")!;
        var text = (LabelNode)back.Find("WinTournamentHintText")!;
        var line = Box(back);
        var panel = Box(popup.popupRect);
        var badge = Box(popup.tournamentIcon!.node);
        var hand = Box(popup.handImage);

        // the text's every line within the line's picture, all lines within its height
        var lines = text.text.Split('\n');
        var (tMin, tMax) = text.LocalRect;
        foreach (var l in lines)
            Assert.True(Platform.MeasureText(l, text.fontSize, text.bold) <= tMax.X - tMin.X, $"\"{l}\" is wider than the hint's line");
        Assert.True(lines.Length * text.fontSize * LabelNode.LineSpacing <= (tMax.Y - tMin.Y) + 1, $"{lines.Length} lines overflow the hint's line");
        Assert.True(Contains(line, Box(text)), "the text leaves the hint's line");

        // under the badge and above the panel, the line ending where the panel does
        Assert.True(hand.max.Y <= badge.min.Y + 1 && line.max.Y <= badge.min.Y + 1, "the hint reaches into the badge");
        Assert.True(line.min.Y >= panel.max.Y && hand.min.Y >= panel.max.Y, "the hint reaches into the panel");
        Assert.True(hand.max.X <= line.min.X, "the hand covers the hint's line");
        Assert.Equal(panel.max.X, line.max.X, 1f);
        Assert.True(line.max.X <= width && hand.min.X >= 0, "the hint leaves the screen");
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
