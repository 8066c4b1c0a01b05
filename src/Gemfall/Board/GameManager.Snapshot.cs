/*
 * Packs a settled board into a flat run of bytes and lays such a run back on a grid. TakeSnapshot
 * writes a header (moves, score, turn flags, random state, objectives) and then the cells; Fill
 * reads it back. The bytes carry no names or lengths, so writer and reader must agree on order and
 * width, and a change to either needs a new BoardSnapshot.Version. Fill is reached in two ways:
 * StartFromSnapshot builds the grid first, while RestoreInPlace checks the running board, empties
 * it with ClearForRestore and reuses its grid.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Board;

// Snapshots of a settled board, and building a board from one instead of from the level's lists.
public sealed partial class GameManager
{
    // Per cell: which parts follow.
    private const byte HasItem = 1, HasCover = 2, HasGround = 4, HasPath = 8, HasTopWall = 16, HasLeftWall = 32, SpreadsGrass = 64, ApplesPart = 128;
    // Per piece.
    private const byte IsChameleon = 1, ScoreCounted = 2, BecameCombo = 4, HasCountdown = 8;
    // Board flags.
    private const byte SpreadChocolate = 1, SpreadJelly = 2, CountdownExploding = 4;

    /// <summary>
    /// Scratch space kept between snapshots and overwritten from the start by each one. It never
    /// leaves this class, because TakeSnapshot hands out a copy of the bytes written.
    /// </summary>
    private byte[]? snapshotBuffer;

    /// <summary>The board as it stands; only a settled board in <see cref="GameState.Play"/> can be snapshotted.</summary>
    public BoardSnapshot TakeSnapshot()
    {
        // A cell record holds no positions or timers, so a piece in mid-fall or a running
        // destruction could not be rebuilt from it.
        if (_State != GameState.Play || explodingCount != 0 || fallingCount != 0 || level == null)
            throw new InvalidOperationException($"only a settled board waiting in Play can be snapshotted (state {_State})");
        // Sized once, on the first call, from the objective and cell counts. The header takes 28
        // bytes plus 2 per objective; a cell with only a classic piece takes 6, its mask and five
        // item bytes.
        var buffer = snapshotBuffer ??= new byte[64 + 4 * TargetManager._Targets.Count + _X * _Y * 16];
        var w = new SnapshotWriter(buffer);
        w.Byte(BoardSnapshot.Version);
        w.Short(_Moves);
        w.Int(ScoreManager.wonPoints);
        w.Byte(ScoreManager.starLevel);
        w.Byte(ScoreManager.cascade);
        w.Byte((byte)_EndState);
        w.Byte((byte)((shouldSpreadChocholate ? SpreadChocolate : 0) | (shouldSpreadJelly ? SpreadJelly : 0) | (countdownBombExploding ? CountdownExploding : 0)));
        // Saved so that draws after a restore continue the same random sequence.
        var (a, b, c, d) = GameRandom.GetState();
        w.UInt(a); w.UInt(b); w.UInt(c); w.UInt(d);
        var targets = TargetManager._Targets;
        w.Byte(targets.Count);
        foreach (var t in targets) w.Short(t.left);

        // Cells are written without coordinates, x outside and y inside. Fill must walk them in
        // the same order or the contents land on other cells.
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var cell = _Cells[x, y];
            var item = cell.item;
            // Several cells can refer to one Apples piece. Only its origin cell writes the piece;
            // the others get the ApplesPart bit, for which Fill places nothing, so that one piece
            // does not come back as several.
            var applesPart = item is { type: ItemType.Apples } && item.applesOriginCell != cell;
            // The mask tells the reader which parts follow, in the order item, cover, ground,
            // path, top wall, left wall. A piece on ground gives 1 + 4 = 5, followed by five item
            // bytes and two ground bytes. SpreadsGrass and ApplesPart are complete in themselves
            // and add no bytes. Bottom and right separators have no bit.
            var mask = (byte)((item != null && !applesPart ? HasItem : 0) | (applesPart ? ApplesPart : 0)
                | (cell.cover != null ? HasCover : 0) | (cell.ground != null ? HasGround : 0) | (cell.path != null ? HasPath : 0)
                | (cell.topSeparator != null ? HasTopWall : 0) | (cell.leftSeparator != null ? HasLeftWall : 0)
                | (cell.spreadGrass ? SpreadsGrass : 0));
            w.Byte(mask);
            if ((mask & HasItem) != 0)
            {
                w.Byte((byte)item!.type);
                // Shifted by one because the writer rejects negatives: a colour of -1 is stored as
                // 0 and 3 as 4. Fill subtracts the one again.
                w.Byte(item.color + 1);
                w.Byte(item.power);
                w.Byte((byte)item.lastType);
                // BecameCombo is the one item state that is recorded; Fill leaves a piece in any
                // other state as placing and dressing it made it.
                var flags = (item.isChameleon ? IsChameleon : 0) | (item.scoreCounted ? ScoreCounted : 0)
                    | (item.state == ItemState.BecameCombo ? BecameCombo : 0) | (item.countdown != null ? HasCountdown : 0);
                w.Byte(flags);
                if (item.countdown != null) w.Short(item.countdown.turn);
            }
            if (cell.cover is { } cover) { w.Byte((byte)cover.type); w.Byte(cover.power); }
            if (cell.ground is { } ground) { w.Byte((byte)ground.type); w.Byte(ground.power); }
            if (cell.path is { } path)
            {
                w.Byte((byte)path.type);
                w.Byte((byte)path.direction);
                // The partner cell is packed into one byte. With nine rows, cell (3, 4) becomes 3
                // * 9 + 4 = 31, and the highest index is 80, which leaves 255 free to mean no
                // partner.
                if (path.type == PathType.PortalIn) w.Byte(path.portalCell is { } o ? o.x * _Y + o.y : 255);
            }
            if (cell.topSeparator is { } top) w.Byte((byte)top.type);
            if (cell.leftSeparator is { } left) w.Byte((byte)left.type);
        }
        // The level and screen size travel beside the bytes because CanRestoreInPlace compares
        // both with the running board.
        return new BoardSnapshot(level, StaticData.gameSettings, Engine.screenSize, buffer.AsSpan(0, w.position).ToArray());
    }

    /// <summary>
    /// Construction from a snapshot: the grid of the snapshot's level with the snapshot's contents, the
    /// objectives and score where they stood, the random source carried over, and play waiting for input.
    /// Nothing is drawn from the random source and no popup opens.
    /// </summary>
    private void StartFromSnapshot(BoardSnapshot s)
    {
        // The bytes do not name their level, and their cell records only make sense on that
        // level's grid.
        if (level != s.level) throw new InvalidOperationException("a snapshot is restored on its own level");
        SetLevelSettings();
        CreateGrid();
        GenerateBorders();
        // Fill takes its pieces from the pool and indexes the grid, so both must be ready before
        // it runs. Start makes these calls in the same order.
        pool.SetSettings(cellWidth);
        Fill(s, inPlace: false);
    }

    /// <summary>
    /// Makes this board the snapshot's without building the scene again: every piece, cover and ground
    /// goes back to the pool (those flying to an objective too), walls, paths and passing nodes are
    /// removed, the turn's state is cleared and the snapshot's contents are laid on the same grid. The
    /// caller has ended the game's sequences and reset its clock and input. Only a board of the
    /// snapshot's own level, settled in Play or decided, is restored this way (see
    /// <see cref="CanRestoreInPlace"/>); false (and nothing changed) otherwise, and the board is to be built anew.
    /// </summary>
    internal bool RestoreInPlace(BoardSnapshot s)
    {
        // The check comes before anything is touched, which is what lets false mean that nothing
        // changed.
        if (!CanRestoreInPlace(s)) return false;
        ClearForRestore();
        SetLevelSettings();
        Fill(s, inPlace: true);
        return true;
    }

    /// <summary>
    /// A board of the snapshot's level either settled in Play with no popup, or decided (its end's banner
    /// or popup goes with the rest); never with a tutorial or the pause popup open.
    /// </summary>
    internal bool CanRestoreInPlace(BoardSnapshot s)
    {
        // Two null levels would compare equal, hence the separate null test. _Cells is empty until
        // CreateGrid has run, and a grid laid out for another screen size cannot be reused.
        if (level != s.level || level == null || _Cells.Length == 0 || s.screen != screenSize) return false;
        if (tutoPopup != null || pausePopup != null || mainUILayer.GetComponentInChildren<Tutorial.TutorialBoard>() != null) return false;
        // A decided board is accepted even with destructions or falls still counted, since
        // ClearForRestore zeroes the counters. In Play the same counts mean a turn is under way,
        // so the board is refused.
        return _State switch
        {
            GameState.Play => explodingCount == 0 && fallingCount == 0 && !shuffling && popupLayer.Children.Count == 0,
            GameState.Win or GameState.Lose => true,
            _ => false,
        };
    }

    /// <summary>Empties the grid and the turn's state, as a board just built for the level has them.</summary>
    private void ClearForRestore()
    {
        // Parking comes before the destroys below, which would take along any pooled node still
        // hanging under what they remove.
        pool.ParkAll();
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var cell = _Cells[x, y];
            // The cells themselves stay and are filled again, so a reference left here would show
            // up as old content in the restored game.
            cell.item = null;
            cell.cover = null;
            cell.ground = null;
            cell.path = null;
            cell.topSeparator = cell.leftSeparator = cell.bottomSeparator = cell.rightSeparator = null;
            cell.spreadGrass = false;
        }
        // Walls, paths and the selection mark are made per board; anything else on the grid (a banner
        // of the last turn) was passing.
        wallsLayer.DestroyChildren();
        pathsLayer.DestroyChildren();
        var grid = wallsLayer.parent!;
        // Runs from the last child to the first, so that a removal does not shift the indexes
        // still to be visited.
        for (var i = grid.Children.Count - 1; i >= 0; i--)
        {
            var child = grid.Children[i];
            // This is the list of what survives. A new permanent child of the grid must be added
            // here or a restore destroys it; the Effects node is recognised by its name, so
            // renaming it has the same result.
            if (child != cellsLayer && child != groundsLayer && child != pathsLayer && child != itemsLayer && child != coversLayer
                && child != wallsLayer && child != pool.rect && child.name != "Effects") child.Destroy();
        }
        popupLayer.DestroyChildren();
        // The component outlives the restore, so field initialisers do not run again. A new field
        // that holds turn or end-of-level state needs its reset in this method, or its old value
        // leaks into the restored game.
        outOfMoves = null;
        losePopup = null;
        tapToSkipLabel.visible = false;
        _Bonusing = false;
        shuffling = false;
        // Update looks for falls in Match only while explodingCount is zero, so a leftover count
        // would stall the restored board on its first match.
        explodingCount = fallingCount = 0;
        selectionMark = null;
        selectedCell = null;
        touchMaySelect = false;
        // UpdatePortalRings turns whatever is listed here every frame, so the rings of the removed
        // paths must leave the list.
        portalRings.Clear();

        fingerState = FingerState.Off;
        fingerPosition = default;
        fingerCellPosition = default;
        touchedCell = null;
        tHint = 0;
        isHinting = false;
        isInitialCheck = false;
        hasSkippedFinalAnim = false;
        // The level's end: its finale, logo and popup go with the rest of the old game.
        winLogo = null;
        winPopup = null;
        scoreAtWin = movesAtWin = 0;
        finaleDone = false;
        beltsMoving = 0;
        walkDepth = fallFrames = 0;
        onlySeparatorsOnSide = onlyFreeCellsOnSide = false;
        matchIncludesGrass = matchIncludesChameleon = false;
        hintDirection = default;
        hintSequence = null;
        hintItem = null;
        hintT = 0;
        tutoPopupResume = GameState.Play;
        // Repeats the value given by the field initialiser and by Awake; the three have to change
        // together.
        timeHint = 3.5f;
        Array.Clear(manuscritColumnTimes);
        pendingPowerHits.Clear();
        boosterCandidates.Clear();
        fallingCells.Clear();
        shuffleCells.Clear();
        megaTargets.Clear();
        megaMegaEnds.Clear();
        matchedCells.Clear();
        possibleSpreaders.Clear();
        possibleBoosterSpreaders.Clear();
        hintCells.Clear();
        hintDirections.Clear();
        // Analytics counters are not part of a snapshot, so a restored board counts its moves from
        // zero, whatever _Moves says.
        analyticsData.moves = 0;
        Array.Clear(analyticsData.bonus_used);
        analyticsData.hasUnLost = analyticsData.trackUnique = false;
        analyticsData.paidContinue = "";
        // Fill does not initialise the TargetManager again when restoring in place, so what the
        // old turn left on it is cleared by hand.
        TargetManager.targetsOnRoute = 0;
        foreach (var t in TargetManager._Targets) t.bumping = false;
    }

    /// <summary>Lays the snapshot's contents on the grid built for its level, then waits in Play.</summary>
    private void Fill(BoardSnapshot s, bool inPlace)
    {
        var r = new SnapshotReader(s.bytes);
        // Checked before any other byte is read, since a different layout would be misread without
        // any sign of it.
        if (r.Byte() != BoardSnapshot.Version) throw new InvalidOperationException("the snapshot is of another version");
        _Moves = r.Short();
        movesLabel.SetNumber(_Moves);
        // Score, stars and cascade are only read here, to keep the byte order; they are applied
        // near the end, once the objectives are in place.
        var points = r.Int();
        var stars = r.Byte();
        var cascade = r.Byte();
        _EndState = (EndState)r.Byte();
        var flags = r.Byte();
        shouldSpreadChocholate = (flags & SpreadChocolate) != 0;
        shouldSpreadJelly = (flags & SpreadJelly) != 0;
        countdownBombExploding = (flags & CountdownExploding) != 0;
        // Tuple elements are evaluated left to right, which matches the order of writing. Code
        // added below must not draw from GameRandom, or play would resume from a different state
        // than the saved one.
        GameRandom.SetState((r.UInt(), r.UInt(), r.UInt(), r.UInt()));
        var targetsLeft = new int[r.Byte()];
        for (var i = 0; i < targetsLeft.Length; i++) targetsLeft[i] = r.Short();

        // Portals are joined after the walk, because a partner can be a cell that has not been
        // read yet.
        var portals = new List<(Cell, int)>();
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var cell = _Cells[x, y];
            var mask = r.Byte();
            // Reading follows the byte order (item, cover, ground), but placing goes ground,
            // piece, cover. The item and cover values therefore wait in locals until their turn.
            Item? item = null;
            var countdownTurn = 0;
            byte itemFlags = 0;
            ItemType type = ItemType.None, lastType = ItemType.None;
            int colour = -1, power = 0;
            if ((mask & HasItem) != 0)
            {
                type = (ItemType)r.Byte();
                colour = r.Byte() - 1;
                power = r.Byte();
                lastType = (ItemType)r.Byte();
                itemFlags = r.Byte();
                if ((itemFlags & HasCountdown) != 0) countdownTurn = r.Short();
            }
            CoverType coverType = CoverType.None; int coverPower = 0;
            if ((mask & HasCover) != 0) { coverType = (CoverType)r.Byte(); coverPower = r.Byte(); }
            if ((mask & HasGround) != 0)
            {
                var groundType = (GroundType)r.Byte();
                var groundPower = r.Byte();
                ApplyGround(cell, groundType, groundPower);
            }
            // Assigned after ApplyGround so that the saved value is the one that stands.
            cell.spreadGrass = (mask & SpreadsGrass) != 0;
            if ((mask & HasItem) != 0)
            {
                item = pool.GetItem();
                PlaceItem(cell, item);
                DressItem(cell, item, type, colour, power, (itemFlags & HasCountdown) != 0, countdownTurn);
                // These saved values go on after DressItem, so nothing its helpers set can replace
                // them.
                item.lastType = lastType;
                item.isChameleon = (itemFlags & IsChameleon) != 0;
                item.scoreCounted = (itemFlags & ScoreCounted) != 0;
                if ((itemFlags & BecameCombo) != 0) item.state = ItemState.BecameCombo;
            }
            if (coverType != CoverType.None)
            {
                ApplyCover(cell, coverType, coverPower);
                // Written once more after ApplyCover, so the cover ends with exactly the saved
                // strength.
                cell.cover!.power = coverPower;
            }
            if ((mask & HasPath) != 0)
            {
                var pathType = (PathType)r.Byte();
                var direction = (Direction)r.Byte();
                // A PortalIn has a third byte that must be consumed even when it is 255, or every
                // later read would be off by one. Path types without a case use up their two bytes
                // and set nothing on the cell.
                switch (pathType)
                {
                    case PathType.Exit: SetCellAsExit(cell); break;
                    case PathType.Belt: SetCellAsBelt(cell, direction); break;
                    case PathType.PortalIn: portals.Add((cell, r.Byte())); break;
                }
            }
            if ((mask & HasTopWall) != 0) ApplySeparator(cell, Direction.Up, (SeparatorType)r.Byte());
            if ((mask & HasLeftWall) != 0) ApplySeparator(cell, Direction.Left, (SeparatorType)r.Byte());
        }
        // Undoes the packing: 31 gives column 31 / 9 = 3 and row 31 % 9 = 4. An entrance stored
        // with 255 gets no portal.
        foreach (var (cell, other) in portals)
            if (other != 255) SetCellAsPortal(cell, _Cells[other / _Y, other % _Y]);
        SetManuscritTopSprite();
        SolveBelts();
        effectsManager.Initialize(cellSizeVector2);
        // On a fresh board the objectives must be created from the level first; in place they
        // already exist. Either way the loop below gives them their saved counts.
        if (!inPlace) TargetManager.Initialize(level);
        var targets = TargetManager._Targets;
        if (targets.Count != targetsLeft.Length) throw new InvalidOperationException("the snapshot's objectives are not its level's");
        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            t.Initialize(targetsLeft[i], t.img.sprite, TargetManager);
            // An objective already met shows its check mark instead of a number.
            if (t.left <= 0)
            {
                t.text.visible = false;
                t.checkImg.visible = true;
            }
        }
        // The points go through Add so that the star level is worked out from them; the saved star
        // count serves only to verify the result. The cascade is set afterwards, so the saved
        // value stands.
        ScoreManager.Add(points);
        if (ScoreManager.starLevel != stars) throw new InvalidOperationException("the snapshot's stars do not follow from its score");
        ScoreManager.cascade = cascade;
        hintCell = null;
        ResetSettleBounds();
        // ClearForRestore dropped the reference to the old game's hint sequence, so an in-place
        // restore needs one again just as a new board does.
        EnsureHintSequence();
        // Set last, because Update takes input as soon as the state is Play. This also passes over
        // TargetPopup, with which a normal start opens.
        _State = GameState.Play;
    }

    /// <summary>Gives a pooled piece a kind, colour and strength with the picture that goes with them.</summary>
    private void DressItem(Cell cell, Item item, ItemType type, int colour, int power, bool countdown, int turn)
    {
        // Works in three steps: a helper sets the piece up for its kind, then the saved colour and
        // power overwrite what it chose, then the picture is picked again for kinds whose look
        // depends on them. The saved colour is not passed to any helper, so without the later
        // steps it would be lost.
        switch (type)
        {
            case ItemType.Classic or ItemType.Horizontal or ItemType.Vertical or ItemType.Bomb:
                SetAsColorItem(item, cell.x, cell.y, type, 0);
                break;
            case ItemType.CountdownBomb:
                // A CountdownBomb saved without a countdown has no turn to show, so it is dressed
                // as a plain colour piece that keeps its type.
                if (countdown) SetAsCountdownBomb(item, cell.x, cell.y, turn, 0);
                else SetAsColorItem(item, cell.x, cell.y, type, 0);
                break;
            case ItemType.Mega: SetAsMega(item); break;
            case ItemType.Chocolate: SetAsChocolate(item); break;
            case ItemType.Licorice: SetAsLicorice(item); break;
            case ItemType.Manuscrit: SetAsManuscrit(item); break;
            case ItemType.Key: SetAsKey(item); break;
            case ItemType.Watch: SetAsWatch(item); break;
            case ItemType.Chest: SetAsChest(item); break;
            case ItemType.Flower: SetAsFlower(item); break;
            case ItemType.Lantern: SetAsLantern(item); break;
            case ItemType.Box: SetAsBox(item, power); break;
            case ItemType.Metal: SetAsMetal(item, power); break;
            case ItemType.Cookie: SetAsCookie(item, power); break;
            case ItemType.ColoredBox: SetAsColoredBox(item, 1, power); break;
            case ItemType.Apples: SetAsApples(cell, item, cell.x, cell.y); break;
            default:
                item.type = type;
                item.img.sprite = null;
                break;
        }
        item.color = colour;
        item.power = power;
        switch (type)
        {
            case ItemType.Classic or ItemType.Horizontal or ItemType.Vertical or ItemType.Bomb or ItemType.CountdownBomb: SetColorPicture(item); break;
            // The sprites lie in runs of three per colour, by power from 1: colour 0 with power 1
            // gives index 0, colour 2 with power 3 gives 3 + 6 - 1 = 8.
            case ItemType.ColoredBox: item.img.sprite = Stage(_SM.coloredBoxSprites, power + 3 * colour - 1); break;
            case ItemType.Flower: item.img.sprite = Stage(_SM.flowerSprites, power - 1); break;
            case ItemType.Apples: item.img.sprite = Stage(_SM.appleSprites, power - 1); break;
            // Power 3 and above uses sprite 0; anything lower uses sprite 1.
            case ItemType.Lantern: item.img.sprite = _SM.lanternSprites[power < 3 ? 1 : 0]; break;
        }
    }

    /// <summary>
    /// Keeps its place in a mutable field, so it has to be used through one variable: a copy would
    /// advance on its own and overwrite bytes.
    /// </summary>
    private ref struct SnapshotWriter(Span<byte> buffer)
    {
        private readonly Span<byte> buffer = buffer;
        public int position;

        /// <summary>
        /// The checked cast throws OverflowException for values outside 0 to 255 instead of storing
        /// a wrapped one.
        /// </summary>
        public void Byte(int v) => buffer[position++] = checked((byte)v);

        public void Short(int v)
        {
            // Byte order is fixed as little-endian here and in the reader. A value outside -32768
            // to 32767 throws.
            BinaryPrimitives.WriteInt16LittleEndian(buffer[position..], checked((short)v));
            position += 2;
        }

        public void Int(int v)
        {
            BinaryPrimitives.WriteInt32LittleEndian(buffer[position..], v);
            position += 4;
        }

        public void UInt(uint v)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(buffer[position..], v);
            position += 4;
        }
    }

    /// <summary>
    /// Mirror of the writer: each call must match the width of the write at the same place. Reading
    /// past the end throws, but a wrong width before that just yields wrong values.
    /// </summary>
    private ref struct SnapshotReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int position;

        public byte Byte() => data[position++];

        public short Short()
        {
            var v = BinaryPrimitives.ReadInt16LittleEndian(data[position..]);
            position += 2;
            return v;
        }

        public int Int()
        {
            var v = BinaryPrimitives.ReadInt32LittleEndian(data[position..]);
            position += 4;
            return v;
        }

        public uint UInt()
        {
            var v = BinaryPrimitives.ReadUInt32LittleEndian(data[position..]);
            position += 4;
            return v;
        }
    }
}
