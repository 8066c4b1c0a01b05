using Gemfall.Data;

namespace Gemfall.Board;

// Match resolution and special pieces.
public sealed partial class GameManager
{
    public void ProcessMatchedItem() => _State = GameState.Match;

    public void ProcessCross(Cell first, Cell second) => _State = GameState.Match;

    public void ProcessMegaCross(Cell first, Cell second) => _State = GameState.Match;

    public void ProcessMegaBomb(Cell first, Cell second) => _State = GameState.Match;

    public void ProcessMegaMatch(Cell first, Cell second) => _State = GameState.Match;

    public void ExplodeItemFromCell(Cell cell, float delay, bool damageZone) { }

    public void DestroyItem(Cell cell, float delay) { }

    public void DestroyKey(Cell cell) { }

    public static bool IsCombo(ItemType type) => type is ItemType.Horizontal or ItemType.Vertical or ItemType.Bomb or ItemType.Mega;
}
