/*
 * Checks the game's save record: its defaults, its exact bytes on disk, the round trip through the
 * file, and what Purge, Reset and a failed save do. The tests work through static members of
 * DataStore, such as Instance and the delegates it calls, so a test sets those before the call it
 * checks. The shared collection keeps these classes from running in parallel, which would mix up
 * that state. FullRecord supplies a filled record and AssertSameRecord compares two of them, so a
 * new dictionary has to be added to both to be covered by the round trip.
 */
using System.Text;
using System.Text.Json;
using Plorvex.Engine;
using Plorvex.Save;

namespace Plorvex.Tests.Save;

[Collection(SaveCollection.Name)]
public sealed class DataStoreTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test, so a test starts with a new sandbox
    /// and Dispose ends it.
    /// </summary>
    readonly SaveSandbox m_box = new();

    public void Dispose() => m_box.Dispose();

    /// <summary>
    /// The order matters: it is the order in which the dictionaries appear in the file. The same
    /// names, with "m_" in front and the first letter in lower case, give the list forms, so
    /// "LevelsSolved" also yields "m_levelsSolved".
    /// </summary>
    static readonly string[] s_dictionaryNames =
    {
        "LevelsSolved", "PagesUnlocked", "LevelsBestScore", "LevelsMinShapeCount", "LevelsMinTime",
        "LevelsGoal", "AchievementEarned", "LevelsAttemptCount", "LevelsCheatCount",
    };

    /// <summary>A record in which every field differs from a new record's.</summary>
    internal static DataStore FullRecord()
    {
        // The language text holds quotes, a backslash and letters outside ASCII, so the round trip
        // also tests escaping and encoding.
        var d = new DataStore
        {
            GameSettings = new GameSettings { MusicOn = false, SoundOn = false, Language = "Français «日本語» \"q\" \\ ع", ReduceFlashAndShake = true },
            MarketingSettings = new MarketingSettings
            {
                HasReviewed = true, LevelsCompleted = 7, LastLevelSolved = true, LastLevelHadAd = true, ViewedReviewReminder = 2,
            },
            DeviceSettings = new DeviceSettings { VideoSupported = true },
            LastSelected = new LevelSelection(2, 98),
            ShapeCount = int.MaxValue,
            CloudAutoSignIn = false,
            CloudSaveEnabled = false,
            TutorialCompleted = true,
        };
        // The keys go in as 57, 3, 12, which is neither numeric nor text order. A save or load
        // that sorted them would fail the ordered comparison in AssertSameRecord.
        d.LevelsSolved["57"] = 3; d.LevelsSolved["3"] = 1; d.LevelsSolved["12"] = 2;
        d.PagesUnlocked["4"] = true; d.PagesUnlocked["5"] = false;
        d.LevelsBestScore["57"] = 123456; d.LevelsBestScore["3"] = int.MinValue;
        d.LevelsMinShapeCount["57"] = 2;
        // These times test that a float written as decimal text reads back as the same float:
        // fractions with no exact binary form, the largest finite value and the smallest normal
        // one.
        d.LevelsMinTime["57"] = 4.5f; d.LevelsMinTime["3"] = 0.01f; d.LevelsMinTime["12"] = 12345.67f;
        d.LevelsMinTime["9"] = float.MaxValue; d.LevelsMinTime["10"] = 1.17549435E-38f;
        d.LevelsGoal["57"] = 2;
        d.AchievementEarned["Destroy500Objects"] = true;
        d.LevelsAttemptCount["57"] = 9; d.LevelsAttemptCount["3"] = 1;
        d.LevelsCheatCount["12"] = 4;
        return d;
    }

    internal static void AssertSameRecord(DataStore expected, DataStore actual)
    {
        Assert.Equal(expected.GameSettings, actual.GameSettings);
        Assert.Equal(expected.MarketingSettings, actual.MarketingSettings);
        Assert.Equal(expected.DeviceSettings, actual.DeviceSettings);
        Assert.Equal(expected.LastSelected, actual.LastSelected);
        Assert.Equal(expected.ShapeCount, actual.ShapeCount);
        Assert.Equal(expected.CloudAutoSignIn, actual.CloudAutoSignIn);
        Assert.Equal(expected.CloudSaveEnabled, actual.CloudSaveEnabled);
        Assert.Equal(expected.TutorialCompleted, actual.TutorialCompleted);
        // ToList makes xunit compare the pairs in order. Compared as dictionaries, two records
        // with the same pairs in a different order would pass.
        Assert.Equal(expected.LevelsSolved.ToList(), actual.LevelsSolved.ToList());
        Assert.Equal(expected.PagesUnlocked.ToList(), actual.PagesUnlocked.ToList());
        Assert.Equal(expected.LevelsBestScore.ToList(), actual.LevelsBestScore.ToList());
        Assert.Equal(expected.LevelsMinShapeCount.ToList(), actual.LevelsMinShapeCount.ToList());
        Assert.Equal(expected.LevelsMinTime.ToList(), actual.LevelsMinTime.ToList());
        Assert.Equal(expected.LevelsGoal.ToList(), actual.LevelsGoal.ToList());
        Assert.Equal(expected.AchievementEarned.ToList(), actual.AchievementEarned.ToList());
        Assert.Equal(expected.LevelsAttemptCount.ToList(), actual.LevelsAttemptCount.ToList());
        Assert.Equal(expected.LevelsCheatCount.ToList(), actual.LevelsCheatCount.ToList());
    }

    [Fact]
    public void FirstStartMakesDefaultRecord()
    {
        // Nothing has been saved yet, so Create has to build a new record. A missing file is a
        // normal first start, hence one ordinary log line and no warning.
        DataStore.Create();
        DataStore d = DataStore.Instance!;
        Assert.True(d.GameSettings.MusicOn);
        Assert.True(d.GameSettings.SoundOn);
        Assert.Equal("", d.GameSettings.Language);
        Assert.False(d.GameSettings.ReduceFlashAndShake);
        Assert.True(d.CloudAutoSignIn);
        Assert.True(d.CloudSaveEnabled);
        Assert.True(d.DeviceSettings.VideoSupported);
        Assert.Equal(default, d.MarketingSettings);
        Assert.Equal(new LevelSelection(0, 0), d.LastSelected);
        Assert.Empty(d.LevelsSolved);
        Assert.Empty(d.LevelsMinTime);
        Assert.Empty(d.AchievementEarned);
        Assert.Contains(m_box.Lines, l => l.Text == "No save game found, creating new data store");
        Assert.Empty(m_box.Warnings);
    }

    [Fact]
    public void CreateKeepsExistingInstanceAndForcesVideoSupported()
    {
        var existing = new DataStore { ShapeCount = 5 };
        DataStore.Instance = existing;
        // The file holds 99 and the instance 5, so a Create that loaded over an existing instance
        // would show up as 99.
        SaveData.Save(new DataStore { ShapeCount = 99 });
        DataStore.Create();
        Assert.Same(existing, DataStore.Instance);
        Assert.Equal(5, existing.ShapeCount);
        Assert.True(existing.DeviceSettings.VideoSupported);
    }

    [Fact]
    public void DefaultRecordBytesFollowTheFileFormat()
    {
        DataStore.Create();
        DataStore.Save();
        byte[] bytes = File.ReadAllBytes(m_box.SavePath);
        // The expected text is spelled out by hand instead of being produced by a serializer, so a
        // changed member name, order or default makes the test fail.
        var expected = new StringBuilder();
        expected.Append("{\"GameSettings\":{\"MusicOn\":true,\"SoundOn\":true,\"Language\":\"\",\"ReduceFlashAndShake\":false,\"SyncFolder\":\"\",\"AnalyticsFileOn\":true,");
        expected.Append("\"MusicVolume\":100,\"EffectsVolume\":100,\"Fullscreen\":false,\"ShowKeyHints\":true,\"WindowX\":0,\"WindowY\":0,\"WindowWidth\":0,\"WindowHeight\":0},");
        expected.Append("\"MarketingSettings\":{\"HasReviewed\":false,\"LevelsCompleted\":0,\"LastLevelSolved\":false,\"LastLevelHadAd\":false,\"ViewedReviewReminder\":0},");
        expected.Append("\"DeviceSettings\":{\"VideoSupported\":true},");
        expected.Append("\"LastSelected\":{\"Collection\":0,\"Level\":0},");
        expected.Append("\"ShapeCount\":0,\"CloudAutoSignIn\":true,\"CloudSaveEnabled\":true,\"TutorialCompleted\":false");
        // Each dictionary appears twice in the file: first as an object with parallel "keys" and
        // "values" arrays, then, after all of those, as a list under its "m_" name.
        foreach (string name in s_dictionaryNames) expected.Append($",\"{name}\":{{\"keys\":[],\"values\":[]}}");
        foreach (string name in s_dictionaryNames) expected.Append($",\"m_{char.ToLowerInvariant(name[0])}{name[1..]}\":[]");
        expected.Append('}');

        // The file starts with the three-byte UTF-8 byte-order mark, which is checked here by
        // value. The text comparison then starts at offset 3, because decoding would otherwise
        // leave the mark in the string.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{' }, bytes[..4]);
        Assert.Equal(expected.ToString(), Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3));
    }

    [Fact]
    public void EveryFieldSurvivesSaveAndLoad()
    {
        DataStore full = FullRecord();
        DataStore.Instance = full;
        DataStore.Save();
        // Create keeps an instance that is already there, so without this line the record would be
        // compared with itself and nothing would be read from disk.
        DataStore.Instance = null;
        DataStore.Create();

        Assert.NotSame(full, DataStore.Instance);
        AssertSameRecord(full, DataStore.Instance!);
        Assert.Empty(m_box.Warnings);

        // Each list form in the file holds the same pairs, in the same order, as its dictionary's arrays.
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(m_box.SavePath).AsMemory(3));
        foreach (string name in s_dictionaryNames)
        {
            JsonElement dictionary = doc.RootElement.GetProperty(name);
            // Raw JSON text is compared, not parsed values, so a number written as 4.5 in one form
            // and 4.50 in the other would count as a difference.
            var fromArrays = dictionary.GetProperty("keys").EnumerateArray()
                .Zip(dictionary.GetProperty("values").EnumerateArray(), (k, v) => k.GetRawText() + "=" + v.GetRawText());
            string listName = "m_" + char.ToLowerInvariant(name[0]) + name[1..];
            var fromList = doc.RootElement.GetProperty(listName).EnumerateArray()
                .Select(p => p.GetProperty("Key").GetRawText() + "=" + p.GetProperty("Value").GetRawText());
            Assert.Equal(fromArrays.ToList(), fromList.ToList());
        }
    }

    [Fact]
    public void DictionaryArraysWinOverListsAndListsFillWhatIsMissing()
    {
        // Key "1" is 3 in the arrays and 1 in the list, and the array value must win. Key "7" is
        // only in the list and is added, which gives 1=3, 2=1, 7=2. The other two dictionaries
        // have no arrays at all and come entirely from their lists.
        const string json = "{\"LevelsSolved\":{\"keys\":[\"1\",\"2\"],\"values\":[3,1]}," +
            "\"m_levelsSolved\":[{\"Key\":\"1\",\"Value\":1},{\"Key\":\"7\",\"Value\":2}]," +
            "\"m_levelsMinTime\":[{\"Key\":\"5\",\"Value\":4.25}],\"m_achievementEarned\":[{\"Key\":\"A\",\"Value\":true}]}";
        File.WriteAllText(m_box.SavePath, json);
        DataStore.Create();
        DataStore d = DataStore.Instance!;
        Assert.Equal(new Dictionary<string, int> { ["1"] = 3, ["2"] = 1, ["7"] = 2 }, d.LevelsSolved);
        Assert.Equal(4.25f, d.LevelsMinTime["5"]);
        Assert.True(d.AchievementEarned["A"]);
        // Members missing from the file keep a new record's defaults.
        Assert.True(d.GameSettings.MusicOn);
        Assert.True(d.CloudSaveEnabled);
        Assert.Empty(m_box.Warnings);
    }

    [Fact]
    public void PurgeDropsUnknownLevelsExceptGoalsAndAchievements()
    {
        DataStore d = FullRecord();
        DataStore.Instance = d;
        // "3" and "12" are gone from the catalogue; "57" stays.
        DataStore.GetLevelKeys = () => new HashSet<string> { "57", "58" };

        // The return value says whether anything was dropped.
        Assert.True(DataStore.Purge());
        Assert.Equal(new[] { "57" }, d.LevelsSolved.Keys);
        // Pages are checked against the same key set as levels: "4" and "5" are not in it, so both
        // go.
        Assert.Empty(d.PagesUnlocked);
        Assert.Equal(new[] { "57" }, d.LevelsBestScore.Keys);
        Assert.Equal(new[] { "57" }, d.LevelsMinTime.Keys);
        Assert.Equal(new[] { "57" }, d.LevelsAttemptCount.Keys);
        Assert.Empty(d.LevelsCheatCount);
        Assert.Equal(new[] { "57" }, d.LevelsGoal.Keys);
        // The achievement name is not a level key either, yet it must stay.
        Assert.True(d.AchievementEarned["Destroy500Objects"]);
        Assert.Contains(m_box.Lines, l => l.Text == "Purged = True");

        // The first call removed all unknown keys, so a second one finds nothing to do and reports
        // false.
        Assert.False(DataStore.Purge());
        Assert.Contains(m_box.Lines, l => l.Text == "Purged = False");
    }

    [Fact]
    [LogsErrors]
    public void PurgeWithoutAUsableCatalogueKeepsEverything()
    {
        DataStore d = FullRecord();
        DataStore.Instance = d;
        // Three unusable catalogues follow: no delegate, an empty set and an exception. An empty
        // set is the risky one, because taken literally it would make every level unknown and wipe
        // the progress. Each call must log one warning, hence the count of 3 at the end.
        Assert.False(DataStore.Purge());                       // no catalogue linked
        DataStore.GetLevelKeys = () => new HashSet<string>();   // a catalogue that failed to load
        Assert.False(DataStore.Purge());
        DataStore.GetLevelKeys = () => throw new InvalidOperationException("level list missing");
        Assert.False(DataStore.Purge());
        // The comparison uses a newly built record, since d is the very object Purge worked on.
        AssertSameRecord(FullRecord(), d);
        Assert.Equal(3, m_box.Warnings.Count());
    }

    [Fact]
    public void ResetClearsProgressButKeepsSettings()
    {
        DataStore d = FullRecord();
        DataStore.Instance = d;
        // The old dictionary is held across the reset. It still has its 3 entries afterwards, so
        // code that keeps a reference to a dictionary goes on seeing the old progress and must
        // fetch it again from the record.
        SerializableDictionaryStringInt oldSolved = d.LevelsSolved;
        int achievementsCleared = 0, catalogueReset = 0;
        DataStore.OnResetAchievements = () => achievementsCleared++;
        DataStore.OnResetCatalogue = () => catalogueReset++;
        // An image is stored first so that its removal by Reset can be seen.
        Assert.True(DataFile.SaveImage("57", 2, 1, new byte[] { 1, 2, 3 }));

        DataStore.Reset();

        // The checks read d and not Instance, which shows that Reset changes the existing record
        // in place.
        foreach (System.Collections.ICollection dict in new System.Collections.ICollection[]
                 { d.LevelsSolved, d.PagesUnlocked, d.LevelsBestScore, d.LevelsMinShapeCount, d.LevelsMinTime,
                   d.LevelsGoal, d.AchievementEarned, d.LevelsAttemptCount, d.LevelsCheatCount })
            Assert.Empty(dict);
        Assert.Equal(3, oldSolved.Count);   // replaced, not cleared
        Assert.Equal(new LevelSelection(0, 0), d.LastSelected);
        Assert.Equal(0, d.ShapeCount);
        Assert.False(d.TutorialCompleted);
        Assert.Equal(0, d.MarketingSettings.LevelsCompleted);
        Assert.Equal((1, 1), (achievementsCleared, catalogueReset));
        Assert.False(DataFile.ExistsImage("57"));

        DataStore kept = FullRecord();
        Assert.Equal(kept.GameSettings, d.GameSettings);
        Assert.Equal((kept.CloudAutoSignIn, kept.CloudSaveEnabled), (d.CloudAutoSignIn, d.CloudSaveEnabled));
        // Of the marketing settings only LevelsCompleted goes back, from 7 to 0; the review and
        // advert flags stay.
        Assert.Equal(kept.MarketingSettings with { LevelsCompleted = 0 }, d.MarketingSettings);
        Assert.Equal(kept.DeviceSettings, d.DeviceSettings);
        Assert.False(File.Exists(m_box.SavePath));   // reset does not save
    }

    [Fact]
    [LogsErrors]
    public void FailedSaveShowsTheSupportMessage()
    {
        var shown = new List<(string Body, string Button, Action? Action)>();
        DataStore.ShowDialog = (body, button, action) => shown.Add((body, button, action));
        DataStore.Instance = new DataStore();
        // A directory at this path makes opening the file fail for any user, whereas removed write
        // permission would not stop root.
        Directory.CreateDirectory(m_box.TempPath);   // the temporary file cannot be opened

        DataStore.Save();

        // Save returns nothing to check here, so the dialog is how the failure is observed, and it
        // must be shown exactly once.
        var (body, button, act) = Assert.Single(shown);
        Assert.Equal("Failed to save game data. Please contact " + DataStore.SupportContact + " for help.", body);
        Assert.Equal("Ok", button);
        Assert.Null(act);
        Assert.False(File.Exists(m_box.SavePath));
    }
}
