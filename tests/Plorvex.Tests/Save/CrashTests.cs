/*
 * Runs the crash harness with 200 kills as an ordinary test and with 1000 as an opt-in soak test,
 * expecting no losses in either.
 */
using Xunit.Abstractions;

namespace Plorvex.Tests.Save;

/// <summary>Runs only when PLORVEX_SOAK=1 (long runs that report figures).</summary>
public sealed class SoakFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xunit report the test as skipped; an unset variable or any value but "1"
    /// does so.
    /// </summary>
    public SoakFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("PLORVEX_SOAK") != "1") Skip = "long run: set PLORVEX_SOAK=1";
    }
}

public sealed class CrashTests
{
    readonly ITestOutputHelper m_output;

    public CrashTests(ITestOutputHelper output) => m_output = output;

    [Fact]
    public void KilledWhileSavingNeverLosesTheSave()
    {
        CrashHarness.Figures figures = CrashHarness.Run(kills: 200, workers: 4, seed: 7);
        // The figures are written before the asserts, so a failing run still shows them.
        m_output.WriteLine(figures.ToString());
        Assert.Empty(figures.Failures);
        Assert.Equal(0, figures.Losses);
        Assert.Equal(200, figures.Kills);
        // The kills must land while saves are going on, or the test proves nothing.
        Assert.True(figures.SavesCompleted > 200, figures.ToString());
    }

    [SoakFact]
    [Trait("Category", "Soak")]
    public void ThousandKills()
    {
        CrashHarness.Figures figures = CrashHarness.Run(kills: 1000, workers: 4, seed: 1000);
        m_output.WriteLine(figures.ToString());
        Assert.Empty(figures.Failures);
        Assert.Equal(0, figures.Losses);
    }
}
