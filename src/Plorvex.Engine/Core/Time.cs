namespace Plorvex.Engine;

/// <summary>
/// The engine's clocks. Game time follows <see cref="TimeScale"/>; real time does not. Both advance
/// only by the deltas the host feeds in, so a headless run with fixed deltas is repeatable.
/// </summary>
public static class Time
{
    /// <summary>Scale of game time against real time (2 during play, 0.00001 when physics is paused).</summary>
    public static float TimeScale = 1f;

    /// <summary>Game-time length of one physics step.</summary>
    public static float FixedDeltaTime = 0.02f;

    /// <summary>At most this many physics steps run in one frame, so a slow frame cannot spiral.</summary>
    public static int MaxStepsPerFrame = 8;

    /// <summary>Longest real frame the clocks accept; a longer stall (a debugger, a dragged window) is cut.</summary>
    public static float MaxRealDelta = 0.25f;

    /// <summary>Game-time length of this frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real length of this frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since start-up.</summary>
    public static float GameTime { get; private set; }

    /// <summary>Real time since start-up, unaffected by the time scale.</summary>
    public static float RealTimeSinceStartup { get; private set; }

    /// <summary>Frames begun since start-up.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>True while physics steps run (fixed updates see <see cref="FixedDeltaTime"/> as their delta).</summary>
    public static bool InFixedStep { get; internal set; }

    static float s_accumulator;

    /// <summary>Begins a frame of the given real length; returns how many physics steps it owes.</summary>
    internal static int BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0f)) realDelta = 0f;
        if (realDelta > MaxRealDelta) realDelta = MaxRealDelta;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        RealTimeSinceStartup += realDelta;
        DeltaTime = realDelta * TimeScale;
        GameTime += DeltaTime;

        s_accumulator += DeltaTime;
        int steps = 0;
        while (s_accumulator >= FixedDeltaTime && steps < MaxStepsPerFrame)
        {
            s_accumulator -= FixedDeltaTime;
            steps++;
        }
        // Time owed beyond the cap is dropped rather than carried into the next frames.
        if (steps == MaxStepsPerFrame && s_accumulator > FixedDeltaTime) s_accumulator = 0f;
        return steps;
    }

    /// <summary>Back to the state of a fresh process (tests and new headless runs).</summary>
    public static void Reset()
    {
        TimeScale = 1f;
        FixedDeltaTime = 0.02f;
        DeltaTime = UnscaledDeltaTime = GameTime = RealTimeSinceStartup = 0f;
        FrameCount = 0;
        s_accumulator = 0f;
        InFixedStep = false;
    }
}
