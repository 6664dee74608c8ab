namespace Plorvex.Level;

/// <summary>The goal countdown that delays "solved". Until goals exist, none ever runs.</summary>
public static class CountdownController
{
    public static bool IsEnabled { get; private set; }

    public static void StopCountdown() => IsEnabled = false;
}
