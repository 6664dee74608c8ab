using System.Text;
using Plorvex.Engine;

namespace Plorvex.Save;

/// <summary>
/// The game's one gateway to the game service: sign-in, the cloud copy of the most valuable parts of the
/// progress record, achievements and leaderboards. It merges the cloud copy into the record when the
/// service has loaded it, keeps the automatic sign-in setting in step with the real sign-in state and
/// limits how often cloud saves go out.
/// </summary>
public sealed class CloudApi : Component
{
    /// <summary>The current scene's one CloudApi.</summary>
    public static CloudApi? Instance { get => SceneWorld.Current.Get<CloudApi>(); set => SceneWorld.Current.Set(value); }

    /// <summary>Told of every sign-in change (the menu refreshes its sign-in button).</summary>
    public Action<bool>? OnCloudSignInChanged;
    /// <summary>Called after a successful cloud merge.</summary>
    public Action? OnCloudLoadComplete;
    /// <summary>Told of every achievement the service confirmed unlocked (the toast).</summary>
    public Action<string>? OnAchievementUnlocked;
    /// <summary>Asked to show the service's achievements or leaderboards panel.</summary>
    public Action<GameServiceOverlay>? OnShowOverlay;

    public int MinimumSecondsBetweenSaves = 120;

    /// <summary>The service; the desktop one unless another is set before the first frame.</summary>
    public IGameService? Service;

    /// <summary>Wall-clock time, for the save throttle.</summary>
    public Func<DateTime> Clock = () => DateTime.UtcNow;

    readonly List<Action> m_deferredActions = new();
    DateTime m_timeLastSaved = DateTime.MinValue;
    bool m_uploadAfterLoad;

    public const string LevelsSolvedKey = "LevelsSolved";
    public const string LevelsMinShapeCountKey = "LevelsMinShapeCount";
    public const string LevelsMinTimeKey = "LevelsMinTime";
    public const string ShapeCountKey = "ShapeCount";

    /// <summary>
    /// The cloud variables. The level dictionaries are merged level by level with the same rules as the
    /// load merge (more stars, fewer shapes, less time), so a copy saved on one machine never drops a
    /// level solved on another.
    /// </summary>
    public static readonly IReadOnlyList<CloudVariable> Variables = new[]
    {
        new CloudVariable(LevelsSolvedKey, false, CloudConflict.Merge) { Resolve = resolve<SerializableDictionaryStringInt, int>((a, b) => a > b) },
        new CloudVariable(LevelsMinShapeCountKey, false, CloudConflict.Merge) { Resolve = resolve<SerializableDictionaryStringInt, int>((a, b) => a < b) },
        new CloudVariable(LevelsMinTimeKey, false, CloudConflict.Merge) { Resolve = resolve<SerializableDictionaryStringFloat, float>((a, b) => a < b) },
        new CloudVariable(ShapeCountKey, true, CloudConflict.Highest),
        new CloudVariable("LevelsLocked", false, CloudConflict.Latest),
        new CloudVariable("CoinCount", true, CloudConflict.Latest),
        new CloudVariable("GemCount", true, CloudConflict.Latest),
    };

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive) { Destroy(GameObject); return; }
        Instance = this;
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Start()
    {
        if (Instance != this) return;
        Service ??= new DesktopGameService(() => DataStore.Instance?.GameSettings.SyncFolder, MainThreadDispatcher.Queue);
        Service.InitializeComplete += onInitializeComplete;
        Service.CloudLoadComplete += onCloudLoadComplete;
        Service.SignedInChanged += onSignedInChanged;
        Service.SignInFailed += onSignInFailed;
        Service.OverlayRequested += overlay => OnShowOverlay?.Invoke(overlay);
        foreach (var (id, lowerIsBetter) in AchievementManager.Leaderboards) Service.DeclareLeaderboard(id, lowerIsBetter);
        DataStore? d = DataStore.Instance;
        Service.Initialize(d?.CloudSaveEnabled ?? true, d?.CloudAutoSignIn ?? false, autoCloudLoad: true, Variables);
    }

    protected override void Update()
    {
        Action action;
        lock (m_deferredActions)
        {
            if (m_deferredActions.Count == 0) return;
            action = m_deferredActions[0];
            m_deferredActions.RemoveAt(0);
        }
        action();
    }

    void onInitializeComplete() => Service!.InitializeComplete -= onInitializeComplete;

    void onSignedInChanged(bool signedIn)
    {
        Log.Info("Cloud_OnSignedInChanged: " + (signedIn ? "True" : "False"));
        lock (m_deferredActions)
        {
            m_deferredActions.Add(() =>
            {
                DataStore? d = DataStore.Instance;
                if (d != null && d.CloudAutoSignIn != signedIn)
                {
                    Log.Info("Updating auto sign in: " + signedIn);
                    d.CloudAutoSignIn = signedIn;
                    DataStore.Save();
                }
                OnCloudSignInChanged?.Invoke(signedIn);
            });
        }
    }

    void onSignInFailed() => Log.Info("Cloud_OnSignInFailed(): no usable sync folder (local user authenticated: False)");

    void onCloudLoadComplete(bool success)
    {
        Log.Info("Cloud load: " + success);
        if (!success) return;
        DataStore? d = DataStore.Instance;
        if (d == null) return;
        MergeCloud(d, Service!.GetText(LevelsSolvedKey), Service.GetText(LevelsMinShapeCountKey), Service.GetText(LevelsMinTimeKey), Service.GetInteger(ShapeCountKey));
        OnCloudLoadComplete?.Invoke();
        if (m_uploadAfterLoad)
        {
            m_uploadAfterLoad = false;
            upload(replace: false);
        }
    }

    /// <summary>
    /// Merges the cloud's values into the record: a level the record lacks is added, otherwise more stars,
    /// fewer shapes and less time win, and the larger object count is kept. Values not understood are skipped.
    /// </summary>
    public static void MergeCloud(DataStore d, string solved, string minShapeCount, string minTime, long shapeCount)
    {
        Log.Info("Levels Solved: " + solved);
        if (decode<SerializableDictionaryStringInt, int>(solved, LevelsSolvedKey, log: true) is { } s)
            CloudMerge.Keep(d.LevelsSolved, s, (a, b) => a > b);
        if (decode<SerializableDictionaryStringInt, int>(minShapeCount, LevelsMinShapeCountKey) is { } m)
            CloudMerge.Keep(d.LevelsMinShapeCount, m, (a, b) => a < b);
        if (decode<SerializableDictionaryStringFloat, float>(minTime, LevelsMinTimeKey) is { } t)
            CloudMerge.Keep(d.LevelsMinTime, t, (a, b) => a < b);
        if (shapeCount > d.ShapeCount) d.ShapeCount = (int)Math.Min(shapeCount, int.MaxValue);
    }

    /// <summary>
    /// Uploads the cloud variables, at most once in <see cref="MinimumSecondsBetweenSaves"/>. A forced save
    /// (the one after a progress reset) goes out at once and replaces the cloud copy rather than merging
    /// with it, so the reset reaches the cloud.
    /// </summary>
    public void CloudSave(bool force)
    {
        if (!force && (Clock() - m_timeLastSaved).TotalSeconds <= MinimumSecondsBetweenSaves)
        {
            Log.Info("CloudSave(): Ignoring request, MinimumSecondsBetweenSaves threshold not reached yet.");
            return;
        }
        upload(replace: force);
    }

    void upload(bool replace)
    {
        DataStore? d = DataStore.Instance;
        if (d == null || Service == null) return;
        Log.Info("CloudSave(): LevelsSolved: " + d.LevelsSolved.ToJson());
        Service.SetText(LevelsSolvedKey, Encode(d.LevelsSolved.ToJson()));
        Service.SetText(LevelsMinShapeCountKey, Encode(d.LevelsMinShapeCount.ToJson()));
        Service.SetText(LevelsMinTimeKey, Encode(d.LevelsMinTime.ToJson()));
        Service.SetInteger(ShapeCountKey, d.ShapeCount);
        Service.SaveCloud(replace);
        m_timeLastSaved = Clock();
    }

    /// <summary>The cloud values of a record, as <see cref="CloudSave"/> sends them.</summary>
    public static CloudValues ToCloudValues(DataStore d)
    {
        var v = new CloudValues();
        v.Texts[LevelsSolvedKey] = Encode(d.LevelsSolved.ToJson());
        v.Texts[LevelsMinShapeCountKey] = Encode(d.LevelsMinShapeCount.ToJson());
        v.Texts[LevelsMinTimeKey] = Encode(d.LevelsMinTime.ToJson());
        v.Integers[ShapeCountKey] = d.ShapeCount;
        return v;
    }

    public void SignIn(Action<bool>? callback) => Service?.SignIn(true, callback);
    public void SignOut() => Service?.SignOut();
    public bool IsSignedIn() => Service?.IsSignedIn ?? false;

    /// <summary>
    /// Chooses the sync folder (empty: none), signs in with it and saves the record. A folder that cannot
    /// be used is not kept: the previous choice stays (the callback answers false).
    /// </summary>
    public void SetSyncFolder(string folder, Action<bool>? callback)
    {
        DataStore? d = DataStore.Instance;
        if (d == null) return;
        string previous = d.GameSettings.SyncFolder;
        d.GameSettings.SyncFolder = folder?.Trim() ?? "";
        if (d.GameSettings.SyncFolder.Length == 0) { DataStore.Save(); SignOut(); callback?.Invoke(false); return; }
        // A newly chosen folder gets this machine's progress at once, merged with what is there.
        m_uploadAfterLoad = true;
        SignIn(ok =>
        {
            if (!ok)
            {
                m_uploadAfterLoad = false;
                d.GameSettings.SyncFolder = previous;
            }
            DataStore.Save();
            callback?.Invoke(ok);
        });
    }

    /// <summary>Asks for the unlock; a refusal clears the earned flag so the next calculation asks again.</summary>
    public void AchievementUnlock(string achievementId) => Service?.UnlockAchievement(achievementId, ok =>
    {
        if (ok) { OnAchievementUnlocked?.Invoke(achievementId); return; }
        Log.Warning("Achievement unlock failed: " + achievementId);
        DataStore.Instance?.AchievementEarned.Remove(achievementId);
    });

    /// <summary>Reports progress in percent (0 to 100); the answer is not used.</summary>
    public void AchievementIncrement(string achievementId, double progress) => Service?.ReportAchievementProgress(achievementId, progress, null);

    /// <summary>The service's stored progress of an achievement, 0 to 100.</summary>
    public double AchievementStoredProgress(string achievementId) => Service?.AchievementProgress(achievementId) ?? 0;

    /// <summary>When the service unlocked an achievement (UTC), or null.</summary>
    public DateTime? AchievementUnlockedAt(string achievementId) => Service?.AchievementUnlockedAt(achievementId);

    public void AchievementOverlay() => Service?.ShowAchievements();

    public void LeaderboardSet(string leaderboardId, long score, Action<string, bool>? onComplete = null) =>
        Service?.SubmitScore(leaderboardId, score, ok => onComplete?.Invoke(leaderboardId, ok));

    public LeaderboardScore? LeaderboardBest(string leaderboardId) => Service?.BestScore(leaderboardId);

    public void LeaderboardOverlay() => Service?.ShowLeaderboards();

    public string PlayerDisplayName => Service?.PlayerName ?? "";
    public object? PlayerImage => Service?.PlayerImage;
    public string PlayerID => "g_" + (Service?.PlayerId ?? "");

    public static string Encode(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    static string? tryDecode(string base64)
    {
        try { return Encoding.UTF8.GetString(Convert.FromBase64String(base64)); }
        catch (FormatException) { return null; }
    }

    // The dictionary in a cloud text; null (with a warning) when empty or not understood.
    static TDict? decode<TDict, TValue>(string base64, string key, bool log = false) where TDict : SerializableDictionary<string, TValue>, new()
    {
        if (base64.Length == 0) return null;
        string? json = tryDecode(base64);
        if (log && json != null) Log.Info("Json: " + json);
        var dictionary = new TDict();
        if (json != null && dictionary.LoadJson(json)) return dictionary;
        Log.Warning($"Cloud value \"{key}\" is not understood and is ignored");
        return null;
    }

    // The conflict rule of a level dictionary: the stored levels joined with ours, the better value kept.
    static Func<string, string, string?> resolve<TDict, TValue>(Func<TValue, TValue, bool> better) where TDict : SerializableDictionary<string, TValue>, new()
        => (mine, stored) =>
        {
            string? storedJson = tryDecode(stored);
            var merged = new TDict();
            if (storedJson == null || !merged.LoadJson(storedJson)) return null;
            var ours = new TDict();
            if (mine.Length > 0 && tryDecode(mine) is { } mineJson) ours.LoadJson(mineJson);
            CloudMerge.Keep(merged, ours, better);
            return Encode(merged.ToJson());
        };
}

/// <summary>The merge of two copies of a level dictionary.</summary>
public static class CloudMerge
{
    /// <summary>Adds the keys of <paramref name="from"/> that <paramref name="into"/> lacks and takes the values that are better.</summary>
    public static void Keep<TValue>(Dictionary<string, TValue> into, IReadOnlyDictionary<string, TValue> from, Func<TValue, TValue, bool> better)
    {
        foreach (var (key, value) in from)
        {
            if (!into.TryGetValue(key, out TValue? local) || better(value, local)) into[key] = value;
        }
    }
}
