/*
 * Checks the layout of the Menu's top strip by measuring where its pieces land in screen pixels.
 * The tests start a headless Menu through the local Menu helper, which can seed a tournament, and
 * then compare rectangles. Box turns one node's rectangle into screen coordinates, Drawn walks the
 * visible pictures and texts below a node, and Ink joins both into the area a piece really covers.
 * Results are read from MenuManager.instance, so the helper has to run before anything is
 * measured.
 */
using System.Numerics;
using Gemfall.Data;
using Gemfall.Meta;
using Gemfall.Runtime;
using Xunit;
using static Gemfall.Tests.Meta.MenuFixture;

namespace Gemfall.Tests.Meta;

/// <summary>The Menu's top strip: settings, hat-trick badge, tournament badge and coin counter side by side, apart, on the screen.</summary>
public class MenuStripTests
{
    /// <summary>A Menu at level <paramref name="level"/>, with a tournament running when <paramref name="tournament"/>.</summary>
    private static (Gemfall.Headless.HeadlessHost host, MenuManager menu) Menu(int width, int height, int level, bool tournament, int coins = 150)
    {
        var store = Store(level, coins);
        if (tournament)
        {
            // The player's score of 40 lies under the opponents' current scores, which run from 90
            // down to 42, and the end is 30 hours past the headless clock's start, so the
            // tournament is still running.
            var data = new TournanentData { score = 40, endTimeLong = Clock.HeadlessStart.ToUnixTimeSeconds() + 3600 * 30 };
            for (var i = 0; i < 49; i++)
            {
                data.names.Add("Opponent" + i);
                data.scores.Add(90 - i);
                data.finalScores.Add(200 - i);
                data.progressAC.Add(0);
            }
            store.SetString(TournamentManager.tournamentKey, JsonRecord.ToJson(data));
        }
        var host = MenuFixture.Menu(level, coins, width: width, height: height, beforeStart: () =>
        {
            // The fixture builds its own store from level and coins alone. Swapping in this one
            // between the host's construction and StartMenu lets the Menu find the tournament
            // record when it starts.
            Prefs.store = store;
            NoDailyGift();
        });
        return (host, MenuManager.instance!);
    }

    [Theory]
    [InlineData(540, 960, 30, true)]
    [InlineData(432, 768, 30, true)]
    [InlineData(360, 780, 30, true)] // a tall phone: the narrowest strip
    [InlineData(675, 900, 30, true)] // a 1200 by 900 window shows the game letterboxed at this size
    [InlineData(360, 780, 30, false)] // no tournament
    [InlineData(360, 780, 8, true)] // below the hat trick's level: the badge moves up next to settings
    public void The_strip_pieces_stay_apart_on_the_screen_and_on_the_strip(int width, int height, int level, bool tournament)
    {
        var (_, menu) = Menu(width, height, level, tournament);
        var pieces = new List<(string name, Vector2 min, Vector2 max)> { Ink(menu.settingsButton), Ink(menu.coinHolder!.node) };
        // Below the minimum level the badge is left out of the measured pieces. Its parent is
        // measured, so whatever is drawn beside the picture counts too.
        if (level >= StaticData.gameSettings!.hatTrickMinLevel) pieces.Add(Ink(menu.hatTrickImg.parent!));
        // The pattern is false for a null icon as well as for a destroyed one, so either passes as
        // no tournament.
        Assert.Equal(tournament, menu.tournamentIcon is { node.destroyed: false });
        if (tournament) pieces.Add(Ink(menu.tournamentIcon!.node));

        // screen pixels per canvas unit
        var unit = height / 1100f;
        // Y grows upwards here, so min.Y is the strip's lower edge.
        var back = Box(menu.topBtnContainer.Find("TopStripBack")!);
        foreach (var p in pieces)
        {
            Assert.True(p.min.X >= 0 && p.max.X <= width, $"{p.name} ({p.min}..{p.max}) leaves the screen");
            Assert.True(p.min.Y >= back.min.Y - 0.5f && p.max.Y <= height, $"{p.name} ({p.min}..{p.max}) hangs below the strip (from {back.min.Y})");
        }
        for (var i = 0; i < pieces.Count; i++)
        for (var j = i + 1; j < pieces.Count; j++)
        {
            var (a, b) = (pieces[i], pieces[j]);
            // One difference is the real gap and the other is negative, whichever piece is on the
            // left: 10..50 and 60..90 give 10 and -80, so 10. Overlapping pieces give a negative
            // result.
            var apart = MathF.Max(b.min.X - a.max.X, a.min.X - b.max.X);
            Assert.True(apart >= MenuStripLayout.Gap * unit - 0.5f, $"{a.name} ({a.min}..{a.max}) and {b.name} ({b.min}..{b.max}) are {apart / unit} units apart");
        }
        // the buttons stay large enough to tap
        Assert.True(Box(menu.settingsButton).max.X - Box(menu.settingsButton).min.X >= 44 * unit);
    }

    [Fact]
    public void A_bump_returns_the_counter_and_the_badge_to_their_strip_size_and_a_popup_counter_lies_over_the_Menus()
    {
        var (host, menu) = Menu(360, 780, 30, true);
        var rest = menu.coinHolder!.node.scale;
        // The resting scale must differ from 1 here, or a bump that wrongly ended at 1 would go
        // unnoticed below.
        Assert.True(rest.X < 1);
        Assert.Equal(rest, menu.tournamentIcon!.node.scale);

        menu.coinHolder.Bump();
        menu.tournamentIcon.Bump(false);
        host.RunSeconds(0.2f);
        Assert.True(menu.coinHolder.node.scale.X > rest.X);
        host.RunSeconds(1);
        Assert.Equal(rest, menu.coinHolder.node.scale);
        Assert.Equal(rest, menu.tournamentIcon.node.scale);

        host.TapNode(CoinHolder.ButtonName);
        Settle(host);
        var popup = Top<GetCoinsPopup>();
        var mine = Box(menu.coinHolder.node);
        var theirs = Box(popup.coinHolder.node);
        // Left edge, top edge and width are compared within half a pixel, so the popup's counter
        // covers the Menu's without a visible jump.
        Assert.Equal(mine.min.X, theirs.min.X, 0.5f);
        Assert.Equal(mine.max.Y, theirs.max.Y, 0.5f);
        Assert.Equal(mine.max.X - mine.min.X, theirs.max.X - theirs.min.X, 0.5f);
    }

    [Theory]
    [InlineData(540, 960, 150)]
    [InlineData(540, 960, 1_234_567)]
    [InlineData(360, 780, 1_234_567)]
    public void The_coin_count_stays_between_the_coin_and_the_plus_on_the_Menu_and_the_popups(int width, int height, int coins)
    {
        var (host, menu) = Menu(width, height, 30, false, coins);
        host.TapNode(CoinHolder.ButtonName);
        Settle(host);
        // The popup's counter is measured without a plus, so its text may run up to the end of the
        // bar.
        foreach (var (holder, plus) in new[] { (menu.coinHolder!, true), (Top<GetCoinsPopup>().coinHolder, false) })
        {
            var count = holder.text;
            Assert.Equal(coins.ToString(), count.text);
            var (min, max) = count.LocalRect;
            // The label's rectangle can be wider than its digits, so the text's ends are taken
            // from its preferred width around the middle: a rectangle of -60..60 with 80 of text
            // gives -40..40.
            var middle = (min.X + max.X) / 2;
            var half = count.PreferredWidth / 2;
            var left = count.LocalToWorld(new Vector2(middle - half, 0)).X;
            var right = count.LocalToWorld(new Vector2(middle + half, 0)).X;
            Assert.True(left >= Box(holder.coinRect).max.X, $"{coins} runs into the coin");
            var end = plus ? Box(holder.node.Find("CoinHolderPlus")!).min.X : Box(holder.rect).max.X;
            Assert.True(right <= end, $"{coins} runs past {(plus ? "the plus" : "the bar's end")}");
        }
    }

    /// <summary>Where a piece draws on the screen: its own rectangle and every shown picture and text under it.</summary>
    private static (string, Vector2 min, Vector2 max) Ink(Node piece)
    {
        // Starting from the piece's own rectangle keeps the result valid when nothing is drawn
        // under it.
        var (min, max) = Box(piece);
        foreach (var n in Drawn(piece))
        {
            var (a, b) = Box(n);
            min = Vector2.Min(min, a);
            max = Vector2.Max(max, b);
        }
        return (piece.name, min, max);
    }

    /// <summary>
    /// A hidden node drops its whole subtree, while a visible node without a sprite or text is
    /// skipped but its children are still visited.
    /// </summary>
    private static IEnumerable<Node> Drawn(Node n)
    {
        foreach (var c in n.Children)
        {
            if (!c.visible) continue;
            if (c is ImageNode { sprite: not null } or LabelNode { text.Length: > 0 }) yield return c;
            foreach (var d in Drawn(c)) yield return d;
        }
    }

    private static (Vector2 min, Vector2 max) Box(Node n)
    {
        var (min, max) = n.LocalRect;
        var a = n.LocalToWorld(min);
        var b = n.LocalToWorld(max);
        // Sorting the two converted corners keeps min below max even when a negative scale swaps
        // them.
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
