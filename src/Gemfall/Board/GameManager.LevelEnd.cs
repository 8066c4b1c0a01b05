using System.Globalization;
using System.Numerics;
using Gemfall.Data;
using Gemfall.Meta;
using Gemfall.Presentation;
using Gemfall.Runtime;
using Gemfall.Services;

namespace Gemfall.Board;

// Winning and losing, and the level's analytics. A win runs the finale (the logo, the leftover moves as
// points and rockets, every special fired until the board is quiet) and opens the win popup; a loss
// waits for flying collectibles, offers a continue and, when the player gives up, shows the lose popup.
public sealed partial class GameManager
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The padded level and hundred of level events ("0012", "00"); range stays empty past level 9999.</summary>
    public string levelStr = "", rangeStr = "";

    /// <summary>The streak before this level's win; the streak's progress shows before the next level when it grew.</summary>
    public int preVictoryHatTrick = int.MaxValue;
    public HatTrickProgress? hatTrickProgress;

    /// <summary>The continue offer while it is open.</summary>
    public OutOfMoves? outOfMoves;
    /// <summary>The lose popup once the player gave up.</summary>
    public LosePopup? losePopup;
    /// <summary>The win popup once the finale is over.</summary>
    public WinPopup? winPopup;
    /// <summary>The win logo while it shows.</summary>
    public WinLogo? winLogo;

    /// <summary>Score and moves left when the objectives were done, before the finale added to the score.</summary>
    public int scoreAtWin, movesAtWin;
    /// <summary>True once the finale is over and the win popup is open.</summary>
    public bool finaleDone;
    /// <summary>Points the finale added: leftover moves and the specials it fired.</summary>
    public int finaleScore => finaleDone || _State == GameState.Win ? ScoreManager.wonPoints - scoreAtWin : 0;

    private readonly List<Cell> convertibleCells = new();

    public bool CheckIfWon() => TargetManager.HasCompletedTargets();

    public void Win()
    {
        TrackWin();
        _EndState = EndState.Win;
        _State = GameState.Win;
        SelectCell(null);
        scoreAtWin = ScoreManager.wonPoints;
        movesAtWin = _Moves;
        RunSequence(WinSequence());
    }

    public IEnumerator<object?> WinSequence()
    {
        AudioManager.PlaySound(AudioManager.Sounds.Flow_Win, 0.5f);
        winLogo = WinLogo.Create(popupLayer);
        while (!winLogo.node.destroyed) yield return null;
        winLogo = null;

        convertibleCells.Clear();
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var cell = _Cells[x, y];
            if (HasMoveableItem(cell) && cell.item!.type == ItemType.Classic) convertibleCells.Add(cell);
        }
        var count = convertibleCells.Count;

        hasSkippedFinalAnim = false;
        // The bonuses are over with the level: the tap-to-skip line takes their place.
        bonusTitleBar.visible = false;
        tapToSkipLabel.visible = true;
        RunSequence(CheckSkipAction());

        // Every move left is 2000 points; while plain pieces remain, each also turns one into a rocket.
        var moves = _Moves;
        for (var i = 0; i < moves; i++)
        {
            if (!hasSkippedFinalAnim) yield return Wait.Seconds(0.2f);
            // A tap during the wait counts from here on: no more rockets.
            if (hasSkippedFinalAnim)
            {
                ScoreManager.ExtraEnding();
                continue;
            }
            AudioManager.PlaySound(AudioManager.Sounds.UI_ExtraMoves, 0.3f);
            RemoveOneMove();
            ScoreManager.ExtraEnding();
            if (count <= 0) continue;
            var pick = GameRandom.Range(0, count);
            var cell = convertibleCells[pick];
            convertibleCells.RemoveAt(pick);
            TurnIntoRocket(cell.item!, count % 2 == 1 ? ItemType.Vertical : ItemType.Horizontal);
            count -= 1;
        }

        _ColorCount = 6;

        // Fire the specials until a scan finds none; each round's cascades may make new ones.
        while (true)
        {
            var fired = false;
            for (var x = 0; x < _X && !hasSkippedFinalAnim; x++)
            for (var y = 0; y < _Y && !hasSkippedFinalAnim; y++)
            {
                var cell = _Cells[x, y];
                if (!HasMoveableItem(cell) || !IsCombo(cell.item!.type)) continue;
                TriggerCombo(cell, 0);
                fired = true;
                yield return Wait.Seconds(0.2f);
            }
            if (!fired)
            {
                if (!hasSkippedFinalAnim) yield return Wait.Seconds(0.5f);
                break;
            }
            if (hasSkippedFinalAnim) continue;
            yield return Wait.Seconds(0.2f);
            if (hasSkippedFinalAnim) continue;

            // Each round settles like a turn, without the end-of-turn phases: EndState stays set until
            // a fall's end clears it, so EndOfTurn never starts them.
            ResetSettleBounds();
            _EndState = EndState.Win;
            _State = GameState.Fall;
            while (explodingCount > 0) yield return null;
            CheckItemsToFall();
            while (_EndState != EndState.None) yield return null;
            _EndState = EndState.Win;
            while (MayCascade() && CheckIfMatch())
            {
                _EndState = EndState.Win;
                ProcessMatchedItem();
                while (_EndState != EndState.None) yield return null;
            }
            _EndState = EndState.Win;
            _State = GameState.Win;
        }

        tapToSkipLabel.visible = false;
        _State = GameState.Win;
        QuillmarManager.AnalyticsDesign("level_star:" + rangeStr + ":" + levelStr, ScoreManager.starLevel);
        QuillmarManager.AnalyticsDesign("level_score:" + rangeStr + ":" + levelStr, ScoreManager.wonPoints);
        finaleDone = true;
        winPopup = Popup.Open<WinPopup>(popupLayer);
        winPopup.Initialize(level?.id ?? 0, ScoreManager.starLevel, ScoreManager.wonPoints);
    }

    private void TurnIntoRocket(Item item, ItemType type)
    {
        item.type = type;
        item.img.sprite = ColourSprite(_SM.horizontalItemSprites, item.color);
        item.img.scale = Vector2.One;
        item.img.rotation = type == ItemType.Vertical ? rotVerticalRocket.Z : rotZero.Z;
        effectsManager.NewComboAt(item);
    }

    public IEnumerator<object?> WaitForTargetsToReach()
    {
        SelectCell(null);
        while (TargetManager.targetsOnRoute > 0) yield return null;
        yield return Wait.Seconds(0.5f);
        AudioManager.PlaySound(AudioManager.Sounds.Flow_Lose, 0.5f);
        outOfMoves = Popup.Open<OutOfMoves>(popupLayer);
        outOfMoves.Initialize(this, countdownBombExploding, OnMoveChoice);
    }

    /// <summary>
    /// The continue offer's answer: 0 gives up (the streak is lost, the lose popup follows); more is the
    /// new number of moves and play goes on.
    /// </summary>
    public void OnMoveChoice(int amount, bool paid)
    {
        outOfMoves = null;
        if (amount <= 0)
        {
            SaveManager.ResetHatTrick();
            TrackLose();
            losePopup = Popup.Open<LosePopup>(popupLayer);
            losePopup.Initialize(this, level?.id ?? 0);
            return;
        }
        analyticsData.hasUnLost = true;
        analyticsData.paidContinue += paid ? "p" : "a";
        _Moves = amount;
        movesLabel.SetNumber(_Moves);
        RunSequence(MoveBumpRoutine());
        if (countdownBombExploding)
        {
            countdownBombExploding = false;
            for (var x = 0; x < _X; x++)
            for (var y = 0; y < _Y; y++)
            {
                var item = _Cells[x, y].item;
                if (item is not { type: ItemType.CountdownBomb, countdown: { } c }) continue;
                c.turn += amount;
                item.power = c.turn;
                c.text.text = c.turn.ToString(Inv);
                effectsManager.NewComboAt(item);
            }
        }
        _State = GameState.Play;
    }

    /// <summary>Stored: the player level whose first start was last reported as unique.</summary>
    public const string GaLevelKey = "galevel";

    /// <summary>Level-start events, sent when the board wakes on a level of the game (not the editor's).</summary>
    public void Track()
    {
        var loaded = StaticData.loadedLevel;
        if (loaded == null) return;
        var id = loaded.id;
        var player = SaveManager.playerData;
        var current = player != null && player.level == id;
        levelStr = id.ToString(Inv);
        rangeStr = "";
        QuillmarManager.LogWebAnalytics("Level " + levelStr, "", "", 0);
        if (current && id <= 3) QuillmarManager.AnalyticsDesign($"Tutorial:v1:{levelStr}:{levelStr}_01_level{levelStr}", 1);

        var range = (int)Math.Floor(id / 100.0);
        if (range >= 100) return;
        rangeStr = (range <= 9 ? "0" : "") + range.ToString(Inv);
        if (id < 1000) levelStr = "0" + levelStr;
        if (id < 100) levelStr = "0" + levelStr;
        if (id <= 9) levelStr = "0" + levelStr;

        QuillmarManager.AnalyticsDesign(LevelEvent("level_start"), 1);
        QuillmarManager.LogFirebaseEventLevelStart(id);
        if (current && (!Prefs.HasKey(GaLevelKey) || Prefs.GetInt(GaLevelKey) != player!.level))
        {
            Prefs.SetInt(GaLevelKey, player!.level);
            QuillmarManager.AnalyticsDesign(LevelEvent("level_start_unique"), 1);
            analyticsData.trackUnique = true;
        }
        for (var i = 0; i < 3; i++)
            if (StaticData.usedBoosters[i]) QuillmarManager.AnalyticsDesign(LevelEvent("level_booster_selected") + ":booster" + (i + 1).ToString(Inv), 1);
    }

    private string LevelEvent(string name) => name + ":" + rangeStr + ":" + levelStr;

    /// <summary>End-of-level events of a win, before the win popup records it.</summary>
    public void TrackWin()
    {
        if (rangeStr.Length == 0) return;
        var id = level?.id ?? 0;
        QuillmarManager.AnalyticsDesign(LevelEvent("level_complete"), 1);
        QuillmarManager.AnalyticsDesign(LevelEvent("level_moves"), analyticsData.moves);
        QuillmarManager.LogFirebaseEventLevelEnd(id);
        TrackBonuses();
        if (analyticsData.hasUnLost) QuillmarManager.AnalyticsDesign(LevelEvent("level_continue") + ":" + analyticsData.paidContinue + ":win", 1);
        if (analyticsData.trackUnique) QuillmarManager.AnalyticsDesign(LevelEvent("level_complete_unique"), 1);
        var settings = StaticData.gameSettings;
        if (settings != null && SaveManager.playerData?.level == id)
        {
            if (id == settings.tutoMatch3AtLvl) QuillmarManager.AnalyticsDesign("Tutorial:v1:1:1_09_victory", 1);
            else if (id == settings.tutoRocketAtLvl) QuillmarManager.AnalyticsDesign("Tutorial:v1:2:2_14_victory", 1);
        }
    }

    /// <summary>End-of-level events of a loss the player gave up on.</summary>
    public void TrackLose()
    {
        if (rangeStr.Length == 0) return;
        QuillmarManager.AnalyticsDesign(LevelEvent("level_lost"), 1);
        QuillmarManager.AnalyticsDesign(LevelEvent("level_moves"), analyticsData.moves);
        TrackBonuses();
        if (analyticsData.hasUnLost) QuillmarManager.AnalyticsDesign(LevelEvent("level_continue") + ":" + analyticsData.paidContinue + ":lose", 1);
        if (analyticsData.trackUnique) QuillmarManager.AnalyticsDesign(LevelEvent("level_lost_unique"), 1);
    }

    private void TrackBonuses()
    {
        for (var i = 0; i < 3; i++)
        {
            var used = analyticsData.bonus_used[i];
            if (used > 0) QuillmarManager.AnalyticsDesign(LevelEvent("level_bonus_used") + ":bonus" + (i + 1).ToString(Inv), used);
        }
    }

    /// <summary>Plays the same level again from its start.</summary>
    public void RetryLevel()
    {
        StaticData.showPreLevelPopup = false;
        RestartScene();
    }
}
