namespace Plorvex.Level;

/// <summary>The goal countdown that delays "solved". Until goals exist, none ever runs.</summary>
public static class CountdownController
{
    public static bool IsEnabled { get; private set; }

    public static void StopCountdown() => IsEnabled = false;

    /// <summary>Without a countdown to show, the completion runs at once.</summary>
    public static void StartCountdown(Action onComplete)
    {
        if (IsEnabled) return;
        onComplete();
    }
}
