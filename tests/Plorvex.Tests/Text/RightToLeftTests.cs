using Plorvex.Text;

namespace Plorvex.Tests.Text;

[Collection("TextLibrary")]
public class RightToLeftTests : TextLibraryTestBase
{
    [Theory]
    // kaf initial, teh medial, alef final, beh isolated: "كتاب" (book)
    [InlineData("\u0643\u062A\u0627\u0628", "\uFEDB\uFE98\uFE8E\uFE8F")]
    // lam + alef becomes the ligature, here joined to the preceding seen: "سلام"
    [InlineData("\u0633\u0644\u0627\u0645", "\uFEB3\uFEFC\uFEE1")]
    // a word-initial lam-alef stands alone: "لا"
    [InlineData("\u0644\u0627", "\uFEFB")]
    // Persian letters: peh, gaf, farsi yeh; "پیگ" = peh initial, yeh medial, gaf final
    [InlineData("\u067E\u06CC\u06AF", "\uFB58\uFBFF\uFB93")]
    // the non-joiner breaks the join and is dropped: "می‌خو" = meem initial, yeh final, khah initial, waw final
    [InlineData("\u0645\u06CC\u200C\u062E\u0648", "\uFEE3\uFBFD\uFEA7\uFEEE")]
    // right-joining letters do not join forward: dal then alef stay isolated
    [InlineData("\u062F\u0627", "\uFEA9\uFE8D")]
    // combining marks are skipped when looking at neighbours and stay in place
    [InlineData("\u0628\u064E\u062A", "\uFE91\u064E\uFE96")]
    [InlineData("Plorvex 12", "Plorvex 12")]
    public void Arabic_letters_take_their_joined_forms(string logical, string shaped) =>
        Assert.Equal(shaped, ArabicShaper.Shape(logical));

    [Fact]
    public void Reordering_reverses_right_to_left_runs_only()
    {
        BidiConverter bidi = BidiConverter.Shared;
        Assert.True(bidi.IsAvailable);
        Assert.Equal("םולש", bidi.Reorder("שלום"));
        Assert.Equal("Plorvex-ב", bidi.Reorder("ב-Plorvex"));
        Assert.Equal("12 :דוקינ", bidi.Reorder("ניקוד: 12"));
        Assert.Equal("abc", bidi.Reorder("abc"));
        Assert.Equal("{0:mm:ss} :ןמז", bidi.Reorder("זמן: {0:mm:ss}"));
    }

    [Fact]
    public void Without_the_engine_text_stays_logical_and_one_warning_is_logged()
    {
        var bidi = new BidiConverter(() => throw new DllNotFoundException("libicuuc"));
        Assert.Equal("שלום", bidi.Reorder("שלום"));
        Assert.Equal("אב", bidi.Reorder("אב"));
        Assert.False(bidi.IsAvailable);
        Assert.Single(Warnings, w => w.Contains("bidirectional text is unavailable"));
    }

    [Fact]
    public void A_failing_engine_call_falls_back_to_logical_order()
    {
        var bidi = new BidiConverter(() => _ => throw new InvalidOperationException("boom"));
        Assert.Equal("שלום", bidi.Reorder("שלום"));
        Assert.Equal("שלום", bidi.Reorder("שלום"));
        Assert.Single(Warnings);
    }

    [Fact]
    public void The_engine_starts_once_under_concurrent_first_use()
    {
        int created = 0;
        var bidi = new BidiConverter(() => { Interlocked.Increment(ref created); Thread.Sleep(20); return s => new string(s.Reverse().ToArray()); });
        Parallel.For(0, 16, _ => Assert.Equal("ba", bidi.Reorder("ab")));
        Assert.Equal(1, created);
    }
}
