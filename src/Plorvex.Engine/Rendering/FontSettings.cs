namespace Plorvex.Engine;

/// <summary>
/// The font that text is drawn with: a font file resource and the characters it must hold. The game
/// sets it when the language changes; the backend reloads the font when <see cref="Version"/> moves.
/// </summary>
public static class FontSettings
{
    public static string? FontPath { get; private set; }
    public static int[] Codepoints { get; private set; } = Array.Empty<int>();
    public static int Version { get; private set; }
    /// <summary>Whether text is laid out right to left (right-aligned where it is left-aligned).</summary>
    public static bool RightToLeft { get; private set; }

    /// <summary>A mark drawn over the previous letter (Thai vowels and tones, accents): it takes no room of its own.</summary>
    public static bool IsCombiningMark(int codepoint)
    {
        if (codepoint < 0x300 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return false;
        var category = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(codepoint);
        return category is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark;
    }

    public static void Set(string? fontPath, IEnumerable<int> codepoints, bool rightToLeft = false)
    {
        FontPath = fontPath;
        Codepoints = codepoints.Distinct().OrderBy(c => c).ToArray();
        RightToLeft = rightToLeft;
        Version++;
    }
}
