using System.Text.Json;
using System.Text.Json.Serialization;
using Plorvex.Engine;

namespace Plorvex.Level;

/// <summary>The background templates that a level's BackgroundPrefab indexes into.</summary>
public class KestrumBackgroundList
{
    /// <summary>Scene-object templates, one per background.</summary>
    [JsonIgnore]
    public List<SceneTemplate> BackgroundPrefabs = new();
}

/// <summary>Authoring figures of one level; the game does not read them.</summary>
public class KestrumLevelDifficulty
{
    public float Difficulty;
    public float CheatRate;
}

/// <summary>The levels in play order.</summary>
public class KestrumLevelList
{
    /// <summary>Level file numbers in play order; a level index is a position in this list.</summary>
    public List<int> Ids = new();
    /// <summary>The theme of each page of nine in play order, as order.txt names it.</summary>
    public List<string> Themes = new();
    /// <summary>Per file number; not read by the game.</summary>
    public Dictionary<int, KestrumLevelDifficulty> Difficulty = new();

    /// <summary>Reads a level list from its JSON form; null, with a warning naming <paramref name="source"/>, on failure.</summary>
    public static KestrumLevelList? FromJson(string? json, string source)
    {
        string? error = null;
        KestrumLevelList? list = null;
        try
        {
            list = json == null ? null : JsonSerializer.Deserialize(json, LevelJsonContext.Default.KestrumLevelList);
            if (list == null) error = "there is no level list in it";
            else if (list.Ids == null) error = "Ids is null";
            else
            {
                list.Difficulty ??= new();
                list.Themes ??= new();
            }
        }
        catch (Exception e)
        {
            error = "the JSON is not a level list: " + e.Message;
        }
        if (error == null) return list;
        Log.Warning($"level list \"{source}\" cannot be loaded: {error}");
        return null;
    }
}
