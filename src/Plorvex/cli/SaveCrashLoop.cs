using Plorvex.Engine;
using Plorvex.Save;

namespace Plorvex.Cli;

/// <summary>
/// A hidden command that saves in a loop until it is killed, so that crash safety can be tested with
/// real process kills: "save-crash-loop &lt;dir&gt;". It loads the save in &lt;dir&gt;, prints
/// "start N" (N the counter found, 0 for none) and then "done N" after each completed save.
/// It prints "bad ..." and stops when the save it found is not one this loop wrote.
/// </summary>
public static class SaveCrashLoop
{
    public const string Command = "save-crash-loop";

    // Stops on its own in case the process that should kill it has gone.
    static readonly TimeSpan s_maxRun = TimeSpan.FromSeconds(30);

    public static int Run(CommandLine cl)
    {
        string arg = cl.Argument ?? throw new UsageException($"{Command} needs DIR");
        Log.FileEnabled = false;
        Log.ConsoleLevel = LogLevel.Error;
        string dir = Path.GetFullPath(arg);
        StoragePath.InternalStorageProvider = null;

        // One save elsewhere first, so that the loop's saves are not slowed by first-call compilation.
        DataPaths.PersistentDataPath = Path.Combine(dir, "warm-up");
        SaveData.Save(MakeRecord(1));
        DataPaths.PersistentDataPath = dir;

        int counter = 0;
        DataStore? loaded = SaveData.Load();
        if (loaded != null)
        {
            counter = loaded.ShapeCount;
            if (!SaveData.ToBytes(loaded).AsSpan().SequenceEqual(SaveData.ToBytes(MakeRecord(counter))))
            {
                Console.WriteLine("bad record for counter " + counter);
                return 3;
            }
        }
        Console.WriteLine("start " + counter);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        DataStore? last = loaded;
        while (clock.Elapsed < s_maxRun)
        {
            counter++;
            // Each record replaces the last as this copy's own, so the save overwrites rather than merges.
            DataStore next = MakeRecord(counter);
            next.DiskHash = last?.DiskHash;
            if (!SaveData.Save(next)) { Console.WriteLine("bad save " + counter); return 4; }
            last = next;
            Console.WriteLine("done " + counter);
        }
        return 0;
    }

    /// <summary>
    /// The record saved for a counter: every field depends on it, and the number of entries varies so
    /// that consecutive files differ in length (a torn write would show).
    /// </summary>
    public static DataStore MakeRecord(int counter)
    {
        var d = new DataStore();
        d.ShapeCount = counter;
        d.GameSettings.MusicOn = counter % 2 == 0;
        d.GameSettings.Language = "Lang" + counter % 7;
        d.MarketingSettings.LevelsCompleted = counter % 13;
        d.MarketingSettings.ViewedReviewReminder = counter % 5;
        d.LastSelected = new LevelSelection(counter % 3, counter % 99);
        d.TutorialCompleted = counter % 3 == 0;
        int entries = 1 + counter % 297;
        for (int i = 0; i < entries; i++)
        {
            string key = (i * 7 + counter % 11).ToString();
            d.LevelsSolved.TryAdd(key, 1 + (i + counter) % 3);
            d.LevelsBestScore.TryAdd(key, 1000 * i + counter);
            d.LevelsMinShapeCount.TryAdd(key, 1 + i % 9);
            d.LevelsMinTime.TryAdd(key, (i * 37 + counter) % 10000 / 100f);
            d.LevelsAttemptCount.TryAdd(key, counter);
        }
        d.AchievementEarned["Destroy500Objects"] = counter > 500;
        return d;
    }
}
