using System.Text;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Services;
using Gemfall.Tutorial;
using Xunit;

namespace Gemfall.Tests.Tutorial;

/// <summary>A new player on one of the first levels, played through the headless host.</summary>
internal sealed class TutorialPlay
{
    public readonly HeadlessHost host;
    public readonly GameManager gm;

    private TutorialPlay(HeadlessHost host, GameManager gm)
    {
        this.host = host;
        this.gm = gm;
    }

    /// <summary>Opens a shipped level as the player's current level, with every board tutorial switched on.</summary>
    public static TutorialPlay Open(int level, int seed = 1, bool current = true)
    {
        var host = new HeadlessHost(seed);
        SaveManager.LoadPlayerData();
        SaveManager.playerData!.level = current ? level : level + 1;
        var gm = host.LoadLevelNumber(level);
        var play = new TutorialPlay(host, gm);
        return play;
    }

    public TutorialBoard? Tuto => TutorialBoard.instance;

    /// <summary>Runs until the tutorial's current step is set up and waits for the player (its message is in).</summary>
    public void UntilStepShown()
    {
        Assert.True(host.RunUntil(() => Tuto != null && (Tuto.tutoCanvas.visible && Tuto.messageRect.visible && gm._State == GameManager.GameState.Play)),
            "the step never showed\n" + Dump());
        host.RunSeconds(0.6f);
    }

    /// <summary>Drags a piece one cell, then runs until the board is back in Play.</summary>
    public void Drag(int x, int y, Direction d)
    {
        host.DragCell(x, y, d);
        host.RunUntil(() => gm._State == GameManager.GameState.Play);
    }

    public ItemType TypeAt(int x, int y) => gm._Cells[x, y].item?.type ?? ItemType.None;

    public IReadOnlyList<string> Events => QuillmarManager.designEvents;

    /// <summary>Plays the hint's move until the level ends; true when it is won.</summary>
    public bool PlayToEnd(int maxMoves = 200)
    {
        for (var i = 0; i < maxMoves; i++)
        {
            if (!host.RunUntil(() => gm._State is GameManager.GameState.Play or GameManager.GameState.Win or GameManager.GameState.Lose)) return false;
            if (gm._State != GameManager.GameState.Play) break;
            if (!gm.FindPossibleMoves(false)) return false;
            var c = gm.hintCells[0];
            host.DragCell(c.x, c.y, gm.hintDirections[0]);
            host.Step();
        }
        return gm._State == GameManager.GameState.Win;
    }

    /// <summary>The board as rows from the top: type letter and colour.</summary>
    public string Dump()
    {
        var sb = new StringBuilder();
        for (var y = 8; y >= 0; y--)
        {
            sb.Append(y).Append(' ');
            for (var x = 0; x < 9; x++)
            {
                var it = gm._Cells[x, y].item;
                var k = it?.type switch
                {
                    null => '.', ItemType.Classic => 'c', ItemType.Horizontal => 'h', ItemType.Vertical => 'v',
                    ItemType.Bomb => 'b', ItemType.Mega => 'm', _ => '?',
                };
                sb.Append(k).Append(it == null || it.color < 0 ? ' ' : (char)('0' + it.color)).Append(' ');
            }
            sb.Append('\n');
        }
        sb.Append("state ").Append(gm._State).Append(" step ").Append(Tuto?.step).Append('\n');
        return sb.ToString();
    }
}
