namespace Gemfall.Board;

// Gravity, diagonal sliding and refill.
public sealed partial class GameManager
{
    public void CheckItemsToFall() => EndOfTurn();

    public void ProcessFall() { }

    public void MarkAsFalling(Item item) { }
}
