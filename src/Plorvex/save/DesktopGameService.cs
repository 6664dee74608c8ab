using System.Text.Json;
using Plorvex.Engine;

namespace Plorvex.Save;

/// <summary>
/// The game service on the desktop. Signed in means a usable sync folder: the cloud variables live
/// there in <see cref="CloudFile"/>, which the player's own sync tool carries between machines.
/// Achievements and leaderboards are kept in the data folder ("achievements.json", written atomically).
/// Folder work runs on a background worker, one job after another; every answer and event is handed
/// to the game thread through the scene's dispatcher captured at construction.
/// </summary>
public sealed class DesktopGameService : IGameService
{
    /// <summary>The sync folder used when the settings name none.</summary>
    public const string FolderVariable = "PLORVEX_CLOUD_DIR";
    public const string AchievementsFileName = "achievements.json";
    public const string AchievementsUnreadablePrefix = "achievements.unreadable-";

    public event Action? InitializeComplete;
    public event Action<bool>? CloudLoadComplete;
    public event Action<bool>? SignedInChanged;
    public event Action? SignInFailed;
    public event Action<GameServiceOverlay>? OverlayRequested;

    readonly Func<string?> m_folderSetting;
    readonly MainThreadQueue m_main;
    readonly object m_workLock = new();
    Task m_work = Task.CompletedTask;

    IReadOnlyList<CloudVariable> m_variables = Array.Empty<CloudVariable>();
    CloudValues m_values = new();
    bool m_cloudSave = true;
    string? m_folder;   // the signed-in sync folder; null when signed out
    AchievementRecord? m_record;
    readonly Dictionary<string, bool> m_lowerIsBetter = new();

    /// <param name="folderSetting">The sync folder chosen in the settings (empty or null: none); read on the game thread.</param>
    /// <param name="main">The game thread's queue, where answers and events are delivered.</param>
    public DesktopGameService(Func<string?> folderSetting, MainThreadQueue main)
    {
        m_folderSetting = folderSetting;
        m_main = main;
    }

    static readonly TimeSpan s_finishOnExit = TimeSpan.FromSeconds(5);

    // Every service's last queued job. A cloud save still being written when the game quits is finished
    // first (the write itself is atomic either way). Only unfinished jobs are held here, never the
    // services themselves: scenes that are gone must not be kept alive by the exit handler.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Task, byte> s_unfinished = new();

    static DesktopGameService()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Task.WaitAll(s_unfinished.Keys.ToArray(), s_finishOnExit);
    }

    /// <summary>The folder a sign-in would use now: the setting, else the environment variable; null for none.</summary>
    public string? ChosenFolder
    {
        get
        {
            string? folder = m_folderSetting();
            if (string.IsNullOrWhiteSpace(folder)) folder = Environment.GetEnvironmentVariable(FolderVariable);
            return string.IsNullOrWhiteSpace(folder) ? null : folder;
        }
    }

    /// <summary>The signed-in sync folder, or null.</summary>
    public string? Folder => m_folder;

    /// <summary>Waits until the background jobs queued so far are done (their answers still wait in the queue).</summary>
    public void WaitIdle() => WaitIdle(Timeout.InfiniteTimeSpan);

    /// <summary>As <see cref="WaitIdle()"/>, giving up after <paramref name="timeout"/>; false when it did.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        Task t;
        lock (m_workLock) t = m_work;
        return t.Wait(timeout);
    }

    public void Initialize(bool cloudSave, bool autoSignIn, bool autoCloudLoad, IReadOnlyList<CloudVariable> variables)
    {
        m_cloudSave = cloudSave;
        m_variables = variables;
        m_values = new CloudValues();
        foreach (CloudVariable v in variables)
        {
            if (v.IsInteger) m_values.Integers[v.Key] = v.DefaultInteger;
            else m_values.Texts[v.Key] = v.DefaultText;
        }
        if (autoSignIn) SignIn(autoCloudLoad, null);
        m_main.Enqueue(() => InitializeComplete?.Invoke());
    }

    public void SignIn(bool loadCloudData, Action<bool>? result)
    {
        string? chosen = ChosenFolder;
        string? folder = chosen != null && Path.IsPathRooted(chosen) ? Path.GetFullPath(chosen) : null;
        if (chosen != null && folder == null) Log.Warning("Sync folder is not an absolute path: " + chosen);
        background(() =>
        {
            bool usable = folder != null && CloudFile.IsUsable(folder);
            m_main.Enqueue(() =>
            {
                if (!usable)
                {
                    SignInFailed?.Invoke();
                    result?.Invoke(false);
                    return;
                }
                bool was = m_folder != null;
                m_folder = folder;
                if (!was) SignedInChanged?.Invoke(true);
                result?.Invoke(true);
                if (loadCloudData) loadCloud(folder!);
            });
        });
    }

    public void SignOut()
    {
        if (m_folder == null) return;
        m_folder = null;
        m_main.Enqueue(() => SignedInChanged?.Invoke(false));
    }

    public bool IsSignedIn => m_folder != null;
    public string PlayerName => Environment.UserName;
    public string PlayerId => Environment.UserName;
    public object? PlayerImage => null;

    public string GetText(string key) => m_values.Texts.GetValueOrDefault(key, "");
    public long GetInteger(string key) => m_values.Integers.GetValueOrDefault(key);
    public void SetText(string key, string value) => m_values.Texts[key] = value ?? "";
    public void SetInteger(string key, long value) => m_values.Integers[key] = value;

    public void SaveCloud(bool replace)
    {
        string? folder = m_folder;
        if (folder == null || !m_cloudSave) { Log.Info("Cloud save skipped: " + (folder == null ? "not signed in" : "cloud save is off")); return; }
        CloudValues snapshot = m_values.Copy();
        IReadOnlyList<CloudVariable> variables = m_variables;
        background(() =>
        {
            if (CloudFile.Write(folder, snapshot, variables, replace)) Log.Info("Cloud saved to " + folder);
        });
    }

    void loadCloud(string folder)
    {
        IReadOnlyList<CloudVariable> variables = m_variables;
        background(() =>
        {
            CloudValues? loaded = CloudFile.Load(folder, variables);
            m_main.Enqueue(() =>
            {
                if (loaded != null) m_values = loaded;
                CloudLoadComplete?.Invoke(loaded != null);
            });
        });
    }

    // ---- achievements and leaderboards ----------------------------------------------------------

    public double AchievementProgress(string id) => record.Achievements.TryGetValue(id, out AchievementEntry? a) ? a.Progress : 0;

    public DateTime? AchievementUnlockedAt(string id) => record.Achievements.TryGetValue(id, out AchievementEntry? a) ? a.UnlockedUtc : null;

    public void UnlockAchievement(string id, Action<bool>? result)
    {
        AchievementEntry a = entry(id);
        a.Progress = 100;
        a.UnlockedUtc ??= DateTime.UtcNow;
        writeRecordSoon(result);
    }

    public void ReportAchievementProgress(string id, double percent, Action<bool>? result)
    {
        AchievementEntry a = entry(id);
        a.Progress = Math.Clamp(Math.Max(a.Progress, percent), 0, 100);
        writeRecordSoon(result);
    }

    public void ShowAchievements() => m_main.Enqueue(() => OverlayRequested?.Invoke(GameServiceOverlay.Achievements));

    public void DeclareLeaderboard(string id, bool lowerIsBetter) => m_lowerIsBetter[id] = lowerIsBetter;

    public void SubmitScore(string id, long score, Action<bool>? result)
    {
        if (!m_lowerIsBetter.TryGetValue(id, out bool lower))
        {
            Log.Warning("Score for an undeclared leaderboard: " + id);
            answer(result, false);
            return;
        }
        bool better = !record.Leaderboards.TryGetValue(id, out LeaderboardScore best) || (lower ? score < best.Score : score > best.Score);
        if (!better) { answer(result, true); return; }
        record.Leaderboards[id] = new LeaderboardScore(id, score, DateTime.UtcNow);
        writeRecordSoon(result);
    }

    public LeaderboardScore? BestScore(string id) => record.Leaderboards.TryGetValue(id, out LeaderboardScore s) ? s : null;

    public void ShowLeaderboards() => m_main.Enqueue(() => OverlayRequested?.Invoke(GameServiceOverlay.Leaderboards));

    void answer(Action<bool>? result, bool ok)
    {
        if (result != null) m_main.Enqueue(() => result(ok));
    }

    AchievementEntry entry(string id)
    {
        if (!record.Achievements.TryGetValue(id, out AchievementEntry? a)) record.Achievements[id] = a = new AchievementEntry();
        return a;
    }

    AchievementRecord record => m_record ??= readRecord();

    static readonly JsonSerializerOptions s_json = new() { IncludeFields = true, WriteIndented = true };

    static AchievementRecord readRecord()
    {
        string? path = DataFile.GetStoragePath(AchievementsFileName);
        if (path == null || !File.Exists(path)) return new AchievementRecord();
        try { return JsonSerializer.Deserialize<AchievementRecord>(File.ReadAllBytes(path), s_json) ?? throw new JsonException("empty"); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            CloudFile.SetAside(path, AchievementsUnreadablePrefix, e.Message);
            return new AchievementRecord();
        }
    }

    // One calculation reports up to twenty achievements: they are written once, when the queue next runs.
    void writeRecordSoon(Action<bool>? result)
    {
        if (result != null) m_waitingForWrite.Add(result);
        if (m_writeScheduled) return;
        m_writeScheduled = true;
        m_main.Enqueue(() =>
        {
            m_writeScheduled = false;
            bool ok = DataFile.SaveText(AchievementsFileName, JsonSerializer.Serialize(record, s_json));
            Action<bool>[] waiting = m_waitingForWrite.ToArray();
            m_waitingForWrite.Clear();
            foreach (Action<bool> r in waiting) r(ok);
        });
    }

    readonly List<Action<bool>> m_waitingForWrite = new();
    bool m_writeScheduled;

    void background(Action job)
    {
        lock (m_workLock)
        {
            Task work = m_work = m_work.ContinueWith(_ =>
            {
                try { job(); }
                catch (Exception e) { Log.Error("game service job failed: " + e); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            s_unfinished[work] = 0;
            work.ContinueWith(static done => s_unfinished.TryRemove(done, out _), TaskScheduler.Default);
        }
    }

    sealed class AchievementEntry
    {
        public double Progress;
        public DateTime? UnlockedUtc;
    }

    sealed class AchievementRecord
    {
        public Dictionary<string, AchievementEntry> Achievements = new();
        public Dictionary<string, LeaderboardScore> Leaderboards = new();
    }
}
