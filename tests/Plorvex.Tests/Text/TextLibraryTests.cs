/*
 * Checks the text library: exact English texts, choice of language, fallbacks, faulty translation
 * lines, right-to-left display and fonts. Most tests start a library with a pretended device
 * language, load another language by name and read the result through the static members of
 * TextLibrary. The base class resets that shared state before and after each test and collects the
 * warnings. Where a test replaces TranslationSource, its own lines stand in for the shipped ones
 * from the next load on. GetLogical gives a text in reading order and Get gives it ready for
 * display, which differs for right-to-left languages.
 */
using Plorvex.Text;

namespace Plorvex.Tests.Text;

[Collection("TextLibrary")]
public class TextLibraryTests : TextLibraryTestBase
{
    /// <summary>
    /// No library is started here: the English texts must be readable straight after the reset.
    /// </summary>
    [Theory]
    [InlineData(StringId.S_EMPTY, "")]
    [InlineData(StringId.S_SOCIAL_MESSAGE, "I solved level {0} in #Plorvex")]
    [InlineData(StringId.S_SOCIAL_STARS, " with ☆☆☆.")]
    [InlineData(StringId.S_REVIEW_YES, "I'm enjoying it, sure.")]
    [InlineData(StringId.S_ROWLOCKED, "This row is still locked. You have to solve 4 out of 5 levels in the previous row to unlock it.")]
    [InlineData(StringId.S_TOTALTIME, "Total time: {0:mm:ss}")]
    [InlineData(StringId.S_GOAL, "Goal:")]
    [InlineData(StringId.S_ACHIEVEMENT_TENBELOWTIME, "Solve {0} levels 10 seconds below the time goal.")]
    [InlineData(StringId.S_SOLVED_LEVEL, "Solved Level {0}!")]
    public void English_texts_are_exact(StringId id, string text) => Assert.Equal(text, TextLibrary.Get(id));

    [Fact]
    public void Identifiers_have_their_numbers()
    {
        // The numbers are a file format as well, since the text with id n stands on line n of a
        // translation. Renumbering an identifier would shift texts in the translation files.
        Assert.Equal(-1, (int)StringId.S_EMPTY);
        Assert.Equal(14, (int)StringId.S_OK);
        Assert.Equal(67, (int)StringId.S_TOTALTIME);
        Assert.Equal(98, (int)StringId.S_SOLVED_LEVEL);
        // There are fewer identifiers than the highest number suggests, so the numbering has gaps.
        Assert.Equal(70 + 21, Enum.GetValues<StringId>().Length);
        Assert.Equal(TextLibrary.TranslatedLines, (int)StringId.S_SOLVED_LEVEL);
        Assert.All(Enum.GetValues<StringId>(), id => Assert.NotNull(TextLibrary.Get(id)));
        // A bare number is looked up here, and the answer is an empty text rather than an
        // exception.
        Assert.Equal("", TextLibrary.Get((StringId)25));
    }

    [Fact]
    public void Supported_languages_are_the_28_in_order()
    {
        Assert.Equal(28, TextLibrary.SupportedLanguages.Count);
        Assert.Equal(SystemLanguage.English, TextLibrary.SupportedLanguages[0]);
        Assert.Equal(SystemLanguage.Czech, TextLibrary.SupportedLanguages[^1]);
        // Sorted before comparing, so only the content of this set is fixed, unlike the first and
        // last supported language above.
        Assert.Equal(new[] { "Arabic", "Farsi", "Hebrew" }, TextLibrary.RightToLeftLanguages.OrderBy(n => n));
        Assert.False(string.IsNullOrWhiteSpace(TextLibrary.Credits));
        Assert.Contains('\n', TextLibrary.Credits);
    }

    /// <summary>
    /// The columns are the device language, CurrentLanguage, LoadedTranslation and the Cancel text.
    /// CurrentLanguage keeps the device's name even where another translation stands in:
    /// SerboCroatian uses the Croatian lines, and Afrikaans shows English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.French, "French", "French", "Annuler")]
    [InlineData(SystemLanguage.Afrikaans, "Afrikaans", "English", "Cancel")]
    [InlineData(SystemLanguage.Chinese, "Chinese", "ChineseSimplified", "取消")]
    [InlineData(SystemLanguage.SerboCroatian, "SerboCroatian", "Croatian", "Odustani")]
    [InlineData(SystemLanguage.Unknown, "Unknown", "English", "Cancel")]
    public void Start_loads_the_device_language(SystemLanguage device, string current, string translation, string cancel)
    {
        Start(device);
        Assert.Equal(device, TextLibrary.SystemLanguage);
        Assert.Equal(current, TextLibrary.CurrentLanguage);
        Assert.Equal(translation, TextLibrary.LoadedTranslation);
        Assert.Equal(cancel, TextLibrary.Get(StringId.S_CANCEL));
    }

    [Fact]
    public void A_second_instance_does_not_take_over()
    {
        TextLibrary first = Start(SystemLanguage.German);
        // Built by hand because Start asserts that Initialize succeeds. Here it must return false
        // and leave both the registered instance and its German texts alone.
        var second = new TextLibrary { ReadDeviceLanguage = () => SystemLanguage.French };
        Assert.False(second.Initialize());
        Assert.Same(first, TextLibrary.Instance);
        Assert.Equal("German", TextLibrary.CurrentLanguage);
    }

    /// <summary>
    /// Case and surrounding spaces do not matter, and CurrentLanguage then holds the proper
    /// spelling: " German " becomes "German". A number works as well, 14 being French.
    /// </summary>
    [Theory]
    [InlineData("French", "French", "Fermer")]
    [InlineData("french", "French", "Fermer")]
    [InlineData(" German ", "German", "Schließen")]
    [InlineData("14", "French", "Fermer")]
    [InlineData("Farsi", "Farsi", "بستن")]
    [InlineData("CROATIAN", "Croatian", "Zatvori")]
    [InlineData("SerboCroatian", "SerboCroatian", "Zatvori")]
    [InlineData("Chinese", "Chinese", "关闭")]
    public void LoadLanguage_accepts_names_numbers_and_the_two_extra_translations(string name, string current, string close)
    {
        Start().LoadLanguage(name);
        Assert.Equal(current, TextLibrary.CurrentLanguage);
        // GetLogical, because the expected Farsi word is written in reading order. Get would
        // return it joined and reordered.
        Assert.Equal(close, TextLibrary.GetLogical(StringId.S_CLOSE));
        // The desktop game's own texts are not in the translations: English, and no warning about them.
        Assert.Equal("Sync folder", TextLibrary.GetLogical(StringId.S_SYNC_FOLDER));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// Enum.TryParse alone would accept "999", "-1" and "French, German", so these need a check of
    /// their own beside the path-like names.
    /// </summary>
    [Theory]
    [InlineData("../../../../etc/passwd")]
    [InlineData("text/French")]
    [InlineData("French/../German")]
    [InlineData("/etc/hostname")]
    [InlineData("French\0")]
    [InlineData("Klingon")]
    [InlineData("999")]
    [InlineData("-1")]
    [InlineData("French, German")]
    [InlineData("C:\\Windows\\win.ini")]
    public void Unknown_or_hostile_names_fall_back_to_English_without_touching_files(string name)
    {
        var asked = new List<string>();
        // Records each translation the library asks for and supplies none.
        TextLibrary.TranslationSource = n => { asked.Add(n); return null; };
        TextLibrary library = Start();
        library.LoadLanguage("French");
        // Forgets the names asked for during the setup, so that the list covers only the load
        // under test.
        asked.Clear();
        TextLibrary.TranslationSource = n => { asked.Add(n); return null; };

        library.LoadLanguage(name);

        Assert.Empty(asked);
        // French was selected before, so this shows a real change to English and not just a name
        // that was ignored.
        Assert.Equal("English", TextLibrary.CurrentLanguage);
        Assert.Equal("Close", TextLibrary.Get(StringId.S_CLOSE));
        // The filter counts only the warning about the name, so others from the French load
        // without a resource do not disturb it. The next line makes sure that the NUL character is
        // not copied into a warning.
        Assert.Single(Warnings, w => w.Contains("unknown language"));
        Assert.DoesNotContain(Warnings, w => w.Contains('\0'));
    }

    [Fact]
    public void Empty_name_follows_the_device_language()
    {
        TextLibrary library = Start(SystemLanguage.Italian);
        library.LoadLanguage("French");
        // An empty name drops the explicit choice of French and goes back to what the device
        // reports. Null does the same.
        library.LoadLanguage("");
        Assert.Equal("Italian", TextLibrary.CurrentLanguage);
        Assert.Equal("Chiudi", TextLibrary.Get(StringId.S_CLOSE));
        library.LoadLanguage(null);
        Assert.Equal("Italian", TextLibrary.CurrentLanguage);
    }

    [Fact]
    public void A_language_without_translation_shows_English_not_the_previous_language()
    {
        TextLibrary library = Start();
        // Japanese comes first so that both the texts and the font may differ from the English
        // ones. Loading Afrikaans, which has no translation, must put back both.
        library.LoadLanguage("Japanese");
        library.LoadLanguage("Afrikaans");
        Assert.Equal("Afrikaans", TextLibrary.CurrentLanguage);
        Assert.Equal("Close", TextLibrary.Get(StringId.S_CLOSE));
        Assert.Equal(FontTable.Western, TextLibrary.CurrentFont.Name);
    }

    [Fact]
    public void A_missing_or_short_translation_changes_only_what_it_covers()
    {
        TextLibrary library = Start();
        library.LoadLanguage("French");
        // Swapped in after French has loaded, so the French texts are the shipped ones. The German
        // lines test the clean-up: the carriage return and trailing spaces go, and the two
        // characters \n become a real line break.
        TextLibrary.TranslationSource = name => name == "German" ? "Nachricht {0}\r\nMit\\nUmbruch  \r\n" : null;

        library.LoadLanguage("Spanish");          // no resource: French stays
        // The chosen language changes even though its resource is missing, while the texts and
        // LoadedTranslation stay French.
        Assert.Equal("Spanish", TextLibrary.CurrentLanguage);
        Assert.Equal("Fermer", TextLibrary.Get(StringId.S_CLOSE));
        Assert.Equal("French", TextLibrary.LoadedTranslation);

        library.LoadLanguage("German");           // two lines: ids 1 and 2 only
        Assert.Equal("Nachricht {0}", TextLibrary.Get(StringId.S_SOCIAL_MESSAGE));
        Assert.Equal("Mit\nUmbruch", TextLibrary.Get(StringId.S_SOCIAL_STARS));
        // Lines are laid over the texts already held, so an id beyond the two supplied lines still
        // shows French.
        Assert.Equal("Fermer", TextLibrary.Get(StringId.S_CLOSE));
    }

    /// <summary>
    /// Each row gives a label, the id whose line is replaced, the faulty line and a part of the
    /// expected warning. A wrong {1} would make string.Format throw when only one argument is
    /// passed. U+FFFD is what a decoder puts in place of bytes that are not valid UTF-8.
    /// </summary>
    public static TheoryData<string, StringId, string, string> BadLines => new()
    {
        { "another placeholder", StringId.S_SOLVEDTIMES, "Résolu {1} fois", "{1} where English has {0}" },
        { "placeholder dropped", StringId.S_SCORE, "Score :", "{} where English has {0}" },
        { "lone brace", StringId.S_BEST, "Meilleur : {0", "brace" },
        { "undecodable bytes", StringId.S_CLOSE, "Ferm\uFFFDr", "not UTF-8" },
        { "control character", StringId.S_CLOSE, "Fer\u0007mer", "U+0007" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_line_falls_back_to_English_with_one_warning_naming_file_and_line(string what, StringId id, string line, string reason)
    {
        string[] lines = Plorvex.Engine.Resources.LoadText("text/French")!.Split('\n');
        // Line n holds id n, hence the index id - 1. The other lines are the shipped French ones,
        // so exactly one can cause the warning.
        lines[(int)id - 1] = line;
        TextLibrary.TranslationSource = name => name == "French" ? string.Join('\n', lines) : null;
        TextLibrary library = Start();

        library.LoadLanguage("French");

        Assert.Equal("Annuler", TextLibrary.Get(StringId.S_CANCEL));   // the good lines are used
        // Read while French is loaded, then compared with the same id after switching to English.
        // Equal texts prove the fallback without writing the English text here.
        string english = TextLibrary.GetLogical(id);
        library.LoadLanguage("English");
        Assert.Equal(TextLibrary.GetLogical(id), english);
        string warning = Assert.Single(Warnings);
        Assert.Contains("text/French", warning);
        Assert.Contains($"line {(int)id}", warning);
        Assert.Contains(reason, warning);
        // The parameter only labels the case in the test run, and the discard counts as its use.
        _ = what;
    }

    [Fact]
    public void Every_shipped_translation_loads_without_a_warning()
    {
        TextLibrary library = Start();
        // One library loads them all in turn and the warnings add up, so a single check at the end
        // covers every file.
        foreach (string name in TextLibrary.KnownTranslations) library.LoadLanguage(name);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Leading_spaces_stay_and_trailing_white_space_goes()
    {
        TextLibrary library = Start();
        library.LoadLanguage("French");
        // The English text starts with a space too, so trimming both ends would damage this line.
        Assert.Equal(" avec ☆☆☆.", TextLibrary.Get(StringId.S_SOCIAL_STARS));
        Assert.Equal("Fermer", TextLibrary.Get(StringId.S_CLOSE));
    }

    [Fact]
    public void Hebrew_is_reordered_and_keeps_the_western_font()
    {
        TextLibrary library = Start();
        library.LoadLanguage("Hebrew");
        // The same word twice: first in reading order, then with its letters reversed for drawing
        // from left to right.
        Assert.Equal("אישור", TextLibrary.GetLogical(StringId.S_OK));
        Assert.Equal("רושיא", TextLibrary.Get(StringId.S_OK));
        Assert.Equal(FontTable.Western, TextLibrary.CurrentFont.Name);
        Assert.Equal("fonts/Western.ttf", TextLibrary.CurrentFont.Path);
    }

    /// <summary>
    /// A letter's joined form depends on its neighbours in reading order, so joining has to come
    /// before the reversal. The other way round, the first and last letter would get each other's
    /// forms.
    /// </summary>
    [Fact]
    public void Arabic_is_joined_then_reordered_and_gets_its_font()
    {
        TextLibrary library = Start();
        library.LoadLanguage("Arabic");
        // "حسنا": hah initial, seen medial, noon medial, alef final; shown right to left.
        Assert.Equal("\uFE8E\uFEE8\uFEB4\uFEA3", TextLibrary.Get(StringId.S_OK));
        Assert.Equal("Arabic", TextLibrary.CurrentFont.Name);
        // The language is called Farsi and its font Persian, so the font cannot be found by the
        // language name alone.
        library.LoadLanguage("Farsi");
        Assert.Equal("Persian", TextLibrary.CurrentFont.Name);
    }

    [Theory]
    [InlineData("Hebrew")]
    [InlineData("Arabic")]
    [InlineData("Farsi")]
    public void Format_items_survive_reordering(string language)
    {
        TextLibrary library = Start();
        library.LoadLanguage(language);
        // A plain reversal would also turn {0:mm:ss} around and string.Format could not read it.
        // With 3 minutes and 7 seconds the result must contain 03:07, digits in normal order.
        string time = string.Format(TextLibrary.Get(StringId.S_TOTALTIME), new DateTime(2000, 1, 1, 0, 3, 7));
        Assert.Contains("03:07", time);
        string score = string.Format(TextLibrary.Get(StringId.S_SCORE), 1234);
        Assert.Contains("1234", score);
        Assert.DoesNotContain('{', score);
        // U+2066 is an invisible direction mark (left-to-right isolate) and must not remain in a
        // displayed text.
        Assert.DoesNotContain('\u2066', score);
    }

    [Fact]
    public void Right_to_left_lines_keep_their_order()
    {
        // The first line stays English-shaped (its placeholder is checked); the second is free text.
        TextLibrary.TranslationSource = name => name == "Hebrew" ? "{0}\nאב\\nגד" : null;
        Start().LoadLanguage("Hebrew");
        // Each line is reversed by itself. Reversing the whole text at once would put the second
        // line on top.
        Assert.Equal("בא\nדג", TextLibrary.Get(StringId.S_SOCIAL_STARS));
    }

    [Fact]
    public void Font_codepoints_cover_the_current_texts()
    {
        TextLibrary library = Start();
        library.LoadLanguage("Japanese");
        FontChoice font = TextLibrary.CurrentFont;
        Assert.Equal("fonts/Japanese.otf", font.Path);
        // This character comes from the Japanese texts and '~' is the last printable ASCII
        // character. A line break has no glyph and is left out.
        Assert.Contains((int)'設', font.Codepoints);
        Assert.Contains((int)'~', font.Codepoints);
        Assert.DoesNotContain((int)'\n', font.Codepoints);
        // Equal to its own sorted copy without duplicates, so the list is ascending and holds each
        // codepoint once.
        Assert.Equal(font.Codepoints.OrderBy(c => c).Distinct(), font.Codepoints);
        Assert.NotNull(Plorvex.Engine.Resources.Find(font.Path));
    }

    [Fact]
    public void LocalizedText_refreshes_its_widget()
    {
        TextLibrary library = Start();
        string shown = "";
        var label = new LocalizedText(StringId.S_SETTINGS_TITLE, text => shown = text);
        // The null entry must be skipped, so a list with unset labels can be refreshed.
        LocalizedText.RefreshAll(new[] { label, null });
        Assert.Equal("Settings", shown);
        library.LoadLanguage("German");
        // Refresh looks the id up again, so the same label shows the new language after a load.
        label.Refresh();
        Assert.Equal("Einstellungen", shown);
    }
}
