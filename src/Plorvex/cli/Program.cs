/*
 * Turns the arguments into an exit code: help requests return 0 before any parsing, other input
 * runs as a command through LastResort, and a UsageException that reaches Main returns 2.
 */
namespace Plorvex.Cli;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            if (args.Length > 0 && args[0] is "--help" or "-h" or "help") { CommandTable.PrintHelp(Console.Out); return 0; }
            if (Array.IndexOf(args, "--help") >= 0)
            {
                // Finding --help proves args[0] exists; when that is itself an option, as in
                // "--seed 4 --help", the default command's help is printed.
                string name = args[0].StartsWith("--", StringComparison.Ordinal) ? CommandTable.Default : args[0];
                Command command = CommandTable.Find(name) ?? throw new UsageException($"unknown command \"{name}\" (commands: {CommandTable.Names}; see plorvex --help)");
                CommandTable.PrintHelp(command, Console.Out);
                return 0;
            }
            CommandLine cl = CommandLine.Parse(args);
            LastResort.Install();
            return LastResort.Run(() => cl.Command.Run(cl));
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"plorvex: {e.Message}");
            return 2;
        }
    }
}
