namespace Gemfall.Runtime;

/// <summary>Advances every running sequence once per frame, in the order they were started.</summary>
public static class Scheduler
{
    private static readonly List<Sequence> running = new();
    private static readonly List<Sequence> added = new();

    public static int Count => running.Count + added.Count;

    internal static void Reset()
    {
        running.Clear();
        added.Clear();
    }

    /// <summary>Starts a sequence; its first step runs inside this call.</summary>
    public static Sequence Start(IEnumerator<object?> routine, Node? owner = null)
    {
        var s = new Sequence { owner = owner };
        s.stack.Push(routine);
        Step(s, 0f, first: true);
        if (s.IsRunning)
        {
            s.justStarted = true;
            added.Add(s);
        }
        return s;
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
        for (var i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (!s.IsRunning) continue;
            if (s.justStarted) { s.justStarted = false; }
            Step(s, dt, first: false);
        }
        running.RemoveAll(static s => !s.IsRunning);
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
            var top = s.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch
            {
                s.IsRunning = false;
                throw;
            }
            if (!s.IsRunning) return;
            if (!moved)
            {
                s.stack.Pop();
                if (s.stack.Count == 0) { s.IsRunning = false; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case Wait w:
                    s.wait = w;
                    return;
                case Sequence other:
                    if (other.IsRunning) { s.waitingFor = other; return; }
                    continue;
                case IEnumerator<object?> nested:
                    s.stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
    }
}
