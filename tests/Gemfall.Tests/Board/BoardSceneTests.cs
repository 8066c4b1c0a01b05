/*
 * Drives the pause popup through a shipped level as a player would, by button and by Escape, and
 * checks that the board enters Pause and returns to Play.
 */
using Gemfall.Board;
using Gemfall.Headless;
using Xunit;

namespace Gemfall.Tests.Board;

public class BoardSceneTests
{
    [Fact]
    public void The_pause_button_pauses_the_board_and_resume_gives_it_back()
    {
        var host = new HeadlessHost();
        var gm = host.LoadLevelNumber(2);
        // Play must be reached first, since resuming is judged by the return to that state.
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Play));
        host.TapNode("PauseButton");
        host.Step();
        Assert.Equal(GameManager.GameState.Pause, gm._State);
        host.RunSeconds(0.6f); // the popup's entrance
        host.TapNode("ResumeButton");
        // No step follows the tap, so the tap itself has to restore Play.
        Assert.Equal(GameManager.GameState.Play, gm._State);
        Assert.False(host.FindNode("PausePopup")!.visible);
    }

    [Fact]
    public void Escape_opens_the_pause_popup_and_closes_it_again()
    {
        var host = new HeadlessHost();
        var gm = host.LoadLevelNumber(2);
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Play));
        Gemfall.Runtime.KeyInput.FeedKey(Gemfall.Runtime.EditKey.Escape);
        host.Step(2);
        Assert.Equal(GameManager.GameState.Pause, gm._State);
        Gemfall.Runtime.KeyInput.FeedKey(Gemfall.Runtime.EditKey.Escape);
        host.Step();
        Assert.Equal(GameManager.GameState.Play, gm._State);
    }
}
