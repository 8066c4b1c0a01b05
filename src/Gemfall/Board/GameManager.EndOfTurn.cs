using System.Globalization;
using System.Numerics;
using Gemfall.Data;
using Gemfall.Editor;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Board;

// The end-of-turn phases: spreading, chameleons, belts, countdown bombs and the shuffle, each able to
// start its own cascade, then the next move. At level start: the first cascades, pre-level boosters
// and the hat-trick reward.
public sealed partial class GameManager
{
    public enum EndState { None = 0, Spread = 1, Chameleon = 2, Belt = 3, BombCountdown = 4, Shuffling = 5, Initialization = 6, Win = 7, HatTrick = 8 }

    public enum Spreader { Jelly = 0, Chocolate = 1 }

    public EndState _EndState;
    public int beltsMoving;
    public Curve hatTrickAC = Curve.Overshoot, hatTrickScaleAC = Curve.Overshoot, smoothAC = Curve.Smooth;
    /// <summary>The banner's scale while a reward leaves it: a small swell from 1 and back.</summary>
    public Curve hatTrickBumpAC = new(new Curve.Key(0, 1, 0.8f, 0.8f), new Curve.Key(0.5f, 1.2f), new Curve.Key(1, 1, -0.8f, -0.8f));
    private readonly List<Cell> boosterCandidates = new();

    /// <summary>A fall and its cascades are over: start the end-of-turn sequence, or let the waiting one go on.</summary>
    public void EndOfTurn()
    {
        if (!isInitialCheck) ScoreManager.NewTurn();
        if (_EndState == EndState.None) RunSequence(TurnEnd(isInitialCheck));
        else _EndState = EndState.None;
    }

    private TurnEndRoutine? turnEnd;

    // One turn ends at a time, so one routine serves every turn; a second is made only if a turn ever
    // ends while the last one's routine is still running. The routine is made with the board, so the
    // level's first check allocates nothing either.
    private TurnEndRoutine TurnEnd(bool initial)
    {
        if (turnEnd == null || turnEnd.Running) turnEnd = new TurnEndRoutine(this);
        turnEnd.Begin(initial);
        return turnEnd;
    }

    /// <summary>
    /// The end of a turn, and the level's first check (its cascades, the shuffle, the pre-level boosters
    /// and the hat-trick reward), as a step machine, so neither makes iterators: each phase is a run of
    /// steps taken in the same frame as nested iterators would take them. The boosters and the hat trick,
    /// which only some levels show, run as nested iterators.
    /// </summary>
    private sealed class TurnEndRoutine(GameManager gm) : StepMachine
    {
        private enum Step { Start, Cascade, CascadeWait, Belts, BeltWait, Countdown, Shuffle, ShuffleWait, Boosters, HatTrick, FirstMove, Next, Done }

        private Step step = Step.Done;
        // The cascade loop's phase and where the turn goes on once no match is left.
        private EndState phase;
        private Step afterCascade;
        // Where the shuffle's cascades lead: the next move after play, the boosters at the level's start.
        private Step afterShuffle;
        // A nested iterator handed to the scheduler by the last step, else null (wait a frame).
        private object? current;

        public bool Running => step != Step.Done;

        public void Begin(bool initial)
        {
            step = initial ? Step.Cascade : Step.Start;
            phase = EndState.Initialization;
            afterCascade = Step.Shuffle;
            afterShuffle = initial ? Step.Boosters : Step.Next;
            current = null;
        }

        public override object? Current => current;

        public override bool MoveNext()
        {
            current = null;
            while (true)
            {
                switch (step)
                {
                    case Step.Start:
                        gm._EndState = EndState.Spread;
                        gm.SpreadSpreader();
                        gm._EndState = EndState.Chameleon;
                        gm.ChangeChameleon();
                        Cascade(EndState.Chameleon, Step.Belts);
                        break;
                    case Step.Cascade:
                        if (gm.MayCascade() && gm.CheckIfMatch())
                        {
                            gm._EndState = phase;
                            gm.cascadesThisTurn++;
                            gm.ProcessMatchedItem();
                            step = Step.CascadeWait;
                        }
                        else step = afterCascade;
                        break;
                    case Step.CascadeWait:
                        if (gm._EndState != EndState.None) return true;
                        step = Step.Cascade;
                        break;
                    case Step.Belts:
                        gm._EndState = EndState.Belt;
                        step = gm.MoveBelts() ? Step.BeltWait : Step.Countdown;
                        break;
                    case Step.BeltWait:
                        if (gm.beltsMoving > 0) return true;
                        Cascade(EndState.Belt, Step.Countdown);
                        break;
                    case Step.Countdown:
                        gm._EndState = EndState.BombCountdown;
                        gm.ProceedBombCountdown();
                        step = Step.Shuffle;
                        break;
                    case Step.Shuffle:
                        gm._EndState = EndState.Shuffling;
                        if (gm.MoveableItemsOnBoard() && !gm.FindPossibleMoves(true))
                        {
                            gm.Shuffle(false);
                            step = Step.ShuffleWait;
                        }
                        else Cascade(EndState.Shuffling, afterShuffle);
                        break;
                    case Step.ShuffleWait:
                        if (gm.shuffling) return true;
                        Cascade(EndState.Shuffling, afterShuffle);
                        break;
                    case Step.Boosters:
                        step = Step.HatTrick;
                        if (StaticData.usedBoosters[0] || StaticData.usedBoosters[1] || StaticData.usedBoosters[2])
                        {
                            current = gm.PlaceBoosters();
                            return true;
                        }
                        break;
                    case Step.HatTrick:
                        step = Step.FirstMove;
                        var player = SaveManager.playerData;
                        var settings = StaticData.gameSettings;
                        if (EditorManager.editorLevel == null && player != null && settings != null
                            && player.level >= settings.hatTrickMinLevel && player.hatTrick > 0)
                        {
                            gm._EndState = EndState.HatTrick;
                            current = gm.HatTrickAnimation();
                            return true;
                        }
                        break;
                    case Step.FirstMove:
                        gm.isInitialCheck = false;
                        step = Step.Next;
                        break;
                    case Step.Next:
                        gm._EndState = EndState.None;
                        // Still running inside the next move, so a turn end it might start takes a routine of its own.
                        gm.NextMove();
                        step = Step.Done;
                        return false;
                    default:
                        return false;
                }
            }
        }

        private void Cascade(EndState cascadePhase, Step then)
        {
            phase = cascadePhase;
            afterCascade = then;
            step = Step.Cascade;
        }

        public override void Dispose() => step = Step.Done;
    }

    private IEnumerator<object?> PlaceBoosters()
    {
        var player = SaveManager.playerData;
        var placed = false;
        for (var i = 0; i < 3; i++)
        {
            if (!StaticData.usedBoosters[i]) continue;
            // A choice is used once: a later load of the board (a retry, the next level) does not charge it again.
            StaticData.usedBoosters[i] = false;
            if (player != null && (i == 0 ? player.booster1 : i == 1 ? player.booster2 : player.booster3) <= 0) continue;
            var cell = UsedBoosterCell();
            if (cell == null) continue;
            var item = cell.item!;
            if (player != null)
            {
                if (i == 0) player.booster1--;
                else if (i == 1) player.booster2--;
                else player.booster3--;
            }
            switch (i)
            {
                case 0:
                    item.type = ItemType.Vertical;
                    SetColorPicture(item);
                    item.img.scale = Vector2.One;
                    item.img.rotation = rotVerticalRocket.Z;
                    break;
                case 1:
                    item.type = ItemType.Bomb;
                    SetColorPicture(item);
                    item.img.scale = Vector2.One;
                    break;
                default:
                    SetAsMega(item);
                    break;
            }
            placed = true;
            AudioManager.PlaySound(AudioManager.Sounds.SFX_ExtraBooster, 0.3f);
            effectsManager.NewComboAt(item);
            yield return Wait.Seconds(0.5f);
        }
        if (placed) SaveManager.SavePlayerData();
    }

    /// <summary>One jelly step and one chocolate step, each only when the last swap hit none of its kind.</summary>
    public void SpreadSpreader()
    {
        if (shouldSpreadJelly)
        {
            possibleSpreaders.Clear();
            possibleBoosterSpreaders.Clear();
            for (var x = 0; x < _X; x++)
            for (var y = 0; y < _Y; y++)
                if (_Cells[x, y].cover is { type: CoverType.Jelly }) CheckSpreadAround(x, y, Spreader.Jelly);
            var cell = PickSpreadCell();
            if (cell != null)
            {
                ApplyCover(cell, CoverType.Jelly, 1);
                SpreadParticle(cell);
                TargetManager.AddJelly();
            }
        }
        if (shouldSpreadChocholate)
        {
            possibleSpreaders.Clear();
            possibleBoosterSpreaders.Clear();
            for (var x = 0; x < _X; x++)
            for (var y = 0; y < _Y; y++)
                if (_Cells[x, y] is { item.type: ItemType.Chocolate, cover: null }) CheckSpreadAround(x, y, Spreader.Chocolate);
            var cell = PickSpreadCell();
            if (cell != null)
            {
                var item = cell.item!;
                SetAsChocolate(item);
                item.color = -1;
                item.img.rotation = 0;
                // A countdown bomb swallowed by chocolate is no bomb any more: its counter goes with it.
                item.RemoveCountdown();
                SpreadParticle(cell);
                TargetManager.AddChocolate();
            }
        }
    }

    private Cell? PickSpreadCell()
    {
        if (possibleSpreaders.Count > 0) return possibleSpreaders[GameRandom.Range(0, possibleSpreaders.Count)];
        if (possibleBoosterSpreaders.Count > 0) return possibleBoosterSpreaders[GameRandom.Range(0, possibleBoosterSpreaders.Count)];
        return null;
    }

    public void CheckSpreadAround(int x, int y, Spreader spreader)
    {
        if (x > 0) SpreadHere(x - 1, y, spreader);
        if (x < _X - 1) SpreadHere(x + 1, y, spreader);
        if (y > 0) SpreadHere(x, y - 1, spreader);
        if (y < _Y - 1) SpreadHere(x, y + 1, spreader);
    }

    public void SpreadHere(int x, int y, Spreader spreader)
    {
        var cell = _Cells[x, y];
        if (possibleSpreaders.Contains(cell) || possibleBoosterSpreaders.Contains(cell)) return;
        if (cell.item == null || cell.cover != null) return;
        var t = cell.item.type;
        if (t is ItemType.Chocolate or ItemType.Box or ItemType.ColoredBox or ItemType.Metal or ItemType.Licorice or ItemType.Apples
            or ItemType.Manuscrit or ItemType.Chest or ItemType.Flower or ItemType.Cookie or ItemType.Lantern) return;
        if (spreader == Spreader.Chocolate && t is ItemType.Key or ItemType.Watch) return;
        if (IsCombo(t)) possibleBoosterSpreaders.Add(cell);
        else possibleSpreaders.Add(cell);
    }

    public void SpreadParticle(Cell cell)
    {
        AudioManager.PlaySound(AudioManager.Sounds.SFX_JellySpread, 0.4f);
        effectsManager.MatchParticlesAt(cell.pos, -1);
    }

    /// <summary>Every chameleon takes a colour of the level other than its own.</summary>
    public void ChangeChameleon()
    {
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var item = _Cells[x, y].item;
            if (item is not { isChameleon: true }) continue;
            if (_ColorCount < 2) continue; // a one-colour level has no other colour to take
            int colour;
            do colour = StaticData.colorsOrder[GameRandom.Range(0, _ColorCount)];
            while (colour == item.color);
            item.color = colour;
            item.img.rotation = rotZero.Z;
            switch (item.type)
            {
                case ItemType.Classic: item.img.sprite = _SM.classicItemSprites[colour]; break;
                case ItemType.Horizontal: item.img.sprite = _SM.horizontalItemSprites[colour]; break;
                case ItemType.Vertical:
                    item.img.sprite = _SM.horizontalItemSprites[colour];
                    item.img.rotation = rotVerticalRocket.Z;
                    break;
                case ItemType.Bomb: item.img.sprite = _SM.bombItemSprites[colour]; break;
            }
        }
    }

    /// <summary>Moves every belt ring by one cell; true when something moves.</summary>
    public bool MoveBelts()
    {
        beltsMoving = 0;
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var cell = _Cells[x, y];
            if (cell.path is not { type: PathType.Belt, beltConnector: { } to }) continue;
            to.path!.transitItem = cell.item;
            to.path.transitCover = cell.cover;
        }
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var cell = _Cells[x, y];
            if (cell.path is not { type: PathType.Belt, beltConnector: not null } path) continue;
            cell.item = path.transitItem;
            cell.cover = path.transitCover;
            path.transitItem = null;
            path.transitCover = null;
            if (cell.item != null)
            {
                cell.item.rect.anchoredPosition = path.preTransitPos;
                beltsMoving++;
                RunSequence(MoveBeltRect(cell.item.rect, cell.pos));
            }
            if (cell.cover != null)
            {
                cell.cover.rect.anchoredPosition = path.preTransitPos;
                beltsMoving++;
                RunSequence(MoveBeltRect(cell.cover.rect, cell.pos));
            }
        }
        return beltsMoving > 0;
    }

    private readonly Stack<BeltMove> beltMoves = new();

    /// <summary>Slides a piece or cover carried by a belt to its new cell in half a second; the slide is recycled.</summary>
    public IEnumerator<object?> MoveBeltRect(Node rect, Vector2 finalPos)
    {
        var move = beltMoves.Count > 0 ? beltMoves.Pop() : new BeltMove(this);
        move.Begin(rect, finalPos);
        return move;
    }

    /// <summary>Parks as many belt slides as the board's belts can start in one turn (a piece and a cover each).</summary>
    private void WarmBeltMoves()
    {
        var belts = 0;
        foreach (var c in _Cells)
            if (c?.path is { type: PathType.Belt, beltConnector: not null }) belts += 2;
        while (beltMoves.Count < belts) beltMoves.Push(new BeltMove(this));
    }

    /// <summary>
    /// A belt's slide as a step machine that goes back to the board's pool when it ends, so a belt board's
    /// turns make no iterators; its frames are those of a loop over t in steps of twice the frame time.
    /// </summary>
    private sealed class BeltMove(GameManager gm) : StepMachine
    {
        private Node? rect;
        private Vector2 start, end;
        private float t;
        private bool first;

        public void Begin(Node moved, Vector2 finalPos)
        {
            rect = moved;
            start = moved.anchoredPosition;
            end = finalPos;
            t = 0;
            first = true;
        }

        public override bool MoveNext()
        {
            if (rect == null) return false;
            if (first) first = false;
            else t += 2f * GameTime.deltaTime;
            if (t < 1f)
            {
                rect.anchoredPosition = Vector2.Lerp(start, end, t);
                return true;
            }
            rect.anchoredPosition = end;
            rect = null;
            gm.beltsMoving--;
            gm.beltMoves.Push(this);
            return false;
        }

        // Stopped mid-slide (its board closed): it is not handed out again.
        public override void Dispose() => rect = null;
    }

    /// <summary>Every countdown bomb loses a turn; one at 0 loses the level at the next move.</summary>
    public void ProceedBombCountdown()
    {
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var item = _Cells[x, y].item;
            if (item is not { type: ItemType.CountdownBomb, countdown: { } c }) continue;
            c.turn -= 1;
            item.power = c.turn;
            c.text.SetNumber(c.turn);
            if (c.turn <= 0) countdownBombExploding = true;
        }
    }

    public Cell? UsedBoosterCell()
    {
        boosterCandidates.Clear();
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var cell = _Cells[x, y];
            if (HasMoveableItem(cell) && cell.item!.type == ItemType.Classic) boosterCandidates.Add(cell);
        }
        return boosterCandidates.Count == 0 ? null : boosterCandidates[GameRandom.Range(0, boosterCandidates.Count)];
    }

    public IEnumerator<object?> HatTrickAnimation()
    {
        yield return null;
        while (tutoPopup != null) yield return null;

        var banner = Meta.HatTrickBoard.Create(wallsLayer.parent!, new Vector2(3 * cellWidth, 0), cellWidth).rect;
        AudioManager.PlaySound(AudioManager.Sounds.SFX_ExtraBooster, 0.2f);
        for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
        {
            var s = hatTrickScaleAC.Evaluate(t);
            banner.scale = new Vector2(s, s);
            yield return null;
        }
        banner.scale = Vector2.One;

        var streak = SaveManager.playerData?.hatTrick ?? 0;
        for (var i = 0; i < streak; i++)
        {
            var cell = UsedBoosterCell();
            if (cell == null) continue;
            var old = cell.item!;
            var piece = pool.GetItem();
            piece.rect.SetParent(itemsLayer);
            var type = i == 0 ? ItemType.Horizontal : i == 1 ? ItemType.Bomb : ItemType.Vertical;
            piece.type = type;
            piece.color = old.color;
            piece.state = ItemState.Still;
            piece.img.visible = true;
            SetColorPicture(piece);
            piece.img.rotation = type == ItemType.Vertical ? rotVerticalRocket.Z : 0;
            AudioManager.PlaySound(AudioManager.Sounds.UI_Popup, 0.5f);
            var from = banner.anchoredPosition + new Vector2(cellWidth, 0);
            for (var t = 0f; t < 1f; t += 1.5f * GameTime.deltaTime)
            {
                var b = hatTrickBumpAC.Evaluate(t);
                banner.scale = new Vector2(b, b);
                var s = hatTrickAC.Evaluate(t);
                piece.img.scale = new Vector2(s, s);
                piece.rect.anchoredPosition = Vector2.Lerp(from, cell.pos, smoothAC.Evaluate(t));
                yield return null;
            }
            banner.scale = Vector2.One;
            piece.img.scale = Vector2.One;
            piece.rect.anchoredPosition = cell.pos;
            pool.PutBackItem(old);
            cell.item = piece;
            effectsManager.NewComboAt(piece);
        }

        for (var t = 0f; t < 1f; t += 4f * GameTime.deltaTime)
        {
            banner.anchoredPosition = new Vector2(cellWidth * (3 - 5 * t), 0);
            yield return null;
        }
        banner.Destroy();
    }
}
