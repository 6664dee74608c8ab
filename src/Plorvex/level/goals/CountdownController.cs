using Plorvex.Engine;
using Plorvex.Flow;

namespace Plorvex.Level;

/// <summary>A goal of the level whose own condition can hold or not (a zone, a contact trigger).</summary>
public interface ILevelGoal
{
    bool IsGoalMet { get; }
}

/// <summary>
/// The single on-screen countdown (3 s of real time) that delays "solved". While it runs the play clock
/// is paused; when it completes its action runs (normally requesting Solved). Only one runs at a time:
/// a request while one runs is dropped.
/// <para>
/// A countdown asked for by something other than a goal trigger (the level-object observer, for one)
/// only starts, and only keeps running, while every goal trigger of the scene has its condition met:
/// a level with a zone to fill must not be finished because nothing is left to strike.
/// </para>
/// </summary>
public class CountdownController : Component
{
    /// <summary>The current scene's one CountdownController.</summary>
    public static CountdownController? Instance { get => SceneWorld.Current.Get<CountdownController>(); set => SceneWorld.Current.Set(value); }

    /// <summary>Shows the seconds left; created as a plain overlay when the scene sets none.</summary>
    public TextRenderer? Text;
    public int Duration = 3;

    Action? m_onComplete;
    bool m_enabled;
    readonly GameTimer m_timer = new();
    bool m_resumeGameTimer;
    bool m_fromGoal;
    readonly List<ILevelGoal> m_goals = new();

    static readonly string[] s_numbers = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive && Instance.GameObject.Scene == GameObject.Scene) { Destroy(GameObject); return; }
        Instance = this;
        if (Text == null)
        {
            var overlay = new GameObject("Countdown Text");
            overlay.Transform.SetParent(Transform, false);
            Text = overlay.AddComponent<TextRenderer>();
            Text.ScreenPosition = new System.Numerics.Vector2(0.5f, 0.2f);
            Text.Size = 0.14f;
            Text.Color = new Color(1f, 0.95f, 0.85f);
            Text.SortingOrder = 100;
        }
        ClearText();
    }

    protected override void Start() => m_enabled = false;

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    static CountdownController? live => Instance != null && Instance.IsAlive ? Instance : null;

    /// <summary>A countdown is running.</summary>
    public static bool IsEnabled => live?.m_enabled ?? false;

    /// <summary>Starts a countdown unless one runs (then <paramref name="onComplete"/> is dropped).</summary>
    public static void StartCountdown(Action onComplete) => live?.start(onComplete, false);

    /// <summary>The same, asked for by a goal trigger: goals are not held back by each other.</summary>
    public static void StartCountdown(Action onComplete, ILevelGoal _) => live?.start(onComplete, true);

    /// <summary>Cancels the running countdown (its action is dropped) and lets the play clock go on.</summary>
    public static void StopCountdown() => live?.stop();

    public static void PauseCountdown()
    {
        CountdownController? c = live;
        if (c == null || !c.m_enabled) return;
        c.m_timer.PauseTimer();
        if (c.Text != null) c.Text.Visible = false;
    }

    public static void ResumeCountdown()
    {
        CountdownController? c = live;
        if (c == null || !c.m_enabled) return;
        c.m_timer.ResumeTimer();
        if (c.Text != null) c.Text.Visible = true;
    }

    public static void SetText(string text)
    {
        TextRenderer? t = live?.Text;
        if (t == null) return;
        t.Text = text;
        t.Visible = true;
    }

    public static void ClearText() => live?.clearText();

    void clearText()
    {
        if (Text == null) return;
        Text.Text = "";
        Text.Visible = false;
    }

    void start(Action onComplete, bool fromGoal)
    {
        if (m_enabled) return;
        if (!fromGoal && anyGoalOpen()) return;
        Attempt.Current?.PauseTimer();
        m_timer.StartTimer();
        m_enabled = true;
        m_fromGoal = fromGoal;
        m_onComplete = onComplete;
    }

    void stop()
    {
        m_timer.EndTimer();
        m_enabled = false;
        clearText();
        m_onComplete = null;
        Attempt.Current?.ResumeTimer();
    }

    bool anyGoalOpen()
    {
        m_goals.Clear();
        GameObject.Scene.FindAll(m_goals);
        foreach (ILevelGoal g in m_goals)
            if (g is Component c && c.IsActiveAndEnabled && !g.IsGoalMet) return true;
        return false;
    }

    protected override void Update()
    {
        if (!m_enabled) return;
        if (!m_fromGoal && anyGoalOpen()) { stop(); return; }
        float t = m_timer.GetTime();
        if (t < Duration)
        {
            int left = (int)MathF.Ceiling(Duration - t);
            if (Text != null)
            {
                Text.Text = left >= 0 && left < s_numbers.Length ? s_numbers[left] : left.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Text.Visible = !m_timer.IsPaused;
            }
            return;
        }
        m_enabled = false;
        clearText();
        Action? done = m_onComplete;
        m_onComplete = null;
        done?.Invoke();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (m_enabled && !m_timer.IsPaused) { m_resumeGameTimer = true; m_timer.PauseTimer(); }
        }
        else if (m_timer.IsPaused && m_resumeGameTimer)
        {
            m_timer.ResumeTimer();
            m_resumeGameTimer = false;
        }
    }
}
