/*
 * Turns script text into a Script in one pass over its lines. Parse cuts the comment from a line
 * and hands what is left to ParseLine, which picks the verb by the first word and fills one
 * ScriptStep through small argument helpers. The helpers throw FormatException without knowing
 * where they are; Parse alone adds the source and line number and rethrows it as
 * ScriptFormatException. Start lines take one more step: ParseStart merges them into the
 * ScriptStart that the finished Script carries. Numbers and dates are read with the invariant
 * culture, so a script means the same on every machine.
 */
using System.Globalization;
using System.Text;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Headless.Scripts;

/// <summary>
/// Reads the play script format: one command per line, '#' starts a comment, texts and file names may be
/// written in double quotes (needed when they hold a '#'). The whole script is checked before anything
/// runs, so a malformed script never plays half-way.
/// </summary>
public static class ScriptParser
{
    /// <summary>The longest wait or time limit a line may ask for, in seconds of game time.</summary>
    public const float MaxSeconds = 3600;
    /// <summary>The time limit of a wait-until that gives none.</summary>
    public const float DefaultTimeout = 60;

    /// <summary>
    /// Bounds both coordinates of a drag cell, so X and Y share one limit.
    /// </summary>
    private const int BoardSize = LevelLayout.X;

    /// <summary>Reads a script file; a missing or unreadable file, or a malformed line, is a <see cref="ScriptFormatException"/>.</summary>
    public static Script ReadFile(string path)
    {
        string text;
        // A missing file arrives here as an IOException and a malformed path as an
        // ArgumentException. Exception types outside the filter pass through unchanged.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only the first line of the system's message is kept, so the report stays on one
            // line.
            throw new ScriptFormatException($"{path}: cannot be read ({FirstLine(e.Message)})");
        }
        return Parse(text, path);
    }

    /// <summary>Parses script text; <paramref name="source"/> names it in messages.</summary>
    public static Script Parse(string text, string source)
    {
        var steps = new List<ScriptStep>();
        // One object collects the pairs of all start lines, so "start seed 5" followed by "start
        // level 3" gives both settings.
        var start = new ScriptStart();
        // Splitting on '\n' and trimming '\r' below accepts both Unix and Windows line ends.
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Counted from 1 over every line, blank and comment lines included, so the number
            // matches what an editor shows.
            var lineNumber = i + 1;
            try
            {
                var command = StripComment(lines[i].TrimEnd('\r')).Trim();
                if (command.Length == 0) continue;
                var step = ParseLine(command, lineNumber);
                if (step.verb == ScriptVerb.Start)
                {
                    // The game starts before the first command runs: a later start line could not be honoured.
                    if (steps.Any(s => s.verb != ScriptVerb.Start)) throw new FormatException("start lines must come before every other command");
                    // ParseLine has already matched "start" in any letter case, so its five
                    // characters can be cut off here. The arguments are read only after the order
                    // check, so a misplaced start line is reported for its place first.
                    ParseStart(start, Words(command[5..]));
                }
                // Start lines stay in the list too, so code that walks the steps meets
                // ScriptVerb.Start.
                steps.Add(step);
            }
            catch (FormatException e)
            {
                // The first malformed line ends the parse, and no Script is returned. Only
                // FormatException is caught, so a new helper has to throw that type for its
                // message to get the file and line.
                throw new ScriptFormatException($"{source}:{lineNumber}: {e.Message}");
            }
        }
        return new Script(source, steps, start);
    }

    /// <summary>
    /// Reads the key and value pairs of one start line into the shared object. Keys ignore case;
    /// values keep theirs, except for ads. Because the object outlives the line, a key repeated on
    /// a later start line is refused just like one repeated on the same line.
    /// </summary>
    private static void ParseStart(ScriptStart start, List<string> args)
    {
        const string usage = "start takes pairs: seed N, level N, level-file FILE, screen WxH, clock ISO-TIME, lang CODE, save JSON, ads on|off|instant, remote-config JSON";
        if (args.Count == 0 || args.Count % 2 != 0) throw new FormatException(usage);
        for (var i = 0; i < args.Count; i += 2)
        {
            var (key, value) = (args[i].ToLowerInvariant(), args[i + 1]);
            // Checks for a repeat before the value is read, and is also where an unknown key is
            // refused, so the switch below needs no default. The keys level and level-file fill
            // one slot: "level 3 level-file a.json" fails at its second pair.
            var taken = key switch
            {
                "seed" => start.seed != null,
                "level" or "level-file" => start.level != null || start.levelFile != null,
                "screen" => start.screen != null,
                "clock" => start.clock != null,
                "lang" => start.lang != null,
                "save" => start.save != null,
                "ads" => start.ads != null,
                "remote-config" => start.remoteConfig != null,
                _ => throw new FormatException($"start does not know \"{args[i]}\"; {usage}"),
            };
            if (taken) throw new FormatException(key is "level" or "level-file" ? "start names the level once, by level or level-file" : $"start gives {key} twice");
            switch (key)
            {
                case "seed":
                    // A leading sign is allowed, so negative seeds pass; blanks, decimals and
                    // values beyond the int range do not.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        throw new FormatException($"start's seed must be a whole number, not \"{value}\"");
                    start.seed = seed;
                    break;
                case "level":
                    // NumberStyles.None takes digits only, so "+3" and "-3" fail in the parse and
                    // 0 fails the comparison.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1)
                        throw new FormatException($"start's level must be a level number from 1, not \"{value}\"");
                    start.level = level;
                    break;
                case "level-file":
                    start.levelFile = value;
                    break;
                case "screen":
                {
                    // "540x960" splits into "540" and "960". A missing or extra part gives another
                    // count and is refused before either number is read.
                    var wh = value.Split('x', 'X');
                    if (wh.Length != 2
                        || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w is < 100 or > 16384 || h is < 100 or > 16384)
                        throw new FormatException($"start's screen is a size such as 540x960 (100 to 16384 each), not \"{value}\"");
                    start.screen = (w, h);
                    break;
                }
                case "clock":
                    // The range is tested on the date and time as written, not on UTC:
                    // 2000-01-01T00:00:00+02:00 passes although its UTC time is still in 1999. The
                    // 'T' is required because the date parser would also take a date alone.
                    if (!DateTimeOffset.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at) || value.IndexOf('T') < 0
                        || at.DateTime < EarliestClock || at.DateTime >= LatestClock)
                        throw new FormatException($"start's clock is a date, time and zone from 2000 to 2199 such as 2025-06-09T08:30:00+02:00, not \"{value}\"");
                    start.clock = at;
                    break;
                case "lang":
                    if (value.Length is 0 or > 16 || !value.All(c => char.IsAsciiLetter(c) || c == '-'))
                        throw new FormatException($"start's lang is a language code such as de or pt-BR, not \"{value}\"");
                    start.lang = value;
                    break;
                case "save":
                    // Called only as a check, since its result is dropped. It runs before the
                    // assignment, so a save that makes it throw is not stored.
                    ScriptStart.ReadSave(value);
                    start.save = value;
                    break;
                case "ads":
                    // Stored in lower case, so "Instant" and "instant" give the same value.
                    start.ads = value.ToLowerInvariant() is "on" or "off" or "instant" ? value.ToLowerInvariant()
                        : throw new FormatException($"start's ads are on, off or instant, not \"{value}\"");
                    break;
                case "remote-config":
                    // Kept as text without being parsed here. JSON without blanks or '#' may stand
                    // unquoted: {"a":1} begins with a brace, so Words keeps its quotes as ordinary
                    // characters.
                    start.remoteConfig = value;
                    break;
            }
        }
    }

    /// <summary>
    /// Builds the step for one line that is already trimmed, not empty and free of comments. The
    /// command word ignores case, while step.text keeps the line as written. Each case checks its
    /// own argument count and ranges, and throws instead of returning a half-filled step.
    /// </summary>
    private static ScriptStep ParseLine(string command, int line)
    {
        var space = command.IndexOfAny([' ', '\t']);
        var word = space < 0 ? command : command[..space];
        var rest = space < 0 ? "" : command[(space + 1)..].Trim();
        var step = new ScriptStep { line = line, text = command };
        switch (word.ToLowerInvariant())
        {
            case "wait":
                step.verb = ScriptVerb.Wait;
                // Zero is a valid wait, unlike the time limit of wait-until.
                step.amount = Seconds(Single(rest, word, "SECONDS"), "wait");
                break;
            case "wait-until":
            {
                step.verb = ScriptVerb.WaitUntil;
                var args = Words(rest);
                if (args.Count > 0 && args[0].Equals("text", StringComparison.OrdinalIgnoreCase))
                {
                    // A text as the rest of the line may hold spaces, so only a quoted one takes a time limit after it.
                    var what = rest[args[0].Length..].Trim();
                    step.subject = ScriptSubject.Text;
                    // With the rest of the line as text "Level 2" 30, Words gives three words and
                    // the limit is 30. Unquoted, text Level 2 30 waits for the whole of "Level 2
                    // 30" with the default limit, because the 30 cannot be told apart from the
                    // text.
                    var quotedWithLimit = what.StartsWith('"') && args.Count == 3;
                    step.name = quotedWithLimit ? args[1] : Text(what, "wait-until text needs the TEXT to wait for");
                    step.amount = quotedWithLimit ? Seconds(args[2], "wait-until's time limit") : DefaultTimeout;
                    // Seconds lets 0 through for wait, so a limit of 0 has to be refused
                    // separately.
                    if (step.amount <= 0) throw new FormatException("wait-until's time limit must be more than 0 seconds");
                    break;
                }
                if (args.Count is < 2 or > 3) throw new FormatException("wait-until needs scene NAME, popup NAME, state STATE or text TEXT, then an optional time limit in seconds");
                // The text form has left the switch above, so only scene, popup and state can
                // succeed here.
                Condition(step, args[0], args[1], "wait-until", allowText: false);
                step.amount = args.Count == 3 ? Seconds(args[2], "wait-until's time limit") : DefaultTimeout;
                if (step.amount <= 0) throw new FormatException("wait-until's time limit must be more than 0 seconds");
                break;
            }
            case "tap":
                step.verb = ScriptVerb.Tap;
                // A node name that holds blanks has to be quoted, because Single takes exactly one
                // word.
                step.name = Single(rest, word, "NODE");
                break;
            case "tap-text":
                step.verb = ScriptVerb.TapText;
                step.name = Text(rest, "tap-text needs the label TEXT of a button");
                break;
            case "tap-at":
            {
                step.verb = ScriptVerb.TapAt;
                var args = Words(rest);
                if (args.Count != 2) throw new FormatException("tap-at needs X Y, fractions of the screen from 0 to 1 (0 0 is the top left)");
                // Stored as written, with Y running down from the top. Pointer positions given to
                // a script driver are pixels with Y up, so whoever plays the step has to flip and
                // scale them.
                step.x = Fraction(args[0], "X", word);
                step.y = Fraction(args[1], "Y", word);
                break;
            }
            case "press" or "move":
            {
                // Both words share this case, and word still has the letter case of the script, so
                // the comparison has to ignore it: "PRESS" must not turn into a move.
                step.verb = word.Equals("press", StringComparison.OrdinalIgnoreCase) ? ScriptVerb.Press : ScriptVerb.Move;
                var args = Words(rest);
                if (args.Count != 2) throw new FormatException($"{word.ToLowerInvariant()} needs X Y, fractions of the screen from 0 to 1 (0 0 is the top left)");
                step.x = Fraction(args[0], "X", word);
                step.y = Fraction(args[1], "Y", word);
                break;
            }
            case "release":
            {
                step.verb = ScriptVerb.Release;
                var args = Words(rest);
                if (args.Count is not (0 or 2)) throw new FormatException("release takes no argument, or X Y where the pointer lets go");
                if (args.Count == 2)
                {
                    step.x = Fraction(args[0], "X", word);
                    step.y = Fraction(args[1], "Y", word);
                    // Marks that a position was given. Without it, a bare release could not be
                    // told from "release 0 0", as x and y would be 0 in both.
                    step.at = true;
                }
                break;
            }
            case "start":
                // Only the verb is set; Parse reads the arguments itself, because it owns the
                // ScriptStart they go into.
                step.verb = ScriptVerb.Start;
                break;
            case "drag":
                step.verb = ScriptVerb.Drag;
                ParseDrag(step, Words(rest));
                break;
            case "key":
                step.verb = ScriptVerb.Key;
                step.key = Key(Single(rest, word, "NAME"));
                break;
            case "wheel":
            {
                step.verb = ScriptVerb.Wheel;
                var n = Number(Single(rest, word, "N"), "wheel's N");
                // Fractions of a notch are allowed, so 0.5 passes. Zero is refused, as a turn of
                // nothing would be a step without effect.
                if (n == 0 || Math.Abs(n) > 100) throw new FormatException($"wheel's N must be a number of notches from -100 to 100 other than 0, not {n.ToString(CultureInfo.InvariantCulture)}");
                step.amount = n;
                break;
            }
            case "autoplay":
                step.verb = ScriptVerb.Autoplay;
                step.on = Single(rest, word, "on|off").ToLowerInvariant() switch
                {
                    "on" => true,
                    "off" => false,
                    var v => throw new FormatException($"autoplay takes on or off, not \"{v}\""),
                };
                break;
            case "expect":
            {
                step.verb = ScriptVerb.Expect;
                var kind = Words(rest).FirstOrDefault() ?? "";
                // Cuts the text from the raw line instead of joining words, so its inner spacing
                // survives. The length test gives an empty text for a bare "expect text", which
                // Text then refuses with its own message.
                var what = rest.Length > kind.Length ? rest[kind.Length..].Trim() : "";
                if (kind.Equals("text", StringComparison.OrdinalIgnoreCase))
                {
                    step.subject = ScriptSubject.Text;
                    step.name = Text(what, "expect text needs the TEXT to look for");
                }
                else
                {
                    var args = Words(rest);
                    if (args.Count != 2) throw new FormatException("expect needs scene NAME, popup NAME, state STATE or text TEXT");
                    Condition(step, args[0], args[1], "expect", allowText: true);
                }
                break;
            }
            case "screenshot":
                step.verb = ScriptVerb.Screenshot;
                // Read with Text, so a file name with spaces needs no quotes.
                step.name = Text(rest, "screenshot needs a FILE name");
                break;
            case "dump":
                step.verb = ScriptVerb.Dump;
                step.name = Text(rest, "dump needs a FILE name");
                break;
            case "clock":
                step.verb = ScriptVerb.Clock;
                ParseClock(step, Words(rest));
                break;
            default:
                throw new FormatException($"unknown command \"{word}\" (commands: wait, wait-until, tap, tap-text, tap-at, drag, press, move, release, key, wheel, autoplay, expect, screenshot, dump, clock, start)");
        }
        return step;
    }

    /// <summary>
    /// Fills the subject of wait-until and expect for the kinds whose value is a single word. Scene
    /// and popup names are stored unchecked, so a misspelt one is not noticed while parsing; a
    /// state has to match the enum. Both callers deal with text themselves, and allowText only
    /// picks the wording of the error.
    /// </summary>
    private static void Condition(ScriptStep step, string kind, string value, string verb, bool allowText)
    {
        switch (kind.ToLowerInvariant())
        {
            case "scene":
                step.subject = ScriptSubject.Scene;
                step.name = value;
                break;
            case "popup":
                step.subject = ScriptSubject.Popup;
                step.name = value;
                break;
            case "state":
                step.subject = ScriptSubject.State;
                step.state = State(value);
                break;
            default:
                throw new FormatException(allowText
                    ? $"expect looks at scene, popup, state or text, not \"{kind}\""
                    : $"{verb} waits for scene, popup, state or text, not \"{kind}\"");
        }
    }

    /// <summary>
    /// Reads a cell and a direction: "3,4 Up" gives x 3, y 4 and Direction.Up. The cell must hold
    /// no blank, since "3, 4 Up" splits into three words and fails the count.
    /// </summary>
    private static void ParseDrag(ScriptStep step, List<string> args)
    {
        const string usage = "drag needs a board cell and a direction, such as: drag 3,4 Up";
        if (args.Count != 2) throw new FormatException(usage);
        var xy = args[0].Split(',');
        if (xy.Length != 2
            || !int.TryParse(xy[0], NumberStyles.None, CultureInfo.InvariantCulture, out var x)
            || !int.TryParse(xy[1], NumberStyles.None, CultureInfo.InvariantCulture, out var y))
            throw new FormatException($"\"{args[0]}\" is not a board cell; {usage}");
        // Digits-only parsing has already refused a minus sign, so only the upper bound is left to
        // test.
        if (x >= BoardSize || y >= BoardSize)
            throw new FormatException($"the cell {x},{y} is off the board; X and Y run from 0 to {BoardSize - 1}");
        step.x = x;
        step.y = y;
        // Compares names instead of using Enum.TryParse, which would also accept a number such as
        // "1".
        foreach (var d in Enum.GetValues<Direction>())
            if (string.Equals(d.ToString(), args[1], StringComparison.OrdinalIgnoreCase))
            {
                step.direction = d;
                return;
            }
        throw new FormatException($"the direction must be Up, Down, Left or Right, not \"{args[1]}\"");
    }

    /// <summary>The furthest a clock line may move the clock, in days either way.</summary>
    public const int MaxClockDays = 3650;
    /// <summary>
    /// The first moment allowed and the first one past the end, shared by start's clock and clock
    /// SET.
    /// </summary>
    private static readonly DateTime EarliestClock = new(2000, 1, 1), LatestClock = new(2200, 1, 1);

    /// <summary>
    /// Fills either clockAt, with clockZone when a zone is written, or clockShift. "SET
    /// 2025-06-09T08:30+02:00" gives 08:30 and an offset of two hours; "-36h" gives a shift of
    /// minus a day and a half.
    /// </summary>
    private static void ParseClock(ScriptStep step, List<string> args)
    {
        const string usage = "clock needs +DAYSd, +HOURSh (or - to go back), or SET followed by a date and time such as 2025-06-09T08:30 or 2025-06-09T08:30+02:00";
        if (args.Count == 2 && args[0].Equals("set", StringComparison.OrdinalIgnoreCase))
        {
            var text = args[1];
            var styles = DateTimeStyles.AllowWhiteSpaces;
            var t = text.IndexOf('T');
            // Looks for a sign only after the 'T', because the date has hyphens of its own. In
            // 2025-06-09T08:30 the last '-' is at index 7 and the 'T' at 10, so there is no zone;
            // in 2025-06-09T08:30-05:00 the last '-' comes after the 'T', so there is one.
            var hasZone = t >= 0 && (text.EndsWith('Z') || text.IndexOf('+') > t || text.LastIndexOf('-') > t);
            // Without a 'T' only a plain date passes, which then means midnight. The looser parse
            // below would also accept a bare "08:30" and fill in today's date, so the script would
            // change from day to day.
            if (t < 0 && !DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, styles, out _))
                throw new FormatException($"\"{text}\" is not a date and time; {usage}");
            if (hasZone)
            {
                if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, styles, out var at))
                    throw new FormatException($"\"{text}\" is not a date and time; {usage}");
                // DateTime is the time as written, not converted to UTC or to the machine's zone;
                // the offset is kept beside it.
                step.clockAt = at.DateTime;
                step.clockZone = at.Offset;
            }
            else
            {
                if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out var at))
                    throw new FormatException($"\"{text}\" is not a date and time; {usage}");
                step.clockAt = at;
            }
            if (step.clockAt < EarliestClock || step.clockAt >= LatestClock)
                throw new FormatException($"clock SET takes a date from 2000 to 2199, not {text}");
            return;
        }
        // The shortest valid shift has three characters: sign, digit and unit, as in "+1d". The
        // sign is required even for a move forward.
        if (args.Count != 1 || args[0].Length < 3 || args[0][0] is not ('+' or '-')) throw new FormatException(usage);
        var unit = char.ToLowerInvariant(args[0][^1]);
        if (unit is not ('d' or 'h')) throw new FormatException($"\"{args[0]}\" has no unit; {usage}");
        // The sign stays in the slice and only the unit is cut, so the parsed amount already
        // carries the direction.
        var amount = Number(args[0][..^1], "clock's amount");
        var days = unit == 'd' ? amount : amount / 24;
        // Tested in days after the conversion, so hours meet the same limit: +87600h is exactly
        // 3650 days and passes.
        if (Math.Abs(days) > MaxClockDays)
            throw new FormatException($"clock moves at most {MaxClockDays.ToString(CultureInfo.InvariantCulture)} days either way, not {args[0]}");
        step.clockShift = TimeSpan.FromDays(days);
    }

    /// <summary>
    /// Matches a key by its enum name in any letter case. None is left out of both the search and
    /// the list in the error, because it stands for no key and RecordingInput skips it as well.
    /// </summary>
    private static EditKey Key(string name)
    {
        foreach (var k in Enum.GetValues<EditKey>())
            if (k != EditKey.None && string.Equals(k.ToString(), name, StringComparison.OrdinalIgnoreCase))
                return k;
        var names = string.Join(", ", Enum.GetValues<EditKey>().Where(k => k != EditKey.None));
        throw new FormatException($"unknown key \"{name}\" (keys: {names})");
    }

    /// <summary>
    /// Matches a board state by name, as Key does, but with no member left out. Renaming a member
    /// of GameState therefore breaks scripts that use its old name.
    /// </summary>
    private static GameManager.GameState State(string name)
    {
        foreach (var s in Enum.GetValues<GameManager.GameState>())
            if (string.Equals(s.ToString(), name, StringComparison.OrdinalIgnoreCase))
                return s;
        var names = string.Join(", ", Enum.GetValues<GameManager.GameState>());
        throw new FormatException($"unknown board state \"{name}\" (states: {names})");
    }

    /// <summary>
    /// Both ends are allowed, so 0 and 3600 pass. A caller that needs more than 0 tests that
    /// itself.
    /// </summary>
    private static float Seconds(string text, string what)
    {
        var v = Number(text, what);
        if (v < 0 || v > MaxSeconds)
            throw new FormatException($"{what} must be from 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)} seconds, not {text}");
        return v;
    }

    /// <summary>
    /// Both ends are allowed, so the edges of the screen can be reached.
    /// </summary>
    private static float Fraction(string text, string what, string word)
    {
        var v = Number(text, what);
        if (v is < 0 or > 1) throw new FormatException($"{word.ToLowerInvariant()}'s {what} is a fraction of the screen from 0 to 1, not {text}");
        return v;
    }

    /// <summary>
    /// Takes a sign and a decimal point but no exponent, blank or thousands separator, so "1e3" and
    /// "1,5" fail. The finite test matters to the callers: NaN would slip through range checks such
    /// as v &lt; 0 || v &gt; MaxSeconds, as both comparisons are false for it.
    /// </summary>
    private static float Number(string text, string what)
    {
        if (!float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new FormatException($"{what} must be a number such as 1.5, not \"{text}\"");
        return v;
    }

    /// <summary>The one argument of a command; a missing or extra one names what is wanted.</summary>
    private static string Single(string rest, string word, string what)
    {
        var args = Words(rest);
        if (args.Count != 1) throw new FormatException($"{word} needs one {what}" + (args.Count > 1 ? $", not {args.Count} words" : ""));
        return args[0];
    }

    /// <summary>The rest of a line as one text: quoted, or as written with its inner spaces.</summary>
    private static string Text(string rest, string missing)
    {
        rest = rest.Trim();
        if (rest.StartsWith('"'))
        {
            // Words removes the quotes and escapes. A second word means that something follows the
            // closing quote, which is refused rather than dropped.
            var words = Words(rest);
            if (words.Count != 1 || !rest.EndsWith('"')) throw new FormatException($"a quoted text must be the whole rest of the line: {rest}");
            rest = words[0];
        }
        // Catches both a missing text and an empty pair of quotes.
        if (rest.Length == 0) throw new FormatException(missing);
        return rest;
    }

    /// <summary>Splits on blanks; a double-quoted part is one word (\" and \\ inside it stand for " and \).</summary>
    private static List<string> Words(string text)
    {
        var words = new List<string>();
        var i = 0;
        while (i < text.Length)
        {
            if (char.IsWhiteSpace(text[i])) { i++; continue; }
            var sb = new StringBuilder();
            // A quote opens a quoted part only at the start of a word; inside an unquoted word it
            // is an ordinary character.
            if (text[i] == '"')
            {
                i++;
                var closed = false;
                while (i < text.Length)
                {
                    var c = text[i++];
                    // A backslash before any other character stays as it is, so "C:\temp" keeps
                    // its backslash. One right before the closing quote escapes that quote, so
                    // "C:\temp\" counts as not closed.
                    if (c == '\\' && i < text.Length && text[i] is '"' or '\\') { sb.Append(text[i++]); continue; }
                    if (c == '"') { closed = true; break; }
                    sb.Append(c);
                }
                if (!closed) throw new FormatException("a quoted text is not closed with \"");
                if (i < text.Length && !char.IsWhiteSpace(text[i])) throw new FormatException("a quoted text must be followed by a space or the end of the line");
            }
            else
            {
                while (i < text.Length && !char.IsWhiteSpace(text[i])) sb.Append(text[i++]);
            }
            // An empty pair of quotes still adds a word, so it counts as an argument.
            words.Add(sb.ToString());
        }
        return words;
    }

    /// <summary>Cuts the line at the first '#' outside double quotes.</summary>
    private static string StripComment(string line)
    {
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            // Steps over the escaped character, so that \" does not end the quoted part. In "a \"
            // # b" # note the first '#' is kept and the line is cut at the second.
            if (quoted && c == '\\' && i + 1 < line.Length) { i++; continue; }
            if (c == '"') quoted = !quoted;
            else if (c == '#' && !quoted) return line[..i];
        }
        return line;
    }

    /// <summary>
    /// The trim also removes the '\r' left when the message uses Windows line ends.
    /// </summary>
    private static string FirstLine(string s) => s.Split('\n')[0].Trim();
}
