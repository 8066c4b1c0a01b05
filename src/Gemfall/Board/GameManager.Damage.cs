/*
 * Applies damage to blockers, covers, grounds and walls. Apart from walls, which break at once, a
 * hit has two halves: a scheduling method starts a DelayedHit, and when its delay is over the
 * matching Now method changes the board. Until then the hit is counted in explodingCount. The Now
 * methods read the cell afresh, since its contents may have changed during the wait. What a hit
 * removes is first offered to TargetManager and goes back to the pool only if no objective takes
 * it.
 */
using System.Numerics;
using Gemfall.Data;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Board;

// Damage to blockers, covers, grounds and walls.
public sealed partial class GameManager
{
    private const float DamageVolume = 0.3f;

    /// <summary>Blockers with a power hit scheduled and not yet landed (an item once per pending hit).</summary>
    private readonly List<Item> pendingPowerHits = new();

    /// <summary>
    /// Marks the matched cells so that GroundExplosion lets grass grow on those without a ground.
    /// </summary>
    public void SetToSpreadGrass()
    {
        for (var i = 0; i < matchedCells.Count; i++) matchedCells[i].spreadGrass = true;
    }

    /// <summary>One hit on a blocker; a blocker loses at most one point per frame, counted when the hit is scheduled.</summary>
    public void ReducePowerWithDelay(Cell cell, float delay)
    {
        var item = cell.item;
        if (item == null) return;
        var frame = GameTime.frameCount;
        // Frame numbers start at 0, the value of a blocker never hit: a board opened in the process's
        // first frame would otherwise ignore every first hit of that frame.
        var counted = frame > 0;
        var ignored = false;
        // Manuscripts are limited per column, not per piece, because each hit takes the top of the
        // stack. Hits on (4, 1) and (4, 2) in one frame remove one piece, not two.
        if (item.type == ItemType.Manuscrit)
        {
            if (counted && manuscritColumnTimes[cell.x] == frame) ignored = true;
            else manuscritColumnTimes[cell.x] = frame;
        }
        else if (counted && item.lastPowerDownFrame == frame) ignored = true;

        if (ignored)
        {
            // The caller may have claimed it for this hit; with no hit of its own on the way it would stay
            // claimed, and rockets and bombs never hit it again.
            if (item.state == ItemState.Exploding && !pendingPowerHits.Contains(item)) item.state = ItemState.Still;
            return;
        }

        // Stamped now and not on landing, so a second hit in this frame is refused even while the
        // first still waits.
        item.lastPowerDownFrame = frame;
        // Cleared as soon as the chocolate hit is scheduled; the jelly flag, by contrast, is
        // cleared when the hit lands.
        if (item.type == ItemType.Chocolate) shouldSpreadChocholate = false;
        RunSequence(ReducingPowerWithDelay(cell, delay));
    }

    /// <summary>
    /// The returned machine is recycled once it finishes, so run it once and do not keep it.
    /// </summary>
    public IEnumerator<object?> ReducingPowerWithDelay(Cell cell, float delay) => Delayed(DelayedHit.Kind.PowerDown, cell, delay);

    private void ReducePowerNow(Cell cell, Item? scheduled)
    {
        // Removes a single entry, so other hits on the same item stay pending. The item is the one
        // present when the wait began, which need not be the one on the cell now.
        if (scheduled != null) pendingPowerHits.Remove(scheduled);

        var item = cell.item;
        if (item != null)
        {
            // p is the power before the hit: from 2 the blocker is weakened to 1, from 1 it
            // breaks.
            var p = item.power;
            item.power = p - 1;
            if (p <= 1) BreakBlocker(cell, item);
            else WeakenBlocker(cell, item, p);
        }
    }

    private void BreakBlocker(Cell cell, Item item)
    {
        // The last apple leaves as a single one, so the shared piece shrinks from two by two cells
        // to one before it is handed on.
        if (item.type == ItemType.Apples)
        {
            item.img.sprite = _SM.appleSprite;
            item.rect.sizeDelta = cellSizeVector2;
            item.imgRect.sizeDelta = cellSizeVector2;
        }
        // If an objective takes the piece it must not go to the pool as well; the wood particles
        // are also shown only when none does.
        if (!TargetManager.ItemCollected(item, 0, true))
        {
            if (item.type == ItemType.ColoredBox) effectsManager.WoodenParticlesAt(cell.pos, item.color);
            else if (item.type == ItemType.Box) effectsManager.WoodenParticlesAt(cell.pos, -1);
            pool.PutBackItem(item);
        }
        // A stone under a blocker is not hit by the blocker's breaking; grass may grow.
        if (cell.ground == null) GroundExplosion(cell, 0);

        if (item.type is ItemType.Box or ItemType.ColoredBox) AudioManager.PlaySound(AudioManager.Sounds.SFX_Box, DamageVolume);
        else if (item.type == ItemType.Chocolate) AudioManager.PlaySound(AudioManager.Sounds.SFX_Choco, DamageVolume);

        switch (item.type)
        {
            case ItemType.Flower: ScoreManager.FlowerCollected(); break;
            case ItemType.Watch: ScoreManager.WatchCollected(); break;
            case ItemType.Apples:
                ScoreManager.AllApplesRetrieved();
                // The hit may have landed on any of the four cells, so they are found from the
                // lower left one.
                var o = item.applesOriginCell ?? cell;
                ClearCell(o.x, o.y, item);
                ClearCell(o.x, o.y + 1, item);
                ClearCell(o.x + 1, o.y + 1, item);
                ClearCell(o.x + 1, o.y, item);
                break;
            default: ScoreManager.SoloNonClassic(); break;
        }
        cell.item = null;
    }

    /// <summary>
    /// Empties the cell only if it still holds this very item, so another piece there is left
    /// alone.
    /// </summary>
    private void ClearCell(int x, int y, Item item)
    {
        if (OnBoard(x, y) && _Cells[x, y].item == item) _Cells[x, y].item = null;
    }

    /// <summary>
    /// With 3 pictures, index 5 gives the last and -1 the first. The array must not be empty.
    /// </summary>
    private static string Stage(string[] sprites, int index) => sprites[Math.Clamp(index, 0, sprites.Length - 1)];

    /// <summary>
    /// The power is already lowered when this runs; p is its value before the hit, which some kinds
    /// put back.
    /// </summary>
    private void WeakenBlocker(Cell cell, Item item, int p)
    {
        // Ends the claim made for this hit, so that the blocker can be hit again.
        item.state = ItemState.Still;
        switch (item.type)
        {
            case ItemType.Box:
                AudioManager.PlaySound(AudioManager.Sounds.SFX_Box, DamageVolume);
                item.img.sprite = Stage(_SM.boxSprites, item.power - 1);
                break;
            case ItemType.ColoredBox:
                AudioManager.PlaySound(AudioManager.Sounds.SFX_Box, DamageVolume);
                item.img.sprite = Stage(_SM.coloredBoxSprites, item.power + 3 * item.color - 1);
                break;
            case ItemType.Metal:
                item.img.sprite = Stage(_SM.metalSprites, item.power - 1);
                break;
            case ItemType.Flower:
                item.img.sprite = Stage(_SM.flowerSprites, item.power - 1);
                break;
            case ItemType.Cookie:
                item.img.sprite = Stage(_SM.cookieSprites, item.power - 1);
                break;
            case ItemType.Apples:
                // Hits one to four release an apple each and the fifth breaks the piece, giving
                // five in all. After the first hit power 4 shows index 3.
                ReleaseCollectible(cell, ItemType.Apples, _SM.appleSprite);
                item.img.sprite = Stage(_SM.appleSprites, item.power - 1);
                break;
            case ItemType.Chest:
                // Restored so that the chest never wears down; each hit releases another watch.
                item.power = p;
                ReleaseCollectible(cell, ItemType.Watch, _SM.watchSprite);
                break;
            case ItemType.Manuscrit:
                // The piece that was hit keeps its power; the column loses its top piece instead.
                item.power = p;
                RemoveManuscritTop(cell.x);
                break;
            case ItemType.Lantern:
                // A lantern already lit stays at 2, so further hits do not break it.
                if (p == 2) item.power = 2;
                item.img.sprite = _SM.lanternSprites[1];
                // Checked after this lantern's own power has dropped, so the last one to be lit
                // sets off the collection.
                if (HasLitAllLantern()) CollectLanterns();
                break;
        }
    }

    /// <summary>A collectible that leaves a blocker for its objective; the board keeps it only when no objective takes it.</summary>
    private void ReleaseCollectible(Cell cell, ItemType type, string sprite)
    {
        // The piece is put in the pieces layer but on no cell, so the board's rules do not see it.
        // It starts from the cell that was hit, which for apples may be any of the four.
        var piece = pool.GetItem();
        piece.type = type;
        piece.color = -1;
        piece.img.sprite = sprite;
        piece.rect.SetParent(itemsLayer);
        piece.rect.anchoredPosition = cell.pos;
        if (!TargetManager.ItemCollected(piece, 0, true)) pool.PutBackItem(piece);
    }

    /// <summary>Whichever piece of a manuscript stack was hit, the column's topmost piece goes.</summary>
    private void RemoveManuscritTop(int x)
    {
        for (var y = _Y - 1; y >= 0; y--)
        {
            var top = _Cells[x, y];
            if (top.item is not { type: ItemType.Manuscrit } piece) continue;
            // While another manuscript lies directly below, the top piece just goes back to the
            // pool and the lower one takes the top picture. Only the last of a stack is offered to
            // the objective and scored: a stack of three needs three hits for one manuscript.
            if (y > 0 && _Cells[x, y - 1].item is { type: ItemType.Manuscrit } below)
            {
                below.img.sprite = _SM.manuscritSprites[1];
                pool.PutBackItem(piece);
            }
            else
            {
                if (!TargetManager.ItemCollected(piece, 0, true)) pool.PutBackItem(piece);
                ScoreManager.FullManuscrit();
            }
            top.item = null;
            return;
        }
    }

    /// <summary>
    /// Power 3 means not yet lit. A board without lanterns also gives true.
    /// </summary>
    public bool HasLitAllLantern()
    {
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
            if (_Cells[x, y].item is { type: ItemType.Lantern, power: 3 }) return false;
        return true;
    }

    /// <summary>
    /// Takes all lanterns at once and empties their cells. A hit still on its way to one then finds
    /// no lantern there.
    /// </summary>
    private void CollectLanterns()
    {
        AudioManager.PlaySound(AudioManager.Sounds.SFX_Lantern, DamageVolume);
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var c = _Cells[x, y];
            if (c.item is not { type: ItemType.Lantern } lantern) continue;
            if (!TargetManager.ItemCollected(lantern, 0, true)) pool.PutBackItem(lantern);
            ScoreManager.SoloNonClassic();
            c.item = null;
        }
    }

    /// <summary>Damage to the four neighbours of a piece destroyed by a match, or of a new special.</summary>
    public void ZoneDamageAround(Cell cell, float delay)
    {
        var item = cell.item;
        if (item == null) return;
        int color;
        // The colour decides which coloured boxes are hit. A mega passes -1, which no box has, so
        // it damages other blockers but no coloured box; pieces of other kinds do no damage around
        // them.
        if (item.type is ItemType.Classic or ItemType.Horizontal or ItemType.Vertical or ItemType.Bomb or ItemType.CountdownBomb) color = item.color;
        else if (item.type == ItemType.Mega) color = -1;
        else return;
        int x = cell.x, y = cell.y;
        if (x > 0) ZoneDamageIn(_Cells[x - 1, y], delay, color);
        if (y > 0) ZoneDamageIn(_Cells[x, y - 1], delay, color);
        if (y + 1 < _Y) ZoneDamageIn(_Cells[x, y + 1], delay, color);
        if (x + 1 < _X) ZoneDamageIn(_Cells[x + 1, y], delay, color);
    }

    public void ZoneDamageIn(Cell cell, float delay, int color)
    {
        if (cell.cover is { } cover && cover.type != CoverType.Water)
        {
            // Chain and ice shield their item from a neighbouring match; jelly takes the hit.
            if (cover.type == CoverType.Jelly)
            {
                // Marks the piece while the hit is on its way; DestroyCoverNow sets it back to
                // Still.
                if (cell.item != null) cell.item.state = ItemState.LosingCover;
                RunSequence(DestroyingCover(cell, delay));
            }
            // Every cover but water ends the hit here, so the blocker or piece under it is not
            // damaged as well.
            return;
        }
        var item = cell.item;
        if (item == null || !IsBlocker(item)) return;
        // A coloured box takes the hit only from its own colour: a match of colour 2 leaves a box
        // of colour 3 whole. Other blockers take it from any colour.
        if (item.type != ItemType.ColoredBox || item.color == color) ReducePowerWithDelay(cell, delay);
    }

    public IEnumerator<object?> DestroyingCover(Cell cell, float delay) => Delayed(DelayedHit.Kind.Cover, cell, delay);

    private void DestroyCoverNow(Cell cell)
    {
        var cover = cell.cover;
        // Several hits may be waiting for one cover. If an earlier one removed it, a later one
        // only resets the piece's state.
        if (cover != null)
        {
            var p = cover.power;
            cover.power = p - 1;
            if (cover.type == CoverType.Jelly) shouldSpreadJelly = false;
            // A chain of power 2 drops to 1 and shows chainSprites[0]; at power 1 the cover goes.
            if (p > 1)
            {
                switch (cover.type)
                {
                    case CoverType.Chain:
                        cover.img.sprite = Stage(_SM.chainSprites, cover.power - 1);
                        // Every hit on a chain also works on the ground beneath, whether or not
                        // the chain breaks. Ice does not pass its hits on.
                        GroundExplosion(cell, 0);
                        AudioManager.PlaySound(AudioManager.Sounds.SFX_Chain, DamageVolume);
                        break;
                    case CoverType.Ice:
                        cover.img.sprite = Stage(_SM.iceSprites, cover.power - 1);
                        AudioManager.PlaySound(AudioManager.Sounds.SFX_IceBroke, DamageVolume);
                        break;
                }
            }
            else
            {
                ScoreManager.SoloNonClassic();
                switch (cover.type)
                {
                    case CoverType.Chain:
                        GroundExplosion(cell, 0);
                        AudioManager.PlaySound(AudioManager.Sounds.SFX_Chain, DamageVolume);
                        break;
                    case CoverType.Jelly:
                        AudioManager.PlaySound(AudioManager.Sounds.SFX_JellyDestroy, DamageVolume);
                        break;
                    case CoverType.Ice:
                        AudioManager.PlaySound(AudioManager.Sounds.SFX_IceBroke, DamageVolume);
                        break;
                    case CoverType.Water:
                        AudioManager.PlaySound(AudioManager.Sounds.SFX_Bubble, 0.4f);
                        break;
                }
                // The cover is still on the cell during this call, which is given the cell and not
                // the cover; the field is cleared afterwards.
                if (!TargetManager.CoverCollected(cell, 0)) pool.PutBackCover(cover);
                cell.cover = null;
            }
        }
        if (cell.item != null) cell.item.state = ItemState.Still;
    }

    public void GroundExplosion(Cell cell, float delay)
    {
        // A stone takes a hit whether or not the cell is marked for grass.
        if (cell.ground is { type: GroundType.Stone })
        {
            RunSequence(DestroyingGround(cell, delay));
            return;
        }
        // Grass needs a marked cell with no ground at all, so a cell that already has grass is
        // left alone.
        if (!cell.spreadGrass || cell.ground != null) return;
        // Belts get no grass, and the mark is dropped so that it does not linger on them.
        if (cell.path is { type: PathType.Belt }) cell.spreadGrass = false;
        else RunSequence(SpreadingGrass(cell, delay));
    }

    public IEnumerator<object?> DestroyingGround(Cell cell, float delay) => Delayed(DelayedHit.Kind.Ground, cell, delay);

    private void DestroyGroundNow(Cell cell)
    {
        var ground = cell.ground;
        if (ground != null)
        {
            var p = ground.power;
            ground.power = p - 1;
            // A stone of power 2 needs two hits: the first shows stoneSprites[0], the second
            // removes it.
            if (p <= 1)
            {
                AudioManager.PlaySound(AudioManager.Sounds.SFX_Glass1, 0.4f);
                ScoreManager.SoloNonClassic();
                if (!TargetManager.GroundCollected(cell, 0)) pool.PutBackGround(ground);
                cell.ground = null;
            }
            else
            {
                ground.img.sprite = Stage(_SM.stoneSprites, ground.power - 1);
                AudioManager.PlaySound(AudioManager.Sounds.SFX_Glass2, 0.4f);
            }
        }
        if (cell.item != null) cell.item.state = ItemState.Still;
    }

    public IEnumerator<object?> SpreadingGrass(Cell cell, float delay) => Delayed(DelayedHit.Kind.Grass, cell, delay);

    private void SpreadGrassNow(Cell cell)
    {
        // Checked again on landing: of two growths scheduled for one cell the second finds the
        // grass and does nothing, so it is counted once.
        if (cell.ground == null)
        {
            var g = pool.GetGround();
            g.type = GroundType.Grass;
            g.rect.SetParent(groundsLayer);
            g.rect.anchoredPosition = cell.pos;
            g.img.sprite = _SM.grassSprite;
            cell.ground = g;
            TargetManager.GrassCollected();
        }
        if (cell.item != null) cell.item.state = ItemState.Still;
    }

    /// <summary>True when a separator of any kind lies on the cell's left; a wall there breaks.</summary>
    public bool DestroyLeftSeparator(Cell cell)
    {
        // The result tells whether anything stood in the way, not whether it broke: an
        // indestructible separator gives true and stays.
        if (cell.leftSeparator == null) return false;
        if (cell.leftSeparator.type == SeparatorType.Wall) DestroySeparator(cell, Direction.Left);
        return true;
    }

    public bool DestroyTopSeparator(Cell cell)
    {
        if (cell.topSeparator == null) return false;
        if (cell.topSeparator.type == SeparatorType.Wall) DestroySeparator(cell, Direction.Up);
        return true;
    }

    /// <summary>
    /// A right wall is the left wall of the next cell, so the work is passed there. In the last
    /// column there is no next cell, and the wall is only reported.
    /// </summary>
    public bool DestroyRightSeparator(Cell cell) =>
        cell.x + 1 < _X ? DestroyLeftSeparator(_Cells[cell.x + 1, cell.y]) : cell.rightSeparator != null;

    /// <summary>
    /// The bottom wall is likewise the top wall of the cell below; in row 0 it is only reported.
    /// </summary>
    public bool DestroyBottomSeparator(Cell cell) =>
        cell.y > 0 ? DestroyTopSeparator(_Cells[cell.x, cell.y - 1]) : cell.bottomSeparator != null;

    /// <summary>
    /// Expects Left or Up, the two sides a wall is registered under. Both cells must drop their
    /// reference, or the neighbour would still see a wall that is gone.
    /// </summary>
    public void DestroySeparator(Cell cell, Direction direction)
    {
        if (direction == Direction.Left)
        {
            cell.leftSeparator?.rect.Destroy();
            cell.leftSeparator = null;
            if (cell.x > 0) _Cells[cell.x - 1, cell.y].rightSeparator = null;
        }
        else
        {
            cell.topSeparator?.rect.Destroy();
            cell.topSeparator = null;
            if (cell.y + 1 < _Y) _Cells[cell.x, cell.y + 1].bottomSeparator = null;
        }
    }

    /// <summary>
    /// Finished machines, ready to be started again by Delayed.
    /// </summary>
    private readonly Stack<DelayedHit> delayedHits = new();

    /// <summary>
    /// The cell may be null only for a sound, whose sound and volume fields the caller sets on the
    /// returned machine.
    /// </summary>
    private DelayedHit Delayed(DelayedHit.Kind kind, Cell? cell, float delay)
    {
        var hit = delayedHits.Count > 0 ? delayedHits.Pop() : new DelayedHit(this);
        hit.Begin(kind, cell, delay);
        return hit;
    }

    /// <summary>
    /// A hit on a blocker, a cover or a ground, or grass spreading, or a sound, after a delay: the timed
    /// steps every rocket and bomb schedules by the dozen. A destruction is counted in
    /// <see cref="explodingCount"/> from its start until it lands (or is stopped). Written out as a step
    /// machine and recycled, so a busy turn makes no iterators for them; the delay is counted as a timed
    /// wait of that length would count it.
    /// </summary>
    private sealed class DelayedHit(GameManager gm) : StepMachine
    {
        public enum Kind { PowerDown, Cover, Ground, Grass, Sound }

        private Kind kind;
        private Cell? cell;
        private Item? scheduled;
        private float delay, waited;
        /// <summary>
        /// 0 is ready to start, 1 is waiting, 2 is finished. A new machine is at 2, so it does
        /// nothing before Begin.
        /// </summary>
        private int step = 2;
        public AudioManager.Sounds sound;
        public float volume;

        private bool Counted => kind != Kind.Sound;

        /// <summary>
        /// Counts nothing yet. A machine stopped before its first step therefore has nothing to
        /// take back.
        /// </summary>
        public void Begin(Kind what, Cell? at, float wait)
        {
            kind = what;
            cell = at;
            delay = wait;
            waited = 0;
            step = 0;
            scheduled = null;
        }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    if (Counted) gm.explodingCount += 1;
                    if (kind == Kind.PowerDown)
                    {
                        // Remembered from the start of the wait, so that ReducePowerNow removes
                        // the same entry even if the cell holds something else by then.
                        scheduled = cell!.item;
                        if (scheduled != null) gm.pendingPowerHits.Add(scheduled);
                    }
                    // Set before the wait, because Dispose lowers the count only in step 1.
                    step = 1;
                    // Without a delay the hit lands within this first call.
                    if (delay > 0) return true;
                    goto case 1;
                case 1:
                    // The frame that starts the wait adds no time. With a delay of 0.5 and frames
                    // of 0.1 the hit lands on the fifth call after it; the small tolerance keeps
                    // rounding from costing another frame.
                    if (delay > 0 && (waited += GameTime.deltaTime) < delay - 1e-4f) return true;
                    // Set before landing, so that a Dispose after a failed hit does not lower the
                    // count a second time.
                    step = 2;
                    try
                    {
                        switch (kind)
                        {
                            case Kind.PowerDown: gm.ReducePowerNow(cell!, scheduled); break;
                            case Kind.Cover: gm.DestroyCoverNow(cell!); break;
                            case Kind.Ground: gm.DestroyGroundNow(cell!); break;
                            case Kind.Grass: gm.SpreadGrassNow(cell!); break;
                            default: AudioManager.PlaySound(sound, volume); break;
                        }
                    }
                    finally
                    {
                        // Runs even if the landing throws, otherwise explodingCount would stay
                        // raised. In that case the machine is not recycled.
                        if (Counted) gm.explodingCount -= 1;
                    }
                    cell = null;
                    scheduled = null;
                    // Comes last, once the references are dropped, because from here on Delayed
                    // may hand the machine out again.
                    gm.delayedHits.Push(this);
                    return false;
                default:
                    return false;
            }
        }

        // Stopped while waiting (its board closed, say): the destruction it counted is over all the same.
        public override void Dispose()
        {
            // Only a waiting machine holds a count. Before its start there is none, and after
            // landing it has already been given back.
            if (step != 1) return;
            step = 2;
            if (Counted) gm.explodingCount -= 1;
        }
    }
}
