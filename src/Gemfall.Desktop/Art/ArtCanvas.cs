using System.Numerics;
using System.Runtime.InteropServices;

namespace Gemfall.Desktop.Art;

/// <summary>Colour at a point; d is the signed distance of the shape being filled there (negative inside).</summary>
internal delegate Vector4 Paint(Vector2 p, float d);

/// <summary>
/// A small software rasterizer: shapes given as signed distances are filled with anti-aliased edges
/// into a premultiplied RGBA float buffer. Coordinates are art units: x right, y down, width 1.
/// The buffer lives outside the managed heap and goes back to the system when the canvas is disposed:
/// start-up draws some two hundred pictures on several threads, and as garbage their canvases (16 bytes
/// a pixel, up to 7.6 MB for a map block) stayed resident until a full collection, the largest part of
/// start-up's peak memory.
/// </summary>
internal sealed unsafe partial class ArtCanvas : IDisposable
{
    public readonly int width, height;
    private Vector4* data;
    private int length;
    /// <summary>Premultiplied RGBA in 0..1, width × height of them, row 0 at the top.</summary>
    public Span<Vector4> pixels => new(data, length);
    /// <summary>Pixels per art unit.</summary>
    public readonly float unit;

    public ArtCanvas(int width, int height)
    {
        this.width = width;
        this.height = height;
        length = width * height;
        data = (Vector4*)Allocate((nuint)length * (nuint)sizeof(Vector4), out mapped);
        unit = width;
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    /// <summary>A canvas left undisposed still gives its buffer back.</summary>
    ~ArtCanvas() => Free();

    private void Free()
    {
        var p = data;
        var bytes = (nuint)length * (nuint)sizeof(Vector4);
        data = null;
        length = 0;
        if (p == null) return;
        if (mapped) Unmap(p, bytes);
        else NativeMemory.Free(p);
    }

    /// <summary>Whether the buffer is pages of its own from the system (Linux) rather than from the C heap.</summary>
    private readonly bool mapped;

    /// <summary>
    /// Zeroed memory for a buffer. On Linux, pages of its own straight from the system, given back whole when
    /// freed: from the C library's heap, freed canvases raised its threshold for doing that itself, so the
    /// graphics driver's textures then came from the heap too, between the canvases' holes.
    /// </summary>
    private static void* Allocate(nuint bytes, out bool mapped)
    {
        mapped = false;
        if (OperatingSystem.IsLinux() && bytes > 0)
        {
            try
            {
                var p = Map(null, bytes, ReadWrite, PrivateAnonymous, -1, 0);
                if (p != MapFailed)
                {
                    mapped = true;
                    return p;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return NativeMemory.AllocZeroed(bytes);
    }

    private const int ReadWrite = 0x1 | 0x2;
    private const int PrivateAnonymous = 0x02 | 0x20;
    private static readonly void* MapFailed = (void*)-1;

    [LibraryImport("libc", EntryPoint = "mmap")]
    private static partial void* Map(void* address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc", EntryPoint = "munmap")]
    private static partial int Unmap(void* address, nuint length);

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
        var pixels = this.pixels;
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
        var pixels = this.pixels;
        for (var i = 0; i < pixels.Length; i++) pixels[i] *= k;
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
        var pixels = this.pixels;
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = Vector4.Clamp(pixels[i], Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
            bytes[4 * i] = (byte)p.X;
            bytes[4 * i + 1] = (byte)p.Y;
            bytes[4 * i + 2] = (byte)p.Z;
            bytes[4 * i + 3] = (byte)p.W;
        }
    }
}
