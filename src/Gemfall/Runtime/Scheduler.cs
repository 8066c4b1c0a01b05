using System.Collections;

namespace Gemfall.Runtime;

/// <summary>
/// Advances every running sequence of the current game once per frame, in the order they were started.
/// A sequence is not resumed in the frame it was started in, so a step that yields null goes on next frame
/// wherever in the frame it was started.
/// A stopped sequence has its iterators disposed, so their <c>finally</c> blocks run. A sequence that throws,
/// or yields something the scheduler does not know, is stopped and logged by name; every other sequence still
/// gets its step that frame, and the failures then go to the game's <see cref="GameContext.sequenceFailed"/>.
/// </summary>
public static class Scheduler
{
    internal sealed class State
    {
        // Room for the sequences of a scene's popups and menus from the start, so that no frame grows them.
        public readonly List<Sequence> running = new(InitialRoom);
        public readonly List<Sequence> added = new(InitialRoom);
        public readonly List<SequenceFailure> failures = new();
        public bool ticking;
    }

    private static State S => GameContext.Current.scheduler;

    /// <summary>Sequences the scheduler and its pool have room for before any is started.</summary>
    internal const int InitialRoom = 64;

    /// <summary>Sequences still running.</summary>
    public static int Count
    {
        get
        {
            var s = S;
            var n = 0;
            for (var i = 0; i < s.running.Count; i++) if (s.running[i].IsRunning) n++;
            for (var i = 0; i < s.added.Count; i++) if (s.added[i].IsRunning) n++;
            return n;
        }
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
        FirstStep(s);
        if (s.IsRunning) S.added.Add(s);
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
        var free = GameContext.Current.freeSequences;
        var s = free.Count > 0 ? free.Pop() : new Sequence();
        s.pooled = true;
        s.owner = owner;
        s.startFrame = GameTime.frameCount;
        s.Push(routine);
        FirstStep(s);
        if (s.IsRunning) S.added.Add(s);
        else Recycle(s);
    }

    // The first step runs inside the caller, so its failure is the caller's: the sequence is stopped and
    // named in the log, and the exception goes on to whoever started it.
    private static void FirstStep(Sequence s)
    {
        try { Step(s, 0f, first: true); }
        catch (Exception e)
        {
            Fail(s, e);
            throw;
        }
    }

    private static void Recycle(Sequence s)
    {
        s.DisposeIterators();
        if (!s.pooled) return;
        s.Clear();
        GameContext.Current.freeSequences.Push(s);
    }

    /// <summary>
    /// Makes room for <paramref name="sequences"/> running at once and pools as many handle-less ones, so a
    /// busy turn grows no list and makes no sequence.
    /// </summary>
    internal static void Warm(int sequences)
    {
        var st = S;
        if (st.running.Capacity < sequences) st.running.Capacity = sequences;
        if (st.added.Capacity < sequences) st.added.Capacity = sequences;
        var free = GameContext.Current.freeSequences;
        free.EnsureCapacity(sequences);
        for (var i = free.Count; i < sequences; i++) free.Push(new Sequence());
    }

    public static void Stop(Sequence? s)
    {
        if (s == null) return;
        s.IsRunning = false;
    }

    internal static void StopAllOwnedBy(Node owner)
    {
        var st = S;
        foreach (var s in st.running) if (s.owner == owner) s.IsRunning = false;
        foreach (var s in st.added) if (s.owner == owner) s.IsRunning = false;
    }

    internal static void StopAllExcept(Func<Sequence, bool> keep)
    {
        var st = S;
        foreach (var s in st.running) if (!keep(s)) s.IsRunning = false;
        foreach (var s in st.added) if (!keep(s)) s.IsRunning = false;
    }

    /// <summary>
    /// Forgets every sequence of the current game without running the rest of its steps or its finally
    /// blocks: the game is being reset under them, so nothing they would still do may happen. Those
    /// started without a handle go back to the pool.
    /// </summary>
    internal static void Abandon()
    {
        var st = S;
        var free = GameContext.Current.freeSequences;
        foreach (var s in st.running) Forget(s, free);
        foreach (var s in st.added) Forget(s, free);
        st.running.Clear();
        st.added.Clear();
        st.failures.Clear();

        static void Forget(Sequence s, Stack<Sequence> free)
        {
            if (!s.pooled) return;
            s.Clear();
            free.Push(s);
        }
    }

    /// <summary>Resumes every sequence whose wait is over. Sequences started during this frame wait for the next.</summary>
    internal static void Tick(float dt)
    {
        var st = S;
        var running = st.running;
        if (st.added.Count > 0)
        {
            running.AddRange(st.added);
            st.added.Clear();
        }
        var frame = GameTime.frameCount;
        st.ticking = true;
        try
        {
            for (var i = 0; i < running.Count; i++)
            {
                var s = running[i];
                if (!s.IsRunning || s.startFrame == frame) continue;
                s.visitFrame = frame;
                try { Step(s, dt, first: false); }
                catch (Exception e) { Fail(s, e); }
            }
        }
        finally { st.ticking = false; }
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.IsRunning) running[kept++] = s;
            else Recycle(s);
        }
        running.RemoveRange(kept, running.Count - kept);
        if (st.failures.Count > 0) Report(st.failures);
    }

    private static void Fail(Sequence s, Exception e)
    {
        s.IsRunning = false;
        var name = s.Name;
        GameLog.Error($"Sequence {name} failed and was stopped: {e.GetType().Name}: {e.Message}");
        s.DisposeIterators();
        S.failures.Add(new SequenceFailure(name, e));
    }

    private static void Report(List<SequenceFailure> failures)
    {
        var handler = GameContext.Current.sequenceFailed;
        var list = failures.ToArray();
        failures.Clear();
        if (handler == null) return;
        foreach (var f in list) handler(f);
    }

    /// <summary>
    /// A sequence ran to its end: those waiting for it that were already passed over in this frame go on
    /// now, so a wait for a sequence ends in the frame it finishes whatever their order.
    /// </summary>
    private static void Finished(Sequence s)
    {
        var waiters = s.waiters;
        if (waiters == null) return;
        s.waiters = null;
        if (!S.ticking) return;
        var frame = GameTime.frameCount;
        foreach (var w in waiters)
        {
            if (!w.IsRunning || w.waitingFor != s || w.visitFrame != frame) continue;
            w.waitingFor = null;
            try { Step(w, 0f, first: false); }
            catch (Exception e) { Fail(w, e); }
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
                if (!s.wait.Tick(ref s.waitProgress, dt)) return;
                s.wait = null;
            }
        }
        while (s.IsRunning)
        {
            var top = s.Peek();
            var moved = top.MoveNext();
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
                    s.waitProgress = 0;
                    s.wait = w;
                    return;
                case Sequence other:
                    if (other == s) throw new InvalidOperationException("A sequence cannot wait for itself.");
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
                case var unknown:
                    throw new InvalidOperationException(
                        $"it yielded {unknown} ({unknown.GetType().Name}); a step yields null, a Wait, a Sequence or an iterator");
            }
        }
    }
}
