/*
 * Declares the options of the play command and turns a parse result into one checked PlayOptions.
 * AddTo has to register the options on a command before the command line is parsed; Read then
 * looks each value up through the same Option instances, so the fields are the keys that join the
 * two steps. Whole-number options report a bad value as a parse error, while empty names and
 * forbidden combinations throw UsageException from Read. The static helpers Ads and Whole also
 * serve the other commands.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Gemfall.Desktop.Cli;

/// <summary>The options of `gemfall play`, also accepted by bare `gemfall`.</summary>
internal sealed class PlayCommandOptions
{
    private readonly Option<int?> level = Whole("--level", "Play this level number instead of the player's current level.", 1, 100000);
    private readonly Option<string?> levelFile = new("--level-file") { Description = "Play a level from this JSON file." };
    private readonly Option<bool> autoplay = new("--autoplay") { Description = "Let a bot play the level in the window (it drags the hint's move whenever the board waits)." };
    private readonly Option<string?> ads = new("--ads") { Description = "Advertisements: on (default), off (none ever loads) or instant (ready at once, rewarded ads complete without a screen)." };
    private readonly Option<string?> remoteConfig = new("--remote-config") { Description = "Read the remote configuration from this JSON file instead of remote-config.json in the data folder." };
    private readonly Option<string?> lang = new("--lang") { Description = "Show the game in this language instead of the system's, as a code such as de, el or pt-BR." };
    private readonly Option<int?> seed = Whole("--seed", "Seed the random source, so a run can be repeated exactly.", int.MinValue, int.MaxValue);
    private readonly Option<string?> dataDir = new("--data-dir") { Description = $"Folder where the save is kept (default: {PlayOptions.DefaultDataDir()})." };
    private readonly Option<string?> screenshot = new("--screenshot") { Description = "Save the window as a PNG file after --frames frames, then exit." };
    private readonly Option<int?> frames = Whole("--frames", "Run this many frames (30 per second of game time), then exit.", 1, 10_000_000);
    private readonly Option<int?> width = Whole("--width", $"Window width in pixels (default {PlayOptions.DefaultWidth}).", 100, 16384);
    private readonly Option<int?> height = Whole("--height", $"Window height in pixels (default {PlayOptions.DefaultHeight}).", 100, 16384);
    private readonly Option<string?> resize = new("--resize") { Description = "Resize the window to WxH after the first frame, to see how the game fits (e.g. 1080x960)." };
    private readonly Option<bool> artSheet = new("--art-sheet") { Description = "Show every picture of the game in a labelled grid instead of playing." };
    private readonly Option<string?> artFilter = new("--art-filter") { Description = "With --art-sheet: show only pictures whose id contains this text." };
    private readonly Option<bool> stats = new("--stats") { Description = "Print start-up and frame timings." };
    private readonly Option<bool> frameStats = new("--frame-stats") { Description = "Print the median and 99th percentile of update time, draw time and bytes allocated per frame at exit." };
    private readonly Option<string?> record = new("--record") { Description = "Write the session (every tap, drag, key and wheel turn, with its frame) as a play script to this file, to replay with `gemfall script FILE`." };
    private readonly Option<bool> verbose = new("--verbose") { Description = "Print the game's log and the graphics library's messages." };
    private readonly Option<string?> script = new("--script") { Description = "Play this script in the window, drawing every frame (see docs/scripts.md; `gemfall script` runs one headless)." };

    /// <summary>
    /// Supplies --clock and --fast, which are registered and read through this object rather than
    /// through fields here.
    /// </summary>
    private readonly ScriptWindowOptions repeatable = new();

    /// <summary>
    /// A new option must be listed here as well as read in Read: one that is not added to the
    /// command is not recognised when typed.
    /// </summary>
    public void AddTo(Command command)
    {
        foreach (var o in new Option[] { level, levelFile, seed, dataDir, screenshot, frames, width, height, resize, artSheet, artFilter, stats, verbose, ads, remoteConfig, lang, autoplay, script, record, frameStats })
            command.Add(o);
        foreach (var o in repeatable.All) command.Add(o);
    }

    /// <summary>
    /// Copies the plain values first, then applies the rules that need a default or depend on a
    /// second option. The first broken rule throws, so the user sees one message at a time.
    /// </summary>
    public PlayOptions Read(ParseResult r)
    {
        var o = new PlayOptions
        {
            level = r.GetValue(level),
            levelFile = r.GetValue(levelFile),
            seed = r.GetValue(seed),
            screenshot = r.GetValue(screenshot),
            frames = r.GetValue(frames),
            artSheet = r.GetValue(artSheet),
            artFilter = r.GetValue(artFilter),
            stats = r.GetValue(stats),
            frameStats = r.GetValue(frameStats),
            verbose = r.GetValue(verbose),
        };
        // Without the option the default folder stays and dataDirGiven remains false. A name of
        // blanks only is refused, but an accepted name is stored untrimmed.
        if (r.GetValue(dataDir) is { } dir)
        {
            if (dir.Trim().Length == 0) throw new UsageException("--data-dir needs a folder name");
            o.dataDir = dir;
            o.dataDirGiven = true;
        }
        o.ads = Ads(r.GetValue(ads));
        // A missing --ads and a typed "on" both give AdsMode.On, so this flag is what tells them
        // apart.
        o.adsGiven = r.GetValue(ads) != null;
        o.remoteConfig = r.GetValue(remoteConfig);
        // The code is checked as typed and only then passed through Code; without the option lang
        // stays null, which means the system's language.
        if (r.GetValue(lang) is { } code)
        {
            if (!Host.SystemLanguage.IsLanguageCode(code)) throw new UsageException($"--lang expects a language code such as de, el or pt-BR, not '{code}'");
            o.lang = Host.SystemLanguage.Code(code);
        }
        o.autoplay = r.GetValue(autoplay);
        if (o.remoteConfig is { Length: 0 }) throw new UsageException("--remote-config needs a file name");
        if (o.level != null && o.levelFile != null) throw new UsageException("--level and --level-file cannot be used together");
        if (o.levelFile is { Length: 0 }) throw new UsageException("--level-file needs a file name");
        if (o.screenshot is { Length: 0 }) throw new UsageException("--screenshot needs a file name");
        // A null frame count would run until the window is closed and the picture would never fall
        // due, so --screenshot alone gets 30 frames, one second of game time.
        if (o.screenshot != null && o.frames == null) o.frames = 30;
        var w = r.GetValue(width);
        var h = r.GetValue(height);
        // The art sheet has its own default size, used only when neither side was given. With
        // --art-sheet --width 800 the height stays at DefaultHeight, giving 800 by 960.
        if (o.artSheet && w == null && h == null) (o.width, o.height) = (1200, 1000);
        if (w != null) o.width = w.Value;
        if (h != null) o.height = h.Value;
        // Only a typed width or height counts; the art sheet's 1200 by 1000 leaves this false.
        o.sizeGiven = w != null || h != null;
        if (r.GetValue(resize) is { } size) o.resize = Size(size);
        o.script = r.GetValue(script);
        if (o.script is { Length: 0 }) throw new UsageException("--script needs a file name");
        if (o.script != null && (o.screenshot != null || o.frames != null || o.autoplay || o.artSheet))
            throw new UsageException("--script cannot be used with --screenshot, --frames, --autoplay or --art-sheet; the script's own commands do those");
        o.record = r.GetValue(record);
        if (o.record is { } rec)
        {
            if (rec.Trim().Length == 0) throw new UsageException("--record needs a file name");
            if (o.artSheet) throw new UsageException("--record cannot be used with --art-sheet: there is no game to record");
            // Both names are made absolute before comparing, so run.txt and ./run.txt are
            // recognised as the same file.
            if (o.script != null && Path.GetFullPath(o.script) == Path.GetFullPath(rec))
                throw new UsageException("--record would write over the script being played; name another file");
        }
        // Must stay after o.script is set, because this call rejects --fast when o.script is null.
        repeatable.Read(r, o);
        return o;
    }

    /// <summary>An advertisements mode by its name, as --ads and a script's start line give it.</summary>
    internal static Native.AdsMode Ads(string? name) => name switch
    {
        null or "on" => Native.AdsMode.On,
        "off" => Native.AdsMode.Off,
        "instant" => Native.AdsMode.Instant,
        var v => throw new UsageException($"--ads expects on, off or instant, not '{v}'"),
    };

    /// <summary>
    /// Gives the lower-case member name, so Instant becomes "instant", which Ads reads back.
    /// Renaming a member of the enum would change this text and break that round trip.
    /// </summary>
    internal static string AdsName(Native.AdsMode mode) => mode.ToString().ToLowerInvariant();

    /// <summary>
    /// Accepts exactly two parts around an x of either case, within the limits --width and --height
    /// have. "1080x960" gives (1080, 960); "1080x" and "1x2x3" throw.
    /// </summary>
    private static (int, int) Size(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w is >= 100 and <= 16384 && h is >= 100 and <= 16384)
            return (w, h);
        throw new UsageException($"--resize expects a size such as 1080x960 (100 to 16384 each), not '{text}'");
    }

    /// <summary>
    /// Builds an option whose value is null when it is absent, so callers can tell that from a
    /// typed 0. Both min and max are allowed values.
    /// </summary>
    internal static Option<int?> Whole(string name, string description, int min, int max) => new(name)
    {
        Description = description,
        CustomParser = result =>
        {
            var token = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
            // A leading sign is accepted, but blanks and thousands separators are not. A number
            // too large for an int, such as 3000000000, also fails here and is reported as not
            // whole.
            if (!int.TryParse(token, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v))
            {
                result.AddError($"{name} expects a whole number, not '{token}'");
                return null;
            }
            if (v < min || v > max)
            {
                // An option with no real upper limit names only its minimum, rather than showing
                // int.MaxValue to the user.
                result.AddError(max == int.MaxValue ? $"{name} must be at least {min}, not {v}" : $"{name} must be between {min} and {max}, not {v}");
                return null;
            }
            return v;
        },
    };
}
