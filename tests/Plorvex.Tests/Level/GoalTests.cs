using System.Numerics;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Level;

namespace Plorvex.Tests.Level;

[Collection("Engine")]
public class GoalTests
{
    const string Floor = """{ "name": "floor", "material": "wall", "position": [0, -30], "box": [44, 3] }""";
    // An icy ramp down to the floor: a block at its top slides down by itself towards +x.
    const string Ramp = """
        { "name": "ramp", "material": "ice", "position": [-12, -20], "rotation": -30, "box": [20, 1] },
        { "name": "block", "material": "movable", "position": [-17.5, -15.6], "rotation": -30, "box": [2, 2] }
        """;
    const string Zone = """
        { "name": "zone-fixture", "objects": [
          { "name": "goal", "material": "zone", "position": [0, -24, 1], "box": [10, 9],
            "components": [ { "type": "TimedZoneTrigger" } ] } ] }
        """;

    [Fact]
    public void ABlockSlidIntoTheZoneSolvesAfterThreeRealSecondsWithThePlayClockStopped()
    {
        // A stopper keeps the block inside the zone.
        var w = GoalWorld.Load(Zone, $$"""{{Floor}}, {{Ramp}}, { "name": "stop", "material": "wall", "position": [4, -27], "box": [1, 3] }""");
        w.StartPlaying();
        var zone = w.Get<TimedZoneTrigger>("goal");
        Assert.True(w.RunUntil(() => CountdownController.IsEnabled, 10f), "the block never reached the zone");
        Assert.Equal(1, zone.CountInside);
        float started = Time.RealTimeSinceStartup, clock = w.State.PlayTime;

        var shown = new List<string>();
        while (!w.Solved && Time.RealTimeSinceStartup - started < 5f)
        {
            string t = GoalWorld.CountdownText;
            if (t.Length > 0 && (shown.Count == 0 || shown[^1] != t)) shown.Add(t);
            Assert.Equal(clock, w.State.PlayTime);
            w.Host.RunFrame();
        }
        Assert.True(w.Solved);
        Assert.Equal(new[] { "3", "2", "1" }, shown);
        Assert.InRange(Time.RealTimeSinceStartup - started, 3f - 0.02f, 3f + 0.05f);
        Assert.Equal("", GoalWorld.CountdownText);
    }

    [Fact]
    public void LeavingTheZoneDuringTheCountdownCancelsItAndTheClockRunsOn()
    {
        // No stopper: the block crosses the zone and slides out of it.
        var w = GoalWorld.Load(Zone, $$"""{{Floor}}, {{Ramp}}""");
        w.StartPlaying();
        Assert.True(w.RunUntil(() => CountdownController.IsEnabled, 10f), "the block never reached the zone");
        Assert.True(w.RunUntil(() => !CountdownController.IsEnabled, 2.9f), "the block stayed in the zone");
        Assert.Equal(0, w.Get<TimedZoneTrigger>("goal").CountInside);
        Assert.Equal("", GoalWorld.CountdownText);
        float clock = w.State.PlayTime;
        w.RunSeconds(4f);
        Assert.False(w.Solved);
        Assert.True(w.State.PlayTime > clock + 3.9f, "the play clock did not resume");
    }
}
