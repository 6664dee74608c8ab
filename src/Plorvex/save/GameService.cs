namespace Plorvex.Save;

/// <summary>How a cloud variable's value is settled when two copies differ.</summary>
public enum CloudConflict
{
    /// <summary>The value being saved replaces the stored one.</summary>
    Latest,
    /// <summary>The larger integer is kept.</summary>
    Highest,
    /// <summary>The variable's own <see cref="CloudVariable.Resolve"/> combines the two texts.</summary>
    Merge,
}

/// <summary>
/// One cloud variable: a text or an integer under a key, with its conflict rule and default.
/// <see cref="Resolve"/> (for <see cref="CloudConflict.Merge"/>) takes the value being saved and the
/// stored one and answers the combined value, or null when the stored one cannot be understood.
/// </summary>
public sealed record CloudVariable(string Key, bool IsInteger, CloudConflict Rule, string DefaultText = "", long DefaultInteger = 0)
{
    public Func<string, string, string?>? Resolve { get; init; }
}

/// <summary>Which of the service's own panels was asked for.</summary>
public enum GameServiceOverlay { Achievements, Leaderboards }

/// <summary>A player's best score on one leaderboard and when it was set (UTC).</summary>
public readonly record struct LeaderboardScore(string Id, long Score, DateTime SetUtc);

/// <summary>
/// The game service that <see cref="CloudApi"/> alone talks to: sign-in, typed cloud variables with
/// one save, achievements and leaderboards. Its events may be raised on any thread; every request's
/// answer says whether it succeeded.
/// </summary>
public interface IGameService
{
    event Action? InitializeComplete;
    event Action<bool>? CloudLoadComplete;
    event Action<bool>? SignedInChanged;
    event Action? SignInFailed;
    event Action<GameServiceOverlay>? OverlayRequested;

    void Initialize(bool cloudSave, bool autoSignIn, bool autoCloudLoad, IReadOnlyList<CloudVariable> variables);
    void SignIn(bool loadCloudData, Action<bool>? result);
    void SignOut();
    bool IsSignedIn { get; }
    string PlayerName { get; }
    string PlayerId { get; }
    object? PlayerImage { get; }

    string GetText(string key);
    long GetInteger(string key);
    void SetText(string key, string value);
    void SetInteger(string key, long value);
    /// <summary>
    /// Uploads every variable as it is now, combined with the stored copy by each variable's rule; with
    /// <paramref name="replace"/> (after a progress reset) the stored copy is replaced instead.
    /// </summary>
    void SaveCloud(bool replace);

    /// <summary>The stored progress of an achievement, 0 to 100.</summary>
    double AchievementProgress(string id);
    /// <summary>When the achievement was unlocked (UTC), or null while it is locked or the service does not say.</summary>
    DateTime? AchievementUnlockedAt(string id);
    void UnlockAchievement(string id, Action<bool>? result);
    void ReportAchievementProgress(string id, double percent, Action<bool>? result);
    void ShowAchievements();

    /// <summary>Declares a board before scores go to it; lower-is-better boards keep the smallest score.</summary>
    void DeclareLeaderboard(string id, bool lowerIsBetter);
    void SubmitScore(string id, long score, Action<bool>? result);
    LeaderboardScore? BestScore(string id);
    void ShowLeaderboards();
}
