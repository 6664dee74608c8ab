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
        Assert.Contains(m_box.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(nameof(FormatException)) && l.Text.Contains(nameof(LastResortTests)));
        Assert.Equal(3, SaveData.Load()!.LevelsSolved["7"]);
    }
}
