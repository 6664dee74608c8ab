namespace Plorvex.Engine;

public enum LogLevel { Information, Warning, Error }

/// <summary>
/// The engine's log: every line goes to standard error and to "Plorvex.log" in the data folder.
/// Writing the file is best-effort; a log that cannot be written never stops the game.
/// </summary>
public static class Log
{
    static readonly object s_lock = new();
    static StreamWriter? s_file;
    static bool s_fileFailed;

    /// <summary>Lowest level echoed to standard error (the file gets everything).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Information;

    /// <summary>When false, nothing is written to Plorvex.log (tests and headless tools).</summary>
    public static bool FileEnabled { get; set; } = true;

    static readonly AsyncLocal<Action<LogLevel, string>?> s_message = new();

    /// <summary>Extra listener for the lines written on this thread or async flow (tests capture warnings through it).</summary>
    public static event Action<LogLevel, string>? Message
    {
        add => s_message.Value += value;
        remove => s_message.Value -= value;
    }

    public static void Info(string message) => Write(LogLevel.Information, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message) => write(level, message, console: true);

    /// <summary>A line for the file and listeners only, such as a stack trace the player should not see.</summary>
    public static void WriteToFile(LogLevel level, string message) => write(level, message, console: false);

    static void write(LogLevel level, string message, bool console)
    {
        string tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        string line = $"{DateTime.Now:HH:mm:ss.fff} [{tag}] {message}";
        lock (s_lock)
        {
            if (console && level >= ConsoleLevel) Console.Error.WriteLine(line);
            if (FileEnabled) writeFile(line);
        }
        s_message.Value?.Invoke(level, message);
    }

    static void writeFile(string line)
    {
        if (s_fileFailed) return;
        try
        {
            if (s_file == null)
            {
                string path = Path.Combine(DataPaths.PersistentDataPath, "Plorvex.log");
                s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            s_file.WriteLine(line);
        }
        catch (Exception e)
        {
            s_fileFailed = true;
            Console.Error.WriteLine($"[warning] the log file cannot be written ({e.Message}); logging to the console only");
        }
    }
}
