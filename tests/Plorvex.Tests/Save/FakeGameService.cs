/*
 * Replaces the real game service in tests with one that keeps its state in memory and does its
 * work before the call returns. Requests land in public lists and counters that a test reads
 * afterwards, and Stored and Values can be filled beforehand to set a starting state. The two
 * Raise methods fire events that no request triggers here, and FailingUnlocks makes unlock
 * requests fail.
 */
using Plorvex.Save;

namespace Plorvex.Tests.Save;

/// <summary>A game service that answers at once and records every request.</summary>
internal sealed class FakeGameService : IGameService
{
    public event Action? InitializeComplete;
    public event Action<bool>? CloudLoadComplete;
    public event Action<bool>? SignedInChanged;
    public event Action? SignInFailed;
    public event Action<GameServiceOverlay>? OverlayRequested;

    public bool SignedIn;
    /// <summary>
    /// Percent per achievement id; an id that is absent counts as 0.
    /// </summary>
    public readonly Dictionary<string, double> Stored = new();
    public readonly List<string> Unlocks = new();
    public readonly List<(string Id, double Percent)> Reports = new();
    public readonly List<(string Id, long Score)> Scores = new();
    public readonly CloudValues Values = new();
    public int Saves;
    /// <summary>How many of the next unlock requests fail.</summary>
    public int FailingUnlocks;

    /// <summary>
    /// The event fires inside the call, so a handler has to be attached before Initialize. The
    /// arguments are ignored.
    /// </summary>
    public void Initialize(bool cloudSave, bool autoSignIn, bool autoCloudLoad, IReadOnlyList<CloudVariable> variables) => InitializeComplete?.Invoke();
    /// <summary>
    /// The flag is set before the event and the event comes before the result, so both callbacks
    /// already see IsSignedIn as true.
    /// </summary>
    public void SignIn(bool loadCloudData, Action<bool>? result) { SignedIn = true; SignedInChanged?.Invoke(true); result?.Invoke(true); }
    public void SignOut() { SignedIn = false; SignedInChanged?.Invoke(false); }
    public bool IsSignedIn => SignedIn;
    public string PlayerName => "tester";
    public string PlayerId => "42";
    public object? PlayerImage => null;
    public string GetText(string key) => Values.Texts.GetValueOrDefault(key, "");
    public long GetInteger(string key) => Values.Integers.GetValueOrDefault(key);
    public void SetText(string key, string value) => Values.Texts[key] = value;
    public void SetInteger(string key, long value) => Values.Integers[key] = value;
    /// <summary>
    /// Only counts the calls: SetText and SetInteger have already changed Values.
    /// </summary>
    public void SaveCloud(bool replace) => Saves++;
    public void RaiseCloudLoad(bool success) => CloudLoadComplete?.Invoke(success);
    public void RaiseSignInFailed() => SignInFailed?.Invoke();
    public double AchievementProgress(string id) => Stored.GetValueOrDefault(id);
    /// <summary>
    /// Needs a recorded request and 100 percent, so a failed unlock, which is recorded but not
    /// stored, has no time.
    /// </summary>
    public DateTime? AchievementUnlockedAt(string id) => Unlocks.Contains(id) && Stored.GetValueOrDefault(id) >= 100 ? new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc) : null;

    public void UnlockAchievement(string id, Action<bool>? result)
    {
        Unlocks.Add(id);
        // With FailingUnlocks at 2, the first two requests compare 2 and 1 and fail; the third
        // compares 0 and succeeds, as do later ones while the count goes negative.
        bool ok = FailingUnlocks-- <= 0;
        if (ok) Stored[id] = 100;
        result?.Invoke(ok);
    }

    public void ReportAchievementProgress(string id, double percent, Action<bool>? result)
    {
        Reports.Add((id, percent));
        // Progress never falls: 40 followed by 20 stays 40, while Reports holds both.
        Stored[id] = Math.Max(Stored.GetValueOrDefault(id), percent);
        result?.Invoke(true);
    }

    public void ShowAchievements() => OverlayRequested?.Invoke(GameServiceOverlay.Achievements);
    public void DeclareLeaderboard(string id, bool lowerIsBetter) { }
    public void SubmitScore(string id, long score, Action<bool>? result) { Scores.Add((id, score)); result?.Invoke(true); }
    /// <summary>
    /// Submitted scores are only recorded in Scores, so there is no best score even after
    /// SubmitScore.
    /// </summary>
    public LeaderboardScore? BestScore(string id) => null;
    public void ShowLeaderboards() => OverlayRequested?.Invoke(GameServiceOverlay.Leaderboards);
}
