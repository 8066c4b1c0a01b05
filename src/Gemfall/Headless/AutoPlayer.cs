using System.Numerics;
using Gemfall.Board;
using Gemfall.Runtime;

namespace Gemfall.Headless;

/// <summary>
/// A bot that plays the board as a finger would: when the board waits for the player, it presses the
/// hint's piece and drags it one cell over a few frames. Hosts feed its pointer instead of the mouse,
/// so designers can watch a level play itself.
/// </summary>
public sealed class AutoPlayer
{
    private const int IdleFrames = 12, DragFrames = 6;
    private int idle, step = -1;
    private Vector2 from, to;

    public bool down { get; private set; }
    public Vector2 position { get; private set; }

    /// <summary>Advances one frame; read <see cref="down"/> and <see cref="position"/> afterwards.</summary>
    public void Frame()
    {
        var gm = GameManager.instance;
        if (step >= 0)
        {
            step++;
            var t = Math.Min(1f, step / (float)DragFrames);
            position = Vector2.Lerp(from, to, t);
            down = step <= DragFrames;
            if (step > DragFrames) step = -1;
            return;
        }
        down = false;
        // The consent popup takes only its button: the bot accepts, as a player must before playing.
        if (Services.GDPRManager.showingGDPR)
        {
            if (++idle < IdleFrames) return;
            idle = 0;
            if (Engine.FindNodeByName(Services.GDPRPopup.AcceptName) is { } accept && accept.VisibleInHierarchy) Tap(accept);
            return;
        }
        if (gm == null || gm._State != GameManager.GameState.Play) { idle = 0; return; }
        if (++idle < IdleFrames) return;
        idle = 0;
        // A board tutorial takes only its own swap, and its last message waits for its button.
        var tuto = Tutorial.TutorialBoard.instance;
        if (tuto != null && tuto.messageBtnGO.VisibleInHierarchy)
        {
            Tap(tuto.messageBtnGO);
            return;
        }
        Cell cell;
        Data.Direction direction;
        if (tuto != null && gm.hintCell != null)
        {
            cell = gm.hintCell;
            direction = gm.hintDirection;
        }
        else
        {
            if (!gm.FindPossibleMoves(false) || gm.hintCells.Count == 0) return;
            cell = gm.hintCells[0];
            direction = gm.hintDirections[0];
        }
        var d = direction switch
        {
            Data.Direction.Up => new Vector2(0, 1),
            Data.Direction.Down => new Vector2(0, -1),
            Data.Direction.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var centre = cell.pos + gm.cellSizeVector2 / 2;
        from = gm.itemsLayer.LocalToWorld(centre);
        to = gm.itemsLayer.LocalToWorld(centre + d * gm.cellWidth);
        position = from;
        down = true;
        step = 0;
    }

    /// <summary>Presses a node's centre, released over the next frames as a drag that does not move.</summary>
    private void Tap(Node node)
    {
        var (min, max) = node.LocalRect;
        from = to = node.LocalToWorld((min + max) / 2);
        position = from;
        down = true;
        step = 0;
    }
}
