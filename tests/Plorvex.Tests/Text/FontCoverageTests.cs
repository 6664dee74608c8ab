/*
 * Checks that the shipped fonts can draw the texts of the game. For each known translation the
 * library is started, the language loaded, and the code points listed by the chosen font compared
 * with the cmap that CmapReader extracts from the font file. Further tests guard the check itself,
 * by confirming that the reader tells scripts apart, and cover the license file and the
 * classification of combining marks.
 */
using System.Text;
using Plorvex.Engine;
using Plorvex.Text;

namespace Plorvex.Tests.Text;

[Collection("TextLibrary")]
public class FontCoverageTests : TextLibraryTestBase
{
    /// <summary>
    /// Parsed sets by resource path, kept for the whole run because several languages can share one
    /// font; access goes through the lock in cmapOf.
    /// </summary>
    static readonly Dictionary<string, HashSet<int>> s_cmaps = new();

    static HashSet<int> cmapOf(string path)
    {
        lock (s_cmaps)
        {
            if (!s_cmaps.TryGetValue(path, out HashSet<int>? cmap))
            {
                string? file = Resources.Find(path);
                // Fails with the font's path in the message, before a null file name could reach
                // ReadAllBytes.
                Assert.True(file != null, $"font {path} is not shipped");
                s_cmaps[path] = cmap = CmapReader.Read(File.ReadAllBytes(file));
            }
            return cmap;
        }
    }

    /// <summary>
    /// One test case per translation name, so a new translation is covered without a change here.
    /// </summary>
    public static TheoryData<string> Languages() => new(TextLibrary.KnownTranslations);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Chosen_font_has_a_glyph_for_every_character_drawn(string language)
    {
        Start().LoadLanguage(language);
        FontChoice font = TextLibrary.CurrentFont;
        HashSet<int> cmap = cmapOf(font.Path);
        // Lists each absent character by number and shape, so a failure tells which glyphs the
        // font needs.
        var missing = font.Codepoints.Where(c => !cmap.Contains(c)).Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}'").ToList();
        Assert.True(missing.Count == 0, $"{language} in {font.Path} lacks {string.Join(", ", missing)}");

        // The drawn code points are the shaped display forms, never bare Arabic letters.
        if (language is "Arabic" or "Farsi")
        {
            // Shaping swaps base letters for presentation forms: kaf U+0643 at the start of a word
            // becomes U+FEDB, which lies in the second range.
            Assert.DoesNotContain(font.Codepoints, c => c >= 0x0627 && c <= 0x064A);
            Assert.Contains(font.Codepoints, c => c >= 0xFE70 && c <= 0xFEFF);
        }
    }

    /// <summary>
    /// A reader that reported too much would let the coverage test pass for the wrong reason, so
    /// absent characters are checked as well as present ones.
    /// </summary>
    [Fact]
    public void Cmap_reader_tells_scripts_apart()
    {
        HashSet<int> western = cmapOf(FontTable.Fonts[FontTable.Western]);
        Assert.Contains('ж', western.Select(c => (char)c));
        Assert.Contains(0x05D0, western);                 // Hebrew alef
        Assert.Contains(0x1EA1, western);                 // Vietnamese ạ
        Assert.DoesNotContain(0x0E01, western);           // Thai ko kai
        Assert.Contains(0x0E01, cmapOf(FontTable.Fonts["Thai"]));
        Assert.Contains(0xFEFB, cmapOf(FontTable.Fonts["Arabic"])); // lam-alef
        Assert.DoesNotContain(0x9F98, cmapOf(FontTable.Fonts["Japanese"]));            // a CJK character no text uses
    }

    [Fact]
    public void Every_shipped_font_has_its_license_beside_it()
    {
        // Each path in the table must resolve to a resource, whether or not a language selects
        // that font.
        foreach (string path in FontTable.Fonts.Values) Assert.NotNull(Resources.Find(path));
        string? license = Resources.Find("fonts/OFL.txt");
        Assert.NotNull(license);
        Assert.Contains("SIL OPEN FONT LICENSE", File.ReadAllText(license!, Encoding.UTF8).ToUpperInvariant());
    }

    /// <summary>
    /// True is expected for marks that sit on the letter before them. Being a vowel is not enough:
    /// sara ii is drawn above its consonant, while sara am takes its own space. A negative code
    /// point returns false and does not throw.
    /// </summary>
    [Theory]
    [InlineData(0x0E49, true)]    // Thai tone mark mai tho
    [InlineData(0x0E35, true)]    // Thai vowel sara ii (above)
    [InlineData(0x0E19, false)]   // Thai consonant no nu
    [InlineData(0x0E33, false)]   // Thai sara am is a spacing vowel
    [InlineData(0x05B7, true)]    // Hebrew point patah
    [InlineData(0xFEFB, false)]   // Arabic lam-alef ligature
    [InlineData('a', false)]
    [InlineData(0x2606, false)]
    [InlineData(0x1F600, false)]
    [InlineData(-5, false)]
    public void Combining_marks_are_drawn_without_advancing(int codepoint, bool combining) =>
        Assert.Equal(combining, FontChoice.IsCombiningMark(codepoint));
}
