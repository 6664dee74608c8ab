/*
 * Checks the menu links, the analytics file, the remote settings and the advert and review rules
 * by calling static entry points and reading back what they leave behind. Both test classes
 * replace process-wide state in their constructors (the data store, the link opener, the review
 * dialog hook), so each test starts from a fresh scene. They share one collection, which keeps
 * xunit from running them side by side on that state. Results are read from the recording opener,
 * from files in the sandbox directory, or from a save loaded back.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using Plorvex.Engine;
using Plorvex.Save;
using Plorvex.Tests.Save;
using Plorvex.Text;

namespace Plorvex.Tests.Text;

/// <summary>Records the addresses it is asked to open.</summary>
internal sealed class FakeOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    public void Open(string url) => Opened.Add(url);
}

[Collection(SaveCollection.Name)]
public sealed class LinkTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the sandbox exists before the scene
    /// and the data store are made.
    /// </summary>
    readonly SaveSandbox m_box = new();
    readonly FakeOpener m_opener = new();

    public LinkTests()
    {
        TestScene.New();
        DataStore.Instance = new DataStore();
        Links.Opener = m_opener;
    }

    public void Dispose() => m_box.Dispose();

    public static TheoryData<string, string, string> MenuLinks => new()
    {
        { nameof(Marketing.ShowMoreGames), "https://plorvex.example/games", "MoreGames" },
        { nameof(Marketing.ShowQDL), "https://plorvex.example/games/qdl", "ViewQDL" },
        { nameof(Marketing.ShowWebsite), "https://plorvex.example/", "ViewWebsite" },
        { nameof(Marketing.ShowFacebookPage), "https://www.facebook.com/plorvex.example", "ViewFacebook" },
        { nameof(Marketing.ShowTwitterPage), "https://twitter.com/plorvex_example", "ViewTwitter" },
    };

    [Theory]
    [MemberData(nameof(MenuLinks))]
    public void EachMenuLinkOpensItsAddressAsTheOneArgumentOfTheOpener(string operation, string url, string action)
    {
        // The method is static and takes nothing, hence the two nulls. The nameof entries in the
        // table make a renamed method a compile error instead of a failed lookup.
        typeof(Marketing).GetMethod(operation)!.Invoke(null, null);
        Assert.Equal(new[] { url }, m_opener.Opened);
        Assert.Equal("xdg-open " + url, command(OSPlatform.Linux, url));
        Assert.Equal("open " + url, command(OSPlatform.OSX, url));
        Assert.Equal("rundll32.exe url.dll,FileProtocolHandler " + url, command(OSPlatform.Windows, url));
        Assert.Equal(new[] { ("Feedback", action, "Clicked") }, analyticsLines());
    }

    // The program and its arguments, one argument a word: the address must be exactly one of them.
    static string command(OSPlatform os, string url)
    {
        // The platform is an argument, so all three commands are checked on whichever system runs
        // the tests, and no program is started.
        var (program, arguments) = SystemOpener.CommandFor(url, os);
        // Checked before the join, because the joined text would look the same if the address had
        // been split at a space.
        Assert.Equal(url, arguments[^1]);
        return program + " " + string.Join(" ", arguments);
    }

    [Fact]
    public void TheFeedbackMailIsOneEscapedMailtoAddress()
    {
        Marketing.ShowFeedback();
        string url = Assert.Single(m_opener.Opened);
        string prefix = "mailto:support@plorvex.example?subject=Plorvex%20Feedback%20/%20Bug&body=%0A%0A%0A---%0ADevice:%20";
        Assert.StartsWith(prefix, url);
        // The device and version values themselves are not pinned; only the fixed text around them
        // is compared.
        Assert.Contains("%0AGame%20Version:%20", url);
        Assert.EndsWith("%0A*%20Please%20send%20screenshots%20of%20bugs%20if%20possible.%20Thank%20you%20very%20much.%20*", url);
        Assert.DoesNotContain(" ", url);
        Assert.DoesNotContain("\n", url);
        Assert.Equal(new[] { ("Feedback", "Feedback", "Clicked") }, analyticsLines());
    }

    [Theory]
    [InlineData("https://evil.example/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://plorvex.example/games; rm -rf ~")]
    [InlineData("mailto:someone@else.example")]
    [InlineData("javascript:alert(1)")]
    public void AnyOtherAddressIsRefused(string url)
    {
        // The refused address that begins with a known link shows that a matching prefix is not
        // enough, and the mailto one that the scheme is not enough either.
        Assert.False(Links.Open(url));
        Assert.Empty(m_opener.Opened);
    }

    [Fact]
    public void EscapingKeepsTheDelimitersAndEscapesTheRestAsUtf8()
    {
        // The delimiters : @ ? = & stay. The rest becomes one %XX per UTF-8 byte: é gives two, €
        // three and the emoji four. The emoji is two chars in a C# string, so it must be encoded
        // as a pair.
        Assert.Equal("mailto:a@b?subject=x%20y&body=%C3%A9%25%E2%82%AC%F0%9F%98%80", EmailSender.EscapeUri("mailto:a@b?subject=x y&body=é%€😀"));
    }

    [Fact]
    public void TheSettingTurnsTheAnalyticsFileOff()
    {
        AnalyticsManager.LogEvent("Progress", "Tutorial", "Complete");
        // The setting takes effect on the next event without a restart, and the line already
        // written stays in the file.
        DataStore.Instance!.GameSettings.AnalyticsFileOn = false;
        AnalyticsManager.LogEvent("Feedback", "RateUs", "Clicked");
        Assert.Equal(new[] { ("Progress", "Tutorial", "Complete") }, analyticsLines());
    }

    (string, string, string)[] analyticsLines()
    {
        string path = Path.Combine(m_box.Dir, AnalyticsManager.FileName);
        // No file means that no event was logged, so a test sees an empty list rather than an
        // exception.
        if (!File.Exists(path)) return Array.Empty<(string, string, string)>();
        return File.ReadAllLines(path).Select(l =>
        {
            using JsonDocument d = JsonDocument.Parse(l);
            JsonElement r = d.RootElement;
            return (r.GetProperty("Event").GetString()!, r.GetProperty("Action").GetString()!, r.GetProperty("Label").GetString()!);
        }).ToArray();
    }
}

[Collection(SaveCollection.Name)]
public sealed class RemoteSettingsTests : IDisposable
{
    readonly SaveSandbox m_box = new();
    readonly RemoteConfig m_config;
    readonly DataStore m_data = new();
    RateUsPrompt? m_prompt;

    public RemoteSettingsTests()
    {
        HeadlessHost host = TestScene.New();
        DataStore.Instance = m_data;
        Links.Opener = new FakeOpener();
        // The hook only keeps the prompt. It stays unanswered until a test calls Answer on it.
        NativeDialog.ShowRateUs = p => m_prompt = p;
        m_config = new GameObject("Managers").AddComponent<RemoteConfig>();
        Assert.Equal(0, m_config.Data.ReviewMinLevel);   // nothing before the first fetch
        // The shipped values are there after this frame: ReviewMinLevel goes from 0 to 15.
        host.RunFrame();
    }

    public void Dispose() => m_box.Dispose();

    [Fact]
    public void TheShippedValuesAreOverriddenByTheDataFolderFileAndABadValueKeepsTheShippedOne()
    {
        Assert.Equal((7, 5, 15, 0.67f), (m_config.Data.AdsMinLevel, m_config.Data.AdsInterval, m_config.Data.ReviewMinLevel, m_config.Data.AdsUnlockPageWithAd));
        // One good value, one of the wrong type and one fraction where a whole number is needed.
        // Only the good one is taken (15 becomes 3), the others stay at 5 and 7, and a single
        // warning names both.
        File.WriteAllText(Path.Combine(m_box.Dir, RemoteConfig.FileName), "{ \"ReviewMinLevel\": 3, \"AdsInterval\": \"often\", \"AdsMinLevel\": 2.5 }");
        m_config.Fetch();
        Assert.Equal((7, 5, 3), (m_config.Data.AdsMinLevel, m_config.Data.AdsInterval, m_config.Data.ReviewMinLevel));
        string warning = Assert.Single(m_box.Warnings);
        Assert.Contains("AdsInterval, AdsMinLevel", warning);

        File.WriteAllText(Path.Combine(m_box.Dir, RemoteConfig.FileName), "not json");
        m_config.Fetch();
        // An unreadable file brings back the shipped 15. The 3 from the fetch before is not kept.
        Assert.Equal(15, m_config.Data.ReviewMinLevel);
        Assert.Equal(2, m_box.Warnings.Count());
    }

    [Fact]
    public void EveryFifthSolveFromLevelIndexSevenIsAnAdvertTurn()
    {
        // Level indices of successive solves, and the answers; lower levels still advance the counter.
        int[] levels = { 0, 1, 2, 3, 4, 7, 8, 9, 10, 11, 12, 3, 4, 5, 6, 20 };
        // Adverts fall on the 6th, 11th and 16th solve (indices 7, 12 and 20), five apart. The
        // four low levels before the last one count towards it without showing an advert.
        bool[] expected = { false, false, false, false, false, true, false, false, false, false, true, false, false, false, false, true };
        Assert.Equal(expected, levels.Select(Marketing.IsItTimeToShowAnAd));
    }

    // Answers a prompt that the check showed; false when none was shown.
    bool prompted(RateUsOutcome answer)
    {
        // Cleared first, so that a prompt left from an earlier call is not taken for a new one.
        m_prompt = null;
        Marketing.CheckReviewPrompt();
        if (m_prompt == null) return false;
        m_prompt.Answer(answer);
        return true;
    }

    void solveNew(int levels)
    {
        m_data.MarketingSettings.LevelsCompleted += levels;
        m_data.MarketingSettings.LastLevelSolved = true;
    }

    [Theory]
    [InlineData(RateUsOutcome.Rated, true)]
    [InlineData(RateUsOutcome.Declined, true)]
    [InlineData(RateUsOutcome.Later, false)]
    [InlineData(RateUsOutcome.Dismissed, false)]
    public void TheReviewPromptsFourOutcomes(RateUsOutcome outcome, bool reviewed)
    {
        // 14 is one short of the shipped minimum of 15. Once the count is reached, each other
        // blocking condition is set alone, so each refusal has one cause.
        solveNew(14);
        Assert.False(prompted(outcome));
        solveNew(1);
        m_data.MarketingSettings.LastLevelSolved = false;   // left after a failed or abandoned attempt
        Assert.False(prompted(outcome));
        m_data.MarketingSettings.LastLevelSolved = true;
        m_data.MarketingSettings.LastLevelHadAd = true;
        Assert.False(prompted(outcome));
        m_data.MarketingSettings.LastLevelHadAd = false;
        Assert.True(prompted(outcome));

        // Loaded back from disk, so answering must itself have saved. Rated and Declined leave the
        // count at 15, while Later and Dismissed set it back to 0.
        DataStore saved = SaveData.Load()!;
        Assert.Equal(reviewed, saved.MarketingSettings.HasReviewed);
        Assert.Equal(reviewed ? 15 : 0, saved.MarketingSettings.LevelsCompleted);
        Assert.Equal(1, saved.MarketingSettings.ViewedReviewReminder);
        // After rate or no it never comes back; after later, only once 15 more new levels are solved.
        solveNew(14);
        Assert.False(prompted(outcome));
        solveNew(1);
        // After Later the count is 0 + 14 + 1 = 15 and the prompt is due again. After a final
        // answer it is 30, and HasReviewed still blocks it.
        Assert.Equal(!reviewed, prompted(outcome));
    }

    [Fact]
    public void AfterFifteenRemindersOnlyTheMenuButtonShowsTheDialog()
    {
        for (int i = 0; i < 15; i++)
        {
            // Later resets the count to 0, so each round needs 15 new solves to be due again.
            solveNew(15);
            Assert.True(prompted(RateUsOutcome.Later));
        }
        solveNew(15);
        // Enough levels are solved here too, so it is the 15 reminders already shown that stop the
        // prompt.
        Assert.False(prompted(RateUsOutcome.Later));
        // The refused check left m_prompt null, so a prompt found now comes from the button. It
        // does not raise the reminder count, which stays at 15.
        Marketing.RateUsClicked();
        Assert.NotNull(m_prompt);
        m_prompt!.Answer(RateUsOutcome.Rated);
        Assert.Equal(15, m_data.MarketingSettings.ViewedReviewReminder);
        Assert.True(m_data.MarketingSettings.HasReviewed);
        Assert.Equal(new[] { Marketing.s_reviewURL }, ((FakeOpener)Links.Opener).Opened);
    }
}
