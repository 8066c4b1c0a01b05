using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Objectives;
using Gemfall.Runtime;
using Gemfall.Tests.Board;

namespace Gemfall.Tests.Objectives;

/// <summary>
/// A board whose only playable cells are the bottom row: nothing falls or spawns, the row holds no line
/// but one possible move (so no shuffle), and tests collect its objects as the board would.
/// </summary>
internal sealed class ObjectiveBoard
{
    // Colour values 1 1 2 1 3 4 5 6 4: colours 0 0 1 0 4 5 3 2 5.
    public const string Row = "112134564";

    public readonly HeadlessHost host;
    public readonly GameManager gm;
    public TargetsManager tm => TargetsManager.instance!;

    public ObjectiveBoard(Level level)
    {
        host = new HeadlessHost();
        gm = host.LoadLevel(level);
        host.RunUntil(() => gm._State == GameManager.GameState.Play, 300);
    }

    public static LevelBuilder Builder()
    {
        var rows = Enumerable.Repeat("#########", 8).Append(Row).ToArray();
        return new LevelBuilder { farObjective = false }.Rows(rows);
    }

    public Cell Cell(int x) => gm._Cells[x, 0];

    public static Vector2 ScreenCentre(Node n)
    {
        var (min, max) = n.LocalRect;
        return n.LocalToWorld((min + max) / 2);
    }
}
