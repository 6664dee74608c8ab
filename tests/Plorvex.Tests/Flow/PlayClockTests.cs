using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Tests.Effects;
using Plorvex.Tests.Level;

namespace Plorvex.Tests.Flow;

[Collection("Engine")]
public class PlayClockTests
{
    [Fact]
    public void TheLastRequestSetsTheSpeedAndPausedIsWhatTheClockWasLastAsked()
    {
        var s = EffectsScene.New();
        TouchDrawPhysics draw = TouchDrawPhysics.Instance!;
        s.Fx.SlowTime(1.25f);
        s.Frames(10);

        // Effects paused (as under a hint): the ramp holds, so a physics pause made then stays.
        s.Fx.Pause();
        draw.EnablePhysics(false);
        s.Frames(30);
        Assert.False(draw.IsPhysicsEnabled);
        Assert.Equal(PlayClock.s_timeScalePaused, Time.TimeScale);

        // Effects running again: the next slow-motion step sets its own scale, and physics runs at it.
        s.Fx.Resume();
        s.Frames(1);
        Assert.True(draw.IsPhysicsEnabled);
        Assert.InRange(Time.TimeScale, 0.1f, 1.9f);

        // Ending slow motion brings back play speed and step, ending a pause with it (a retry clears
        // the effects right after pausing physics, and the reloaded level runs).
        draw.EnablePhysics(false);
        s.Fx.ClearAll();
        Assert.True(draw.IsPhysicsEnabled);
        Assert.Equal((2f, 0.02f), (Time.TimeScale, Time.FixedDeltaTime));
    }

    const string Bare = """{ "name": "bare-fixture", "objects": [] }""";
    // A reactive block nothing strikes keeps the attempt in play (with none left the countdown would run).
    const string Level = """
        { "name": "floor", "material": "wall", "position": [0, -30], "box": [44, 3] },
        { "name": "target", "material": "reactive", "position": [15, -27], "box": [2, 2] }
        """;

    [Fact]
    public void AHintFreezesThePlayClockOnlyIfItRanAndTheThawGivesBackWhatRan()
    {
        var w = GoalWorld.Load(Bare, Level);
        w.Host.RunFrame();
        HintManager hints = HintManager.Instance!;
        TouchDrawPhysics draw = TouchDrawPhysics.Instance!;
        Assert.Equal(GameState.WaitForPlayerStart, w.State.State);

        // Before the first stroke the clock stands; a hint opened and closed must not start it.
        hints.Open();
        w.RunSeconds(1f);
        hints.Close();
        w.RunSeconds(1f);
        Assert.Equal(0f, w.State.PlayTime);
        Assert.True(draw.TouchEnabled && draw.IsPhysicsEnabled);

        // During play: the clock, physics and drawing stop while the hint is open and go on after it.
        w.StartPlaying();
        w.RunSeconds(0.5f);
        hints.Open();
        float frozenAt = w.State.PlayTime;
        Assert.False(draw.TouchEnabled || draw.IsPhysicsEnabled);
        w.RunSeconds(2f);
        Assert.Equal(frozenAt, w.State.PlayTime);
        hints.Close();
        Assert.True(draw.TouchEnabled && draw.IsPhysicsEnabled);
        w.RunSeconds(1f);
        Assert.InRange(w.State.PlayTime - frozenAt, 0.95f, 1.05f);
    }
}
