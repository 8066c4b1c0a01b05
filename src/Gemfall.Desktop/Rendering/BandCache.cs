namespace Gemfall.Desktop.Rendering;

/// <summary>
/// Places pictures the renderer makes (a label's text, a board outline) in the atlas band, by shelves.
/// When the band is full it is emptied at once and every entry is made again on its next use: entries
/// change rarely, so this costs far less than tracking ages.
/// </summary>
internal sealed class BandCache<TKey> where TKey : notnull
{
    private readonly int width, height, top;
    private readonly Dictionary<TKey, (int x, int y, int w, int h)> entries = new();
    private readonly List<(int y, int h, int x)> shelves = new();
    private int bottom;

    /// <summary>A cache over rows top to top + height of the band.</summary>
    public BandCache(int top, int width, int height)
    {
        this.top = top;
        this.width = width;
        this.height = height;
    }

    public int Count => entries.Count;
    /// <summary>Times the band was emptied.</summary>
    public int Resets { get; private set; }

    public bool TryGet(in TKey key, out (int x, int y, int w, int h) place) => entries.TryGetValue(key, out place);

    /// <summary>A free rectangle for a new entry; false when it can never fit. Set <paramref name="reset"/> when the band was emptied for it.</summary>
    public bool Add(in TKey key, int w, int h, out (int x, int y, int w, int h) place, out bool reset)
    {
        reset = false;
        place = default;
        if (w > width || h > height) return false;
        if (!TryPlace(w, h, out place))
        {
            entries.Clear();
            shelves.Clear();
            bottom = 0;
            Resets++;
            reset = true;
            if (!TryPlace(w, h, out place)) return false;
        }
        entries[key] = place;
        return true;
    }

    private bool TryPlace(int w, int h, out (int x, int y, int w, int h) place)
    {
        // Shelves of rounded heights keep labels of one size together.
        var sh = (h + 7) / 8 * 8;
        for (var i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.h != sh || s.x + w > width) continue;
            place = (s.x, top + s.y, w, h);
            shelves[i] = (s.y, s.h, s.x + w + 2);
            return true;
        }
        if (bottom + sh > height)
        {
            place = default;
            return false;
        }
        shelves.Add((bottom, sh, w + 2));
        place = (0, top + bottom, w, h);
        bottom += sh + 2;
        return true;
    }
}
