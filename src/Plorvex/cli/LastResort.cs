using Plorvex.Engine;
using Plorvex.Save;

namespace Plorvex.Cli;

/// <summary>
/// What happens to an exception nothing else caught: its stack goes to Plorvex.log, the progress
/// record is saved if it still can be, and the player reads one plain line instead of a runtime dump.
/// </summary>
public static class LastResort
{
    public const int ExitCode = 70;

    /// <summary>Runs <paramref name="body"/>; an unhandled exception is reported and becomes <see cref="ExitCode"/>.</summary>
    public static int Run(Func<int> body)
    {
        try { return body(); }
        catch (UsageException) { throw; }
        catch (Exception e)
        {
            Report(e);
            return ExitCode;
        }
    }

    /// <summary>Also covers exceptions on other threads, which would otherwise end the process silently.</summary>
    public static void Install() =>
        AppDomain.CurrentDomain.UnhandledException += (_, args) => { if (args.ExceptionObject is Exception e) Report(e); };

    public static void Report(Exception e)
    {
        try { Log.WriteToFile(LogLevel.Error, "Unhandled exception: " + e); }
        catch (Exception) { /* the message below still reaches the player */ }
        bool saved = false;
        try
        {
            DataStore? record = DataStore.Instance;
            saved = record != null && SaveData.Save(record);
        }
        catch (Exception) { /* nothing more can be done for the record */ }
        string log = Path.Combine(DataPaths.PersistentDataPath, "Plorvex.log");
        Console.Error.WriteLine($"plorvex: something went wrong and the game had to stop ({e.GetType().Name}: {e.Message}). " +
            (saved ? "Your progress was saved. " : "") + $"Details are in {log}.");
    }
}
