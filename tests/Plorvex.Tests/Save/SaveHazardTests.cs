/*
 * Puts the save code in front of awkward file-system states: other objects in place of its files,
 * a truncated save, several writers at once and a second process. The tests go through SaveData
 * directly or through DataStore's static instance, and most then read the save back from disk to
 * see what survived. They expect Save to merge with progress already in the file and to keep the
 * previous save as a backup, except that a reset must win over the merge.
 */
using Plorvex.Engine;
using Plorvex.Save;

namespace Plorvex.Tests.Save;

/// <summary>What the file system can throw at the save: odd files in its place, and a second copy of the game.</summary>
[Collection(SaveCollection.Name)]
public sealed class SaveHazardTests : IDisposable
{
    readonly SaveSandbox m_box = new();

    public void Dispose() => m_box.Dispose();

    static DataStore solved(params string[] levels)
    {
        var d = new DataStore();
        foreach (string level in levels) d.LevelsSolved[level] = 3;
        return d;
    }

    public static TheoryData<string> Obstacles()
    {
        var data = new TheoryData<string> { "save is a directory", "temp is a link" };
        // The pipe is made with the mkfifo command, so this case is added only on Linux.
        if (OperatingSystem.IsLinux()) data.Add("save is a pipe");
        return data;
    }

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void ProgressIsSavedAndLoadedWhateverSitsInThePlaceOfTheFiles(string obstacle)
    {
        string victim = Path.Combine(m_box.Dir, "victim.txt");
        File.WriteAllText(victim, "not yours");
        switch (obstacle)
        {
            // The inner directory makes the obstacle non-empty, so a plain non-recursive delete
            // cannot clear it away.
            case "save is a directory": Directory.CreateDirectory(Path.Combine(m_box.SavePath, "inside")); break;
            case "temp is a link": File.CreateSymbolicLink(m_box.TempPath, victim); break;
            case "save is a pipe":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", m_box.SavePath)) { mkfifo.WaitForExit(); Assert.Equal(0, mkfifo.ExitCode); }
                break;
        }

        // Opening a pipe for reading can block until a writer appears. Loading on another task
        // turns such a hang into a failure after ten seconds.
        var load = Task.Run(DataStore.Create);
        Assert.True(load.Wait(TimeSpan.FromSeconds(10)), "loading must not block on what is there");
        DataStore.Instance!.LevelsSolved["4"] = 2;
        DataStore.Save();

        // A save that wrote through the temp link would have replaced this text.
        Assert.Equal("not yours", File.ReadAllText(victim));
        Assert.Equal(2, SaveData.Load()!.LevelsSolved["4"]);
    }

    [Fact]
    public void ATruncatedSaveFallsBackToThePreviousGeneration()
    {
        Assert.True(SaveData.Save(solved("1")));
        Assert.True(SaveData.Save(solved("1", "2")));
        byte[] bytes = File.ReadAllBytes(m_box.SavePath);
        File.WriteAllBytes(m_box.SavePath, bytes[..^1]);

        DataStore? loaded = SaveData.Load();

        // The cut file held levels 1 and 2 and the save before it only level 1, so finding just 1
        // proves the record came from the backup.
        Assert.Equal(new[] { "1" }, loaded!.LevelsSolved.Keys);
        Assert.Contains(m_box.Warnings, w => w.Contains(SaveData.BackupFileName));
        Assert.Equal(bytes[..^1], File.ReadAllBytes(Assert.Single(m_box.AsideFiles())));
    }

    [Fact]
    public void CopiesSavingAtOnceKeepEveryonesProgress()
    {
        Assert.True(SaveData.Save(new DataStore()));
        const int copies = 12;
        // The copies all start from the same empty save and each adds only its own level. A Save
        // that simply overwrote the file would leave one level instead of twelve.
        var records = Enumerable.Range(0, copies).Select(_ => SaveData.Load()!).ToArray();
        string dir = DataPaths.PersistentDataPath;
        Parallel.For(0, copies, new ParallelOptions { MaxDegreeOfParallelism = copies }, i =>
        {
            DataPaths.PersistentDataPath = dir;
            records[i].LevelsSolved[i.ToString()] = 1 + i % 3;
            records[i].LevelsMinTime["0"] = 10 + i;
            Assert.True(SaveData.Save(records[i]));
        });

        DataStore merged = SaveData.Load()!;
        Assert.Equal(copies, merged.LevelsSolved.Count);
        // The copies offer times from 10 to 21 for the same level, and the merge must keep the
        // smallest whichever copy saves last.
        Assert.Equal(10f, merged.LevelsMinTime["0"]);
    }

    [Fact]
    public void ASecondCopySaysSoInOneLine()
    {
        using IDisposable? first = SaveData.ClaimDataFolder();
        Assert.NotNull(first);
        Assert.Null(SaveData.ClaimDataFolder());   // this same copy again (a later scene): nothing to say
        Assert.Empty(m_box.Warnings);

        // The first claim is held until the method ends, so the child process, pointed at the same
        // directory by its environment, finds it taken. It must still exit with 0.
        var info = new System.Diagnostics.ProcessStartInfo(CrashHarness.dotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { typeof(SaveData).Assembly.Location, "sim", "--level", "1", "--frames", "1" }) info.ArgumentList.Add(arg);
        info.Environment["PLORVEX_DATA_DIR"] = m_box.Dir;
        using var second = System.Diagnostics.Process.Start(info)!;
        string errors = second.StandardError.ReadToEnd();
        second.StandardOutput.ReadToEnd();
        second.WaitForExit();
        Assert.Equal(0, second.ExitCode);
        Assert.Single(errors.Split('\n'), l => l.Contains("Another copy of the game is using " + m_box.Dir));
    }

    /// <summary>
    /// Levels 1 and 2 are still on disk when the emptied record is saved, so a plain merge would
    /// bring them back.
    /// </summary>
    [Fact]
    public void AResetIsNotUndoneByTheFileItReplaces()
    {
        Assert.True(SaveData.Save(solved("1", "2")));
        DataStore.Create();
        DataStore.Reset();
        DataStore.Save();
        Assert.Empty(SaveData.Load()!.LevelsSolved);
    }
}
