using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Headless.Scripts;

/// <summary>
/// Feeds a live game while it is recorded. Each frame the game gets at most one change (a press, a move,
/// a release, a key or a wheel turn), as a script line gives it, and the pointer at the very position the
/// written line gives back; a burst of input inside one frame is spread over the next frames, a few
/// milliseconds late. So the game the player sees is the game the recording replays.
/// </summary>
public sealed class RecordingInput
{
    private enum Kind { Press, Move, Release, Key, Wheel }

    private readonly record struct Change(Kind kind, Vector2 position, EditKey key, float wheel);

    private readonly ScriptRecorder recorder;
    private readonly Queue<Change> pending = new();
    private readonly EditKey[] oneKey = new EditKey[1];
    private bool rawDown;
    private Vector2 rawPointer;
    private bool fedDown;
    private Vector2 fedPointer;
    private bool started;

    public RecordingInput(ScriptRecorder recorder) => this.recorder = recorder;

    /// <summary>
    /// Takes a frame's raw input (the first touch in screen pixels, y up, the keys pressed, the wheel turned)
    /// and feeds the current game one frame's worth of it, recording what it fed.
    /// </summary>
    public void Frame(bool rawDown, Vector2 rawPointer, ReadOnlySpan<EditKey> keys, float wheel)
    {
        var screen = Engine.screenSize;
        if (!started)
        {
            fedPointer = screen / 2;
            this.rawPointer = rawPointer;
            started = true;
        }
        // Quantized only when a change needs it: a still frame writes and allocates nothing.
        if (rawDown != this.rawDown) Enqueue(new Change(rawDown ? Kind.Press : Kind.Release, ScriptRecorder.Quantize(rawPointer, screen), EditKey.None, 0));
        else if (rawDown && rawPointer != this.rawPointer) Enqueue(new Change(Kind.Move, ScriptRecorder.Quantize(rawPointer, screen), EditKey.None, 0));
        this.rawDown = rawDown;
        this.rawPointer = rawPointer;
        foreach (var k in keys)
            if (k != EditKey.None) Enqueue(new Change(Kind.Key, default, k, 0));
        var notches = wheel == 0 ? 0 : ScriptRecorder.Notches(wheel);
        if (notches != 0)
        {
            // The wheel turns where the pointer is; while it is up only this needs its position.
            var at = ScriptRecorder.Quantize(rawPointer, screen);
            if (!rawDown && at != PointerAfterQueue()) Enqueue(new Change(Kind.Move, at, EditKey.None, 0));
            Enqueue(new Change(Kind.Wheel, default, EditKey.None, notches));
        }

        var fedKeys = ReadOnlySpan<EditKey>.Empty;
        var fedWheel = 0f;
        if (pending.TryDequeue(out var c))
        {
            switch (c.kind)
            {
                case Kind.Press:
                    fedDown = true;
                    fedPointer = c.position;
                    break;
                case Kind.Release:
                    fedDown = false;
                    fedPointer = c.position;
                    break;
                case Kind.Move:
                    fedPointer = c.position;
                    break;
                case Kind.Key:
                    oneKey[0] = c.key;
                    fedKeys = oneKey;
                    KeyInput.FeedKey(c.key);
                    break;
                case Kind.Wheel:
                    fedWheel = c.wheel;
                    TouchInput.FeedWheel(c.wheel);
                    break;
            }
        }
        TouchInput.Feed(fedDown, fedPointer);
        recorder.Frame(fedDown, fedPointer, screen, fedKeys, fedWheel);
    }

    /// <summary>True while input is waiting for its frame.</summary>
    public bool behind => pending.Count > 0;

    /// <summary>The first touch as fed for the frame just taken.</summary>
    public bool down => fedDown;
    public Vector2 pointer => fedPointer;

    private void Enqueue(Change c)
    {
        // A drag that fell behind catches up: only the latest position of a run of moves matters.
        if (c.kind == Kind.Move && pending.Count > 0 && LastIsMove())
        {
            var rest = pending.ToArray();
            pending.Clear();
            for (var i = 0; i < rest.Length - 1; i++) pending.Enqueue(rest[i]);
        }
        pending.Enqueue(c);
    }

    private bool LastIsMove()
    {
        var last = default(Change);
        foreach (var p in pending) last = p;
        return last.kind == Kind.Move;
    }

    private Vector2 PointerAfterQueue()
    {
        var p = fedPointer;
        foreach (var c in pending)
            if (c.kind is Kind.Press or Kind.Release or Kind.Move) p = c.position;
        return p;
    }
}
