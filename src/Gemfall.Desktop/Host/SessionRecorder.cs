using System.Numerics;
using System.Text;
using Gemfall.Desktop.Cli;
using Gemfall.Headless.Scripts;
using Gemfall.Runtime;

namespace Gemfall.Desktop.Host;

/// <summary>
/// `--record FILE`: writes the window's session as a play script, every line flushed as it happens, so a
/// player's bug can be sent as one file and replayed with `gemfall script FILE` or `gemfall --script FILE`.
/// Live, the game is fed through the recording (at most one change a frame), so what the player saw is what
/// the file replays; under a script it writes what the script fed.
/// </summary>
internal sealed class SessionRecorder : IDisposable
{
    private readonly ScriptRecorder recorder;
    private readonly RecordingInput live;
    private readonly List<EditKey> scriptKeys = new();
    private float scriptWheel;
    public string path { get; }

    private SessionRecorder(string path, ScriptRecorder recorder)
    {
        this.path = path;
        this.recorder = recorder;
        live = new RecordingInput(recorder);
    }

    /// <summary>Creates the file and writes its head; a file that cannot be written is a <see cref="UsageException"/>.</summary>
    public static SessionRecorder Open(string path, ScriptStart start, IEnumerable<string> notes)
    {
        StreamWriter writer;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (dir != null && !Directory.Exists(dir)) throw new UsageException($"--record: the folder {dir} does not exist");
            if (Directory.Exists(full)) throw new UsageException($"--record: {path} is a folder; name the file to write");
            writer = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"--record: {path} cannot be written ({e.Message.Split('\n')[0].Trim()})");
        }
        var r = new ScriptRecorder(writer, WindowHost.FrameTime);
        foreach (var note in notes) r.Comment(note);
        r.Start(start);
        return new SessionRecorder(path, r);
    }

    /// <summary>A live frame: the mouse (or the bot's finger) and the keyboard go to the game through the recording.</summary>
    public void LiveFrame(bool down, Vector2 pointer)
    {
        var keys = Keyboard.Read(out var wheel);
        Span<EditKey> span = keys.Count <= 16 ? stackalloc EditKey[keys.Count] : new EditKey[keys.Count];
        for (var i = 0; i < keys.Count; i++) span[i] = keys[i];
        live.Frame(down, pointer, span, wheel);
    }

    /// <summary>A key a script feeds before its frame.</summary>
    public void ScriptKey(EditKey key) => scriptKeys.Add(key);

    public void ScriptWheel(float notches) => scriptWheel += notches;

    /// <summary>A frame of a script, written as the script fed it.</summary>
    public void ScriptFrame(bool down, Vector2 pointer)
    {
        recorder.Frame(down, pointer, Engine.screenSize, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(scriptKeys), scriptWheel);
        scriptKeys.Clear();
        scriptWheel = 0;
    }

    /// <summary>The session ended as it should: what the game shows goes at the end, for the replay to check.</summary>
    public void Finish() => recorder.Finish();

    public void Dispose() => recorder.Dispose();
}
