namespace Gemfall.Board;

// Match resolution and special pieces.
public sealed partial class GameManager
{
    public void ProcessMatchedItem() => _State = GameState.Match;
}
