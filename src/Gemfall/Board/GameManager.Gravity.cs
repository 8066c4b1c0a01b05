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

    // Bounds for a board that cannot settle (a portal that feeds itself, one colour that lines up at every
    // refill). No real level comes near them; they turn an endless turn or an endless walk into a cut turn.
    /// <summary>Nested fall and refill steps one walk may take (a real board needs a few per cell).</summary>
    public const int MaxWalkDepth = 4 * LevelLayout.X * LevelLayout.Y;
    /// <summary>Cascades one turn may start before it is cut.</summary>
    public const int MaxCascadesPerTurn = 40;
    /// <summary>Frames one fall may last before every piece is landed where it is headed (10 s).</summary>
    public const int MaxFallFrames = 30 * 10;
    /// <summary>Frames of falls and resolutions after which a turn starts no more cascades (60 s).</summary>
    public const int MaxTurnFrames = 30 * 60;

    private int walkDepth, fallFrames, cascadesThisTurn, turnFrames;
    private bool walkCutThisTurn;

    /// <summary>This turn could not settle and was cut: it starts no more cascades and ends as it stands.</summary>
    public bool turnCut { get; private set; }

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
        fallFrames = 0;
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
        if (!EnterWalk()) return false;
        try { return FallOrFill(cell); }
        finally { walkDepth--; }
    }

    private bool FallOrFill(Cell cell)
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
        // That walk came back round (a portal whose exit feeds its own entrance) and already sent this
        // piece on: it is counted once, from where it really left.
        if (item.state == ItemState.Falling) return true;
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
        if (!EnterWalk()) return;
        try { Refill(x, y); }
        finally { walkDepth--; }
    }

    /// <summary>
    /// Falls and refills call each other (a piece that leaves a cell asks the cell above, or a portal's
    /// entrance, for the next one). A layout whose portal feeds itself would do so without end; past
    /// <see cref="MaxWalkDepth"/> the walk stops there, leaving the board as it is, and says so once a turn.
    /// </summary>
    private bool EnterWalk()
    {
        if (walkDepth < MaxWalkDepth)
        {
            walkDepth++;
            return true;
        }
        if (!walkCutThisTurn)
        {
            walkCutThisTurn = true;
            GameLog.Error("TOO MANY PASSES");
            GameLog.Log($"a fall went round in a loop ({MaxWalkDepth} steps deep); a portal may feed its own entrance");
        }
        return false;
    }

    private void Refill(int x, int y)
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
        // Only a fall in progress counts: the end-of-turn phases also run in this state.
        if ((fallingCells.Count > 0 || fallingCount != 0) && ++fallFrames > MaxFallFrames)
        {
            CutFall();
            return;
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
                if (MayCascade() && CheckIfMatch())
                {
                    cascadesThisTurn++;
                    ProcessMatchedItem();
                }
                // A key still being collected on an exit: the refill of its column follows its end.
                else if (explodingCount > 0) _State = GameState.Match;
                else EndOfTurn();
                return;
            }
        }
    }

    /// <summary>
    /// A fall that has not ended after <see cref="MaxFallFrames"/> (pieces going round through portals):
    /// every piece lands at once on the cell it is headed for and the turn ends as it stands.
    /// </summary>
    private void CutFall()
    {
        CutTurn($"a fall lasted {MaxFallFrames} frames");
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var c = _Cells[x, y];
            if (c.item is not { state: ItemState.Falling } item) continue;
            item.rect.anchoredPosition = c.pos;
            item.state = ItemState.Still;
        }
        fallingCount = 0;
        fallFrames = 0;
        if (explodingCount > 0) _State = GameState.Match;
        else EndOfTurn();
    }

    /// <summary>Whether a settled board may look for the next cascade; false once the turn is cut.</summary>
    private bool MayCascade()
    {
        if (turnCut) return false;
        if (cascadesThisTurn < MaxCascadesPerTurn && turnFrames < MaxTurnFrames) return true;
        if (LineOnBoard())
            CutTurn(cascadesThisTurn >= MaxCascadesPerTurn ? $"{MaxCascadesPerTurn} cascades in one turn" : $"its cascades ran for {MaxTurnFrames} frames");
        return false;
    }

    /// <summary>The turn cannot settle: logged once, then it ends without further cascades.</summary>
    private void CutTurn(string reason)
    {
        if (turnCut) return;
        turnCut = true;
        GameLog.Error("TOO MANY PASSES");
        GameLog.Log($"the turn was cut: {reason}");
    }

    /// <summary>A new turn gets the whole of every bound again.</summary>
    private void ResetSettleBounds()
    {
        cascadesThisTurn = 0;
        turnFrames = 0;
        turnCut = false;
        walkCutThisTurn = false;
    }

    /// <summary>Three resting pieces of one colour in a row or a column (no side effects, unlike the scan).</summary>
    private bool LineOnBoard()
    {
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            if (!IsMatchableItem(x, y)) continue;
            var cell = _Cells[x, y];
            if (cell.item!.type == ItemType.Mega) continue;
            if ((IsMatch(cell, x + 1, y) && IsMatch(cell, x + 2, y)) || (IsMatch(cell, x, y + 1) && IsMatch(cell, x, y + 2))) return true;
        }
        return false;
    }
}
