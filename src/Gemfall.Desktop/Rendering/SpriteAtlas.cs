using System.Numerics;
using System.Runtime.InteropServices;
using Gemfall.Desktop.Art;
using Raylib_cs;

namespace Gemfall.Desktop.Rendering;

/// <summary>
/// Every generated picture and glyph packed into one texture, so the whole frame draws from a single
/// texture with no switches. Pictures sit on an 8-pixel grid with an 8-pixel gutter, so the atlas's
/// first four levels hold each picture's own without bleeding into neighbours; glyphs on a 4-pixel one.
/// Sprite ids are resolved to integer handles once.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    public const int Width = 2048;
    public const int Grid = 8;
    /// <summary>Grid and gutter of glyphs: exact for two halvings, and never bleeding into a neighbour for three.</summary>
    public const int FineGrid = 4;

    private readonly Dictionary<string, int> handles = new(StringComparer.Ordinal);
    private readonly List<AtlasSprite> sprites = new();

    public Texture2D texture { get; private set; }
    public int height { get; private set; }
    public int Count => sprites.Count;
    public long Bytes { get; private set; }

    /// <summary>The handle of a sprite id, or -1 for an id with no picture.</summary>
    public int Handle(string id) => handles.TryGetValue(id, out var h) ? h : -1;

    public AtlasSprite this[int handle] => sprites[handle];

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

    public unsafe void Build(IReadOnlyList<SpriteArt> art)
    {
        // Tallest first, in shelves; glyphs after the pictures on a finer grid, since they are small and
        // never drawn so far below their size that the coarser grid would matter.
        var order = art.Select((a, i) => i).OrderBy(i => IsFine(art[i])).ThenByDescending(i => art[i].height).ThenByDescending(i => art[i].width).ToArray();
        var places = new (int x, int y)[art.Count];
        int x = 0, y = 0, shelf = 0;
        var fine = false;
        foreach (var i in order)
        {
            var g = IsFine(art[i]) ? FineGrid : Grid;
            var w = Align(art[i].width, g) + g;
            var h = Align(art[i].height, g) + g;
            if (x + w + g > Width || fine != (g == FineGrid))
            {
                x = 0;
                y = Align(y + shelf, Grid);
                shelf = 0;
                fine = g == FineGrid;
            }
            places[i] = (x + g, y + g);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        height = Align(y + shelf + Grid, Grid);

        var levels = 1;
        for (int w = Width, h = height; w > 1 || h > 1; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) levels++;
        var total = 0L;
        for (var k = 0; k < levels; k++) total += (long)LevelSize(Width, k) * LevelSize(height, k) * 4;
        // Where it can, the texture gets all its levels at once and each picture is written into each
        // level in place, so no copy of the whole atlas is ever made; its levels are cleared first in
        // strips. Otherwise the pictures go into one zeroed buffer and up in one upload.
        var id = SubImage.Storage(Width, height, levels);
        if (id != 0)
        {
            Rlgl.EnableTexture(id);
            const int Strip = 64;
            var zeros = (byte*)NativeMemory.AllocZeroed((nuint)(Width * Strip * 4));
            try
            {
                for (var k = 0; k < levels; k++)
                for (int top = 0, lh = LevelSize(height, k); top < lh; top += Strip)
                    SubImage.Write(k, 0, top, LevelSize(Width, k), Math.Min(Strip, lh - top), zeros);
            }
            finally
            {
                NativeMemory.Free(zeros);
            }
            WriteLevels(art, places, (k, x, y, w, h, p) => SubImage.Write(k, x, y, w, h, p));
            Rlgl.DisableTexture();
        }
        else
        {
            var data = (byte*)NativeMemory.AllocZeroed((nuint)total);
            try
            {
                WriteLevels(art, places, (k, x, y, w, h, p) => Copy(p, w, h, data + LevelOffset(k), LevelSize(Width, k), x, y));
                id = Rlgl.LoadTexture(data, Width, height, PixelFormat.UncompressedR8G8B8A8, levels);
            }
            finally
            {
                NativeMemory.Free(data);
            }
        }
        if (id == 0) throw new InvalidOperationException("the graphics driver could not make the sprite atlas");
        texture = new Texture2D { Id = id, Width = Width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        Bytes = total;
        // Nearest level, linear within it.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);

        for (var i = 0; i < art.Count; i++)
        {
            var a = art[i];
            var (px, py) = places[i];
            // Half a texel in, so filtering never reads the gutter.
            var entry = new AtlasSprite((px + 0.5f) / Width, (py + 0.5f) / height, (px + a.width - 0.5f) / Width, (py + a.height - 0.5f) / height, a.width, a.height, a.slice);
            if (handles.TryGetValue(a.id, out var old)) sprites[old] = entry;
            else
            {
                handles[a.id] = sprites.Count;
                sprites.Add(entry);
            }
        }
        White = Handle("white");
        Disc = Handle(DiscId);
    }

    private unsafe delegate void LevelWriter(int level, int x, int y, int w, int h, byte* pixels);

    /// <summary>
    /// Level k of the atlas holds level k of each picture at (x, y) >> k; the 4-pixel grid keeps that
    /// exact for the first three levels. The smaller ones are averaged from the third as a whole, which
    /// on the 8-pixel grid is still each picture's own for the fourth.
    /// </summary>
    private unsafe void WriteLevels(IReadOnlyList<SpriteArt> art, (int x, int y)[] places, LevelWriter write)
    {
        var levels = 1;
        for (int w = Width, h = height; w > 1 || h > 1; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) levels++;
        var exact = Math.Min(ExactLevels, levels);
        int lastW = LevelSize(Width, exact - 1), lastH = LevelSize(height, exact - 1);
        var last = new byte[lastW * lastH * 4];
        fixed (byte* lp = last)
        {
            for (var i = 0; i < art.Count; i++)
            {
                var a = art[i];
                fixed (byte* p = a.pixels)
                {
                    for (var k = 0; k < exact; k++)
                    {
                        var (offset, sw, sh) = LevelOf(a, k);
                        if (sw == 0) continue;
                        int dx = places[i].x >> k, dy = places[i].y >> k;
                        write(k, dx, dy, sw, sh, p + offset);
                        if (k == exact - 1) Copy(p + offset, sw, sh, lp, lastW, dx, dy);
                    }
                }
            }
            for (var k = exact; k < levels; k++)
            {
                int dw = LevelSize(Width, k), dh = LevelSize(height, k);
                var next = new byte[dw * dh * 4];
                ArtBook.Halve(last, lastW, lastH, next, dw, dh);
                fixed (byte* np = next) write(k, 0, 0, dw, dh, np);
                (last, lastW, lastH) = (next, dw, dh);
            }
        }
    }

    /// <summary>Levels taken from the pictures' own; below them the atlas is averaged as a whole.</summary>
    public const int ExactLevels = 3;

    private static unsafe void Copy(byte* src, int w, int h, byte* dst, int dstWidth, int x, int y)
    {
        for (var row = 0; row < h; row++)
            Buffer.MemoryCopy(src + (long)row * w * 4, dst + ((long)(y + row) * dstWidth + x) * 4, (long)w * 4, (long)w * 4);
    }

    private long LevelOffset(int level)
    {
        var offset = 0L;
        for (var k = 0; k < level; k++) offset += (long)LevelSize(Width, k) * LevelSize(height, k) * 4;
        return offset;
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

    private static bool IsFine(SpriteArt a) => FontFace.IsGlyph(a.id);

    public void Dispose()
    {
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        handles.Clear();
        sprites.Clear();
    }
}
