/*
 * Declares the options of the editor subcommand and turns a parsed command line into PlayOptions
 * with the editor flag set. Build wires the options to a command whose action runs Read and hands
 * the result to the caller's callback; no window opens here. Read rejects bad combinations by
 * throwing UsageException, which the command line's runner turns into one line of text and an exit
 * code.
 */
using System.CommandLine;

namespace Gemfall.Desktop.Cli;

/// <summary>`gemfall editor`: the level editor in the window, talking to a level server.</summary>
internal sealed class EditorCommand
{
    private readonly Option<string?> server = new("--server") { Description = $"The level server's address (default {Editor.EditorManager.DefaultServerAddress})." };
    private readonly Option<string?> screenshot = new("--screenshot") { Description = "Save the window as a PNG file after --frames frames, then exit." };
    private readonly Option<int?> frames = PlayCommandOptions.Whole("--frames", "Run this many frames (30 per second), then exit.", 1, 10_000_000);
    private readonly Option<int?> width = PlayCommandOptions.Whole("--width", $"Window width in pixels (default {PlayOptions.DefaultWidth}).", 100, 16384);
    private readonly Option<int?> height = PlayCommandOptions.Whole("--height", $"Window height in pixels (default {PlayOptions.DefaultHeight}).", 100, 16384);
    private readonly Option<bool> stats = new("--stats") { Description = "Print start-up and frame timings." };
    private readonly Option<bool> verbose = new("--verbose") { Description = "Print the game's log (every level text sent and received) and the graphics library's messages." };
    private readonly Option<string?> script = new("--script") { Description = "Play this script in the editor's window (see docs/scripts.md)." };
    /// <summary>
    /// Holds further options shared as a group: Build must add them to the command before Read can
    /// take their values from the parse result.
    /// </summary>
    private readonly ScriptWindowOptions repeatable = new();

    public Command Build(Action<PlayOptions> chosen)
    {
        var c = new Command("editor", "Open the level editor: paint levels, play and simulate them, keep them on a level server (the player's save is never touched).")
        {
            server, screenshot, frames, width, height, stats, verbose, script,
        };
        foreach (var o in repeatable.All) c.Add(o);
        // The 0 only says that the options were read; the run's real exit code comes later, from
        // whoever uses the chosen options.
        c.SetAction(r => { chosen(Read(r)); return 0; });
        return c;
    }

    private PlayOptions Read(ParseResult r)
    {
        var o = new PlayOptions
        {
            editor = true,
            server = ServerAddress(r.GetValue(server)),
            screenshot = r.GetValue(screenshot),
            frames = r.GetValue(frames),
            stats = r.GetValue(stats),
            verbose = r.GetValue(verbose),
            script = r.GetValue(script),
        };
        if (o.screenshot is { Length: 0 }) throw new UsageException("--screenshot needs a file name");
        if (o.script is { Length: 0 }) throw new UsageException("--script needs a file name");
        // Tested before the default frame count is filled in below, so o.frames is non-null here
        // only if the user gave it.
        if (o.script != null && (o.screenshot != null || o.frames != null))
            throw new UsageException("--script cannot be used with --screenshot or --frames; the script's own commands do those");
        repeatable.Read(r, o);
        // A screenshot needs an end to the run: without --frames it is taken after 30 frames, one
        // second at 30 per second.
        if (o.screenshot != null && o.frames == null) o.frames = 30;
        var w = r.GetValue(width);
        var h = r.GetValue(height);
        if (w != null) o.width = w.Value;
        if (h != null) o.height = h.Value;
        // Either dimension is enough to count as given, and then a script's own screen size no
        // longer replaces the window size. With only --width 800, the height keeps its default.
        o.sizeGiven = w != null || h != null;
        return o;
    }

    /// <summary>An http or https address with a host and nothing after the path; the editor adds the protocol's paths to it.</summary>
    internal static string ServerAddress(string? text)
    {
        // Only an absent option means the default; an empty text goes on to the check below and is
        // refused.
        if (text == null) return Editor.EditorManager.DefaultServerAddress;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            throw new UsageException($"--server expects an address such as {Editor.EditorManager.DefaultServerAddress} or https://levels.example:5443, not '{text}'");
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }
}
