/*
 * Drives GameStateManager on a bare scene with no level loaded, so the transitions can be checked
 * without physics or drawing. SetState enters the requested state at once, while a follow-up state
 * that it schedules is entered on the next frame. Until that frame has run, further requests are
 * dropped. The tests therefore choose with care where they call RunFrame, and the timing tests
 * replace the timer's Now function to set the time by hand.
 */
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.UI;

namespace Plorvex.Tests.Flow;

public class StateMachineTests
{
    /// <summary>
    /// Reports itself as a menu, which is the condition under which a Solved request is ignored.
    /// </summary>
    sealed class MenuUI : UIBase { public override bool IsMenu => true; }

    /// <summary>
    /// The handler is attached before any request is made, so the returned list holds the states
    /// from the first one on.
    /// </summary>
    static (HeadlessHost Host, GameStateManager Gsm, List<GameState> Entered) machine()
    {
        var host = TestScene.New();
        var gsm = new GameObject("gsm").AddComponent<GameStateManager>();
        gsm.UserInterface = gsm.GameObject.AddComponent<GameUIManager>();
        var entered = new List<GameState>();
        gsm.StateEntered += entered.Add;
        return (host, gsm, entered);
    }

    [Fact]
    public void FollowingStatesAreEnteredOnePerFrame()
    {
        var (host, gsm, entered) = machine();
        gsm.SetState(GameState.Setup);
        Assert.Equal(GameState.Setup, gsm.State);          // at once, inside the call
        host.RunFrame();
        Assert.Equal(GameState.WaitForPlayerStart, gsm.State);
        gsm.SetState(GameState.Playing);
        gsm.SetState(GameState.Solved);
        // Playing schedules nothing, so Solved was accepted in the same frame. One frame each then
        // enters ShowAd, ShowResults, ReportAnalytics and WaitForInput.
        for (int i = 0; i < 4; i++) host.RunFrame();
        Assert.Equal(new[] { GameState.Setup, GameState.WaitForPlayerStart, GameState.Playing, GameState.Solved,
            GameState.ShowAd, GameState.ShowResults, GameState.ReportAnalytics, GameState.WaitForInput }, entered);
        Assert.Equal(3, gsm.LastResult!.Value.Stars);       // no level: 0 shapes against gold 0
    }

    [Fact]
    [LogsErrors]
    public void ARequestWhileAStateIsPendingIsDroppedWithAnError()
    {
        var (host, gsm, entered) = machine();
        var errors = new List<string>();
        void onLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.Message += onLog;
        try
        {
            gsm.SetState(GameState.Setup);          // schedules WaitForPlayerStart
            gsm.SetState(GameState.Playing);        // dropped
            Assert.Equal(new[] { "Trying to change state (Playing) while another pending state (WaitForPlayerStart) change is in progress!" }, errors);
            // The dropped request is not queued: the frame enters the state that was pending
            // before it.
            host.RunFrame();
            Assert.Equal(GameState.WaitForPlayerStart, gsm.State);
        }
        finally { Log.Message -= onLog; }
    }

    [Theory]
    [InlineData(GameState.Setup, false)]
    [InlineData(GameState.WaitForPlayerStart, true)]
    [InlineData(GameState.Playing, true)]
    [InlineData(GameState.Solved, false)]
    [InlineData(GameState.WaitForInput, true)]
    [LogsErrors]
    public void RetryIsRefusedOutsideItsStates(GameState from, bool allowed)
    {
        var (host, gsm, _) = machine();
        gsm.SetState(GameState.Setup);
        // Walks to the starting state by the normal route. Solved is left without running a frame,
        // so ShowAd is still pending when the retry is requested; WaitForInput needs four frames
        // to work through the follow-ups.
        if (from != GameState.Setup)
        {
            host.RunFrame();
            if (from is GameState.Playing or GameState.Solved or GameState.WaitForInput) gsm.SetState(GameState.Playing);
            if (from is GameState.Solved or GameState.WaitForInput) gsm.SetState(GameState.Solved);
            if (from == GameState.WaitForInput) host.RunFrames(4);
        }
        Assert.Equal(from, gsm.State);
        // In Setup and Solved the next state is already scheduled, so the request is dropped as well.
        gsm.SetState(GameState.Retry);
        // An allowed retry is entered inside the call and schedules Setup for the next frame.
        if (allowed) { Assert.Equal(GameState.Retry, gsm.State); host.RunFrame(); Assert.Equal(GameState.Setup, gsm.State); }
        else Assert.Equal(from, gsm.State);
    }

    [Fact]
    public void SolvedIsIgnoredWhileTheMenuIsActive()
    {
        var (host, gsm, _) = machine();
        gsm.UserInterface = gsm.GameObject.AddComponent<MenuUI>();
        gsm.SetState(GameState.Setup);
        host.RunFrame();
        // No follow-up is pending here, so it is the menu and not a waiting transition that
        // refuses the request.
        gsm.SetState(GameState.Solved);
        Assert.Equal(GameState.WaitForPlayerStart, gsm.State);
    }

    [Fact]
    public void PlayTimeIsTruncatedToHundredthsAndPausingTheAppStopsTheClock()
    {
        var (host, gsm, entered) = machine();
        float now = 0f;
        gsm.m_gameTimer.Now = () => now;
        var solved = new List<float>();
        gsm.OnSolved = (t, s) => solved.Add(t);
        gsm.SetState(GameState.Setup);
        host.RunFrame();
        gsm.SetState(GameState.Playing);
        now = 5f;
        host.Scene.SendApplicationPause(true);
        now = 100f;                                  // time in the background does not count
        host.Scene.SendApplicationPause(false);
        // Play time is 5 s before the pause plus 107.349 - 100 = 7.349 s after it, 12.349 s in
        // all. Truncating gives 12.34, where rounding would give 12.35.
        now = 107.349f;
        gsm.SetState(GameState.Solved);
        Assert.Equal(new[] { 12.34f }, solved);
    }

    [Fact]
    public void AClockPausedBeforeTheAppPausedStaysPaused()
    {
        var timer = new GameTimer();
        float now = 0f;
        timer.Now = () => now;
        Assert.Equal(0f, timer.EndTimer());          // never started
        timer.StartTimer();
        now = 2f;
        timer.PauseTimer();                          // e.g. a hint is shown
        now = 10f;
        Assert.Equal(2f, timer.GetTime());
        // The 8 s spent paused are left out: 2 s before the pause and 1 s after resuming make the
        // 3 s expected at the end.
        timer.ResumeTimer();
        now = 11f;
        Assert.Equal(3f, timer.EndTimer());
    }
}
