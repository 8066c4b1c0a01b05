using System.Numerics;
using Gemfall.Data;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Board;

// Match detection, possible moves, hints and shuffle.
public sealed partial class GameManager
{
    // Full passes over the plain pieces before recolouring, and tries per piece within a pass.
    private const int ShufflePasses = 10, ShuffleDraws = 5;

    /// <summary>Two nudges towards the move, then a rest: clearer to read than a swing both ways.</summary>
    private static readonly Curve HintNudge = new(
        new Curve.Key(0, 0), new Curve.Key(0.12f, 1), new Curve.Key(0.25f, 0), new Curve.Key(0.37f, 0.7f),
        new Curve.Key(0.5f, 0), new Curve.Key(1, 0));

    public bool matchIncludesGrass, matchIncludesChameleon;
    public Cell? hintCell;
    public Direction hintDirection;
    public Curve hintAC = HintNudge;
    public bool shuffling;

    private readonly List<Cell> shuffleCells = new();
    private Vector2[] shuffleOffsets = Array.Empty<Vector2>();
    private Sequence? hintSequence;
    private Item? hintItem;
    private float hintT;

    public bool IsMatch(Cell cell, int x, int y) => OnBoard(x, y) && HasSameColor(x, y, cell.item!.color);

    public void SetToExplode(Cell cell)
    {
        var item = cell.item!;
        item.state = ItemState.Exploding;
        item.scoreCounted = true;
        AddToMatch(cell);
    }

    private void AddToMatch(Cell cell)
    {
        matchedCells.Add(cell);
        if (cell.spreadGrass) matchIncludesGrass = true;
        if (cell.item!.isChameleon) matchIncludesChameleon = true;
    }

    private void ClearMatch()
    {
        matchedCells.Clear();
        matchIncludesGrass = matchIncludesChameleon = false;
    }

    /// <summary>Ends a match at its origin: a line of three only takes the origin, a bigger shape makes it the anchor of its special.</summary>
    private void FinishMatch(Cell origin, Match shape)
    {
        var item = origin.item!;
        if (shape == Match.Classic)
        {
            SetToExplode(origin);
            ScoreManager.NormalMatch();
        }
        else
        {
            AddToMatch(origin);
            item.lastType = item.type;
            item.state = IsCombo(item.type) ? ItemState.ComboToCombo : ItemState.BecomingCombo;
            switch (shape)
            {
                case Match.Bomb:
                    item.type = ItemType.Bomb;
                    item.isChameleon = matchIncludesChameleon;
                    ScoreManager.BombCreation();
                    break;
                case Match.Vertical:
                    item.type = ItemType.Vertical;
                    item.isChameleon = matchIncludesChameleon;
                    ScoreManager.RocketCreation();
                    break;
                case Match.Horizontal:
                    item.type = ItemType.Horizontal;
                    item.isChameleon = matchIncludesChameleon;
                    ScoreManager.RocketCreation();
                    break;
                default:
                    item.type = ItemType.Mega;
                    item.isChameleon = false;
                    ScoreManager.MegaCreation();
                    break;
            }
        }
        if (matchIncludesGrass) SetToSpreadGrass();
    }

    /// <summary>
    /// The swap detector's decision for the piece on (x, y) that moved there in <paramref name="direction"/>:
    /// the shape it makes, or None. Marks the pieces it takes only when <paramref name="mark"/> is set, so
    /// the search for possible moves can ask the same question without touching the board.
    /// </summary>
    private Match SwapShape(Cell origin, Direction direction, bool mark)
    {
        int x = origin.x, y = origin.y;
        var vertical = direction is Direction.Up or Direction.Down;
        var d = direction is Direction.Up or Direction.Right ? 1 : -1;
        var lineOfFour = vertical ? Match.Vertical : Match.Horizontal;

        // Across the move: (x+k, y) for a vertical move, (x, y+k) for a horizontal one.
        int ax = vertical ? 1 : 0, ay = vertical ? 0 : 1;
        var p1 = IsMatch(origin, x + ax, y + ay);
        var p2 = IsMatch(origin, x + 2 * ax, y + 2 * ay);
        var n1 = IsMatch(origin, x - ax, y - ay);
        var n2 = IsMatch(origin, x - 2 * ax, y - 2 * ay);
        // Ahead along the move.
        int hx = vertical ? 0 : d, hy = vertical ? d : 0;
        var pair = IsMatch(origin, x + hx, y + hy) && IsMatch(origin, x + 2 * hx, y + 2 * hy);

        Match shape;
        if (p1 && p2)
        {
            if (mark)
            {
                SetToExplode(_Cells[x + ax, y + ay]);
                SetToExplode(_Cells[x + 2 * ax, y + 2 * ay]);
                if (n1) SetToExplode(_Cells[x - ax, y - ay]);
                if (n1 && n2) SetToExplode(_Cells[x - 2 * ax, y - 2 * ay]);
            }
            shape = n1 && n2 ? Match.Mega : n1 ? lineOfFour : Match.Classic;
            if (shape == Match.Mega) return shape;
        }
        else if (n1 && p1)
        {
            if (mark)
            {
                SetToExplode(_Cells[x - ax, y - ay]);
                SetToExplode(_Cells[x + ax, y + ay]);
                if (n2) SetToExplode(_Cells[x - 2 * ax, y - 2 * ay]);
            }
            shape = n2 ? lineOfFour : Match.Classic;
        }
        else if (n1 && n2)
        {
            if (mark)
            {
                SetToExplode(_Cells[x - ax, y - ay]);
                SetToExplode(_Cells[x - 2 * ax, y - 2 * ay]);
            }
            shape = Match.Classic;
        }
        else
        {
            if (!pair) return Match.None;
            if (mark) MarkAhead();
            return Match.Classic;
        }

        if (pair)
        {
            if (mark) MarkAhead();
            shape = Match.Bomb;
        }
        return shape;

        void MarkAhead()
        {
            SetToExplode(_Cells[x + hx, y + hy]);
            SetToExplode(_Cells[x + 2 * hx, y + 2 * hy]);
        }
    }

    /// <summary>The swap detector: whether the piece now on <paramref name="cell"/>, moved there in <paramref name="direction"/>, made a match.</summary>
    public bool CheckIfMatch(Cell cell, Direction direction)
    {
        if (!IsMatchableItem(cell.x, cell.y)) return false;
        ClearMatch();
        var shape = SwapShape(cell, direction, mark: true);
        if (shape == Match.None) return false;
        FinishMatch(cell, shape);
        AudioManager.PlaySound(AudioManager.Sounds.SFX_Match3, 0.3f);
        return true;
    }

    /// <summary>The board scan: marks every match on the board; true when it found at least one.</summary>
    public bool CheckIfMatch()
    {
        var found = 0;
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            if (!IsMatchableItem(x, y)) continue;
            var o = _Cells[x, y];
            var item = o.item!;
            if (item.type == ItemType.Mega) continue;
            if (item.state is ItemState.BecameCombo or ItemState.LosingCover) item.state = ItemState.Still;
            if (item.state != ItemState.Still) continue;

            ClearMatch();
            var s = Match.None;

            if (IsMatch(o, x + 1, y) && IsMatch(o, x + 2, y))
            {
                SetToExplode(_Cells[x + 1, y]);
                SetToExplode(_Cells[x + 2, y]);
                s = Match.Classic;
                if (IsMatch(o, x + 3, y))
                {
                    SetToExplode(_Cells[x + 3, y]);
                    s = Match.Vertical;
                    if (IsMatch(o, x + 4, y))
                    {
                        SetToExplode(_Cells[x + 4, y]);
                        s = Match.Mega;
                    }
                }
                if (Arm(o, x + 1, y + 1, x + 1, y + 2)) s = Match.Bomb;
                if (Arm(o, x, y + 1, x, y + 2)) s = Match.Bomb;
                if (Arm(o, x + 2, y + 1, x + 2, y + 2)) s = Match.Bomb;
            }

            if (IsMatch(o, x, y + 1) && IsMatch(o, x, y + 2))
            {
                SetToExplode(_Cells[x, y + 1]);
                SetToExplode(_Cells[x, y + 2]);
                if (s == Match.None) s = Match.Classic;
                if (IsMatch(o, x, y + 3))
                {
                    SetToExplode(_Cells[x, y + 3]);
                    s = Match.Horizontal;
                    if (IsMatch(o, x, y + 4))
                    {
                        SetToExplode(_Cells[x, y + 4]);
                        s = Match.Mega;
                    }
                }
                if (Arm(o, x - 1, y + 2, x + 1, y + 2)) s = Match.Bomb;
                if (Arm(o, x + 1, y + 1, x + 2, y + 1)) s = Match.Bomb;
                if (Arm(o, x - 1, y + 1, x - 2, y + 1)) s = Match.Bomb;
                if (Arm(o, x + 1, y + 2, x + 2, y + 2)) s = Match.Bomb;
                if (Arm(o, x - 1, y + 2, x - 2, y + 2)) s = Match.Bomb;
            }

            if (s == Match.None) continue;
            FinishMatch(o, s);
            found++;
        }
        if (found > 0) AudioManager.PlaySound(AudioManager.Sounds.SFX_Match3, 0.3f);
        return found > 0;
    }

    /// <summary>Marks both cells of an arm when both match the origin.</summary>
    private bool Arm(Cell origin, int x1, int y1, int x2, int y2)
    {
        if (!IsMatch(origin, x1, y1) || !IsMatch(origin, x2, y2)) return false;
        SetToExplode(_Cells[x1, y1]);
        SetToExplode(_Cells[x2, y2]);
        return true;
    }

    /// <summary>Whether the piece on <paramref name="cell"/> completes a line in any of the windows a shuffle must avoid.</summary>
    public bool MatchCreated(Cell cell)
    {
        int x = cell.x, y = cell.y;
        return (IsMatch(cell, x + 1, y) && IsMatch(cell, x + 2, y))
            || (IsMatch(cell, x - 1, y) && IsMatch(cell, x + 1, y))
            || (IsMatch(cell, x - 1, y) && IsMatch(cell, x - 2, y))
            || (IsMatch(cell, x, y - 1) && IsMatch(cell, x, y - 2));
    }

    public bool MoveableItemsOnBoard()
    {
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
            if (HasMoveableItem(_Cells[x, y])) return true;
        return false;
    }

    /// <summary>
    /// Looks for swaps that would match or join two specials, best first (a five-line, else the last
    /// special-making move found, else the first plain move). Only a yes or no when
    /// <paramref name="firstPossibility"/> is set.
    /// </summary>
    public bool FindPossibleMoves(bool firstPossibility) => ScanPossibleMoves(firstPossibility, false, hintCells, hintDirections);

    /// <summary>
    /// Every swap that would match or join two specials, in board order, none left out (the hint's search
    /// stops at a five-line). Bots choose among these; the hint's lists are left alone.
    /// </summary>
    public int CollectPossibleMoves(List<Cell> cells, List<Direction> directions)
    {
        ScanPossibleMoves(false, true, cells, directions);
        return cells.Count;
    }

    private bool ScanPossibleMoves(bool firstPossibility, bool everyMove, List<Cell> hintCells, List<Direction> hintDirections)
    {
        // Room for every move of a full board, so recording moves never grows the lists.
        var most = 4 * _X * _Y;
        if (hintCells.Capacity < most) hintCells.Capacity = most;
        if (hintDirections.Capacity < most) hintDirections.Capacity = most;
        hintCells.Clear();
        hintDirections.Clear();

        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var c = _Cells[x, y];
            if (!HasMoveableItem(c) || !IsMatchableItem(x, y)) continue;
            for (var dir = Direction.Up; dir <= Direction.Right; dir++)
            {
                int tx = x, ty = y;
                Separator? wall;
                switch (dir)
                {
                    case Direction.Up: ty++; wall = c.topSeparator; break;
                    case Direction.Down: ty--; wall = c.bottomSeparator; break;
                    case Direction.Left: tx--; wall = c.leftSeparator; break;
                    default: tx++; wall = c.rightSeparator; break;
                }
                if (wall != null || !OnBoard(tx, ty)) continue;
                var t = _Cells[tx, ty];
                if (!HasMoveableItem(t)) continue;

                var mine = c.item!;
                var theirs = t.item!;
                c.item = theirs;
                t.item = mine;
                var s = IsMatchableItem(tx, ty) ? SwapShape(t, dir, mark: false) : Match.None;
                c.item = mine;
                t.item = theirs;

                if (s == Match.None)
                {
                    if (mine.type is ItemType.Horizontal or ItemType.Vertical or ItemType.Bomb && IsMatchableItem(tx, ty)
                        && theirs.type is ItemType.Horizontal or ItemType.Vertical or ItemType.Bomb)
                        s = Match.Horizontal;
                    else if (mine.type == ItemType.Mega && IsMatchableItem(tx, ty)) s = Match.Classic;
                    else continue;
                }

                if (firstPossibility) return true;
                if (everyMove)
                {
                    hintCells.Add(c);
                    hintDirections.Add(dir);
                }
                else if (s == Match.Classic)
                {
                    hintCells.Add(c);
                    hintDirections.Add(dir);
                }
                else
                {
                    hintCells.Insert(0, c);
                    hintDirections.Insert(0, dir);
                    if (s == Match.Mega) return true;
                }
            }
        }
        return hintCells.Count > 0;
    }

    public void ShowHint()
    {
        isHinting = true;
        if (hintCell == null && FindPossibleMoves(false))
        {
            hintCell = hintCells[0];
            hintDirection = hintDirections[0];
        }
        if (hintCell?.item == null) return;
        if (hintItem != null && hintItem != hintCell.item) hintItem.img.anchoredPosition = Vector2.Zero;
        hintItem = hintCell.item;
        hintT = 0;
        EnsureHintSequence();
    }

    public void TutoHint(int x, int y, Direction direction)
    {
        hintCell = _Cells[x, y];
        hintDirection = direction;
        ShowHint();
    }

    private void EnsureHintSequence()
    {
        if (hintSequence is { IsRunning: true }) return;
        hintSequence = StartSequence(ShowingHint());
    }

    /// <summary>
    /// Wobbles the hinted piece towards its move until a touch or an armed bonus stops the hint. One
    /// sequence serves every hint of the level: it idles while no hint shows.
    /// </summary>
    public IEnumerator<object?> ShowingHint()
    {
        while (true)
        {
            var item = hintItem;
            if (item != null)
            {
                if (!isHinting || _Bonusing)
                {
                    item.img.anchoredPosition = Vector2.Zero;
                    hintItem = null;
                    isHinting = false;
                }
                else
                {
                    var v = hintDirection switch
                    {
                        Direction.Up => new Vector2(0, 1),
                        Direction.Down => new Vector2(0, -1),
                        Direction.Left => new Vector2(-1, 0),
                        _ => new Vector2(1, 0),
                    };
                    item.img.anchoredPosition = v * (0.3f * cellWidth * hintAC.Evaluate(hintT));
                    hintT += 0.35f * GameTime.deltaTime;
                    if (hintT > 1) hintT = 0;
                }
            }
            yield return null;
        }
    }

    /// <summary>Rearranges the plain pieces so that a move exists and no line is made; always ends.</summary>
    public void Shuffle(bool instant)
    {
        var cells = shuffleCells;
        cells.Clear();
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var c = _Cells[x, y];
            if (HasMoveableItem(c) && c.item!.type == ItemType.Classic) cells.Add(c);
        }
        var n = cells.Count;
        if (n == 0)
        {
            // Nothing to move: the end of the turn finds the board as it was.
            shuffling = false;
            return;
        }
        shuffling = true;

        var attempts = 0;
        var solved = false;
        while (true)
        {
            if (!ShufflePass(cells))
            {
                attempts++;
                if (attempts < ShufflePasses) continue;
            }
            if (FindPossibleMoves(true)) { solved = true; break; }
            attempts++;
            if (attempts >= ShufflePasses) break;
        }
        if (!solved) Recolour(cells);

        if (instant)
        {
            for (var i = 0; i < n; i++) cells[i].item!.rect.anchoredPosition = cells[i].pos;
            shuffling = false;
        }
        else RunSequence(MoveShuffledItems(cells, n));
    }

    /// <summary>One pass of exchanges; false when a piece found a line at every try and the pass was given up.</summary>
    private bool ShufflePass(List<Cell> cells)
    {
        var n = cells.Count;
        for (var i = 0; i < n; i++)
        {
            var tries = 0;
            while (true)
            {
                var r = GameRandom.Range(i, n);
                (cells[i].item, cells[r].item) = (cells[r].item, cells[i].item);
                if (!MatchCreated(cells[i])) break;
                if (++tries == ShuffleDraws) return false;
            }
        }
        return true;
    }

    /// <summary>The last resort: recolours single pieces, slot by slot, until a move exists without making a line.</summary>
    private void Recolour(List<Cell> cells)
    {
        for (var s = 0; s < _ColorCount; s++)
        {
            var colour = StaticData.colorsOrder[s];
            for (var i = 0; i < cells.Count; i++)
            {
                var item = cells[i].item!;
                var old = item.color;
                item.color = colour;
                if (MatchCreated(cells[i]))
                {
                    item.color = old;
                    continue;
                }
                SetColorPicture(item);
                if (FindPossibleMoves(true)) return;
            }
        }
    }

    public IEnumerator<object?> MoveShuffledItems(List<Cell> moveableCells, int c)
    {
        if (shuffleOffsets.Length < c) shuffleOffsets = new Vector2[c];
        var offsets = shuffleOffsets;
        for (var i = 0; i < c; i++)
            offsets[i] = moveableCells[i].item!.rect.anchoredPosition - moveableCells[i].pos;
        var t = 0f;
        while (t < 1)
        {
            var k = smoothAC.Evaluate(1 - t);
            for (var i = 0; i < c; i++)
            {
                var item = moveableCells[i].item;
                if (item != null) item.rect.anchoredPosition = moveableCells[i].pos + offsets[i] * k;
            }
            t += 1.5f * GameTime.deltaTime;
            yield return null;
        }
        for (var i = 0; i < c; i++)
        {
            var item = moveableCells[i].item;
            if (item != null) item.rect.anchoredPosition = moveableCells[i].pos;
        }
        shuffling = false;
    }
}
