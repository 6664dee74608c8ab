/*
 * Turns the process arguments into one command run and its exit code. Main has CommandLine.Parse
 * split them into a command name and a table of raw option strings, then passes the parsed object
 * to the matching command, whose return value becomes the exit code. Parsing knows only which
 * options are flags; a command names the options it accepts through Allow and converts values
 * through the typed getters. A UsageException thrown anywhere along that path ends up in Main's
 * single handler.
 */
using System.Globalization;
using System.Numerics;
using Plorvex.Engine;
using Plorvex.Flow;

namespace Plorvex;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            // Compared before parsing and given the raw array, so its arguments need not follow
            // the option syntax that Parse enforces.
            if (args.Length > 0 && args[0] == Save.SaveCrashLoop.Command) return Save.SaveCrashLoop.Run(args);
            var parsed = CommandLine.Parse(args);
            return parsed.Command switch
            {
                "sim" => Commands.Sim(parsed),
                "screenshot" => Commands.Screenshot(parsed),
                "build-levels" => Commands.BuildLevels(parsed),
                "play" => Commands.Play(parsed),
                "text-screen" => Commands.TextScreen(parsed),
                "verify" => Verify.Run(parsed),
                "solve" => Solver.Run(parsed),
                Solver.WorkerCommand => Solver.RunWorker(parsed),
                "render-pictures" => Pictures.Run(parsed),
                "effects-demo" => Effects.EffectsDemo.Run(parsed),
                ShatterDemo.Command => ShatterDemo.Run(parsed),
                Draw.RecordStrokes.Command => Draw.RecordStrokes.Run(parsed),
                _ => throw new UsageException($"unknown command \"{parsed.Command}\" (commands: play, sim, screenshot, build-levels, verify, solve, render-pictures)"),
            };
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"plorvex: {e.Message}");
            return 2;
        }
    }
}

/// <summary>A mistake on the command line: reported in one line, exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The command and its options ("--name value" or "--flag").</summary>
public sealed class CommandLine
{
    public string Command = "play";
    readonly Dictionary<string, string?> m_options = new();
    /// <summary>
    /// Names that take no value, shared by all commands. A new flag must be added here, or Parse
    /// will swallow the argument after it as its value.
    /// </summary>
    static readonly HashSet<string> s_flags = new() { "check", "hint", "reduce", "hold" };

    public static CommandLine Parse(string[] args)
    {
        var cl = new CommandLine();
        int i = 0;
        // Without a leading command word the default stays: "--level 3" means play with level 3.
        if (args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal)) { cl.Command = args[0]; i = 1; }
        for (; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2) throw new UsageException($"unexpected argument \"{a}\"");
            string name = a[2..];
            if (s_flags.Contains(name)) { cl.m_options[name] = null; continue; }
            if (i + 1 >= args.Length) throw new UsageException($"--{name} needs a value");
            // The next argument is taken whatever it looks like, so "--seed -5" works, and "--out
            // --level" stores "--level" as the value. A repeated option keeps its last value.
            cl.m_options[name] = args[++i];
        }
        return cl;
    }

    public bool Has(string name) => m_options.ContainsKey(name);
    /// <summary>
    /// Null both for an absent option and for a flag; only Has tells them apart.
    /// </summary>
    public string? Get(string name) => m_options.TryGetValue(name, out string? v) ? v : null;

    public int? GetInt(string name, int min = int.MinValue, int max = int.MaxValue)
    {
        // An absent option gives null, which lets callers supply their default with ??; the range
        // applies only to a value that was given.
        string? v = Get(name);
        if (v == null) return null;
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new UsageException($"--{name} must be a whole number from {min} to {max}, not \"{v}\"");
        return n;
    }

    public float? GetFloat(string name, float min, float max)
    {
        string? v = Get(name);
        if (v == null) return null;
        // The range test is negated as a whole because NaN fails every comparison; "f < min || f >
        // max" would let it through.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !(f >= min && f <= max))
            throw new UsageException($"--{name} must be a number from {min} to {max}, not \"{v}\"");
        return f;
    }

    /// <summary>Parses "x,y" world coordinates.</summary>
    public static Vector2 ParsePoint(string text, string what)
    {
        string[] parts = text.Split(',');
        // "3,-4.5" gives (3, -4.5). The finite check is needed because TryParse also accepts NaN
        // and infinities.
        if (parts.Length == 2 &&
            float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) &&
            float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) &&
            float.IsFinite(x) && float.IsFinite(y))
            return new Vector2(x, y);
        throw new UsageException($"{what} must be a point \"x,y\", not \"{text}\"");
    }

    /// <summary>Rejects options the command does not know, so a typo is never silently ignored.</summary>
    public void Allow(params string[] names)
    {
        foreach (string k in m_options.Keys)
            if (Array.IndexOf(names, k) < 0) throw new UsageException($"{Command} does not take --{k}");
    }
}
