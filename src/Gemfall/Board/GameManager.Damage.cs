namespace Gemfall.Board;

// Damage to blockers, covers, grounds and walls.
public sealed partial class GameManager
{
    public void SetToSpreadGrass() { }

    public void ReducePowerWithDelay(Cell cell, float delay) { }

    public void ZoneDamageAround(Cell cell, float delay) { }

    public void GroundExplosion(Cell cell, float delay) { }
}
