namespace Gemfall.Board;

// The end-of-turn phases. Until spreading, chameleons, belts, countdowns and the shuffle phase land,
// a settled board goes straight to the next move.
public sealed partial class GameManager
{
    public void EndOfTurn()
    {
        isInitialCheck = false;
        NextMove();
    }
}
