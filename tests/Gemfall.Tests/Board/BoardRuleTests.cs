/*
 * Plays one turn per table row and compares it with that row's expectations. A row's drawing and
 * placed entries become a level, the swaps are dragged through the host, and the turn is checked
 * at two moments: when the resolution has finished, through a callback given to PlayedTurn.Play,
 * and when the turn is over, after Play returns. The picture of destroyed cells is checked in
 * between those two texts. A new rule normally needs only a new row, since the test method holds
 * no case of its own.
 */
using Gemfall.Data;
using Gemfall.Headless;
using Xunit;

namespace Gemfall.Tests.Board;

/// <summary>
/// The board's rules as the player meets them: a level drawn as text (<see cref="StripedBoard"/>, with
/// <see cref="BoardText"/> entries for everything else), swaps dragged through the headless host, then
/// the cells the rule destroyed, what the resolution left on the board and scored, and how the turn ended.
/// </summary>
public class BoardRuleTests
{
    /// <summary>Row 4 and column 4 of a full board, drawn top row first.</summary>
    private static readonly string[] RowAndColumn4 =
    {
        "oooox", "oooox", "oooox", "oooox", "xxx.xxxxx", "oooox", "oooox", "oooox", "oooox",
    };

    /// <summary>
    /// Drawings start with the top row, but cells are X,Y counted from the bottom left, so the last
    /// string is row 0. In the first case "22.2" puts colour 2 at x 0, 1 and 3. Dragging 3,0 left
    /// moves that piece to x 2 and the filler to x 3, hence "xxxo". Values follow the order of the
    /// theory's parameters. The last two are both strings, so the compiler will not notice if the
    /// resolved and settled texts change places.
    /// </summary>
    public static TheoryData<string, string[], string, string, string[], string, string> Rules => new()
    {
        // name, board (top row first; '.' = filler that never matches), placed, swaps,
        // destroyed by the swap ('x' destroyed, 'o' kept), left by the resolution, left when the turn is over
        {
            "a line of three", new[] { "22.2" }, "", "3,0,Left",
            new[] { "xxxo" }, "score 60", "state Play; moves 19"
        },
        {
            "four along a row leave a vertical rocket on the moved piece", new[] { "..2", "22.2" }, "", "2,1,Down",
            new[] { "...", "xxxx" }, "v 2,0; score 180", "state Play"
        },
        {
            "four along a column leave a horizontal rocket", new[] { "2", "2", ".2", "2" }, "", "1,1,Left",
            new[] { "x", "x", "xo", "x" }, "h 0,1; score 180", "state Play"
        },
        {
            "two crossing lines leave a bomb; a box beside two of their pieces loses one point", new[] { "..2", "..2", "22.2" }, "box 1,1 2", "3,0,Left",
            new[] { "..x", "..x", "xxxo" }, "b 2,0; box 1,1 1; score 260", "state Play"
        },
        {
            "five in a line leave a mega", new[] { "..2", "22.22" }, "", "2,1,Down",
            new[] { "...", "xxxxx" }, "m 2,0; score 360", "state Play"
        },
        {
            "a matched rocket clears its column and hits a coloured box of any colour", new[] { "22.2" }, "v 1,0 2; colouredbox 1,5 2 3", "3,0,Left",
            new[] { ".x", ".x", ".x", ".", ".x", ".x", ".x", ".x", "xxxo" }, "colouredbox 1,5 1; score 480", "state Play"
        },
        {
            "a matched bomb clears its square", new[] { "22.2" }, "b 1,0 2", "3,0,Left",
            new[] { "oooo", "xxxo", "xxxo" }, "score 240", "state Play"
        },
        {
            "a rocket leg ends on the metal it hits", new[] { "22.2", ".", ".", ".", "." }, "h 1,4 2; metal 6,4 2", "3,4,Left",
            new[] { "xxxxxx.oo", ".", ".", ".", "." }, "metal 6,4 1", "state Play"
        },
        {
            "a rocket breaks the wall that stops it; a wall does not shield a blocker from a match", new[] { "22.2" },
            "v 1,0 2; wall-up 1,4; wall-up 0,0; box 0,1 2", "3,0,Left",
            new[] { ".o", ".o", ".o", ".o", ".x", ".x", ".x", ".x", "xxxo" }, "wall-up 1,4 0; box 0,1 1", "state Play"
        },
        {
            "a coloured box is damaged by a match of its own colour only", new[] { "22.2" }, "colouredbox 1,1 2 2; colouredbox 2,1 2 3", "3,0,Left",
            new[] { "xxxo" }, "colouredbox 1,1 1; colouredbox 2,1 2", "state Play"
        },
        {
            "a chest sends a watch for each hit and stays", new[] { "22.2" }, "chest 1,1; goal watch 3", "3,0,Left",
            new[] { "xxxo" }, "chest 1,1 2; goal watch 2", "state Play"
        },
        {
            "a hit lights a lantern; the lanterns stay while one is unlit", new[] { "22.2" }, "lantern 1,1; lantern 8,8", "3,0,Left",
            new[] { "xxxo" }, "lantern 1,1 2; lantern 8,8 3", "state Play"
        },
        {
            "a hit on the lowest piece of a manuscript takes its top piece", new[] { "22.2" }, "manuscript 1,1; manuscript 1,2; manuscript 1,3", "3,0,Left",
            new[] { "xxxo" }, "manuscript 1,1 2; manuscript 1,2 2; manuscript 1,3 0; score 60", "state Play"
        },
        {
            "a flower loses a petal to a match beside it", new[] { "22.2" }, "flower 1,1", "3,0,Left",
            new[] { "xxxo" }, "flower 1,1 3; score 60", "state Play"
        },
        {
            "a key on an exit is collected by the next match", new[] { "22.2" }, "key 5,0; exit 5,0", "3,0,Left",
            new[] { "xxxo.x" }, "key 5,0 0; score 2060", "state Play"
        },
        {
            "jelly beside a match breaks, and no jelly spreads that turn", new[] { "22.2" }, "jelly 1,1; jelly 8,8; box 8,7 1; goal jelly 2", "3,0,Left",
            new[] { "xxxo" }, "jelly 1,1 0; goal jelly 1; score 80", "jelly 8,8 1; jelly 7,8 0"
        },
        {
            "jelly that took no hit spreads to its one free neighbour", new[] { "22.2" }, "jelly 8,8; box 8,7 1", "3,0,Left",
            new[] { "xxxo" }, "score 60", "jelly 8,8 1; jelly 7,8 1"
        },
        {
            "chocolate beside a match breaks, and no chocolate spreads that turn", new[] { "22.2" }, "chocolate 1,1; chocolate 8,8; box 8,7 1", "3,0,Left",
            new[] { "xxxo" }, "chocolate 1,1 0; score 80", "chocolate 8,8 1; chocolate 7,8 0"
        },
        {
            "chocolate that took no hit swallows its one neighbouring piece", new[] { "22.2" }, "chocolate 8,8; box 8,7 1", "3,0,Left",
            new[] { "xxxo" }, "score 60", "chocolate 8,8 1; chocolate 7,8 1"
        },
        {
            "chain and ice shield their piece from a match beside it; water lets the box below take it", new[] { "22.2" },
            "chain 1,1 2; ice 2,1 2; box 0,1 2; water 0,1", "3,0,Left",
            new[] { "ooo", "xxxo" }, "chain 1,1 2; ice 2,1 2; water 0,1 1; box 0,1 1", "state Play"
        },
        {
            "a chained piece in a match stays; its chain and the stone under it take the hit", new[] { "22.2" }, "chain 1,0 2; stone 1,0 2", "3,0,Left",
            new[] { "xoxo" }, "chain 1,0 1; stone 1,0 1", "state Play"
        },
        {
            "a stone cracks under a matched piece but not under a box that breaks", new[] { "22.2" }, "stone 0,0 2; box 1,1 1; stone 1,1 2; goal stone 2", "3,0,Left",
            new[] { "xxxo" }, "stone 0,0 1; box 1,1 0; stone 1,1 2; goal stone 2; score 80", "state Play"
        },
        {
            "a match through a grass cell grows grass on all its cells", new[] { "22.2" }, "grass 0,0; goal grass 5", "3,0,Left",
            new[] { "xxxo" }, "grass 1,0; grass 2,0; grass 3,0 0; goal grass 3", "state Play"
        },
        {
            "a countdown bomb at its last turn loses the level", new[] { "22.2" }, "countdown 8,8 1 3", "3,0,Left",
            new[] { "xxxo" }, "countdown 8,8 1", "state Lose; countdown 8,8 0"
        },
        {
            "a countdown bomb with turns to spare counts one down", new[] { "22.2" }, "countdown 8,8 2 3", "3,0,Left",
            new[] { "xxxo" }, "countdown 8,8 2", "state Play; countdown 8,8 1"
        },
        {
            "a countdown bomb in a match is destroyed before it can explode", new[] { "22.2" }, "countdown 1,0 1 2", "3,0,Left",
            new[] { "xxxo" }, "countdown 1,0 0; score 60", "state Play"
        },
        {
            "a rocket pair clears a row and a column", new[] { "." }, "v 3,4 3; h 4,4 3; goal cross 2", "3,4,Right",
            RowAndColumn4, "goal cross 1", "state Play; moves 19"
        },
        {
            "a rocket and a bomb clear three rows and three columns; where two cross, a chain takes both hits and a box one",
            new[] { "." }, "h 3,4 3; b 4,4 3; chain 3,5 2; stone 3,5 2; box 5,3 3; goal rocketbomb 2", "3,4,Right",
            new[] { "oooxxxooo", "oooxxxooo", "oooxxxooo", "xxxoxxxxx", "xxx.xxxxx", "xxxxx.xxx", "oooxxxooo", "oooxxxooo", "oooxxxooo" },
            "chain 3,5 0; stone 3,5 0; box 5,3 2; goal rocketbomb 1", "state Play"
        },
        {
            "two rockets of one match reach a chain at different times and both hits count", new[] { "..2", "...." }, "v 1,0 2; v 3,0 2; h 1,5 3; chain 3,5 2", "2,1,Down",
            new[] { ".x.x", ".x.x", ".x.x", "xxxoxxxxx", ".x.x", ".x.x", ".x.x", ".xox", "oxxxo" }, "chain 3,5 0", "state Play"
        },
        {
            "a bomb pair clears five by five", new[] { "." }, "b 3,4 3; b 4,4 3; goal bombpair 2", "3,4,Right",
            new[] { "ooooooooo", "ooooooooo", "ooxxxxxoo", "ooxxxxxoo", "ooxxxxxoo", "ooxxxxxoo", "ooxxxxxoo", "ooooooooo", "ooooooooo" },
            "goal bombpair 1", "state Play"
        },
        {
            "a mega pair takes everything, blockers one hit", new[] { "." }, "m 3,4; m 4,4; box 0,0 2; goal megapair 2", "3,4,Right",
            new[] { "xxxxxxxxx", "xxxxxxxxx", "xxxxxxxxx", "xxxxxxxxx", "xxxxxxxxx", "xxxxxxxxx", "xxxxxxxxx", "xxxxxxxxx", ".xxxxxxxx" },
            "box 0,0 1; goal megapair 1", "state Play"
        },
        {
            "a mega with a piece takes every piece of its colour", new[] { "2", ".", ".", ".", ".....2", ".", ".", ".", "2.......2" }, "m 4,4", "4,4,Right",
            new[] { "xoo", ".", ".", ".", "oooox.oo", ".", ".", ".", "xooooooox" }, "", "state Play"
        },
        {
            "a mega with a rocket turns its colour into rockets that fire", new[] { "........2", ".", ".", ".", ".", ".", ".", ".", "2" },
            "h 4,4 2; m 5,4", "4,4,Right",
            new[] { "xooooooox", "xooooooox", "xooooooox", "xooooooox", "xxxx.xxxx", "xooooooox", "xooooooox", "xooooooox", "xooooooox" },
            "", "state Play"
        },
        {
            "a mega with a bomb turns its colour into bombs that fire", new[] { ".2", "........2" },
            "b 4,4 2; m 5,4", "4,4,Right",
            new[] { "ooooooooo", "ooooooooo", "ooooooooo", "ooooxxxoo", "oooo.xxoo", "ooooxxxoo", "xxxoooooo", "xxxooooxx", "xxxooooxx" },
            "", "state Play"
        },
    };

    /// <summary>
    /// End-of-turn effects belong in the settled text only. A countdown bomb placed with 2 turns
    /// still shows 2 in the resolved text and 1 in the settled one; placed with 1, it reaches 0 and
    /// the state is Lose. Jelly and chocolate spread at that point too. Those rows put a box at 8,7
    /// beside the corner 8,8, which leaves 7,8 as the one cell to spread to and keeps the result
    /// independent of chance.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void A_swap_applies_the_rule(string name, string[] board, string placed, string swaps, string[] destroyed, string resolved, string settled)
    {
        var host = new HeadlessHost();
        // Only the cells a rule needs are drawn. The rest is filler that never matches, so a line
        // comes from the swap or from placed pieces and the scores stay exact: 60 for a line of
        // three, 80 when a jelly breaks beside it.
        var fixture = new StripedBoard(new LevelBuilder { farObjective = false }, board);
        // This has to come before Load, which builds the board from the builder. An entry takes
        // over the cell drawn beneath it: "v 1,0 2" on "22.2" turns the second piece into a
        // vertical rocket of the same colour, so the line still forms and sets it off.
        fixture.builder.Place(placed);
        var gm = fixture.Load(host);

        // The lambda reads the live board, so it has to run inside Play, while the cells stand as
        // the resolution left them. Called after Play, the same check would see the countdowns
        // lowered and the jelly spread. Swaps are written "X,Y,Direction", naming the cell the
        // drag starts from.
        var outcome = PlayedTurn.Play(host, gm, swaps, o => PlayedTurn.Expect(gm, o, resolved));

        // Areas are cut off at the board's edge. A bomb matched at 1,0 clears x 0 to 2 in rows 0
        // and 1 only, as there is no row below. A '.' claims neither destroyed nor kept. It often
        // marks a blocker that only loses power, such as the metal at 6,4, whose remaining point
        // is checked by the resolved text.
        PlayedTurn.ExpectDestroyed(outcome, destroyed);
        // Uses the same board object as the callback did, now at the end of the turn. Most rows
        // ask only for state Play here, which shows that the turn finished and the level was
        // neither won nor lost.
        PlayedTurn.Expect(gm, outcome, settled);
        _ = name; // labels the row in the test list
    }
}
