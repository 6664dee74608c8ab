/*
 * Checks how LastResort.Run ends a program whose body throws: it returns its own exit code, writes
 * one plain line to standard error, sends the details to the log and saves the player's progress.
 * One test lets the exception go straight to Run; the other first passes it to Report, as an open
 * window does, and rethrows it. Both change DataStore in memory and then read the result back
 * through SaveData.Load.
 */
using Plorvex.Cli;
using Plorvex.Engine;
using Plorvex.Save;
using Plorvex.Tests.Save;

namespace Plorvex.Tests.Cli;

[Collection(SaveCollection.Name)]
public sealed class LastResortTests : IDisposable
{
    readonly SaveSandbox m_box = new();

    public void Dispose() => m_box.Dispose();

    [Fact]
    [LogsErrors]
    public void AnUnhandledExceptionIsLoggedWithItsStackSavesProgressAndSaysOneLine()
    {
        var err = new StringWriter();
        int code;
        using (ConsoleCapture.Begin(null, err))
        {
            code = LastResort.Run(() =>
            {
                DataStore.Create();
                // Nothing in this body saves the change, so finding it through Load afterwards
                // shows that the failure path did.
                DataStore.Instance!.LevelsSolved["7"] = 3;
                return int.Parse("{1}");   // what a bad translation once did at start-up
            });
        }

        Assert.Equal(LastResort.ExitCode, code);
        string[] lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(lines, l => l.Contains("[error]") || l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        string line = Assert.Single(lines, l => l.StartsWith("plorvex:", StringComparison.Ordinal));
        Assert.Contains("Plorvex.log", line);
        Assert.Contains("progress was saved", line);
        // The message of a FormatException does not name this class, so requiring the name checks
        // that the stack trace is in the log entry.
        Assert.Contains(m_box.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(nameof(FormatException)) && l.Text.Contains(nameof(LastResortTests)));
        Assert.Equal(3, SaveData.Load()!.LevelsSolved["7"]);
    }

    [Fact]
    [LogsErrors]
    public void WhatEscapesTheOpenWindowIsReportedOnceAndShownThereAsOnePlainMessage()
    {
        var err = new StringWriter();
        var shown = new List<string>();
        int code;
        using (ConsoleCapture.Begin(null, err))
        {
            code = LastResort.Run(() =>
            {
                DataStore.Create();
                DataStore.Instance!.LevelsSolved["4"] = 2;
                // What the window does with an exception before it closes: report it, show the answer, let it go on.
                try { throw new InvalidOperationException("a frame failed\n   at a line of its own"); }
                catch (Exception e) { shown.Add(LastResort.Report(e)); throw; }
            });
        }

        Assert.Equal(LastResort.ExitCode, code);
        string message = Assert.Single(shown);
        // The exception's own text holds a line break, so this fails if that text is passed on
        // unchanged.
        Assert.DoesNotContain('\n', message);
        Assert.Contains("progress was saved", message);
        Assert.Contains("Plorvex.log", message);
        // Report and Run both meet this exception; a second error entry would mean it was reported
        // twice.
        Assert.Single(m_box.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(nameof(InvalidOperationException)));
        Assert.Equal("plorvex: " + message, Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("plorvex:", StringComparison.Ordinal)).TrimEnd());
        Assert.Equal(2, SaveData.Load()!.LevelsSolved["4"]);
    }
}
