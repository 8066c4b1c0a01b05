/*
 * Converts between the editor's grid and a Level record, in both directions, and holds the
 * new-level and play commands. BuildLevel walks the grid column by column and appends to lists
 * that hold no coordinates, so BuildLoadedLevel has to walk in the same order and take its entries
 * in the same sequence. Loading places things through Use, the same click path the pointer takes,
 * and then overwrites strengths and colours with the stored ones. Unreadable data becomes problem
 * texts that end up in the log and on the notice line. Play converts the grid, checks the result
 * and then switches to the board scene.
 */
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Editor;

/// <summary>The two conversions between the grid and the level record, a new level and Play.</summary>
public sealed partial class EditorManager
{
    /// <summary>Grid to level record, written to the log as the level file's text.</summary>
    public Level GetLevel()
    {
        var level = BuildLevel();
        GameLog.Log(JsonRecord.ToJson(level));
        return level;
    }

    /// <summary>
    /// Lists grow at different rates: cells gets one entry per grid cell, grounds to leftSeparators
    /// one per Free cell, and colors, powers and directions one per thing that needs them. A type
    /// added to one of the conditions here needs the same change in BuildLoadedLevel, or later
    /// entries shift to the wrong cells.
    /// </summary>
    private Level BuildLevel()
    {
        var src = editorLevel ?? new Level();
        var level = new Level
        {
            id = levelId,
            colorCount = src.colorCount,
            moves = src.moves,
            // The objective lists are the edited level's own, so the settings panel and the saved level never drift apart.
            targetCovers = src.targetCovers,
            targetGrounds = src.targetGrounds,
            targetCombos = src.targetCombos,
            targetClassics = src.targetClassics,
            targetColorBox = src.targetColorBox,
            targetItems = src.targetItems,
            targetAmounts = src.targetAmounts,
        };
        // Copies at most three scores; when the source has fewer or none, the new level keeps its
        // own starting values for the rest.
        for (var i = 0; i < 3 && i < (src.stars?.Length ?? 0); i++) level.stars[i] = src.stars![i];

        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var cell = _Cells[x, y];
            level.cells.Add(cell.type);
            if (cell.type != CellType.Free) continue;
            // A covered cell still adds one entry to each list kept per Free cell, so the index of
            // the Free cells after it stays right. It adds nothing to powers or colors.
            if (CoveredByApples(cell))
            {
                // The game reads nothing else of these cells.
                level.grounds.Add(GroundType.None);
                level.items.Add(ItemType.Apples);
                level.covers.Add(CoverType.None);
                level.paths.Add(PathType.None);
                level.topSeparators.Add(SeparatorType.None);
                level.leftSeparators.Add(SeparatorType.None);
                continue;
            }

            level.grounds.Add(cell.ground?.type ?? GroundType.None);
            // Strengths go into powers in the order ground, item, cover. A stone of 2 under a box
            // of 3 with ice of 1 gives 2, 3, 1, and loading takes them back in that order.
            if (cell.ground is { type: GroundType.Stone } stone) level.powers.Add(stone.power);

            var item = cell.item;
            level.items.Add(item?.type ?? ItemType.None);
            if (item != null)
            {
                if (item.type is ItemType.Classic or ItemType.Horizontal or ItemType.Vertical or ItemType.Bomb or ItemType.ColoredBox or ItemType.CountdownBomb)
                    level.colors.Add(item.color);
                if (item.type is ItemType.Box or ItemType.ColoredBox or ItemType.Metal or ItemType.CountdownBomb or ItemType.Cookie)
                    level.powers.Add(item.power);
            }

            level.covers.Add(cell.cover?.type ?? CoverType.None);
            if (cell.cover is { type: CoverType.Chain or CoverType.Ice } cover) level.powers.Add(cover.power);

            var path = cell.path;
            switch (path?.type)
            {
                case PathType.Exit:
                    level.paths.Add(PathType.Exit);
                    break;
                case PathType.Belt:
                    level.paths.Add(PathType.Belt);
                    level.directions.Add(path.direction);
                    break;
                // A pair is stored once, from its in end, as four numbers: in x, in y, out x, out
                // y. An in-portal that fails the test falls to the default case and is saved as
                // None.
                case PathType.PortalIn when PartnerTakesPortal(path.portalCell):
                    level.paths.Add(PathType.PortalIn);
                    level.portals.AddRange(new[] { x, y, path.portalCell!.x, path.portalCell.y });
                    break;
                // The out end writes its path marker alone, as the coordinates come from the in
                // end.
                case PathType.PortalOut when path.portalCell != null:
                    level.paths.Add(PathType.PortalOut);
                    break;
                default:
                    level.paths.Add(PathType.None);
                    break;
            }

            level.topSeparators.Add(cell.topSeparator?.type ?? SeparatorType.None);
            level.leftSeparators.Add(cell.leftSeparator?.type ?? SeparatorType.None);
        }
        return level;
    }

    /// <summary>
    /// A linked in-portal keeps naming its partner's cell after the out-portal there was removed, so a reload
    /// brings it back; but not once that cell holds another marker or is no longer Free: the level would not load.
    /// </summary>
    private static bool PartnerTakesPortal(Cell? partner) =>
        partner != null && partner.type == CellType.Free && !CoveredByApples(partner)
        && (partner.path == null || partner.path.type == PathType.PortalOut);

    /// <summary>The level being edited to the grid and the settings panel. What cannot be read is said on the notice line, never thrown.</summary>
    public void BuildLoadedLevel()
    {
        var level = editorLevel ??= new Level();
        var problems = new List<string>();
        // The old grid goes first and the new one must exist before any tool is applied, since the
        // loop below clicks on its cells.
        ClearLevel();
        CreateGrid();
        FillSettings(level);
        level.cells ??= new();
        // Read positions: p in powers, k in colors, d in directions, and f counts Free cells. If a
        // column starts Free, None, Free, its third cell is entry 2 of cells but entry 1 of
        // grounds, items and the other lists kept per Free cell.
        int p = 0, k = 0, d = 0, f = 0;
        var missingPowers = 0;

        // Takes the next strength. A shortage is counted here and reported once after the loop,
        // with 0 standing in for each missing value.
        int Power()
        {
            if (level.powers != null && p < level.powers.Count) return level.powers[p++];
            missingPowers++;
            return 0;
        }

        int Colour() => level.colors != null && k < level.colors.Count ? level.colors[k++] : 0;

        if (level.cells.Count != _X * _Y) problems.Add($"'cells' has {level.cells.Count} entries, a level has {_X * _Y}; the missing ones are Free cells");
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var cell = _Cells[x, y];
            // Cells are stored column by column: if _Y were 9, cell (2, 3) would be entry 2 * 9 +
            // 3 = 21. A missing or unknown entry counts as Free and so also moves f on.
            var type = Entry(level.cells, x * _Y + y, CellType.Free, "cells", problems);
            if (type != CellType.Free)
            {
                Use(type switch { CellType.None => emptyCellBtn, CellType.NoneBlock => emptyBlockBtn, _ => emptySpawnBtn }, cell);
                continue;
            }
            // Must advance before the apples test, because BuildLevel writes entries for covered
            // cells too.
            var i = f++;
            if (CoveredByApples(cell)) continue;
            Use(freeCellBtn, cell);

            var ground = Entry(level.grounds, i, GroundType.None, "grounds", problems);
            if (ground == GroundType.Stone)
            {
                var power = Power();
                Use(stoneBtn, cell);
                SetGroundPower(cell, power);
            }
            else if (ground == GroundType.Grass)
            {
                Use(grassBtn, cell);
                SetGroundPower(cell, 0);
            }

            var item = Entry(level.items, i, ItemType.None, "items", problems);
            if (item != ItemType.None)
            {
                // An item without a tool is reported and takes nothing from colors or powers.
                if (ItemTool(item) is not { } tool) problems.Add($"cell ({x}, {y}): item {(int)item} cannot be placed in a level");
                else
                {
                    var colour = item is ItemType.Classic or ItemType.Horizontal or ItemType.Vertical or ItemType.Bomb or ItemType.CountdownBomb or ItemType.ColoredBox ? Colour() : 0;
                    // DefaultPower has to be above 0 for the same item types whose power
                    // BuildLevel writes. Colour and strength are both read before the tool is
                    // used, so the read positions move on even when nothing gets placed.
                    var power = DefaultPower(item) > 0 ? Power() : 0;
                    Use(tool, cell);
                    if (cell.item == null) problems.Add($"cell ({x}, {y}): the apples block does not fit on the grid");
                    else
                    {
                        cell.item.power = power;
                        cell.item.color = colour;
                        RefreshItem(cell);
                    }
                }
            }

            var cover = Entry(level.covers, i, CoverType.None, "covers", problems);
            if (cover != CoverType.None)
            {
                // Read before placing, for the same reason as the item's strength; jelly and water
                // have no entry in powers.
                var power = cover is CoverType.Chain or CoverType.Ice ? Power() : 0;
                Use(cover switch { CoverType.Jelly => jellyBtn, CoverType.Chain => chainBtn, CoverType.Ice => iceBtn, _ => waterBtn }, cell);
                if (cell.cover != null)
                {
                    cell.cover.power = power;
                    cell.cover.img.sprite = CoverSprite(cover, power);
                    SetNumber(cell.cover.rect, power, CoverNumber);
                }
            }

            var path = Entry(level.paths, i, PathType.None, "paths", problems);
            if (path == PathType.Exit) Use(exitCellBtn, cell);
            else if (path == PathType.Belt)
            {
                if (level.directions == null || d >= level.directions.Count) problems.Add($"cell ({x}, {y}): 'directions' has no entry for this belt, it is left out");
                else
                {
                    // The entry is used up even when its value is no direction, so later belts
                    // still get their own.
                    var direction = level.directions[d++];
                    if (!Enum.IsDefined(direction)) problems.Add($"cell ({x}, {y}): belt direction {(int)direction} is no direction, the belt is left out");
                    else Use(direction switch { Direction.Up => upBeltBtn, Direction.Down => downBeltBtn, Direction.Left => leftBeltBtn, _ => rightBellBtn }, cell);
                }
            }

            var left = Entry(level.leftSeparators, i, SeparatorType.None, "leftSeparators", problems);
            if (left != SeparatorType.None) Use(left == SeparatorType.Wall ? leftWallBtn : leftIndBtn, cell);
            var top = Entry(level.topSeparators, i, SeparatorType.None, "topSeparators", problems);
            if (top != SeparatorType.None) Use(top == SeparatorType.Wall ? topWallBtn : topIndBtn, cell);
        }

        // Portals wait until the whole grid is filled, because both ends must already be Free
        // cells. Portal entries in paths are ignored above; the pairs come from this list alone.
        var portals = level.portals ?? new List<int>();
        if (portals.Count % 4 != 0) problems.Add($"'portals' has {portals.Count} entries, not a multiple of 4; the last {portals.Count % 4} are left out");
        // With 10 entries g takes 0 and 4 and stops at 8, since 8 + 3 is not below 10; the last 2
        // are left out.
        for (var g = 0; g + 3 < portals.Count; g += 4)
        {
            if (PortalCell(portals[g], portals[g + 1]) is not { } from || PortalCell(portals[g + 2], portals[g + 3]) is not { } to || from == to)
            {
                problems.Add($"portal pair {g / 4 + 1} ({portals[g]}, {portals[g + 1]}) to ({portals[g + 2]}, {portals[g + 3]}) is not on two Free cells, it is left out");
                continue;
            }
            Use(portalInBtn, from);
            // Passing the current tool makes Use skip Select, so the selection left by the click
            // on the in end carries over to its partner.
            Use(currentEditorBtn!, to);
        }

        // Put first so that the notice line shows it. With 5 strengths stored and 2 missing, it
        // says the grid needs 7.
        if (missingPowers > 0)
            problems.Insert(0, $"'powers' has {level.powers?.Count ?? 0} entries, the grid needs {(level.powers?.Count ?? 0) + missingPowers}: {missingPowers} strength{(missingPowers == 1 ? " was" : "s were")} missing and set to 0; use the wheel to set {(missingPowers == 1 ? "it" : "them")}");
        else if (level.powers != null && p < level.powers.Count)
            problems.Add($"'powers' has {level.powers.Count - p} entries more than the grid uses; they are left out when the level is saved");
        // A list that is too short adds the same sentence for every cell it lacks; Distinct
        // reduces those to one.
        var shown = problems.Distinct().ToList();
        foreach (var problem in shown) GameLog.Log($"Editor: {problem}");
        ShowNotice(shown.Count switch { 0 => "", 1 => shown[0], _ => $"{shown[0]} (and {shown.Count - 1} more in the log)" });
        loadProblems = shown;
    }

    /// <summary>What the last rebuild could not read, in the words of the notice line.</summary>
    public IReadOnlyList<string> loadProblems { get; private set; } = Array.Empty<string>();

    private void SetGroundPower(Cell cell, int power)
    {
        if (cell.ground == null) return;
        cell.ground.power = power;
        cell.ground.img.sprite = GroundSprite(cell.ground.type, power);
        SetNumber(cell.ground.rect, power, GroundNumber);
    }

    private Cell? PortalCell(int x, int y) =>
        x >= 0 && x < _X && y >= 0 && y < _Y && _Cells[x, y] is { type: CellType.Free } c && !CoveredByApples(c) ? c : null;

    /// <summary>
    /// Reads one entry without throwing. The text for a short list names no index, so repeats can
    /// be merged, while an unknown value names its index and stays a separate problem.
    /// </summary>
    private static T Entry<T>(List<T>? list, int index, T fallback, string name, List<string> problems) where T : struct, Enum
    {
        if (list == null || index >= list.Count)
        {
            problems.Add($"'{name}' has {list?.Count ?? 0} entries, too few for the level's cells; the missing ones are left empty");
            return fallback;
        }
        var v = list[index];
        if (Enum.IsDefined(v)) return v;
        problems.Add($"'{name}' entry {index} is {Convert.ToInt32(v)}, which the editor does not know; it is left empty");
        return fallback;
    }

    /// <summary>
    /// Null means the item cannot be placed from the palette, which the loader reports. A new item
    /// type needs an arm here to survive loading.
    /// </summary>
    private EditorBtn? ItemTool(ItemType t) => t switch
    {
        ItemType.Classic => classicBtn,
        ItemType.Horizontal => horizonBtn,
        ItemType.Vertical => verticalBtn,
        ItemType.Bomb => bombBtn,
        ItemType.Mega => megaBtn,
        ItemType.Chocolate => chocoBtn,
        ItemType.Box => boxBtn,
        ItemType.ColoredBox => colorBoxBtn,
        ItemType.Metal => metalBtn,
        ItemType.Licorice => licoriceBtn,
        ItemType.Apples => appleBtn,
        ItemType.Manuscrit => manuscritBtn,
        ItemType.Key => keyBtn,
        ItemType.Watch => watchBtn,
        ItemType.Chest => chestBtn,
        ItemType.CountdownBomb => timerBombBtn,
        ItemType.Flower => flowerBtn,
        ItemType.Cookie => cookieBtn,
        ItemType.Lantern => lanternBtn,
        ItemType.Chameleon => chameleonBtn,
        _ => null,
    };

    /// <summary>Selects a tool and applies it, as a click would; a held Shift does not turn a rebuild into removals.</summary>
    private void Use(EditorBtn tool, Cell cell)
    {
        if (tool != currentEditorBtn) Select(tool);
        Apply(cell, shift: false);
    }

    /// <summary>Starts an empty level.</summary>
    public void CreateNewLevel()
    {
        // Has to come first: FillSettings below needs editorLevel to be set.
        StartNewLevelState();
        SetTitle();
        // The boxes show what the new level holds (its moves, star scores and colours), which is what a
        // save writes; left empty they would hide that. It has no objectives, so those stay empty.
        FillSettings(editorLevel!);
        ClearLevel();
        CreateGrid();
        menuContainer.visible = false;
        ShowNotice("");
        MarkClean();
    }

    private void StartNewLevelState()
    {
        editorLevel = new Level();
        // The id stays 0 until a save's reply brings the stored one.
        levelId = 0;
        portalCount = 0;
    }

    /// <summary>Plays the grid on the board; the board's way back opens the editor again on the same level.</summary>
    public void Play()
    {
        var level = GetLevel();
        if (Unplayable(level) is { } reason)
        {
            ShowNotice(reason);
            return;
        }
        // Replaced only after the check has passed, so a refused level leaves the edited one and
        // the scene as they were.
        editorLevel = level;
        StaticData.loadedLevel = null;
        SceneManager.Load(Board.BoardScene.Name);
    }

    /// <summary>Why the board could not play the level, in one line; null when it can.</summary>
    public static string? Unplayable(Level level)
    {
        // The first check to fail supplies the reason. Exceptions other than LevelFormatException
        // pass through to the caller.
        try
        {
            LevelFile.Check(level, "the level");
            LevelValidation.CheckSettles(level, "the level");
            return null;
        }
        catch (LevelFormatException e) { return e.Message; }
    }

    private void Apply(Cell cell, bool shift) => ClickOnGridCell(cell, shift);
}
