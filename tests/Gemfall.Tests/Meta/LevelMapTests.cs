/*
 * Drives the scrolling level map through a headless host: dragging, flinging, the wheel, the intro
 * scroll, the spots, the avatar and the toggle to the grid. Map starts a Menu on the map, Drag
 * feeds a press and one move per frame, and the test then releases and steps on. The map lives on
 * two blocks that are renumbered as it scrolls, so distances are measured with MapOffset, which
 * does not jump when a block is recycled. The state under test sits in the static
 * MapManager.instance, read anew through M on each use. Later tests check that idle frames
 * allocate nothing and that the two blocks cover the screen.
 */
using System.Numerics;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Meta;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Meta;

public class LevelMapTests
{
    /// <summary>
    /// The length of one frame in seconds, which turns pixels per frame into speeds and speeds back
    /// into distances.
    /// </summary>
    private const float Dt = HeadlessHost.FrameTime;

    /// <summary>A Menu on the map for a player at a level, its intro scroll over.</summary>
    private static HeadlessHost Map(int level, bool settle = true)
    {
        var host = MenuFixture.Menu(level: level, beforeStart: MenuFixture.NoDailyGift);
        Assert.True(MenuManager.instance!.showsMap);
        // Four seconds outlast the intro's scroll of about 3.3 seconds, so the map is at rest when
        // a test begins to measure.
        if (settle) host.RunSeconds(4);
        return host;
    }

    private static MapManager M => MapManager.instance!;

    /// <summary>Height of the bottom of block 0 of the whole map, in map units: it survives recycling.</summary>
    private static float MapOffset => M.mapBlocks[0].rect.anchoredPosition.Y - M.currentBlockIdx * M.heightMapSprite;

    /// <summary>Screen pixels per map unit, vertically.</summary>
    private static float Ppu => M.screenPx.Y / M.screenSizeUI.Y;

    /// <summary>A point of the map's open water, away from the spots and the Menu's buttons.</summary>
    private static Vector2 OnMap(HeadlessHost host)
    {
        var p = new Vector2(host.context.screen.X * 0.06f, host.context.screen.Y * 0.55f);
        // Guards the tests that press here: if a spot or button covered the point, a drag would
        // not reach the map, and checks that nothing moved would pass for the wrong reason.
        Assert.Same(M.node, Gemfall.Runtime.Engine.HitTest(p));
        return p;
    }

    /// <summary>Drags by the given pixel steps, one frame each, after the press; returns the frame speeds in map units per second.</summary>
    private static List<float> Drag(HeadlessHost host, Vector2 from, params float[] steps)
    {
        // The press comes first and is not in the returned list, so there is one speed per step.
        host.PressAt(from);
        var speeds = new List<float>();
        var at = from;
        foreach (var s in steps)
        {
            at += new Vector2(0, s);
            host.MoveTo(at);
            // Pixels become map units through Ppu, then units per second through the frame time;
            // the sign keeps the direction, positive for upwards.
            speeds.Add(s / Ppu / Dt);
        }
        return speeds;
    }

    [Fact]
    public void A_drag_moves_the_map_with_the_finger_and_a_release_flings_it_at_the_fastest_of_the_last_eight_frame_speeds()
    {
        var host = Map(40);
        var start = MapOffset;
        // a fast frame early on, then eight steadier ones: the early one has left the ring
        var speeds = Drag(host, OnMap(host), 60, 4, 9, 14, 11, 7, 5, 3, 2);
        // Adding up the speeds and multiplying by the frame time gives the whole path, here 115
        // pixels in map units, so the map has followed the finger through all nine steps, the fast
        // first one too.
        Assert.Equal(speeds.Sum() * Dt, MapOffset - start, 1);
        // Without the first step of 60 pixels the fastest is the one of 14. Were the first still
        // in the ring, the fling would be more than four times as fast.
        var fastest = speeds.Skip(1).Max();
        Assert.Equal(fastest, M.lastFramesSpeeds.Max(), 1);

        var before = MapOffset;
        host.Release();
        // the release frame moves at the fling speed, then brakes once
        Assert.Equal(fastest * Dt, MapOffset - before, 1);
        Assert.True(M.mapMoving);
        Assert.True(M.mapGoingUp);
        Assert.Equal(fastest - MapManager.Braking * Dt, M.mapSpeed, 1);
    }

    [Theory]
    [InlineData(40, 18f)]
    [InlineData(40, -18f)]
    [InlineData(40, -45f)]
    public void A_fling_brakes_by_ten_thousand_units_a_second_each_second_and_stops_within_a_fraction_of_a_second(int level, float step)
    {
        var host = Map(level);
        // Equal steps make the recorded speeds equal, so the first of them is also the fling
        // speed.
        var speeds = Drag(host, OnMap(host), step, step, step);
        host.Release();
        var v = speeds[0];
        // The first entry is the speed after the release frame, which has braked once already, so
        // the length of the trace counts that frame too.
        var trace = new List<float> { M.mapSpeed };
        // The cap of 100 entries ends the loop if the map never stops, and the check after it then
        // fails.
        while (M.mapMoving && trace.Count < 100)
        {
            host.Step();
            trace.Add(M.mapSpeed);
        }
        Assert.False(M.mapMoving);
        // each coasting frame takes the same bite out of the speed, towards 0
        var expectedFrames = (int)MathF.Ceiling(MathF.Abs(v) / (MapManager.Braking * Dt));
        Assert.InRange(trace.Count, expectedFrames - 1, expectedFrames + 1);
        Assert.True(trace.Count * Dt < 0.5f);
        // The last pair is left out: the final frame takes only what remains of the speed, which
        // can be less than a full bite.
        for (var i = 1; i < trace.Count - 1; i++) Assert.Equal(MapManager.Braking * Dt, MathF.Abs(trace[i] - trace[i - 1]), 1);
        // Compared without tolerance, since a stopped map must not creep at all.
        var still = MapOffset;
        host.Step(10);
        Assert.Equal(still, MapOffset);
    }

    [Fact]
    public void A_press_shorter_than_five_hundredths_of_a_second_does_not_fling()
    {
        var host = Map(40);
        // One step of 40 pixels is faster than the 18 that fling the map in the test above, so
        // only the shortness of the press can hold it back.
        Drag(host, OnMap(host), 40);
        host.Release();
        Assert.False(M.mapMoving);
        var still = MapOffset;
        host.Step(5);
        Assert.Equal(still, MapOffset);
    }

    [Fact]
    public void The_map_cannot_scroll_below_level_1_and_has_no_upper_end()
    {
        var host = Map(3);
        // Dragging upwards pulls the map towards level 1 and, for a player at level 3, past it.
        // The map must end with block 0 exactly at the origin.
        Drag(host, OnMap(host), 80, 80, 80);
        host.Release();
        host.RunSeconds(1);
        Assert.Equal(0, M.currentBlockIdx);
        Assert.Equal(Vector2.Zero, M.mapBlocks[0].rect.anchoredPosition);
        Assert.NotNull(M.Spot(1));

        // far up: fling after fling, the map renumbers its two blocks on and on
        for (var i = 0; i < 12; i++)
        {
            Drag(host, OnMap(host), -120, -120, -120);
            host.Release();
            host.RunSeconds(0.5f);
        }
        // Four blocks up, the pictures and the flag positions have gone through their cycle of
        // four, so the remainders below are tested past the first round.
        Assert.True(M.currentBlockIdx >= 4, $"block {M.currentBlockIdx}");
        var b = M.currentBlockIdx;
        for (var i = 0; i < 2; i++)
        for (var j = 0; j < M.levelPerBlock; j++)
        {
            // Block 0 begins with level 1, and each block after it continues where the one below
            // ends. With b at 4 or more the numbers lie above the player's level 3, so the spots
            // must all look locked.
            var level = (b + i) * M.levelPerBlock + j + 1;
            var block = M.mapBlocks[i];
            Assert.Equal(MapManager.NameOf(level), block.buttons[j].name);
            Assert.Equal(M.flagPos[(b + i) % 4][j], block.levelRects[j].anchoredPosition);
            Assert.False(block.levelTxts[j].visible);
            Assert.Equal(M.futureLevelSprite, block.levelBases[j].sprite);
        }
        Assert.Equal(M.mapSprites[b % 4], M.mapBlocks[0].mapImg.sprite);
        Assert.Equal(M.mapSprites[(b + 1) % 4], M.mapBlocks[1].mapImg.sprite);
        // the upper block sits right on the lower one
        Assert.Equal(M.mapBlocks[0].rect.anchoredPosition + M.mapHeightVec, M.mapBlocks[1].rect.anchoredPosition);
        // only two blocks ever live
        Assert.Equal(2, M.mapContainer.Children.Count);
    }

    [Fact]
    public void The_avatar_shows_only_while_the_block_of_the_current_level_is_live()
    {
        var host = Map(12);
        var current = M.Spot(12)!;
        Assert.True(M.avatarImg.visible);
        // The avatar hangs under the same parent as the spot, so it moves along with that block.
        Assert.Same(current.parent, M.avatarRect.parent);
        var home = M.currentBlockIdx;
        // The live blocks are currentBlockIdx and the one above it, and level 12 may be in either
        // at the start. Only at home + 2 is it certain that neither of them is live.
        while (M.currentBlockIdx <= home + 1)
        {
            Drag(host, OnMap(host), -120, -120, -120);
            host.Release();
            host.RunSeconds(0.5f);
        }
        Assert.Null(M.Spot(12));
        Assert.False(M.avatarImg.visible);
        Assert.Null(M.avatarCurrentMapRect);

        // Comes back down until the spot exists again; the avatar must then attach itself to a
        // block that has been renumbered in the meantime.
        while (M.Spot(12) == null)
        {
            Drag(host, OnMap(host), 120, 120, 120);
            host.Release();
            host.RunSeconds(0.5f);
        }
        Assert.True(M.avatarImg.visible);
        Assert.Same(M.Spot(12)!.parent, M.avatarRect.parent);
        Assert.NotNull(M.avatarCurrentMapRect);
    }

    [Fact]
    public void The_avatar_bobs_eight_units_over_its_spot()
    {
        var host = Map(5);
        var heights = new List<float>();
        // Samples 120 frames so that both ends of the movement are met. The ranges allow half a
        // unit, because a frame need not fall exactly on the lowest or highest point.
        for (var i = 0; i < 120; i++)
        {
            host.Step();
            heights.Add(M.avatarRect.anchoredPosition.Y);
        }
        Assert.InRange(heights.Min(), 80, 80.5f);
        Assert.InRange(heights.Max(), 87.5f, 88);
    }

    [Fact]
    public void Spots_show_done_levels_with_stars_the_current_level_and_locked_levels()
    {
        var store = MenuFixture.Store(4);
        // Level n is given n stars, so the picture expected for a level is at index n - 1 of the
        // array below.
        store.SetString(SaveManager.StarsHistoryKey, JsonRecord.ToJson(new StarsHistory { stars = { 1, 2, 3 } }));
        var host = new HeadlessHost(store: store);
        host.StartMenu();
        host.Step(2);
        string?[] stars = { M.oneStarSprite, M.twoStarSprite, M.threeStarSprite };
        for (var level = 1; level <= 3; level++)
        {
            var spot = M.Spot(level)!;
            Assert.Equal(M.doneLevelSprite, spot.sprite);
            Assert.Equal(stars[level - 1], ((ImageNode)spot.Find("MapSpotStars")!).sprite);
            Assert.True(spot.Find("MapSpotStars")!.visible);
            Assert.Equal(level.ToString(), ((LabelNode)spot.Find("MapSpotNumber")!).text);
        }
        Assert.Equal(M.currentLevelSprite, M.Spot(4)!.sprite);
        Assert.False(M.Spot(4)!.Find("MapSpotStars")!.visible);
        Assert.Equal(M.futureLevelSprite, M.Spot(5)!.sprite);
        Assert.False(M.Spot(5)!.Find("MapSpotNumber")!.visible);
    }

    [Theory]
    [InlineData(14, 14, true)]
    [InlineData(14, 12, true)]
    [InlineData(14, 15, false)]
    public void A_tap_on_a_reachable_spot_opens_the_level_and_a_locked_one_does_nothing(int level, int spot, bool opens)
    {
        var host = Map(level);
        // Set to true beforehand, so that opening a level can be seen to clear it.
        StaticData.showPreLevelPopup = true;
        host.TapNode(MapManager.NameOf(spot));
        Assert.Equal(opens, MenuFixture.LevelOpened);
        if (opens)
        {
            Assert.Equal(spot, StaticData.loadedLevel!.id);
            Assert.False(StaticData.showPreLevelPopup);
        }
    }

    [Fact]
    public void A_tap_that_catches_a_fast_coasting_map_opens_nothing()
    {
        var host = Map(40);
        Drag(host, OnMap(host), -80, -80, -80);
        host.Release();
        host.Step();
        // Makes sure the map is still fast when it is pressed; on a resting map the same tap could
        // open a level.
        Assert.True(MathF.Abs(M.mapSpeed) > 500);
        var spot = M.mapBlocks[0].buttons[3];
        var (min, max) = spot.LocalRect;
        // The spot's place is worked out now, after the last step, because the coasting map
        // carries it along from frame to frame.
        host.PressAt(spot.LocalToWorld((min + max) / 2));
        host.Release();
        Assert.False(MenuFixture.LevelOpened);
    }

    [Fact]
    public void A_long_press_on_a_spot_opens_nothing()
    {
        var host = Map(14);
        var spot = M.Spot(14)!;
        var (min, max) = spot.LocalRect;
        host.PressAt(spot.LocalToWorld((min + max) / 2));
        // The finger does not move and the level is reachable, so the twelve frames of holding are
        // all that sets this press apart from a tap that opens.
        host.Step(12);
        host.Release();
        Assert.False(MenuFixture.LevelOpened);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(14, true)]
    [InlineData(40, true)]
    public void The_intro_brings_the_current_level_down_into_the_middle_of_the_screen(int level, bool scrolls)
    {
        var host = Map(level, settle: false);
        // Finds the spot's block anew on each call, since recycling during the scroll can change
        // which entry of mapBlocks holds it. Single throws if the spot is on neither block.
        float SpotHeight() => M.mapBlocks.Single(b => b.buttons.Contains(M.Spot(level))).rect.anchoredPosition.Y + M.startMapPos.Y;
        var first = SpotHeight();
        host.RunSeconds(4);
        var last = SpotHeight();
        if (!scrolls)
        {
            // Level 3 is too near the lower end for a scroll, so the two heights must agree
            // exactly.
            Assert.Equal(first, last);
            return;
        }
        // set 200 above the middle, then scrolled down at 100 units a second, slowing to a stop over 3.3 s
        Assert.InRange(first, 690, 700.1f);
        // Slowing evenly from 100 units a second to 0 over 100 / 30 seconds covers half of 100
        // times 3.33, about 167 units. From 700 that ends near 533, and the margins accept about
        // 528 to 539.
        Assert.InRange(last, 500 + 200 - 100 / 30f * 100 / 2f - 5, 500 + 200 - 100 / 30f * 100 / 2f + 6);
    }

    [Fact]
    public void A_press_on_the_map_ends_the_intro()
    {
        var host = Map(40, settle: false);
        host.PressAt(OnMap(host));
        host.Step(5);
        // Measured after five frames of holding. The checks below then cover both ways the intro
        // could go on: under the finger, and after the release.
        var held = MapOffset;
        host.Step(20);
        Assert.Equal(held, MapOffset);
        host.Release();
        // As long as a whole intro takes, so one that was merely paused would have moved the map
        // by now.
        host.RunSeconds(4);
        Assert.Equal(held, MapOffset);
    }

    [Fact]
    public void The_wheel_pushes_the_map_the_way_it_turns()
    {
        var host = Map(40);
        host.MoveTo(OnMap(host));
        var start = MapOffset;
        // turned away from the user: the map moves down, showing the levels above
        TouchInput.FeedWheel(2);
        host.Step();
        host.RunSeconds(1);
        // Checked after a second, when the push has run out; 12 units are allowed for the frame
        // steps it is spread over.
        Assert.InRange(MapOffset - start, -2 * MapManager.WheelDistance - 12, -2 * MapManager.WheelDistance + 12);
        TouchInput.FeedWheel(-1);
        host.Step();
        host.RunSeconds(1);
        // Measured from the same start: two notches down and one back leave one notch down. The
        // margin is doubled because the errors of both pushes can add up.
        Assert.InRange(MapOffset - start, -MapManager.WheelDistance - 24, -MapManager.WheelDistance + 24);
    }

    [Fact]
    public void A_press_on_a_popup_or_a_button_over_the_map_does_not_drag_it()
    {
        var host = Map(40);
        host.TapNode(MenuManager.SettingsButtonName);
        MenuFixture.Settle(host);
        var start = MapOffset;
        // The middle of the screen is used without OnMap, which would fail here as it requires the
        // map to be what is hit. The same kind of steps would fling an uncovered map.
        var centre = host.context.screen / 2;
        Drag(host, centre, -60, -60, -60);
        host.Release();
        host.RunSeconds(1);
        Assert.Equal(start, MapOffset);
    }

    [Fact]
    public void The_toggle_switches_between_map_and_grid_and_the_choice_holds_on_the_next_visit()
    {
        var host = Map(14);
        var menu = MenuManager.instance!;
        Assert.True(M.node.VisibleInHierarchy);
        Assert.False(menu.levelGrid.VisibleInHierarchy);
        Assert.Equal("Levels", ((LabelNode)host.FindNode(MenuManager.MapToggleName + "Text")!).text);

        host.TapNode(MenuManager.MapToggleName);
        Assert.False(M.node.VisibleInHierarchy);
        Assert.True(menu.levelGrid.VisibleInHierarchy);
        Assert.Equal("Map", ((LabelNode)host.FindNode(MenuManager.MapToggleName + "Text")!).text);
        Assert.NotNull(host.FindNode(LevelBtn.NameOf(14)));

        SceneManager.LoadNow(MenuScene.Name);
        host.Step(2);
        // The instance is read again because the scene was loaded anew; the local menu still
        // refers to the visit before.
        Assert.False(MenuManager.instance!.showsMap);
        Assert.True(MenuManager.instance.levelGrid.VisibleInHierarchy);
        host.TapNode(MenuManager.MapToggleName);
        Assert.True(MapManager.instance!.node.VisibleInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_idle_Menu_allocates_nothing_per_frame_on_the_map_after_a_fling_or_on_the_grid(bool grid)
    {
        var host = Map(40);
        if (grid) host.TapNode(MenuManager.MapToggleName);
        else
        {
            Drag(host, OnMap(host), -90, -90, -90);
            host.Release();
        }
        // Lets the fling brake to a stop and the toggle finish, so that only idle frames are
        // measured.
        host.Step(60);
        Assert.Equal(0, Allocations.Frames(() => host.Step(), 300));
    }

    [Theory]
    [InlineData(14)]
    [InlineData(22)]
    [InlineData(40)]
    public void The_intro_recycles_a_block_only_when_one_leaves_the_screen_and_allocates_nothing_after_its_jump(int level)
    {
        // Starts the Menu without Map's waiting time, so that the intro runs inside the measured
        // loop.
        var host = MenuFixture.Menu(level: level, beforeStart: MenuFixture.NoDailyGift);
        var swaps = 0;
        var lower = M.mapBlocks[0];
        var bytes = 0L;
        for (var i = 0; i < 110; i++)
        {
            // A collection elsewhere in the parallel suite retires this thread's allocation buffer and the
            // counter takes its rest for allocated: frames a collection ran through are not counted.
            var collections = GC.CollectionCount(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            if (GC.CollectionCount(0) == collections) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // A different object in the lower place means that a block was recycled in this frame.
            if (M.mapBlocks[0] != lower) swaps++;
            lower = M.mapBlocks[0];
            // the screen is always covered
            Assert.True(M.mapBlocks[0].rect.anchoredPosition.Y <= 0.01f, $"frame {i}: lower block at {M.mapBlocks[0].rect.anchoredPosition.Y}");
            Assert.True(M.mapBlocks[1].rect.anchoredPosition.Y + M.heightMapSprite >= M.screenSizeUI.Y - 0.01f, $"frame {i}: upper block at {M.mapBlocks[1].rect.anchoredPosition.Y}");
        }
        // scrolling down 170 units passes at most one block edge
        Assert.InRange(swaps, 0, 1);
        // The limit is for all counted frames together and leaves room for what the jump at the
        // start allocates. A steady cost of 20 bytes a frame over 110 frames would already exceed
        // it.
        Assert.True(bytes < 2000, $"{bytes} bytes");
    }

    [Theory]
    [InlineData(-150f, 540, 960)]
    [InlineData(150f, 540, 960)]
    // narrower than the artwork: its sides fall off the screen, the height still covers it
    [InlineData(-150f, 360, 960)]
    [InlineData(150f, 360, 960)]
    [InlineData(-150f, 600, 800)]
    public void Fast_flings_keep_the_screen_covered_by_the_two_blocks_in_every_frame(float step, int width, int height)
    {
        var host = MenuFixture.Menu(level: 60, width: width, height: height, beforeStart: MenuFixture.NoDailyGift);
        // Long enough for the intro to run out, checked frame by frame before the flings begin.
        for (var i = 0; i < 120; i++)
        {
            host.Step();
            AssertCovered();
        }
        for (var fling = 0; fling < 6; fling++)
        {
            var at = OnMap(host);
            host.PressAt(at);
            for (var s = 1; s <= 3; s++)
            {
                // Positions count from the press point, so each frame moves the finger by one more
                // step of 150 pixels.
                host.MoveTo(at + new Vector2(0, s * step));
                AssertCovered();
            }
            host.Release();
            for (var f = 0; f < 15; f++)
            {
                // Checked before stepping, so the state right after the release is included.
                AssertCovered();
                host.Step();
            }
        }
    }

    private static void AssertCovered()
    {
        var lower = M.mapBlocks[0].rect.anchoredPosition.Y;
        var upper = M.mapBlocks[1].rect.anchoredPosition.Y;
        // The three checks belong together: the blocks meet without a gap, the lower one reaches
        // the bottom edge and the upper one the top, which leaves no height bare. A positive lower
        // value is the height of the bare strip.
        Assert.Equal(lower + M.heightMapSprite, upper, 2);
        Assert.True(lower <= 0.01f, $"the bottom of the screen is bare up to {lower}");
        Assert.True(upper + M.heightMapSprite >= M.screenSizeUI.Y - 0.01f, $"the top of the screen is bare from {upper + M.heightMapSprite}");
    }
}
