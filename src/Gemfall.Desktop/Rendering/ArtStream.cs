using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.ExceptionServices;
using Gemfall.Desktop.Art;

namespace Gemfall.Desktop.Rendering;

/// <summary>
/// Draws the game's pictures on worker threads and hands each to the window's thread as soon as it is
/// done, so the first frame waits only for the pictures it shows. They are drawn smallest first;
/// pictures a scene shows can be moved to the front (<see cref="Prioritize"/>), and one asked for before
/// it is done is drawn by the asking thread, or waited for while a worker draws it (<see cref="Take"/>).
/// The largest pictures (the map's) are drawn only once a scene shows one of them, all of them then, as
/// they take the longest and a scene that shows none of them never needs them; a thread of their own
/// draws them after the others, and the frame that shows one before then draws it itself.
/// <para>
/// Memory is bounded: pictures being drawn (their float canvases) and every buffer the stream has made,
/// holding a picture or free for the next, may hold at most <see cref="budget"/> bytes, so while the
/// window is still opening the workers stop rather than pile up every picture; a taken picture's buffer
/// is handed back (<see cref="Return"/>) and reused, and free buffers of other sizes are let go to make room.
/// </para>
/// </summary>
internal sealed class ArtStream
{
    /// <summary>
    /// Pictures larger than this (in pixels) are drawn only when a scene shows one of them. The board's
    /// back and the popups' panel are this size and shown by most scenes: they must not bring the map in.
    /// </summary>
    public const int LargeArea = 512 * 512;

    private readonly string[] ids;
    private readonly Func<string, SpriteArt> draw;
    private readonly Func<string, (int w, int h)> sizes;
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    private readonly int[] order;
    private readonly bool[] large;
    private int largeQueued;
    private int largeLeft;
    // 0 queued, 1 being drawn, 2 done.
    private readonly int[] state;
    private readonly SpriteArt?[] results;
    private readonly (double ms, bool dedicated)[] made;
    private readonly ConcurrentQueue<int> done = new();
    private readonly ConcurrentQueue<int> urgent = new();
    /// <summary>Pictures a worker put back, to draw a shown one rather than wait for room.</summary>
    private readonly ConcurrentQueue<int> putBack = new();
    private readonly object gate = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly long budget;
    private long held;
    /// <summary>The part of <see cref="held"/> in free buffers: let go, not waited for, when room is needed.</summary>
    private long free;
    private readonly Dictionary<int, Shelf> buffers = new();
    private readonly HashSet<byte[]> ours = new(ReferenceEqualityComparer.Instance);
    private int next;
    private int remaining;
    private ExceptionDispatchInfo? failure;

    /// <summary>Time from the start to the last picture drawn; zero while some are not.</summary>
    public TimeSpan elapsed { get; private set; }
    /// <summary>True once every picture but the large ones not yet shown is drawn.</summary>
    public bool Complete => Volatile.Read(ref remaining) == 0;
    public int Count => ids.Length;
    /// <summary>True once a scene showed one of the large pictures and they are all drawn.</summary>
    public bool LargeIn => Volatile.Read(ref largeQueued) == 1 && Volatile.Read(ref largeLeft) == 0;
    /// <summary>Whether a picture is drawn only once a scene shows it (or one like it).</summary>
    public bool IsLarge(string id) => index.TryGetValue(id, out var i) && large[i];

    /// <param name="sizes">The size of each picture, known before it is drawn, to order them.</param>
    /// <param name="draw">Draws a picture; by default <see cref="Draw(string)"/>, into this stream's reused buffers.</param>
    public ArtStream(IReadOnlyList<string> pictures, Func<string, (int w, int h)> sizes, int workers, long budget, Func<string, SpriteArt>? draw = null)
    {
        ids = pictures.Distinct().ToArray();
        this.draw = draw ?? Draw;
        this.budget = budget;
        this.sizes = sizes;
        for (var i = 0; i < ids.Length; i++) index[ids[i]] = i;
        var area = ids.Select(id => sizes(id) is var (w, h) ? w * h : 0).ToArray();
        large = area.Select(a => a > LargeArea).ToArray();
        largeLeft = large.Count(l => l);
        order = Enumerable.Range(0, ids.Length).Where(i => !large[i]).OrderBy(i => area[i]).ThenBy(i => i).ToArray();
        state = new int[ids.Length];
        results = new SpriteArt?[ids.Length];
        made = new (double, bool)[ids.Length];
        remaining = order.Length;
        if (order.Length == 0) elapsed = clock.Elapsed;
        Start(Math.Max(1, workers));
    }

    /// <summary>Moves these pictures ahead of the others still queued.</summary>
    public void Prioritize(IReadOnlyList<string> pictures)
    {
        for (var n = 0; n < pictures.Count; n++)
        {
            var id = pictures[n];
            if (!index.TryGetValue(id, out var i)) continue;
            if (large[i] && Interlocked.Exchange(ref largeQueued, 1) == 0)
            {
                // One of the map's pictures is shown: the others follow as it scrolls, drawn one at a
                // time by a thread of their own, as each takes a canvas of several megabytes (a frame
                // that shows one not drawn yet draws it itself).
                largeQueue.Enqueue(i);
                for (var k = 0; k < ids.Length; k++)
                    if (large[k] && k != i) largeQueue.Enqueue(k);
                new Thread(WorkLarge) { IsBackground = true, Name = "art" }.Start();
            }
            else if (Volatile.Read(ref state[i]) == 0) urgent.Enqueue(i);
        }
        // Workers waiting for room turn to these.
        lock (gate) Monitor.PulseAll(gate);
    }

    /// <summary>The next picture done and not yet taken; false when none is waiting.</summary>
    public bool TryNext(out SpriteArt art)
    {
        Rethrow();
        while (done.TryDequeue(out var i))
            if (Interlocked.Exchange(ref results[i], null) is { } a)
            {
                art = a;
                return true;
            }
        art = null!;
        return false;
    }

    /// <summary>A picture now: drawn here if no worker has started it, else waited for; null once taken already.</summary>
    public SpriteArt? Take(string id)
    {
        if (!index.TryGetValue(id, out var i)) return null;
        if (Interlocked.CompareExchange(ref state[i], 1, 0) == 0)
        {
            var drawing = Drawing(i);
            Hold(i, drawing, false);
            Draw(i, drawing);
        }
        else
            lock (gate)
                while (state[i] != 2) Monitor.Wait(gate);
        Rethrow();
        return Interlocked.Exchange(ref results[i], null);
    }

    /// <summary>Hands a taken picture's buffer back for the next picture of its size.</summary>
    public void Return(SpriteArt art)
    {
        lock (gate)
        {
            if (!ours.Contains(art.pixels) || !buffers.TryGetValue(art.pixels.Length, out var shelf)) return;
            shelf.free.Push(art.pixels);
            free += art.pixels.Length;
            // A worker waiting for room may now reuse it, or let it go for a buffer of another size.
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>A picture as <see cref="ArtBook.Draw"/> makes it, with its levels, into a buffer of this stream.</summary>
    public SpriteArt Draw(string id) => ArtBook.Draw(id, Buffer);

    /// <summary>Bytes the stream holds now: canvases being drawn and its buffers, free or not.</summary>
    public long Held
    {
        get { lock (gate) return held; }
    }

    /// <summary>The free buffers of one size, and how many of that size are ours.</summary>
    private sealed class Shelf
    {
        public readonly Stack<byte[]> free = new();
        public int made;
    }

    private byte[] Buffer(int length)
    {
        byte[] made;
        bool sweep;
        lock (gate)
        {
            if (!buffers.TryGetValue(length, out var shelf)) buffers[length] = shelf = new Shelf();
            if (shelf.free.TryPop(out var reused))
            {
                free -= reused.Length;
                return reused;
            }
            // The canvas is painted already: room is made from free buffers, but never waited for here.
            Evict(length, length);
            made = new byte[length];
            ours.Add(made);
            held += length;
            // Room for every buffer of this size to come back, so handing one back on the window's
            // thread never grows the stack.
            shelf.free.EnsureCapacity(++shelf.made);
            madeSinceSweep += length;
            sweep = madeSinceSweep > budget;
            if (sweep) madeSinceSweep = 0;
        }
        // The buffers let go of to make room are large objects, which only a full collection frees: once a
        // budget's worth has been made anew, one runs in the background, so the next ones reuse their room
        // instead of the heap growing by every buffer start-up ever made.
        if (sweep) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        return made;
    }

    /// <summary>Bytes of buffers made since the last collection this stream asked for.</summary>
    private long madeSinceSweep;

    /// <summary>
    /// Lets go of free buffers until <paramref name="bytes"/> more fit in the budget, but for one of length
    /// <paramref name="keep"/>, which the picture about to be drawn reuses.
    /// </summary>
    private void Evict(int keep, long bytes)
    {
        foreach (var (length, shelf) in buffers)
        {
            var spare = length == keep ? 1 : 0;
            while (held + bytes > budget && shelf.free.Count > spare && shelf.free.TryPop(out var buffer))
            {
                ours.Remove(buffer);
                shelf.made--;
                held -= buffer.Length;
                free -= buffer.Length;
            }
            if (held + bytes <= budget) return;
        }
    }

    /// <summary>Bytes a picture's float canvas holds while it is drawn.</summary>
    private long Drawing(int i) => sizes(ids[i]) is var (w, h) ? (long)w * h * 16 : 0;

    /// <summary>The length of a picture's buffer, with its levels.</summary>
    private int Length(int i) => sizes(ids[i]) is var (w, h) && w > 0 && h > 0 ? ArtBook.MipmapSize(w, h).bytes : 0;

    /// <summary>
    /// Holds room for picture <paramref name="i"/>'s canvas, waiting for it when asked to; false, holding
    /// nothing, when a picture a scene shows comes in meanwhile.
    /// </summary>
    private bool Hold(int i, long drawing, bool wait)
    {
        lock (gate)
        {
            var length = Length(i);
            while (wait && failure == null)
            {
                // A free buffer of its length is reused; another is made otherwise.
                var need = drawing + (buffers.TryGetValue(length, out var shelf) && shelf.free.Count > 0 ? 0 : length);
                if (held + need <= budget) break;
                Evict(length, need);
                // Only what is being drawn or handed out comes back to make room; with none of it, the
                // picture goes ahead however large, so a picture above the budget still gets drawn.
                if (held + need <= budget || held == free) break;
                if (!urgent.IsEmpty) return false;
                Monitor.Wait(gate);
            }
            held += drawing;
            return true;
        }
    }

    private void Release(long bytes)
    {
        lock (gate)
        {
            held -= bytes;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Pictures drawn, the ids among them drawn as a neutral badge for want of art of their own, and the slowest.</summary>
    public (int count, List<string> missing, string slowest) Summary()
    {
        var drawn = Enumerable.Range(0, ids.Length).Where(i => Volatile.Read(ref state[i]) == 2).ToList();
        return (drawn.Count,
            drawn.Where(i => !made[i].dedicated).Select(i => ids[i]).ToList(),
            string.Join(", ", drawn.OrderByDescending(i => made[i].ms).Take(8).Select(i => $"{ids[i]} {made[i].ms:F0} ms")));
    }

    private void Work()
    {
        while (failure == null)
        {
            // A picture a scene shows is drawn whatever the others hold.
            var shown = urgent.TryDequeue(out var i);
            if (!shown && !putBack.TryDequeue(out i))
            {
                var k = Interlocked.Increment(ref next) - 1;
                if (k >= order.Length) return;
                i = order[k];
            }
            if (Volatile.Read(ref state[i]) != 0) continue;
            // Room is held before the picture is claimed, so a picture the window waits for is never
            // one whose worker waits for room.
            var drawing = Drawing(i);
            if (!Hold(i, drawing, !shown))
            {
                putBack.Enqueue(i);
                continue;
            }
            if (Interlocked.CompareExchange(ref state[i], 1, 0) == 0) Draw(i, drawing);
            else Release(drawing);
        }
    }

    private void Draw(int i, long drawing)
    {
        try
        {
            var art = draw(ids[i]);
            made[i] = (art.milliseconds, art.dedicated);
            results[i] = art;
        }
        catch (Exception e)
        {
            // Thrown on the window's thread at its next look, as a failure to draw the art always was.
            failure ??= ExceptionDispatchInfo.Capture(e);
        }
        lock (gate)
        {
            held -= drawing;
            state[i] = 2;
            Monitor.PulseAll(gate);
        }
        done.Enqueue(i);
        if (!large[i] && Interlocked.Decrement(ref remaining) == 0) elapsed = clock.Elapsed;
        if (large[i]) Interlocked.Decrement(ref largeLeft);
    }

    private void Rethrow() => failure?.Throw();

    private readonly ConcurrentQueue<int> largeQueue = new();

    private void WorkLarge()
    {
        // The map's pictures wait for the others: each holds a canvas and a buffer of some 11 MB while it
        // is drawn, which on top of the others' was start-up's peak memory. The one a frame shows now
        // that frame draws itself.
        lock (gate)
            while (failure == null && !Complete) Monitor.Wait(gate, 20);
        while (failure == null && largeQueue.TryDequeue(out var i))
        {
            var drawing = Drawing(i);
            Hold(i, drawing, false);
            if (Interlocked.CompareExchange(ref state[i], 1, 0) == 0) Draw(i, drawing);
            else Release(drawing);
        }
    }

    private void Start(int workers)
    {
        for (var k = 0; k < workers; k++)
            new Thread(Work) { IsBackground = true, Name = "art" }.Start();
    }

    /// <summary>Lets go of the reused buffers, once the pictures drawn ahead are all in.</summary>
    public void ReleaseBuffers()
    {
        lock (gate)
        {
            // Buffers still out are no longer counted, nor taken back.
            foreach (var buffer in ours) held -= buffer.Length;
            free = 0;
            buffers.Clear();
            ours.Clear();
        }
    }
}
