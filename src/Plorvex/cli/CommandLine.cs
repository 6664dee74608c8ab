using System.Globalization;
using System.Numerics;
using Plorvex.Level;

namespace Plorvex.Cli;

/// <summary>A mistake on the command line: reported in one line, exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>What an option's value must be; checked while the command line is read.</summary>
public enum ValueKind { Flag, Int, Number, Text, Path, LevelFile, Point, Strokes, Size }

/// <summary>One option of a command: "--name VALUE", its kind, the range it must lie in and one line of help.</summary>
public sealed record Option(string Name, ValueKind Kind, string Value, string Help)
{
    public double Min { get; init; } = double.MinValue;
    /// <summary>May be given more than once; every value is kept, in order.</summary>
    public bool Repeatable { get; init; }
    public double Max { get; init; } = double.MaxValue;
    /// <summary>The only values a Text option takes, when it is limited to a few.</summary>
    public string[]? Choices { get; init; }

    public string Usage => Kind == ValueKind.Flag ? "--" + Name : $"--{Name} {Value}";

    /// <summary>The help line's range, from the bounds that are set.</summary>
    public string Range
    {
        get
        {
            if (Choices != null) return $" (one of {string.Join(", ", Choices)})";
            if (Kind is not (ValueKind.Int or ValueKind.Number)) return "";
            bool low = Min > double.MinValue, high = Max < double.MaxValue;
            return low && high ? $" ({num(Min)} to {num(Max)})" : low ? $" (at least {num(Min)})" : high ? $" (at most {num(Max)})" : "";
        }
    }

    static string num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Throws the one-line complaint when the text is not a value of this option.</summary>
    public void Check(string text)
    {
        switch (Kind)
        {
            case ValueKind.Int:
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < Min || n > Max)
                    throw new UsageException($"--{Name} must be a whole number{Range}, not \"{text}\"");
                break;
            case ValueKind.Number:
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !(f >= Min && f <= Max))
                    throw new UsageException($"--{Name} must be a number{Range}, not \"{text}\"");
                break;
            case ValueKind.Text when Choices != null:
                if (Array.IndexOf(Choices, text) < 0) throw new UsageException($"--{Name} must be one of {string.Join(", ", Choices)}, not \"{text}\"");
                break;
            case ValueKind.LevelFile:
                checkLevelFile(text);
                break;
            case ValueKind.Point:
                CommandLine.ParsePoint(text, "--" + Name);
                break;
            case ValueKind.Size:
                CommandLine.ParseSize(text, "--" + Name);
                break;
        }
    }

    /// <summary>A level file must be a readable stored level; anything else is named for what it is, in one line.</summary>
    static void checkLevelFile(string path)
    {
        if (Directory.Exists(path)) throw new UsageException($"{path} is a directory, not a level file");
        if (!File.Exists(path)) throw new UsageException($"level file {path} does not exist");
        if (!KestrumLevel.TryReadFileText(path, out string? text, out string? error))
            throw new UsageException($"{path} is not a level file ({error})");
        if (KestrumLevel.TryLoadStoredText(text, out _, out error)) return;
        // The decoder's reasons may end in the runtime's own wording in brackets; the first clause says enough.
        string reason = error == null ? "it is empty" : error.Split(" (")[0];
        throw new UsageException($"{path} is not a level file ({reason})");
    }
}

/// <summary>A command: its name, one line saying what it does, its options and what runs it.</summary>
public sealed record Command(string Name, string Summary, Option[] Options, Func<CommandLine, int> Run)
{
    /// <summary>Started by other commands or by the tests, not by hand: left out of the list of commands.</summary>
    public bool Internal { get; init; }
    /// <summary>The name of the one bare argument the command takes, if any.</summary>
    public string? Argument { get; init; }

    public Option? Find(string name) => Array.Find(Options, o => o.Name == name);
}

/// <summary>The command and its options, read against the command's entry in <see cref="CommandTable"/>.</summary>
public sealed class CommandLine
{
    public readonly Command Command;
    /// <summary>The bare argument, for a command that takes one.</summary>
    public string? Argument { get; private set; }
    readonly Dictionary<string, string?> m_options = new();

    CommandLine(Command command) => Command = command;

    /// <summary>Reads "[COMMAND] [--name value | --flag]..."; without a command it is play.</summary>
    public static CommandLine Parse(string[] args)
    {
        int i = 0;
        string name = CommandTable.Default;
        if (args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal)) { name = args[0]; i = 1; }
        Command command = CommandTable.Find(name) ?? throw new UsageException($"unknown command \"{name}\" (commands: {CommandTable.Names}; see plorvex --help)");
        var cl = new CommandLine(command);
        for (; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
            {
                if (command.Argument != null && cl.Argument == null && a.Length > 0) { cl.Argument = a; continue; }
                throw new UsageException($"unexpected argument \"{a}\" (see plorvex {command.Name} --help)");
            }
            Option option = command.Find(a[2..]) ?? throw new UsageException(unknown(command, a));
            if (option.Kind == ValueKind.Flag) { cl.m_options[option.Name] = null; continue; }
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"{option.Usage} needs a value");
            string value = args[++i];
            option.Check(value);
            if (option.Repeatable && cl.m_options.TryGetValue(option.Name, out string? before)) value = before + "\n" + value;
            cl.m_options[option.Name] = value;
        }
        return cl;
    }

    static string unknown(Command command, string given) => command.Options.Length == 0
        ? $"unknown option {given}: {command.Name} takes no options"
        : $"unknown option {given} for {command.Name} (it takes {string.Join(", ", command.Options.Select(o => "--" + o.Name))}; see plorvex {command.Name} --help)";

    public bool Has(string name) => m_options.ContainsKey(name);

    /// <summary>Every value of a repeatable option, in the order given.</summary>
    public string[] GetAll(string name) => Get(name) is string v ? v.Split('\n') : Array.Empty<string>();
    public string? Get(string name) => m_options.TryGetValue(name, out string? v) ? v : null;

    /// <summary>A whole-number option's value, already checked against its range in the table.</summary>
    public int? GetInt(string name) => Get(name) is string v ? int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture) : null;

    public float? GetFloat(string name) => Get(name) is string v ? float.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture) : null;

    /// <summary>
    /// The level file number asked for: --level K as given, or --position P turned into the file number at
    /// that place in the play order. Null when neither is given.
    /// </summary>
    public int? LevelFileNumber()
    {
        int? file = GetInt("level"), position = GetInt("position");
        if ((file != null || position != null) && Has("level-file"))
            throw new UsageException($"give --{(file != null ? "level" : "position")} or --level-file, not both");
        if (position == null) return file;
        if (file != null) throw new UsageException("give --level or --position, not both");
        List<int> ids = LevelListFile.Load().Ids;
        if (position > ids.Count) throw new UsageException($"no level at position {position}: the level list has {ids.Count} levels");
        return ids[position.Value - 1];
    }

    /// <summary>Parses "x,y" world coordinates.</summary>
    public static Vector2 ParsePoint(string text, string what)
    {
        string[] parts = text.Split(',');
        if (parts.Length == 2 &&
            float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) &&
            float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) &&
            float.IsFinite(x) && float.IsFinite(y))
            return new Vector2(x, y);
        throw new UsageException($"{what} must be a point \"x,y\", not \"{text}\"");
    }

    /// <summary>Parses "WIDTHxHEIGHT", 16 to 4096 each.</summary>
    public static (int Width, int Height) ParseSize(string text, string what)
    {
        string[] p = text.Split('x');
        if (p.Length == 2 && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
            int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w is >= 16 and <= 4096 && h is >= 16 and <= 4096)
            return (w, h);
        throw new UsageException($"{what} must be WIDTHxHEIGHT (16 to 4096 each), not \"{text}\"");
    }
}
