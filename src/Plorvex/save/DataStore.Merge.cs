namespace Plorvex.Save;

public partial class DataStore
{
    /// <summary>
    /// A hash of the save file as this record last read or wrote it. When the file on disk no longer
    /// matches, another copy of the game saved in between, and its progress is merged in before writing.
    /// </summary>
    internal byte[]? DiskHash;

    /// <summary>
    /// Takes from <paramref name="other"/> whatever is better than this record's own: more stars, higher
    /// scores and counts, fewer shapes, shorter times, anything earned or unlocked. Settings stay this
    /// record's. Nothing is ever lowered, so merging twice, or in either order, gives the same progress.
    /// </summary>
    public void MergeBetter(DataStore other)
    {
        mergeKeep(LevelsSolved, other.LevelsSolved, Math.Max);
        mergeKeep(PagesUnlocked, other.PagesUnlocked, (a, b) => a || b);
        mergeKeep(LevelsBestScore, other.LevelsBestScore, Math.Max);
        mergeKeep(LevelsMinShapeCount, other.LevelsMinShapeCount, Math.Min);
        mergeKeep(LevelsMinTime, other.LevelsMinTime, MathF.Min);
        mergeKeep(LevelsGoal, other.LevelsGoal, Math.Min);
        mergeKeep(AchievementEarned, other.AchievementEarned, (a, b) => a || b);
        mergeKeep(LevelsAttemptCount, other.LevelsAttemptCount, Math.Max);
        mergeKeep(LevelsCheatCount, other.LevelsCheatCount, Math.Max);
        ShapeCount = Math.Max(ShapeCount, other.ShapeCount);
        TutorialCompleted |= other.TutorialCompleted;
    }

    static void mergeKeep<TValue>(Dictionary<string, TValue> mine, Dictionary<string, TValue>? theirs, Func<TValue, TValue, TValue> better)
    {
        if (theirs == null) return;
        foreach (KeyValuePair<string, TValue> entry in theirs)
            mine[entry.Key] = mine.TryGetValue(entry.Key, out TValue? own) ? better(own, entry.Value) : entry.Value;
    }
}
