using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Presentation;
using Xunit;

namespace Gemfall.Tests.Board;

/// <summary>
/// Plays swaps as the player does, by dragging through the headless host, and looks at the board the
/// rules left. What the swap itself decides is read when its resolution ends, before anything falls:
/// the cells where a piece was destroyed, blockers, layers, objectives and the points of that
/// resolution. The pieces that refill the board are random, so what their cascades do is not looked at;
/// the turn is then played out until the board waits for the player or the level is decided.
/// </summary>
internal static class PlayedTurn
{
    private const int ResolutionFrames = 30 * 20, TurnFrames = 30 * 60;

    public sealed class Outcome
    {
        /// <summary>Cells where a piece was destroyed while a swap's own resolution ran (a piece that turned special counts).</summary>
        public readonly HashSet<(int x, int y)> destroyed = new();
        /// <summary>Points scored by the swaps' own resolutions.</summary>
        public int points;
    }

    /// <summary>
    /// Drags each swap ("X,Y,DIR; ..."); <paramref name="resolved"/> runs when the last swap's resolution has
    /// ended, before gravity. Every swap must find the board waiting for the player.
    /// </summary>
    public static Outcome Play(HeadlessHost host, GameManager gm, string swaps, Action<Outcome>? resolved = null)
    {
        var outcome = new Outcome();
        var list = swaps.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(Replay.ParseSwap).ToList();
        for (var i = 0; i < list.Count; i++)
        {
            Assert.True(gm._State == GameManager.GameState.Play, $"swap {i + 1}: the board is in {gm._State}, not waiting for the player");
            gm.effectsManager.requests.Clear();
            var before = gm.ScoreManager.wonPoints;
            var (x, y, dir) = list[i];
            host.DragCell(x, y, dir);
            Assert.True(host.RunUntil(() => gm._State != GameManager.GameState.Swap && !(gm._State == GameManager.GameState.Match && gm.explodingCount != 0),
                ResolutionFrames), $"swap {i + 1}: its resolution never ended (state {gm._State})");
            if (gm._State == GameManager.GameState.Match)
            {
                foreach (var r in gm.effectsManager.requests)
                    if (r.kind == nameof(EffectsManager.MatchParticlesAt))
                        outcome.destroyed.Add(((int)MathF.Round(r.pos.X / gm.cellWidth), (int)MathF.Round(r.pos.Y / gm.cellWidth)));
                outcome.points += gm.ScoreManager.wonPoints - before;
                if (i == list.Count - 1) resolved?.Invoke(outcome);
            }
            Assert.True(host.RunUntil(() => gm._State is GameManager.GameState.Play or GameManager.GameState.Win or GameManager.GameState.Lose
                && gm.explodingCount == 0 && gm.fallingCount == 0, TurnFrames), $"swap {i + 1}: the turn never ended (state {gm._State})");
        }
        if (gm._State == GameManager.GameState.Play) Assert.Null(BoardInvariants.Check(gm));
        return outcome;
    }

    /// <summary>
    /// Compares a mask drawn like the board (rows top first, the last row at y = 0): 'x' where a piece
    /// must have been destroyed, 'o' where none may have been; any other character is not looked at.
    /// </summary>
    public static void ExpectDestroyed(Outcome outcome, string[] mask)
    {
        for (var r = 0; r < mask.Length; r++)
        {
            var y = mask.Length - 1 - r;
            for (var x = 0; x < mask[r].Length; x++)
            {
                var ch = mask[r][x];
                if (ch is not ('x' or 'o')) continue;
                Assert.True(outcome.destroyed.Contains((x, y)) == (ch == 'x'),
                    ch == 'x' ? $"nothing was destroyed on ({x}, {y})" : $"a piece was destroyed on ({x}, {y})");
            }
        }
    }

    /// <summary>Checks <see cref="BoardText"/> expectations against the board as it is now.</summary>
    public static void Expect(GameManager gm, Outcome outcome, string text)
    {
        foreach (var e in BoardText.Parse(text))
        {
            var want = e.n ?? 1;
            int got;
            if (e.kind == "score") got = outcome.points;
            else if (e.kind == "moves") got = gm._Moves;
            else if (e.kind == "state")
            {
                Assert.True(gm._State.ToString() == e.name, $"{e.text}: the board is in {gm._State}");
                continue;
            }
            else if (e.kind == "goal") got = Goal(gm, e.name).left;
            else got = Held(gm._Cells[e.x, e.y], e.kind);
            Assert.True(want == got, $"{e.text}: found {got}");
        }
    }

    private static Gemfall.Objectives.Target Goal(GameManager gm, string name)
    {
        var tm = gm.TargetManager;
        if (BoardText.Covers.TryGetValue(name, out var cover)) return tm.coverTargets![cover];
        if (BoardText.Grounds.TryGetValue(name, out var ground)) return tm.groundTargets![ground];
        if (BoardText.Combos.TryGetValue(name, out var combo)) return tm.comboTargets![combo];
        return tm.itemTargets![BoardText.Items[name]];
    }

    /// <summary>What the cell holds of a kind: a power or turns, 1 for a thing without one, 0 when it is not there.</summary>
    private static int Held(Cell c, string kind)
    {
        if (BoardText.Covers.TryGetValue(kind, out var cover)) return c.cover?.type == cover ? c.cover.power : 0;
        if (BoardText.Grounds.TryGetValue(kind, out var ground)) return c.ground?.type != ground ? 0 : ground == GroundType.Stone ? c.ground.power : 1;
        switch (kind)
        {
            case "wall-left": return c.leftSeparator != null ? 1 : 0;
            case "wall-up": return c.topSeparator != null ? 1 : 0;
        }
        var type = BoardText.Items[kind];
        if (c.item?.type != type) return 0;
        return type switch
        {
            ItemType.CountdownBomb => c.item.countdown?.turn ?? 0,
            ItemType.Horizontal or ItemType.Vertical or ItemType.Bomb or ItemType.Mega or ItemType.Key or ItemType.Licorice or ItemType.Watch => 1,
            _ => c.item.power,
        };
    }
}
