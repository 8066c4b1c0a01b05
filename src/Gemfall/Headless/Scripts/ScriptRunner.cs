using System.Globalization;
using System.Numerics;
using Gemfall.Board;
using Gemfall.Meta;
using Gemfall.Runtime;
using Path = System.IO.Path;

namespace Gemfall.Headless.Scripts;

/// <summary>
/// Plays a parsed script on a running game through a host: taps and drags go in as the first touch, keys
/// and the wheel as the keyboard and mouse would give them, and every wait is counted in frames of the
/// host's fixed frame time. Both the headless and the window runner go through here, so a script behaves
/// the same in either.
/// </summary>
public sealed class ScriptRunner
{
    private readonly Script script;
    private readonly IScriptDriver driver;
    private Vector2 pointer;
    // Held between a press and its release, through the waits, keys and wheel turns in between.
    private bool down;
    private AutoPlayer? bot;

    public ScriptRunner(Script script, IScriptDriver driver)
    {
        this.script = script;
        this.driver = driver;
    }

    /// <summary>A line that could not be carried out; <see cref="code"/> says whose fault it is.</summary>
    private sealed class StepFailure(int code, string message) : Exception(message)
    {
        public int code { get; } = code;
    }

    /// <summary>Runs every line, stopping at the first that fails; the game is left as that line found it.</summary>
    public ScriptResult Run()
    {
        driver.context.MakeCurrent();
        pointer = Engine.screenSize / 2;
        foreach (var step in script.steps)
        {
            try { Check(step); }
            catch (StepFailure f) { return End(f.code, step, f.Message, 0); }
        }
        var run = 0;
        foreach (var step in script.steps)
        {
            try
            {
                Execute(step);
                run++;
            }
            catch (StepFailure f)
            {
                return End(f.code, step, f.Message, run);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return End(ScriptResult.Failed, step, $"the game stopped with an error: {OneLine(e.Message)}", run);
            }
        }
        return new ScriptResult { exitCode = ScriptResult.Passed, stepsRun = run, state = Capture() };
    }

    private ScriptResult End(int code, ScriptStep step, string message, int run) => new()
    {
        exitCode = code,
        message = $"{script.source}:{step.line}: {message}",
        stepsRun = run,
        state = Capture(),
    };

    private ScriptState Capture()
    {
        driver.context.MakeCurrent();
        return ScriptState.Capture();
    }

    /// <summary>What can be known to be wrong before anything plays: scenes the game lacks, folders that are not there.</summary>
    private void Check(ScriptStep step)
    {
        if (step.subject == ScriptSubject.Scene && step.verb is ScriptVerb.WaitUntil or ScriptVerb.Expect && !SceneManager.IsRegistered(step.name))
            throw new StepFailure(ScriptResult.Malformed, $"there is no scene named \"{step.name}\"");
        if (step.verb == ScriptVerb.Dump || (step.verb == ScriptVerb.Screenshot && driver.takesScreenshots))
        {
            string? dir;
            try { dir = Path.GetDirectoryName(Path.GetFullPath(step.name)); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                throw new StepFailure(ScriptResult.Malformed, $"\"{step.name}\" is not a usable file name ({OneLine(e.Message)})");
            }
            if (dir != null && !Directory.Exists(dir))
                throw new StepFailure(ScriptResult.Malformed, $"{step.name}: the folder {dir} does not exist");
        }
    }

    private void Execute(ScriptStep step)
    {
        switch (step.verb)
        {
            case ScriptVerb.Wait:
                for (var i = Frames(step.amount); i > 0; i--) Idle();
                break;
            case ScriptVerb.WaitUntil:
            {
                for (var i = Frames(step.amount); i > 0 && !Holds(step); i--) Idle();
                if (!Holds(step))
                    throw new StepFailure(ScriptResult.Failed,
                        $"timed out after {Seconds(step.amount)} s waiting for {Wanted(step)}; {Found(step)}");
                break;
            }
            case ScriptVerb.Tap:
            {
                var node = ScreenQuery.Tappable(step.name)
                    ?? throw new StepFailure(ScriptResult.Failed, $"no visible node named \"{step.name}\" takes taps; {VisibleButtons()}");
                TapNode(node);
                break;
            }
            case ScriptVerb.TapText:
            {
                var button = ScreenQuery.Buttons().LastOrDefault(b => ScreenQuery.Reads(b, step.name))
                    ?? throw new StepFailure(ScriptResult.Failed, $"no visible button reads \"{step.name}\"; {VisibleButtons()}");
                TapNode(button);
                break;
            }
            case ScriptVerb.TapAt:
                Tap(ScreenPoint(step.x, step.y));
                break;
            case ScriptVerb.Drag:
                Drag(step);
                break;
            case ScriptVerb.Press:
                if (down) throw new StepFailure(ScriptResult.Malformed, "press while the pointer is already down; release it first");
                Step(true, ScreenPoint(step.x, step.y));
                break;
            case ScriptVerb.Move:
                Step(down, ScreenPoint(step.x, step.y));
                break;
            case ScriptVerb.Release:
                if (!down) throw new StepFailure(ScriptResult.Malformed, "release while the pointer is up; press first");
                Step(false, step.at ? ScreenPoint(step.x, step.y) : pointer);
                break;
            case ScriptVerb.Start:
                break;
            case ScriptVerb.Key:
                driver.Key(step.key);
                Idle();
                break;
            case ScriptVerb.Wheel:
                driver.Wheel(step.amount);
                Idle();
                break;
            case ScriptVerb.Autoplay:
                bot = step.on ? bot ?? new AutoPlayer() : null;
                break;
            case ScriptVerb.Expect:
                if (!Holds(step))
                    throw new StepFailure(ScriptResult.Failed, $"expected {Wanted(step)}, but {Found(step)}");
                break;
            case ScriptVerb.Screenshot:
                if (driver.takesScreenshots && driver.Screenshot(step.name) is { } problem)
                    throw new StepFailure(ScriptResult.Failed, problem);
                break;
            case ScriptVerb.Dump:
                Dump(step.name);
                break;
            case ScriptVerb.Clock:
                if (step.clockAt is { } at)
                {
                    var zone = step.clockZone ?? Clock.Now.Offset;
                    Clock.Set(new DateTimeOffset(DateTime.SpecifyKind(at, DateTimeKind.Unspecified), zone));
                }
                else Clock.Advance(step.clockShift);
                break;
        }
    }

    private bool Holds(ScriptStep step) => step.subject switch
    {
        ScriptSubject.Scene => SceneManager.activeScene == step.name,
        ScriptSubject.Popup => Popup.OpenPopups().Any(p => p.node.name == step.name),
        ScriptSubject.State => Board() is { } gm && gm._State == step.state,
        _ => ScreenQuery.Texts().Contains(step.name),
    };

    private static string Wanted(ScriptStep step) => step.subject switch
    {
        ScriptSubject.Scene => $"scene {step.name}",
        ScriptSubject.Popup => $"popup {step.name}",
        ScriptSubject.State => $"state {step.state}",
        _ => $"text \"{step.name}\"",
    };

    /// <summary>What was there instead, in the words of the script.</summary>
    private static string Found(ScriptStep step)
    {
        switch (step.subject)
        {
            case ScriptSubject.Scene:
                return SceneManager.activeScene is { } s ? $"the scene is {s}" : "no scene is loaded";
            case ScriptSubject.Popup:
            {
                var open = Popup.OpenPopups().Select(p => p.node.name).ToList();
                return open.Count == 0 ? "no popup is open" : $"the open popups are {string.Join(", ", open)} (topmost first)";
            }
            case ScriptSubject.State:
                return Board() is { } gm ? $"the board is in state {gm._State}" : $"there is no board (scene {SceneManager.activeScene ?? "none"})";
            default:
            {
                var texts = ScreenQuery.Texts();
                return texts.Count == 0 ? "no text is visible" : $"the visible texts are {Listed(texts)}";
            }
        }
    }

    private static string VisibleButtons()
    {
        var buttons = ScreenQuery.Buttons();
        if (buttons.Count == 0) return "no button is visible";
        return "visible buttons: " + Listed(buttons.Select(b => ScreenQuery.Label(b) is { Length: > 0 } l ? $"{b.name} \"{l}\"" : b.name), quote: false);
    }

    private static string Listed(IEnumerable<string> items, bool quote = true)
    {
        const int Shown = 12;
        var list = items.ToList();
        var shown = list.Take(Shown).Select(t => quote ? $"\"{OneLine(t)}\"" : t);
        var more = list.Count > Shown ? $" and {list.Count - Shown} more" : "";
        return string.Join(", ", shown) + more;
    }

    private static GameManager? Board() => GameManager.instance is { } gm && !gm.node.destroyed ? gm : null;

    private void TapNode(Node node)
    {
        var centre = ScreenQuery.Centre(node);
        if (!ScreenQuery.OnScreen(centre))
            throw new StepFailure(ScriptResult.Failed, $"the centre of {node.name} is off the screen");
        if (!ScreenQuery.Reaches(node, centre, out var hit))
            throw new StepFailure(ScriptResult.Failed, $"{node.name} is covered by {Covering(hit)} at its centre");
        Tap(centre);
    }

    /// <summary>Press on one frame, release on the next, as a quick finger.</summary>
    private void Tap(Vector2 p)
    {
        Step(true, p);
        Step(false, p);
    }

    /// <summary>Press on a cell's centre, move one cell over, release: three frames, as the replay drags.</summary>
    private void Drag(ScriptStep step)
    {
        var gm = Board() ?? throw new StepFailure(ScriptResult.Failed, $"there is no board to drag on (scene {SceneManager.activeScene ?? "none"})");
        var (dx, dy) = step.direction switch
        {
            Data.Direction.Up => (0f, 1f),
            Data.Direction.Down => (0f, -1f),
            Data.Direction.Left => (-1f, 0f),
            _ => (1f, 0f),
        };
        var from = gm.itemsLayer.LocalToWorld(new Vector2((step.x + 0.5f) * gm.cellWidth, (step.y + 0.5f) * gm.cellWidth));
        var to = gm.itemsLayer.LocalToWorld(new Vector2((step.x + 0.5f + dx) * gm.cellWidth, (step.y + 0.5f + dy) * gm.cellWidth));
        Step(true, from);
        Step(true, to);
        Step(false, to);
    }

    private void Dump(string path)
    {
        var json = Capture().ToJson(indented: true);
        var full = Path.GetFullPath(path);
        var tmp = full + ".tmp";
        try
        {
            File.WriteAllText(tmp, json);
            File.Move(tmp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); }
            catch (Exception) when (e is IOException or UnauthorizedAccessException) { }
            throw new StepFailure(ScriptResult.Failed, $"dump: {path} cannot be written ({OneLine(e.Message)})");
        }
    }

    /// <summary>A frame with the script's pointer as it was (up, or held after a press), or the bot's finger while autoplay is on.</summary>
    private void Idle()
    {
        if (bot != null)
        {
            bot.Frame();
            Step(bot.down, bot.position);
        }
        else Step(down, pointer);
    }

    private void Step(bool down, Vector2 p)
    {
        pointer = p;
        this.down = down;
        if (!driver.Frame(down, p))
            throw new StepFailure(ScriptResult.Failed, "the window was closed before the script ended");
    }

    /// <summary>A point given as fractions of the screen from the top left, in screen pixels (y up).</summary>
    public static Vector2 ScreenPoint(float x, float y)
    {
        var size = Engine.screenSize;
        return new Vector2(x * size.X, (1 - y) * size.Y);
    }

    private int Frames(float seconds) => FramesOf(seconds, driver.frameTime);

    /// <summary>The frames a wait of so many seconds runs: rounded up, a hair's breadth under a whole frame counting as one.</summary>
    public static int FramesOf(float seconds, float frameTime) => (int)MathF.Ceiling(seconds / frameTime - 1e-3f);

    private static string Seconds(float s) => s.ToString("0.###", CultureInfo.InvariantCulture);

    private static string OneLine(string s)
    {
        var cut = s.IndexOfAny(['\r', '\n']);
        return cut < 0 ? s : s[..cut];
    }

    // A popup's background or panel is named by the popup it belongs to.
    private static string Covering(Node? hit)
    {
        if (hit == null) return "nothing that takes taps";
        for (var n = hit; n != null; n = n.parent)
            if (n.GetComponent<Gemfall.Meta.Popup>() != null) return n.name;
        return hit.name;
    }
}
