/*
 * Checks the popups that introduce board elements, both in the row table and in headless play. The
 * play tests open a level, run simulated time until the game manager holds a popup or reaches
 * Play, and then read its state or send drags and taps. Level numbers for the popups mostly come
 * from the shipped settings, so moving an element to another level moves the test with it. Save
 * data and sound requests are static state, so a test loads its save data before it opens a level
 * by hand.
 */
using System.Text.Json;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Runtime;
using Gemfall.Tutorial;
using Xunit;

namespace Gemfall.Tests.Tutorial;

/// <summary>The popups that introduce each board element at the first level that uses it.</summary>
public class TutorialPopupTests
{
    /// <summary>
    /// The theory data reads this field too, so settings that fail to load fail the whole class and
    /// not one test.
    /// </summary>
    private static readonly GameSettings shipped = GameSettings.Load(Content.Root);

    // The element of each row as the level layout names it.
    private static bool Uses(LevelLayout layout, Enum element) => element switch
    {
        ItemType t => layout.cells.Any(c => c.item == t),
        CoverType t => layout.cells.Any(c => c.cover == t),
        GroundType t => layout.cells.Any(c => c.ground == t),
        PathType.PortalIn => layout.portals.Count > 0,
        SeparatorType t => layout.cells.Any(c => c.top == t || c.left == t),
        _ => false,
    };

    /// <summary>
    /// Level numbers start at 1 while the levels array starts at 0, hence the n - 1 in the test
    /// that takes them.
    /// </summary>
    public static IEnumerable<object[]> ShippedLevels() => Enumerable.Range(1, shipped.levels.Length).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Each_shipped_level_shows_the_popup_of_the_element_it_is_the_first_to_use(int n)
    {
        var layouts = shipped.levels.Select((text, i) => LevelLayout.Decode(LevelFile.Parse(text, shipped.levelNames[i]))).ToList();
        // An element is new when level n uses it and no earlier level does. For n = 7 that reads
        // layouts[6] and then layouts[0] to layouts[5]; for n = 1 nothing comes before, so each
        // listed element it uses counts as new.
        var firstHere = TutorialPopup.Rows.Where(r => Uses(layouts[n - 1], r.element) && !layouts.Take(n - 1).Any(l => Uses(l, r.element))).ToList();
        // One new element per level, so no popup hides another.
        Assert.True(firstHere.Count <= 1, $"level {n} introduces {string.Join(", ", firstHere.Select(r => r.element))}");

        var p = TutorialPlay.Open(n);
        Assert.True(p.host.RunUntil(() => p.gm._State == GameManager.GameState.Play || p.gm.tutoPopup != null), p.Dump());

        // Levels 1 to 5 have scripted board tutorials and must show no popup even when they bring
        // a new element. The extra second catches a popup that opens late.
        if (n <= 5 || firstHere.Count == 0)
        {
            p.host.RunSeconds(1);
            Assert.Null(p.gm.tutoPopup);
            return;
        }
        var popup = p.gm.tutoPopup!;
        Assert.Equal(firstHere[0].element, popup.element);
        Assert.Equal(Loc.Get(TutorialPopup.Term(firstHere[0].title)), popup.titleText.text);
        Assert.Equal(firstHere[0].picture(popup.spriteManager), popup.itemImg.sprite);
    }

    [Fact]
    public void While_the_popup_is_open_the_board_waits_and_closing_it_gives_the_board_back()
    {
        var p = TutorialPlay.Open(shipped.tutoBoxAtLvl);
        Assert.True(p.host.RunUntil(() => p.gm.tutoPopup != null));
        p.host.RunSeconds(2);
        Assert.Equal(GameManager.GameState.Pause, p.gm._State);
        // The call fills hintCells and hintDirections. Taking a move known to make a match means
        // that a refused drag can be put down to the popup and not to a bad swap.
        Assert.True(p.gm.FindPossibleMoves(false));
        var (c, d) = (p.gm.hintCells[0], p.gm.hintDirections[0]);
        var moves = p.gm._Moves;
        var item = c.item;

        p.host.DragCell(c.x, c.y, d);
        p.host.Step(20);
        Assert.Equal(moves, p.gm._Moves);
        Assert.Same(item, c.item);
        Assert.Equal(GameManager.GameState.Pause, p.gm._State);

        p.host.TapNode(TutorialPopup.OkName);
        Assert.Null(p.gm.tutoPopup);
        Assert.Null(p.host.FindNode(nameof(TutorialPopup)));
        Assert.Equal(GameManager.GameState.Play, p.gm._State);
        Assert.Contains(Gemfall.Presentation.AudioManager.requests, r => r.sound == Gemfall.Presentation.AudioManager.Sounds.UI_TapBtn);
        // The same drag now costs a move, which proves it was playable all along.
        p.host.DragCell(c.x, c.y, d);
        p.host.RunUntil(() => p.gm._State == GameManager.GameState.Play);
        Assert.Equal(moves - 1, p.gm._Moves);
    }

    [Fact]
    public void A_popup_opened_while_the_board_fills_lets_the_fill_finish_when_it_closes()
    {
        var host = new Gemfall.Headless.HeadlessHost(3);
        SaveManager.LoadPlayerData();
        // Level 9 must be the player's current level, because a replayed level shows no popup.
        SaveManager.playerData!.level = 9;
        var level = SaveManager.LoadLevelForPlay(9);
        // Holes in the top rows: the first fill is still falling when play starts.
        level.items[8] = 0;
        level.items[17] = 0;
        var gm = host.LoadLevel(level);
        Assert.True(host.RunUntil(() => gm.tutoPopup != null));
        host.RunSeconds(1);
        // A piece still falling after a second shows that the pause froze the fill. Without this
        // check the test could pass on a board that had already settled.
        Assert.Contains(gm._Cells.Cast<Cell>(), cell => cell.item?.state == ItemState.Falling);
        host.TapNode(TutorialPopup.CloseName);

        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Play, 30 * 10), gm._State.ToString());
        // Reading the state through cell.item also fails on a free cell left empty, so the fill
        // must be complete as well as still.
        Assert.All(gm._Cells.Cast<Cell>().Where(cell => cell.type == CellType.Free), cell => Assert.Equal(ItemState.Still, cell.item!.state));
    }

    [Fact]
    public void A_replayed_level_shows_no_popup()
    {
        var p = TutorialPlay.Open(shipped.tutoWatchAtLvl, current: false);
        Assert.True(p.host.RunUntil(() => p.gm._State == GameManager.GameState.Play));
        p.host.RunSeconds(1);
        Assert.Null(p.gm.tutoPopup);
        Assert.Null(p.host.FindNode(nameof(TutorialPopup)));
    }

    /// <summary>
    /// In the first row both fields name level 12 and the key wins over the chest. In the last both
    /// are zero, so level 12 finds no row.
    /// </summary>
    [Theory]
    [InlineData(12, 12, ItemType.Key)]
    [InlineData(0, 12, ItemType.Chest)]
    [InlineData(0, 0, null)]
    public void The_earlier_field_wins_and_zero_never_matches(int key, int chest, ItemType? shown)
    {
        var s = new GameSettings();
        // Clearing the fields by reflection keeps default levels from matching 12 and takes in
        // tuto fields added later.
        foreach (var f in typeof(GameSettings).GetFields().Where(f => f.Name.StartsWith("tuto", StringComparison.Ordinal) && f.FieldType == typeof(int)))
            f.SetValue(s, 0);
        s.tutoKeyAtLvl = key;
        s.tutoChestAtLvl = chest;
        Assert.Equal(shown, (ItemType?)TutorialPopup.RowForLevel(s, 12)?.element);
        // Nearly all the fields hold 0 here, so a plain comparison would match level 0.
        Assert.Null(TutorialPopup.RowForLevel(s, 0));
    }

    [Fact]
    public void The_popup_is_as_tall_as_its_description_needs()
    {
        // A replayed level opens no popup of its own, so the ones opened below are alone on the
        // board.
        var p = TutorialPlay.Open(shipped.tutoWatchAtLvl, current: false);
        Assert.True(p.host.RunUntil(() => p.gm._State == GameManager.GameState.Play));
        var heights = new List<(float lines, float height)>();
        foreach (var row in TutorialPopup.Rows)
        {
            var popup = TutorialPopup.Open(p.gm, row.element);
            // Wrapped lines are counted by the line breaks in the text, so a text without a break
            // counts as one line.
            var lines = popup.descrText.text.Split('\n').Length;
            heights.Add((lines, popup.popupRect.sizeDelta.Y));
            Assert.Equal(600, popup.popupRect.sizeDelta.X);
            Assert.Equal(popup.DescriptionHeight(), popup.descrText.sizeDelta.Y);
            popup.Close();
        }
        // With a single line count the pairwise comparison below would have nothing to compare and
        // would pass.
        Assert.True(heights.Select(h => h.lines).Distinct().Count() > 1, "the descriptions all wrap to the same number of lines");
        foreach (var a in heights)
        foreach (var b in heights)
            if (a.lines > b.lines) Assert.True(a.height > b.height);
    }

    [Fact]
    public void The_three_languages_hold_the_same_terms_and_every_tutorial_term()
    {
        var files = new[] { "en", "fr", "de" }.ToDictionary(l => l,
            l => JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Content.PathOf("locales", l + ".json")))!);
        // Sorting makes the order of terms within a file irrelevant. French and German are each
        // held against English, which makes the three sets equal.
        Assert.Equal(files["en"].Keys.Order(), files["fr"].Keys.Order());
        Assert.Equal(files["en"].Keys.Order(), files["de"].Keys.Order());

        var board = new TutorialBoard();
        // Terms held in public board fields ending in Loc are found by reflection, so a new one is
        // checked without an edit here. Such a field must hold a string or the cast throws.
        var terms = TutorialPopup.Rows.SelectMany(r => new[] { TutorialPopup.Term(r.title), TutorialPopup.Term(r.descr) })
            .Concat(typeof(TutorialBoard).GetFields().Where(f => f.Name.EndsWith("Loc", StringComparison.Ordinal)).Select(f => (string)f.GetValue(board)!))
            .Append("TUTO_ELEMENT_TITLE");
        // A missing term comes back as null, so it fails in the same way as a blank text.
        foreach (var (language, texts) in files)
        foreach (var term in terms)
            Assert.False(string.IsNullOrWhiteSpace(texts.GetValueOrDefault(term)), $"{language} lacks {term}");
    }
}
