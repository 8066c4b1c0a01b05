using Gemfall.Data;

namespace Gemfall.Board;

// Match detection, possible moves, hints and shuffle.
public sealed partial class GameManager
{
    public bool shuffling;

    public bool CheckIfMatch(Cell cell, Direction direction) => false;

    public bool CheckIfMatch() => false;

    public bool MoveableItemsOnBoard()
    {
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
            if (HasMoveableItem(_Cells[x, y])) return true;
        return false;
    }

    public bool FindPossibleMoves(bool firstPossibility) => true;

    public void Shuffle(bool instant) { }
}
