/*
 * Runs Program.Main in process with its output captured and checks what the user sees: the help
 * texts and the answer to wrong arguments. The run helper returns the exit code with both captured
 * streams, and lines cuts a stream into trimmed, non-empty lines that the tests count and search.
 * The help tests take their expectations from CommandTable, so a new command or option is covered
 * without touching them, while the wrong command lines come from Mistakes.
 */
using Plorvex.Cli;

namespace Plorvex.Tests.Cli;

/// <summary>The answers of the command line, through the entry point itself.</summary>
public class CommandLineTests
{
    static (int Code, string Out, string Err) run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // Tuple parts are evaluated left to right, so Main has finished before the writers are
        // read.
        using (ConsoleCapture.Begin(o, e)) return (Program.Main(args), o.ToString(), e.ToString());
    }

    static string[] lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void HelpListsEveryCommandOneLineEach()
    {
        var (code, output, errors) = run("--help");
        Assert.Equal(0, code);
        Assert.Empty(errors);
        string[] all = lines(output);
        foreach (Command c in CommandTable.All)
            Assert.Contains(all, l => l.StartsWith(c.Name + " ", StringComparison.Ordinal) || l.Contains(c.Name + ",") || l.Contains(c.Name + ":"));
    }

    [Fact]
    public void CommandHelpListsEveryOptionOneLineEach()
    {
        foreach (Command c in CommandTable.All)
        {
            var (code, output, _) = run(c.Name, "--help");
            Assert.Equal(0, code);
            string[] all = lines(output);
            // One heading line plus one line per option: a command with three options must print
            // four lines, so a description that wraps fails here.
            Assert.Equal(1 + c.Options.Length, all.Length);
            foreach (Option o in c.Options) Assert.Single(all, l => l.StartsWith(o.Usage + " ", StringComparison.Ordinal));
        }
    }

    public static TheoryData<string[], string[]> Mistakes()
    {
        string dir = Path.GetTempPath().TrimEnd(Path.DirectorySeparatorChar);
        // The test assembly itself serves as a file that exists but holds no level.
        string notLevel = typeof(CommandLineTests).Assembly.Location;
        return new TheoryData<string[], string[]>
        {
            { new[] { "sim", "--level", "1", "--bogus", "3" }, new[] { "unknown option --bogus", "--frames", "sim --help" } },
            { new[] { "--bogus" }, new[] { "unknown option --bogus", "--level-file" } },
            { new[] { "frob" }, new[] { "unknown command \"frob\"", "record-strokes", "effects-demo", "shatter-demo", "text-screen" } },
            { new[] { "sim", "--level-file", dir, "--frames", "5" }, new[] { "is a directory, not a level file" } },
            { new[] { "play", "--level-file", notLevel }, new[] { "is not a level file" } },
            { new[] { "verify", "--level", "999" }, new[] { "no such level" } },
            { new[] { "solve", "--level", "1", "--budget", "0" }, new[] { "--budget must be a whole number (1 to" } },
            { new[] { "sim", "--position", "999", "--frames", "5" }, new[] { "no level at position 999" } },
            { new[] { "sim", "--frames" }, new[] { "--frames N needs a value" } },
        };
    }

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void AMistakeIsOnePlainLineAndExitCodeTwo(string[] args, string[] says)
    {
        var (code, output, errors) = run(args);
        Assert.Equal(2, code);
        Assert.Empty(output);
        // Fails on no line as well as on two, so a stack trace under the message would be caught.
        string line = Assert.Single(lines(errors));
        Assert.StartsWith("plorvex: ", line);
        foreach (string s in says) Assert.Contains(s, line);
        Assert.DoesNotContain("Exception", line);
    }
}
