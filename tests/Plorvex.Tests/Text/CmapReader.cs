/*
 * Parses just enough of a font binary to list the code points it can draw, so the font tests can
 * check coverage without a font library. Read finds the cmap table in the font's directory, visits
 * its Unicode subtables and hands each one to the reader for its format. Both readers add to one
 * shared set, so the result is the union of the subtables. Numbers are big-endian, and a read past
 * the end of the array throws.
 */
using System.Buffers.Binary;

namespace Plorvex.Tests.Text;

/// <summary>Reads the set of code points a TrueType/OpenType font maps to a real glyph (cmap formats 4 and 12).</summary>
public static class CmapReader
{
    public static HashSet<int> Read(byte[] font)
    {
        var mapped = new HashSet<int>();
        uint version = u32(font, 0);
        if (version != 0x00010000 && version != 0x4F54544F) throw new InvalidDataException("not a single TrueType/OpenType font");
        int tables = u16(font, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            if (font[record] == 'c' && font[record + 1] == 'm' && font[record + 2] == 'a' && font[record + 3] == 'p')
                cmap = (int)u32(font, record + 8);
        }
        // An offset still at -1 means that no directory record carried the tag.
        if (cmap < 0) throw new InvalidDataException("no cmap table");
        int subtables = u16(font, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = u16(font, record), encoding = u16(font, record + 2);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Subtable offsets count from the start of the cmap table, not of the font.
            int table = cmap + (int)u32(font, record + 4);
            switch (u16(font, table))
            {
                case 4: readFormat4(font, table, mapped); break;
                case 12: readFormat12(font, table, mapped); break;
            }
        }
        return mapped;
    }

    static void readFormat4(byte[] font, int table, HashSet<int> mapped)
    {
        int segments = u16(font, table + 6) / 2;
        // Four parallel arrays of 16-bit values follow the header; the extra 2 skips a padding
        // word between the end and start codes.
        int ends = table + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = u16(font, ends + 2 * s), start = u16(font, starts + 2 * s);
            int delta = (short)u16(font, deltas + 2 * s);
            int rangeOffset = u16(font, offsets + 2 * s);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: with a delta of -29, code 65 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own position in the offsets array, hence
                    // the 2 * s in the address.
                    glyph = u16(font, offsets + 2 * s + rangeOffset + 2 * (c - start));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) mapped.Add(c);
            }
        }
    }

    static void readFormat12(byte[] font, int table, HashSet<int> mapped)
    {
        uint groups = u32(font, table + 12);
        for (int g = 0; g < groups; g++)
        {
            int group = table + 16 + 12 * g;
            // A group maps consecutive codes to consecutive glyphs: with start 100 and glyph 7,
            // code 103 gets glyph 10.
            uint start = u32(font, group), end = u32(font, group + 4), glyph = u32(font, group + 8);
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) mapped.Add((int)c);
        }
    }

    static int u16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at, 2));
    static uint u32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at, 4));
}
