using System.Numerics;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>
/// The level grid: four buttons a row, level 1 at the top, without end. Only a screenful of rows lives;
/// a row that scrolls off one edge is moved to the other and renumbered. The view scrolls freely, and
/// springs back elastically once its top row is the row of level 1.
/// </summary>
public sealed partial class MenuManager
{
    public const string LevelScrollName = "LevelScroll";
    public const string LevelScrollContentName = "LevelScrollContent";
    /// <summary>Width of the grid's own space: its units are those of an 800-unit wide screen.</summary>
    public const float GridUnits = 800;

    /// <summary>Frame of the grid; its height (the screen height it leaves to the grid) sets the rows kept.</summary>
    public Node levelsContainer = null!;
    public Node levelsScrollContent = null!;
    public ScrollViewNode levelScroll = null!;
    public bool unrestricted;
    public float widthBtn, paddingBtn;
    public int _X, _Y;
    public int topLine, checkLine;
    public readonly List<LevelBtn> levelBtns = new();
    public int levelBtnsCount;
    public LevelBtn? tmpLevelBtn;
    public Vector2 tmpPos;
    /// <summary>Done with 1, 2 and 3 stars, the current level, a locked level.</summary>
    public string[] levelBtnSprites = { "levelbtn_1", "levelbtn_2", "levelbtn_3", "levelbtn_current", "levelbtn_locked" };
    /// <summary>A level won below its first star threshold.</summary>
    public string noStarLevelBtnSprite = "levelbtn_0";

    partial void InstantiateLevelBtns()
    {
        levelsContainer = levelGrid;
        _X = 4;
        // The grid's space is 800 units wide, scaled onto the container's width.
        var frame = levelsContainer.size;
        var k = frame.X > 0 ? frame.X / GridUnits : 1;
        var gridSpace = new Node("LevelGridSpace")
        {
            anchorMin = new Vector2(0.5f, 0.5f), anchorMax = new Vector2(0.5f, 0.5f), scale = new Vector2(k, k),
            sizeDelta = new Vector2(GridUnits, frame.Y / k),
        };
        gridSpace.SetParent(levelsContainer);
        levelScroll = gridSpace.AddChild(new ScrollViewNode(LevelScrollName) { inertia = true });
        levelScroll.Stretch();
        levelsScrollContent = levelScroll.content;
        levelsScrollContent.name = LevelScrollContentName;

        // 1. button size and the gaps between them
        widthBtn = LevelBtn.Width;
        paddingBtn = (GridUnits - widthBtn * _X) / (_X + 1);
        var pitch = paddingBtn + widthBtn;
        levelScroll.wheelStep = pitch * 0.5f;
        // 2. the rows that fill the view, and one more to scroll in
        _Y = (int)MathF.Ceiling(levelScroll.size.Y / pitch) + 1;
        // 3. the first live row keeps the current level in view
        var k4 = (int)(SaveManager.playerData!.level * 0.25f);
        var first = Math.Max(1, 4 * k4 - 7);
        topLine = checkLine = (first - 1) / 4;
        // 5. the buttons, row by row
        levelBtns.Clear();
        for (var r = topLine; r < topLine + _Y; r++)
        for (var m = 0; m < _X; m++)
        {
            var btn = LevelBtn.Create(levelsScrollContent, this);
            btn.rect.anchoredPosition = new Vector2(paddingBtn * (m + 1) + widthBtn * m, -r * pitch);
            btn.SetId(first + (r - topLine) * _X + m);
            levelBtns.Add(btn);
        }
        // 6. free scrolling below the top rows
        levelBtnsCount = _X * _Y;
        levelScroll.movementType = ScrollMovement.Unrestricted;
        unrestricted = true;
        FitLevelContent();
        // 4. the scroll offset; its recycling call finds nothing to move
        levelScroll.onScroll = OnLevelScroll;
        levelScroll.scrollOffset = pitch * topLine;
        if (topLine == 0) SetUnrestricted(false);
    }

    /// <summary>Moves the rows that left the view to its other edge and renumbers them.</summary>
    public void OnLevelScroll(float v)
    {
        var pitch = paddingBtn + widthBtn;
        // 1. the row the offset points at
        checkLine = (int)MathF.Floor(levelsScrollContent.anchoredPosition.Y / pitch);
        // 2. scrolled down: the top row goes to the bottom, one row per row crossed
        if (topLine < checkLine)
        {
            while (topLine < checkLine)
            {
                for (var i = 0; i < _X; i++)
                {
                    tmpLevelBtn = levelBtns[0];
                    levelBtns.RemoveAt(0);
                    levelBtns.Add(tmpLevelBtn);
                    MoveToRow(tmpLevelBtn, tmpLevelBtn.id + levelBtnsCount, pitch);
                }
                topLine++;
            }
        }
        // 3. scrolled up: the bottom row goes to the top, never above the row of level 1
        else
        {
            while (checkLine < topLine && topLine > 0)
            {
                for (var i = 0; i < _X; i++)
                {
                    tmpLevelBtn = levelBtns[^1];
                    levelBtns.RemoveAt(levelBtns.Count - 1);
                    levelBtns.Insert(0, tmpLevelBtn);
                    MoveToRow(tmpLevelBtn, tmpLevelBtn.id - levelBtnsCount, pitch);
                }
                topLine--;
            }
        }
        tmpLevelBtn = null;
        FitLevelContent();
        // 4. elastic only at the top, so a pull past level 1 springs back
        SetUnrestricted(checkLine > 0);
    }

    private void MoveToRow(LevelBtn btn, int id, float pitch)
    {
        btn.SetId(id);
        tmpPos = btn.rect.anchoredPosition;
        tmpPos.Y = -((id - 1) / _X) * pitch;
        btn.rect.anchoredPosition = tmpPos;
    }

    private void SetUnrestricted(bool value)
    {
        if (value == unrestricted) return;
        unrestricted = value;
        levelScroll.movementType = value ? ScrollMovement.Unrestricted : ScrollMovement.Elastic;
    }

    // The content reaches down to the last live row, so an elastic view has room to scroll down.
    private void FitLevelContent() => levelScroll.contentHeight = (topLine + _Y) * (paddingBtn + widthBtn);

    /// <summary>The live button showing a level, or null when it is not in the live rows.</summary>
    public LevelBtn? LevelButton(int id)
    {
        foreach (var b in levelBtns)
            if (b.id == id) return b;
        return null;
    }

    /// <summary>Glides and springs the grid back; called every frame the grid is shown.</summary>
    private void AdvanceLevelGrid()
    {
        if (levelScroll != null && levelGrid.VisibleInHierarchy) levelScroll.Advance(GameTime.deltaTime);
    }
}
