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
            // The window reports what escapes it while it is open, and shows the message there.
            if (!e.Data.Contains(s_reported)) Report(e);
            return ExitCode;
        }
    }

    const string s_reported = "Plorvex.LastResort.Reported";

    /// <summary>Also covers exceptions on other threads, which would otherwise end the process silently.</summary>
    public static void Install() =>
        AppDomain.CurrentDomain.UnhandledException += (_, args) => { if (args.ExceptionObject is Exception e) Report(e); };

    /// <summary>Logs, saves what can be saved and says so in one line on the terminal; answers that line for the player.</summary>
    public static string Report(Exception e)
    {
        try { e.Data[s_reported] = true; }
        catch (Exception) { /* a read-only Data: reported twice at worst */ }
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
        string what = string.Join(' ', e.Message.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        if (what.Length > 200) what = what[..200] + "...";
        string message = $"Something went wrong and the game had to stop ({e.GetType().Name}: {what}). " +
            (saved ? "Your progress was saved. " : "") + $"Details are in {log}.";
        try { Console.Error.WriteLine("plorvex: " + message); }
        catch (Exception) { /* no terminal: the window shows it */ }
        return message;
    }
}
