/*
 * Numbers the steps of one level attempt, from set-up through results to cleanup.
 */
namespace Plorvex.Flow;

public enum GameState
{
    Invalid = 0,
    Setup = 1,
    WaitForPlayerStart = 2,
    Playing = 3,
    Solved = 4,
    ShowResults = 5,
    ReportAnalytics = 6,
    ShowAd = 7,
    WaitForInput = 8,
    Retry = 9,
    NextLevel = 10,
    Cleanup = 11,
}
