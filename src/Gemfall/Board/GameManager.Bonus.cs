using Gemfall.Data;
using Gemfall.Objectives;
using Gemfall.Presentation;

namespace Gemfall.Board;

// In-level bonuses: the armed bonus lands on the tapped cell and the resolution runs as after a match,
// without spending a move.
public sealed partial class GameManager
{
    private readonly List<Cell> magicCells = new();

    /// <summary>Applies the armed bonus to <paramref name="cell"/>; a cell it cannot take leaves it armed.</summary>
    public void UseBonus(Cell cell)
    {
        var bonuses = BonusManager.instance;
        var player = SaveManager.playerData;
        if (!_Bonusing || bonuses == null || player == null) return;
        var item = cell.item;
        if (item == null) return;
        var id = bonuses.bonusId;
        if (id == 0 && item.type == ItemType.Key) return;
        if (id == 2 && !IsMatchableItem(cell.x, cell.y)) return;
        if (BonusManager.Stock(id) <= 0)
        {
            // Spent elsewhere since it was armed: nothing to use.
            bonuses.StopBonusing();
            return;
        }

        analyticsData.bonus_used[id] += 1;
        _State = GameState.Match;
        switch (id)
        {
            case 0:
                player.bonus1 -= 1;
                ExplodeItemFromCell(cell, 0.7f, false);
                bonuses.UseHammerIn(cell);
                break;
            case 1:
                player.bonus2 -= 1;
                bonuses.UseCrossHammerIn(cell);
                ExplodeItemFromCell(cell, 0.5f, false);
                ExplodeVertically(cell, 0.5f, true);
                ExplodeHorizontally(cell, 0.5f, false);
                break;
            default:
                player.bonus3 -= 1;
                UseMagic(cell, bonuses);
                break;
        }
        SaveManager.SavePlayerData();
        bonuses.StopBonusing();
    }

    private void UseMagic(Cell cell, BonusManager bonuses)
    {
        var item = cell.item!;
        var colour = item.color;
        var grass = cell.spreadGrass;
        // The tapped piece goes as a plain piece of its colour: a special there does not fire.
        item.type = ItemType.Classic;
        SetColorPicture(item);
        AudioManager.PlaySound(AudioManager.Sounds.SFX_MegaTriggered, 0.5f);
        AudioManager.PlaySound(AudioManager.Sounds.SFX_MegaTriggered3, 0.5f);
        bonuses.UseMagic(cell);
        magicCells.Clear();
        var from = CellCentre(cell);
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            if (!HasSameColor(x, y, colour)) continue;
            var c = _Cells[x, y];
            effectsManager.LightningFromTo(from, CellCentre(c), 0, 0.7f);
            if (grass) c.spreadGrass = true;
            c.item!.state = ItemState.Exploding;
            magicCells.Add(c);
        }
        foreach (var c in magicCells) ExplodeItemFromCell(c, 0.7f, true);
    }
}
