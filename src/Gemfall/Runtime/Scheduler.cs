using System.Collections;

namespace Gemfall.Runtime;

/// <summary>
/// Advances every running sequence once per frame, in the order they were started. A sequence is
/// not resumed in the frame it was started in, so a step that yields null goes on next frame
/// wherever in the frame it was started.
/// </summary>
public static class Scheduler
{
    private static readonly List<Sequence> running = new();
    private static readonly List<Sequence> added = new();
    private static readonly Stack<Sequence> free = new();

    /// <summary>Sequences still running.</summary>
    public static int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < running.Count; i++) if (running[i].IsRunning) n++;
            for (var i = 0; i < added.Count; i++) if (added[i].IsRunning) n++;
            return n;
        }
    }

    internal static void Reset()
    {
        foreach (var s in running) s.IsRunning = false;
        foreach (var s in added) s.IsRunning = false;
        running.Clear();
        added.Clear();
    }

    /// <summary>Starts a sequence; its first step runs inside this call. A destroyed owner starts nothing.</summary>
    public static Sequence Start(IEnumerator<object?> routine, Node? owner = null) => Start((IEnumerator)routine, owner);

    /// <summary>Starts a non-generic iterator as a sequence; its first step runs inside this call.</summary>
    public static Sequence Start(IEnumerator routine, Node? owner = null)
    {
        var s = new Sequence { owner = owner, startFrame = GameTime.frameCount };
        if (owner is { destroyed: true })
        {
            s.IsRunning = false;
            return s;
        }
        s.Push(routine);
        Step(s, 0f, first: true);
        if (s.IsRunning) added.Add(s);
        return s;
    }

    /// <summary>
    /// Starts a sequence no one keeps a handle to (its first step runs inside this call). Such
    /// sequences are recycled when they end, so the many short timed effects of a turn allocate
    /// no sequence objects once the pool has grown.
    /// </summary>
    public static void Run(IEnumerator routine, Node? owner = null)
    {
        if (owner is { destroyed: true }) return;
        var s = free.Count > 0 ? free.Pop() : new Sequence();
        s.pooled = true;
        s.owner = owner;
        s.startFrame = GameTime.frameCount;
        s.Push(routine);
        Step(s, 0f, first: true);
        if (s.IsRunning) added.Add(s);
        else Recycle(s);
    }

    private static void Recycle(Sequence s)
    {
        if (!s.pooled) return;
        s.Clear();
        free.Push(s);
    }

    public static void Stop(Sequence? s)
    {
        if (s == null) return;
        s.IsRunning = false;
    }

    internal static void StopAllOwnedBy(Node owner)
    {
        foreach (var s in running) if (s.owner == owner) s.IsRunning = false;
        foreach (var s in added) if (s.owner == owner) s.IsRunning = false;
    }

    internal static void StopAllExcept(Func<Sequence, bool> keep)
    {
        foreach (var s in running) if (!keep(s)) s.IsRunning = false;
        foreach (var s in added) if (!keep(s)) s.IsRunning = false;
    }

    /// <summary>Resumes every sequence whose wait is over. Sequences started during this frame wait for the next.</summary>
    internal static void Tick(float dt)
    {
        if (added.Count > 0)
        {
            running.AddRange(added);
            added.Clear();
        }
        var frame = GameTime.frameCount;
        ticking = true;
        try
        {
            for (var i = 0; i < running.Count; i++)
            {
                var s = running[i];
                if (!s.IsRunning || s.startFrame == frame) continue;
                s.visitFrame = frame;
                Step(s, dt, first: false);
            }
        }
        finally { ticking = false; }
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.IsRunning) running[kept++] = s;
            else Recycle(s);
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    private static bool ticking;

    /// <summary>
    /// A sequence ran to its end: those waiting for it that were already passed over in this frame go on
    /// now, so a wait for a sequence ends in the frame it finishes whatever their order.
    /// </summary>
    private static void Finished(Sequence s)
    {
        var waiters = s.waiters;
        if (waiters == null) return;
        s.waiters = null;
        if (!ticking) return;
        var frame = GameTime.frameCount;
        foreach (var w in waiters)
        {
            if (!w.IsRunning || w.waitingFor != s || w.visitFrame != frame) continue;
            w.waitingFor = null;
            Step(w, 0f, first: false);
        }
    }

    private static void Step(Sequence s, float dt, bool first)
    {
        if (!first)
        {
            if (s.owner is { destroyed: true }) { s.IsRunning = false; return; }
            if (s.waitingFor != null)
            {
                if (s.waitingFor.IsRunning) return;
                s.waitingFor = null;
            }
            else if (s.wait != null)
            {
                if (!s.wait.Tick(dt)) return;
                s.wait = null;
            }
        }
        while (s.IsRunning)
        {
            var top = s.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch
            {
                s.IsRunning = false;
                throw;
            }
            // Stopped from inside its own step (directly, by destroying its owner or by a scene load).
            if (!s.IsRunning) return;
            if (!moved)
            {
                if (s.Pop())
                {
                    s.IsRunning = false;
                    Finished(s);
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case Wait w:
                    w.Begin();
                    s.wait = w;
                    return;
                case Sequence other:
                    if (other == s)
                    {
                        s.IsRunning = false;
                        throw new InvalidOperationException("A sequence cannot wait for itself.");
                    }
                    if (other.IsRunning)
                    {
                        s.waitingFor = other;
                        (other.waiters ??= new List<Sequence>()).Add(s);
                        return;
                    }
                    continue;
                case IEnumerator nested:
                    s.Push(nested);
                    continue;
                default:
                    return;
            }
        }
    }
}
