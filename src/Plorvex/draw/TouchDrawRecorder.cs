using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Draw;

/// <summary>
/// Records the points of live strokes with their game times, and plays recordings back through the
/// drawing controller's own stroke operations, so played-back strokes become bodies exactly as drawn
/// ones do. Numbered recordings are built-in resources ("TouchDrawRecording1" and on) and can replay in
/// a loop (a demo on the title screen). One instance, reached through <see cref="Instance"/>.
/// </summary>
public class TouchDrawRecorder : Component
{
    /// <summary>The current scene's one TouchDrawRecorder.</summary>
    public static TouchDrawRecorder? Instance { get => SceneWorld.Current.Get<TouchDrawRecorder>(); set => SceneWorld.Current.Set(value); }

    // ---- set in the scene ---------------------------------------------------------------------

    /// <summary>Load and start playback on the first frames.</summary>
    public bool AutoPlayback;
    /// <summary>After a recording ends, load the next one and play again.</summary>
    public bool Loop;
    /// <summary>The drawing controller to record from and play into (the scene's one when not set).</summary>
    public TouchDrawPhysics? DrawPhysics;

    // ---- state ----------------------------------------------------------------------------------

    List<TimedPoint>? m_points = new();
    bool m_recording;
    float m_recordStartTime;
    bool m_playback;
    float m_playbackStartTime;
    int m_playbackIndex;
    bool m_dataLoaded;
    int m_index = 1;
    Vector2 m_previousPoint;
    TouchDrawPhysics? m_listeningTo;
    // Numbers that failed to load: a looping demo retries them, but says so only once each.
    readonly HashSet<int> m_reportedFailures = new();

    public const int PlaybackCount = 6;
    public const string FILENAME = "TouchDrawRecording";

    /// <summary>Chooses the recording a playback goes on with (tests seed it).</summary>
    sealed class Stream { public Random Random = new(); }
    /// <summary>Chooses the demo recording; each scene has its own.</summary>
    public static Random s_random { get => SceneWorld.Current.Local<Stream>().Random; set => SceneWorld.Current.Local<Stream>().Random = value; }

    /// <summary>Where <see cref="Save"/> writes; the data folder's "Resources/TouchDrawRecording.txt" when not set.</summary>
    public static string? SavePath { get => SceneWorld.Current.Local<SaveTarget>().Path; set => SceneWorld.Current.Local<SaveTarget>().Path = value; }

    sealed class SaveTarget { public string? Path; }

    public bool IsRecording => m_recording;
    public bool IsPlaying => m_playback;
    public IReadOnlyList<TimedPoint> Points => (IReadOnlyList<TimedPoint>?)m_points ?? Array.Empty<TimedPoint>();
    /// <summary>The number the next <see cref="Load"/> reads.</summary>
    public int NextIndex => m_index;
    public bool DataLoaded => m_dataLoaded;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive && Instance.GameObject.Scene == GameObject.Scene) { Destroy(GameObject); return; }
        Instance = this;
    }

    protected override void Start()
    {
        DrawPhysics ??= TouchDrawPhysics.Instance;
        if (DrawPhysics == null) return;
        DrawPhysics.OnRecordPoint += RecordPoint;
        m_listeningTo = DrawPhysics;
    }

    protected override void OnDestroy()
    {
        if (m_listeningTo != null) m_listeningTo.OnRecordPoint -= RecordPoint;
        m_listeningTo = null;
        if (Instance == this) Instance = null;
    }

    // ---- recording ------------------------------------------------------------------------------

    public void StartRecording()
    {
        m_recording = true;
        m_playback = false;
        m_recordStartTime = Time.GameTime;
        m_points = new List<TimedPoint>();
    }

    /// <summary>Appends a point while recording (the drawing controller calls this for every accepted point).</summary>
    public void RecordPoint(Vector2 point, PointType type)
    {
        if (!m_recording) return;
        m_previousPoint = point;
        (m_points ??= new List<TimedPoint>()).Add(new TimedPoint(Time.GameTime - m_recordStartTime, point, type));
    }

    /// <summary>Ends recording; with <paramref name="addEndTimePoint"/> an end point now keeps the pause after the last stroke.</summary>
    public void StopRecording(bool addEndTimePoint)
    {
        if (!m_recording) return;
        if (addEndTimePoint) RecordPoint(m_previousPoint, PointType.End);
        m_recording = false;
    }

    // ---- playback -------------------------------------------------------------------------------

    /// <summary>Plays the current recording from its start; a later <see cref="Load"/> reads a number chosen at random from 1 to PlaybackCount - 1.</summary>
    public void Playback()
    {
        m_recording = false;
        m_playback = true;
        m_playbackStartTime = Time.GameTime;
        m_playbackIndex = 0;
        m_index = s_random.Next(1, Math.Max(2, PlaybackCount));
    }

    public void Stop() => m_playback = false;

    protected override void Update()
    {
        if (AutoPlayback)
        {
            if (!m_dataLoaded)
            {
                Load();
                m_dataLoaded = true;
            }
            if (!m_playback)
            {
                Playback();
                AutoPlayback = false;
            }
        }
        if (!m_playback) return;

        TouchDrawPhysics? draw = DrawPhysics != null && DrawPhysics.IsAlive ? DrawPhysics : null;
        if (m_points != null && m_points.Count > 0 && m_playbackIndex < m_points.Count)
        {
            TimedPoint p = m_points[m_playbackIndex];
            if (Time.GameTime - m_playbackStartTime > p.PointTime)
            {
                // Straight to the stroke operations: the input tests were passed when it was recorded.
                Vector2 point = p.Point;
                switch (p.PointType)
                {
                    case PointType.Begin: draw?.StartDrawObject(point); break;
                    case PointType.Middle: draw?.DrawObject(point); break;
                    case PointType.End: draw?.EndDrawObject(point, true); break;
                }
                m_playbackIndex++;
            }
            return;
        }

        draw?.ClearShapes();
        if (Loop)
        {
            Load();
            m_playbackStartTime = Time.GameTime;
            m_playbackIndex = 0;
        }
        else m_playback = false;
    }

    // ---- files ----------------------------------------------------------------------------------

    /// <summary>
    /// Reads recording number NextIndex from the built-in resources; a missing or unreadable one leaves no
    /// points and is logged. Either way the number then moves on, from PlaybackCount back to 1.
    /// </summary>
    public void Load()
    {
        m_points = null;
        int index = m_index;
        string name = FILENAME + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            string file = Resources.Find(name) ?? throw new FileNotFoundException($"resource \"{name}\" not found");
            m_points = TouchDrawRecording.Parse(File.ReadAllText(file));
            m_reportedFailures.Remove(index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            string message = $"Failed to load touch recording: {name}: {e.Message}";
            if (m_reportedFailures.Add(index)) Log.Warning(message);
            else Log.Info(message);
        }
        m_index = m_index >= PlaybackCount ? 1 : m_index + 1;
    }

    /// <summary>The file Save writes.</summary>
    public static string SaveFile => SavePath ?? Path.Combine(DataPaths.PersistentDataPath, "Resources", FILENAME + ".txt");

    /// <summary>Writes the current recording to <see cref="SaveFile"/>, replacing it; false (logged) on failure. The old file stays whole until the new one is complete.</summary>
    public bool Save()
    {
        string path = SaveFile;
        string temp = path + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(temp, TouchDrawRecording.Write(Points));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"Failed to save touch recording to {path}: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }
}
