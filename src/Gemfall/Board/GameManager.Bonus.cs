namespace Gemfall.Board;

// In-level bonuses. Arming and applying them arrives with the bonuses work.
public sealed partial class GameManager
{
    public void UseBonus(Cell cell) { }
}
