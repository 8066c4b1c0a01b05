/*
 * Decodes a PNG file into RGBA bytes so that tests can look at single pixels. Read walks the
 * chunks, joins the compressed data, inflates it, undoes each row's filter with the help of Paeth,
 * and widens RGB to RGBA. The indexer then reads from the finished array. Kinds of PNG it does not
 * handle end in an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Gemfall.Desktop.Tests;

/// <summary>A minimal PNG reader (8-bit RGB or RGBA, not interlaced): enough to look at our own screenshots.</summary>
public sealed class PngImage
{
    public int width { get; }
    public int height { get; }
    /// <summary>RGBA, row 0 at the top.</summary>
    public byte[] rgba { get; }

    private PngImage(int width, int height, byte[] rgba)
    {
        this.width = width;
        this.height = height;
        this.rgba = rgba;
    }

    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get
        {
            // Four bytes per pixel, row after row: in a picture 10 wide, (3, 2) starts at byte 92.
            // x must stay below width, because the index would otherwise run on into the next row.
            var i = (y * width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        byte[] signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int w = 0, h = 0, colourType = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, hence the
        // step of 12 + length. The checksum is passed over without being compared.
        for (var pos = 8; pos + 8 <= data.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Byte 8 of the header is the bit depth and byte 12 the interlace method; the
                // unfiltering below relies on one byte per channel and rows in plain order.
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNG files are read");
                colourType = body[9];
                if (colourType != 2 && colourType != 6) throw new InvalidDataException($"colour type {colourType} is not read");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + length;
        }
        var channels = colourType == 6 ? 4 : 3;
        var stride = w * channels;
        // Each row has one filter byte in front: an RGB picture 10 wide has a stride of 30 and
        // takes 31 bytes a row. The IDAT bodies form a single zlib stream, so they are inflated
        // only once joined, and ReadExactly throws if that yields too few bytes.
        var raw = new byte[h * (stride + 1)];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);

        var pixels = new byte[h * stride];
        for (var y = 0; y < h; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // The neighbours to the left, above and above left, in the same channel and
                // already unfiltered, which is why rows and bytes go in ascending order. Outside
                // the picture they count as 0. The cast wraps as the format wants: 200 + 100
                // becomes 44.
                int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                row[i] = (byte)(src[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown filter {filter}"),
                });
            }
        }
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            rgba[4 * i] = pixels[i * channels];
            rgba[4 * i + 1] = pixels[i * channels + 1];
            rgba[4 * i + 2] = pixels[i * channels + 2];
            rgba[4 * i + 3] = channels == 4 ? pixels[i * channels + 3] : (byte)255;
        }
        return new PngImage(w, h, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
