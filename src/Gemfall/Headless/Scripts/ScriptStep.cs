using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Headless.Scripts;

/// <summary>What a script line asks for.</summary>
public enum ScriptVerb { Wait, WaitUntil, Tap, TapText, TapAt, Drag, Key, Wheel, Autoplay, Expect, Screenshot, Dump, Clock, Press, Move, Release, Start }

/// <summary>What a wait-until or an expect looks at.</summary>
public enum ScriptSubject { Scene, Popup, State, Text }

/// <summary>One command of a script, checked when it was read; only the fields of its verb are set.</summary>
public sealed class ScriptStep
{
    /// <summary>1-based line number in the script file.</summary>
    public int line;
    /// <summary>The command as written, without its comment.</summary>
    public string text = "";
    public ScriptVerb verb;

    /// <summary>Node name, label text, scene or popup name, or file name.</summary>
    public string name = "";
    public ScriptSubject subject;
    public GameManager.GameState state;
    /// <summary>Seconds for wait, the time limit of wait-until, notches for wheel.</summary>
    public float amount;
    /// <summary>tap-at, press, move, release: fractions of the screen from the top left; drag: the board cell.</summary>
    public float x, y;
    /// <summary>release: x and y were given (otherwise the pointer lets go where it is).</summary>
    public bool at;
    public Direction direction;
    public EditKey key;
    public bool on;
    /// <summary>clock: how far to move it, or, for SET, the local date and time and its zone (null: the clock's own).</summary>
    public TimeSpan clockShift;
    public DateTime? clockAt;
    public TimeSpan? clockZone;

    public override string ToString() => $"line {line}: {text}";
}
