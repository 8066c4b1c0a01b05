using System.Buffers.Binary;
using System.IO.Compression;

namespace Gemfall.Desktop.Art;

/// <summary>
/// The game's icon: the rainbow piece on a board tile, drawn by the art code at each size (small sizes
/// drawn small rather than scaled down), written as PNG or as a Windows .ico holding PNG images.
/// </summary>
internal static class IconArt
{
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];
    public const int PngSize = 256;

    /// <summary>Straight (not premultiplied) RGBA, row 0 at the top.</summary>
    public static byte[] Rgba(int size)
    {
        using var c = new ArtCanvas(size, size);
        BoardPainter.Cell(c);
        PiecePainter.Mega(c, 0.5f, 0.5f, 0.36f);
        var bytes = c.ToBytes();
        for (var i = 0; i < bytes.Length; i += 4)
        {
            var a = bytes[i + 3];
            if (a is 0 or 255) continue;
            for (var k = 0; k < 3; k++) bytes[i + k] = (byte)Math.Min(255, (bytes[i + k] * 255 + a / 2) / a);
        }
        return bytes;
    }

    /// <summary>Writes FILE as .ico (every size) or otherwise as a PNG of <see cref="PngSize"/> pixels.</summary>
    public static void Write(string path)
    {
        var bytes = path.EndsWith(".ico", StringComparison.OrdinalIgnoreCase) ? Ico() : Png(PngSize, Rgba(PngSize));
        // A half-written icon would break the next build: write aside, then rename.
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    public static byte[] Ico()
    {
        var images = IcoSizes.Select(s => Png(s, Rgba(s))).ToArray();
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)images.Length);
        var offset = 6 + 16 * images.Length;
        for (var i = 0; i < images.Length; i++)
        {
            var s = IcoSizes[i];
            w.Write((byte)(s >= 256 ? 0 : s)); // 0 means 256
            w.Write((byte)(s >= 256 ? 0 : s));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var png in images) w.Write(png);
        w.Flush();
        return ms.ToArray();
    }

    public static byte[] Png(int width, byte[] rgba)
    {
        var height = rgba.Length / 4 / width;
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(ms, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
                for (var y = 0; y < height; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(rgba, y * width * 4, width * 4);
                }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
