using System.Numerics;
using System.Text;
using Gemfall.Runtime;
using Raylib_cs;

namespace Gemfall.Desktop.Rendering;

/// <summary>
/// Draws the node tree depth first, children in sibling order, into the game's rectangle of the window.
/// Engine space is screen pixels with y up; the window's is y down, so every point is flipped here.
/// Pictures are premultiplied and drawn with premultiplied blending; text and lines use straight alpha.
/// The draw loop allocates nothing once each label's text has been seen.
/// </summary>
internal sealed class NodeRenderer
{
    private const int TextCacheLimit = 4096;
    private const float LineHeight = LabelNode.LineSpacing;

    private readonly SpriteTextures sprites;
    private readonly FontSet fonts;
    private readonly Dictionary<string, byte[][]> textLines = new(StringComparer.Ordinal);
    private readonly Vector2[] fan = new Vector2[8];
    private readonly float[] xs = new float[4], ys = new float[4], us = new float[4], vs = new float[4];
    private Vector2 origin;
    private float screenHeight;
    private BlendMode blend;
    private bool blendSet;

    /// <summary>Characters met in texts that the font has no glyph for (drawn as boxes), for the statistics.</summary>
    public readonly SortedSet<int> missingGlyphs = new();
    /// <summary>Distinct characters met in texts so far.</summary>
    public readonly HashSet<int> charactersSeen = new();

    public NodeRenderer(SpriteTextures sprites, FontSet fonts)
    {
        this.sprites = sprites;
        this.fonts = fonts;
    }

    /// <summary>Draws the tree; topLeft is the window pixel of the game rectangle's upper-left corner.</summary>
    public void Draw(Node root, Vector2 topLeft, Vector2 gameSize)
    {
        origin = topLeft;
        screenHeight = gameSize.Y;
        blendSet = false;
        Rlgl.DisableBackfaceCulling();
        // Nothing the game draws spills onto the bars around it (a banner sliding in, say).
        clip = ((int)MathF.Floor(topLeft.X), (int)MathF.Floor(topLeft.Y), (int)MathF.Ceiling(gameSize.X), (int)MathF.Ceiling(gameSize.Y));
        ApplyClip();
        DrawNode(root, Matrix3x2.Identity);
        clip = null;
        ApplyClip();
        Raylib.EndBlendMode();
        blendSet = false;
    }

    private Vector2 ToWindow(Vector2 p) => new(origin.X + p.X, origin.Y + screenHeight - p.Y);

    private void SetBlend(BlendMode mode)
    {
        if (blendSet && blend == mode) return;
        if (blendSet) Raylib.EndBlendMode();
        Raylib.BeginBlendMode(mode);
        blend = mode;
        blendSet = true;
    }

    private void DrawNode(Node n, in Matrix3x2 parentWorld)
    {
        if (!n.visible || n.destroyed) return;
        var world = n.LocalMatrix * parentWorld;
        switch (n)
        {
            case ButtonNode b:
                DrawImage(b, world, b.pressed ? 0.8f : 1f);
                break;
            case ImageNode i:
                DrawImage(i, world, 1f);
                break;
            case LabelNode l:
                DrawLabel(l, world);
                break;
            case ProgressBarNode p:
                DrawBar(p, world);
                break;
            case LineStripNode s:
                DrawLines(s, world);
                break;
        }
        var children = n.Children;
        if (n.clipChildren && children.Count > 0)
        {
            var saved = clip;
            clip = Intersect(saved, WindowBounds(n, world));
            ApplyClip();
            for (var k = 0; k < children.Count; k++) DrawNode(children[k], world);
            clip = saved;
            ApplyClip();
            return;
        }
        for (var k = 0; k < children.Count; k++) DrawNode(children[k], world);
    }

    // The clip rectangle in window pixels (x, y, width, height); null draws everywhere.
    private (int x, int y, int w, int h)? clip;

    private (int x, int y, int w, int h) WindowBounds(Node n, in Matrix3x2 world)
    {
        var (min, max) = n.LocalRect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var local = new Vector2((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y);
            var p = ToWindow(Vector2.Transform(local, world));
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return ((int)MathF.Floor(x0), (int)MathF.Floor(y0), (int)MathF.Ceiling(x1 - x0), (int)MathF.Ceiling(y1 - y0));
    }

    private static (int x, int y, int w, int h) Intersect((int x, int y, int w, int h)? outer, (int x, int y, int w, int h) inner)
    {
        if (outer is not { } o) return inner;
        var x = Math.Max(o.x, inner.x);
        var y = Math.Max(o.y, inner.y);
        var r = Math.Min(o.x + o.w, inner.x + inner.w);
        var b = Math.Min(o.y + o.h, inner.y + inner.h);
        return (x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }

    private void ApplyClip()
    {
        // Scissoring flushes the batch drawn so far, so earlier pictures are never clipped by mistake.
        if (clip is { } c) Raylib.BeginScissorMode(c.x, c.y, c.w, c.h);
        else Raylib.EndScissorMode();
    }

    private static Color Premultiplied(Rgba c, float shade = 1f)
    {
        var a = Math.Clamp(c.a, 0, 1);
        return new Color(
            (byte)(Math.Clamp(c.r * shade, 0, 1) * a * 255 + 0.5f),
            (byte)(Math.Clamp(c.g * shade, 0, 1) * a * 255 + 0.5f),
            (byte)(Math.Clamp(c.b * shade, 0, 1) * a * 255 + 0.5f),
            (byte)(a * 255 + 0.5f));
    }

    private static Color Straight(Rgba c) => new(
        (byte)(Math.Clamp(c.r, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.g, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.b, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.a, 0, 1) * 255 + 0.5f));

    private void DrawImage(ImageNode n, in Matrix3x2 world, float shade)
    {
        if (n.sprite == null || n.tint.a <= 0 || !sprites.TryGet(n.sprite, out var tex)) return;
        var (min, max) = n.LocalRect;
        if (n.preserveAspect) (min, max) = FitAspect(min, max, tex.width / (float)tex.height);
        var colour = Premultiplied(n.tint, shade);
        SetBlend(BlendMode.AlphaPremultiply);
        if (n.fillAmount >= 0.9999f)
        {
            if (tex.slice > 0) Sliced(tex, min, max, world, colour);
            else Quad(tex.texture, min, max, 0, 0, 1, 1, world, colour);
        }
        else if (n.fillAmount > 0)
        {
            Radial(tex.texture, min, max, n.fillAmount, n.fillClockwise, world, colour);
        }
    }

    private static (Vector2, Vector2) FitAspect(Vector2 min, Vector2 max, float aspect)
    {
        var size = max - min;
        var centre = (min + max) / 2;
        var w = size.X;
        var h = size.X / aspect;
        if (h > size.Y) { h = size.Y; w = h * aspect; }
        var half = new Vector2(w, h) / 2;
        return (centre - half, centre + half);
    }

    private void Quad(Texture2D texture, Vector2 min, Vector2 max, float u0, float v0, float u1, float v1, in Matrix3x2 world, Color c)
    {
        var tl = ToWindow(Vector2.Transform(new Vector2(min.X, max.Y), world));
        var bl = ToWindow(Vector2.Transform(min, world));
        var br = ToWindow(Vector2.Transform(new Vector2(max.X, min.Y), world));
        var tr = ToWindow(Vector2.Transform(max, world));
        // Begin before SetTexture: a change of draw mode starts a draw call with the default texture.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.SetTexture(0);
        Rlgl.End();
    }

    /// <summary>Nine-slice: corners keep their shape, sized by the rectangle's shorter side.</summary>
    private void Sliced(in SpriteTexture tex, Vector2 min, Vector2 max, in Matrix3x2 world, Color c)
    {
        var size = max - min;
        var shortSide = MathF.Min(size.X, size.Y);
        var b = MathF.Min(shortSide * tex.slice / MathF.Min(tex.width, tex.height), shortSide / 2);
        float ub = tex.slice / (float)tex.width, vb = tex.slice / (float)tex.height;
        xs[0] = min.X; xs[1] = min.X + b; xs[2] = max.X - b; xs[3] = max.X;
        ys[0] = max.Y; ys[1] = max.Y - b; ys[2] = min.Y + b; ys[3] = min.Y;
        us[0] = 0; us[1] = ub; us[2] = 1 - ub; us[3] = 1;
        vs[0] = 0; vs[1] = vb; vs[2] = 1 - vb; vs[3] = 1;
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            if (xs[i + 1] - xs[i] <= 0 || ys[j] - ys[j + 1] <= 0) continue;
            Quad(tex.texture, new Vector2(xs[i], ys[j + 1]), new Vector2(xs[i + 1], ys[j]), us[i], vs[j], us[i + 1], vs[j + 1], world, c);
        }
    }

    /// <summary>A radial fill from the top, clockwise (or not), drawn as a fan of textured triangles.</summary>
    private void Radial(Texture2D texture, Vector2 min, Vector2 max, float amount, bool clockwise, in Matrix3x2 world, Color c)
    {
        var centre = (min + max) / 2;
        var half = (max - min) / 2;
        var end = Math.Clamp(amount, 0, 1) * MathF.Tau;
        var corner = MathF.Atan2(half.X, half.Y);
        var count = 0;
        fan[count++] = Boundary(0, half, clockwise);
        Span<float> corners = stackalloc float[] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner };
        foreach (var a in corners)
            if (a < end) fan[count++] = Boundary(a, half, clockwise);
        fan[count++] = Boundary(end, half, clockwise);

        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var i = 0; i + 1 < count; i++)
        {
            Vertex(centre, min, max, world);
            Vertex(centre + fan[i], min, max, world);
            Vertex(centre + fan[i + 1], min, max, world);
        }
        Rlgl.SetTexture(0);
        Rlgl.End();
    }

    private static Vector2 Boundary(float angle, Vector2 half, bool clockwise)
    {
        var d = new Vector2(MathF.Sin(angle) * (clockwise ? 1 : -1), MathF.Cos(angle));
        var tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(d.X);
        var ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(d.Y);
        return d * MathF.Min(tx, ty);
    }

    private void Vertex(Vector2 local, Vector2 min, Vector2 max, in Matrix3x2 world)
    {
        var size = max - min;
        Rlgl.TexCoord2f((local.X - min.X) / size.X, (max.Y - local.Y) / size.Y);
        var w = ToWindow(Vector2.Transform(local, world));
        Rlgl.Vertex2f(w.X, w.Y);
    }

    private void DrawBar(ProgressBarNode n, in Matrix3x2 world)
    {
        var (min, max) = n.LocalRect;
        SetBlend(BlendMode.AlphaPremultiply);
        if (n.backSprite != null && sprites.TryGet(n.backSprite, out var back))
            Sliced(back, min, max, world, Premultiplied(n.tint));
        var value = Math.Clamp(n.value, 0, 1);
        if (value <= 0 || n.fillSprite == null || !sprites.TryGet(n.fillSprite, out var fill)) return;
        var inset = (max.Y - min.Y) * 0.12f;
        var fmin = min + new Vector2(inset);
        var fmax = max - new Vector2(inset);
        fmax.X = fmin.X + (fmax.X - fmin.X) * value;
        Sliced(fill, fmin, fmax, world, Premultiplied(n.fillTint * n.tint));
    }

    private void DrawLines(LineStripNode n, in Matrix3x2 world)
    {
        var pts = n.points;
        if (pts.Count < 2 || n.color.a <= 0) return;
        SetBlend(BlendMode.Alpha);
        var scale = MathF.Sqrt(MathF.Abs(world.GetDeterminant()));
        var thick = MathF.Max(1f, n.thickness * scale);
        var c = Straight(n.color * n.tint);
        var joints = c.A >= 250;
        var prev = ToWindow(Vector2.Transform(pts[0] + n.origin, world));
        if (joints) Raylib.DrawCircleV(prev, thick / 2, c);
        for (var i = 1; i < pts.Count; i++)
        {
            var p = ToWindow(Vector2.Transform(pts[i] + n.origin, world));
            Raylib.DrawLineEx(prev, p, thick, c);
            if (joints) Raylib.DrawCircleV(p, thick / 2, c);
            prev = p;
        }
    }

    private unsafe void DrawLabel(LabelNode n, in Matrix3x2 world)
    {
        if (string.IsNullOrEmpty(n.text) || n.fontSize <= 0) return;
        var colour = n.color * n.tint;
        if (colour.a <= 0) return;
        var lines = Lines(n.text);
        var font = fonts.Get(n.bold);
        var size = n.fontSize;
        var spacing = n.characterSpacing + fonts.Spacing(size);
        var sx = new Vector2(world.M11, world.M12).Length();
        var sy = new Vector2(world.M21, world.M22).Length();
        var pixelSize = size * sy;
        if (pixelSize < 1) return;
        var rotation = -MathF.Atan2(world.M12, world.M11) * 180f / MathF.PI;
        var (min, max) = n.LocalRect;
        var lineHeight = size * LineHeight;
        var top = (min.Y + max.Y) / 2 + lines.Length * lineHeight / 2 - (lineHeight - size) / 2;
        SetBlend(BlendMode.Alpha);
        Raylib.SetTextLineSpacing(0);
        var main = Straight(colour);
        var dark = Straight(new Rgba(0.12f, 0.05f, 0.2f, colour.a * 0.85f));
        var ring = MathF.Max(1f, pixelSize * 0.07f);
        if (n.ShowsRichText)
        {
            DrawRichLines(n, world, font, rotation, pixelSize, spacing * sx, colour, dark, ring);
            return;
        }
        for (var i = 0; i < lines.Length; i++)
        {
            fixed (byte* p = lines[i])
            {
                var text = (sbyte*)p;
                var width = Raylib.MeasureTextEx(font, text, size, spacing).X;
                var x = n.align switch
                {
                    TextAlign.Left => min.X,
                    TextAlign.Right => max.X - width,
                    _ => (min.X + max.X - width) / 2,
                };
                var pos = ToWindow(Vector2.Transform(new Vector2(x, top - i * lineHeight), world));
                var spacingPx = spacing * sx;
                if (n.outline)
                {
                    for (var k = 0; k < 8; k++)
                    {
                        var a = k * MathF.PI / 4;
                        var o = new Vector2(MathF.Cos(a), MathF.Sin(a)) * ring;
                        Raylib.DrawTextPro(font, text, pos + o, Vector2.Zero, rotation, pixelSize, spacingPx, dark);
                    }
                }
                Raylib.DrawTextPro(font, text, pos, Vector2.Zero, rotation, pixelSize, spacingPx, main);
            }
        }
    }

    /// <summary>
    /// Rich text as the label laid it out (the same layout its link taps use): each piece at its place on
    /// its line, in its own colour or the label's.
    /// </summary>
    private unsafe void DrawRichLines(LabelNode n, in Matrix3x2 world, Font font, float rotation, float pixelSize, float spacingPx, Rgba colour, Color dark, float ring)
    {
        var rich = n.RichLines();
        var lineHeight = n.fontSize * LineHeight;
        var top = n.FirstLineTop(rich.Count);
        for (var i = 0; i < rich.Count; i++)
        {
            var line = rich[i];
            var left = n.LineLeft(line.width);
            var pieces = line.pieces;
            for (var k = 0; k < pieces.Count; k++)
            {
                var piece = pieces[k];
                var bytes = Lines(piece.text)[0];
                var c = Straight(piece.color is { } own ? own.WithAlpha(own.a * colour.a) * new Rgba(n.tint.r, n.tint.g, n.tint.b, 1) : colour);
                var pos = ToWindow(Vector2.Transform(new Vector2(left + piece.x, top - i * lineHeight), world));
                fixed (byte* p = bytes)
                {
                    if (n.outline)
                    {
                        for (var o = 0; o < 8; o++)
                        {
                            var a = o * MathF.PI / 4;
                            Raylib.DrawTextPro(font, (sbyte*)p, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ring, Vector2.Zero, rotation, pixelSize, spacingPx, dark);
                        }
                    }
                    Raylib.DrawTextPro(font, (sbyte*)p, pos, Vector2.Zero, rotation, pixelSize, spacingPx, c);
                }
            }
        }
    }

    private byte[][] Lines(string text)
    {
        if (textLines.TryGetValue(text, out var lines)) return lines;
        if (textLines.Count >= TextCacheLimit) textLines.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is '\n' or '\r' || !charactersSeen.Add(rune.Value)) continue;
            if (!fonts.drawable.Contains(rune.Value)) missingGlyphs.Add(rune.Value);
        }
        var parts = text.Split('\n');
        lines = new byte[parts.Length][];
        for (var i = 0; i < parts.Length; i++)
        {
            var s = parts[i].TrimEnd('\r');
            var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
            Encoding.UTF8.GetBytes(s, bytes);
            lines[i] = bytes;
        }
        textLines[text] = lines;
        return lines;
    }
}
