/*
 * Capture copies values out of the running game's static objects into init-only properties, and
 * ToJson later turns that copy into text without reading the game again. Board and player are
 * filled independently of each other, and either is null when its source is absent. ToJson writes
 * its keys by hand, so a new property shows up in the output only once a write call is added for
 * it too.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Meta;
using Gemfall.Runtime;

namespace Gemfall.Headless.Scripts;

/// <summary>
/// What a script sees of the game at one moment: the scene, the open popups (topmost first), the board,
/// the player's records and every visible button. Written as JSON by dump and by --json.
/// </summary>
public sealed class ScriptState
{
    /// <summary>
    /// `moves` is the manager's remaining count, not the moves played; `state` is the name of the
    /// enum value, so renaming a GameState member changes the JSON.
    /// </summary>
    public sealed record BoardState(string state, int level, int moves, int score, int stars);
    /// <summary>
    /// `boosters` and `bonuses` hold three counts each, in slot order 1 to 3; `streak` comes from
    /// the save's hatTrick.
    /// </summary>
    public sealed record PlayerState(int level, int coins, int[] boosters, int[] bonuses, int[] stars, int streak);
    public sealed record Button(string node, string label);

    public int frame { get; private init; }
    public float time { get; private init; }
    public string? scene { get; private init; }
    public IReadOnlyList<string> popups { get; private init; } = [];
    public BoardState? board { get; private init; }
    public PlayerState? player { get; private init; }
    public IReadOnlyList<Button> buttons { get; private init; } = [];

    /// <summary>Reads the calling thread's game.</summary>
    public static ScriptState Capture()
    {
        // The static instance can still point at a manager whose node is destroyed, so both are
        // checked; otherwise a board that is gone would be reported.
        var gm = GameManager.instance;
        BoardState? board = null;
        if (gm != null && !gm.node.destroyed)
            board = new BoardState(gm._State.ToString(), gm.level?.id ?? 0, gm._Moves, gm.ScoreManager?.wonPoints ?? 0, gm.ScoreManager?.starLevel ?? 0);
        // A missing stars history becomes an empty array rather than null, which Numbers needs for
        // its loop.
        var p = SaveManager.playerData;
        PlayerState? player = p == null ? null : new PlayerState(p.level, p.coins,
            [p.booster1, p.booster2, p.booster3], [p.bonus1, p.bonus2, p.bonus3],
            (SaveManager.starsHistory?.stars ?? []).ToArray(), p.hatTrick);
        // ToList runs the queries now, so the snapshot keeps this moment's names and labels even
        // if the game moves on.
        return new ScriptState
        {
            frame = GameTime.frameCount,
            time = GameTime.time,
            scene = SceneManager.activeScene,
            popups = Popup.OpenPopups().Select(x => x.node.name).ToList(),
            board = board,
            player = player,
            buttons = ScreenQuery.Buttons().Select(b => new Button(b.name, ScreenQuery.Label(b))).ToList(),
        };
    }

    private static readonly JsonWriterOptions Indented = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonWriterOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>One JSON object; indented for files, on one line for a tool to read from stdout.</summary>
    public string ToJson(bool indented)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the last bytes; reading the
        // buffer before that could cut the JSON short.
        using (var w = new Utf8JsonWriter(buffer, indented ? Indented : Compact))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", frame);
            // Rounds to milliseconds: 12.34567 is written as 12.346.
            w.WriteNumber("time", MathF.Round(time, 3));
            if (scene == null) w.WriteNull("scene"); else w.WriteString("scene", scene);
            w.WriteStartArray("popups");
            foreach (var p in popups) w.WriteStringValue(p);
            w.WriteEndArray();
            // An absent board is written as an explicit null, so the key is there in either case.
            if (board == null) w.WriteNull("board");
            else
            {
                w.WriteStartObject("board");
                w.WriteString("state", board.state);
                w.WriteNumber("level", board.level);
                w.WriteNumber("moves", board.moves);
                w.WriteNumber("score", board.score);
                w.WriteNumber("stars", board.stars);
                w.WriteEndObject();
            }
            if (player == null) w.WriteNull("player");
            else
            {
                w.WriteStartObject("player");
                w.WriteNumber("level", player.level);
                w.WriteNumber("coins", player.coins);
                Numbers(w, "boosters", player.boosters);
                Numbers(w, "bonuses", player.bonuses);
                Numbers(w, "stars", player.stars);
                w.WriteNumber("streak", player.streak);
                w.WriteEndObject();
            }
            w.WriteStartArray("buttons");
            foreach (var b in buttons)
            {
                w.WriteStartObject();
                w.WriteString("node", b.node);
                w.WriteString("label", b.label);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>
    /// Needs an object open in the writer, since it writes a named property; no values give [].
    /// </summary>
    private static void Numbers(Utf8JsonWriter w, string name, int[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
