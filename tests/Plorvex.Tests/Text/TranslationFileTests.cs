/*
 * Compares the shipped translation files with the English texts, line by line. The known names
 * without English feed the theories, and english() rebuilds the English texts in file order so
 * that equal indices mean equal ids. The structural checks read the raw resource text, before the
 * library trims or replaces anything, while the formatting check goes through a started library as
 * the game would.
 */
using System.Text.RegularExpressions;
using Plorvex.Engine;
using Plorvex.Text;

namespace Plorvex.Tests.Text;

[Collection("TextLibrary")]
public class TranslationFileTests : TextLibraryTestBase
{
    static IEnumerable<string> names() => TextLibrary.KnownTranslations.Where(n => n != "English");
    public static TheoryData<string> Translations() => new(names());

    /// <summary>
    /// Puts id n at index n - 1 and leaves numbers without an identifier empty, as the files do.
    /// GetLogical follows the loaded language, so this must run while English is current, as it is
    /// after the base class's reset.
    /// </summary>
    static string[] english()
    {
        var lines = new string[98];
        for (int id = 1; id <= 98; id++) lines[id - 1] = Enum.IsDefined((StringId)id) ? TextLibrary.GetLogical((StringId)id) : "";
        return lines;
    }

    /// <summary>
    /// Sorted, because a translation may use the items in another order. Duplicates stay, so a
    /// repeated item must be repeated there too.
    /// </summary>
    static List<string> formatItems(string text) => Regex.Matches(text, @"\{[^}]*\}").Select(m => m.Value).Order().ToList();
    /// <summary>
    /// Matches the two characters backslash and n, the way a file writes a line break.
    /// </summary>
    static int breaks(string text) => Regex.Matches(text, @"\\n").Count;

    [Fact]
    public void Every_known_translation_has_a_resource_and_there_are_no_others()
    {
        Assert.Equal(29, names().Count());
        string folder = Path.Combine(Resources.Root, "text");
        var files = Directory.GetFiles(folder).Select(f => Path.GetFileName(f)!).Order().ToList();
        // Comparing the full sorted lists finds a missing file as well as a stray one.
        Assert.Equal(names().Order().ToList(), files);
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void Translation_has_one_line_per_identifier_with_the_same_format_items(string name)
    {
        string text = Resources.LoadText("text/" + name)!;
        Assert.DoesNotContain('\r', text);
        Assert.EndsWith("\n", text);
        // The final line break is cut off first, or Split would return a 99th, empty line.
        string[] lines = text[..^1].Split('\n');
        Assert.Equal(98, lines.Length);
        string[] englishLines = english();
        for (int i = 0; i < lines.Length; i++)
        {
            int id = i + 1;
            string where = $"{name} line {i + 1} (id {id})";
            // An unused number keeps its empty line, so that the ids after it stay on their own
            // lines.
            if (!Enum.IsDefined((StringId)id)) { Assert.True(lines[i].Length == 0, where + " should be empty"); continue; }
            Assert.False(string.IsNullOrWhiteSpace(lines[i]), where + " is empty");
            Assert.True(formatItems(englishLines[i]).SequenceEqual(formatItems(lines[i])), where + ": format items differ");
            Assert.True(breaks(englishLines[i]) == breaks(lines[i]), where + ": line breaks differ");
            Assert.True(englishLines[i].StartsWith(' ') == lines[i].StartsWith(' '), where + ": leading space differs");
            Assert.True(lines[i] == lines[i].TrimEnd(), where + " has trailing white space");
        }
        Assert.Contains("#Plorvex", lines[0]);
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void Translation_formats_without_error(string name)
    {
        Start().LoadLanguage(name);
        foreach (StringId id in Enum.GetValues<StringId>())
        {
            string text = TextLibrary.Get(id);
            // The total time has a minutes and seconds format and needs a DateTime. The other
            // texts take numbers, the second one for a text that also has {1}.
            if (id == StringId.S_TOTALTIME) Assert.Contains("03:07", string.Format(text, new DateTime(2000, 1, 1, 0, 3, 7)));
            else if (text.Contains("{0}")) Assert.Contains("4321", string.Format(text, 4321, 4321));
        }
    }

    [Theory]
    [InlineData("Hebrew")]
    [InlineData("Arabic")]
    [InlineData("Farsi")]
    public void Right_to_left_lines_start_with_a_right_to_left_letter(string name)
    {
        // The paragraph direction is taken from the first strong letter: a line opening with a Latin
        // word would be laid out left to right.
        string[] lines = Resources.LoadText("text/" + name)!.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Placeholders go first, since letters inside them, such as mm, would count as the
            // first letter.
            string text = Regex.Replace(lines[i], @"\{[^}]*\}", "");
            char first = text.FirstOrDefault(char.IsLetter);
            // A line without letters, such as the empty one after the last line break, has no
            // direction to check.
            if (first == default) continue;
            // This range spans the Hebrew and Arabic blocks of Unicode.
            Assert.True(first >= 0x0590 && first <= 0x08FF, $"{name} line {i + 1} starts with '{first}'");
        }
    }
}
