using System.Text.Json.Serialization;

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
    /// <summary>Per file number; not read by the game.</summary>
    public Dictionary<int, KestrumLevelDifficulty> Difficulty = new();
}
