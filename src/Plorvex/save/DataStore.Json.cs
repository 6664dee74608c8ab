/*
 * Turns the record into JSON and back by hand, naming each member explicitly. WriteJson and
 * ReadJson mirror each other: a saved member needs a line in both, under the same spelling, or its
 * value is lost on the next load. Reading starts from a new record and goes through the same
 * groups in the same sequence, but finds members by name, so their order in the file does not
 * matter. Problems with single members go to the ReadReport while the rest of the record is still
 * read. The per-level data is stored twice, as dictionaries and as m_ lists, and nothing here
 * reconciles the two.
 */
using System.Text.Json;

namespace Plorvex.Save;

// The save file's JSON form of the record: members in field order, settings records as nested objects,
// dictionaries as {"keys":[...],"values":[...]}, list forms as arrays of {"Key":..,"Value":..}.
public partial class DataStore
{
    /// <summary>
    /// Writes one complete JSON object, so the writer must stand where a value is allowed. It does
    /// not flush: the caller has to flush or dispose the writer before using the output.
    /// </summary>
    internal void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();

        w.WriteStartObject("GameSettings");
        w.WriteBoolean("MusicOn", GameSettings.MusicOn);
        w.WriteBoolean("SoundOn", GameSettings.SoundOn);
        // A null string is stored as "", so it comes back as an empty string and not as null. The
        // same holds for SyncFolder.
        w.WriteString("Language", GameSettings.Language ?? "");
        w.WriteBoolean("ReduceFlashAndShake", GameSettings.ReduceFlashAndShake);
        w.WriteString("SyncFolder", GameSettings.SyncFolder ?? "");
        w.WriteBoolean("AnalyticsFileOn", GameSettings.AnalyticsFileOn);
        w.WriteNumber("MusicVolume", GameSettings.MusicVolume);
        w.WriteNumber("EffectsVolume", GameSettings.EffectsVolume);
        w.WriteBoolean("Fullscreen", GameSettings.Fullscreen);
        w.WriteBoolean("ShowKeyHints", GameSettings.ShowKeyHints);
        w.WriteNumber("WindowX", GameSettings.WindowX);
        w.WriteNumber("WindowY", GameSettings.WindowY);
        w.WriteNumber("WindowWidth", GameSettings.WindowWidth);
        w.WriteNumber("WindowHeight", GameSettings.WindowHeight);
        w.WriteEndObject();

        w.WriteStartObject("MarketingSettings");
        w.WriteBoolean("HasReviewed", MarketingSettings.HasReviewed);
        w.WriteNumber("LevelsCompleted", MarketingSettings.LevelsCompleted);
        w.WriteBoolean("LastLevelSolved", MarketingSettings.LastLevelSolved);
        w.WriteBoolean("LastLevelHadAd", MarketingSettings.LastLevelHadAd);
        w.WriteNumber("ViewedReviewReminder", MarketingSettings.ViewedReviewReminder);
        w.WriteEndObject();

        w.WriteStartObject("DeviceSettings");
        w.WriteBoolean("VideoSupported", DeviceSettings.VideoSupported);
        w.WriteEndObject();

        w.WriteStartObject("LastSelected");
        w.WriteNumber("Collection", LastSelected.Collection);
        w.WriteNumber("Level", LastSelected.Level);
        w.WriteEndObject();

        w.WriteNumber("ShapeCount", ShapeCount);
        w.WriteBoolean("CloudAutoSignIn", CloudAutoSignIn);
        w.WriteBoolean("CloudSaveEnabled", CloudSaveEnabled);
        w.WriteBoolean("TutorialCompleted", TutorialCompleted);

        // Each of these goes through the dictionary's own WriteJson, and a null dictionary is
        // written as an empty one.
        writeDictionary(w, "LevelsSolved", LevelsSolved);
        writeDictionary(w, "PagesUnlocked", PagesUnlocked);
        writeDictionary(w, "LevelsBestScore", LevelsBestScore);
        writeDictionary(w, "LevelsMinShapeCount", LevelsMinShapeCount);
        writeDictionary(w, "LevelsMinTime", LevelsMinTime);
        writeDictionary(w, "LevelsGoal", LevelsGoal);
        writeDictionary(w, "AchievementEarned", AchievementEarned);
        writeDictionary(w, "LevelsAttemptCount", LevelsAttemptCount);
        writeDictionary(w, "LevelsCheatCount", LevelsCheatCount);

        // The value selector decides TValue, and with it the form SaveJson.WriteValue is asked to
        // write: an int, a bool or a float.
        writeList(w, "m_levelsSolved", m_levelsSolved, p => p.Key, p => p.Value);
        writeList(w, "m_pagesUnlocked", m_pagesUnlocked, p => p.Key, p => p.Value);
        writeList(w, "m_levelsBestScore", m_levelsBestScore, p => p.Key, p => p.Value);
        writeList(w, "m_levelsMinShapeCount", m_levelsMinShapeCount, p => p.Key, p => p.Value);
        writeList(w, "m_levelsMinTime", m_levelsMinTime, p => p.Key, p => p.Value);
        writeList(w, "m_levelsGoal", m_levelsGoal, p => p.Key, p => p.Value);
        writeList(w, "m_achievementEarned", m_achievementEarned, p => p.Key, p => p.Value);
        writeList(w, "m_levelsAttemptCount", m_levelsAttemptCount, p => p.Key, p => p.Value);
        writeList(w, "m_levelsCheatCount", m_levelsCheatCount, p => p.Key, p => p.Value);

        w.WriteEndObject();
    }

    /// <summary>
    /// A record from the root of a save file: members by name, missing ones keep the defaults of a new
    /// record, unknown ones are ignored, and a member of the wrong type is skipped and reported.
    /// Null when the root is not an object. <see cref="AfterLoad"/> is not called here.
    /// </summary>
    internal static DataStore? ReadJson(JsonElement root, ReadReport r)
    {
        // TryGetProperty throws on an element that is not an object, so this check has to come
        // before every lookup below.
        if (root.ValueKind != JsonValueKind.Object) return null;
        var d = new DataStore();

        // The variable e is shared by the settings groups and holds a usable object only inside a
        // branch where readObject returned true. Members are passed by ref so that an absent one
        // leaves the default in place; this needs fields, as a property cannot be passed by ref.
        if (readObject(root, "GameSettings", r, out JsonElement e))
        {
            SaveJson.ReadMember(e, "MusicOn", "GameSettings.", r, ref d.GameSettings.MusicOn);
            SaveJson.ReadMember(e, "SoundOn", "GameSettings.", r, ref d.GameSettings.SoundOn);
            SaveJson.ReadMember(e, "Language", "GameSettings.", r, ref d.GameSettings.Language);
            SaveJson.ReadMember(e, "ReduceFlashAndShake", "GameSettings.", r, ref d.GameSettings.ReduceFlashAndShake);
            SaveJson.ReadMember(e, "SyncFolder", "GameSettings.", r, ref d.GameSettings.SyncFolder);
            SaveJson.ReadMember(e, "AnalyticsFileOn", "GameSettings.", r, ref d.GameSettings.AnalyticsFileOn);
            SaveJson.ReadMember(e, "MusicVolume", "GameSettings.", r, ref d.GameSettings.MusicVolume);
            SaveJson.ReadMember(e, "EffectsVolume", "GameSettings.", r, ref d.GameSettings.EffectsVolume);
            SaveJson.ReadMember(e, "Fullscreen", "GameSettings.", r, ref d.GameSettings.Fullscreen);
            SaveJson.ReadMember(e, "ShowKeyHints", "GameSettings.", r, ref d.GameSettings.ShowKeyHints);
            SaveJson.ReadMember(e, "WindowX", "GameSettings.", r, ref d.GameSettings.WindowX);
            SaveJson.ReadMember(e, "WindowY", "GameSettings.", r, ref d.GameSettings.WindowY);
            SaveJson.ReadMember(e, "WindowWidth", "GameSettings.", r, ref d.GameSettings.WindowWidth);
            SaveJson.ReadMember(e, "WindowHeight", "GameSettings.", r, ref d.GameSettings.WindowHeight);
        }
        if (readObject(root, "MarketingSettings", r, out e))
        {
            SaveJson.ReadMember(e, "HasReviewed", "MarketingSettings.", r, ref d.MarketingSettings.HasReviewed);
            SaveJson.ReadMember(e, "LevelsCompleted", "MarketingSettings.", r, ref d.MarketingSettings.LevelsCompleted);
            SaveJson.ReadMember(e, "LastLevelSolved", "MarketingSettings.", r, ref d.MarketingSettings.LastLevelSolved);
            SaveJson.ReadMember(e, "LastLevelHadAd", "MarketingSettings.", r, ref d.MarketingSettings.LastLevelHadAd);
            SaveJson.ReadMember(e, "ViewedReviewReminder", "MarketingSettings.", r, ref d.MarketingSettings.ViewedReviewReminder);
        }
        if (readObject(root, "DeviceSettings", r, out e))
            SaveJson.ReadMember(e, "VideoSupported", "DeviceSettings.", r, ref d.DeviceSettings.VideoSupported);
        if (readObject(root, "LastSelected", r, out e))
        {
            SaveJson.ReadMember(e, "Collection", "LastSelected.", r, ref d.LastSelected.Collection);
            SaveJson.ReadMember(e, "Level", "LastSelected.", r, ref d.LastSelected.Level);
        }

        // Members of the root itself have no enclosing object, hence the empty prefix where the
        // groups above pass one such as "GameSettings.".
        SaveJson.ReadMember(root, "ShapeCount", "", r, ref d.ShapeCount);
        SaveJson.ReadMember(root, "CloudAutoSignIn", "", r, ref d.CloudAutoSignIn);
        SaveJson.ReadMember(root, "CloudSaveEnabled", "", r, ref d.CloudSaveEnabled);
        SaveJson.ReadMember(root, "TutorialCompleted", "", r, ref d.TutorialCompleted);

        // These are filled in place, so a new record must already hold a dictionary instance for
        // each; an absent member leaves that instance as it was created.
        readDictionary(root, "LevelsSolved", d.LevelsSolved, r);
        readDictionary(root, "PagesUnlocked", d.PagesUnlocked, r);
        readDictionary(root, "LevelsBestScore", d.LevelsBestScore, r);
        readDictionary(root, "LevelsMinShapeCount", d.LevelsMinShapeCount, r);
        readDictionary(root, "LevelsMinTime", d.LevelsMinTime, r);
        readDictionary(root, "LevelsGoal", d.LevelsGoal, r);
        readDictionary(root, "AchievementEarned", d.AchievementEarned, r);
        readDictionary(root, "LevelsAttemptCount", d.LevelsAttemptCount, r);
        readDictionary(root, "LevelsCheatCount", d.LevelsCheatCount, r);

        // Unlike the dictionaries, the lists are assigned whatever readList returns, so an absent
        // or non-array member leaves null in the field. The type arguments are spelled out because
        // TValue occurs only as a lambda parameter and cannot be inferred.
        d.m_levelsSolved = readList<int, StringInt>(root, "m_levelsSolved", r, (k, v) => new StringInt(k, v));
        d.m_pagesUnlocked = readList<bool, StringBool>(root, "m_pagesUnlocked", r, (k, v) => new StringBool(k, v));
        d.m_levelsBestScore = readList<int, StringInt>(root, "m_levelsBestScore", r, (k, v) => new StringInt(k, v));
        d.m_levelsMinShapeCount = readList<int, StringInt>(root, "m_levelsMinShapeCount", r, (k, v) => new StringInt(k, v));
        d.m_levelsMinTime = readList<float, StringFloat>(root, "m_levelsMinTime", r, (k, v) => new StringFloat(k, v));
        d.m_levelsGoal = readList<int, StringInt>(root, "m_levelsGoal", r, (k, v) => new StringInt(k, v));
        d.m_achievementEarned = readList<bool, StringBool>(root, "m_achievementEarned", r, (k, v) => new StringBool(k, v));
        d.m_levelsAttemptCount = readList<int, StringInt>(root, "m_levelsAttemptCount", r, (k, v) => new StringInt(k, v));
        d.m_levelsCheatCount = readList<int, StringInt>(root, "m_levelsCheatCount", r, (k, v) => new StringInt(k, v));
        return d;
    }

    static void writeDictionary<TValue>(Utf8JsonWriter w, string name, SerializableDictionary<string, TValue>? dictionary)
    {
        // A property name must be followed by exactly one value, which is why a null dictionary is
        // replaced by an empty one instead of being skipped after this call.
        w.WritePropertyName(name);
        (dictionary ?? new SerializableDictionary<string, TValue>()).WriteJson(w);
    }

    /// <summary>
    /// The two selectors let one method serve the different pair types without a common base. One
    /// pair with key "a" and value 3 gives [{"Key":"a","Value":3}].
    /// </summary>
    static void writeList<TPair, TValue>(Utf8JsonWriter w, string name, List<TPair>? list,
        Func<TPair, string?> key, Func<TPair, TValue> value)
    {
        w.WriteStartArray(name);
        // A null list still yields [], so after a round trip it is an empty list and no longer
        // null.
        if (list != null)
        {
            foreach (TPair pair in list)
            {
                w.WriteStartObject();
                w.WriteString("Key", key(pair) ?? "");
                w.WritePropertyName("Value");
                SaveJson.WriteValue(w, value(pair));
                w.WriteEndObject();
            }
        }
        w.WriteEndArray();
    }

    static bool readObject(JsonElement root, string name, ReadReport r, out JsonElement element)
    {
        // An absent member returns false without a report, since older files may lack it. One that
        // is present with another kind, JSON null included, is reported as well. If a name occurs
        // twice, TryGetProperty matches the last one.
        if (!root.TryGetProperty(name, out element)) return false;
        if (element.ValueKind == JsonValueKind.Object) return true;
        r.Add(name, "expected an object");
        return false;
    }

    static void readDictionary<TValue>(JsonElement root, string name, SerializableDictionary<string, TValue> into, ReadReport r)
    {
        // The kind of the element is not checked here; the dictionary's ReadJson receives it as it
        // is, with the name and the report.
        if (root.TryGetProperty(name, out JsonElement element)) into.ReadJson(element, name, r);
    }

    /// <summary>
    /// Null means there was no usable array, while an empty array gives an empty list. Unusable
    /// items are dropped one at a time, so the result can be shorter than the array; the others
    /// keep their order, and repeated keys are all kept.
    /// </summary>
    static List<TPair>? readList<TValue, TPair>(JsonElement root, string name, ReadReport r, Func<string, TValue, TPair> pair)
    {
        if (!root.TryGetProperty(name, out JsonElement array)) return null;
        if (array.ValueKind != JsonValueKind.Array) { r.Add(name, "expected an array"); return null; }
        var list = new List<TPair>();
        int i = 0;
        foreach (JsonElement item in array.EnumerateArray())
        {
            // The index advances before any item is skipped, so a report gives the position in the
            // file and not in the result. If item 0 is bad, the next is still "m_levelsGoal[1]",
            // although it becomes the first list entry.
            string at = $"{name}[{i++}]";
            // As with the root, the kind is tested first because TryGetProperty would throw on a
            // number or string, and one bad item would then end the whole read.
            if (item.ValueKind != JsonValueKind.Object) { r.Add(at, "expected an object with Key and Value"); continue; }
            if (!item.TryGetProperty("Key", out JsonElement k) || !item.TryGetProperty("Value", out JsonElement v))
            {
                r.Add(at, "Key or Value missing");
                continue;
            }
            // Both halves must be readable for the pair to be added. The value is not tried once
            // the key has failed, so such an item is reported for its key alone.
            if (SaveJson.TryReadValue(k, at + ".Key", r, out string key) && SaveJson.TryReadValue(v, at + ".Value", r, out TValue value))
                list.Add(pair(key, value));
        }
        return list;
    }
}
