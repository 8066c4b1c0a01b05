using System.Collections.Concurrent;
using System.Numerics;

namespace Gemfall.Desktop.Art;

/// <summary>Colour at a point; d is the signed distance of the shape being filled there (negative inside).</summary>
internal delegate Vector4 Paint(Vector2 p, float d);

/// <summary>
/// A small software rasterizer: shapes given as signed distances are filled with anti-aliased edges
/// into a premultiplied RGBA float buffer. Coordinates are art units: x right, y down, width 1.
/// The buffer is pooled: a canvas is disposed once its picture is taken, so start-up's many canvases
/// reuse a few buffers, on whichever thread draws next, instead of leaving large garbage behind; the
/// pool is let go once the drawing is over (<see cref="ReleasePool"/>).
/// </summary>
internal sealed class ArtCanvas : IDisposable
{
    public readonly int width, height;
    /// <summary>Premultiplied RGBA in 0..1, width × height of them (the array may be longer).</summary>
    public Vector4[] pixels { get; private set; }
    /// <summary>Pixels per art unit.</summary>
    public readonly float unit;

    public ArtCanvas(int width, int height)
    {
        this.width = width;
        this.height = height;
        var length = width * height;
        if (pool.TryGetValue(length, out var free) && free.TryPop(out var reused))
        {
            Array.Clear(reused);
            pixels = reused;
        }
        else pixels = new Vector4[length];
        unit = width;
    }

    /// <summary>
    /// Free buffers by length. Exact lengths: a shared pool's rounding to powers of two took up to twice
    /// a large picture's canvas, and its per-thread copies outlived the threads that drew.
    /// </summary>
    private static readonly ConcurrentDictionary<int, ConcurrentStack<Vector4[]>> pool = new();

    /// <summary>Lets go of the free buffers, once no more pictures are being drawn for a while.</summary>
    public static void ReleasePool() => pool.Clear();

    public void Dispose()
    {
        if (pixels.Length == 0) return;
        pool.GetOrAdd(pixels.Length, _ => new ConcurrentStack<Vector4[]>()).Push(pixels);
        pixels = Array.Empty<Vector4>();
    }

    /// <summary>Height in art units.</summary>
    public float Aspect => height / (float)width;

    public float Pixel => 1f / unit;

    public void Fill(Shape shape, Vector4 colour, float opacity = 1f, float feather = 0f) => Fill(shape, (_, _) => colour, opacity, feather);

    /// <summary>Fills a shape; feather widens the edge ramp (in art units) for soft shapes.</summary>
    public void Fill(Shape shape, Paint paint, float opacity = 1f, float feather = 0f)
    {
        var ramp = MathF.Max(feather, Pixel);
        var b = shape.bounds.Inflate(ramp);
        int x0 = Math.Max(0, (int)MathF.Floor(b.x0 * unit)), x1 = Math.Min(width, (int)MathF.Ceiling(b.x1 * unit));
        int y0 = Math.Max(0, (int)MathF.Floor(b.y0 * unit)), y1 = Math.Min(height, (int)MathF.Ceiling(b.y1 * unit));
        var f = shape.distance;
        for (var y = y0; y < y1; y++)
        {
            var py = (y + 0.5f) / unit;
            var row = y * width;
            for (var x = x0; x < x1; x++)
            {
                var p = new Vector2((x + 0.5f) / unit, py);
                var d = f(p);
                if (d >= ramp * 0.5f) continue;
                var cov = Coverage(d, ramp, feather > 0);
                if (cov <= 0) continue;
                var c = paint(p, d);
                var a = c.W * cov * opacity;
                if (a <= 0) continue;
                ref var dst = ref pixels[row + x];
                dst = new Vector4(c.X * a, c.Y * a, c.Z * a, a) + dst * (1 - a);
            }
        }
    }

    private static float Coverage(float d, float ramp, bool smooth)
    {
        var t = Math.Clamp(0.5f - d / ramp, 0, 1);
        return smooth ? t * t * (3 - 2 * t) : t;
    }

    /// <summary>Fills the part of a shape inside a clip shape.</summary>
    public void FillClipped(Shape shape, Shape clip, Paint paint, float opacity = 1f) => Fill(shape.Intersect(clip), paint, opacity);

    /// <summary>A soft drop shadow of a shape.</summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, float opacity, Vector4? colour = null)
    {
        var c = colour ?? new Vector4(0.05f, 0.03f, 0.12f, 1);
        Fill(shape.Translate(dx, dy).Offset(blur * 0.25f), (_, _) => c, opacity, blur);
    }

    /// <summary>A glow that fades outwards from a shape's edge over the given radius.</summary>
    public void Glow(Shape shape, Vector4 colour, float radius, float opacity = 1f)
    {
        var grown = shape.Offset(radius);
        var f = shape.distance;
        Fill(grown, (p, _) =>
        {
            var d = MathF.Max(f(p), 0) / radius;
            var k = MathF.Max(0, 1 - d);
            return colour with { W = colour.W * k * k };
        }, opacity);
    }

    /// <summary>Multiplies every pixel's alpha (and premultiplied colour) by a factor.</summary>
    public void Fade(float k)
    {
        for (var i = 0; i < width * height; i++) pixels[i] *= k;
    }

    /// <summary>The buffer as premultiplied RGBA bytes, row 0 at the top.</summary>
    public byte[] ToBytes() => ToBytes(width * height * 4);

    /// <summary>The buffer as bytes at the start of an array of the given length, for levels to follow.</summary>
    public byte[] ToBytes(int length)
    {
        var bytes = new byte[length];
        WriteBytes(bytes);
        return bytes;
    }

    /// <summary>The buffer as premultiplied RGBA bytes at the start of <paramref name="bytes"/>, row 0 at the top.</summary>
    public void WriteBytes(byte[] bytes)
    {
        for (var i = 0; i < width * height; i++)
        {
            var p = Vector4.Clamp(pixels[i], Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
            bytes[4 * i] = (byte)p.X;
            bytes[4 * i + 1] = (byte)p.Y;
            bytes[4 * i + 2] = (byte)p.Z;
            bytes[4 * i + 3] = (byte)p.W;
        }
    }
}
