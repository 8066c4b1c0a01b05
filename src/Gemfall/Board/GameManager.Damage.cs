namespace Gemfall.Board;

// Damage to blockers, covers, grounds and walls.
public sealed partial class GameManager
{
}
