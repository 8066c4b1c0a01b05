using System.Globalization;
using System.Numerics;
using Gemfall.Data;
using Gemfall.Editor;
using Gemfall.Meta;
using Gemfall.Presentation;
using Gemfall.Runtime;
using Gemfall.Tutorial;

namespace Gemfall.Board;

// The turn loop: input, swapping, moves and the start of play.
public sealed partial class GameManager
{
    /// <summary>The pause popup, once first opened; shown and hidden, never remade.</summary>
    public PausePopup? pausePopup;

    /// <summary>The piece a click selected; a click on a neighbour swaps the two.</summary>
    public Cell? selectedCell;
    private ImageNode? selectionMark;
    // Only a touch that began with nothing selected may select: a click that clears a selection ends there.
    private bool touchMaySelect;

    public IEnumerator<object?> WaitAndShowTargetPopup()
    {
        // The objectives banner waits for the pre-level popup shown before it.
        while (Engine.Find<PlayPopup>() is { node.destroyed: false }) yield return null;
        var popup = popupLayer.AddChild("TargetPopup").AddComponent<TargetPopup>();
        popup.Initialize(() =>
        {
            isInitialCheck = true;
            _State = GameState.Fall;
            CheckItemsToFall();
            StartLevelTutorial();
        });
    }

    private void StartLevelTutorial()
    {
        var settings = StaticData.gameSettings;
        var loaded = StaticData.loadedLevel;
        if (settings == null || loaded == null || SaveManager.playerData?.level != loaded.id) return;
        var id = loaded.id;
        Match? tutorial = null;
        if (id == settings.tutoRocketAtLvl && StaticData.rocketTutorial) tutorial = Match.Vertical;
        else if (id == settings.tutoBombAtLvl && StaticData.bombTutorial) tutorial = Match.Bomb;
        else if (id == settings.tutoMegaAtLvl && StaticData.megaTutorial) tutorial = Match.Mega;
        else if (id == settings.tutoRocketBombAtLvl && StaticData.rocketBombTutorial) tutorial = Match.MegaCross;
        if (tutorial is { } match)
        {
            var tuto = mainUILayer.AddChild("TutorialBoard").AddComponent<TutorialBoard>();
            tuto.Initialize(this, match, cellSizeVector2);
        }
        else if (TutorialPopup.RowForLevel(settings, id) is { } row) TutorialPopup.Open(this, row.element);
    }

    public void ProcessInput()
    {
        // The consent popup lies over every scene and only its button may be pressed: the board under it
        // takes no swipe (it reads the pointer itself, so the popup's background does not stop it).
        if (Services.GDPRManager.showingGDPR)
        {
            fingerState = FingerState.Off;
            touchedCell = null;
            return;
        }
        fingerState = TouchInput.phase switch
        {
            TouchPhase.Down => FingerState.Down,
            TouchPhase.Hold => FingerState.Hold,
            TouchPhase.Up => FingerState.Up,
            _ => FingerState.Off,
        };

        if (fingerState == FingerState.Off)
        {
            tHint += GameTime.deltaTime;
            if (tHint > timeHint && !isHinting && !_Bonusing) ShowHint();
            return;
        }

        fingerPosition = TouchInput.position;
        FingerScreenPosToGrid();

        if (fingerState == FingerState.Down)
        {
            var pressed = HoveredCell();
            touchedCell = pressed;
            if (!_Bonusing && touchedCell != null && !HasMoveableItem(touchedCell)) touchedCell = null;
            isHinting = false;
            tHint = 0;
            if (!_Bonusing) PressWithSelection(pressed);
            return;
        }

        if (touchedCell == null) return;

        // An armed bonus takes the touch instead of a swap.
        if (_Bonusing)
        {
            SelectCell(null);
            if (HoveredCell() == touchedCell) UseBonus(touchedCell);
            return;
        }

        var p = touchedCell.pos;
        var w = cellWidth;
        if (fingerPosition.X < p.X - 0.3f * w) Swap(-1, 0, Direction.Left);
        else if (fingerPosition.X > p.X + 1.3f * w) Swap(1, 0, Direction.Right);

        if (_State != GameState.Play || touchedCell == null) return;
        if (fingerPosition.Y < p.Y - 0.3f * w) Swap(0, -1, Direction.Down);
        else if (fingerPosition.Y > p.Y + 1.3f * w) Swap(0, 1, Direction.Up);

        // A click, released on the piece it pressed without swapping, selects that piece.
        if (fingerState == FingerState.Up && touchMaySelect && _State == GameState.Play && touchedCell != null && HoveredCell() == touchedCell)
            SelectCell(touchedCell);
    }

    /// <summary>
    /// A press while a piece is selected: on a neighbour it swaps the two at once; anywhere else, the
    /// selected piece included, it only clears the selection. Either way this touch selects nothing.
    /// A refused swap leaves the press an ordinary touch, which may still drag.
    /// </summary>
    private void PressWithSelection(Cell? pressed)
    {
        var selected = selectedCell;
        touchMaySelect = selected == null;
        if (selected == null) return;
        SelectCell(null);
        if (pressed == null) return;
        var dx = pressed.x - selected.x;
        var dy = pressed.y - selected.y;
        if (Math.Abs(dx) + Math.Abs(dy) != 1) return;
        var touched = touchedCell;
        touchedCell = selected;
        Swap(dx, dy, dx switch { 1 => Direction.Right, -1 => Direction.Left, _ => dy > 0 ? Direction.Up : Direction.Down });
        if (_State == GameState.Play) touchedCell = touched;
    }

    /// <summary>Selects a piece for a click-to-swap and marks its cell, or clears the selection (null).</summary>
    public void SelectCell(Cell? cell)
    {
        selectedCell = cell;
        if (cell == null)
        {
            if (selectionMark != null) selectionMark.visible = false;
            return;
        }
        if (selectionMark == null || selectionMark.destroyed)
        {
            selectionMark = new ImageNode("SelectionMark", _SM.selectionSprite)
            {
                anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, sizeDelta = cellSizeVector2,
            };
            selectionMark.SetParent(wallsLayer);
        }
        selectionMark.anchoredPosition = cell.pos;
        selectionMark.visible = true;
    }

    /// <summary>Turns the finger's screen pixels into board units (origin at the grid's lower-left corner).</summary>
    public void FingerScreenPosToGrid()
    {
        // The screen's current pixels: a resized window keeps the board's aspect but not its pixel size.
        var f = fingerPosition / Engine.screenSize * screenSizeUI;
        var gridSize = gridRect.size;
        var g = gridRect.anchoredPosition.Y;
        fingerPosition = new Vector2(
            f.X - (800 - gridSize.X) / 2,
            f.Y - screenSizeUI.Y / 2 - g + gridSize.Y / 2);
    }

    public Cell? HoveredCell()
    {
        var cx = (int)MathF.Floor(fingerPosition.X / cellWidth);
        var cy = (int)MathF.Floor(fingerPosition.Y / cellWidth);
        fingerCellPosition = (cx, cy);
        return OnBoard(cx, cy) ? _Cells[cx, cy] : null;
    }

    public void Swap(int dx, int dy, Direction direction)
    {
        var first = touchedCell;
        if (first == null || !OnBoard(first.x + dx, first.y + dy)) return;
        var second = _Cells[first.x + dx, first.y + dy];

        var tuto = TutorialBoard.instance;
        if (tuto != null && !tuto.CorrectSwap(first, second)) return;

        var walled = direction switch
        {
            Direction.Up => first.topSeparator != null,
            Direction.Down => second.topSeparator != null,
            Direction.Left => first.leftSeparator != null,
            _ => second.leftSeparator != null,
        };
        if (walled) return;

        // The dragged cell was checked when the touch began; checking again costs nothing and keeps a
        // changed board from ever sliding a blocker or an empty cell.
        if (!HasMoveableItem(second) || !HasMoveableItem(first)) return;

        SelectCell(null);
        shouldSpreadChocholate = shouldSpreadJelly = true;
        _State = GameState.Swap;
        AudioManager.PlaySound(AudioManager.Sounds.SFX_JewelSwap, 0.5f);
        RunSequence(SwapRoutine(first, second, direction));
        touchedCell = null;
    }

    /// <summary>The pair a swap of these two piece types makes; None for an ordinary swap.</summary>
    private static Match SwapPair(ItemType a, ItemType b)
    {
        var aRocket = a is ItemType.Horizontal or ItemType.Vertical;
        var bRocket = b is ItemType.Horizontal or ItemType.Vertical;
        if (a == ItemType.Mega && (b is ItemType.Classic or ItemType.Bomb or ItemType.Mega or ItemType.CountdownBomb || bRocket)) return Match.Mega;
        if (b == ItemType.Mega && (a is ItemType.Classic or ItemType.Bomb or ItemType.CountdownBomb || aRocket)) return Match.Mega;
        if (aRocket && bRocket) return Match.Cross;
        if (aRocket && b == ItemType.Bomb) return Match.MegaCross;
        if (a == ItemType.Bomb && b == ItemType.Bomb) return Match.Bomb;
        if (a == ItemType.Bomb && bRocket) return Match.MegaCross;
        return Match.None;
    }

    public static Direction ReverseDirection(Direction direction) => direction switch
    {
        Direction.Up => Direction.Down,
        Direction.Down => Direction.Up,
        Direction.Left => Direction.Right,
        Direction.Right => Direction.Left,
        _ => Direction.Down,
    };

    public void RemoveOneMove()
    {
        _Moves--;
        movesLabel.SetNumber(_Moves);
        RunSequence(MoveBumpRoutine());
    }

    private SwapMachine? swapMachine;

    // One swap runs at a time (the board only takes one in Play), so one routine serves every swap.
    private SwapMachine SwapRoutine(Cell first, Cell second, Direction direction)
    {
        if (swapMachine == null || swapMachine.Running) swapMachine = new SwapMachine(this);
        swapMachine.Begin(first, second, direction);
        return swapMachine;
    }

    /// <summary>
    /// A swap: both pieces slide for 1/<see cref="swapSpeed"/> s, then a special pair resolves, a line is
    /// matched, or the pieces slide back and no move is spent. A step machine, so a swap makes no iterator.
    /// </summary>
    private sealed class SwapMachine(GameManager gm) : StepMachine
    {
        private Cell first = null!, second = null!;
        private Direction direction;
        private Item a = null!, b = null!;
        private Match pair;
        private bool bothMove;
        private float t;
        private int step = 4;

        public bool Running => step != 4;

        public void Begin(Cell from, Cell to, Direction dir)
        {
            first = from;
            second = to;
            direction = dir;
            a = from.item!;
            b = to.item!;
            pair = SwapPair(a.type, b.type);
            bothMove = pair is Match.None or Match.Mega;
            t = 0;
            step = 0;
        }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    if (t < 1)
                    {
                        a.rect.anchoredPosition = first.pos + t * (second.pos - first.pos);
                        if (bothMove) b.rect.anchoredPosition = second.pos + t * (first.pos - second.pos);
                        t += GameTime.deltaTime * gm.swapSpeed;
                        return true;
                    }
                    return Arrived();
                case 1:
                    if (t > 0)
                    {
                        a.rect.anchoredPosition = second.pos * t + first.pos * (1 - t);
                        b.rect.anchoredPosition = first.pos * t + second.pos * (1 - t);
                        t -= GameTime.deltaTime * gm.swapSpeed;
                        return true;
                    }
                    first.item = a;
                    second.item = b;
                    a.rect.anchoredPosition = first.pos;
                    b.rect.anchoredPosition = second.pos;
                    gm._State = GameState.Play;
                    return End();
                default:
                    return false;
            }
        }

        private bool Arrived()
        {
            a.rect.anchoredPosition = second.pos;
            if (pair != Match.None)
            {
                gm.RemoveOneMove();
                gm.analyticsData.moves++;
                gm.TrackFirstLevelsMatches();
                switch (pair)
                {
                    case Match.Bomb: gm.ProcessMegaBomb(first, second); break;
                    case Match.Cross: gm.ProcessCross(first, second); break;
                    case Match.MegaCross: gm.ProcessMegaCross(first, second); break;
                    default:
                        b.rect.anchoredPosition = first.pos;
                        first.item = b;
                        second.item = a;
                        gm.ProcessMegaMatch(first, second);
                        break;
                }
                return End();
            }

            b.rect.anchoredPosition = first.pos;
            first.item = b;
            second.item = a;
            var m1 = gm.CheckIfMatch(second, direction);
            var m2 = gm.CheckIfMatch(first, ReverseDirection(direction));
            if (m1 || m2)
            {
                gm.RemoveOneMove();
                gm.ProcessMatchedItem();
                gm.analyticsData.moves++;
                gm.TrackFirstLevelsMatches();
                return End();
            }

            gm.effectsManager.NoMatchAt((first.pos + second.pos) / 2);
            t = 1f;
            step = 1;
            return MoveNext();
        }

        private bool End()
        {
            step = 4;
            first = second = null!;
            a = b = null!;
            return false;
        }

        public override void Dispose() => step = 4;
    }

    private MoveBump? moveBump, spareMoveBump;

    // The moves counter bumps on every move; a second routine is made only while the last still bumps.
    private MoveBump MoveBumpRoutine()
    {
        // Moves can go faster than a bump lasts (the win's count of the moves left): two bumps take turns.
        if (moveBump is { Running: true }) (moveBump, spareMoveBump) = (spareMoveBump, moveBump);
        if (moveBump == null || moveBump.Running) moveBump = new MoveBump(this);
        moveBump.Begin();
        return moveBump;
    }

    /// <summary>The moves counter's bump when a move is spent, as a reusable step machine.</summary>
    private sealed class MoveBump(GameManager gm) : StepMachine
    {
        private float t = 1;
        private bool running;

        public bool Running => running;

        public void Begin()
        {
            t = 0;
            running = true;
        }

        public override bool MoveNext()
        {
            if (!running) return false;
            if (t < 1)
            {
                var s = 1 + 0.2f * Curve.Bump.Evaluate(t);
                gm.movesLabel.scale = new Vector2(s, s);
                t += 3 * GameTime.deltaTime;
                return true;
            }
            gm.movesLabel.scale = Vector2.One;
            running = false;
            return false;
        }

        public override void Dispose() => running = false;
    }

    public void NextMove()
    {
        hintCell = null;
        ResetSettleBounds();
        if (EditorManager.editorLevel != null)
        {
            // Levels played from the editor never end.
            _State = GameState.Play;
            return;
        }
        if (TargetManager.HasCompletedTargets())
        {
            Win();
        }
        else if (!FindPossibleMoves(true) || _Moves <= 0 || countdownBombExploding)
        {
            _State = GameState.Lose;
            RunSequence(WaitForTargetsToReach());
        }
        else
        {
            // An element popup opened while the first fill ran keeps the board until it closes.
            _State = HoldForTutoPopup() ? GameState.Pause : GameState.Play;
        }
    }

    /// <summary>Opens the pause popup (made on first use); the board pauses once the running turn is over. A decided level is not paused.</summary>
    public void ShowPausePopup()
    {
        if (pausePopup == null || pausePopup.node.destroyed)
        {
            pausePopup = Popup.Open<PausePopup>(popupLayer);
            pausePopup.GM = this;
        }
        if (pausePopup.OpenPausePopup()) RunSequence(CheckIfPlayStateFromPause());
    }

    public IEnumerator<object?> CheckIfPlayStateFromPause()
    {
        while (_State != GameState.Play) yield return null;
        if (pausePopup is { isOpen: true }) _State = GameState.Pause;
    }

    /// <summary>Gives the board back: hides the pause popup when it shows, and leaves the pause.</summary>
    public void ClosePausePopup()
    {
        if (pausePopup is { isOpen: true }) pausePopup.node.visible = false;
        if (_State == GameState.Pause) _State = GameState.Play;
    }

    /// <summary>Watches for a touch that skips the final animation, until the finale is over.</summary>
    public IEnumerator<object?> CheckSkipAction()
    {
        while (!finaleDone)
        {
            if (TouchInput.phase != TouchPhase.Off)
            {
                hasSkippedFinalAnim = true;
                yield break;
            }
            yield return null;
        }
    }

    public void RestartScene() => SceneManager.Load(BoardScene.Name);

}
