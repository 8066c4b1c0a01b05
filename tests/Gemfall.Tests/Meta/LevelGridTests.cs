/*
 * Drives the Menu's level grid through a headless host and checks what it shows and how it
 * scrolls. Grid starts a Menu from a prepared store and taps the toggle, after which the tests
 * read the live MenuManager through M. The grid keeps a limited list of buttons and renumbers them
 * as rows leave the view, so AssertRows checks that ids, names and positions still agree after a
 * move. Drags are given in rows and turned into screen pixels with Pitch and PixelsPerUnit, so
 * they do not depend on the screen's scale. Statics such as StaticData and MenuManager.instance
 * carry state between the helper and the tests.
 */
using System.Numerics;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Meta;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Meta;

public class LevelGridTests
{
    /// <summary>A Menu for a player at a level with the given stars, switched to the grid through its toggle.</summary>
    internal static HeadlessHost Grid(int level, params int[] stars)
    {
        // The stars must be in the store before the host is built on it, since the Menu is started
        // right afterwards and shows what the store holds.
        var store = MenuFixture.Store(level);
        store.SetString(SaveManager.StarsHistoryKey, JsonRecord.ToJson(new StarsHistory { stars = stars.ToList() }));
        var host = new HeadlessHost(store: store);
        host.StartMenu();
        host.Step(2);
        host.TapNode(MenuManager.MapToggleName);
        Assert.True(MenuManager.instance!.levelGrid.VisibleInHierarchy);
        return host;
    }

    private static MenuManager M => MenuManager.instance!;
    /// <summary>
    /// The step from one button to the next, a button plus one gap, both down the rows and across
    /// the columns.
    /// </summary>
    private static float Pitch => M.paddingBtn + M.widthBtn;

    /// <summary>Screen pixels per grid unit.</summary>
    private static float PixelsPerUnit => (M.levelScroll.LocalToWorld(new Vector2(0, 1)) - M.levelScroll.LocalToWorld(Vector2.Zero)).Length();

    private static Vector2 ViewCentre
    {
        get
        {
            var (min, max) = M.levelScroll.LocalRect;
            return M.levelScroll.LocalToWorld((min + max) / 2);
        }
    }

    /// <summary>The live buttons are four a row, numbered on from the first live row, each at its row's height.</summary>
    private static void AssertRows()
    {
        // The list must begin at the first column of the top row: with topLine 2 the first id is
        // 9.
        var first = M.levelBtns[0].id;
        Assert.Equal(M.topLine * 4 + 1, first);
        for (var i = 0; i < M.levelBtns.Count; i++)
        {
            var b = M.levelBtns[i];
            Assert.Equal(first + i, b.id);
            Assert.Equal(LevelBtn.NameOf(b.id), b.rect.name);
            // Whole division gives the row: ids 1 to 4 are row 0, and id 9 lies two pitches down.
            // The height comes from the id, not from the list index, so it holds however far the
            // grid has scrolled.
            Assert.Equal(-((b.id - 1) / 4) * Pitch, b.rect.anchoredPosition.Y, 3);
            // The column can come from the list index because the list begins at a row's start.
            // Index 5 is column 1, with two gaps and one button width to its left.
            Assert.Equal(M.paddingBtn * (i % 4 + 1) + M.widthBtn * (i % 4), b.rect.anchoredPosition.X, 3);
        }
    }

    /// <summary>
    /// The expected rows follow level / 4 - 2 in whole division, held at 0 from below: 11 gives 0,
    /// 12 gives 1, 16 gives 2 and 40 gives 8.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(5, 0)]
    [InlineData(8, 0)]
    [InlineData(11, 0)]
    [InlineData(12, 1)]
    [InlineData(15, 1)]
    [InlineData(16, 2)]
    [InlineData(40, 8)]
    public void The_grid_starts_at_the_row_that_keeps_the_current_level_in_view(int level, int row)
    {
        Grid(level);
        Assert.Equal(row, M.topLine);
        Assert.Equal(row, M.checkLine);
        Assert.Equal(4 * row + 1, M.levelBtns[0].id);
        Assert.Equal(Pitch * row, M.levelsScrollContent.anchoredPosition.Y, 3);
        Assert.Equal(4 * M._Y, M.levelBtns.Count);
        AssertRows();
        // the current level's button is inside the view
        var current = M.LevelButton(level)!;
        // Both corners of the button are brought into the scroll view's own space, so they compare
        // directly with its rectangle. The 0.01 allows for rounding where an edge touches the
        // view's border.
        var (vmin, vmax) = M.levelScroll.LocalRect;
        var (bmin, bmax) = current.rect.LocalRect;
        var top = M.levelScroll.WorldToLocal(current.rect.LocalToWorld(bmax)).Y;
        var bottom = M.levelScroll.WorldToLocal(current.rect.LocalToWorld(bmin)).Y;
        Assert.InRange(top, vmin.Y, vmax.Y + 0.01f);
        Assert.InRange(bottom, vmin.Y - 0.01f, vmax.Y);
    }

    [Fact]
    public void The_rows_fill_the_view_with_one_to_spare_and_the_buttons_share_the_width_evenly()
    {
        Grid(14);
        Assert.Equal(4, M._X);
        // Four buttons leave five gaps, as the two outer edges have one each.
        Assert.Equal((800 - 4 * M.widthBtn) / 5, M.paddingBtn, 3);
        // A view 2.3 pitches high needs 3 rows to be covered and gets 4. The spare row keeps the
        // view filled while the top row is partly scrolled out.
        Assert.Equal((int)MathF.Ceiling(M.levelScroll.size.Y / Pitch) + 1, M._Y);
        Assert.True(M._Y * Pitch >= M.levelScroll.size.Y + Pitch);
    }

    [Fact]
    public void A_drag_over_several_rows_in_one_frame_moves_one_row_per_row_crossed_in_order_and_back()
    {
        var host = Grid(14);
        // Copied out at once, because scrolling changes the ids and the order of the live list.
        var ids = M.levelBtns.Select(b => b.id).ToArray();
        var start = ViewCentre;
        host.PressAt(start);
        host.MoveTo(start + new Vector2(0, 3.5f * Pitch * PixelsPerUnit));
        // 1 + 3.5 rows: the offset points at row 4
        Assert.Equal(4, M.checkLine);
        Assert.Equal(4, M.topLine);
        // Level 14 starts at row 1, so reaching row 4 crosses three rows of four buttons and each
        // id grows by 12.
        Assert.Equal(ids.Select(id => id + 12), M.levelBtns.Select(b => b.id));
        AssertRows();

        // Still measured from the press point: the offset falls from 4.5 rows to 1.5, which
        // crosses the same three rows backwards in one frame.
        host.MoveTo(start + new Vector2(0, 0.5f * Pitch * PixelsPerUnit));
        Assert.Equal(1, M.topLine);
        Assert.Equal(ids, M.levelBtns.Select(b => b.id));
        AssertRows();
        host.Release();
    }

    [Fact]
    public void Recycled_buttons_are_the_same_objects_moved_to_the_other_edge()
    {
        var host = Grid(14);
        var before = M.levelBtns.ToArray();
        var start = ViewCentre;
        host.PressAt(start);
        // Row 1 plus 2.2 rows gives 3.2, so two whole rows, eight buttons, have to change edges.
        host.MoveTo(start + new Vector2(0, 2.2f * Pitch * PixelsPerUnit));
        Assert.Equal(3, M.topLine);
        // the first two rows went to the end, in order; nothing was made or destroyed
        Assert.Equal(before.Skip(8).Concat(before.Take(8)), M.levelBtns);
        Assert.Equal(before.Length, M.levelsScrollContent.Children.Count);
        host.Release();
    }

    [Fact]
    public void At_the_top_the_grid_turns_elastic_and_springs_back_and_further_down_it_scrolls_freely()
    {
        var host = Grid(14);
        Assert.True(M.unrestricted);
        var start = ViewCentre;
        var ppu = PixelsPerUnit;
        host.PressAt(start);
        // back up past the row of level 1 by 300 units
        host.MoveTo(start - new Vector2(0, (Pitch + 300) * ppu));
        Assert.Equal(0, M.topLine);
        Assert.False(M.unrestricted);
        Assert.Equal(ScrollMovement.Elastic, M.levelScroll.movementType);
        var pulled = M.levelScroll.scrollOffset;
        Assert.InRange(pulled, -299, -1);
        host.Release();
        // Time for the spring to come to rest, since the next check wants exactly 0.
        host.RunSeconds(0.6f);
        Assert.Equal(0, M.levelScroll.scrollOffset);
        Assert.Equal(1, M.levelBtns[0].id);

        // scrolling down switches back to free movement
        host.PressAt(start);
        host.MoveTo(start + new Vector2(0, 1.5f * Pitch * ppu));
        Assert.True(M.unrestricted);
        Assert.Equal(ScrollMovement.Unrestricted, M.levelScroll.movementType);
        host.Release();
    }

    [Fact]
    public void The_wheel_scrolls_the_grid_and_never_above_level_1()
    {
        var host = Grid(30);
        var top = M.topLine;
        host.MoveTo(ViewCentre);
        TouchInput.FeedWheel(-4);
        host.Step();
        Assert.Equal(top + 2, M.topLine);
        AssertRows();
        // A hundred notches upwards, where four moved the grid by two rows, are far more than the
        // rows above the start, so the grid must meet its upper end.
        for (var i = 0; i < 20; i++)
        {
            TouchInput.FeedWheel(5);
            host.Step();
        }
        host.RunSeconds(0.6f);
        Assert.Equal(0, M.topLine);
        Assert.Equal(0, M.levelScroll.scrollOffset);
    }

    [Theory]
    // done levels show their stars (a stored 5 counts as three, a level the history lacks too); none is its own picture
    [InlineData(1, "levelbtn_3", true, 3)]
    [InlineData(2, "levelbtn_1", true, 1)]
    [InlineData(3, "levelbtn_2", true, 2)]
    [InlineData(4, "levelbtn_3", true, 3)]
    [InlineData(5, "levelbtn_0", true, 0)]
    [InlineData(6, "levelbtn_3", true, 3)]
    [InlineData(7, "levelbtn_current", true, 0)]
    [InlineData(8, "levelbtn_locked", false, 0)]
    [InlineData(20, "levelbtn_locked", false, 0)]
    public void A_button_shows_a_done_level_with_its_stars_the_current_level_or_a_locked_one(int id, string sprite, bool number, int stars)
    {
        // Five stars are stored for a player at level 7, so level 6 is done but has no entry in
        // the history.
        Grid(7, 3, 1, 2, 5, 0);
        var b = M.LevelButton(id)!;
        Assert.Equal(sprite, b.img.sprite);
        Assert.Equal(number, b.text.visible);
        Assert.Equal(stars, b.starCount);
        if (number) Assert.Equal(id.ToString(), b.text.text);
    }

    [Theory]
    [InlineData(14, true)]
    [InlineData(5, true)]
    [InlineData(15, false)]
    [InlineData(20, false)]
    public void A_tap_on_a_reachable_button_opens_the_level_and_a_locked_one_does_nothing(int id, bool opens)
    {
        var host = Grid(14);
        // Set to true beforehand so that the flag being cleared, or left alone, can be told apart
        // below.
        StaticData.showPreLevelPopup = true;
        var shown = StaticData.loadedLevel;
        host.TapNode(LevelBtn.NameOf(id));
        Assert.Equal(opens, MenuFixture.LevelOpened);
        if (opens)
        {
            Assert.Equal(id, StaticData.loadedLevel!.id);
            Assert.False(StaticData.showPreLevelPopup);
        }
        else
        {
            Assert.Same(shown, StaticData.loadedLevel);
            Assert.True(StaticData.showPreLevelPopup);
            // Further frames give a delayed scene change the chance to show itself.
            host.Step(10);
            Assert.Equal(MenuScene.Name, host.Scene);
        }
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_scrolls_and_opens_nothing()
    {
        var host = Grid(14);
        var b = M.LevelButton(14)!;
        var (min, max) = b.rect.LocalRect;
        var at = b.rect.LocalToWorld((min + max) / 2);
        host.PressAt(at);
        // Moves 40 pixels away and back, so the release falls on the button at the very point of
        // the press. The movement in between is what must keep it from counting as a tap.
        host.MoveTo(at + new Vector2(0, 40));
        host.MoveTo(at);
        host.Release();
        Assert.False(MenuFixture.LevelOpened);
    }
}
