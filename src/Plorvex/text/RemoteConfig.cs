using System.Globalization;
using System.Text.Json;
using Plorvex.Engine;
using Plorvex.Save;

namespace Plorvex.Text;

/// <summary>The tunable numbers; all 0 until the first fetch.</summary>
public sealed class RemoteData
{
    public int AdsMinLevel { get; set; }
    public int AdsInterval { get; set; }
    public int ReviewMinLevel { get; set; }
    public float AdsUnlockPageWithAd { get; set; }
}

/// <summary>
/// Tunable numbers that can change without a new build: read from the settings file shipped with the
/// game ("remote-settings.json" among the built-in resources), each value overridable by the file of
/// the same name in the data folder. A value that is missing keeps the built-in default; one that is
/// not a number of its kind is reported once per file and keeps the value it had.
/// </summary>
public sealed class RemoteConfig : Component
{
    /// <summary>The current scene's one RemoteConfig.</summary>
    public static RemoteConfig? Instance { get => SceneWorld.Current.Get<RemoteConfig>(); set => SceneWorld.Current.Set(value); }

    public const string FileName = "remote-settings.json";

    public readonly RemoteData Data = new();

    const int s_defaultAdsMinLevel = 7;
    const int s_defaultAdsInterval = 5;
    const int s_defaultReviewMinLevel = 15;
    const float s_defaultAdsUnlockPageWithAd = 0.67f;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive) { Destroy(GameObject); return; }
        Instance = this;
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Start() => Fetch();

    // The desktop's "settings were updated" notification: the data folder's file changing.
    const float s_checkSeconds = 5f;
    float m_nextCheck;
    DateTime m_localWritten;
    // The data folder's file, found once per fetch: the check every few seconds builds no path.
    string? m_localPath;

    protected override void Update()
    {
        if (Time.RealTimeSinceStartup < m_nextCheck) return;
        m_nextCheck = Time.RealTimeSinceStartup + s_checkSeconds;
        if (localWritten(m_localPath) != m_localWritten) Fetch();
    }

    static DateTime localWritten(string? local)
    {
        try { return local != null && File.Exists(local) ? File.GetLastWriteTimeUtc(local) : default; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
    }

    /// <summary>Reads the values again: the defaults, then the shipped file, then the data folder's file.</summary>
    public void Fetch()
    {
        Data.AdsMinLevel = s_defaultAdsMinLevel;
        Data.AdsInterval = s_defaultAdsInterval;
        Data.ReviewMinLevel = s_defaultReviewMinLevel;
        Data.AdsUnlockPageWithAd = s_defaultAdsUnlockPageWithAd;
        string? local = m_localPath = DataFile.GetStoragePath(FileName);
        m_localWritten = localWritten(local);
        string? shipped = Resources.Find(FileName);
        if (shipped != null) apply(shipped, Data);
        if (local != null && File.Exists(local)) apply(local, Data);
        Log.Info($"AdsMinLevel: {Data.AdsMinLevel}");
        Log.Info($"AdsInterval: {Data.AdsInterval}");
        Log.Info($"ReviewMinLevel: {Data.ReviewMinLevel}");
        Log.Info($"AdsUnlockPageWithAd: {Data.AdsUnlockPageWithAd.ToString(CultureInfo.InvariantCulture)}");
    }

    static void apply(string path, RemoteData data)
    {
        var bad = new List<string>();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { Log.Warning($"Settings file {path} is not a JSON object; it is ignored"); return; }
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "AdsMinLevel": if (readInt(p.Value) is int a) data.AdsMinLevel = a; else bad.Add(p.Name); break;
                    case "AdsInterval": if (readInt(p.Value) is int b) data.AdsInterval = b; else bad.Add(p.Name); break;
                    case "ReviewMinLevel": if (readInt(p.Value) is int c) data.ReviewMinLevel = c; else bad.Add(p.Name); break;
                    case "AdsUnlockPageWithAd": if (readFloat(p.Value) is float f) data.AdsUnlockPageWithAd = f; else bad.Add(p.Name); break;
                    default: bad.Add(p.Name + " (unknown)"); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings file {path} cannot be read ({e.Message}); it is ignored");
            return;
        }
        if (bad.Count > 0) Log.Warning($"Settings file {path}: {string.Join(", ", bad)} not usable; the previous values are kept");
    }

    static int? readInt(JsonElement e) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) && v >= 0 ? v : null;

    static float? readFloat(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float v) && float.IsFinite(v) ? v : null;
}
