using System.Globalization;
using System.Numerics;
using System.Text;
using Gemfall.Runtime;

namespace Gemfall.Headless.Scripts;

/// <summary>
/// Writes a play script from the input a game was fed, frame by frame, so that the script replays the
/// same session: pointer changes become press, move and release, keys and wheel turns their own lines,
/// and the frames between them waits. Every line is flushed as it is written, so a session that ends
/// badly still leaves every input on disk. It writes exactly what the runner will feed back: a frame with
/// more than one change cannot be written as one line, which is why a live host feeds through
/// <see cref="RecordingInput"/>, never more than one change a frame.
/// </summary>
public sealed class ScriptRecorder : IDisposable
{
    // Waits are written in pieces a float holds to the frame.
    private const int MaxWaitFrames = 1800;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly TextWriter writer;
    private readonly float frameTime;
    private readonly StringBuilder line = new();
    private bool started, closed;
    private bool down;
    private Vector2 pointer;
    private int idleFrames;

    /// <summary>Writes to <paramref name="writer"/>, flushing each line; the recorder owns it and closes it.</summary>
    public ScriptRecorder(TextWriter writer, float frameTime)
    {
        this.writer = writer;
        this.frameTime = frameTime;
    }

    /// <summary>Frames recorded so far.</summary>
    public int frames { get; private set; }

    /// <summary>A comment line (or lines) for people reading the script.</summary>
    public void Comment(string text)
    {
        foreach (var l in text.Split('\n')) Write("# " + l.TrimEnd('\r'));
    }

    /// <summary>The start lines: call before the first frame.</summary>
    public void Start(ScriptStart start)
    {
        var first = new List<string>();
        if (start.seed is { } seed) first.Add("seed " + seed.ToString(Inv));
        if (start.screen is { } s) first.Add(string.Create(Inv, $"screen {s.width}x{s.height}"));
        if (start.clock is { } c) first.Add("clock " + c.ToString("yyyy-MM-dd'T'HH:mm:sszzz", Inv));
        if (start.lang is { } lang) first.Add("lang " + lang);
        if (start.ads is { } ads) first.Add("ads " + ads);
        if (first.Count > 0) Write("start " + string.Join(" ", first));
        if (start.level is { } level) Write("start level " + level.ToString(Inv));
        if (start.levelFile is { } file) Write("start level-file " + Quote(file));
        if (start.save is { } save) Write("start save " + Quote(save));
        if (start.remoteConfig is { } config) Write("start remote-config " + Quote(OneLine(config)));
    }

    /// <summary>
    /// One frame as it was fed: the first touch (screen pixels, y up) on a screen of <paramref name="screen"/>,
    /// and the keys and wheel turn fed before it.
    /// </summary>
    public void Frame(bool down, Vector2 pointer, Vector2 screen, ReadOnlySpan<EditKey> keys, float wheel)
    {
        if (!started)
        {
            // The runner's pointer starts in the middle of the screen.
            this.pointer = screen / 2;
            started = true;
        }
        frames++;
        var events = 0;
        if (down != this.down)
        {
            Event(down ? "press " + Point(pointer, screen) : pointer == this.pointer ? "release" : "release " + Point(pointer, screen));
            events++;
        }
        else if (pointer != this.pointer)
        {
            Event("move " + Point(pointer, screen));
            events++;
        }
        this.down = down;
        this.pointer = pointer;
        foreach (var k in keys)
        {
            Event("key " + k);
            events++;
        }
        if (wheel != 0)
        {
            Event("wheel " + Notches(wheel).ToString("0.######", Inv));
            events++;
        }
        if (events == 0) idleFrames++;
    }

    /// <summary>Ends a recording whose game is current: the last wait, then what the game showed, as expectations the replay checks.</summary>
    public void Finish()
    {
        if (closed) return;
        FlushWait();
        var state = ScriptState.Capture();
        Comment("at the end: " + state.ToJson(indented: false).Trim());
        if (state.scene is { } scene) Write("expect scene " + scene);
        foreach (var p in state.popups) Write("expect popup " + p);
        if (state.board is { } b) Write("expect state " + b.state);
    }

    /// <summary>Writes the wait still pending and closes the file.</summary>
    public void Dispose()
    {
        if (closed) return;
        try { FlushWait(); }
        finally
        {
            closed = true;
            writer.Dispose();
        }
    }

    /// <summary>A screen point as the fractions a script gives: 0 0 the top left, kept inside the screen.</summary>
    public static string Point(Vector2 p, Vector2 screen) =>
        Fraction(p.X / screen.X).ToString("0.######", Inv) + " " + Fraction(1 - p.Y / screen.Y).ToString("0.######", Inv);

    /// <summary>The point a script line of <see cref="Point"/> gives back, to the last bit, as the runner computes it.</summary>
    public static Vector2 Quantize(Vector2 p, Vector2 screen)
    {
        var parts = Point(p, screen).Split(' ');
        var x = float.Parse(parts[0], Inv);
        var y = float.Parse(parts[1], Inv);
        return new Vector2(x * screen.X, (1 - y) * screen.Y);
    }

    /// <summary>Wheel notches as a script line gives them back; 0 when too small to write.</summary>
    public static float Notches(float wheel) =>
        float.Parse(Math.Clamp(wheel, -100f, 100f).ToString("0.######", Inv), Inv);

    private static float Fraction(float f) => float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : 0.5f;

    /// <summary>A wait line that runs exactly <paramref name="frames"/> frames (at most <see cref="MaxWaitFrames"/>).</summary>
    public static string Wait(int frames, float frameTime)
    {
        var text = (frames * (double)frameTime).ToString("0.######", Inv);
        // Half a frame short is robustly the same count when the plain figure rounds the wrong way.
        if (ScriptRunner.FramesOf(float.Parse(text, Inv), frameTime) != frames)
            text = ((frames - 0.5) * frameTime).ToString("0.######", Inv);
        return "wait " + text;
    }

    private void Event(string text)
    {
        FlushWait();
        Write(text);
    }

    private void FlushWait()
    {
        while (idleFrames > 0)
        {
            var n = Math.Min(idleFrames, MaxWaitFrames);
            Write(Wait(n, frameTime));
            idleFrames -= n;
        }
    }

    private void Write(string text)
    {
        if (closed) return;
        line.Clear().Append(text);
        writer.WriteLine(line);
        writer.Flush();
    }

    // JSON keeps its meaning with its line breaks as spaces; a script line cannot hold them.
    private static string OneLine(string text) => text.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');

    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
