using System.Numerics;
using Plorvex.Effects;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Level;

namespace Plorvex.Draw;

/// <summary>
/// Shows a level's recorded solution: while it is shown the level, the drawn shapes and the fragments
/// are hidden, and the hint strokes are drawn point by point in real time as flat strokes. Finished
/// strokes fade to grey; the hint replays in a loop, the last pass staying faded behind the next, until
/// it is cleared. Real time drives it, so it plays while physics is paused. One instance, reached
/// through <see cref="Instance"/>.
/// </summary>
public class HintManager : Component
{
    /// <summary>The current scene's one HintManager.</summary>
    public static HintManager? Instance { get => SceneWorld.Current.Get<HintManager>(); set => SceneWorld.Current.Set(value); }

    // ---- set in the scene ---------------------------------------------------------------------

    /// <summary>Parent under which hint strokes are built.</summary>
    public GameObject? HintParent;
    /// <summary>Roots hidden while a hint is shown; each may be absent.</summary>
    public GameObject? LevelParent, ShapeParent, FragmentParent;
    /// <summary>The 2D light, off while a hint is shown.</summary>
    public GameObject? Light;
    /// <summary>The hint's progress bar.</summary>
    public HintProgressBar? HintProgress;
    /// <summary>
    /// Leaves the level, the shapes, the fragments and the light shown under the strokes: an author's look
    /// at where a hint draws (the screenshot command). The player's hint hides them.
    /// </summary>
    public bool OverScene;

    // ---- playback -----------------------------------------------------------------------------

    KestrumHint? m_hint;
    float m_startTime, m_endTime;
    bool m_running;
    bool m_paused;
    float m_pausedAt;
    int m_pointIndex;
    Vector2 m_prevPoint;
    /// <summary>Seconds after the last point before the hint replays.</summary>
    float m_delayAtEnd = 1f;
    readonly Dictionary<string, bool> m_wasShown = new();
    GameObject? m_hintRoot;
    GameObject? m_prevHintRoot;
    int m_fadePointIndex = -1;

    /// <summary>Colour finished hint strokes fade toward.</summary>
    public static readonly Color s_fadeColor = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>Share of the way to <see cref="s_fadeColor"/> covered each frame.</summary>
    public const float s_fadeRate = 0.1f;
    /// <summary>How far behind the new pass the previous one lies.</summary>
    public const float s_previousPassDepth = 0.5f;

    [ThreadStatic] static List<Renderer>? t_renderers;
    static List<Renderer> s_renderers => t_renderers ??= new();

    public bool IsRunning => m_running;
    public bool IsPaused => m_paused;
    /// <summary>The strokes of the pass being drawn, and those of the pass before (faded, behind it).</summary>
    public GameObject? HintRoot => alive(m_hintRoot);
    public GameObject? PreviousHintRoot => alive(m_prevHintRoot);
    /// <summary>Share of the current pass played, 0 to 1.</summary>
    public float Progress { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive && Instance.GameObject.Scene == GameObject.Scene) { Destroy(GameObject); return; }
        Instance = this;
        HintParent ??= new GameObject("Hints");
        // Hint strokes lie in front of everything the level draws.
        if (HintParent.Transform.Parent == null && HintParent.Transform.LocalPosition == Vector3.Zero)
            HintParent.Transform.LocalPosition = new Vector3(0, 0, -2f);
    }

    IAttempt? m_attempt;

    protected override void Start()
    {
        if (Attempt.Current is not IAttempt attempt || !attempt.IsAlive) return;
        m_attempt = attempt;
        attempt.StateEntered += onStateEntered;
    }

    protected override void OnDestroy()
    {
        if (m_attempt != null) m_attempt.StateEntered -= onStateEntered;
        m_attempt = null;
        if (Instance == this) Instance = null;
    }

    static TouchDrawPhysics? draw => TouchDrawPhysics.Instance is TouchDrawPhysics t && t.IsAlive ? t : null;
    static float now => Time.RealTimeSinceStartup;

    // ---- showing and clearing -------------------------------------------------------------------

    /// <summary>Shows the hint of <paramref name="level"/> and hides the scene until <see cref="ClearHint"/>.</summary>
    public void ShowHint(KestrumLevel? level)
    {
        // A hint shown over a running one replaces it; its strokes must not be left behind.
        destroyPasses();
        m_hint = level?.Hint;
        float t = now;
        m_fadePointIndex = -1;
        m_startTime = t;
        m_endTime = t;
        m_pointIndex = 0;
        m_running = true;
        m_paused = false;
        Progress = 0f;
        if (pointCount > 0)
        {
            m_endTime = t + m_hint!.Points[^1].Time;
            m_prevPoint = m_hint.Points[0].Position;
            m_hintRoot = startPass();
            m_prevHintRoot = null;
        }
        if (!OverScene)
        {
            setRenderers(false);
            if (Light != null && Light.IsAlive) Light.SetActive(false);
        }
        if (HintProgress != null && HintProgress.IsAlive)
        {
            HintProgress.GameObject.SetActive(true);
            HintProgress.FillAmount = 0f;
        }
        string? key = levelKey();
        if (key != null) m_wasShown.TryAdd(key, true);
    }

    /// <summary>Ends the hint and shows the scene again.</summary>
    public void ClearHint()
    {
        m_running = false;
        m_paused = false;
        destroyPasses();
        setRenderers(true);
        if (Light != null && Light.IsAlive) Light.SetActive(true);
        if (HintProgress != null && HintProgress.IsAlive) HintProgress.GameObject.SetActive(false);
    }

    /// <summary>Holds or releases playback; a held hint stays where it is, its clock included.</summary>
    public void Pause(bool paused)
    {
        if (!m_running || paused == m_paused) return;
        m_paused = paused;
        if (paused) { m_pausedAt = now; return; }
        float held = now - m_pausedAt;
        m_startTime += held;
        m_endTime += held;
    }

    /// <summary>The current level's hint was shown during this run of the program.</summary>
    public bool WasShown()
    {
        string? key = levelKey();
        return key != null && m_wasShown.TryGetValue(key, out bool shown) && shown;
    }

    // ---- every frame ----------------------------------------------------------------------------

    protected override void Update()
    {
        if (!m_running || m_paused) return;
        float t = now;
        List<HintPoint>? points = m_hint?.Points;
        int count = pointCount;

        if (m_pointIndex < count)
        {
            HintPoint p = points![m_pointIndex];
            if (t > m_startTime + p.Time)
            {
                Vector2 pos = p.Position;
                switch (p.PointType)
                {
                    case HintPointType.Start:
                        drawPoint(pos, pos);
                        break;
                    case HintPointType.End:
                        drawPoint(pos, m_prevPoint);
                        m_fadePointIndex = m_pointIndex;
                        break;
                    default:
                        drawPoint(pos, m_prevPoint);
                        break;
                }
                m_prevPoint = pos;
                m_pointIndex++;
            }
        }
        else if (t > m_endTime + m_delayAtEnd)
        {
            m_startTime = t;
            m_pointIndex = 0;
            m_fadePointIndex = -1;
            if (count > 0)
            {
                m_endTime = t + points![^1].Time;
                m_prevPoint = points[0].Position;
                removePass(m_prevHintRoot);
                m_prevHintRoot = alive(m_hintRoot);
                if (m_prevHintRoot != null) m_prevHintRoot.Transform.LocalPosition = new Vector3(0, 0, s_previousPassDepth);
                m_hintRoot = startPass();
            }
            else m_endTime = t;
        }

        fade();

        float duration = m_endTime - m_startTime;
        Progress = count == 0 ? 0f : duration > 0f ? Math.Clamp((t - m_startTime) / duration, 0f, 1f) : 1f;
        if (HintProgress != null && HintProgress.IsAlive) HintProgress.FillAmount = Progress;
    }

    // Every drawn point made two children (segment, joint), so child i belongs to point i / 2.
    void fade()
    {
        GameObject? root = alive(m_hintRoot);
        if (root == null) return;
        IReadOnlyList<Transform> children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.GetComponent<Renderer>() is not Renderer r) continue;
            if (m_fadePointIndex >= i / 2) r.Tint = Color.Lerp(r.Tint, s_fadeColor, s_fadeRate);
            else r.Tint = Color.White;
        }
    }

    void drawPoint(Vector2 position, Vector2 previous)
    {
        TouchDrawPhysics? d = draw;
        if (d == null) return;
        // The drawing controller adds hint pieces under its current hint root: make sure it is this pass's.
        if (d.HintRoot != alive(m_hintRoot)) m_hintRoot = startPass();
        d.DrawHintObject(position, previous);
    }

    GameObject? startPass() => draw?.StartDrawHintObject(HintParent);

    // The drawing controller keeps a pass's pieces for the next pass.
    static void removePass(GameObject? root)
    {
        if (draw is TouchDrawPhysics d) d.RemoveHintRoot(root);
        else destroyNow(root);
    }

    void destroyPasses()
    {
        removePass(m_prevHintRoot);
        removePass(m_hintRoot);
        m_prevHintRoot = m_hintRoot = null;
    }

    int pointCount => m_hint?.Points?.Count ?? 0;

    void setRenderers(bool visible)
    {
        foreach (GameObject? root in new[] { LevelParent, ShapeParent, FragmentParent })
        {
            if (root == null || !root.IsAlive) continue;
            s_renderers.Clear();
            root.GetComponentsInChildren(s_renderers, includeInactive: true);
            foreach (Renderer r in s_renderers) r.Visible = visible;
        }
        s_renderers.Clear();
    }

    static string? levelKey()
    {
        LevelManager? lm = LevelManager.Instance;
        if (lm == null || lm.Level == null) return null;
        // An unlisted level (a file opened by path) has no key: it is simply not remembered.
        return lm.GetLevelKey(lm.Collection, lm.LevelNumber);
    }

    static GameObject? alive(GameObject? obj) => obj != null && obj.IsAlive ? obj : null;

    static void destroyNow(GameObject? obj)
    {
        if (obj == null || !obj.IsAlive) return;
        obj.SetActive(false);
        Destroy(obj);
    }

    // ---- opening and closing with the attempt frozen --------------------------------------------

    bool m_opened;

    /// <summary>True while the hint was opened through <see cref="Open"/> and not yet closed.</summary>
    public bool IsOpen => m_opened;

    /// <summary>Opens the hint if it is closed, closes it if it is open (the desktop's H key).</summary>
    public void Toggle()
    {
        if (m_opened) Close();
        else Open();
    }

    /// <summary>
    /// Freezes the attempt (effects paused and hidden, physics, countdown and play clock paused, no
    /// drawing), counts the view in the level's record and shows the current level's hint, for callers
    /// with no hint panel of their own. A stroke in progress is finished where it is, and the rest of its
    /// press is ignored.
    /// </summary>
    public void Open()
    {
        KestrumLevel? level = LevelManager.Instance?.Level;
        if (m_opened || level == null) return;
        m_opened = true;
        EffectsManager.Instance?.Hide();
        Attempt.Current?.Freeze();
        // Hints viewed per level are part of the record (kept with the next save).
        string? key = levelKey();
        if (key != null && Save.DataStore.Instance is Save.DataStore data)
            data.LevelsCheatCount[key] = data.LevelsCheatCount.TryGetValue(key, out int n) ? n + 1 : 1;
        ShowHint(level);
    }

    /// <summary>Clears the hint and thaws the attempt as it was before <see cref="Open"/>.</summary>
    public void Close()
    {
        if (!m_opened) return;
        m_opened = false;
        ClearHint();
        Attempt.Current?.Thaw();
        EffectsManager.Instance?.Show();
    }

    // A retry, a new level or leaving the level while the hint is open closes it first, so the next
    // attempt is neither hidden nor frozen.
    void onStateEntered(GameState state)
    {
        if (m_opened && state is GameState.Retry or GameState.NextLevel or GameState.Cleanup) Close();
    }
}
