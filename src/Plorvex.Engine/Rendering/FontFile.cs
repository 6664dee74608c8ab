using System.Buffers.Binary;

namespace Plorvex.Engine;

/// <summary>
/// A structural check of a TrueType or OpenType font file. The backend's rasteriser trusts every
/// offset in the file, so a cut-off or damaged font would make it read past the data and bring the
/// process down; a file is handed to it only once these checks pass.
/// </summary>
public static class FontFile
{
    /// <summary>Larger than any font the game ships many times over.</summary>
    public const long MaxBytes = 32L << 20;

    /// <summary>What is wrong with the file, or null when it can be loaded.</summary>
    public static string? Problem(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return "it is not a file";
            if (info.Length > MaxBytes) return $"it is larger than {MaxBytes >> 20} MB";
            return Problem(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return "it is cut short";
        uint version = u32(data, 0);
        if (version is not (0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */)) return "it is not a TrueType or OpenType font";
        int tables = u16(data, 4);
        if (tables == 0 || 12 + 16L * tables > data.Length) return "it is cut short";
        Span<(uint Tag, int Offset, int Length)> found = stackalloc (uint, int, int)[8];
        ReadOnlySpan<uint> wanted = [tag("cmap"), tag("head"), tag("hhea"), tag("hmtx"), tag("maxp"), tag("glyf"), tag("loca"), tag("CFF ")];
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            uint t = u32(data, record);
            long offset = u32(data, record + 8), length = u32(data, record + 12);
            if (offset + length > data.Length) return "it is cut short";
            int k = wanted.IndexOf(t);
            if (k >= 0) found[k] = (t, (int)offset, (int)length);
        }
        for (int k = 0; k < 5; k++) if (found[k].Tag == 0) return $"it has no \"{tagName(wanted[k])}\" table";
        var (_, head, headLength) = found[1];
        if (headLength < 54 || u32(data, head + 12) != 0x5F0F3CF5) return "its header is damaged";
        var (_, maxp, maxpLength) = found[4];
        if (maxpLength < 6) return "its glyph count is missing";
        var (_, cmap, cmapLength) = found[0];
        if (cmapLength < 4 || 4 + 8L * u16(data, cmap + 2) > cmapLength) return "its character map is damaged";
        for (int i = 0; i < u16(data, cmap + 2); i++)
            if (u32(data, cmap + 4 + 8 * i + 4) + 4L > cmapLength) return "its character map is damaged";
        if (found[5].Tag == 0) return found[7].Tag == 0 ? "it has no glyph outlines" : null;
        if (found[6].Tag == 0) return "it has no \"loca\" table";
        // Every glyph's place in the outline table must lie inside it.
        int glyphs = u16(data, maxp + 4);
        bool longOffsets = u16(data, head + 50) != 0;
        var (_, loca, locaLength) = found[6];
        if ((glyphs + 1L) * (longOffsets ? 4 : 2) > locaLength) return "its glyph index is cut short";
        for (int g = 0; g <= glyphs; g++)
        {
            long at = longOffsets ? u32(data, loca + 4 * g) : 2L * u16(data, loca + 2 * g);
            if (at > found[5].Length) return "its glyph index points outside the outlines";
        }
        return null;
    }

    static uint u32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
    static int u16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    static uint tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);
    static string tagName(uint t) => new([(char)(t >> 24), (char)(t >> 16 & 0xFF), (char)(t >> 8 & 0xFF), (char)(t & 0xFF)]);
}
