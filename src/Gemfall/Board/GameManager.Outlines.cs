/*
 * Draws the outlines of the free area and links belt cells, two separate jobs that both read
 * `_Cells`. GenerateBorders finds free cells with no free cell above, and WalkOutline follows the
 * boundary from each, sharing a visited grid so that a boundary already traced is not started
 * again. SolveBelts runs forward to a belt's end with GetLastBeltCell, then steps back through
 * BeltPredecessor, storing connectors, slide-in positions and corner pictures. Cell types,
 * positions, belt directions and cellWidth must be set beforehand, because the results are
 * computed from them and stored.
 */
using System.Numerics;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Board;

// Outlines around the playable area and the linking of belt cells into rings.
public sealed partial class GameManager
{
    /// <summary>
    /// The heading also tells which side of the cell is being followed: Right the top, Down the
    /// right side, Left the bottom, Up the left side.
    /// </summary>
    private enum Heading { Right, Down, Left, Up }

    /// <summary>
    /// Squares off the board count as not free, so the board's rim is outlined just like a gap
    /// inside it.
    /// </summary>
    private bool IsFree(int x, int y) => OnBoard(x, y) && _Cells[x, y].type == CellType.Free;

    public bool IsTopCell(Cell cell) => cell.y == _Y - 1 || !IsFree(cell.x, cell.y + 1);

    /// <summary>
    /// One closed outline per boundary of the playable area, walked clockwise with the playable cells on
    /// the right, every corner cut by a small bevel.
    /// </summary>
    // Opaque, so its bends are drawn with round joints: a see-through line's segments leave a notch on the
    // outside of every bend. The light grey is what the old 85 % white showed over the board's dark back.
    private static readonly Rgba OutlineColour = new(0.87f, 0.87f, 0.9f, 1);

    public void GenerateBorders()
    {
        // Marks cells whose top edge has been walked, not every cell passed. A hole therefore
        // still gets its own outline, started from the free cell beneath it.
        var visited = new bool[_X, _Y];
        var thickness = 0.005f * gridRect.size.X;
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var start = _Cells[x, y];
            if (start.type != CellType.Free || visited[x, y] || !IsTopCell(start)) continue;
            var line = new LineStripNode("Border") { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, thickness = thickness, color = OutlineColour };
            line.sizeDelta = gridRect.size;
            line.SetParent(cellsLayer);
            WalkOutline(start, visited, line.points);
            borders.Add(line);
        }
    }

    private void WalkOutline(Cell start, bool[,] visited, List<Vector2> pts)
    {
        var w = cellWidth;
        int cx = start.x, cy = start.y;
        var h = Heading.Right;
        visited[cx, cy] = true;
        // Starting mid-edge puts the seam on a straight stretch, away from the bevels.
        pts.Add(start.pos + new Vector2(0.5f * w, w));
        // Every edge of the board is walked at most once per heading.
        for (var guard = 0; guard < 4 * _X * _Y + 4; guard++)
        {
            var p = _Cells[cx, cy].pos;
            void Add(float fx, float fy) => pts.Add(new Vector2(p.X + fx * w, p.Y + fy * w));
            switch (h)
            {
                case Heading.Right:
                    // Each heading looks straight ahead, then diagonally ahead on the outer side.
                    // Nothing free ahead turns right within the same cell; both free turns left
                    // into the diagonal cell; otherwise the walk goes straight on. Cells touching
                    // only at a corner are not joined.
                    if (!IsFree(cx + 1, cy)) { Add(0.9f, 1); Add(0.97f, 0.97f); Add(1, 0.9f); h = Heading.Down; }
                    else if (IsFree(cx + 1, cy + 1)) { Add(0.9f, 1); Add(0.97f, 1.03f); Add(1, 1.1f); cx++; cy++; h = Heading.Up; }
                    else { cx++; visited[cx, cy] = true; }
                    break;
                case Heading.Down:
                    if (!IsFree(cx, cy - 1)) { Add(1, 0.1f); Add(0.97f, 0.03f); Add(0.9f, 0); h = Heading.Left; }
                    else if (IsFree(cx + 1, cy - 1)) { Add(1, 0.1f); Add(1.03f, 0.03f); Add(1.1f, 0); cx++; cy--; h = Heading.Right; visited[cx, cy] = true; }
                    else cy--;
                    break;
                case Heading.Left:
                    if (!IsFree(cx - 1, cy)) { Add(0.1f, 0); Add(0.03f, 0.03f); Add(0, 0.1f); h = Heading.Up; }
                    else if (IsFree(cx - 1, cy - 1)) { Add(0.1f, 0); Add(0.03f, -0.03f); Add(0, -0.1f); cx--; cy--; h = Heading.Down; }
                    else cx--;
                    break;
                case Heading.Up:
                    if (!IsFree(cx, cy + 1)) { Add(0, 0.9f); Add(0.03f, 0.97f); Add(0.1f, 1); h = Heading.Right; visited[cx, cy] = true; }
                    else if (IsFree(cx - 1, cy + 1)) { Add(0, 0.9f); Add(-0.03f, 0.97f); Add(-0.1f, 1); cx--; cy++; h = Heading.Left; }
                    else cy++;
                    break;
            }
            // The heading must match too, since the walk can pass the start cell along its other
            // sides. A lone free cell closes after four turns: 12 bevel points plus the start
            // point twice, 14 in all.
            if (cx == start.x && cy == start.y && h == Heading.Right)
            {
                pts.Add(start.pos + new Vector2(0.5f * w, w));
                return;
            }
        }
        GameLog.Error("Outline walk did not close");
    }

    private static (int dx, int dy) Step(Direction d) => d switch
    {
        Direction.Right => (1, 0),
        Direction.Left => (-1, 0),
        Direction.Up => (0, 1),
        _ => (0, -1),
    };

    private bool IsBelt(int x, int y) => OnBoard(x, y) && _Cells[x, y].path is { type: PathType.Belt };

    /// <summary>Follows a belt forward to its last cell; a loop through the start returns the start.</summary>
    public Cell? GetLastBeltCell(Cell fromCell)
    {
        var cur = fromCell;
        // The step limit ends the walk when the belt runs into a loop that does not contain
        // fromCell, which the test against fromCell can't catch.
        for (var steps = 0; steps <= _X * _Y; steps++)
        {
            var (dx, dy) = Step(cur.path!.direction);
            int nx = cur.x + dx, ny = cur.y + dy;
            if (!IsBelt(nx, ny)) return cur;
            var next = _Cells[nx, ny];
            if (next == fromCell) return fromCell;
            cur = next;
        }
        GameLog.Error("Infinite Belt");
        return null;
    }

    /// <summary>Links belt cells into closed rings and gives the turning cells their corner picture.</summary>
    public void SolveBelts()
    {
        var solved = new HashSet<Cell>();
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var cell = _Cells[x, y];
            if (cell.path is not { type: PathType.Belt } || solved.Contains(cell)) continue;
            var last = GetLastBeltCell(cell);
            if (last == null) continue;
            var cur = last;
            for (var guard = 0; guard <= _X * _Y; guard++)
            {
                solved.Add(cur);
                var pred = BeltPredecessor(cur);
                var adjacent = pred != null;
                // With no cell feeding this one, the belt's last cell stands in, which closes the
                // ring. For A to B to C, the links become B to C, A to B, then C to A.
                pred ??= last;
                var curPath = cur.path!;
                var predDir = pred.path!.direction;
                if (curPath.direction != predDir)
                {
                    curPath.img.sprite = _SM.beltCorner;
                    curPath.img.rotation = CornerAngle(predDir, curPath.direction);
                }
                // Slide in from the cell the content really comes from; the ring-closing move comes from behind.
                if (adjacent) curPath.preTransitPos = pred.pos;
                else
                {
                    // The last cell may lie far away, so the start is set one cell width behind,
                    // against the belt's own direction.
                    var (dx, dy) = Step(curPath.direction);
                    curPath.preTransitPos = cur.pos - new Vector2(dx, dy) * cellWidth;
                }
                pred.path!.beltConnector = cur;
                if (pred == last) break;
                cur = pred;
            }
        }
    }

    /// <summary>
    /// A neighbour counts only if its direction points at cur. If several do, the first in the
    /// order left, right, below, above wins.
    /// </summary>
    private Cell? BeltPredecessor(Cell cur)
    {
        if (IsBelt(cur.x - 1, cur.y) && _Cells[cur.x - 1, cur.y].path!.direction == Direction.Right) return _Cells[cur.x - 1, cur.y];
        if (IsBelt(cur.x + 1, cur.y) && _Cells[cur.x + 1, cur.y].path!.direction == Direction.Left) return _Cells[cur.x + 1, cur.y];
        if (IsBelt(cur.x, cur.y - 1) && _Cells[cur.x, cur.y - 1].path!.direction == Direction.Up) return _Cells[cur.x, cur.y - 1];
        if (IsBelt(cur.x, cur.y + 1) && _Cells[cur.x, cur.y + 1].path!.direction == Direction.Down) return _Cells[cur.x, cur.y + 1];
        return null;
    }

    /// <summary>
    /// Turns joining the same two sides share an angle: Up to Left and Right to Down both join
    /// bottom and left, hence -90. Up to Right and Left to Down use the unrotated picture through
    /// the default.
    /// </summary>
    private static float CornerAngle(Direction pred, Direction cur) => (pred, cur) switch
    {
        (Direction.Up, Direction.Left) => -90,
        (Direction.Down, Direction.Right) => 90,
        (Direction.Down, Direction.Left) => 180,
        (Direction.Left, Direction.Up) => 90,
        (Direction.Right, Direction.Up) => 180,
        (Direction.Right, Direction.Down) => -90,
        _ => 0,
    };
}
