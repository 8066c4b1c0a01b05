/*
 * Holds the editable grid and what the palette's tools do to it. AnyGameEditorBtn selects a tool,
 * ClickOnGridCell applies it to a cell, and the Place and Remove methods change the cell's data
 * together with the marker node that shows it. Scroll then adjusts the strength or colour of what
 * lies under the pointer. The current tool, the hovered cell and a portal end still waiting for
 * its partner are shared state, reset or updated as cells and tools change. The grid must be
 * created before cells are edited.
 */
using System.Globalization;
using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Meta;
using Gemfall.Runtime;
using Path = Gemfall.Board.Path;

namespace Gemfall.Editor;

/// <summary>The grid, its markers and the palette's tools.</summary>
public sealed partial class EditorManager
{
    /// <summary>
    /// Side length of the square grid. The cell size comes from the number of columns and serves
    /// for both axes: 9 columns give cells of 100.
    /// </summary>
    public const float GridSize = 900;
    /// <summary>
    /// Shared by the palette, where a second click fills the grid, and by the objective headers in
    /// the settings panel, where it counts elements.
    /// </summary>
    public const float DoubleClickSeconds = 0.3f;

    /// <summary>Builds a fresh grid of Free cells.</summary>
    public void CreateGrid()
    {
        gridRect.sizeDelta = new Vector2(GridSize, GridSize);
        cellWidth = GridSize / _X;
        // A gap of one hundredth of a cell on each side: a cell of 100 is drawn 98 wide.
        var m = cellWidth * 0.01f;
        cellsContainer.DestroyChildren();
        _Cells = new Cell[_X, _Y];
        // These point at cells of the old grid and must be dropped with it; a waiting portal end
        // would otherwise pair with a cell that is no longer there.
        hoveredCell = null;
        pointerCell = null;
        connectingPortalCell = null;
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var node = new ImageNode($"Cell{x}_{y}", "cell")
            {
                anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero,
                anchoredPosition = new Vector2(m + cellWidth * x, m + cellWidth * y),
                sizeDelta = new Vector2(cellWidth - 2 * m, cellWidth - 2 * m),
                raycastTarget = true,
            };
            node.SetParent(cellsContainer);
            // pos leaves out the gap, so markers span the full cell and meet those of the next
            // cell.
            var cell = new Cell { rect = node, img = node, x = x, y = y, pos = new Vector2(cellWidth * x, cellWidth * y), type = CellType.Free };
            node.AddComponent(new EditorCell { manager = this, cell = cell });
            _Cells[x, y] = cell;
        }
    }

    /// <summary>Destroys every marker and cell.</summary>
    public void ClearLevel()
    {
        foreach (var c in new[] { cellsContainer, itemsContainer, groundsContainer, coversContainer, exitsContainer, beltsContainer, separatorsContainer })
            c.DestroyChildren();
        // Leaves a grid of size zero, so CreateGrid has to run before a cell is looked up again.
        _Cells = new Cell[0, 0];
        hoveredCell = null;
        pointerCell = null;
        connectingPortalCell = null;
    }

    /// <summary>Selects a tool; the same tool clicked again within 0.3 s fills the grid with it.</summary>
    public void AnyGameEditorBtn(ImageNode img, LabelNode? text, EditorBtn editorBtn)
    {
        var now = GameTime.sceneTime;
        if (editorBtn != currentEditorBtn) Select(img, text, editorBtn);
        else if (now - lastBtnClick < DoubleClickSeconds) Fill(editorBtn);
        // Stamped on every click, whether it selected or filled, so each click is measured against
        // the one just before it.
        lastBtnClick = now;
    }

    /// <summary>
    /// Gives the previous button its white back before tinting the new one; a button may have no
    /// text. PlacePath also comes here, through the overload below, to switch between the two
    /// portal tools.
    /// </summary>
    private void Select(ImageNode img, LabelNode? text, EditorBtn editorBtn)
    {
        if (highLightedText != null) highLightedText.color = Rgba.White;
        if (highLightedImg != null) highLightedImg.tint = Rgba.White;
        img.tint = green;
        if (text != null) text.color = green;
        highLightedImg = img;
        highLightedText = text;
        currentEditorBtn = editorBtn;
    }

    private void Select(EditorBtn tool) => Select(tool.img, tool.text, tool);

    private void Fill(EditorBtn tool)
    {
        // Walls and paths are placed one at a time; a double click on their tools does nothing
        // more.
        if (tool.btnType is EditorBtn.BtnType.Separator or EditorBtn.BtnType.Path) return;
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var cell = _Cells[x, y];
            // Filling never overwrites a layer that is already there, except with a cell type,
            // which is applied everywhere. The test is made as each cell is reached, so apples
            // tile by themselves: a block placed at (0, 0) has already occupied (0, 1), (1, 0) and
            // (1, 1) when the loop gets to them.
            var apply = tool.btnType switch
            {
                EditorBtn.BtnType.Cell => true,
                EditorBtn.BtnType.Item => cell.type == CellType.Free && cell.item == null,
                EditorBtn.BtnType.Ground => cell.type == CellType.Free && cell.ground == null,
                _ => cell.type == CellType.Free && cell.cover == null,
            };
            if (apply) ClickOnGridCell(cell);
        }
    }

    /// <summary>True for the three cells of an apples block that are not its own cell: the game reads nothing else there.</summary>
    public static bool CoveredByApples(Cell cell) => cell.item is { type: ItemType.Apples } a && a.applesOriginCell != cell;

    /// <summary>Applies the selected tool to one cell; Shift removes instead of placing.</summary>
    public void ClickOnGridCell(Cell cell) => ClickOnGridCell(cell, KeyInput.shift);

    private void ClickOnGridCell(Cell cell, bool shift)
    {
        var tool = currentEditorBtn;
        if (tool == null) return;
        // Handled before the check for Free, because changing the type is the way to make a
        // blocked cell Free again. The other tools work on Free cells alone.
        if (tool.btnType == EditorBtn.BtnType.Cell)
        {
            ApplyCellType(cell, tool.cellType);
            return;
        }
        if (cell.type != CellType.Free) return;
        // The game ignores every layer of the cells an apples block covers; the editor shows none there either.
        if (tool.btnType != EditorBtn.BtnType.Item && CoveredByApples(cell)) return;
        switch (tool.btnType)
        {
            case EditorBtn.BtnType.Cover:
                // Removing first serves both cases: with Shift the work ends here, without it the
                // old marker is gone before a new one is made.
                RemoveCover(cell);
                // Chain and Ice start at strength 2. The other covers get 0, which shows no number
                // and which Scroll leaves unchanged.
                if (!shift) PlaceCover(cell, tool.coverType, tool.coverType is CoverType.Chain or CoverType.Ice ? 2 : 0);
                break;
            case EditorBtn.BtnType.Separator:
                // Shift clears both walls of the cell, whichever direction the tool has.
                if (shift)
                {
                    RemoveSeparator(cell, Direction.Left);
                    RemoveSeparator(cell, Direction.Up);
                }
                else PlaceSeparator(cell, tool.direction == Direction.Left ? Direction.Left : Direction.Up, tool.separatorType);
                break;
            case EditorBtn.BtnType.Path:
                // Also forgets this cell if it was the waiting portal end, so a portal placed on
                // it cannot be paired with itself.
                RemovePath(cell);
                if (!shift) PlacePath(cell, tool);
                break;
            case EditorBtn.BtnType.Ground:
                RemoveGround(cell);
                if (!shift) PlaceGround(cell, tool.groundType, tool.groundType == GroundType.Stone ? 2 : 0);
                break;
            case EditorBtn.BtnType.Item:
                // PlaceItem removes the old item itself, after checking that the new one fits. New
                // items get colour 0, "any colour"; Scroll with Control changes it.
                if (shift) RemoveItem(cell);
                else PlaceItem(cell, tool.itemType, 0, DefaultPower(tool.itemType));
                break;
        }
    }

    /// <summary>
    /// Starting strength of an item. Scroll also reads 0 as "this item has no strength to change",
    /// so an item type added here becomes adjustable too.
    /// </summary>
    public static int DefaultPower(ItemType t) => t is ItemType.Box or ItemType.ColoredBox or ItemType.Metal or ItemType.CountdownBomb or ItemType.Cookie ? 3 : 0;

    /// <summary>
    /// Empties the cell before changing its type, since layers belong on Free cells. This holds for
    /// Free as well: applying it to a Free cell wipes that cell. If an apples block covers the
    /// cell, the whole block goes.
    /// </summary>
    private void ApplyCellType(Cell cell, CellType type)
    {
        RemoveCover(cell);
        RemoveItem(cell);
        RemoveGround(cell);
        RemovePath(cell);
        RemoveSeparator(cell, Direction.Up);
        RemoveSeparator(cell, Direction.Left);
        cell.type = type;
        switch (type)
        {
            case CellType.NoneSpawn:
                cell.img.sprite = arrowSprite;
                cell.img.tint = green;
                break;
            case CellType.None:
                cell.img.sprite = "white";
                cell.img.tint = blue;
                break;
            case CellType.NoneBlock:
                cell.img.sprite = "white";
                cell.img.tint = red;
                break;
            default:
                cell.img.sprite = "cell";
                cell.img.tint = Rgba.White;
                break;
        }
    }

    // Markers: a cell-sized node at the cell's lower-left corner holding the picture and its number.

    private Node Marker(string name, Node container, Cell cell, string? sprite, out ImageNode img, float size = 1)
    {
        var rect = new Node($"{name}{cell.x}_{cell.y}") { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, anchoredPosition = cell.pos, sizeDelta = new Vector2(cellWidth, cellWidth) };
        rect.SetParent(container);
        // A larger picture grows up and to the right from the cell: at size 2 it is two cells wide
        // and its centre shifts by half a cell, so it covers the block of four.
        img = new ImageNode("Img", sprite) { sizeDelta = new Vector2(cellWidth * size, cellWidth * size), anchoredPosition = new Vector2(cellWidth * (size - 1) / 2, cellWidth * (size - 1) / 2) };
        img.SetParent(rect);
        return rect;
    }

    /// <summary>
    /// Reuses the label named "Number" under the marker, creates it when first needed and destroys
    /// it when the value is zero or less. The offset is in fractions of a cell.
    /// </summary>
    private void SetNumber(Node rect, int value, Vector2 offset)
    {
        var label = rect.FindPath("Number") as LabelNode;
        if (value <= 0)
        {
            label?.Destroy();
            return;
        }
        if (label == null)
        {
            label = new LabelNode("Number") { sizeDelta = new Vector2(cellWidth * 0.5f, cellWidth * 0.4f), fontSize = cellWidth * 0.34f, bold = true };
            label.SetParent(rect);
        }
        label.anchoredPosition = offset * cellWidth;
        label.text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Three different corners, so the numbers of a cover, a ground and an item in the same cell do
    /// not overlap.
    /// </summary>
    private static readonly Vector2 CoverNumber = new(-0.3f, -0.3f), GroundNumber = new(0.3f, -0.3f), ItemNumber = new(0.3f, 0.3f);

    /// <summary>
    /// Overwrites cell.cover without destroying an older marker, so the caller must run RemoveCover
    /// first, as ClickOnGridCell does.
    /// </summary>
    public void PlaceCover(Cell cell, CoverType type, int power)
    {
        var rect = Marker("Cover", coversContainer, cell, CoverSprite(type, power), out var img);
        cell.cover = new Cover { type = type, power = power, rect = rect, img = img, imgRect = img };
        SetNumber(rect, power, CoverNumber);
    }

    /// <summary>
    /// Needs the cell's ground removed beforehand, for the same reason as PlaceCover.
    /// </summary>
    public void PlaceGround(Cell cell, GroundType type, int power)
    {
        var rect = Marker("Ground", groundsContainer, cell, GroundSprite(type, power), out var img);
        cell.ground = new Ground { type = type, power = power, rect = rect, img = img, imgRect = img };
        SetNumber(rect, power, GroundNumber);
    }

    /// <summary>
    /// Replaces a wall already on that side. A cell stores a left and a top wall only, so the wall
    /// on its right edge is the left wall of its neighbour.
    /// </summary>
    public void PlaceSeparator(Cell cell, Direction side, SeparatorType type)
    {
        RemoveSeparator(cell, side);
        var sprite = type == SeparatorType.Wall ? SpriteManager.instance.wallSprite : SpriteManager.instance.indestructibleWallSprite;
        var rect = Marker(side == Direction.Left ? "LeftWall" : "TopWall", separatorsContainer, cell, sprite, out var img);
        // The picture is centred on the cell; half a cell to the left puts it on the edge. The top
        // wall is the same picture turned by 90 degrees and moved up.
        if (side == Direction.Left) img.anchoredPosition = new Vector2(-cellWidth / 2, 0);
        else
        {
            img.rotation = 90;
            img.anchoredPosition = new Vector2(0, cellWidth / 2);
        }
        var s = new Separator { type = type, rect = rect, img = img, imgRect = img };
        if (side == Direction.Left) cell.leftSeparator = s;
        else cell.topSeparator = s;
    }

    private void PlacePath(Cell cell, EditorBtn tool)
    {
        var container = tool.pathType == PathType.Belt ? beltsContainer : exitsContainer;
        var rect = Marker(tool.pathType.ToString(), container, cell, PathSprite(tool.pathType), out var img);
        var path = new Path { type = tool.pathType, direction = tool.direction, rect = rect, img = img, imgRect = img };
        if (tool.pathType == PathType.Belt)
            img.rotation = tool.direction switch { Direction.Up => 270, Direction.Down => 90, Direction.Right => 180, _ => 0 };
        cell.path = path;
        if (tool.pathType is not (PathType.PortalIn or PathType.PortalOut)) return;
        // Portals are placed in two steps. An entrance on A makes A wait and selects the exit
        // tool; an exit on B then links A and B to each other and gives both the same number.
        var waiting = connectingPortalCell?.path;
        // Only the other kind of end completes a pair; a second end of the same kind waits in the first one's place.
        if (waiting == null || waiting.type == tool.pathType)
        {
            connectingPortalCell = cell;
            // Selects the opposite end, so that the next click on the grid can complete the pair.
            Select(tool.pathType == PathType.PortalIn ? portalOutBtn : portalInBtn);
            return;
        }
        path.portalCell = connectingPortalCell;
        waiting.portalCell = cell;
        // Numbers the pairs in the order they are completed. RemovePath does not lower the count,
        // so a number is not handed out again after a removal.
        portalCount++;
        SetNumber(rect, portalCount, new Vector2(0.3f, 0.3f));
        SetNumber(waiting.rect, portalCount, new Vector2(0.3f, 0.3f));
        connectingPortalCell = null;
    }

    /// <summary>Places an item; an apples block takes the 2 by 2 cells from this one up and right, or nothing when it does not fit.</summary>
    public void PlaceItem(Cell cell, ItemType type, int color, int power)
    {
        Cell[] others = Array.Empty<Cell>();
        if (type == ItemType.Apples)
        {
            // These checks come before anything is removed, so a block that does not fit leaves
            // the grid untouched. The last column and the top row cannot hold its lower-left cell.
            if (cell.x >= _X - 1 || cell.y >= _Y - 1) return;
            others = new[] { _Cells[cell.x + 1, cell.y], _Cells[cell.x + 1, cell.y + 1], _Cells[cell.x, cell.y + 1] };
            if (others.Any(o => o.type != CellType.Free)) return;
            foreach (var o in others)
            {
                // Clears every layer of the three covered cells. If one of them belongs to another
                // apples block, RemoveItem takes that whole block away.
                RemoveItem(o);
                RemoveCover(o);
                RemoveGround(o);
                RemovePath(o);
                RemoveSeparator(o, Direction.Left);
                RemoveSeparator(o, Direction.Up);
            }
        }
        RemoveItem(cell);
        var rect = Marker("Item", itemsContainer, cell, null, out var img, type == ItemType.Apples ? 2 : 1);
        var item = new Item { type = type, color = color, power = power, rect = rect, img = img, imgRect = img };
        // ItemSprite returns the same picture for Horizontal and Vertical; the rotation is what
        // tells them apart.
        if (type == ItemType.Vertical) img.rotation = 90;
        cell.item = item;
        if (type == ItemType.Apples)
        {
            // The four cells share one Item object. applesOriginCell marks which of them owns it,
            // which is what CoveredByApples compares, and the shared reference lets RemoveItem
            // find the whole block from any of its cells.
            item.applesOriginCell = cell;
            foreach (var o in others) o.item = item;
        }
        RefreshItem(cell);
    }

    public void RemoveItem(Cell cell)
    {
        var item = cell.item;
        if (item == null) return;
        // The block is found by reference, so neighbouring apples with their own Item stay. Its
        // single marker is destroyed once, below.
        if (item.type == ItemType.Apples)
            foreach (var c in _Cells)
                if (c.item == item) c.item = null;
        cell.item = null;
        item.rect.Destroy();
    }

    public void RemoveCover(Cell cell)
    {
        cell.cover?.rect.Destroy();
        cell.cover = null;
    }

    public void RemoveGround(Cell cell)
    {
        cell.ground?.rect.Destroy();
        cell.ground = null;
    }

    public void RemovePath(Cell cell)
    {
        if (cell.path == null) return;
        cell.path.rect.Destroy();
        cell.path = null;
        // A removed portal end can no longer wait for a partner.
        if (connectingPortalCell == cell) connectingPortalCell = null;
    }

    public void RemoveSeparator(Cell cell, Direction side)
    {
        if (side == Direction.Left)
        {
            cell.leftSeparator?.rect.Destroy();
            cell.leftSeparator = null;
        }
        else
        {
            cell.topSeparator?.rect.Destroy();
            cell.topSeparator = null;
        }
    }

    /// <summary>
    /// Changes the strength of the hovered cell's top element by one step (cover, else item, else ground),
    /// or with Control its item's colour, within the range each allows.
    /// </summary>
    public void Scroll(int amount)
    {
        var cell = hoveredCell;
        if (cell == null) return;
        if (KeyInput.control)
        {
            // Colour 0 is "any colour" and the highest value is the level's colour count, or 6
            // without a level. A step outside that range is ignored, not clamped.
            if (cell.item is not { } it) return;
            var c = it.color + amount;
            var colours = editorLevel?.colorCount ?? 6;
            if (c < 0 || c > colours) return;
            it.color = c;
            ApplyItemColor(cell);
            return;
        }
        if (cell.cover is { } cover)
        {
            // A cover without strength levels ends the call, so the item beneath it does not
            // change unseen.
            var max = cover.type switch { CoverType.Chain => 2, CoverType.Ice => 3, _ => 0 };
            if (max == 0) return;
            var p = cover.power + amount;
            if (p < 1 || p > max) return;
            cover.power = p;
            cover.img.sprite = CoverSprite(cover.type, p);
            SetNumber(cover.rect, p, CoverNumber);
            return;
        }
        if (cell.item is { } item)
        {
            if (DefaultPower(item.type) == 0) return;
            var p = item.power + amount;
            // A countdown has no upper limit, while the other items with a strength stop at 3, the
            // number they start with. None goes below 1; removing is left to Shift.
            var max = item.type == ItemType.CountdownBomb ? int.MaxValue : 3;
            if (p < 1 || p > max) return;
            item.power = p;
            RefreshItem(cell);
            return;
        }
        if (cell.ground is { } ground)
        {
            var p = ground.power + amount;
            // Stone has two levels. Other grounds start at 0 and can be raised without a limit,
            // the first step up giving 1.
            var max = ground.type == GroundType.Stone ? 2 : int.MaxValue;
            if (p < 1 || p > max) return;
            ground.power = p;
            ground.img.sprite = GroundSprite(ground.type, p);
            SetNumber(ground.rect, p, GroundNumber);
        }
    }

    /// <summary>Shows the picture for the item's colour.</summary>
    public void ApplyItemColor(Cell cell) => RefreshItem(cell);

    /// <summary>
    /// Redraws from the values stored in the item, so callers change colour or power first and then
    /// call this.
    /// </summary>
    private void RefreshItem(Cell cell)
    {
        if (cell.item is not { } item) return;
        item.img.sprite = ItemSprite(item.type, item.color, item.power);
        SetNumber(item.rect, item.power, ItemNumber);
    }

    // Pictures. A colour value c of a level is slot c − 1; 0 is "any colour", drawn without one.

    private static string Stage(string[] stages, int power) => stages[Math.Clamp(power - 1, 0, stages.Length - 1)];

    /// <summary>
    /// Translates a level's colour value into an index for the sprite arrays by way of colorsOrder.
    /// Values outside 1 to 6 give −1, which ItemSprite answers with a neutral picture where the
    /// type has one.
    /// </summary>
    private static int ColourOf(int value) => value is >= 1 and <= 6 ? StaticData.colorsOrder[value - 1] : -1;

    /// <summary>
    /// Picks the picture by type, then by colour or strength where the type has them. The coloured
    /// boxes lie in one flat array, colour by colour: if there were 3 stages, colour index 2 at
    /// power 1 would be entry 2 × 3 + 0 = 6. Strengths outside the stages use the nearest one.
    /// </summary>
    public static string ItemSprite(ItemType type, int color, int power)
    {
        var sm = SpriteManager.instance;
        var c = ColourOf(color);
        return type switch
        {
            ItemType.Classic => c >= 0 ? sm.classicItemSprites[c] : "editor_any",
            ItemType.Horizontal or ItemType.Vertical => c >= 0 ? sm.horizontalItemSprites[c] : sm.neutralRocketSprite,
            ItemType.Bomb => c >= 0 ? sm.bombItemSprites[c] : sm.neutralBombSprite,
            ItemType.CountdownBomb => c >= 0 ? sm.countdownBombItemSprites[c] : sm.neutralTimeBombSprite,
            ItemType.ColoredBox => c >= 0 ? sm.coloredBoxSprites[c * SpriteStages.ColoredBox + Math.Clamp(power - 1, 0, SpriteStages.ColoredBox - 1)] : Stage(sm.boxSprites, power),
            ItemType.Box => Stage(sm.boxSprites, power),
            ItemType.Metal => Stage(sm.metalSprites, power),
            ItemType.Cookie => Stage(sm.cookieSprites, power),
            ItemType.Mega => sm.megaSprite,
            ItemType.Chocolate => sm.chocolateSprite,
            ItemType.Licorice => sm.licoriceSprite,
            ItemType.Apples => sm.appleSprites[0],
            ItemType.Manuscrit => sm.manuscritSprites[0],
            ItemType.Key => sm.keySprite,
            ItemType.Watch => sm.watchSprite,
            ItemType.Chest => sm.chestSprite,
            ItemType.Flower => sm.flowerSprites[0],
            ItemType.Lantern => sm.lanternSprites[0],
            ItemType.Chameleon => "editor_chameleon",
            _ => "white",
        };
    }

    /// <summary>
    /// Strength matters for Chain and Ice alone; a type without a case of its own is drawn as
    /// water.
    /// </summary>
    public static string CoverSprite(CoverType type, int power)
    {
        var sm = SpriteManager.instance;
        return type switch
        {
            CoverType.Jelly => sm.jellySprite,
            CoverType.Chain => Stage(sm.chainSprites, power),
            CoverType.Ice => Stage(sm.iceSprites, power),
            _ => sm.waterSprite,
        };
    }

    public static string GroundSprite(GroundType type, int power) =>
        type == GroundType.Stone ? Stage(SpriteManager.instance.stoneSprites, power) : SpriteManager.instance.grassSprite;

    /// <summary>
    /// A type that is neither an exit nor a portal gets the straight belt, which PlacePath turns to
    /// its direction.
    /// </summary>
    public static string PathSprite(PathType type)
    {
        var sm = SpriteManager.instance;
        return type switch
        {
            PathType.Exit => sm.exitSprite,
            PathType.PortalIn => sm.portalIn,
            PathType.PortalOut => sm.portalOut,
            _ => sm.beltStraight,
        };
    }
}
