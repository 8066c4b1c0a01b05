using System.Numerics;
using System.Runtime.InteropServices;
using Gemfall.Desktop.Art;
using Raylib_cs;

namespace Gemfall.Desktop.Rendering;

/// <summary>
/// Every generated picture and glyph, packed into a few large textures (pages), so a frame draws from
/// them with few switches. Pictures sit on an 8-pixel grid with an 8-pixel gutter, so a page's first
/// four levels hold each picture's own without bleeding into neighbours; glyphs on a 4-pixel one, on
/// pages of their own that hold only coverage (a quarter of the memory; the texture reads it as white
/// with that coverage, premultiplied, in every channel). Sprite ids are resolved to integer handles once.
/// <para>
/// Picture pages are laid out from the pictures' sizes before they are drawn (<see cref="Plan"/>); a
/// page's texture is made when its first picture arrives, and each picture goes up into its place as
/// it arrives (<see cref="Put"/>), so the window waits only for what its frame shows and no copy of a
/// whole page is kept. A picture asked for before it arrived is made on the spot by <see cref="source"/>.
/// Pages made whole at once (<see cref="Compose"/>, <see cref="AddPages"/>) hold the glyphs, each
/// script on its own, and every picture where the driver cannot fill a texture in place.
/// </para>
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    public const int Width = 2048;
    /// <summary>Tallest page: a page is made whole at once, and that takes time and memory.</summary>
    public const int PageHeight = 2048;
    public const int Grid = 8;
    /// <summary>Grid and gutter of glyphs: exact for two halvings, and never bleeding into a neighbour for three.</summary>
    public const int FineGrid = 4;
    /// <summary>Levels taken from the pictures' own; below them a page is averaged as a whole.</summary>
    public const int ExactLevels = 3;

    private readonly Dictionary<string, int> handles = new(StringComparer.Ordinal);
    private readonly List<AtlasSprite> sprites = new();
    private readonly List<bool> ready = new();
    private readonly List<(int x, int y, int page)> places = new();
    private readonly List<string> ids = new();
    private readonly List<Page> pages = new();
    private byte[] scratch = [];

    /// <summary>One texture: made at once from composed pixels, or planned and filled picture by picture.</summary>
    private sealed class Page
    {
        public uint id;
        public int width, height, levels;
        public bool coverage;
        /// <summary>Laid out ahead and filled picture by picture.</summary>
        public bool planned;
        // Planned pages keep their levels below the exact ones whole, from the last exact level down, as
        // those are averages over neighbours: only the part a new picture changes is averaged again.
        public byte[][] lower = [];
        public (int w, int h)[] lowerSize = [];
        public (int x0, int y0, int x1, int y1)[] dirty = [];
        /// <summary>Planned pictures not in yet: once none is, the averaged levels are let go.</summary>
        public int waiting;
        public int Exact => Math.Min(ExactLevels, levels);
    }

    /// <summary>A page's pixels with all its levels, made without the window (<see cref="Compose"/>).</summary>
    public sealed class Composed
    {
        internal readonly List<(byte[] pixels, int height, int levels, List<(SpriteArt art, int x, int y)> placed)> pages = new();
        internal bool coverage;
        public long Bytes => pages.Sum(p => (long)p.pixels.Length);
    }

    public int Count => sprites.Count;
    /// <summary>Textures made so far.</summary>
    public int PageCount => pages.Count(p => p.id != 0);
    /// <summary>Bytes of every texture made so far, with its levels.</summary>
    public long Bytes { get; private set; }
    /// <summary>Planned pictures not in yet.</summary>
    public int Missing { get; private set; }

    /// <summary>Draws a picture that is asked for before it arrived; null leaves it out.</summary>
    public Func<string, SpriteArt?>? source;
    /// <summary>Takes a picture's pixels back once they are in the texture.</summary>
    public Action<SpriteArt>? sent;

    /// <summary>The handle of a sprite id, or -1 for an id with no picture.</summary>
    public int Handle(string id) => handles.TryGetValue(id, out var h) ? h : -1;

    /// <summary>The sprite of a handle, made and sent up first if it has not arrived yet.</summary>
    public AtlasSprite this[int handle]
    {
        get
        {
            if (!ready[handle]) Ensure(handle);
            return sprites[handle];
        }
    }

    public bool IsReady(int handle) => ready[handle];

    /// <summary>The solid white picture, for rectangles and lines.</summary>
    public int White { get; private set; } = -1;
    /// <summary>A white disc, for round joints of lines.</summary>
    public int Disc { get; private set; } = -1;
    public const string DiscId = "renderer:disc";

    /// <summary>Pictures the renderer itself needs besides the game's.</summary>
    public static SpriteArt DiscArt()
    {
        using var canvas = new ArtCanvas(64, 64);
        canvas.Fill(Shape.Circle(0.5f, 0.5f, 0.5f - canvas.Pixel), new Vector4(1, 1, 1, 1));
        var (bytes, levels) = ArtBook.WithMipmaps(canvas.ToBytes(), 64, 64);
        return new SpriteArt(DiscId, 64, 64, 0, bytes, levels, true, 0);
    }

    /// <summary>
    /// Shelves, tallest first, each picture in the lowest shelf with room left for it; a shelf that would
    /// pass <paramref name="maxHeight"/> starts a new page. Places are the pictures' top-left corners; each
    /// has the grid's gutter on all four sides. Pages are as tall as what they hold.
    /// </summary>
    public static (int x, int y, int page)[] Pack(IReadOnlyList<(int width, int height)> sizes, int grid, int maxHeight, out List<int> heights, int pageWidth = Width)
    {
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].height).ThenByDescending(i => sizes[i].width).ThenBy(i => i).ToArray();
        var places = new (int x, int y, int page)[sizes.Count];
        var shelves = new List<(int page, int y, int height, int x)>();
        heights = new List<int>();
        foreach (var i in order)
        {
            var w = Align(sizes[i].width, grid) + grid;
            var h = Align(sizes[i].height, grid) + grid;
            // The lowest shelf it fits in, so short pictures do not take a column of a tall shelf.
            var s = -1;
            for (var k = 0; k < shelves.Count; k++)
                if (shelves[k].x + w + grid <= pageWidth && h <= shelves[k].height && (s < 0 || shelves[k].height < shelves[s].height)) s = k;
            if (s < 0)
            {
                // The trailing gutter of the shelf's lowest picture stays inside the page.
                var top = heights.Count == 0 ? 0 : heights[^1];
                if (heights.Count == 0 || (top > 0 && top + h + grid > maxHeight))
                {
                    heights.Add(0);
                    top = 0;
                }
                shelves.Add((heights.Count - 1, top, h, 0));
                heights[^1] = top + h;
                s = shelves.Count - 1;
            }
            var shelf = shelves[s];
            places[i] = (shelf.x + grid, shelf.y + grid, shelf.page);
            shelves[s] = shelf with { x = shelf.x + w };
        }
        for (var p = 0; p < heights.Count; p++) heights[p] = Align(heights[p] + grid, Grid);
        return places;
    }

    /// <summary>
    /// Lays out pages for pictures of these sizes, to be filled as they arrive; those <paramref name="alone"/>
    /// picks get a page each, sized to them, made only if the picture is ever drawn, and those
    /// <paramref name="together"/> picks (a first scene's) pages of their own. False where the driver
    /// cannot write into a texture's levels, and the pictures then go up together (<see cref="AddPages"/>).
    /// </summary>
    public bool Plan(IReadOnlyList<(string id, int width, int height, int slice)> planned, Func<string, bool>? alone = null, Func<string, bool>? together = null)
    {
        if (!SubImage.Available) return false;
        var shared = planned.Where(p => alone?.Invoke(p.id) != true).ToList();
        // The pictures together picks are packed apart from the others, so their pages hold only them.
        foreach (var group in shared.GroupBy(p => together?.Invoke(p.id) == true).OrderByDescending(g => g.Key))
        {
            var pictures = group.ToList();
            var sizes = pictures.Select(p => (p.width, p.height)).ToList();
            // The narrowest pages that hold them in the least area: the texture is allocated whole, so
            // the room a page's last shelves leave empty costs as much as pictures.
            var widest = sizes.Max(p => Align(p.width, Grid) + 2 * Grid);
            (int width, (int x, int y, int page)[] placed, List<int> heights) best = default;
            for (var width = Width; width >= widest && width >= 256; width /= 2)
            {
                var placed = Pack(sizes, Grid, PageHeight, out var heights, width);
                if (best.placed == null || (long)width * heights.Sum() < (long)best.width * best.heights.Sum()) best = (width, placed, heights);
            }
            if (best.placed == null) best = (Width, Pack(sizes, Grid, PageHeight, out var all), all);
            var first = pages.Count;
            foreach (var h in best.heights) pages.Add(new Page { width = best.width, height = h, levels = Levels(best.width, h), planned = true });
            for (var i = 0; i < pictures.Count; i++) Plan(pictures[i], best.placed[i].x, best.placed[i].y, first + best.placed[i].page);
        }
        foreach (var p in planned.Where(p => alone?.Invoke(p.id) == true))
        {
            int w = Align(p.width, Grid) + 2 * Grid, h = Align(p.height, Grid) + 2 * Grid;
            pages.Add(new Page { width = w, height = h, levels = Levels(w, h), planned = true });
            Plan(p, Grid, Grid, pages.Count - 1);
        }
        var need = 0;
        foreach (var page in pages)
            if (page.planned && page.id == 0 && page.lower.Length == 0) need = Math.Max(need, Prepare(page));
        // A picture's largest write: its full size with the gutter around it.
        foreach (var p in planned) need = Math.Max(need, (Align(p.width, Grid) + 2 * Grid) * (Align(p.height, Grid) + 2 * Grid) * 4);
        if (scratch.Length < need) scratch = new byte[need];
        return true;
    }

    private void Plan((string id, int width, int height, int slice) p, int x, int y, int index)
    {
        var page = pages[index];
        Register(p.id, new AtlasSprite((x + 0.5f) / page.width, (y + 0.5f) / page.height, (x + p.width - 0.5f) / page.width, (y + p.height - 0.5f) / page.height, p.width, p.height, p.slice, 0), (x, y, index), false);
        page.waiting++;
        Missing++;
    }

    private static readonly (int, int, int, int) Empty = (int.MaxValue, int.MaxValue, 0, 0);

    /// <summary>Makes a planned page's texture, empty: its pictures are each written with their gutters, and its averaged levels whole.</summary>
    private unsafe void Make(int index)
    {
        var page = pages[index];
        // Immutable storage keeps a software driver from holding each level apart; without it, the
        // usual allocation of each level. The content is undefined until written.
        var id = SubImage.Storage(page.width, page.height, page.levels);
        if (id == 0) id = Rlgl.LoadTexture(null, page.width, page.height, PixelFormat.UncompressedR8G8B8A8, page.levels);
        if (id == 0) throw new InvalidOperationException("the graphics driver could not make the sprite atlas");
        page.id = id;
        Made(page);
        var exact = page.Exact;
        Rlgl.EnableTexture(id);
        // The averaged levels start transparent.
        for (var k = 1; k < page.lower.Length; k++)
            fixed (byte* p = page.lower[k]) SubImage.Write(exact - 1 + k, 0, 0, page.lowerSize[k].w, page.lowerSize[k].h, p);
        Rlgl.DisableTexture();
    }

    /// <summary>
    /// A planned page's averaged levels in memory, and the scratch its writes need, taken when the pages
    /// are laid out: the pictures then go up frame by frame without allocating.
    /// </summary>
    private int Prepare(Page page)
    {
        var exact = page.Exact;
        page.lower = new byte[page.levels - exact + 1][];
        page.lowerSize = new (int, int)[page.lower.Length];
        page.dirty = new (int, int, int, int)[page.lower.Length];
        for (var k = 0; k < page.lower.Length; k++)
        {
            page.lowerSize[k] = (LevelSize(page.width, exact - 1 + k), LevelSize(page.height, exact - 1 + k));
            page.lower[k] = new byte[page.lowerSize[k].w * page.lowerSize[k].h * 4];
            page.dirty[k] = Empty;
        }
        // Flush sends at most a whole averaged level.
        return page.lower.Length > 1 ? page.lowerSize[1].w * page.lowerSize[1].h * 4 : 0;
    }

    private void Scratch(int bytes)
    {
        if (scratch.Length < bytes) scratch = new byte[Math.Max(bytes, 2 * scratch.Length)];
    }

    /// <summary>Writes a planned picture into its place in every level (the averaged ones at the next <see cref="Flush"/>).</summary>
    public unsafe void Put(SpriteArt a)
    {
        if (!handles.TryGetValue(a.id, out var handle) || !pages[places[handle].page].planned)
            throw new InvalidOperationException($"the picture {a.id} has no place in the atlas");
        if (ready[handle]) return;
        var s = sprites[handle];
        if (s.width != a.width || s.height != a.height) throw new InvalidOperationException($"the picture {a.id} is {a.width}x{a.height}, planned {s.width}x{s.height}");
        var (px, py, index) = places[handle];
        var page = pages[index];
        if (page.id == 0) Make(index);
        const int g = Grid;
        var exact = page.Exact;
        Rlgl.EnableTexture(page.id);
        fixed (byte* p = a.pixels)
        {
            for (var k = 0; k < exact; k++)
            {
                // The picture's level with its gutter around it, cleared, in one write.
                int cx = (px - g) >> k, cy = (py - g) >> k;
                int cw = (Align(a.width, g) + 2 * g) >> k, ch = (Align(a.height, g) + 2 * g) >> k;
                var bytes = cw * ch * 4;
                Scratch(bytes);
                Array.Clear(scratch, 0, bytes);
                var (offset, sw, sh) = LevelOf(a, k);
                fixed (byte* sp = scratch)
                {
                    if (sw > 0) Copy(p + offset, sw, sh, 4, sp, cw, (px >> k) - cx, (py >> k) - cy);
                    SubImage.Write(k, cx, cy, cw, ch, sp);
                }
                if (k == exact - 1 && sw > 0)
                {
                    fixed (byte* lp = page.lower[0]) Copy(p + offset, sw, sh, 4, lp, page.lowerSize[0].w, px >> k, py >> k);
                    Grow(page, 0, px >> k, py >> k, (px >> k) + sw, (py >> k) + sh);
                }
            }
        }
        Rlgl.DisableTexture();
        ready[handle] = true;
        sprites[handle] = s with { texture = page.id };
        page.waiting--;
        Missing--;
    }

    /// <summary>Averages what new pictures changed into the smaller levels and sends those parts up.</summary>
    public unsafe void Flush()
    {
        foreach (var page in pages)
        {
            if (page.lower.Length < 2 || page.dirty[0].x1 <= page.dirty[0].x0) continue;
            Rlgl.EnableTexture(page.id);
            for (var k = 1; k < page.lower.Length; k++)
            {
                var (x0, y0, x1, y1) = page.dirty[k - 1];
                var (w, h) = page.lowerSize[k];
                if (x1 <= x0 || y1 <= y0) break;
                int dx0 = x0 / 2, dy0 = y0 / 2, dx1 = Math.Min(w, (x1 + 1) / 2), dy1 = Math.Min(h, (y1 + 1) / 2);
                Grow(page, k, dx0, dy0, dx1, dy1);
                var (sw, sh) = page.lowerSize[k - 1];
                HalveRegion(page.lower[k - 1], sw, sh, page.lower[k], w, dx0, dy0, dx1, dy1);
                var rw = dx1 - dx0;
                var bytes = rw * (dy1 - dy0) * 4;
                Scratch(bytes);
                for (var y = dy0; y < dy1; y++) Buffer.BlockCopy(page.lower[k], (y * w + dx0) * 4, scratch, (y - dy0) * rw * 4, rw * 4);
                fixed (byte* rp = scratch) SubImage.Write(page.Exact - 1 + k, dx0, dy0, rw, dy1 - dy0, rp);
            }
            for (var k = 0; k < page.dirty.Length; k++) page.dirty[k] = Empty;
            Rlgl.DisableTexture();
        }
        // A full page's levels are all sent: its copy of the averaged ones is not needed again.
        foreach (var page in pages)
            if (page.planned && page.waiting == 0 && page.lower.Length > 0) page.lower = [];
    }

    private static void Grow(Page page, int k, int x0, int y0, int x1, int y1)
    {
        var d = page.dirty[k];
        page.dirty[k] = (Math.Min(d.x0, x0), Math.Min(d.y0, y0), Math.Max(d.x1, x1), Math.Max(d.y1, y1));
    }

    /// <summary>The 2 by 2 average of <see cref="ArtBook.Halve"/>, for a rectangle of the smaller image only.</summary>
    internal static void HalveRegion(byte[] src, int sw, int sh, byte[] dst, int dw, int x0, int y0, int x1, int y1)
    {
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            int sx0 = Math.Min(2 * x, sw - 1), sx1 = Math.Min(2 * x + 1, sw - 1);
            int sy0 = Math.Min(2 * y, sh - 1), sy1 = Math.Min(2 * y + 1, sh - 1);
            for (var c = 0; c < 4; c++)
            {
                var sum = src[(sy0 * sw + sx0) * 4 + c] + src[(sy0 * sw + sx1) * 4 + c] + src[(sy1 * sw + sx0) * 4 + c] + src[(sy1 * sw + sx1) * 4 + c];
                dst[(y * dw + x) * 4 + c] = (byte)((sum + 2) / 4);
            }
        }
    }

    /// <summary>A planned picture that has not arrived: made now by the source, or left out when it has none.</summary>
    private void Ensure(int handle)
    {
        if (ready[handle]) return;
        if (source?.Invoke(ids[handle]) is { } art)
        {
            Put(art);
            sent?.Invoke(art);
            Flush();
        }
        // Without a picture it shows as nothing rather than asking again each frame.
        if (!ready[handle])
        {
            ready[handle] = true;
            pages[places[handle].page].waiting--;
            Missing--;
        }
    }

    /// <summary>
    /// Pages holding these pictures, complete, without the window: the pictures' own levels, and below
    /// them the page averaged whole. With <paramref name="coverage"/> only each picture's alpha is kept,
    /// for glyphs, whose colour is the label's.
    /// </summary>
    public static unsafe Composed Compose(IReadOnlyList<SpriteArt> art, bool coverage)
    {
        var result = new Composed { coverage = coverage };
        if (art.Count == 0) return result;
        var grid = coverage ? FineGrid : Grid;
        var placed = Pack(art.Select(a => (a.width, a.height)).ToList(), grid, PageHeight, out var heights);
        var texel = coverage ? 1 : 4;
        for (var p = 0; p < heights.Count; p++)
        {
            var h = heights[p];
            var levels = Levels(Width, h);
            var pixels = new byte[LevelBytes(Width, h, levels, texel)];
            var exact = Math.Min(ExactLevels, levels);
            var onPage = new List<(SpriteArt, int, int)>();
            fixed (byte* data = pixels)
            {
                for (var i = 0; i < art.Count; i++)
                {
                    if (placed[i].page != p) continue;
                    var a = art[i];
                    onPage.Add((a, placed[i].x, placed[i].y));
                    fixed (byte* src = a.pixels)
                        for (var k = 0; k < exact; k++)
                        {
                            var (offset, sw, sh) = LevelOf(a, k);
                            if (sw > 0) Copy(src + offset, sw, sh, texel, data + LevelBytes(Width, h, k, texel), LevelSize(Width, k), placed[i].x >> k, placed[i].y >> k);
                        }
                }
                for (var k = exact; k < levels; k++)
                    HalveLevel(data + LevelBytes(Width, h, k - 1, texel), LevelSize(Width, k - 1), LevelSize(h, k - 1),
                        data + LevelBytes(Width, h, k, texel), LevelSize(Width, k), LevelSize(h, k), texel);
            }
            result.pages.Add((pixels, h, levels, onPage));
        }
        return result;
    }

    /// <summary>Makes the textures of composed pages; their pictures are ready at once.</summary>
    public unsafe void AddPages(Composed composed)
    {
        var coverage = composed.coverage && SubImage.CanReadCoverage;
        foreach (var (pixels, h, levels, placed) in composed.pages)
        {
            var data = pixels;
            if (composed.coverage && !coverage) data = Expand(pixels);
            // Immutable storage where the driver has it, as for the planned pages.
            var id = coverage && SubImage.Available ? SubImage.Storage(Width, h, levels, coverage: true) : 0;
            if (id != 0)
            {
                Rlgl.EnableTexture(id);
                fixed (byte* p = data)
                    for (var k = 0; k < levels; k++)
                        SubImage.WriteCoverage(k, 0, 0, LevelSize(Width, k), LevelSize(h, k), p + LevelBytes(Width, h, k, 1));
                Rlgl.DisableTexture();
            }
            else
                fixed (byte* p = data) id = Rlgl.LoadTexture(p, Width, h, coverage ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8, levels);
            if (id == 0) throw new InvalidOperationException("the graphics driver could not make the sprite atlas");
            if (coverage) SubImage.ReadAsCoverage(id);
            var page = new Page { id = id, width = Width, height = h, levels = levels, coverage = coverage };
            pages.Add(page);
            Made(page);
            foreach (var (a, px, py) in placed)
                Register(a.id, new AtlasSprite((px + 0.5f) / Width, (py + 0.5f) / h, (px + a.width - 0.5f) / Width, (py + a.height - 0.5f) / h, a.width, a.height, a.slice, id), (px, py, pages.Count - 1), true);
        }
        // The pixels are in the textures now; whoever keeps the composed pages (a finished task) keeps no copy.
        composed.pages.Clear();
    }

    /// <summary>Coverage as white premultiplied by it, for a driver that cannot read one channel into all four.</summary>
    private static byte[] Expand(byte[] coverage)
    {
        var rgba = new byte[coverage.Length * 4];
        for (var i = 0; i < coverage.Length; i++) rgba[4 * i] = rgba[4 * i + 1] = rgba[4 * i + 2] = rgba[4 * i + 3] = coverage[i];
        return rgba;
    }

    private void Made(Page page)
    {
        var t = new Texture2D { Id = page.id, Width = page.width, Height = page.height, Mipmaps = page.levels, Format = page.coverage ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8 };
        Bytes += LevelBytes(page.width, page.height, page.levels, page.coverage ? 1 : 4);
        // Nearest level, linear within it.
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
    }

    private void Register(string id, AtlasSprite entry, (int x, int y, int page) place, bool isReady)
    {
        if (handles.TryGetValue(id, out var old))
        {
            if (!ready[old])
            {
                Missing--;
                if (pages[places[old].page].planned) pages[places[old].page].waiting--;
            }
            (sprites[old], places[old], ready[old]) = (entry, place, isReady);
        }
        else
        {
            handles[id] = sprites.Count;
            sprites.Add(entry);
            places.Add(place);
            ready.Add(isReady);
            ids.Add(id);
        }
        if (id == "white") White = handles[id];
        else if (id == DiscId) Disc = handles[id];
    }

    private static int Levels(int w, int h)
    {
        var levels = 1;
        for (; w > 1 || h > 1; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) levels++;
        return levels;
    }

    /// <summary>Bytes of the first <paramref name="levels"/> levels of a w by h texture, which is also where the next level starts.</summary>
    private static long LevelBytes(int w, int h, int levels, int texel)
    {
        var total = 0L;
        for (var k = 0; k < levels; k++) total += (long)LevelSize(w, k) * LevelSize(h, k) * texel;
        return total;
    }

    /// <summary>Copies an RGBA picture into an image of RGBA texels, or of its alpha alone (texel 1).</summary>
    private static unsafe void Copy(byte* src, int w, int h, int texel, byte* dst, int dstWidth, int x, int y)
    {
        if (texel == 4)
        {
            for (var row = 0; row < h; row++)
                Buffer.MemoryCopy(src + (long)row * w * 4, dst + ((long)(y + row) * dstWidth + x) * 4, (long)w * 4, (long)w * 4);
            return;
        }
        for (var row = 0; row < h; row++)
        {
            var s = src + (long)row * w * 4 + 3;
            var d = dst + (long)(y + row) * dstWidth + x;
            for (var col = 0; col < w; col++) d[col] = s[4 * col];
        }
    }

    /// <summary>A 2 by 2 average of a level into the next (edges clamped), for texels of one or four bytes.</summary>
    private static unsafe void HalveLevel(byte* src, int sw, int sh, byte* dst, int dw, int dh, int texel)
    {
        for (var y = 0; y < dh; y++)
        for (var x = 0; x < dw; x++)
        {
            int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            for (var c = 0; c < texel; c++)
            {
                var sum = src[(y0 * sw + x0) * texel + c] + src[(y0 * sw + x1) * texel + c] + src[(y1 * sw + x0) * texel + c] + src[(y1 * sw + x1) * texel + c];
                dst[(y * dw + x) * texel + c] = (byte)((sum + 2) / 4);
            }
        }
    }

    /// <summary>Byte offset and size of level k of a picture; levels it does not have are empty.</summary>
    private static (int offset, int w, int h) LevelOf(SpriteArt a, int k)
    {
        int offset = 0, w = a.width, h = a.height;
        for (var l = 0; l < k; l++)
        {
            if (l + 1 >= a.mipmaps) return (0, 0, 0);
            offset += w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return (offset, w, h);
    }

    private static int LevelSize(int size, int level) => Math.Max(1, size >> level);

    private static int Align(int v, int grid) => (v + grid - 1) / grid * grid;

    public void Dispose()
    {
        foreach (var p in pages)
            if (p.id != 0) Rlgl.UnloadTexture(p.id);
        pages.Clear();
        handles.Clear();
        sprites.Clear();
    }
}
