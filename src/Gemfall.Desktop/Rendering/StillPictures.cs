using System.Numerics;
using Gemfall.Runtime;
using Raylib_cs;

namespace Gemfall.Desktop.Rendering;

/// <summary>
/// Still parts of the tree (a board's cells and outline: <see cref="Node.still"/>) drawn once into a
/// texture of their own and then drawn as one quad a frame, instead of a quad for every cell, segment
/// and joint. Each frame the part's drawing state is summed up (what each node shows, its colour, its
/// place relative to the part, and the part's scale and rotation and where it falls between pixels);
/// the picture is kept while that stays the same, wherever the part moves by whole pixels. A part that
/// changes is drawn as usual until it has kept still for a few frames, so an animation never makes a
/// picture a frame. A picture is let go at the end of the first frame its part is not drawn in.
/// <para>
/// Only images, lines and plain nodes are kept this way; a part holding anything else (a label, a
/// particle emitter, a clip) is always drawn as usual.
/// </para>
/// </summary>
internal sealed class StillPictures : IDisposable
{
    /// <summary>Frames a part must keep still before its picture is made.</summary>
    public const int SettleFrames = 3;

    private sealed class Picture
    {
        public uint texture;
        public int width, height;
        public int key;
        // The window point of the part's origin when it was drawn, and the picture's top-left corner then.
        public Vector2 reference, topLeft;
    }

    private sealed class Part
    {
        public Picture? picture;
        public int key, stillFrames;
        public bool used;
    }

    private readonly NodeRenderer renderer;
    private readonly QuadBatch batch;
    private readonly Dictionary<Node, Part> parts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Node> gone = new(16);
    private bool unavailable;

    /// <summary>Pictures made so far, for the statistics.</summary>
    public int made { get; private set; }

    public StillPictures(NodeRenderer renderer, QuadBatch batch)
    {
        this.renderer = renderer;
        this.batch = batch;
    }

    /// <summary>
    /// Draws a still part from its picture, made first when the part has kept still long enough; false to
    /// draw it as usual (it changed lately, holds what cannot be kept, or the driver cannot draw into a texture).
    /// </summary>
    public bool Draw(Node n, in Matrix3x2 world, Vector2 size)
    {
        if (unavailable) return false;
        if (!parts.TryGetValue(n, out var part)) parts[n] = part = new Part();
        part.used = true;
        var reference = renderer.WindowPoint(Vector2.Zero, world);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var hash = new HashCode();
        hash.Add(world.M11); hash.Add(world.M12); hash.Add(world.M21); hash.Add(world.M22);
        // Where the part falls between pixels: a picture is only moved by whole pixels.
        hash.Add(reference.X - MathF.Floor(reference.X));
        hash.Add(reference.Y - MathF.Floor(reference.Y));
        if (!Sum(n, world, size, ref hash, ref min, ref max)) return false;
        var key = hash.ToHashCode();
        if (part.picture is { } kept && kept.key == key)
        {
            renderer.TargetQuad(kept.texture, kept.topLeft + Whole(reference - kept.reference), new Vector2(kept.width, kept.height));
            return true;
        }
        part.stillFrames = part.key == key ? part.stillFrames + 1 : 0;
        part.key = key;
        if (part.stillFrames < SettleFrames) return false;
        if (part.picture != null) Unload(part.picture);
        part.picture = null;
        if (min.X > max.X) return false;
        var picture = Make(n, world, size, min, max);
        if (picture == null)
        {
            // The driver cannot draw into a texture: still parts are drawn as usual from now on.
            unavailable = true;
            return false;
        }
        picture.key = key;
        picture.reference = reference;
        part.picture = picture;
        renderer.TargetQuad(picture.texture, picture.topLeft, new Vector2(picture.width, picture.height));
        return true;
    }

    private static Vector2 Whole(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    /// <summary>
    /// Adds what a node and its visible descendants draw to the hash, and their window rectangle to the
    /// bounds, walking the tree as drawing does; false for a node that cannot be kept.
    /// </summary>
    private bool Sum(Node n, in Matrix3x2 world, Vector2 size, ref HashCode hash, ref Vector2 min, ref Vector2 max)
    {
        if (n.clipChildren) return false;
        hash.Add(n.Children.Count);
        switch (n)
        {
            case ButtonNode:
                return false;
            case ImageNode i:
                hash.Add(i.sprite);
                hash.Add(i.tint.GetHashCode());
                hash.Add(i.fillAmount); hash.Add(i.fillClockwise); hash.Add(i.preserveAspect);
                hash.Add(i.uvMin); hash.Add(i.uvMax);
                Bounds(n.RectOfSize(size), world, ref min, ref max);
                break;
            case LineStripNode l:
                hash.Add(l.color.GetHashCode()); hash.Add(l.tint.GetHashCode()); hash.Add(l.thickness); hash.Add(l.origin);
                var pts = l.points;
                hash.Add(pts.Count);
                var pad = l.thickness * MathF.Sqrt(MathF.Abs(world.GetDeterminant())) / 2 + 1;
                for (var k = 0; k < pts.Count; k++)
                {
                    hash.Add(pts[k]);
                    var p = renderer.WindowPoint(pts[k] + l.origin, world);
                    min = Vector2.Min(min, p - new Vector2(pad));
                    max = Vector2.Max(max, p + new Vector2(pad));
                }
                break;
            default:
                if (n.GetType() != typeof(Node)) return false;
                break;
        }
        var children = n.ChildSpan;
        for (var k = 0; k < children.Length; k++)
        {
            var c = children[k];
            hash.Add(c.visible && !c.destroyed);
            if (!c.visible || c.destroyed) continue;
            var local = c.LocalMatrixWithin(size);
            hash.Add(local);
            var childSize = c.SizeWithin(size);
            hash.Add(childSize);
            hash.Add(c.pivot);
            if (!Sum(c, local * world, childSize, ref hash, ref min, ref max)) return false;
        }
        return true;
    }

    private void Bounds((Vector2 min, Vector2 max) rect, in Matrix3x2 world, ref Vector2 min, ref Vector2 max)
    {
        for (var i = 0; i < 4; i++)
        {
            var local = new Vector2((i & 1) == 0 ? rect.min.X : rect.max.X, (i & 2) == 0 ? rect.min.Y : rect.max.Y);
            var p = renderer.WindowPoint(local, world);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
    }

    private Picture? Make(Node n, in Matrix3x2 world, Vector2 size, Vector2 min, Vector2 max)
    {
        // The part's window rectangle on whole pixels with a pixel to spare, so the picture's texels fall
        // on the window's pixels.
        int x0 = (int)MathF.Floor(min.X) - 1, y0 = (int)MathF.Floor(min.Y) - 1;
        int width = (int)MathF.Ceiling(max.X) + 1 - x0, height = (int)MathF.Ceiling(max.Y) + 1 - y0;
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192) return null;
        if (Target(width, height) is not var (framebuffer, drawn)) return null;
        // What the frame has so far goes first; the part is drawn unclipped into its own texture.
        batch.Submit();
        batch.Clip(null);
        Raylib.BeginTextureMode(new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = drawn, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        });
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        renderer.DrawPart(n, world, size, new Vector2(-x0, -y0));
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

    /// <summary>Lets go of the pictures of parts this frame did not draw.</summary>
    public void EndFrame()
    {
        if (parts.Count == 0) return;
        foreach (var (node, part) in parts)
        {
            if (!part.used) gone.Add(node);
            part.used = false;
        }
        foreach (var node in gone)
        {
            if (parts[node].picture is { } p) Unload(p);
            parts.Remove(node);
        }
        gone.Clear();
    }

    private static void Unload(Picture picture) => Rlgl.UnloadTexture(picture.texture);

    public void Dispose()
    {
        foreach (var part in parts.Values)
            if (part.picture != null) Unload(part.picture);
        parts.Clear();
    }
}
