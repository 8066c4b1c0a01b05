using System.Globalization;
using System.Text;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Objectives;
using Gemfall.Runtime;

namespace Gemfall.Headless;

/// <summary>
/// Plays scripted swaps on a level file headless, through the real input path, and prints the final
/// board. For designers and bug reports: the same seed and swaps always give the same output.
/// </summary>
public static class Replay
{
    /// <summary>Frames a swap and its turn may take (two minutes of game time) before the replay goes on.</summary>
    public const int TurnFrameBudget = 30 * 120;

    /// <summary>Where the finger ends, in cells from the dragged cell's centre: on the neighbour's centre.</summary>
    private const float DragCells = 1f;

    private const int BoardSize = LevelLayout.X;

    public const int ExitOk = 0, ExitFailure = 1, ExitBadInput = 2;

    /// <summary>
    /// Plays the swaps (x, y of the dragged cell, direction) on a level file and writes the result to
    /// <paramref name="stdout"/>, as one JSON object when <paramref name="json"/> is set. Bad input (an
    /// unreadable or malformed level file, a level that cannot settle, a swap off the board) writes one
    /// line to <paramref name="stderr"/> and returns 2; a failure of the game itself returns 1.
    /// </summary>
    public static int Run(string levelFile, int seed, IReadOnlyList<(int x, int y, Direction dir)> swaps, bool json, TextWriter stdout, TextWriter stderr) =>
        Run(levelFile, null, seed, swaps, json, stdout, stderr);

    /// <summary>As <see cref="Run(string, int, IReadOnlyList{ValueTuple{int, int, Direction}}, bool, TextWriter, TextWriter)"/>, on shipped level number <paramref name="levelNumber"/> as the game loads it for play.</summary>
    public static int RunLevelNumber(int levelNumber, int seed, IReadOnlyList<(int x, int y, Direction dir)> swaps, bool json, TextWriter stdout, TextWriter stderr) =>
        Run(null, levelNumber, seed, swaps, json, stdout, stderr);

    private static int Run(string? levelFile, int? levelNumber, int seed, IReadOnlyList<(int x, int y, Direction dir)> swaps, bool json, TextWriter stdout, TextWriter stderr)
    {
        for (var i = 0; i < swaps.Count; i++)
        {
            var (x, y, dir) = swaps[i];
            if (!OnBoard(x, y))
            {
                stderr.WriteLine($"replay: swap {i + 1} ({x},{y},{dir}) starts off the board; x and y run from 0 to {BoardSize - 1}");
                return ExitBadInput;
            }
            if (!Enum.IsDefined(dir))
            {
                stderr.WriteLine($"replay: swap {i + 1} has no direction; use Up, Down, Left or Right");
                return ExitBadInput;
            }
        }

        Level? level = null;
        if (levelFile != null)
        {
            try
            {
                level = LevelFile.Read(levelFile);
                // A board that can never settle would hang the replay or overflow its stack.
                LevelValidation.CheckSettles(level, levelFile);
            }
            catch (LevelFormatException e)
            {
                stderr.WriteLine($"replay: {e.Message}");
                return ExitBadInput;
            }
        }

        string output;
        try
        {
            output = Play(level, levelFile ?? $"level {levelNumber}", levelNumber, seed, swaps, json);
        }
        catch (Exception e) when (e is GameSettingsException or LevelFormatException)
        {
            stderr.WriteLine($"replay: {e.Message}");
            return ExitBadInput;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            stderr.WriteLine($"replay: the game stopped with an error: {OneLine(e.Message)}");
            return ExitFailure;
        }
        // The report is built with '\n'; a console on Windows ends lines with "\r\n" like every other command's.
        stdout.Write(stdout.NewLine == "\n" ? output : output.Replace("\n", stdout.NewLine, StringComparison.Ordinal));
        return ExitOk;
    }

    /// <summary>Reads a swap written as "X,Y,DIR" (for example "3,4,Up"); throws a <see cref="FormatException"/> naming the fault.</summary>
    public static (int x, int y, Direction dir) ParseSwap(string text)
    {
        var parts = (text ?? "").Split(',');
        if (parts.Length != 3)
            throw new FormatException($"\"{text}\" is not a swap; write X,Y,DIR such as 3,4,Up");
        if (!int.TryParse(parts[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var x)
            || !int.TryParse(parts[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var y))
            throw new FormatException($"\"{text}\": X and Y must be whole numbers from 0 to {BoardSize - 1}");
        if (!OnBoard(x, y))
            throw new FormatException($"\"{text}\" starts off the board; X and Y run from 0 to {BoardSize - 1}");
        var name = parts[2].Trim();
        foreach (var d in Enum.GetValues<Direction>())
            if (string.Equals(d.ToString(), name, StringComparison.OrdinalIgnoreCase))
                return (x, y, d);
        throw new FormatException($"\"{text}\": the direction must be Up, Down, Left or Right");
    }

    private static bool OnBoard(int x, int y) => x >= 0 && x < BoardSize && y >= 0 && y < BoardSize;

    private static string OneLine(string s)
    {
        var cut = s.IndexOfAny(['\r', '\n']);
        return cut < 0 ? s : s[..cut];
    }

    private static string Play(Level? level, string name, int? levelNumber, int seed, IReadOnlyList<(int x, int y, Direction dir)> swaps, bool json)
    {
        // An in-memory preference store: a replay never reads or writes the player's records.
        var host = new HeadlessHost(seed, store: new MemoryPreferenceStore());
        StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
        StaticData.showPreLevelPopup = false;
        GameManager gm;
        if (level != null) gm = host.LoadLevel(level);
        else
        {
            var settings = StaticData.gameSettings!;
            var index = SaveManager.GetSourceLevelID(levelNumber!.Value);
            LevelValidation.CheckSettles(LevelFile.Parse(settings.levels[index], settings.levelNames[index]), settings.levelNames[index]);
            gm = host.LoadLevelNumber(levelNumber.Value);
        }
        host.RunUntil(() => Settled(gm), TurnFrameBudget);

        var results = new List<string>(swaps.Count);
        foreach (var (x, y, dir) in swaps)
            results.Add(PlaySwap(host, gm, x, y, dir));

        return json ? ToJson(gm, swaps, results) : ToText(gm, name, seed, swaps, results);
    }

    // A win counts once the objectives are done; the replay lets its finale run to the win popup, so that
    // the finale's points are reported beside the points of play.
    private static bool Settled(GameManager gm) =>
        gm._State is GameManager.GameState.Play or GameManager.GameState.Lose || (gm._State == GameManager.GameState.Win && gm.finaleDone);

    /// <summary>One drag through the input path; "stood" (a move was spent), "undone" (it slid back) or "refused" (no swap started).</summary>
    private static string PlaySwap(HeadlessHost host, GameManager gm, int x, int y, Direction dir)
    {
        if (gm._State != GameManager.GameState.Play) return "refused";
        var moves = gm._Moves;
        var started = false;
        var (dx, dy) = dir switch
        {
            Direction.Up => (0f, 1f),
            Direction.Down => (0f, -1f),
            Direction.Left => (-1f, 0f),
            _ => (1f, 0f),
        };
        host.PressCell(x, y);
        started |= gm._State != GameManager.GameState.Play;
        host.MoveTo(host.CellScreenPosition(x, y, 0.5f + dx * DragCells, 0.5f + dy * DragCells));
        started |= gm._State != GameManager.GameState.Play;
        host.Release();
        started |= gm._State != GameManager.GameState.Play;
        if (!started) return "refused";
        host.RunUntil(() => Settled(gm), TurnFrameBudget);
        return gm._Moves < moves ? "stood" : "undone";
    }

    private static string ToJson(GameManager gm, IReadOnlyList<(int x, int y, Direction dir)> swaps, List<string> results)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"{{\"state\": \"{gm._State}\", \"moves\": {Moves(gm)}, \"score\": {Score(gm)}, \"finaleScore\": {gm.finaleScore}, \"stars\": {gm.ScoreManager.starLevel}, \"targets\": [");
        var targets = gm.TargetManager._Targets;
        for (var i = 0; i < targets.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(inv, $"{{\"kind\": \"{targets[i].kind}\", \"key\": {FileKey(targets[i])}, \"left\": {targets[i].left}}}");
        }
        sb.Append("], \"swaps\": [");
        for (var i = 0; i < swaps.Count; i++)
        {
            if (i > 0) sb.Append(',');
            var (x, y, dir) = swaps[i];
            sb.Append(inv, $"{{\"x\":{x},\"y\":{y},\"dir\":\"{dir}\",\"result\":\"{results[i]}\"}}");
        }
        sb.Append("], \"cells\": [");
        for (var x = 0; x < gm._X; x++)
        for (var y = 0; y < gm._Y; y++)
        {
            if (x + y > 0) sb.Append(',');
            var c = gm._Cells[x, y];
            var item = c.item;
            sb.Append(inv, $"{{\"x\":{x},\"y\":{y},\"type\":{(int)c.type},\"item\":{(int)(item?.type ?? ItemType.None)},\"color\":{(item == null ? 0 : ColorValue(item.color))},")
              .Append(inv, $"\"power\":{item?.power ?? 0},\"chameleon\":{(item?.isChameleon == true ? "true" : "false")},")
              .Append(inv, $"\"cover\":{(int)(c.cover?.type ?? CoverType.None)},\"coverPower\":{c.cover?.power ?? 0},")
              .Append(inv, $"\"ground\":{(int)(c.ground?.type ?? GroundType.None)},\"groundPower\":{c.ground?.power ?? 0},")
              .Append(inv, $"\"path\":{(int)(c.path?.type ?? PathType.None)},")
              .Append(inv, $"\"top\":{(int)(c.topSeparator?.type ?? SeparatorType.None)},\"left\":{(int)(c.leftSeparator?.type ?? SeparatorType.None)}}}");
        }
        sb.Append("]}\n");
        return sb.ToString();
    }

    private static string ToText(GameManager gm, string levelFile, int seed, IReadOnlyList<(int x, int y, Direction dir)> swaps, List<string> results)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        var finale = gm._State == GameManager.GameState.Win ? $", finale score {gm.finaleScore}" : "";
        sb.Append(inv, $"{levelFile} (seed {seed}): {gm._State}, {Moves(gm)} moves left, score {Score(gm)}{finale}, {gm.ScoreManager.starLevel} stars\n");
        foreach (var t in gm.TargetManager._Targets)
        {
            var colour = t.kind is "classic" or "coloredBox" ? $" (colour {ColorValue(t.key)})" : "";
            sb.Append(inv, $"objective {ListName(t.kind)} {FileKey(t)}{colour}: {t.left} left\n");
        }
        for (var i = 0; i < swaps.Count; i++)
        {
            var (x, y, dir) = swaps[i];
            sb.Append(inv, $"swap {i + 1}: {x},{y} {dir} {results[i]}\n");
        }
        sb.Append("board, top row first (digit: piece colour 1 to 6 as in 'colors'; h v b m: rocket, rocket, bomb, mega; other letters: blockers; . empty; # no cell):\n");
        for (var y = gm._Y - 1; y >= 0; y--)
        {
            sb.Append(inv, $"{y} ");
            for (var x = 0; x < gm._X; x++) sb.Append(Glyph(gm._Cells[x, y]));
            sb.Append('\n');
        }
        sb.Append("  ");
        for (var x = 0; x < gm._X; x++) sb.Append((char)('0' + x));
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>Moves left when the level was decided: the finale spends a won level's leftover moves.</summary>
    private static int Moves(GameManager gm) => gm._State == GameManager.GameState.Win ? gm.movesAtWin : gm._Moves;

    /// <summary>The score of play: a won level's finale is reported on its own.</summary>
    private static int Score(GameManager gm) => gm._State == GameManager.GameState.Win ? gm.scoreAtWin : gm.ScoreManager.wonPoints;

    /// <summary>A piece colour as level files write it: 1 to 6 for colour slots 0 to 5; 0 for none.</summary>
    private static int ColorValue(int colour) => colour < 0 ? 0 : Array.IndexOf(StaticData.colorsOrder, colour) + 1;

    /// <summary>An objective's key as its list in the level file holds it; colour objectives list a slot, one less than the colour.</summary>
    private static int FileKey(Target t) => t.kind is "classic" or "coloredBox" ? ColorValue(t.key) - 1 : t.key;

    private static string ListName(string kind) => kind switch
    {
        "cover" => "targetCovers",
        "ground" => "targetGrounds",
        "combo" => "targetCombos",
        "classic" => "targetClassics",
        "coloredBox" => "targetColorBox",
        _ => "targetItems",
    };

    private static char Glyph(Cell c)
    {
        if (c.type != CellType.Free) return '#';
        var item = c.item;
        if (item == null) return '.';
        return item.type switch
        {
            ItemType.Classic or ItemType.CountdownBomb when ColorValue(item.color) > 0 => (char)('0' + ColorValue(item.color)),
            ItemType.Horizontal => 'h',
            ItemType.Vertical => 'v',
            ItemType.Bomb => 'b',
            ItemType.Mega => 'm',
            ItemType.Box => 'B',
            ItemType.ColoredBox => 'C',
            ItemType.Metal => 'M',
            ItemType.Chocolate => 'O',
            ItemType.Licorice => 'L',
            ItemType.Cookie => 'K',
            ItemType.Key => 'k',
            ItemType.Apples => 'A',
            ItemType.Manuscrit => 'S',
            ItemType.Chest => 'T',
            ItemType.Flower => 'F',
            ItemType.Lantern => 'N',
            ItemType.Watch => 'W',
            _ => '?',
        };
    }
}
