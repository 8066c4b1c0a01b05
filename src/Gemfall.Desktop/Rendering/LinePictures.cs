using System.Numerics;
using Gemfall.Runtime;
using Raylib_cs;

namespace Gemfall.Desktop.Rendering;

/// <summary>
/// Still lines (a board's outline) drawn once into a texture of their own and then drawn as one quad a
/// frame, instead of a quad for every segment and joint. A picture is kept while its line's points,
/// colour, thickness and scale stay as they were; moving the line only moves the quad. A picture is let
/// go at the end of the first frame its line is not drawn in.
/// </summary>
internal sealed class LinePictures : IDisposable
{
    private sealed class Picture
    {
        public uint texture;
        public int width, height;
        public int key;
        // The window point of the node's origin when it was drawn, and the picture's top-left corner then.
        public Vector2 reference, topLeft;
        public bool used;
    }

    private readonly NodeRenderer renderer;
    private readonly QuadBatch batch;
    private readonly Dictionary<LineStripNode, Picture> pictures = new(ReferenceEqualityComparer.Instance);
    private readonly List<LineStripNode> gone = new(16);
    private bool unavailable;
    /// <summary>Pictures made so far, for the statistics.</summary>
    public int made { get; private set; }

    public LinePictures(NodeRenderer renderer, QuadBatch batch)
    {
        this.renderer = renderer;
        this.batch = batch;
    }

    /// <summary>Draws the line from its kept picture, made first if it is new or changed; false to draw it as segments.</summary>
    public bool Draw(LineStripNode n, in Matrix3x2 world, Color c, float half)
    {
        var key = Key(n, world, c, half);
        var reference = renderer.WindowPoint(Vector2.Zero, world);
        if (unavailable) return false;
        if (!pictures.TryGetValue(n, out var picture) || picture.key != key)
        {
            var old = picture;
            picture = Make(n, world, c, half);
            if (old != null) Unload(old);
            if (picture == null)
            {
                // The driver cannot draw into a texture: lines are drawn as segments from now on.
                pictures.Remove(n);
                unavailable = true;
                return false;
            }
            picture.key = key;
            picture.reference = reference;
            pictures[n] = picture;
        }
        picture.used = true;
        renderer.TargetQuad(picture.texture, picture.topLeft + (reference - picture.reference), new Vector2(picture.width, picture.height));
        return true;
    }

    /// <summary>What the picture depends on: the points, and everything of the matrix but where it moves them.</summary>
    private static int Key(LineStripNode n, in Matrix3x2 world, Color c, float half)
    {
        var hash = new HashCode();
        hash.Add(world.M11); hash.Add(world.M12); hash.Add(world.M21); hash.Add(world.M22);
        hash.Add(half);
        hash.Add(c.R | c.G << 8 | c.B << 16 | c.A << 24);
        hash.Add(n.origin);
        var pts = n.points;
        hash.Add(pts.Count);
        for (var i = 0; i < pts.Count; i++) hash.Add(pts[i]);
        return hash.ToHashCode();
    }

    private Picture? Make(LineStripNode n, in Matrix3x2 world, Color c, float half)
    {
        // The line's window rectangle, with room for its width and anti-aliased edge, on whole pixels, so
        // the picture's texels fall on the window's pixels.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in n.points)
        {
            var w = renderer.WindowPoint(p + n.origin, world);
            min = Vector2.Min(min, w);
            max = Vector2.Max(max, w);
        }
        var pad = half + 2;
        int x0 = (int)MathF.Floor(min.X - pad), y0 = (int)MathF.Floor(min.Y - pad);
        int width = (int)MathF.Ceiling(max.X + pad) - x0, height = (int)MathF.Ceiling(max.Y + pad) - y0;
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192) return null;
        var target = Target(width, height);
        if (target is not var (framebuffer, drawn)) return null;
        // What the frame has so far goes first; the picture is drawn unclipped into its own texture.
        batch.Submit();
        batch.Clip(null);
        Raylib.BeginTextureMode(new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = drawn, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        });
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        renderer.Stroke(n, world, c, half, true, new Vector2(-x0, -y0));
        batch.Submit();
        Raylib.EndTextureMode();
        renderer.RestoreClip();
        // Drawn from a plain texture holding a copy: a software driver sampling a texture it has rendered
        // to waits for its rasterizer every frame.
        var copy = Copy(drawn, width, height);
        Rlgl.UnloadFramebuffer(framebuffer);
        Rlgl.UnloadTexture(drawn);
        if (copy == 0) return null;
        made++;
        return new Picture { texture = copy, width = width, height = height, topLeft = new Vector2(x0, y0) };
    }

    private static unsafe uint Copy(uint texture, int width, int height)
    {
        var pixels = Rlgl.ReadTexturePixels(texture, width, height, PixelFormat.UncompressedR8G8B8A8);
        if (pixels == null) return 0;
        var copy = Rlgl.LoadTexture(pixels, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Raylib.MemFree(pixels);
        return copy;
    }

    /// <summary>A texture to draw into, without a depth buffer; null where the driver cannot make one.</summary>
    private static unsafe (uint framebuffer, uint texture)? Target(int width, int height)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) return null;
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (texture == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            if (texture != 0) Rlgl.UnloadTexture(texture);
            Rlgl.UnloadFramebuffer(framebuffer);
            return null;
        }
        return (framebuffer, texture);
    }

    /// <summary>Lets go of the pictures of lines this frame did not draw.</summary>
    public void EndFrame()
    {
        if (pictures.Count == 0) return;
        foreach (var (line, picture) in pictures)
        {
            if (!picture.used) gone.Add(line);
            picture.used = false;
        }
        foreach (var line in gone)
        {
            Unload(pictures[line]);
            pictures.Remove(line);
        }
        gone.Clear();
    }

    private static void Unload(Picture picture) => Rlgl.UnloadTexture(picture.texture);

    public void Dispose()
    {
        foreach (var picture in pictures.Values) Unload(picture);
        pictures.Clear();
    }
}
