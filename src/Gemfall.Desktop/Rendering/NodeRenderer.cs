using System.Numerics;
using System.Text;
using Gemfall.Runtime;
using Raylib_cs;

namespace Gemfall.Desktop.Rendering;

/// <summary>
/// Draws the node tree depth first, children in sibling order, into the game's rectangle of the window.
/// Engine space is screen pixels with y up; the window's is y down, so every point is flipped here.
/// Everything is a textured quad from the atlas with premultiplied blending, text included, so a
/// frame is one upload of quads (<see cref="QuadBatch"/>), drawn a run per texture and clip rectangle. Text is drawn glyph by glyph from
/// the atlas, so a changing label costs no drawing into textures; line strips are quads too, with
/// round joints from a disc picture. The draw loop allocates nothing.
/// </summary>
internal sealed class NodeRenderer : IDisposable
{
    private const float LineHeight = LabelNode.LineSpacing;

    private readonly SpriteAtlas atlas;
    private readonly FontSet fonts;
    private readonly QuadBatch batch;
    private readonly StillPictures stills;
    private readonly Vector2[] fan = new Vector2[8];
    private readonly float[] xs = new float[4], ys = new float[4], us = new float[4], vs = new float[4];
    private Vector2 origin;
    private float screenHeight;

    /// <summary>Scissor changes over the last frame: each one ends a batch.</summary>
    public int clipChanges { get; private set; }

    /// <summary>Characters met in texts that the font has no glyph for (drawn as boxes), for the statistics.</summary>
    public readonly SortedSet<int> missingGlyphs = new();
    /// <summary>Glyphs drawn as nothing because their script's pictures could not be made (never, unless something is broken).</summary>
    public int glyphsWithoutPicture { get; private set; }
    /// <summary>Distinct characters met in texts so far; room made up front, so a new digit on the score makes nothing while drawing.</summary>
    public readonly HashSet<int> charactersSeen = new(1024);

    /// <summary>Stopwatch ticks of the last frame's walk over the tree, before its quads went to the driver.</summary>
    public long walkTicks { get; private set; }

    /// <summary>Quads and draw calls of the last frame.</summary>
    public int quads => batch.lastQuads;
    public int drawCalls => batch.lastDrawCalls;

    public NodeRenderer(SpriteAtlas atlas, FontSet fonts, QuadBatch batch)
    {
        this.atlas = atlas;
        this.fonts = fonts;
        this.batch = batch;
        stills = new StillPictures(this, batch);
    }

    /// <summary>Draws the tree; topLeft is the window pixel of the game rectangle's upper-left corner. Bars cover what spills outside it.</summary>
    public void Draw(Node root, Vector2 topLeft, Vector2 gameSize, Vector2 window, Color bars)
    {
        var walkStart = System.Diagnostics.Stopwatch.GetTimestamp();
        origin = topLeft;
        screenHeight = gameSize.Y;
        clipChanges = 0;
        clip = null;
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        DrawNode(root, Matrix3x2.Identity, Vector2.Zero);
        // Nothing the game draws spills onto the bars around it (a banner sliding in, say).
        var c = new Color(bars.R, bars.G, bars.B, (byte)255);
        if (topLeft.X > 0) { WindowRect(0, 0, topLeft.X, window.Y, c); WindowRect(topLeft.X + gameSize.X, 0, window.X, window.Y, c); }
        if (topLeft.Y > 0) { WindowRect(0, 0, window.X, topLeft.Y, c); WindowRect(0, topLeft.Y + gameSize.Y, window.X, window.Y, c); }
        walkTicks = System.Diagnostics.Stopwatch.GetTimestamp() - walkStart;
        batch.Flush();
        stills.EndFrame();
        Raylib.EndBlendMode();
    }

    private Vector2 ToWindow(Vector2 p) => new(origin.X + p.X, origin.Y + screenHeight - p.Y);

    // The size of the node being drawn, worked out on the way down rather than from the root each time.
    private Vector2 nodeSize;

    private (Vector2 min, Vector2 max) Rect(Node n) => n.RectOfSize(nodeSize);

    private void DrawNode(Node n, in Matrix3x2 parentWorld, Vector2 parentSize)
    {
        if (!n.visible || n.destroyed) return;
        var world = n.LocalMatrixWithin(parentSize) * parentWorld;
        var size = n.SizeWithin(parentSize);
        // A still part is drawn from its picture; while its picture is made, it is drawn as usual into it.
        if (n.still && !drawingPart && stills.Draw(n, world, size)) return;
        DrawWith(n, world, size);
    }

    // True while a still part is drawn into its picture: parts inside it are drawn as usual.
    private bool drawingPart;

    /// <summary>Draws a still part as usual, moved by offset in the window (into its picture's own space).</summary>
    internal void DrawPart(Node n, in Matrix3x2 world, Vector2 size, Vector2 offset)
    {
        var saved = origin;
        origin += offset;
        drawingPart = true;
        try { DrawWith(n, world, size); }
        finally
        {
            drawingPart = false;
            origin = saved;
        }
    }

    private void DrawWith(Node n, in Matrix3x2 world, Vector2 size)
    {
        nodeSize = size;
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
            case ParticleEmitter e:
                DrawParticles(e, world);
                break;
        }
        var children = n.ChildSpan;
        if (n.clipChildren && children.Length > 0)
        {
            var saved = clip;
            clip = Intersect(saved, WindowBounds(n.RectOfSize(size), world));
            ApplyClip();
            for (var k = 0; k < children.Length; k++) DrawNode(children[k], world, size);
            clip = saved;
            ApplyClip();
            return;
        }
        for (var k = 0; k < children.Length; k++) DrawNode(children[k], world, size);
    }

    // The clip rectangle in window pixels (x, y, width, height); null draws everywhere.
    private (int x, int y, int w, int h)? clip;

    private (int x, int y, int w, int h) WindowBounds((Vector2 min, Vector2 max) rect, in Matrix3x2 world)
    {
        var (min, max) = rect;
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
        // Each change starts a new run of the batch, so earlier pictures are never clipped by mistake.
        clipChanges++;
        batch.Clip(clip);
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

    private bool Resolve(string id, ref SpriteSlot slot, out AtlasSprite sprite)
    {
        if (!slot.TryGet(id, out var handle))
        {
            handle = atlas.Handle(id);
            slot.Set(id, handle);
        }
        if (handle < 0)
        {
            sprite = default;
            return false;
        }
        sprite = atlas[handle];
        return true;
    }

    private void DrawImage(ImageNode n, in Matrix3x2 world, float shade)
    {
        if (n.sprite == null || n.tint.a <= 0 || !Resolve(n.sprite, ref n.slot, out var tex)) return;
        var (min, max) = Rect(n);
        if (n.preserveAspect) (min, max) = FitAspect(min, max, tex.width / (float)tex.height);
        var colour = Premultiplied(n.tint, shade);
        if (n.fillAmount >= 0.9999f)
        {
            if (tex.slice > 0) Sliced(tex, min, max, world, colour);
            else if (n.uvMin != Vector2.Zero || n.uvMax != Vector2.One)
            {
                float du = tex.u1 - tex.u0, dv = tex.v1 - tex.v0;
                Quad(tex.texture, min, max, tex.u0 + du * n.uvMin.X, tex.v0 + dv * n.uvMin.Y, tex.u0 + du * n.uvMax.X, tex.v0 + dv * n.uvMax.Y, world, colour);
            }
            else Quad(tex.texture, min, max, tex.u0, tex.v0, tex.u1, tex.v1, world, colour);
        }
        else if (n.fillAmount > 0)
        {
            Radial(tex, min, max, n.fillAmount, n.fillClockwise, world, colour);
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

    private void Quad(uint texture, Vector2 min, Vector2 max, float u0, float v0, float u1, float v1, in Matrix3x2 world, Color c)
    {
        var tl = ToWindow(Vector2.Transform(new Vector2(min.X, max.Y), world));
        var bl = ToWindow(Vector2.Transform(min, world));
        var br = ToWindow(Vector2.Transform(new Vector2(max.X, min.Y), world));
        var tr = ToWindow(Vector2.Transform(max, world));
        WindowQuad(texture, tl, bl, br, tr, u0, v0, u1, v1, c);
    }

    private void WindowQuad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, Color c) =>
        batch.Add(texture, tl, bl, br, tr, u0, v0, u1, v1, c);

    private void WindowRect(float x0, float y0, float x1, float y1, Color c)
    {
        if (atlas.White < 0 || x1 <= x0 || y1 <= y0) return;
        var w = atlas[atlas.White];
        float u = (w.u0 + w.u1) / 2, v = (w.v0 + w.v1) / 2;
        WindowQuad(w.texture, new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0), u, v, u, v, c);
    }

    /// <summary>Nine-slice: corners keep their shape, sized by the rectangle's shorter side.</summary>
    private void Sliced(in AtlasSprite tex, Vector2 min, Vector2 max, in Matrix3x2 world, Color c)
    {
        var size = max - min;
        var shortSide = MathF.Min(size.X, size.Y);
        var b = MathF.Min(shortSide * tex.slice / MathF.Min(tex.width, tex.height), shortSide / 2);
        float ub = (tex.u1 - tex.u0) * tex.slice / tex.width, vb = (tex.v1 - tex.v0) * tex.slice / tex.height;
        xs[0] = min.X; xs[1] = min.X + b; xs[2] = max.X - b; xs[3] = max.X;
        ys[0] = max.Y; ys[1] = max.Y - b; ys[2] = min.Y + b; ys[3] = min.Y;
        us[0] = tex.u0; us[1] = tex.u0 + ub; us[2] = tex.u1 - ub; us[3] = tex.u1;
        vs[0] = tex.v0; vs[1] = tex.v0 + vb; vs[2] = tex.v1 - vb; vs[3] = tex.v1;
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            if (xs[i + 1] - xs[i] <= 0 || ys[j] - ys[j + 1] <= 0) continue;
            Quad(tex.texture, new Vector2(xs[i], ys[j + 1]), new Vector2(xs[i + 1], ys[j]), us[i], vs[j], us[i + 1], vs[j + 1], world, c);
        }
    }

    /// <summary>A radial fill from the top, clockwise (or not), drawn as a fan of textured triangles.</summary>
    private void Radial(in AtlasSprite tex, Vector2 min, Vector2 max, float amount, bool clockwise, in Matrix3x2 world, Color c)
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

        for (var i = 0; i + 1 < count; i++)
        {
            var (a, ua) = Vertex(centre, min, max, world, tex);
            var (b, ub) = Vertex(centre + fan[i], min, max, world, tex);
            var (d, ud) = Vertex(centre + fan[i + 1], min, max, world, tex);
            batch.AddTriangle(tex.texture, a, ua, b, ub, d, ud, c);
        }
    }

    private static Vector2 Boundary(float angle, Vector2 half, bool clockwise)
    {
        var d = new Vector2(MathF.Sin(angle) * (clockwise ? 1 : -1), MathF.Cos(angle));
        var tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(d.X);
        var ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(d.Y);
        return d * MathF.Min(tx, ty);
    }

    /// <summary>A point of the picture's rectangle in the window, and its place in the texture.</summary>
    private (Vector2 position, Vector2 uv) Vertex(Vector2 local, Vector2 min, Vector2 max, in Matrix3x2 world, in AtlasSprite tex)
    {
        var size = max - min;
        var u = (local.X - min.X) / size.X;
        var v = (max.Y - local.Y) / size.Y;
        return (ToWindow(Vector2.Transform(local, world)), new Vector2(tex.u0 + (tex.u1 - tex.u0) * u, tex.v0 + (tex.v1 - tex.v0) * v));
    }

    private void DrawBar(ProgressBarNode n, in Matrix3x2 world)
    {
        var (min, max) = Rect(n);
        if (n.backSprite != null && Resolve(n.backSprite, ref n.backSlot, out var back))
            Sliced(back, min, max, world, Premultiplied(n.tint));
        var value = Math.Clamp(n.value, 0, 1);
        if (value <= 0 || n.fillSprite == null || !Resolve(n.fillSprite, ref n.fillSlot, out var fill)) return;
        var inset = (max.Y - min.Y) * 0.12f;
        var fmin = min + new Vector2(inset);
        var fmax = max - new Vector2(inset);
        fmax.X = fmin.X + (fmax.X - fmin.X) * value;
        Sliced(fill, fmin, fmax, world, Premultiplied(n.fillTint * n.tint));
    }

    private void DrawParticles(ParticleEmitter e, in Matrix3x2 world)
    {
        var ps = e.Particles;
        if (ps.Length == 0 || e.sprite == null || e.tint.a <= 0 || !Resolve(e.sprite, ref e.slot, out var tex)) return;
        for (var i = 0; i < ps.Length; i++)
        {
            ref readonly var p = ref ps[i];
            if (p.color.a <= 0 || p.size <= 0) continue;
            var half = p.size / 2;
            var rad = p.rotation * MathF.PI / 180f;
            var cos = MathF.Cos(rad) * half;
            var sin = MathF.Sin(rad) * half;
            // Corners of the rotated square, in the emitter's space, then to the window.
            var ax = new Vector2(cos, sin);
            var ay = new Vector2(-sin, cos);
            var tl = ToWindow(Vector2.Transform(p.position - ax + ay, world));
            var bl = ToWindow(Vector2.Transform(p.position - ax - ay, world));
            var br = ToWindow(Vector2.Transform(p.position + ax - ay, world));
            var tr = ToWindow(Vector2.Transform(p.position + ax + ay, world));
            WindowQuad(tex.texture, tl, bl, br, tr, tex.u0, tex.v0, tex.u1, tex.v1, Premultiplied(p.color * e.tint));
        }
    }

    private void DrawLines(LineStripNode n, in Matrix3x2 world)
    {
        var pts = n.points;
        if (pts.Count < 2 || n.color.a <= 0 || atlas.White < 0) return;
        var scale = MathF.Sqrt(MathF.Abs(world.GetDeterminant()));
        var half = MathF.Max(1f, n.thickness * scale) / 2;
        var c = Premultiplied(n.color * n.tint);
        // Round joints only where the line is opaque: a see-through one would show them as darker dots.
        var joints = c.A >= 250 && atlas.Disc >= 0;
        var w = atlas[atlas.White];
        float u = (w.u0 + w.u1) / 2, v = (w.v0 + w.v1) / 2;
        var prev = ToWindow(Vector2.Transform(pts[0] + n.origin, world));
        if (joints) Dot(prev, half, c);
        for (var i = 1; i < pts.Count; i++)
        {
            var p = ToWindow(Vector2.Transform(pts[i] + n.origin, world));
            var d = p - prev;
            var length = d.Length();
            if (length > 0)
            {
                var side = new Vector2(-d.Y, d.X) / length * half;
                WindowQuad(w.texture, prev + side, prev - side, p - side, p + side, u, v, u, v, c);
            }
            if (joints) Dot(p, half, c);
            prev = p;
        }
    }

    /// <summary>Where a point of a node's space lands in the window.</summary>
    internal Vector2 WindowPoint(Vector2 local, in Matrix3x2 world) => ToWindow(Vector2.Transform(local, world));

    /// <summary>Clips what follows again as the walk does, after a still part's picture was drawn unclipped.</summary>
    internal void RestoreClip() => batch.Clip(clip);

    /// <summary>A quad of a whole texture drawn upside down (a render target's), at a window rectangle.</summary>
    internal void TargetQuad(uint texture, Vector2 topLeft, Vector2 size) =>
        WindowQuad(texture, topLeft, topLeft + new Vector2(0, size.Y), topLeft + size, topLeft + new Vector2(size.X, 0), 0, 1, 1, 0, new Color(255, 255, 255, 255));

    private void Dot(Vector2 centre, float radius, Color c)
    {
        var t = atlas[atlas.Disc];
        var r = new Vector2(radius);
        WindowQuad(t.texture, centre - r, new Vector2(centre.X - radius, centre.Y + radius), centre + r, new Vector2(centre.X + radius, centre.Y - radius), t.u0, t.v0, t.u1, t.v1, c);
    }

    private void DrawLabel(LabelNode n, in Matrix3x2 world)
    {
        // A label showing a number hands over its digits without making a string.
        Span<char> digits = stackalloc char[LabelNode.NumberChars];
        var text = n.Characters(digits);
        if (text.IsEmpty || n.fontSize <= 0) return;
        var colour = n.color * n.tint;
        if (colour.a <= 0) return;
        var sy = new Vector2(world.M21, world.M22).Length();
        if (n.fontSize * sy < 1) return;
        var face = fonts.Get(n.bold);
        var size = n.fontSize;
        var spacing = n.characterSpacing + fonts.Spacing(size);
        var lineHeight = size * LineHeight;
        var alpha = Math.Clamp(colour.a, 0, 1);
        var a8 = (byte)(alpha * 255 + 0.5f);
        // Rings hold only their coverage: the outline colour comes with the tint, premultiplied.
        var o = FontFace.OutlineColour;
        var ringTint = new Color((byte)(o.X * alpha * 255 + 0.5f), (byte)(o.Y * alpha * 255 + 0.5f), (byte)(o.Z * alpha * 255 + 0.5f), a8);
        if (n.ShowsRichText)
        {
            DrawRichLines(n, world, face, size, spacing, lineHeight, colour, ringTint);
            return;
        }
        // The text block: its widest line, centred vertically in the label and aligned as asked.
        var width = FontSet.Widest(face, text, size, spacing);
        var lineCount = 1;
        foreach (var ch in text) if (ch == '\n') lineCount++;
        var (min, max) = Rect(n);
        var left = n.align switch
        {
            TextAlign.Left => min.X,
            TextAlign.Right => max.X - width,
            _ => (min.X + max.X - width) / 2,
        };
        var top = n.FirstLineTop(lineCount);
        // Rings first, under every glyph of the label, as one outline.
        if (n.outline) Glyphs(face, text, size, spacing, width, left, top, lineHeight, n.align, world, ringTint, true);
        Glyphs(face, text, size, spacing, width, left, top, lineHeight, n.align, world, Premultiplied(colour), false);
    }

    /// <summary>
    /// Rich text as the label laid it out (the same layout its link taps use): each piece at its place on
    /// its line, in its own colour or the label's; the outline under all of them first.
    /// </summary>
    private void DrawRichLines(LabelNode n, in Matrix3x2 world, FontFace face, float size, float spacing, float lineHeight, Rgba colour, Color ringTint)
    {
        var rich = n.RichLines();
        var top = n.FirstLineTop(rich.Count);
        for (var pass = n.outline ? 0 : 1; pass < 2; pass++)
        {
            var rings = pass == 0;
            for (var i = 0; i < rich.Count; i++)
            {
                var line = rich[i];
                var left = n.LineLeft(line.width);
                var pieces = line.pieces;
                for (var k = 0; k < pieces.Count; k++)
                {
                    var piece = pieces[k];
                    var c = rings ? ringTint : Premultiplied(piece.color is { } own ? own.WithAlpha(own.a * colour.a) * new Rgba(n.tint.r, n.tint.g, n.tint.b, 1) : colour);
                    GlyphLine(face, piece.text.AsSpan(), size, spacing, left + piece.x, top - i * lineHeight, world, c, rings);
                }
            }
        }
    }

    private void Glyphs(FontFace face, ReadOnlySpan<char> text, float size, float spacing, float width, float left, float top, float lineHeight,
        TextAlign align, in Matrix3x2 world, Color c, bool rings)
    {
        var start = 0;
        var line = 0;
        while (start <= text.Length)
        {
            var end = text[start..].IndexOf('\n');
            end = end < 0 ? text.Length : start + end;
            var span = text.Slice(start, end - start);
            var lw = FontSet.LineWidth(face, span, size, spacing);
            var x = left + align switch
            {
                TextAlign.Left => 0,
                TextAlign.Right => width - lw,
                _ => (width - lw) / 2,
            };
            GlyphLine(face, span, size, spacing, x, top - line * lineHeight, world, c, rings);
            start = end + 1;
            line++;
        }
    }

    /// <summary>One line of glyphs from (x, lineTop) in the label's space, y down from the line's top as the font's offsets are given.</summary>
    private void GlyphLine(FontFace face, ReadOnlySpan<char> span, float size, float spacing, float x, float lineTop, in Matrix3x2 world, Color c, bool rings)
    {
        var scale = size / face.size;
        while (!span.IsEmpty)
        {
            Rune.DecodeFromUtf16(span, out var rune, out var used);
            span = span[used..];
            if (rune.Value == '\r') continue;
            // Each character is looked up once: those the font lacks are counted for the statistics.
            if (!rings && charactersSeen.Add(rune.Value) && !fonts.drawable.Contains(rune.Value)) missingGlyphs.Add(rune.Value);
            var g = face.Glyph(rune.Value);
            // A glyph of a script not in the atlas yet: its script's glyphs go up now, for this frame.
            if (face.fillHandle[g] < 0 && face.Pending(g))
            {
                fonts.AddScriptOf(rune.Value, atlas);
                if (face.fillHandle[g] < 0) glyphsWithoutPicture++;
            }
            var handle = rings ? face.ringHandle[g] : face.fillHandle[g];
            if (handle >= 0)
            {
                var margin = rings ? face.ringMargin : 0;
                Glyph(atlas[handle], x + (face.offsetX[g] - margin) * scale, lineTop - (face.offsetY[g] - margin) * scale, scale, world, c);
            }
            else if (rings && face.fillHandle[g] is >= 0 and var fill)
            {
                // A glyph without a ring of its own: its fill eight times around it in the outline colour.
                var ring = MathF.Max(1f, face.size * FontFace.RingShare) * scale;
                var dark = OutlineCopy(c);
                for (var o = 0; o < 8; o++)
                {
                    var a = o * MathF.PI / 4;
                    Glyph(atlas[fill], x + face.offsetX[g] * scale + MathF.Cos(a) * ring, lineTop - face.offsetY[g] * scale - MathF.Sin(a) * ring, scale, world, dark);
                }
            }
            x += face.advance[g] * scale + spacing;
        }
    }

    /// <summary>A glyph picture with its top-left corner at (x, top) in the label's space (y up).</summary>
    private void Glyph(in AtlasSprite t, float x, float top, float scale, in Matrix3x2 world, Color c) =>
        Quad(t.texture, new Vector2(x, top - t.height * scale), new Vector2(x + t.width * scale, top), t.u0, t.v0, t.u1, t.v1, world, c);

    /// <summary>The outline colour at the label's opacity, given the ring tint (its opacity in every channel).</summary>
    private static Color OutlineCopy(Color ringTint)
    {
        var a = ringTint.A / 255f * FontFace.OutlineAlpha;
        var o = FontFace.OutlineColour;
        return new Color((byte)(o.X * a * 255 + 0.5f), (byte)(o.Y * a * 255 + 0.5f), (byte)(o.Z * a * 255 + 0.5f), (byte)(a * 255 + 0.5f));
    }

    /// <summary>Lets go of the still parts' pictures.</summary>
    public void Dispose() => stills.Dispose();
}
