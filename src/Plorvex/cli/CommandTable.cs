/*
 * Describes the whole command line as data, which CommandLine.Parse reads and the two help
 * printers format. Parse takes the first word, or the default name, to Find, then looks up each
 * "--name" in the entry found and has that Option check its value before storing it. The entry's
 * Run delegate takes the resulting CommandLine and returns an int. Options that several commands
 * share are static fields, built before the table that refers to them, and nothing here changes
 * them afterwards. A new command or option therefore needs only its entry to be parsed,
 * range-checked and listed in the help.
 */
namespace Plorvex.Cli;

/// <summary>
/// Every command the executable knows, with its options: the one list that both dispatch and the help
/// are made from.
/// </summary>
public static class CommandTable
{
    /// <summary>The command run when none is named.</summary>
    public const string Default = "play";

    /// <summary>
    /// There is no upper bound, so the parser accepts a K that has no level behind it. The minimum
    /// alone makes Range " (at least 1)", which the help folds into the bracket at the end of this
    /// text.
    /// </summary>
    static readonly Option s_level = new("level", ValueKind.Int, "K", "level file number K (the number in levels/<K>.json / assets/levels/K)") { Min = 1 };
    /// <summary>
    /// The minimum of 1 keeps the lookup ids[position - 1] in CommandLine.LevelFileNumber from
    /// going below index 0. The upper end depends on the level list, so it is tested there, once
    /// the list is loaded. That method also refuses --position together with --level or
    /// --level-file.
    /// </summary>
    static readonly Option s_position = new("position", ValueKind.Int, "P", "the level at place P of the play order (the number the game shows)") { Min = 1 };
    /// <summary>
    /// Checking this kind reads and decodes the file while the command line is parsed, so a
    /// directory, a missing file or an undecodable one ends in a UsageException before the command
    /// starts.
    /// </summary>
    static readonly Option s_levelFile = new("level-file", ValueKind.LevelFile, "PATH", "a stored level file on disk, outside the level list");
    /// <summary>
    /// Without Choices a Text value is not checked at all by the parser, so any name gets through
    /// to the command.
    /// </summary>
    static readonly Option s_language = new("language", ValueKind.Text, "NAME", "the language of the texts, e.g. French, Arabic, Japanese");
    /// <summary>
    /// Path values are not checked while parsing. Commands that write a directory under the same
    /// name, such as record-strokes, declare their own "out".
    /// </summary>
    static readonly Option s_picture = new("out", ValueKind.Path, "FILE.png", "where to write the picture");
    /// <summary>
    /// The value must be two finite numbers with one comma between them. "-2,3.5" is accepted,
    /// since only a value starting with "--" is taken for the next option. Given twice, the last
    /// one wins.
    /// </summary>
    static readonly Option s_press = new("press", ValueKind.Point, "X,Y", "tap at a world point once the level waits for the player");
    /// <summary>
    /// The points are separated by spaces, so the shell has to pass them as one argument, hence the
    /// quotes in the usage. Option.Check has no case for this kind: malformed text passes the
    /// parser and reaches the command.
    /// </summary>
    static readonly Option s_stroke = new("stroke", ValueKind.Strokes, "\"X,Y X,Y ...\"", "draw through world points, one a frame (strokes separated by |)");
    /// <summary>
    /// A flag is stored with a null value, so it must be asked for with Has; Get returns null
    /// whether or not it was given. The screenshot command has its own "hint", which draws the
    /// strokes instead of playing them.
    /// </summary>
    static readonly Option s_hint = new("hint", ValueKind.Flag, "", "play the level's own hint through the pointer");
    /// <summary>
    /// Zero is a legal value here, meaning uncapped. The sim command declares its own "fps" as a
    /// Number with a minimum of 1, so fractions are allowed there and zero is not.
    /// </summary>
    static readonly Option s_fps = new("fps", ValueKind.Int, "N", "frame cap (default 60, with vsync; 0 = uncapped)") { Min = 0, Max = 1000 };
    /// <summary>
    /// Takes no value: in "--msaa 4" the 4 would be read as a bare argument and refused.
    /// </summary>
    static readonly Option s_msaa = new("msaa", ValueKind.Flag, "", "4x multisampling (costly on software GL)");
    static readonly Option s_stats = new("stats", ValueKind.Path, "FILE", "write each frame's milliseconds, draw calls, bodies and bytes allocated");
    /// <summary>
    /// Repeats are kept by joining them with a newline, which GetAll splits again: "--key Enter@10
    /// --key R@40" is stored as "Enter@10\nR@40" and comes back as two values. Get would return the
    /// joined text. The NAME@F form is not checked by the parser.
    /// </summary>
    static readonly Option s_key = new("key", ValueKind.Text, "NAME@F", "press a key at frame F through the real input (Enter, Esc, Tab, arrows, Space, PageUp, PageDown, Home, End, D1-D9, R, H, N, P, M, S, C, O, F11, F12); repeatable") { Repeatable = true };
    static readonly Option s_jobs = new("jobs", ValueKind.Int, "J", "worker processes (default one per core)") { Min = 1, Max = 256 };

    /// <summary>
    /// Must stay below the option fields: static initialisers run in textual order, so a field
    /// declared later would still be null when put in here. Entries are printed in this order.
    /// Option names must be unique within a command, as Find returns the first match. Defaults
    /// appear only in the help words; an option not given reads as null, and the command supplies
    /// the value. The writer limit of 2000 keeps CloudCrashLoop.Key within an int: 2000 × 1,000,000
    /// plus the level fits below 2,147,483,647, while writer 2148 would overflow.
    /// </summary>
    public static readonly Command[] All =
    {
        new("play", "open the window on the title screen, or straight on a level (the default command)",
            new[] { s_level, s_position, s_levelFile, s_language, s_fps, s_msaa, new Option("cheats", ValueKind.Flag, "", "show the cheats panel on the title screen") }, Commands.Play),
        new("sim", "play headless from the title screen or a level: prints each state and panel entered, then the result",
            new[]
            {
                s_level, s_position, s_levelFile,
                new Option("frames", ValueKind.Int, "N", "frames to run (with --hint: default the hint's length plus 30 s)") { Min = 1, Max = 10_000_000 },
                s_press, s_stroke,
                new Option("fps", ValueKind.Number, "F", "frames per second (default 60)") { Min = 1, Max = 1000 },
                s_hint, s_key,
            }, Commands.Sim),
        new("screenshot", "open the window, run some frames and write a picture of the last",
            new[]
            {
                s_level, s_position, s_levelFile, s_picture,
                new Option("frames", ValueKind.Int, "N", "frames to run (default 60)") { Min = 1, Max = 100_000 },
                s_press, s_stroke,
                new Option("hold", ValueKind.Flag, "", "keep the last stroke pressed (a stroke being drawn)"),
                new Option("hint", ValueKind.Flag, "", "draw the level's hint strokes over the level"),
                s_key, s_language,
                new Option("size", ValueKind.Size, "WxH", "window size (default 720x1280)"),
                s_fps, s_msaa, s_stats,
            }, Commands.Screenshot),
        new("text-screen", "open the window on some of the game's texts in a language and write a picture",
            new[]
            {
                s_language, s_picture,
                new Option("frames", ValueKind.Int, "N", "frames to run (default 10)") { Min = 1, Max = 100_000 },
            }, Commands.TextScreen),
        new("build-levels", "compile levels/*.json into the stored level files and the level list",
            new[]
            {
                new Option("source", ValueKind.Path, "DIR", "the level sources (default levels/)"),
                new Option("assets", ValueKind.Path, "DIR", "where the stored files go (default src/Plorvex/assets)"),
                new Option("check", ValueKind.Flag, "", "write nothing; fail when a stored file differs from its source"),
            }, Commands.BuildLevels),
        new("verify", "prove every level solvable by its own hint at 30, 60 and 144 fps, under jitter, and not decided when left alone",
            new[]
            {
                s_level, s_position, s_jobs,
                new Option("replays", ValueKind.Int, "N", $"jittered replays of each hint (default {Verify.DefaultReplays}; 0 skips them)") { Min = 0, Max = 100_000 },
            }, Verify.Run),
        new("soak", "play every level by its hint, then random strokes and retries, round after round in one process; report errors, memory and the worst frame",
            new[]
            {
                s_level, s_position,
                new Option("rounds", ValueKind.Int, "N", "rounds over all levels (default 5)") { Min = 1, Max = 100_000 },
                new Option("warm-up", ValueKind.Int, "N", "rounds before memory is measured (default 2)") { Min = 1, Max = 100_000 },
                new Option("max-growth", ValueKind.Number, "PERCENT", "fail when memory grows more than this after the warm-up") { Min = 0, Max = 10_000 },
                new Option("seed", ValueKind.Int, "N", "seed of the random strokes (default 1)"),
            }, Soak.Run),
        new("solve", "the author's solver: fewest shapes found, a hint to paste, the cheat rate",
            new[]
            {
                s_level, s_position,
                new Option("budget", ValueKind.Int, "N", $"search tries at most (default {Solver.DefaultBudget})") { Min = 1, Max = 100_000_000 },
                new Option("samples", ValueKind.Int, "N", $"random one-stroke tries for the cheat rate (default {Solver.DefaultSamples})") { Min = 0, Max = 10_000_000 },
                new Option("seconds", ValueKind.Number, "S", $"time limit (default {Solver.DefaultSeconds})") { Min = 1, Max = 7 * 86400 },
                s_jobs,
                new Option("seed", ValueKind.Int, "N", "seed of the random candidates (default the level file number)"),
            }, Solver.Run),
        new("render-pictures", "draw the level pictures into assets/images and docs/levels.png (needs a display)",
            new[]
            {
                new Option("size", ValueKind.Size, "WxH", $"picture size (default {Pictures.TileWidth}x{Pictures.TileHeight})"),
                s_level,
                new Option("images", ValueKind.Path, "DIR", "where the pictures go (default src/Plorvex/assets/images)"),
                new Option("sheet", ValueKind.Path, "FILE.png", "the contact sheet (default docs/levels.png)"),
            }, Pictures.Run),
        new("record-strokes", "redraw the six built-in stroke recordings",
            new[] { new Option("out", ValueKind.Path, "DIR", "where the recordings go (default src/Plorvex/assets)") }, RecordStrokes.Run),
        new("effects-demo", "load a level, fire one effect and write a picture some frames later",
            new[]
            {
                new Option("show", ValueKind.Text, "KIND", "the effect (default all)") { Choices = EffectsDemo.Kinds },
                s_picture,
                new Option("level", ValueKind.Int, "K", "level file number K (default 1)") { Min = 1 },
                new Option("at", ValueKind.Int, "N", "frames after the effect to take the picture (default by effect)") { Min = 0, Max = 10_000 },
                new Option("reduce", ValueKind.Flag, "", "with the reduce flash and shake setting on"),
            }, EffectsDemo.Run),
        new("shatter-demo", "break glass and an explosive in a small scene and write a picture",
            new[]
            {
                s_picture,
                new Option("frames", ValueKind.Int, "N", "frames to run, more than --shatter-at (default 6 after the last break)") { Min = 2, Max = 200_000 },
                new Option("shatter-at", ValueKind.Int, "N", "the frame that breaks them (default 20)") { Min = 1, Max = 100_000 },
                new Option("heavy", ValueKind.Flag, "", "a heavy scene: three explosives among some forty objects"),
                new Option("apart", ValueKind.Int, "N", "break the pane and the block N and 2N frames after the explosion (default 0: all in one frame)") { Min = 0, Max = 10_000 },
                s_fps, s_stats,
            }, ShatterDemo.Run),
        new(Solver.WorkerCommand, "a worker of solve: plays candidates read from standard input",
            new[] { s_level }, Solver.RunWorker) { Internal = true },
        new(SaveCrashLoop.Command, "save in a loop into DIR until killed (for the crash-safety tests)",
            Array.Empty<Option>(), SaveCrashLoop.Run) { Internal = true, Argument = "DIR" },
        new(CloudCrashLoop.Command, "write the cloud copy in sync folder DIR in a loop until killed (for the crash-safety tests)",
            new[] { new Option("writer", ValueKind.Int, "W", "which writer this is; its levels are its own (default 1)") { Min = 1, Max = 2000 } },
            CloudCrashLoop.Run) { Internal = true, Argument = "DIR" },
    };

    /// <summary>
    /// The match is exact and case-sensitive, and it includes internal commands, which other
    /// commands and tests start by name. Null means unknown, which Parse turns into a usage error
    /// listing Names.
    /// </summary>
    public static Command? Find(string name) => Array.Find(All, c => c.Name == name);

    /// <summary>The commands a person runs, for messages.</summary>
    public static string Names => string.Join(", ", All.Where(c => !c.Internal).Select(c => c.Name));

    /// <summary>Every command with one line each.</summary>
    public static void PrintHelp(TextWriter w)
    {
        w.WriteLine("usage: plorvex [COMMAND] [OPTIONS]   (no command: play)");
        w.WriteLine("commands:");
        // Measured over internal names too, although they are not printed in this column, so it
        // may be wider than the visible names need. The 2 leaves a gap after the longest name.
        int width = All.Max(c => c.Name.Length) + 2;
        foreach (Command c in All.Where(c => !c.Internal)) w.WriteLine($"  {c.Name.PadRight(width)}{c.Summary}");
        // Internal commands share one line, names only; their summaries still show in their own
        // help.
        w.WriteLine($"  {"(internal)".PadRight(width)}{string.Join(", ", All.Where(c => c.Internal).Select(c => c.Name))}: started by solve and by the tests");
        // No entry declares a "help" option, so Parse would reject --help as unknown; it has to be
        // handled before Parse is called.
        w.WriteLine("plorvex COMMAND --help lists a command's options.");
    }

    /// <summary>A command's options with one line each.</summary>
    public static void PrintHelp(Command c, TextWriter w)
    {
        // Carries its own leading space, so a command without a bare argument gets no double
        // space: "plorvex cloud-crash-loop DIR [OPTIONS]" against "plorvex play [OPTIONS]".
        string argument = c.Argument != null ? " " + c.Argument : "";
        w.WriteLine($"usage: plorvex {c.Name}{argument}{(c.Options.Length > 0 ? " [OPTIONS]" : "")}: {c.Summary}");
        // Max throws on an empty sequence, so a command without options gets 0, which is then
        // unused because the loop below has nothing to print.
        int width = c.Options.Length == 0 ? 0 : c.Options.Max(o => o.Usage.Length) + 2;
        foreach (Option o in c.Options) w.WriteLine($"  {o.Usage.PadRight(width)}{helpLine(o)}");
    }

    /// <summary>The help with the range folded into a closing bracket it may already have: "(default 60; 1 to 1000)".</summary>
    static string helpLine(Option o)
    {
        // Either empty or a text of the form " (1 to 256)", with a leading space and both
        // brackets; the slicing below relies on that shape.
        string range = o.Range;
        // With no closing bracket to fold into, the range is appended as it is, its leading space
        // separating it from the help.
        if (range.Length == 0 || !o.Help.EndsWith(')')) return o.Help + range;
        // Drops the help's last bracket and the range's space and opening bracket, leaving the
        // range's closing bracket to end both. For jobs, "(default one per core)" and " (1 to
        // 256)" become "(default one per core; 1 to 256)".
        return o.Help[..^1] + "; " + range.Trim()[1..];
    }
}
