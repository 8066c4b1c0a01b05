using Gemfall.Runtime;

namespace Gemfall.Board;

/// <summary>Keyboard shortcuts of the board: Escape closes the topmost popup, or opens the pause popup and closes it again.</summary>
public sealed class BoardKeys : Component
{
    public GameManager board = null!;

    public override void Update()
    {
        if (Engine.focusedField != null || !KeyInput.WasPressed(EditKey.Escape)) return;
        // A popup over the board (a purchase, say) takes Escape before the pause does.
        // The pause popup is one of them: Escape resumes.
        if (Meta.Popup.EscapeTopmost()) return;
        // The board tutorial hides the pause button: the pause waits until it is over.
        if (Tutorial.TutorialBoard.instance != null) return;
        if (board._State is GameManager.GameState.Play or GameManager.GameState.Swap or GameManager.GameState.Match or GameManager.GameState.Fall)
            board.ShowPausePopup();
    }
}
