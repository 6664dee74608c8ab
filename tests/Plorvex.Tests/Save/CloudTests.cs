/*
 * Tests cloud saving at three depths. Machine assembles a whole simulated computer around a real
 * sync folder, and the tests run one or several of them in turn to see how progress is merged,
 * uploaded, reset and signed out. Other tests call CloudFile directly or put a fake service behind
 * CloudApi, where only merging, timing or failure matters. The last two run CloudCrashHarness,
 * which kills writing processes. A Machine does its folder work in the background and handles the
 * answers in frames, so a test must call Settle before it checks a result.
 */
using System.Text;
using Plorvex.Engine;
using Plorvex.Save;
using Xunit.Abstractions;

namespace Plorvex.Tests.Save;

/// <summary>
/// One machine: its own data folder, progress record, scene and cloud service, sharing a sync folder
/// with others. Everything of a machine runs on the async flow that made it.
/// </summary>
internal sealed class Machine
{
    public readonly HeadlessHost Host;
    public readonly CloudApi Cloud;
    /// <summary>
    /// Looked up at each use, so it follows a DataStore that takes the place of the one made in the
    /// constructor.
    /// </summary>
    public DataStore Data => DataStore.Instance!;
    DesktopGameService service => (DesktopGameService)Cloud.Service!;

    /// <summary>
    /// The order matters. The data folder is set before DataStore.Create, which can then find a
    /// record an earlier machine left there. The sync folder and the progress are set before
    /// CloudApi is added, so its start-up already works with them. A null syncDir leaves the folder
    /// named in the record, if any.
    /// </summary>
    public Machine(string dataDir, string? syncDir, Action<DataStore>? progress = null)
    {
        Directory.CreateDirectory(dataDir);
        DataPaths.PersistentDataPath = dataDir;
        StoragePath.InternalStorageProvider = null;
        Host = TestScene.New();
        DataStore.Create();
        if (syncDir != null) Data.GameSettings.SyncFolder = syncDir;
        progress?.Invoke(Data);
        Cloud = new GameObject("Managers").AddComponent<CloudApi>();
        Settle();
    }

    /// <summary>Runs frames until the service's folder work is done and its answers have been handled.</summary>
    public void Settle()
    {
        // Waiting and running a frame alternate because an answer handled in a frame can start
        // further folder work. The service may still be missing in the first round, hence the
        // conditional call.
        for (int i = 0; i < 6; i++)
        {
            (Cloud.Service as DesktopGameService)?.WaitIdle();
            Host.RunFrame();
        }
    }

    /// <summary>
    /// Returns once the folder work is done, so a test can look at the file at once. No frame is
    /// run, so answers that are handled in a frame wait for the next Settle.
    /// </summary>
    public void Save(bool force)
    {
        Cloud.CloudSave(force);
        service.WaitIdle();
    }
}

[Collection(SaveCollection.Name)]
public sealed class CloudTests : IDisposable
{
    readonly SaveSandbox m_box = new();
    readonly ITestOutputHelper m_output;

    public CloudTests(ITestOutputHelper output) => m_output = output;

    public void Dispose() => m_box.Dispose();

    /// <summary>
    /// Only a path: the tests that need the folder to exist beforehand create it themselves or
    /// write to it through CloudFile.
    /// </summary>
    string sync => Path.Combine(m_box.Dir, "sync");

    /// <summary>
    /// Takes the record as a parameter, since tests also fill records that belong to no machine.
    /// Best scores are not set, as they are not part of the cloud copy.
    /// </summary>
    static void solve(DataStore d, string key, int stars, int shapes, float time)
    {
        d.LevelsSolved[key] = stars;
        d.LevelsMinShapeCount[key] = shapes;
        d.LevelsMinTime[key] = time;
    }

    // Machine A's and machine B's records of each level, and what B holds after its start-up merge.
    // Columns: key, A (stars, shapes, time), B (stars, shapes, time; 0 stars = no record), expected on B.
    static readonly (string Key, (int, int, float) A, (int, int, float) B, (int, int, float) Merged)[] s_conflicts =
    {
        ("1", (3, 2, 6.0f), (1, 3, 4.5f), (3, 2, 4.5f)),    // more stars, fewer shapes, less time each win
        ("2", (1, 5, 9.0f), (3, 1, 2.0f), (3, 1, 2.0f)),    // B's better values are never lowered
        ("3", (2, 4, 7.25f), (0, 0, 0f), (2, 4, 7.25f)),    // a level only A solved is added
        ("4", (0, 0, 0f), (2, 2, 3.0f), (2, 2, 3.0f)),      // a level only B solved stays
    };

    [Fact]
    public async Task ProgressOfMachineAAppearsOnMachineBAfterItsStartUpMerge()
    {
        string dataA = Path.Combine(m_box.Dir, "a"), dataB = Path.Combine(m_box.Dir, "b");
        // Each machine lives in its own Task.Run, so that what it sets for its flow does not reach
        // the next. A is finished before B starts, so B's start-up finds A's upload.
        await Task.Run(() =>
        {
            var a = new Machine(dataA, sync, d =>
            {
                // Zero stars in the table means no record at all, so such a level gets no entry
                // instead of an entry of 0.
                foreach (var c in s_conflicts) if (c.A.Item1 > 0) solve(d, c.Key, c.A.Item1, c.A.Item2, c.A.Item3);
                d.ShapeCount = 700;
            });
            Assert.True(a.Cloud.IsSignedIn());
            a.Save(force: true);
            DataStore.Save();
        });
        Assert.True(File.Exists(Path.Combine(sync, CloudFile.FileName)));

        await Task.Run(() =>
        {
            int loads = 0;
            var b = new Machine(dataB, sync, d =>
            {
                foreach (var c in s_conflicts) if (c.B.Item1 > 0) solve(d, c.Key, c.B.Item1, c.B.Item2, c.B.Item3);
                d.ShapeCount = 500;
                d.LevelsBestScore["1"] = 77;
            });
            // Attached after the constructor has settled, so the start-up load is not counted. The
            // single load expected below is the one from the second sign-in.
            b.Cloud.OnCloudLoadComplete = () => loads++;
            Assert.True(b.Cloud.IsSignedIn());
            foreach (var c in s_conflicts)
            {
                Assert.Equal(c.Merged.Item1, b.Data.LevelsSolved[c.Key]);
                Assert.Equal(c.Merged.Item2, b.Data.LevelsMinShapeCount[c.Key]);
                Assert.Equal(c.Merged.Item3, b.Data.LevelsMinTime[c.Key]);
            }
            Assert.Equal(700, b.Data.ShapeCount);
            Assert.Equal(77, b.Data.LevelsBestScore["1"]);   // best scores are not in the cloud

            // A lower shape count never lowers the cloud's, and a new sign-in loads and merges again.
            b.Data.ShapeCount = 100;
            b.Cloud.SignIn(null);
            b.Settle();
            Assert.Equal(700, b.Data.ShapeCount);
            Assert.Equal(1, loads);
        });
    }

    [Fact]
    public async Task ChoosingASyncFolderUploadsThisMachinesProgressAndAResetReachesTheCloud()
    {
        var other = new DataStore();
        solve(other, "8", 1, 6, 9f);
        // Puts level "8" into the cloud without a machine, as if another computer had uploaded it.
        Assert.True(CloudFile.Write(sync, CloudApi.ToCloudValues(other), CloudApi.Variables));
        await Task.Run(() =>
        {
            var m = new Machine(Path.Combine(m_box.Dir, "m"), null, d => solve(d, "9", 2, 3, 4f));
            Assert.False(m.Cloud.IsSignedIn());
            m.Cloud.SetSyncFolder(sync, null);
            m.Settle();
            // Choosing the folder works both ways: the cloud now holds the union of both records,
            // and this machine has gained level "8".
            Assert.Equal(new Dictionary<string, int> { ["8"] = 1, ["9"] = 2 }, cloudSolved());
            Assert.Equal(1, m.Data.LevelsSolved["8"]);

            // A folder that cannot be used is not kept: the one in use stays, in the record too.
            bool? answer = null;
            m.Cloud.SetSyncFolder("not/a/full/path", ok => answer = ok);
            m.Settle();
            Assert.Equal((false, sync, true), (answer, SaveData.Load()!.GameSettings.SyncFolder, m.Cloud.IsSignedIn()));

            // The forced save after a progress reset replaces the cloud copy instead of merging with it.
            DataStore.Reset();
            // With a merge, "8" and "9" would come back from the cloud copy. The empty dictionary
            // shows that they were replaced.
            m.Save(force: true);
            Assert.Empty(cloudSolved());
        });
    }

    /// <summary>
    /// Reads the file anew at each call, so it shows what is stored at that moment and not what a
    /// machine remembers.
    /// </summary>
    Dictionary<string, int> cloudSolved() =>
        decode<SerializableDictionaryStringInt>(CloudFile.Load(sync, CloudApi.Variables)!.Texts[CloudApi.LevelsSolvedKey]);

    [Fact]
    public void ASaveWrittenBeforeTheSyncSettingsLoadsWithNoFolderAndTheAnalyticsFileOn()
    {
        // The text has neither SyncFolder nor AnalyticsFileOn. They must come out as an empty
        // string and true without a reported problem, while the values that are present, such as
        // French, are still taken over.
        byte[] old = Encoding.UTF8.GetBytes("{\"GameSettings\":{\"MusicOn\":false,\"SoundOn\":true,\"Language\":\"French\",\"ReduceFlashAndShake\":true},\"ShapeCount\":3}");
        var report = new ReadReport();
        DataStore d = SaveData.Parse(old, report, out _)!;
        Assert.False(report.HasProblems);
        Assert.Equal(("", true, false, "French"), (d.GameSettings.SyncFolder, d.GameSettings.AnalyticsFileOn, d.GameSettings.MusicOn, d.GameSettings.Language));
    }

    [Fact]
    public void ASaveFromAMachineThatNeverLoadedKeepsTheOthersLevels()
    {
        DataStore a = new(), b = new();
        solve(a, "10", 1, 4, 8f); solve(a, "11", 3, 2, 5f);
        solve(b, "10", 2, 5, 7f); solve(b, "12", 1, 9, 9f);
        a.ShapeCount = 50; b.ShapeCount = 40;
        Assert.True(CloudFile.Write(sync, CloudApi.ToCloudValues(a), CloudApi.Variables));
        // Nothing loads the cloud between the two writes, so Write itself has to merge with the
        // file it finds. For level "10" that gives the most stars (2 over 1), the fewest shapes (4
        // under 5) and the shortest time (7 under 8); the shape count keeps the larger 50.
        Assert.True(CloudFile.Write(sync, CloudApi.ToCloudValues(b), CloudApi.Variables));

        CloudValues stored = CloudFile.Load(sync, CloudApi.Variables)!;
        var solved = decode<SerializableDictionaryStringInt>(stored.Texts[CloudApi.LevelsSolvedKey]);
        var shapes = decode<SerializableDictionaryStringInt>(stored.Texts[CloudApi.LevelsMinShapeCountKey]);
        var times = decode<SerializableDictionaryStringFloat>(stored.Texts[CloudApi.LevelsMinTimeKey]);
        Assert.Equal(new Dictionary<string, int> { ["10"] = 2, ["11"] = 3, ["12"] = 1 }, solved);
        Assert.Equal(new Dictionary<string, int> { ["10"] = 4, ["11"] = 2, ["12"] = 9 }, shapes);
        Assert.Equal(new Dictionary<string, float> { ["10"] = 7f, ["11"] = 5f, ["12"] = 9f }, times);
        Assert.Equal(50, stored.Integers[CloudApi.ShapeCountKey]);
    }

    static T decode<T>(string base64) where T : new()
    {
        // The type parameter promises only a constructor, so LoadJson is bound at run time. This
        // lets one helper serve both the int and the float dictionary.
        dynamic d = new T();
        Assert.True(d.LoadJson(Encoding.UTF8.GetString(Convert.FromBase64String(base64))));
        return (T)d;
    }

    /// <summary>
    /// Four depths of damage: text that is not JSON, JSON that is not an object, a value of the
    /// wrong type, and a string that is not base64. All must end the same way.
    /// </summary>
    [Theory]
    [InlineData("not json at all {")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"LevelsSolved\": 5}")]
    [InlineData("{\"LevelsSolved\": \"@@not base64@@\"}")]
    public async Task ADamagedCloudFileIsKeptAsideAndNeverOverwritten(string damaged)
    {
        Directory.CreateDirectory(sync);
        string cloudFile = Path.Combine(sync, CloudFile.FileName);
        File.WriteAllText(cloudFile, damaged);
        await Task.Run(() =>
        {
            var m = new Machine(Path.Combine(m_box.Dir, "m"), sync, d => solve(d, "5", 2, 3, 4f));
            Assert.True(m.Cloud.IsSignedIn());
            Assert.Equal(2, m.Data.LevelsSolved["5"]);
            m.Save(force: true);
        });
        string[] aside = Directory.GetFiles(sync, CloudFile.UnreadablePrefix + "*");
        // One copy only, with the damaged text unchanged, although the machine both loaded at
        // start-up and saved afterwards. The file under the normal name is then a new one with
        // this machine's level.
        Assert.Single(aside);
        Assert.Equal(damaged, File.ReadAllText(aside[0]));
        var solved = decode<SerializableDictionaryStringInt>(CloudFile.Load(sync, CloudApi.Variables)!.Texts[CloudApi.LevelsSolvedKey]);
        Assert.Equal(2, solved["5"]);
        Assert.Contains(m_box.Warnings, w => w.Contains("could not be used", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, false)]                 // no folder chosen
    [InlineData("relative/folder", false)]    // only an absolute folder is trusted
    [InlineData("", true)]                    // the sandbox's sync folder
    public async Task SignedInMeansAUsableSyncFolder(string? folder, bool signedIn)
    {
        // Attribute arguments must be constants, so the empty string stands for the sandbox path,
        // which is known only at run time.
        string? chosen = folder == "" ? sync : folder;
        await Task.Run(() =>
        {
            var m = new Machine(Path.Combine(m_box.Dir, "m"), chosen);
            Assert.Equal(signedIn, m.Cloud.IsSignedIn());
            // A failed sign-in leaves automatic sign-in as it was: the folder may come back.
            Assert.True(m.Data.CloudAutoSignIn);
        });
    }

    [Fact]
    public async Task SigningOutTurnsAutomaticSignInOffAndTheNextStartStaysSignedOut()
    {
        string data = Path.Combine(m_box.Dir, "m");
        await Task.Run(() =>
        {
            var m = new Machine(data, sync);
            var changes = new List<bool>();
            // Attached after the start-up sign-in, so the list holds just the change made by
            // SignOut.
            m.Cloud.OnCloudSignInChanged = changes.Add;
            m.Cloud.SignOut();
            m.Settle();
            Assert.False(m.Cloud.IsSignedIn());
            Assert.Equal(new[] { false }, changes);
            // Loaded from storage: the next start can only stay signed out if the setting was
            // saved.
            Assert.False(SaveData.Load()!.CloudAutoSignIn);
        });
        await Task.Run(() =>
        {
            // With null, the folder comes from the record in the same data folder. It is still
            // known there, yet the machine stays signed out.
            var again = new Machine(data, null);
            Assert.Equal(sync, again.Data.GameSettings.SyncFolder);
            Assert.False(again.Cloud.IsSignedIn());
            // Choosing the folder again signs in and turns automatic sign-in back on.
            bool? answer = null;
            again.Cloud.SetSyncFolder(sync, ok => answer = ok);
            again.Settle();
            Assert.True(answer);
            Assert.True(again.Data.CloudAutoSignIn);
        });
    }

    [Fact]
    public void SavesAreThrottledUnlessForced()
    {
        TestScene.New();
        DataStore.Instance = new DataStore();
        var service = new FakeGameService();
        var cloud = new GameObject("Managers").AddComponent<CloudApi>();
        cloud.Service = service;
        DateTime now = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The lambda reads the variable now at each call, so assigning to it in the loop moves the
        // clock.
        cloud.Clock = () => now;
        // Seconds after the first save, whether forced, and the saves sent so far.
        foreach (var (at, force, sent) in new[] { (0, false, 1), (30, false, 1), (30, true, 2), (150, false, 2), (151, false, 3) })
        {
            now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc).AddSeconds(at);
            cloud.CloudSave(force);
            Assert.Equal(sent, service.Saves);
        }
    }

    [Fact]
    public void AFailedCloudLoadChangesNothing()
    {
        HeadlessHost host = TestScene.New();
        var d = new DataStore();
        solve(d, "1", 1, 5, 9f);
        DataStore.Instance = d;
        var service = new FakeGameService();
        var cloud = new GameObject("Managers").AddComponent<CloudApi>();
        cloud.Service = service;
        host.RunFrame();
        bool called = false;
        cloud.OnCloudLoadComplete = () => called = true;
        var better = new DataStore();
        solve(better, "1", 3, 1, 1f);
        // The better values are in the service before the failed load is raised, so the test would
        // notice if they were merged despite the failure.
        foreach (var (k, v) in CloudApi.ToCloudValues(better).Texts) service.Values.Texts[k] = v;
        service.RaiseCloudLoad(false);
        Assert.False(called);
        Assert.Equal(1, d.LevelsSolved["1"]);
        // The same values now arrive with success, and they are merged into the existing record d,
        // not into a new one.
        service.RaiseCloudLoad(true);
        Assert.True(called);
        Assert.Equal((3, 1, 1f), (d.LevelsSolved["1"], d.LevelsMinShapeCount["1"], d.LevelsMinTime["1"]));
    }

    [Fact]
    public void KilledWhileWritingNeverLosesASolvedLevel()
    {
        // Two sync folders with two writers each: kills land mid-write while the other writer of the folder is also writing.
        CloudCrashHarness.Figures figures = CloudCrashHarness.Run(kills: 200, folders: 2, writersPerFolder: 2, seed: 17);
        // Written before the checks, so the figures are in the test output even when one of them
        // fails.
        m_output.WriteLine(figures.ToString());
        Assert.Empty(figures.Failures);
        Assert.Equal(0, figures.Losses);
        Assert.Equal(200, figures.Kills);
        // More completed writes than kills means that the children were, on average, killed in the
        // middle of their work and not before their first write.
        Assert.True(figures.WritesCompleted > 200, figures.ToString());
    }

    /// <summary>
    /// The same folders and writers as above with five times the kills, under another seed and so
    /// with other delays.
    /// </summary>
    [SoakFact]
    [Trait("Category", "Soak")]
    public void ThousandKills()
    {
        CloudCrashHarness.Figures figures = CloudCrashHarness.Run(kills: 1000, folders: 2, writersPerFolder: 2, seed: 1000);
        m_output.WriteLine(figures.ToString());
        Assert.Empty(figures.Failures);
        Assert.Equal(0, figures.Losses);
    }
}
