using System.Numerics;
using System.Runtime.InteropServices;
using Gemfall.Desktop.Art;
using Raylib_cs;

namespace Gemfall.Desktop.Rendering;

/// <summary>
/// Every generated picture and glyph packed into one texture, so the whole frame draws from a single
/// texture with no switches. Pictures sit on an 8-pixel grid with an 8-pixel gutter, so their own first
/// four levels copy straight into the atlas's levels without bleeding into neighbours. Below them a band
/// is kept for pictures the renderer makes itself (board outlines); it can be drawn into.
/// Sprite ids are resolved to integer handles once.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    public const int Width = 2048;
    public const int Grid = 8;
    /// <summary>Levels copied from the pictures' own: an 8-pixel grid keeps three halvings exact. Smaller ones are averaged from the last.</summary>
    public const int ExactLevels = 4;
    public const int CacheHeight = 512;

    private readonly Dictionary<string, int> handles = new(StringComparer.Ordinal);
    private readonly List<AtlasSprite> sprites = new();

    public Texture2D texture { get; private set; }
    public int height { get; private set; }
    /// <summary>First texture row of the band the renderer draws into.</summary>
    public int cacheTop { get; private set; }
    /// <summary>Framebuffer over the atlas, for drawing into the band.</summary>
    public RenderTexture2D target { get; private set; }
    public int Count => sprites.Count;
    public long Bytes { get; private set; }

    /// <summary>The handle of a sprite id, or -1 for an id with no picture.</summary>
    public int Handle(string id) => handles.TryGetValue(id, out var h) ? h : -1;

    public AtlasSprite this[int handle] => sprites[handle];

    /// <summary>The solid white picture, for rectangles and lines.</summary>
    public int White { get; private set; } = -1;

    public unsafe void Build(IReadOnlyList<SpriteArt> art)
    {
        // Tallest first, in shelves.
        var order = art.Select((a, i) => i).OrderByDescending(i => art[i].height).ThenByDescending(i => art[i].width).ToArray();
        var places = new (int x, int y)[art.Count];
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var w = Align(art[i].width) + Grid;
            var h = Align(art[i].height) + Grid;
            if (x + w > Width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            places[i] = (x + Grid, y + Grid);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        cacheTop = Align(y + shelf + Grid);
        height = cacheTop + CacheHeight;

        // Level k of the atlas holds level k of each picture at (x, y) >> k. The driver wants the whole
        // chain down to one pixel, or it samples black.
        var levels = 1;
        for (int w = Width, h = height; w > 1 || h > 1; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) levels++;
        var total = 0L;
        for (var k = 0; k < levels; k++) total += (long)LevelSize(Width, k) * LevelSize(height, k) * 4;
        // Native memory: the staging copy is given back the moment the driver has its own, with no collection.
        var data = (byte*)NativeMemory.AllocZeroed((nuint)total);
        try
        {
        long levelStart = 0;
        for (var k = 0; k < ExactLevels; k++)
        {
            int lw = LevelSize(Width, k), lh = LevelSize(height, k);
            for (var i = 0; i < art.Count; i++)
            {
                var a = art[i];
                var (px, py) = places[i];
                var (offset, sw, sh) = LevelOf(a, k);
                if (sw == 0) continue;
                int dx = px >> k, dy = py >> k;
                for (var row = 0; row < sh; row++)
                    a.pixels.AsSpan(offset + row * sw * 4, sw * 4).CopyTo(new Span<byte>(data + levelStart + ((long)(dy + row) * lw + dx) * 4, sw * 4));
            }
            levelStart += (long)lw * lh * 4;
        }
        for (var k = ExactLevels; k < levels; k++)
        {
            int sw = LevelSize(Width, k - 1), sh = LevelSize(height, k - 1), dw = LevelSize(Width, k), dh = LevelSize(height, k);
            var src = levelStart - (long)sw * sh * 4;
            for (var yy = 0; yy < dh; yy++)
            for (var xx = 0; xx < dw; xx++)
            {
                int x0 = Math.Min(2 * xx, sw - 1), x1 = Math.Min(2 * xx + 1, sw - 1), y0 = Math.Min(2 * yy, sh - 1), y1 = Math.Min(2 * yy + 1, sh - 1);
                for (var c = 0; c < 4; c++)
                {
                    var sum = data[src + (y0 * sw + x0) * 4 + c] + data[src + (y0 * sw + x1) * 4 + c] + data[src + (y1 * sw + x0) * 4 + c] + data[src + (y1 * sw + x1) * 4 + c];
                    data[levelStart + (yy * dw + xx) * 4 + c] = (byte)((sum + 2) / 4);
                }
            }
            levelStart += (long)dw * dh * 4;
        }
        var image = new Image { Data = data, Width = Width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        texture = Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            NativeMemory.Free(data);
        }
        Bytes = total;
        // Nearest level, linear within it: a picture drawn close to its own size reads level 0 only, so the
        // band (which has no smaller levels) stays crisp.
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

        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) throw new InvalidOperationException("the graphics driver cannot draw into the sprite atlas");
        target = new RenderTexture2D { Id = fbo, Texture = texture, Depth = default };
    }

    private static int LevelSize(int size, int level) => Math.Max(1, size >> level);

    private static int Align(int v) => (v + Grid - 1) / Grid * Grid;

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

    /// <summary>Texture coordinates of a rectangle of the band given in framebuffer pixels (y down from the band's top in drawing, flipped in the texture).</summary>
    public (Vector2 uvTopLeft, Vector2 uvBottomRight) BandUv(int x, int y, int w, int h) =>
        (new Vector2((x + 0.5f) / Width, 1 - (y + 0.5f) / height), new Vector2((x + w - 0.5f) / Width, 1 - (y + h - 0.5f) / height));

    public void Dispose()
    {
        if (target.Id != 0) Rlgl.UnloadFramebuffer(target.Id);
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        handles.Clear();
        sprites.Clear();
    }
}
