using Gemfall.Data;
using Gemfall.Editor;
using Gemfall.Services;

namespace Gemfall.Board;

// Hooks of the board tutorial into the turn loop.
public sealed partial class GameManager
{
    /// <summary>The element tutorial popup while it is open.</summary>
    public Tutorial.TutorialPopup? tutoPopup;

    /// <summary>Reports the first levels' later moves to the tutorial funnel, after each move that stood.</summary>
    public void TrackFirstLevelsMatches()
    {
        if (EditorManager.editorLevel != null) return;
        var settings = StaticData.gameSettings;
        var loaded = StaticData.loadedLevel;
        if (settings == null || loaded == null || SaveManager.playerData?.level != loaded.id) return;
        var eventName = FirstLevelsMatchEvent(settings, loaded.id, analyticsData.moves);
        if (eventName != null) QuillmarManager.AnalyticsDesign(eventName, 1);
    }

    /// <summary>The tutorial funnel's event for a move count on one of the first levels, or null.</summary>
    public static string? FirstLevelsMatchEvent(GameSettings settings, int level, int moves)
    {
        if (level == settings.tutoMatch3AtLvl)
            return moves switch
            {
                2 => "Tutorial:v1:1:1_06_match2",
                3 => "Tutorial:v1:1:1_07_match3",
                4 => "Tutorial:v1:1:1_08_match4",
                _ => null,
            };
        if (level == settings.tutoRocketAtLvl)
            return moves switch
            {
                5 => "Tutorial:v1:2:2_12_match5",
                6 => "Tutorial:v1:2:2_13_match6",
                _ => null,
            };
        if (level == settings.tutoBombAtLvl && moves == 3) return "Tutorial:v1:3:3_06_match3";
        return null;
    }

    // The state an element popup interrupted, given back when it closes.
    private GameState tutoPopupResume = GameState.Play;

    /// <summary>An element popup opens: the board stops (no input, no falls) and remembers what it was doing.</summary>
    public void PauseForTutoPopup(Tutorial.TutorialPopup popup)
    {
        tutoPopup = popup;
        if (_State != GameState.Pause) tutoPopupResume = _State;
        _State = GameState.Pause;
    }

    // A turn that ends under the popup hands the board back only once it closes.
    private bool HoldForTutoPopup()
    {
        if (tutoPopup == null) return false;
        tutoPopupResume = GameState.Play;
        return true;
    }

    /// <summary>
    /// The element popup closed. A popup that opened during the first fill froze it, so the fill goes on;
    /// otherwise the board is the player's again when no end-of-turn phase runs.
    /// </summary>
    public void CloseTutoPopup()
    {
        var resume = tutoPopupResume;
        tutoPopup = null;
        tutoPopupResume = GameState.Play;
        if (_State == GameState.Pause && resume is GameState.Fall or GameState.Match) _State = resume;
        else if (_EndState == EndState.None) _State = GameState.Play;
    }
}
