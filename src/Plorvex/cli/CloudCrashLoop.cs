using System.Globalization;
using Plorvex.Engine;
using Plorvex.Save;

namespace Plorvex.Cli;

/// <summary>
/// A hidden command that writes the cloud copy in a loop until it is killed, so that the sync folder's
/// safety can be tested with real kills and with several writers at once: "cloud-crash-loop &lt;dir&gt;
/// --writer W". Writer W solves its own levels (keys W×1000000 + 1, + 2, ...), one more at each write.
/// It prints "start N" (the run of its levels found in the folder's cloud copy) and "done N" after each
/// completed write; "bad ..." when the copy it found has a gap.
/// </summary>
public static class CloudCrashLoop
{
    public const string Command = "cloud-crash-loop";

    static readonly TimeSpan s_maxRun = TimeSpan.FromSeconds(30);

    public static int Run(CommandLine cl)
    {
        string arg = cl.Argument ?? throw new UsageException($"{Command} needs DIR");
        int writer = cl.GetInt("writer") ?? 1;
        Log.FileEnabled = false;
        Log.ConsoleLevel = LogLevel.Error;
        string dir = Path.GetFullPath(arg);

        // One write elsewhere first, so that the loop's writes are not slowed by first-call compilation.
        CloudFile.Write(Path.Combine(dir, "warm-up-" + writer), CloudApi.ToCloudValues(MakeRecord(writer, 1)), CloudApi.Variables);

        CloudValues? stored = CloudFile.Load(dir, CloudApi.Variables);
        if (stored == null) { Console.WriteLine("bad folder"); return 3; }
        var solved = new SerializableDictionaryStringInt();
        string text = stored.Texts[CloudApi.LevelsSolvedKey];
        if (text.Length > 0) solved.LoadJson(System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(text)));
        int counter = SolvedRun(solved, writer, out int highest);
        if (highest != counter) { Console.WriteLine($"bad gap: levels 1 to {counter} then {highest}"); return 3; }
        Console.WriteLine("start " + counter);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < s_maxRun)
        {
            counter++;
            if (!CloudFile.Write(dir, CloudApi.ToCloudValues(MakeRecord(writer, counter)), CloudApi.Variables)) { Console.WriteLine("bad write " + counter); return 4; }
            Console.WriteLine("done " + counter);
        }
        return 0;
    }

    public static string Key(int writer, int level) => (writer * 1_000_000 + level).ToString(CultureInfo.InvariantCulture);

    /// <summary>How many of the writer's levels from 1 on are solved without a gap; <paramref name="highest"/> the highest solved.</summary>
    public static int SolvedRun(IReadOnlyDictionary<string, int> solved, int writer, out int highest)
    {
        highest = 0;
        int run = 0;
        bool gap = false;
        for (int level = 1; ; level++)
        {
            if (solved.GetValueOrDefault(Key(writer, level)) > 0) { highest = level; if (!gap) run = level; }
            else if (gap) return run;
            else gap = true;
        }
    }

    /// <summary>The writer's record after its first <paramref name="levels"/> levels: only those levels, each with its own values.</summary>
    public static DataStore MakeRecord(int writer, int levels)
    {
        var d = new DataStore { ShapeCount = levels };
        for (int level = 1; level <= levels; level++)
        {
            string key = Key(writer, level);
            d.LevelsSolved[key] = 1 + level % 3;
            d.LevelsMinShapeCount[key] = 1 + level % 9;
            d.LevelsMinTime[key] = level % 1000 / 10f;
        }
        return d;
    }
}
