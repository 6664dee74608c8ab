using System.Globalization;

namespace Plorvex.Text;

/// <summary>
/// The font text should be drawn with now: a built-in resource path (under "fonts/") and the code
/// points to rasterise, sorted ascending, because the renderer needs every glyph up front.
/// </summary>
public sealed class FontChoice
{
    /// <summary>Short name of the font ("Western", "Arabic", ...).</summary>
    public string Name = "";
    /// <summary>Built-in resource path of the font file, for <c>Resources.Find</c>.</summary>
    public string Path = "";
    /// <summary>Every code point the current texts use plus printable ASCII, sorted, no duplicates.</summary>
    public int[] Codepoints = Array.Empty<int>();

    /// <summary>
    /// True for a combining mark (Thai vowels and tone marks above and below, Hebrew points): the
    /// renderer must draw it at the current pen position without advancing, because its glyph is
    /// designed to sit over the letter before it. (The backend's own text drawing advances a zero-width
    /// glyph by its bitmap width, so the backend draws such text glyph by glyph.)
    /// </summary>
    public static bool IsCombiningMark(int codepoint) => Plorvex.Engine.FontSettings.IsCombiningMark(codepoint);
}

/// <summary>Which shipped font serves which translation; every other language uses the western font.</summary>
public static class FontTable
{
    public const string Western = "Western";

    /// <summary>Font name → resource path.</summary>
    public static readonly IReadOnlyDictionary<string, string> Fonts = new Dictionary<string, string>
    {
        [Western] = "fonts/Western.ttf",          // Latin, Cyrillic, Greek, Hebrew, ☆
        ["Arabic"] = "fonts/Arabic.ttf",
        ["Persian"] = "fonts/Persian.ttf",
        ["Thai"] = "fonts/Thai.ttf",
        ["ChineseSimplified"] = "fonts/ChineseSimplified.otf",
        ["ChineseTraditional"] = "fonts/ChineseTraditional.otf",
        ["Japanese"] = "fonts/Japanese.otf",
        ["Korean"] = "fonts/Korean.otf",
    };

    /// <summary>Translation name → font name, for translations that need more than the western font.</summary>
    public static readonly IReadOnlyDictionary<string, string> ByTranslation = new Dictionary<string, string>
    {
        ["Arabic"] = "Arabic",
        ["Farsi"] = "Persian",
        ["Thai"] = "Thai",
        ["ChineseSimplified"] = "ChineseSimplified",
        ["ChineseTraditional"] = "ChineseTraditional",
        ["Japanese"] = "Japanese",
        ["Korean"] = "Korean",
    };

    /// <summary>The font name for the texts of a translation.</summary>
    public static string ForTranslation(string translation) =>
        ByTranslation.TryGetValue(translation, out string? font) ? font : Western;
}
