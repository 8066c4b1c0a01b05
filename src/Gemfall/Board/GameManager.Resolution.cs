using System.Numerics;
using Gemfall.Data;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Board;

// Match resolution and special pieces: every hit is scheduled here, with its delay, and handed to the
// damage rules. Each timed destruction is counted in explodingCount until it ends.
public sealed partial class GameManager
{
    /// <summary>Delay of the hits of a mega paired with a plain piece, and of the converted specials' first shot.</summary>
    public const float megaMatchDelay = 1.5f, megaConvertedDelay = 2f, megaConvertedStep = 0.1f;
    /// <summary>Delay of every hit of a mega paired with a mega.</summary>
    public const float megaMegaDelay = 2f;

    private readonly List<Cell> megaTargets = new();
    private readonly List<Vector2> megaMegaEnds = new();

    private Vector2 CellCentre(Cell cell) => cell.pos + cellSizeVector2 / 2;

    public void ProcessMatchedItem()
    {
        _State = GameState.Match;
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
            if (_Cells[x, y].item is { } it) it.originCell = null;

        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var cell = _Cells[x, y];
            var item = cell.item;
            if (item == null) continue;
            if (item.type == ItemType.Key && cell.path is { type: PathType.Exit })
            {
                DestroyKey(cell);
                continue;
            }
            switch (item.state)
            {
                case ItemState.ComboToCombo:
                    // The old special fires in place; the new one takes its cell afterwards.
                    var newType = item.type;
                    item.type = item.lastType;
                    ExplodeItemFromCell(cell, 0, true);
                    item.type = newType;
                    ApplyCombo(cell);
                    break;
                case ItemState.BecomingCombo:
                    if (cell.cover is { type: CoverType.Chain } || cell.cover is { type: CoverType.Ice, power: <= 2 })
                        RunSequence(DestroyingCover(cell, 0));
                    ApplyCombo(cell);
                    break;
                case ItemState.Exploding:
                    ExplodeItemFromCell(cell, 0, true);
                    break;
            }
        }
    }

    public void ApplyCombo(Cell cell)
    {
        var item = cell.item;
        if (item == null) return;

        // A copy of the piece that turned special plays its disappearance over the new special.
        var copy = pool.GetItem();
        copy.rect.SetParent(itemsLayer);
        copy.type = item.lastType;
        copy.color = item.color;
        copy.img.scale = item.img.scale;
        copy.img.sprite = item.img.sprite;
        copy.img.rotation = item.img.rotation;
        copy.rect.anchoredPosition = cell.pos;
        copy.state = ItemState.Exploding;
        RunSequence(ExplodingItem(copy, 0, cell.pos));

        item.RemoveCountdown();
        // A countdown bomb's power is its turn count; a special has none.
        item.power = 0;

        ZoneDamageAround(cell, 0);
        GroundExplosion(cell, 0);
        if (cell.cover is { type: CoverType.Water }) RunSequence(DestroyingCover(cell, 0));

        item.img.rotation = rotZero.Z;
        item.img.scale = Vector2.One;
        switch (item.type)
        {
            case ItemType.Horizontal:
                AudioManager.PlaySound(AudioManager.Sounds.SFX_RocketCreated, 0.2f);
                item.img.sprite = ColourSprite(_SM.horizontalItemSprites, item.color);
                break;
            case ItemType.Vertical:
                AudioManager.PlaySound(AudioManager.Sounds.SFX_RocketCreated, 0.2f);
                item.img.sprite = ColourSprite(_SM.horizontalItemSprites, item.color);
                item.img.rotation = rotVerticalRocket.Z;
                break;
            case ItemType.Bomb:
                AudioManager.PlaySound(AudioManager.Sounds.SFX_Bomb_created, 0.3f);
                item.img.sprite = ColourSprite(_SM.bombItemSprites, item.color);
                break;
            case ItemType.Mega:
                AudioManager.PlaySound(AudioManager.Sounds.SFX_MegaCreated, 0.3f);
                item.img.sprite = _SM.megaSprite;
                break;
        }
        effectsManager.NewComboAt(item);
        item.state = ItemState.BecameCombo;
    }

    private static string? ColourSprite(string[] sprites, int color) => color >= 0 && color < sprites.Length ? sprites[color] : null;

    /// <summary>A blocker by its kind: the power of pieces, specials and countdown bombs is not hit points.</summary>
    /// <summary>
    /// Whether a rocket, bomb or colour clearing hits the cell's item: a resting one, or one whose cover is
    /// still taking earlier hits. Covers and grounds take every hit, however far apart the hits land;
    /// only blockers are limited, by their once-per-frame rule.
    /// </summary>
    private static bool TakesBlast(Cell cell, Item item) =>
        item.state == ItemState.Still || (item.state == ItemState.LosingCover && cell.cover != null);

    private static bool IsBlocker(Item item) =>
        item.power > 0 && item.type is not (ItemType.Classic or ItemType.UsedCombo or ItemType.Horizontal or ItemType.Vertical
            or ItemType.Bomb or ItemType.Mega or ItemType.CountdownBomb or ItemType.Key);

    public void ExplodeItemFromCell(Cell cell, float delay, bool damageZone)
    {
        var item = cell.item;
        if (item == null) return;
        if (item.type == ItemType.Key)
        {
            item.state = ItemState.Still;
            return;
        }

        var cover = cell.cover;
        var water = cover is { type: CoverType.Water };
        var holding = cover != null && !water;

        if (IsCombo(item.type))
        {
            if (holding) LoseCover(cell, item, delay);
            else TriggerCombo(cell, delay);
            return;
        }

        if (IsBlocker(item))
        {
            if (holding)
            {
                LoseCover(cell, item, delay);
                return;
            }
            if (water) LoseCover(cell, item, delay);
            ReducePowerWithDelay(cell, delay);
            return;
        }

        if (holding)
        {
            LoseCover(cell, item, delay);
            return;
        }
        if (damageZone) ZoneDamageAround(cell, delay);
        DestroyItem(cell, delay);
        if (water) RunSequence(DestroyingCover(cell, delay));
    }

    /// <summary>The cover takes the hit; the item waits in LosingCover until the cover's sequence ends.</summary>
    private void LoseCover(Cell cell, Item item, float delay)
    {
        // Set before the sequence starts: with no delay it ends inside the call and puts the item back to Still.
        item.state = ItemState.LosingCover;
        RunSequence(DestroyingCover(cell, delay));
    }

    public void TriggerCombo(Cell cell, float delay)
    {
        var item = cell.item;
        if (item == null) return;
        var kind = item.type;
        if (item.state != ItemState.ComboToCombo)
        {
            item.lastType = kind;
            item.type = ItemType.UsedCombo;
        }
        switch (kind)
        {
            case ItemType.Horizontal:
                ExplodeHorizontally(cell, delay, true);
                DestroyUsedRocket(cell, delay);
                break;
            case ItemType.Vertical:
                ExplodeVertically(cell, delay, true);
                DestroyUsedRocket(cell, delay);
                break;
            case ItemType.Bomb:
                ExplodeBomb(cell, delay);
                break;
            case ItemType.Mega:
                ExplodeMega(cell, delay);
                break;
        }
    }

    private void DestroyUsedRocket(Cell cell, float delay)
    {
        if (cell.item is { } used && used.state != ItemState.ComboToCombo) ExplodeItemFromCell(cell, delay, true);
    }

    public void ExplodeHorizontally(Cell cell, float delay, bool playSound) =>
        FireRocket(cell, delay, playSound, AudioManager.Sounds.SFX_Rocket2, Direction.Left, Direction.Right, Direction.Left);

    public void ExplodeVertically(Cell cell, float delay, bool playSound) =>
        FireRocket(cell, delay, playSound, AudioManager.Sounds.SFX_Rocket3, Direction.Up, Direction.Up, Direction.Down);

    private void FireRocket(Cell cell, float delay, bool playSound, AudioManager.Sounds sound, Direction shine, Direction firstLeg, Direction secondLeg)
    {
        var grass = cell.spreadGrass;
        var color = cell.item?.color ?? 0;
        if (playSound) PlaySoundAfter(delay, sound, 0.4f);
        effectsManager.RocketShineAt(cell.pos, delay, color, shine);
        RocketLeg(cell, delay, grass, color, firstLeg);
        RocketLeg(cell, delay, grass, color, secondLeg);
    }

    private void PlaySoundAfter(float delay, AudioManager.Sounds sound, float volume)
    {
        if (delay == 0) AudioManager.PlaySound(sound, volume);
        else
        {
            var later = Delayed(DelayedHit.Kind.Sound, null, delay);
            later.sound = sound;
            later.volume = volume;
            RunSequence(later);
        }
    }

    /// <summary>
    /// One leg of a rocket from <paramref name="origin"/>: hits the still pieces it passes, one
    /// horizontalComboSpeed apart per cell, until a separator, a stopper or the board's edge.
    /// </summary>
    private void RocketLeg(Cell origin, float delay, bool grass, int color, Direction dir)
    {
        var (dx, dy) = Step(dir);
        var prev = origin;
        var i = 1;
        for (int x = origin.x + dx, y = origin.y + dy; OnBoard(x, y); x += dx, y += dy, i++)
        {
            var c = _Cells[x, y];
            var separated = dir switch
            {
                Direction.Up => DestroyTopSeparator(prev),
                Direction.Down => DestroyBottomSeparator(prev),
                Direction.Left => DestroyLeftSeparator(prev),
                _ => DestroyRightSeparator(prev),
            };
            if (separated)
            {
                if (i > 1) effectsManager.RocketFromTo(origin.pos, prev.pos, (i - 1) * horizontalComboSpeed, delay, color, dir);
                return;
            }

            var item = c.item;
            if (item != null)
            {
                var stops = CanStopRockets(c);
                if (TakesBlast(c, item))
                {
                    var had = c.spreadGrass;
                    if (grass) c.spreadGrass = true;
                    if (had) grass = true;
                    if (item.type != ItemType.Mega)
                    {
                        item.state = ItemState.Exploding;
                        ExplodeItemFromCell(c, delay + i * horizontalComboSpeed, false);
                        if (stops)
                        {
                            effectsManager.RocketFromTo(origin.pos, c.pos, i * horizontalComboSpeed, delay, color, dir);
                            return;
                        }
                    }
                }
                else if (stops)
                {
                    effectsManager.RocketFromTo(origin.pos, c.pos, i * horizontalComboSpeed, delay, color, dir);
                    return;
                }
            }
            prev = c;
        }

        // Off the board: the flight ends a little past the edge cell.
        var travelled = i - 1;
        var padding = dir switch
        {
            Direction.Up => verticalRocketPadding,
            Direction.Down => -verticalRocketPadding,
            Direction.Right => horizontalRocketPaddding,
            _ => -horizontalRocketPaddding,
        };
        effectsManager.RocketFromTo(origin.pos, prev.pos + padding, (travelled + 3) * horizontalComboSpeed, delay, color, dir);
    }

    public static bool CanStopRockets(Cell cell) =>
        cell.item is { type: ItemType.Metal or ItemType.Licorice or ItemType.Flower or ItemType.Cookie };

    public void ExplodeBomb(Cell cell, float delay)
    {
        var item = cell.item;
        effectsManager.ExplosionAt(CellCentre(cell), item?.color ?? -1, delay, 1);
        var grass = cell.spreadGrass;
        if (item != null && item.state != ItemState.ComboToCombo)
        {
            if (item.type != ItemType.UsedCombo)
            {
                item.lastType = item.type;
                item.type = ItemType.UsedCombo;
            }
            item.state = ItemState.Exploding;
            ExplodeItemFromCell(cell, delay, false);
        }

        for (var x = cell.x - 1; x <= cell.x + 1; x++)
        for (var y = cell.y - 1; y <= cell.y + 1; y++)
        {
            if (!OnBoard(x, y)) continue;
            var c = _Cells[x, y];
            if (x > cell.x - 1) DestroyLeftSeparator(c);
            if (y < cell.y + 1) DestroyTopSeparator(c);
            if (c.item is not { } hit || !TakesBlast(c, hit) || hit.type == ItemType.Mega) continue;
            if (grass) c.spreadGrass = true;
            hit.state = ItemState.Exploding;
            ExplodeItemFromCell(c, delay, false);
        }
    }

    public void ExplodeMega(Cell cell, float delay)
    {
        AudioManager.PlaySound(AudioManager.Sounds.SFX_MegaTriggered, 0.5f);
        AudioManager.PlaySound(AudioManager.Sounds.SFX_MegaTriggered3, 0.5f);
        var item = cell.item;
        if (item == null) return;
        var color = item.color;
        var grass = cell.spreadGrass;
        var centre = CellCentre(cell);
        if (item.state != ItemState.ComboToCombo)
        {
            item.state = ItemState.Exploding;
            // Fired through TriggerCombo it is already used; lastType must keep "Mega" for the objectives.
            if (item.type != ItemType.UsedCombo)
            {
                item.lastType = item.type;
                item.type = ItemType.UsedCombo;
            }
            ExplodeItemFromCell(cell, delay + 1, true);
        }

        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            if (!HasSameColor(x, y, color)) continue;
            var c = _Cells[x, y];
            var target = c.item!;
            if (!TakesBlast(c, target)) continue;
            if (grass) c.spreadGrass = true;
            target.state = ItemState.Exploding;
            effectsManager.LightningFromTo(centre, CellCentre(c), delay, 1);
            ExplodeItemFromCell(c, delay + 1, true);
        }
    }

    public void ProcessCross(Cell first, Cell second)
    {
        _State = GameState.Match;
        TargetManager.ComboMatchCollected(Match.Cross, 1);
        FireRocketPair(first, second);
        ExplodeHorizontally(second, 0, false);
        ExplodeVertically(second, 0, true);
    }

    public void ProcessMegaCross(Cell first, Cell second)
    {
        AudioManager.PlaySound(AudioManager.Sounds.SFX_RocketBomb, 0.4f);
        _State = GameState.Match;
        TargetManager.ComboMatchCollected(Match.MegaCross, 1);
        FireRocketPair(first, second);
        ExplodeVertically(second, 0, false);
        ExplodeHorizontally(second, 0, true);
        int x = second.x, y = second.y;
        if (OnBoard(x - 1, y)) ExplodeVertically(_Cells[x - 1, y], 0, false);
        if (OnBoard(x + 1, y)) ExplodeVertically(_Cells[x + 1, y], 0, false);
        if (OnBoard(x, y - 1)) ExplodeHorizontally(_Cells[x, y - 1], 0, false);
        if (OnBoard(x, y + 1)) ExplodeHorizontally(_Cells[x, y + 1], 0, false);
    }

    /// <summary>Both pieces of a rocket pair count; the dragged one leaves, the other is used up where it stands.</summary>
    private void FireRocketPair(Cell first, Cell second)
    {
        if (first.item != null) TargetManager.ItemCollected(first.item, 0, false);
        if (second.item != null) TargetManager.ItemCollected(second.item, 0, false);
        if (first.item != null)
        {
            pool.PutBackItem(first.item);
            first.item = null;
        }
        if (second.item != null) UseUpCounted(second.item);
        ShareGrass(first, second);
        ExplodeItemFromCell(second, 0, false);
    }

    /// <summary>
    /// A piece of a special pair, already counted for its objective: used up with no kind left to count,
    /// or its destruction would count it again as whatever it was before (a special made on a special).
    /// </summary>
    private static void UseUpCounted(Item item) => item.type = item.lastType = ItemType.UsedCombo;

    private static void ShareGrass(Cell first, Cell second)
    {
        if (first.spreadGrass || second.spreadGrass) first.spreadGrass = second.spreadGrass = true;
    }

    public void ProcessMegaBomb(Cell first, Cell second)
    {
        _State = GameState.Match;
        TargetManager.ComboMatchCollected(Match.Bomb, 1);
        if (first.item != null) TargetManager.ItemCollected(first.item, 0, false);
        if (second.item != null) TargetManager.ItemCollected(second.item, 0, false);
        effectsManager.ExplosionAt(CellCentre(second), second.item?.color ?? -1, 0, 2);
        if (first.item != null) UseUpCounted(first.item);
        if (second.item != null) UseUpCounted(second.item);
        var grass = first.spreadGrass || second.spreadGrass;

        for (var x = second.x - 2; x <= second.x + 2; x++)
        for (var y = second.y - 2; y <= second.y + 2; y++)
        {
            if (!OnBoard(x, y)) continue;
            var c = _Cells[x, y];
            if (x > second.x - 2) DestroyLeftSeparator(c);
            if (y < second.y + 2) DestroyTopSeparator(c);
            if (c.item is not { } hit || hit.state == ItemState.Exploding) continue;
            if (grass) c.spreadGrass = true;
            if (hit.type == ItemType.Mega) continue;
            hit.state = ItemState.Exploding;
            ExplodeItemFromCell(c, 0, false);
        }
    }

    public void ProcessMegaMatch(Cell first, Cell second)
    {
        _State = GameState.Match;
        AudioManager.PlaySound(AudioManager.Sounds.SFX_MegaTriggered, 0.5f);
        AudioManager.PlaySound(AudioManager.Sounds.SFX_MegaTriggered3, 0.5f);
        if (first.item == null || second.item == null) return;
        var grass = first.spreadGrass || second.spreadGrass;
        var centre = CellCentre(second);

        if (first.item.type == ItemType.Mega && second.item.type == ItemType.Mega)
        {
            TargetManager.ComboMatchCollected(Match.Mega, megaMatchDelay);
            TargetManager.ItemCollected(first.item, 0, false);
            TargetManager.ItemCollected(second.item, 0, false);
            UseUpCounted(first.item);
            UseUpCounted(second.item);
            megaMegaEnds.Clear();
            for (var x = 0; x < _X; x++)
            for (var y = 0; y < _Y; y++)
            {
                var c = _Cells[x, y];
                if (c.item is not { } hit || hit.state == ItemState.Exploding) continue;
                if (IsCombo(hit.type))
                {
                    hit.lastType = hit.type;
                    hit.type = ItemType.UsedCombo;
                }
                if (grass) c.spreadGrass = true;
                megaMegaEnds.Add(CellCentre(c));
                hit.state = ItemState.Exploding;
                ExplodeItemFromCell(c, megaMegaDelay, false);
            }
            effectsManager.MegaMega(centre, megaMegaEnds, megaMegaDelay);
            return;
        }

        var megaCell = first.item.type == ItemType.Mega ? first : second;
        var otherCell = megaCell == first ? second : first;
        var mega = megaCell.item!;
        var other = otherCell.item!;
        var otherType = other.type;
        var color = other.color;
        other.type = ItemType.Classic;
        if (!TargetManager.ItemCollected(mega, megaMatchDelay, true)) pool.PutBackItem(mega);
        megaCell.item = null;

        var converts = otherType is ItemType.Horizontal or ItemType.Vertical or ItemType.Bomb;
        var vertical = true;
        megaTargets.Clear();
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            if (!HasSameColor(x, y, color)) continue;
            var c = _Cells[x, y];
            var piece = c.item!;
            if (otherType is ItemType.Horizontal or ItemType.Vertical)
            {
                piece.type = vertical ? ItemType.Vertical : ItemType.Horizontal;
                piece.img.rotation = vertical ? rotVerticalRocket.Z : rotZero.Z;
                piece.img.sprite = ColourSprite(_SM.horizontalItemSprites, color);
                piece.img.scale = Vector2.One;
                vertical = !vertical;
                effectsManager.NewComboAt(piece);
            }
            else if (otherType == ItemType.Bomb)
            {
                piece.type = ItemType.Bomb;
                piece.img.sprite = ColourSprite(_SM.bombItemSprites, color);
                piece.img.rotation = rotZero.Z;
                piece.img.scale = Vector2.One;
                effectsManager.NewComboAt(piece);
            }
            effectsManager.LightningFromTo(centre, CellCentre(c), 0, megaMatchDelay);
            if (grass) c.spreadGrass = true;
            piece.state = ItemState.Exploding;
            megaTargets.Add(c);
        }
        effectsManager.SplashDiamondAt(centre, 0, megaMatchDelay);
        for (var k = 0; k < megaTargets.Count; k++)
            ExplodeItemFromCell(megaTargets[k], converts ? megaConvertedDelay + megaConvertedStep * k : megaMatchDelay, true);
    }

    public void DestroyItem(Cell cell, float delay)
    {
        var item = cell.item;
        if (item == null) return;
        RunSequence(ExplodingItem(item, delay, cell.pos));
        cell.item = null;
        GroundExplosion(cell, delay);
    }

    /// <summary>
    /// The timed end of a destroyed piece: after the delay its particles, points and objective, then it
    /// shrinks over 1/<see cref="explodeSpeed"/> s and goes back to the pool unless an objective took it.
    /// Every destroyed piece runs one, so the routines are recycled rather than made anew each time.
    /// </summary>
    public IEnumerator<object?> ExplodingItem(Item item, float delay, Vector2 pos)
    {
        var routine = explodingRoutines.Count > 0 ? explodingRoutines.Pop() : new ExplodingRoutine(this);
        routine.Begin(item, delay, pos);
        return routine;
    }

    private readonly Stack<ExplodingRoutine> explodingRoutines = new();

    /// <summary>Destructions running at once on the busiest turns: a mega with a mega takes every cell, and a cascade follows.</summary>
    private const int WarmExplodingRoutines = 112, WarmSpareItems = 32, WarmSequences = 192, WarmDelayedHits = 96;

    /// <summary>
    /// Grows the pools a turn takes from to what the busiest turns need, when the board opens, so that no
    /// frame of play allocates: effects, destruction routines, spare pieces for the refill while others
    /// still fly to their objective, and the scheduler's sequences. A game nobody watches (a simulation, a
    /// bot's trial) skips it: it draws no effects and nobody sees its frames.
    /// </summary>
    private void WarmPools()
    {
        if (!GameContext.Current.drawsEffects) return;
        const int cells = LevelLayout.X * LevelLayout.Y;
        effectsManager.WarmPools();
        while (explodingRoutines.Count < WarmExplodingRoutines) explodingRoutines.Push(new ExplodingRoutine(this));
        // Jelly and grass spread a cell a turn, so such a board may end up covered whole. Cells that open
        // empty are filled by the level's first fall, on top of the spares a turn's refill takes.
        bool jelly = false, grass = false;
        var empty = 0;
        foreach (var c in _Cells)
        {
            jelly |= c?.cover is { type: CoverType.Jelly };
            grass |= c?.ground is { type: GroundType.Grass };
            if (c is { type: CellType.Free, item: null }) empty++;
        }
        pool.WarmItems(WarmSpareItems + empty);
        itemsLayer.ReserveChildren(cells + WarmSpareItems);
        pool.WarmLayers(jelly ? cells : 0, grass ? cells : 0);
        TargetManager.WarmFlights(WarmExplodingRoutines);
        while (delayedHits.Count < WarmDelayedHits) delayedHits.Push(new DelayedHit(this));
        WarmBeltMoves();
        // The first Remove from a list of the board's objects makes their type's comparer; made here, not in a turn.
        _ = EqualityComparer<Item>.Default;
        _ = EqualityComparer<Cell>.Default;
        _ = EqualityComparer<Cover>.Default;
        _ = EqualityComparer<Ground>.Default;
        // The board's own working lists, at most a cell each (the hints a few per cell).
        foreach (var list in new[] { megaTargets, convertibleCells, shuffleCells, magicCells, matchedCells, possibleSpreaders, possibleBoosterSpreaders, boosterCandidates })
            list.EnsureCapacity(cells);
        pendingPowerHits.EnsureCapacity(cells);
        megaMegaEnds.EnsureCapacity(cells);
        hintCells.EnsureCapacity(4 * cells);
        hintDirections.EnsureCapacity(4 * cells);
        swapMachine ??= new SwapMachine(this);
        moveBump ??= new MoveBump(this);
        spareMoveBump ??= new MoveBump(this);
        turnEnd ??= new TurnEndRoutine(this);
        Scheduler.Warm(WarmSequences);
    }

    private void Explode(Item item, Vector2 pos, out bool taken)
    {
        effectsManager.MatchParticlesAt(pos, item.type == ItemType.Key ? -1 : item.color);
        if (!item.scoreCounted)
        {
            switch (item.type)
            {
                case ItemType.Classic: ScoreManager.SoloClassic(); break;
                case ItemType.UsedCombo: break;
                case ItemType.Key: ScoreManager.KeyCollected(); break;
                case ItemType.CountdownBomb: ScoreManager.TimeBombCollected(); break;
                default: ScoreManager.SoloNonClassic(); break;
            }
        }
        taken = TargetManager.ItemCollected(item, 0, true);
    }

    /// <summary>
    /// <see cref="ExplodingItem"/> written out as a step machine, stepped once per frame like any
    /// sequence: the delay is counted as a wait of that many seconds would count it.
    /// </summary>
    private sealed class ExplodingRoutine(GameManager gm) : StepMachine
    {
        private Item item = null!;
        private float delay, waited, t;
        private Vector2 pos, start;
        private bool taken;
        private int step;

        public void Begin(Item target, float wait, Vector2 at)
        {
            item = target;
            delay = wait;
            pos = at;
            waited = t = 0;
            step = 0;
        }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    gm.explodingCount += 1;
                    step = 1;
                    if (delay > 0) return true;
                    goto case 1;
                case 1:
                    if (delay > 0 && (waited += GameTime.deltaTime) < delay - 1e-4f) return true;
                    gm.Explode(item, pos, out taken);
                    start = item.img.scale;
                    step = 2;
                    goto case 2;
                case 2:
                    if (t < 1f)
                    {
                        t += gm.explodeSpeed * GameTime.deltaTime;
                        // Frame times do not add up to 1 exactly; a hair short of the end is the end.
                        if (t >= 1f - 1e-4f) t = 1f;
                        if (!taken) item.img.scale = start * (1f - t);
                        return true;
                    }
                    if (!taken) gm.pool.PutBackItem(item);
                    gm.explodingCount -= 1;
                    step = 3;
                    item = null!;
                    gm.explodingRoutines.Push(this);
                    return false;
                default:
                    return false;
            }
        }

        // Stopped before its end (its board closed, say): the destruction it counted is over all the same.
        public override void Dispose()
        {
            if (step is not (1 or 2)) return;
            gm.explodingCount -= 1;
            step = 3;
        }
    }

    public void DestroyKey(Cell cell)
    {
        var key = cell.item;
        if (key == null) return;
        RunSequence(ExplodingItem(key, 0, cell.pos));
        cell.item = null;
        if (key.originCell != null) CheckItemFall(key.originCell);
    }

    public static bool IsCombo(ItemType type) => type is ItemType.Horizontal or ItemType.Vertical or ItemType.Bomb or ItemType.Mega;

    public static bool Indestructible(ItemType type) => type == ItemType.Key;
}
