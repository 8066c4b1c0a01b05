using System.Numerics;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Board;

// Winning and losing. Until the win sequence, the out-of-moves offer and their popups land, a decided
// level shows a plain banner with "Retry" and "Next level"; a win is recorded in the save as the win
// popup records it.
public sealed partial class GameManager
{
    public void Win()
    {
        _State = GameState.Win;
        SelectCell(null);
        if (level != null) SaveManager.RecordWin(level.id, ScoreManager.starLevel);
        effectsManager.WinLogoAt(gridRect.size / 2);
        ShowDecisionBanner(Loc.Get("LEVEL_COMPLETE"), won: true);
    }

    public IEnumerator<object?> WaitForTargetsToReach()
    {
        SelectCell(null);
        ShowDecisionBanner(Loc.Get("OUT_OF_MOVES"), won: false);
        yield break;
    }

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
            GameLog.Error($"The next level cannot be played: {e.Message}");
            return;
        }
        StaticData.showPreLevelPopup = true;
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
