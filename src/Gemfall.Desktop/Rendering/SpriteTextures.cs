/*
 * Uploads each picture with its mip levels into a GPU texture of its own, found by id through
 * TryGet until Dispose; uploading and disposing need the window's graphics context.
 */
using Gemfall.Desktop.Art;
using Raylib_cs;

namespace Gemfall.Desktop.Rendering;

/// <summary>The sprite id → texture table, filled once at start-up from the generated art.</summary>
internal sealed class SpriteTextures : IDisposable
{
    private readonly Dictionary<string, SpriteTexture> byId = new(StringComparer.Ordinal);

    public int Count => byId.Count;

    public unsafe void Upload(IEnumerable<SpriteArt> art)
    {
        foreach (var a in art)
        {
            Texture2D tex;
            // Pinned only while the pixels are copied to the GPU; the array stays managed memory,
            // so the image is never unloaded.
            fixed (byte* p = a.pixels)
            {
                var image = new Image { Data = p, Width = a.width, Height = a.height, Mipmaps = a.mipmaps, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            // GPU memory is not garbage collected, so a repeated id frees its old texture, leaving
            // earlier TryGet results stale.
            if (byId.TryGetValue(a.id, out var old)) Raylib.UnloadTexture(old.texture);
            byId[a.id] = new SpriteTexture(tex, a.width, a.height, a.slice);
        }
    }

    public bool TryGet(string id, out SpriteTexture texture) => byId.TryGetValue(id, out texture);

    public void Dispose()
    {
        foreach (var t in byId.Values) Raylib.UnloadTexture(t.texture);
        byId.Clear();
    }
}
