using System.Buffers.Binary;

namespace Gemfall.Desktop.Rendering;

/// <summary>
/// Which characters a TrueType or OpenType font file has glyphs for, read from its character map
/// (formats 4 and 12), so the game can choose a font that draws every script its texts use instead of
/// finding boxes on screen.
/// </summary>
internal static class FontCoverage
{
    /// <summary>The characters of <paramref name="wanted"/> the font at <paramref name="path"/> lacks; null when the file is not a font it can read.</summary>
    public static List<int>? Missing(string path, IReadOnlyCollection<int> wanted)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        try
        {
            var map = CharacterMap(data);
            return map == null ? null : wanted.Where(c => !map(c)).ToList();
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The characters of <paramref name="wanted"/> the font has glyphs for; null when the file is not a font it can read.</summary>
    public static HashSet<int>? Covered(string path, IReadOnlyCollection<int> wanted)
    {
        var missing = Missing(path, wanted);
        if (missing == null) return null;
        var covered = wanted.ToHashSet();
        covered.ExceptWith(missing);
        return covered;
    }

    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));

    /// <summary>A test of whether a character has a glyph, from the best Unicode subtable of the 'cmap' table.</summary>
    private static Func<int, bool>? CharacterMap(byte[] d)
    {
        var tag = U32(d, 0);
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) return null; // TrueType, 'OTTO', 'true'
        int tables = U16(d, 4);
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + 16 * i;
            if (U32(d, record) == 0x636D6170) cmap = (int)U32(d, record + 8); // 'cmap'
        }
        if (cmap < 0) return null;
        int subtables = U16(d, cmap + 2);
        int format4 = -1, format12 = -1;
        for (var i = 0; i < subtables; i++)
        {
            var record = cmap + 4 + 8 * i;
            var platform = U16(d, record);
            var encoding = U16(d, record + 2);
            var offset = cmap + (int)U32(d, record + 4);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            var format = U16(d, offset);
            if (format == 12) format12 = offset;
            else if (format == 4) format4 = offset;
        }
        if (format12 >= 0) return Format12(d, format12);
        if (format4 >= 0) return Format4(d, format4);
        return null;
    }

    private static Func<int, bool> Format12(byte[] d, int at)
    {
        var groups = (int)U32(d, at + 12);
        var ranges = new (uint start, uint end, uint glyph)[groups];
        for (var i = 0; i < groups; i++)
        {
            var g = at + 16 + 12 * i;
            ranges[i] = (U32(d, g), U32(d, g + 4), U32(d, g + 8));
        }
        return c => ranges.Any(r => c >= r.start && c <= r.end && r.glyph + (uint)c - r.start != 0);
    }

    private static Func<int, bool> Format4(byte[] d, int at)
    {
        var segments = U16(d, at + 6) / 2;
        var ends = at + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var rangeOffsets = deltas + 2 * segments;
        return c =>
        {
            if (c > 0xFFFF) return false;
            for (var i = 0; i < segments; i++)
            {
                if (c > U16(d, ends + 2 * i)) continue;
                int start = U16(d, starts + 2 * i);
                if (c < start) return false;
                var delta = (short)U16(d, deltas + 2 * i);
                int rangeOffset = U16(d, rangeOffsets + 2 * i);
                if (rangeOffset == 0) return ((c + delta) & 0xFFFF) != 0;
                var glyphAt = rangeOffsets + 2 * i + rangeOffset + 2 * (c - start);
                var glyph = U16(d, glyphAt);
                return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
            }
            return false;
        };
    }
}
