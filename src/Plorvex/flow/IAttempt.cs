namespace Plorvex.Flow;

/// <summary>
/// The attempt as level objects, goals, hints and the drawing controller see it: what state it is in,
/// and the few changes they may ask for. Only the flow and the user interface set states directly.
/// </summary>
public interface IAttempt
{
    /// <summary>False once the flow behind it has gone with its scene.</summary>
    bool IsAlive { get; }

    /// <summary>The player has begun (Playing).</summary>
    bool IsPlaying { get; }

    /// <summary>Playing or waiting for the player: the only states a goal may solve.</summary>
    bool IsInProgress { get; }

    /// <summary>Told of every state entered, in order.</summary>
    event Action<GameState>? StateEntered;

    /// <summary>Told when play begins.</summary>
    event Action? PlayBegan;

    /// <summary>The player's first valid press: begins play if the attempt is waiting for it.</summary>
    void BeginPlay();

    /// <summary>A goal was met: the attempt in progress is solved; ignored in any other state.</summary>
    void RequestSolved();

    /// <summary>The attempt failed: it starts again (refused where a retry is not allowed).</summary>
    void FailWithRetry();

    /// <summary>Stops the play clock (a countdown runs meanwhile).</summary>
    void PauseTimer();

    /// <summary>Lets the play clock go on, unless it runs already or a countdown is running.</summary>
    void ResumeTimer();

    /// <summary>
    /// Holds the attempt still: effects, physics, countdown and play clock paused, no drawing (a stroke
    /// in progress ends where it is). What was running is remembered for <see cref="Thaw"/>.
    /// </summary>
    void Freeze();

    /// <summary>Returns the attempt to what it was before <see cref="Freeze"/>.</summary>
    void Thaw();
}

/// <summary>Where level and drawing code find the attempt.</summary>
public static class Attempt
{
    /// <summary>The scene's attempt; none without a state machine.</summary>
    public static IAttempt? Current => GameStateManager.Instance;
}
