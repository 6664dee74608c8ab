/*
 * Checks how the save file is written, found and read when something goes wrong: leftover
 * temporary files, a choice of two directories, damaged or partly readable content, and writes
 * that fail. Saving goes through a temporary file that then takes the place of the save, and the
 * tests hold it to one rule: a failure leaves the previous save intact. Loading is held to
 * another: content that cannot be fully read is kept under a separate name before anything can
 * overwrite it. Most tests call SaveData directly and use ShapeCount to tell one save from
 * another.
 */
using System.Text;
using System.Text.RegularExpressions;
using Plorvex.Engine;
using Plorvex.Save;

namespace Plorvex.Tests.Save;

[Collection(SaveCollection.Name)]
public sealed class SaveDataTests : IDisposable
{
    readonly SaveSandbox m_box = new();

    public void Dispose() => m_box.Dispose();

    /// <summary>
    /// The count serves as a marker that shows which save a later Load returned.
    /// </summary>
    static DataStore record(int shapeCount) => new() { ShapeCount = shapeCount };

    [Fact]
    public void LeftoverLongerTempFileLeavesNoStaleBytes()
    {
        // The leftover is longer than the new save. If it were opened without being cut to length,
        // the tail of old bytes would end up behind the JSON, so the whole file is compared.
        File.WriteAllBytes(m_box.TempPath, Enumerable.Repeat((byte)'x', 100_000).ToArray());
        DataStore d = DataStoreTests.FullRecord();
        Assert.True(SaveData.Save(d));
        Assert.Equal(SaveData.ToBytes(d), File.ReadAllBytes(m_box.SavePath));
        Assert.False(File.Exists(m_box.TempPath));
    }

    [Fact]
    public void TempFileOfACrashedSaveIsNeverLoaded()
    {
        // The temporary file holds a valid record, so only its name can keep it from being loaded.
        // That is tested first with no save present and then beside an older save, where 1 must
        // win over 2.
        File.WriteAllBytes(m_box.TempPath, SaveData.ToBytes(record(2)));
        Assert.Null(SaveData.Load());

        Assert.True(SaveData.Save(record(1)));
        File.WriteAllBytes(m_box.TempPath, SaveData.ToBytes(record(2)));
        Assert.Equal(1, SaveData.Load()!.ShapeCount);
        Assert.Empty(m_box.AsideFiles());
    }

    [Fact]
    public void InternalStorageIsUsedWhenThePlatformGivesIt()
    {
        string internalDir = m_box.SubDir("internal");
        StoragePath.InternalStorageProvider = () => internalDir;
        Assert.True(SaveData.Save(record(4)));
        Assert.True(File.Exists(Path.Combine(internalDir, SaveData.FileName)));
        Assert.False(File.Exists(m_box.SavePath));
        Assert.Equal(4, SaveData.Load()!.ShapeCount);
    }

    [Theory]
    [InlineData("throws")]
    [InlineData("empty")]
    [InlineData("relative")]
    [InlineData("unwritable")]
    public void PersistentDirectoryIsTheFallback(string platform)
    {
        // A path below an ordinary file cannot be created as a directory, not even by root, which
        // makes this an unwritable location for any user.
        string blocker = Path.Combine(m_box.Dir, "blocker");
        File.WriteAllText(blocker, "a file where the internal directory should be");
        StoragePath.InternalStorageProvider = platform switch
        {
            "throws" => () => throw new InvalidOperationException("plugin missing"),
            "empty" => () => "",
            "relative" => () => "internal",
            _ => () => Path.Combine(blocker, "internal"),
        };
        Assert.True(SaveData.Save(record(6)));
        Assert.Equal(6, SaveData.Load()!.ShapeCount);
        Assert.True(File.Exists(m_box.SavePath));
        // A warning is required in the three cases where the provider throws or gives an unusable
        // path, but not when it answers with an empty one.
        if (platform != "empty") Assert.NotEmpty(m_box.Warnings);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithSaveFilesInBothDirectoriesTheNewerLoads(bool internalNewer)
    {
        string internalDir = m_box.SubDir("internal");
        string internalSave = Path.Combine(internalDir, SaveData.FileName);
        File.WriteAllBytes(internalSave, SaveData.ToBytes(record(1)));
        File.WriteAllBytes(m_box.SavePath, SaveData.ToBytes(record(2)));
        // An hour's difference is set explicitly, because two files written one after the other
        // may get equal times on a coarse file system clock.
        DateTime older = DateTime.UtcNow.AddHours(-1);
        File.SetLastWriteTimeUtc(internalNewer ? m_box.SavePath : internalSave, older);
        StoragePath.InternalStorageProvider = () => internalDir;

        // The contents differ from the times on purpose: the internal file holds 1 and the other
        // 2, so the number tells which directory was used.
        Assert.Equal(internalNewer ? 1 : 2, SaveData.Load()!.ShapeCount);

        // With equal times the internal directory is preferred.
        File.SetLastWriteTimeUtc(internalSave, older);
        File.SetLastWriteTimeUtc(m_box.SavePath, older);
        Assert.Equal(1, SaveData.Load()!.ShapeCount);
    }

    /// <summary>
    /// Each of these must be rejected as a whole. Several contain a ShapeCount of 5, so the 0
    /// expected by the test shows that nothing was picked out of them. The last one nests 100
    /// arrays, more than the 64 levels System.Text.Json accepts by default.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("this is not a save file") },
        { "empty", Array.Empty<byte>() },
        { "only a byte-order mark", new byte[] { 0xEF, 0xBB, 0xBF } },
        { "array root", Encoding.UTF8.GetBytes("[{\"ShapeCount\":5}]") },
        { "truncated", Encoding.UTF8.GetBytes("\uFEFF{\"ShapeCount\":5,\"LevelsSolved\":{\"keys\":[\"1\"") },
        { "UTF-16", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("{\"ShapeCount\":5}")).ToArray() },
        { "too deep", Encoding.UTF8.GetBytes("{\"x\":" + new string('[', 100) + new string(']', 100) + "}") },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableSaveIsKeptAsideNotOverwritten(string what, byte[] content)
    {
        File.WriteAllBytes(m_box.SavePath, content);
        DataStore.Create();
        Assert.Equal(0, DataStore.Instance!.ShapeCount);

        string aside = Assert.Single(m_box.AsideFiles());
        // The name carries a UTC time with a resolution of one second.
        Assert.Matches(new Regex(@"savegame\.unreadable-\d{8}T\d{6}Z\.json$"), aside);
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The damaged file has been moved, not copied, so the next save starts with a free path.
        Assert.False(File.Exists(m_box.SavePath));
        Assert.Contains(m_box.Warnings, w => w.Contains(aside));

        // A later save must leave the kept file alone and work as usual.
        DataStore.Instance.ShapeCount = 8;
        DataStore.Save();
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Equal(8, SaveData.Load()!.ShapeCount);
        _ = what;   // names the case in the test list
    }

    [Fact]
    public void SecondUnreadableSaveInTheSameSecondGetsItsOwnName()
    {
        // Both loads normally fall within one second and would get the same time in the name. The
        // second file must then get a different name, or the first would be lost.
        File.WriteAllText(m_box.SavePath, "bad one");
        Assert.Null(SaveData.Load());
        File.WriteAllText(m_box.SavePath, "bad two");
        Assert.Null(SaveData.Load());
        string[] aside = m_box.AsideFiles();
        Assert.Equal(2, aside.Length);
        // The contents are sorted because the order in which the files are listed is not part of
        // the test.
        Assert.Equal(new[] { "bad one", "bad two" }, aside.Select(File.ReadAllText).Order());
    }

    [Fact]
    public void PartlyReadableSaveLoadsWhatItCanAndKeepsACopy()
    {
        // Each fault affects only its own value: text where a number belongs leaves ShapeCount at
        // 0, a number leaves Language empty, and 1e999 is too large for a float and is dropped.
        // The unknown member is skipped. LevelsSolved has 4 keys but 3 values, so its last key has
        // no partner.
        const string json = "{\"ShapeCount\":\"many\",\"TutorialCompleted\":true,\"GameSettings\":{\"MusicOn\":false,\"Language\":7}," +
            "\"LevelsSolved\":{\"keys\":[\"1\",\"2\",\"1\",\"3\"],\"values\":[3,\"x\",1]}," +
            "\"LevelsMinTime\":{\"keys\":[\"4\"],\"values\":[1e999]},\"Unknown\":{\"a\":[1,2]}}";
        byte[] content = Encoding.UTF8.GetBytes(json);
        File.WriteAllBytes(m_box.SavePath, content);

        DataStore d = SaveData.Load()!;

        Assert.Equal(0, d.ShapeCount);
        Assert.True(d.TutorialCompleted);
        Assert.False(d.GameSettings.MusicOn);
        Assert.Equal("", d.GameSettings.Language);
        // "2" has a bad value, the second "1" repeats a key, "3" has no value.
        Assert.Equal(new Dictionary<string, int> { ["1"] = 3 }, d.LevelsSolved);
        Assert.Empty(d.LevelsMinTime);
        string aside = Assert.Single(m_box.AsideFiles());
        Assert.Equal(content, File.ReadAllBytes(aside));
        // Unlike a wholly unreadable save, this one stays in place and a copy is set aside, since
        // the next save would write the dropped values out of existence.
        Assert.True(File.Exists(m_box.SavePath));
        string warning = Assert.Single(m_box.Warnings);
        // One warning lists all problems. Positions count from 0, so values[1] is the "x" and
        // keys[2] is the second "1".
        foreach (string part in new[] { "ShapeCount", "GameSettings.Language", "LevelsSolved.values[1]", "LevelsSolved.keys[2]", "4 keys but 3 values", "LevelsMinTime.values[0]", aside })
            Assert.Contains(part, warning);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("\uFEFF", false)]
    [InlineData("\uFEFF\uFEFF", true)]
    public void ByteOrderMarkIsOptional(string marks, bool reported)
    {
        // This encoding adds no byte-order mark of its own, so the file holds exactly the marks
        // given by the case.
        File.WriteAllText(m_box.SavePath, marks + "{\"ShapeCount\":3}", new UTF8Encoding(false));
        Assert.Equal(3, SaveData.Load()!.ShapeCount);
        // A second mark does not stop the load, but it counts as a fault and a copy is kept.
        Assert.Equal(reported, m_box.AsideFiles().Length == 1);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, float.MaxValue)]
    [InlineData(float.NegativeInfinity, float.MinValue)]
    public void NumbersJsonCannotHoldDoNotStopSaving(float stored, float loaded)
    {
        // JSON has no form for NaN or infinity, and one such time must not block the whole save.
        // NaN comes back as 0 and an infinity as the largest finite float of the same sign, with a
        // warning.
        var d = new DataStore();
        d.LevelsMinTime["1"] = stored;
        Assert.True(SaveData.Save(d));
        Assert.Equal(loaded, SaveData.Load()!.LevelsMinTime["1"]);
        Assert.NotEmpty(m_box.Warnings);
    }

    // A full disk and an unreplaceable file need a tiny file system and an immutable flag; both are
    // offered on Linux to root (a link to /dev/full no longer works: the temporary file is never
    // written through a link).
    static readonly bool s_canMount = OperatingSystem.IsLinux() && run("sh", "-c \"[ $(id -u) = 0 ] && command -v mount chattr\"");

    /// <summary>
    /// The list depends on the machine: without root on Linux only the first case runs, and the
    /// others are left out instead of failing.
    /// </summary>
    public static TheoryData<string> WriteFailures()
    {
        var data = new TheoryData<string> { "temp cannot be opened" };
        if (s_canMount) { data.Add("disk full"); data.Add("save cannot be replaced"); }
        return data;
    }

    /// <summary>
    /// A program that cannot be started counts as a failed command, so a missing shell simply gives
    /// false.
    /// </summary>
    static bool run(string file, string args)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true });
            p!.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (Exception) { return false; }
    }

    [Theory]
    [MemberData(nameof(WriteFailures))]
    [LogsErrors]
    public void FailedSaveReportsFalseAndKeepsThePreviousFile(string failure)
    {
        string full = Path.Combine(m_box.Dir, "full");
        if (failure == "disk full")
        {
            // A file system with room for the first save only (four pages: the first save and a filler fill it).
            Directory.CreateDirectory(full);
            Assert.True(run("mount", $"-t tmpfs -o size=16k tmpfs {full}"));
            DataPaths.PersistentDataPath = full;
        }
        // Taken only after the data path may have moved to the small file system; computed
        // earlier, it would point at the wrong directory.
        string savePath = Path.Combine(DataPaths.PersistentDataPath, SaveData.FileName);
        try
        {
            DataStore first = record(1);
            if (failure == "disk full") first.LevelsSolved["1"] = 3;
            Assert.True(SaveData.Save(first));
            byte[] previous = File.ReadAllBytes(savePath);
            switch (failure)
            {
                // The inner directory makes the obstacle non-empty, so it cannot be cleared away
                // by a plain delete of an empty directory either.
                case "temp cannot be opened": Directory.CreateDirectory(Path.Combine(m_box.Dir, "tempsave.dat", "inside")); break;
                // The mount has 16 KB, four pages of 4096 bytes. The first save takes one and the
                // filler's 12,288 bytes take the other three, which leaves no room for the
                // temporary file.
                case "disk full": File.WriteAllBytes(Path.Combine(full, "filler"), new byte[3 * 4096]); break;
                // The immutable flag holds even for root. The temporary file can still be written,
                // so this case fails at the replacement step.
                case "save cannot be replaced": Assert.True(run("chattr", "+i " + savePath)); break;
            }

            DataStore second = record(2);
            // The 200 extra entries make the second save much larger than the first, so a partial
            // overwrite would show in the byte comparison.
            for (int i = 0; i < 200; i++) second.LevelsSolved[i.ToString()] = 1;
            Assert.False(SaveData.Save(second));
            Assert.Contains(m_box.Lines, l => l.Level == LogLevel.Error);
            Assert.Equal(previous, File.ReadAllBytes(savePath));
            Assert.Equal(1, SaveData.Load()!.ShapeCount);

            // Once the obstacle is gone the next save goes through.
            switch (failure)
            {
                case "temp cannot be opened": Directory.Delete(m_box.TempPath, recursive: true); break;
                case "disk full": File.Delete(Path.Combine(full, "filler")); break;
                case "save cannot be replaced": run("chattr", "-i " + savePath); break;
            }
            // This shows that a failed save leaves nothing behind that blocks the next one.
            Assert.True(SaveData.Save(record(3)));
            Assert.Equal(3, SaveData.Load()!.ShapeCount);
        }
        finally
        {
            // Runs even when an assertion failed, because an immutable file or a mounted directory
            // cannot be deleted during cleanup. If the flag is already cleared, clearing it again
            // has no effect.
            if (failure == "save cannot be replaced") run("chattr", "-i " + savePath);
            if (failure == "disk full") { DataPaths.PersistentDataPath = m_box.Dir; run("umount", full); }
        }
    }

}
