using Gemfall.Meta;
using Gemfall.Runtime;

namespace Gemfall.Board;

// The turn loop: input, swapping, moves and the start of play.
public sealed partial class GameManager
{
    public IEnumerator<object?> WaitAndShowTargetPopup()
    {
        while (Engine.Find<PlayPopupMarker>() != null) yield return null;
        var popup = popupLayer.AddChild("TargetPopup").AddComponent<TargetPopup>();
        popup.Initialize(() =>
        {
            isInitialCheck = true;
            _State = GameState.Fall;
            CheckItemsToFall();
        });
    }

    public void ProcessInput() { }

    public void NextMove() => _State = GameState.Play;

    /// <summary>Marks a pre-level popup on the board; the popup itself arrives with the popups work.</summary>
    public sealed class PlayPopupMarker : Component { }
}
