/*
 * Runs randomly damaged copies of shipped data files through their parsers. In each test, damage
 * alters the intact text afresh for each case, and timed runs the parser and fails the case if it
 * took too long. Fixed random seeds make a reported case number repeatable. The translation test
 * also depends on the TextLibrary's static source, which it points at the damaged text.
 */
using System.Globalization;
using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Level;
using Plorvex.Text;

namespace Plorvex.Tests.Text;

/// <summary>
/// Damaged copies of the game's own data files, through the code that reads them: translations, the
/// material list, the level list and stroke recordings. None throws (a recording's reader reports a bad
/// file by FormatException, its contract), none takes long, and a translation never leaves a text that
/// fails to format.
/// </summary>
[Collection("TextLibrary")]
public sealed class AssetFuzzTests : TextLibraryTestBase
{
    const int s_cases = 300;
    const double s_budgetMs = 5000;   // a hang detector, not a speed goal
    /// <summary>
    /// Characters are picked by index, so 0-9 here means the three characters 0, - and 9, not a
    /// range.
    /// </summary>
    const string s_syntax = "{}\\\n\"[],:0-9e<>/&\uFFFD\u0007";

    /// <summary>
    /// Cuts the end off, overwrites one to six characters with syntax or arbitrary ones, repeats a
    /// character, or removes a stretch. The text must not be empty, and the result can equal the
    /// input, as when both ends of the stretch coincide.
    /// </summary>
    static string damage(Random random, string text)
    {
        char[] chars = text.ToCharArray();
        switch (random.Next(5))
        {
            case 0: return text[..random.Next(text.Length)];
            case 1:
                for (int k = 1 + random.Next(6); k > 0; k--) chars[random.Next(chars.Length)] = s_syntax[random.Next(s_syntax.Length)];
                return new string(chars);
            case 2:
                // The upper bound lies below the surrogate range, so no unpaired surrogate is
                // created.
                for (int k = 1 + random.Next(6); k > 0; k--) chars[random.Next(chars.Length)] = (char)random.Next(0, 0x3000);
                return new string(chars);
            case 3:
            {
                int at = random.Next(text.Length);
                // The character at the chosen place stays in the tail: "abc" at 1 with a run of 2
                // gives "abbbc".
                return text[..at] + new string(text[at], random.Next(1, 2000)) + text[at..];
            }
            default:
            {
                int a = random.Next(text.Length), b = random.Next(text.Length);
                return text[..Math.Min(a, b)] + text[Math.Max(a, b)..];
            }
        }
    }

    /// <summary>
    /// An exception from read passes straight through and fails the test. The time is checked once
    /// read has returned.
    /// </summary>
    static void timed(string what, int i, Action read)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        read();
        Assert.True(clock.Elapsed.TotalMilliseconds < s_budgetMs, $"{what} case {i}: {clock.Elapsed.TotalMilliseconds:0} ms");
    }

    [Fact]
    public void DamagedTranslationsLoadAndEveryTextStillFormats()
    {
        var random = new Random(71);
        string french = Resources.LoadText("text/French")!;
        string text = french;
        // The lambda captures the variable, not its value, so assigning text in the loop changes
        // what the next LoadLanguage reads. Start still sees the intact French.
        TextLibrary.TranslationSource = name => name == "French" ? text : null;
        TextLibrary library = Start();
        object[] args = { 3, 4, 5 };
        for (int i = 0; i < s_cases; i++)
        {
            text = damage(random, french);
            Warnings.Clear();
            timed("translation", i, () => library.LoadLanguage("French"));
            Assert.True(Warnings.Count <= 1, $"case {i}: {Warnings.Count} warnings");
            // Damage can hit any entry, so each text is formatted. A stray brace or a placeholder
            // above {2} would make string.Format throw.
            foreach (StringId id in Enum.GetValues<StringId>())
                _ = string.Format(CultureInfo.InvariantCulture, TextLibrary.Get(id), args);
        }
    }

    [Fact]
    public void DamagedMaterialAndLevelListsLoad()
    {
        var random = new Random(72);
        string materials = Resources.LoadText(MaterialLibrary.ResourcePath)!;
        string levels = Resources.LoadText(LevelListFile.ResourcePath)!;
        for (int i = 0; i < s_cases; i++)
        {
            string m = damage(random, materials), l = damage(random, levels);
            timed("materials", i, () => MaterialLibrary.Parse(m, "materials.json"));
            timed("level list", i, () => KestrumLevelList.FromJson(l, "levels.json"));
        }
    }

    [Fact]
    public void DamagedStrokeRecordingsAreReadOrRefused()
    {
        var random = new Random(73);
        string recording = File.ReadAllText(Path.Combine(Resources.Root, "TouchDrawRecording1.xml"));
        int read = 0;
        for (int i = 0; i < s_cases; i++)
        {
            string r = damage(random, recording);
            timed("recording", i, () =>
            {
                // The count rises only when Parse returns. An exception other than FormatException
                // still fails the test.
                try { TouchDrawRecording.Parse(r); read++; }
                catch (FormatException) { /* the reader's way of refusing a file */ }
            });
        }
        // At least one recording must be read and at least one refused, or the damage was too
        // heavy or too light to test both paths.
        Assert.InRange(read, 1, s_cases - 1);
    }
}
