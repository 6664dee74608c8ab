namespace Plorvex.Engine;

/// <summary>
/// A scene's clocks. Game time follows <see cref="TimeScale"/>; real time does not. Both advance only by
/// the deltas the host feeds in, so a headless run with fixed deltas is repeatable.
/// </summary>
public sealed class SceneClock
{
    /// <summary>Longest real frame the clocks accept; a longer stall (a debugger, a dragged window) is cut.</summary>
    public const float MaxRealDelta = 0.25f;

    /// <summary>At most this many physics steps run in one frame, so a slow frame cannot spiral.</summary>
    public const int MaxStepsPerFrame = 8;

    /// <summary>Scale of game time against real time (2 during play, 0.00001 when physics is paused).</summary>
    public float TimeScale = 1f;

    /// <summary>Game-time length of one physics step.</summary>
    public float FixedDeltaTime = 0.02f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float GameTime { get; private set; }
    public float RealTimeSinceStartup { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    float m_accumulator;

    /// <summary>Begins a frame of the given real length; returns how many physics steps it owes.</summary>
    internal int BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0f)) realDelta = 0f;
        if (realDelta > MaxRealDelta) realDelta = MaxRealDelta;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        RealTimeSinceStartup += realDelta;
        DeltaTime = realDelta * TimeScale;
        GameTime += DeltaTime;

        m_accumulator += DeltaTime;
        int steps = 0;
        while (m_accumulator >= FixedDeltaTime && steps < MaxStepsPerFrame)
        {
            m_accumulator -= FixedDeltaTime;
            steps++;
        }
        // Time owed beyond the cap is dropped rather than carried into the next frames.
        if (steps == MaxStepsPerFrame && m_accumulator > FixedDeltaTime) m_accumulator = 0f;
        return steps;
    }
}

/// <summary>The current scene's clocks (see <see cref="SceneClock"/>).</summary>
public static class Time
{
    static SceneClock clock => SceneWorld.Current.Clock;

    public const int MaxStepsPerFrame = SceneClock.MaxStepsPerFrame;
    public const float MaxRealDelta = SceneClock.MaxRealDelta;

    /// <summary>Scale of game time against real time (2 during play, 0.00001 when physics is paused).</summary>
    public static float TimeScale { get => clock.TimeScale; set => clock.TimeScale = value; }

    /// <summary>Game-time length of one physics step.</summary>
    public static float FixedDeltaTime { get => clock.FixedDeltaTime; set => clock.FixedDeltaTime = value; }

    /// <summary>Game-time length of this frame.</summary>
    public static float DeltaTime => clock.DeltaTime;

    /// <summary>Real length of this frame.</summary>
    public static float UnscaledDeltaTime => clock.UnscaledDeltaTime;

    /// <summary>Game time since the scene began.</summary>
    public static float GameTime => clock.GameTime;

    /// <summary>Real time since the scene began, unaffected by the time scale.</summary>
    public static float RealTimeSinceStartup => clock.RealTimeSinceStartup;

    /// <summary>Frames begun since the scene began.</summary>
    public static int FrameCount => clock.FrameCount;

    /// <summary>True while physics steps run (fixed updates see <see cref="FixedDeltaTime"/> as their delta).</summary>
    public static bool InFixedStep => clock.InFixedStep;
}
