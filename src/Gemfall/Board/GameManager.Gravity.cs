using System.Numerics;
using Gemfall.Data;
using Gemfall.Presentation;
using Gemfall.Runtime;
using Gemfall.Tutorial;

namespace Gemfall.Board;

// Gravity, diagonal sliding and refill.
public sealed partial class GameManager
{
    private const int MaxFallPasses = 99;

    /// <summary>Scratch flags of <see cref="CanSlideInDir"/>.</summary>
    public bool onlySeparatorsOnSide, onlyFreeCellsOnSide;

    /// <summary>The board tutorial, when one runs; it supplies the colours of new pieces.</summary>
    public TutorialBoard? tutoBoard => TutorialBoard.instance;

    // Cells whose piece was falling when the frame began. Pieces that start falling during the frame
    // (a landing that passes a piece on, a spawn) wait for the next frame, so no piece moves twice.
    private readonly List<Cell> fallingCells = new(LevelLayout.X * LevelLayout.Y);

    /// <summary>Runs fall passes until nothing more moves, then falls or ends the turn.</summary>
    public void CheckItemsToFall()
    {
        var passes = 0;
        while (true)
        {
            if (passes == MaxFallPasses)
            {
                GameLog.Error("TOO MANY PASSES");
                break;
            }
            passes++;
            var moved = false;
            for (var x = 0; x < _X; x++)
            for (var y = 0; y < _Y; y++)
            {
                var cell = _Cells[x, y];
                if (cell.type == CellType.Free && CheckItemFall(cell)) moved = true;
            }
            if (!moved) break;
        }

        // The board leaves Match even when nothing falls: in Match the per-frame step would run the passes
        // again every frame and end the turn once more while the end-of-turn phases still wait.
        _State = GameState.Fall;
        if (fallingCount <= 0) EndOfTurn();
    }

    /// <summary>Tries to set the piece of the cell moving, or to fill the cell when it is empty.</summary>
    public bool CheckItemFall(Cell cell)
    {
        var item = cell.item;
        if (item == null)
        {
            InstantiateNewItem(cell.x, cell.y + 1);
            return false;
        }
        if (item.state is ItemState.BecameCombo or ItemState.LosingCover) item.state = ItemState.Still;
        else if (item.state != ItemState.Still) return false;
        if (!CellHasGravityItem(cell)) return false;

        if (cell.path is { type: PathType.PortalIn, portalCell: { } exit } && exit.item == null)
        {
            item.rect.anchoredPosition = new Vector2(exit.x * cellWidth, (exit.y + 1) * cellWidth);
            return SlideFromCellToCell(item, cell, exit);
        }

        for (var y = cell.y - 1; y >= 0; y--)
        {
            var below = _Cells[cell.x, y];
            if (below.type is CellType.NoneBlock or CellType.NoneSpawn) break;
            if (below.type == CellType.None) continue;
            if (below.topSeparator != null) break;
            if (below.item == null) return SlideFromCellToCell(item, cell, below);
            if (!CellHasGravityItem(below)) break;
            if (below.item.state == ItemState.Falling) return false;
        }

        if (cell.y == 0) return false;
        if (cell.x > 0 && CanSlideInDir(cell, -1)) return SlideFromCellToCell(item, cell, _Cells[cell.x - 1, cell.y - 1]);
        if (cell.x < _X - 1 && CanSlideInDir(cell, 1)) return SlideFromCellToCell(item, cell, _Cells[cell.x + 1, cell.y - 1]);
        return false;
    }

    /// <summary>
    /// Gives the piece its new cell at once and starts its fall; the picture stays where it is and
    /// travels in <see cref="ProcessFall"/>.
    /// </summary>
    public bool SlideFromCellToCell(Item item, Cell from, Cell to)
    {
        from.item = null;
        to.item = item;
        // The cell just left can now take a piece: from the cell this one came from, else from above.
        if (item.originCell != null) CheckItemFall(item.originCell);
        else InstantiateNewItem(from.x, from.y + 1);
        item.originCell = from;
        MarkAsFalling(item);
        return true;
    }

    /// <summary>
    /// Whether the piece of the cell may slide diagonally down to the side (dir −1 left, +1 right):
    /// only into a cell that its own column cannot fill.
    /// </summary>
    public bool CanSlideInDir(Cell cell, int dir)
    {
        var sideX = cell.x + dir;
        var target = _Cells[sideX, cell.y - 1];
        if (target.item != null || target.type != CellType.Free) return false;
        if (target.topSeparator != null && cell.bottomSeparator != null) return false;
        if (dir < 0)
        {
            if (target.rightSeparator != null && (cell.leftSeparator != null || target.topSeparator != null)) return false;
        }
        else if (target.leftSeparator != null && (cell.rightSeparator != null || target.topSeparator != null)) return false;

        onlySeparatorsOnSide = true;
        onlyFreeCellsOnSide = true;
        for (var i = cell.y; i < _Y; i++)
        {
            var side = _Cells[sideX, i];
            var facing = dir < 0 ? side.rightSeparator : side.leftSeparator;
            if (facing == null) onlySeparatorsOnSide = false;
            if (side.type != CellType.Free) onlyFreeCellsOnSide = false;

            if (side.item != null)
            {
                if (CellHasGravityItem(side) && side.bottomSeparator == null) return false;
                if (i > cell.y && ItemComingAbove(cell.x, i) && !onlySeparatorsOnSide && onlyFreeCellsOnSide) return false;
                return true;
            }
            if (side.type == CellType.NoneSpawn) return false;
            if (side.type == CellType.NoneBlock)
                return !(i > cell.y && ItemComingAbove(cell.x, i) && !onlySeparatorsOnSide);
        }
        return false;
    }

    /// <summary>Whether column x will deliver a piece from row y upward.</summary>
    public bool ItemComingAbove(int x, int y)
    {
        for (var i = y; i < _Y; i++)
        {
            var c = _Cells[x, i];
            if (c.type == CellType.NoneSpawn) return true;
            if (c.bottomSeparator != null || c.type == CellType.NoneBlock) return false;
            if (c.item != null) return CellHasGravityItem(c);
        }
        return false;
    }

    /// <summary>Tries to fill the empty cell (x, y − 1) from above: a spawn, a portal, or nothing.</summary>
    public void InstantiateNewItem(int x, int y)
    {
        if (y < _Y)
        {
            for (var i = y; i < _Y; i++)
            {
                var c = _Cells[x, i];
                if (c.type == CellType.NoneBlock) return;
                if (c.type == CellType.NoneSpawn) break;
                if (c.path is { type: PathType.PortalOut } exitAbove)
                {
                    if (c.item == null && exitAbove.portalCell != null) CheckItemFall(exitAbove.portalCell);
                    return;
                }
                // A playable cell above passes its own piece down.
                if (c.type != CellType.None) return;
            }
        }

        var cell = _Cells[x, y - 1];
        if (cell.path is { type: PathType.PortalOut } exit)
        {
            if (exit.portalCell != null) CheckItemFall(exit.portalCell);
            return;
        }

        var item = pool.GetItem();
        PlaceItem(cell, item);
        SetAsColorItem(item, x, y - 1, ItemType.Classic, NewItemColorValue(x));
        item.rect.anchoredPosition = new Vector2(x * cellWidth, y * cellWidth);
        MarkAsFalling(item);
    }

    /// <summary>The colour value (slot + 1) of a new piece: the tutorial's next colour, else a uniform slot.</summary>
    private int NewItemColorValue(int x)
    {
        var colour = tutoBoard?.SpawnColor(x) ?? -1;
        if (colour >= 0)
        {
            var slot = Array.IndexOf(StaticData.colorsOrder, colour);
            if (slot >= 0) return slot + 1;
        }
        return GameRandom.Range(0, _ColorCount) + 1;
    }

    /// <summary>The cell holds a piece that can fall.</summary>
    public bool CellHasGravityItem(Cell cell) => HasLoosePiece(cell);

    public void MarkAsFalling(Item item)
    {
        item.state = ItemState.Falling;
        fallingCount += 1;
    }

    /// <summary>Moves every falling piece towards its cell at <see cref="fallSpeed"/>; lands them and ends the fall.</summary>
    public void ProcessFall()
    {
        fallingCells.Clear();
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var c = _Cells[x, y];
            if (c.item is { state: ItemState.Falling }) fallingCells.Add(c);
        }

        var step = GameTime.deltaTime * fallSpeed;
        for (var k = 0; k < fallingCells.Count; k++)
        {
            var cell = fallingCells[k];
            var item = cell.item;
            if (item is not { state: ItemState.Falling }) continue;

            var pos = item.rect.anchoredPosition;
            var delta = cell.pos - pos;
            var distance = delta.Length();
            var direction = distance < 0.00001f ? Vector2.Zero : delta / distance;
            pos += direction * step;
            item.rect.anchoredPosition = pos;
            // A picture resting exactly on its cell has nowhere to go: it has landed too.
            if (pos.Y >= cell.pos.Y && distance >= 0.00001f) continue;

            item.rect.anchoredPosition = cell.pos;
            item.state = ItemState.Still;
            fallingCount -= 1;

            if (item.type == ItemType.Key && cell.path is { type: PathType.Exit })
            {
                AudioManager.PlaySound(AudioManager.Sounds.SFX_Key, 0.4f);
                DestroyKey(cell);
                // Nothing left in the air: wait for the key's collection, then refill the exit's column.
                if (fallingCount == 0 && _State == GameState.Fall) _State = GameState.Match;
                continue;
            }

            if (!CheckItemFall(cell) && fallingCount == 0)
            {
                if (CheckIfMatch()) ProcessMatchedItem();
                // A key still being collected on an exit: the refill of its column follows its end.
                else if (explodingCount > 0) _State = GameState.Match;
                else EndOfTurn();
                return;
            }
        }
    }
}
