using System.Globalization;
using System.Numerics;
using Gemfall.Data;
using Gemfall.Meta;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Board;

// Winning and losing. A loss waits for flying collectibles, offers a continue and, when the player gives
// up, shows the lose popup. Until the win sequence and its popup land, a win shows a plain banner with
// "Retry" and "Next level", and is recorded in the save as the win popup records it.
public sealed partial class GameManager
{
    public void Win()
    {
        _State = GameState.Win;
        SelectCell(null);
        if (level != null) preVictoryHatTrick = WinRecord.Record(level.id, ScoreManager.starLevel).preVictoryHatTrick;
        ShowDecisionBanner(Loc.Get("LEVEL_COMPLETE"), won: true);
    }

    /// <summary>The streak before this level's win; the streak's progress shows before the next level when it grew.</summary>
    public int preVictoryHatTrick = int.MaxValue;
    public HatTrickProgress? hatTrickProgress;

    /// <summary>The continue offer while it is open.</summary>
    public OutOfMoves? outOfMoves;
    /// <summary>The lose popup once the player gave up.</summary>
    public LosePopup? losePopup;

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
        movesLabel.text = _Moves.ToString(CultureInfo.InvariantCulture);
        RunSequence(UpdatingMove());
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
                c.text.text = c.turn.ToString(CultureInfo.InvariantCulture);
                effectsManager.NewComboAt(item);
            }
        }
        _State = GameState.Play;
    }

    /// <summary>Level-lost analytics; reported with the level analytics work.</summary>
    private void TrackLose() { }

    /// <summary>
    /// The next level is offered after a win, and after a loss only when it is open already (a done
    /// level was replayed): losing never skips a level.
    /// </summary>
    public bool CanPlayNextLevel(bool won)
    {
        if (level == null || StaticData.gameSettings is not { levels.Length: > 0 }) return false;
        return won || (SaveManager.playerData is { } p && level.id < p.level);
    }

    /// <summary>Plays the same level again from its start.</summary>
    public void RetryLevel()
    {
        StaticData.showPreLevelPopup = false;
        RestartScene();
    }

    /// <summary>Loads the level after this one and opens the board on it.</summary>
    public void PlayNextLevel()
    {
        if (level == null) return;
        try
        {
            SaveManager.LoadLevelForPlay(level.id + 1);
        }
        catch (LevelFormatException e)
        {
            // The win is saved already: the Menu says why the next level cannot be opened.
            GameLog.Error($"The next level cannot be played: {e.Message}");
            StaticData.levelError = e.Message;
            SceneManager.Load(MenuScene.Name);
            return;
        }
        StaticData.showPreLevelPopup = true;
        if (hatTrickProgress != null) return;
        if (SaveManager.playerData is { } p && p.hatTrick > preVictoryHatTrick)
        {
            hatTrickProgress = Popup.Open<HatTrickProgress>(popupLayer);
            hatTrickProgress.Initialize(preVictoryHatTrick, () => SceneManager.Load(BoardScene.Name));
            return;
        }
        SceneManager.Load(BoardScene.Name);
    }

    private void ShowDecisionBanner(string text, bool won)
    {
        var banner = new ImageNode("DecisionBanner", "ui_panel") { sizeDelta = new Vector2(560, 320), raycastTarget = true };
        banner.SetParent(popupLayer);
        var label = new LabelNode("DecisionText", text) { sizeDelta = new Vector2(520, 100), anchoredPosition = new Vector2(0, 70), fontSize = 52, bold = true };
        label.SetParent(banner);
        var next = CanPlayNextLevel(won);
        AddBannerButton(banner, "RetryButton", Loc.Get("RETRY"), "ui_button", next ? -118 : 0, RetryLevel);
        if (next) AddBannerButton(banner, "NextLevelButton", Loc.Get("NEXT_LEVEL"), "ui_button_green", 118, PlayNextLevel);
    }

    private static void AddBannerButton(Node banner, string name, string text, string sprite, float x, Action onClick)
    {
        var button = new ButtonNode(name, sprite) { sizeDelta = new Vector2(220, 88), anchoredPosition = new Vector2(x, -62), onClick = onClick };
        button.SetParent(banner);
        var label = new LabelNode(name + "Text", text) { sizeDelta = new Vector2(204, 70), fontSize = 34, bold = true };
        label.SetParent(button);
    }
}
