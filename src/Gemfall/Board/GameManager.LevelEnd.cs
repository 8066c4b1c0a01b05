using Gemfall.Runtime;

namespace Gemfall.Board;

// Winning and losing. Until the win sequence and the out-of-moves offer land, a decided level shows
// a plain banner and stays inert.
public sealed partial class GameManager
{
    public void Win()
    {
        _State = GameState.Win;
        ShowDecisionBanner(Loc.Get("LEVEL_COMPLETE"));
    }

    public IEnumerator<object?> WaitForTargetsToReach()
    {
        ShowDecisionBanner(Loc.Get("OUT_OF_MOVES"));
        yield break;
    }

    private void ShowDecisionBanner(string text)
    {
        var banner = new ImageNode("DecisionBanner", "ui_panel") { sizeDelta = new System.Numerics.Vector2(520, 140) };
        banner.SetParent(popupLayer);
        var label = new LabelNode("DecisionText", text) { sizeDelta = new System.Numerics.Vector2(500, 100), fontSize = 52, bold = true };
        label.SetParent(banner);
    }
}
