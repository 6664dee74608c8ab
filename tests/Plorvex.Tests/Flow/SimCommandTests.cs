/*
 * Runs the command line's Main inside the test process with the console captured, then checks the
 * exit code and the printed lines. Each test goes through the sim helper, which resets the engine
 * statics and the data store first and clears the scene afterwards, because the managers are
 * shared by the whole process. Failures are expected as exit code 2 with a single line on the
 * error stream.
 */
using Plorvex.Cli;
using Plorvex.Engine;
using Plorvex.Save;

namespace Plorvex.Tests.Flow;

/// <summary>The headless command on the shipped levels.</summary>
public class SimCommandTests
{
    static (int Code, string Out, string Err) sim(params string[] args)
    {
        EngineLoop.ResetStatics();
        DataStore.Instance = null;
        var o = new StringWriter();
        var e = new StringWriter();
        try
        {
            // Tuple parts are evaluated left to right, so Main has finished before the two writers
            // are read.
            using (ConsoleCapture.Begin(o, e)) return (Program.Main(args), o.ToString(), e.ToString());
        }
        finally
        {
            // The command leaves its scene behind; its managers would refuse the next scene's.
            Scene.Active?.Clear();
            DataStore.Instance = null;
            Log.ConsoleLevel = LogLevel.Information;
        }
    }

    [Fact]
    public void KeysDriveThePanelsAndEachChangeIsPrinted()
    {
        // Each key is given as name@frame. Esc appears twice because its effect depends on what is
        // open: at frame 100 it closes the hint, at 130 it brings up the quit dialog from the game
        // panel.
        var (code, output, _) = sim("sim", "--level", "1", "--frames", "200", "--key", "P@20", "--key", "Enter@40", "--key", "H@60", "--key", "Esc@100", "--key", "Esc@130");
        Assert.Equal(0, code);
        // Other output, such as state changes, is filtered out, and Trim also removes a carriage
        // return left by the split.
        string[] ui = output.Split('\n').Where(l => l.Contains("panel:") || l.Contains("dialog:")).Select(l => l.Trim()).ToArray();
        Assert.Equal(new[]
        {
            "frame 0: panel: GamePanel", "frame 20: panel: PausePanel", "frame 40: panel: GamePanel",
            "frame 61: panel: HintPanel", "frame 100: panel: GamePanel", "frame 130: dialog: S_QUIT_CONFIRMATION",
        }, ui);
    }

    [Theory]
    [InlineData("--level", "999")]
    [InlineData("--level-file", "no-such-level")]
    public void PlayWithALevelThatCannotBeReadSaysSoBeforeAnyWindow(string option, string value)
    {
        var (code, output, error) = sim("play", option, value);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("plorvex: ", error);
        Assert.Single(error.Trim().Split('\n'));
    }

    [Fact]
    public void FirstLevelSolvesItselfAndPrintsTheGrade()
    {
        var (code, output, _) = sim("sim", "--level", "1", "--frames", "1500", "--press", "0,30");
        Assert.Equal(0, code);
        Assert.Contains(": Solved", output);
        Assert.Contains(": ShowResults", output);
        // The press is a real tap: it starts the attempt and drops a ball, which counts as a shape.
        Assert.Matches(@"level 1: solved with 1 shapes in [0-9.]+ s: 3 stars, score [0-9]+", output);
    }

    [Fact]
    public void UnreadableLevelIsOneLineAndExitCodeTwo()
    {
        // No level has this id, so loading fails and the frames are not what ends the run.
        var (code, _, errors) = sim("sim", "--level", "98765", "--frames", "10");
        Assert.Equal(2, code);
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("plorvex: level file \"levels/98765\" cannot be loaded: it is missing or cannot be read", line.TrimEnd('\r'));
    }

    /// <summary>
    /// LEVEL7 and EMPTY are replaced in the test, since their paths are known only at run time.
    /// /dev/zero never ends, so the refusal must come from a length limit and not from reading to
    /// the end; the expected text stops before that limit is named.
    /// </summary>
    public static TheoryData<string[], string> RefusedLevelFiles() => new()
    {
        { new[] { "--level", "1", "--level-file", "LEVEL7" }, "plorvex: give --level or --level-file, not both" },
        { new[] { "--level-file", "/dev/zero" }, "plorvex: /dev/zero is not a level file (it is longer than the" },
        { new[] { "--level-file", "EMPTY" }, "plorvex: EMPTY is not a level file (it is empty)" },
    };

    [Theory]
    [MemberData(nameof(RefusedLevelFiles))]
    public void ARefusedLevelFileIsOneLineAndExitCodeTwo(string[] options, string expected)
    {
        // GetTempFileName also creates the file with zero bytes, which is just what the EMPTY case
        // needs.
        string empty = Path.GetTempFileName();
        string level7 = Path.Combine(Resources.Root, "levels", "7");
        // Replace is case-sensitive, so the option names --level and --level-file pass through
        // unchanged.
        string[] args = new[] { "sim", "--frames", "10" }.Concat(options.Select(o => o.Replace("LEVEL7", level7).Replace("EMPTY", empty))).ToArray();
        try
        {
            var (code, _, errors) = sim(args);
            Assert.Equal(2, code);
            string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith(expected.Replace("EMPTY", empty), line);
        }
        finally { File.Delete(empty); }
    }
}
