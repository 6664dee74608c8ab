/*
 * Runs whole small levels to check how goals are met: timed zones, contact pads, removed shelves,
 * pits, slow zones, the shared countdown and the way bad template entries are reported. A
 * background template and a list of level objects, both JSON, go to GoalWorld.Load; bodies then
 * slide, fall or are teleported, and frames run until a state is reached. Triggers either solve
 * the level at once or start CountdownController, which takes 3 real seconds and stops the play
 * clock meanwhile. Level objects are numbered from 0 in source order, and the floor usually comes
 * first, so movable bodies start at 1. While playing, the time scale is 2, so game time passes
 * twice as fast as the real seconds given to RunSeconds and RunUntil.
 */
using Plorvex.Cli;
using Plorvex.Effects;
using System.Numerics;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Level;

namespace Plorvex.Tests.Level;

public class GoalTests
{
    /// <summary>
    /// Its top lies at -30 + 1.5 = -28.5 and it spans x from -22 to 22. Body, pad and zone
    /// positions below are chosen against these numbers.
    /// </summary>
    const string Floor = """{ "name": "floor", "material": "wall", "position": [0, -30], "box": [44, 3] }""";
    // An icy ramp down to the floor: a block at its top slides down by itself towards +x.
    const string Ramp = """
        { "name": "ramp", "material": "ice", "position": [-12, -20], "rotation": -30, "box": [20, 1] },
        { "name": "block", "material": "movable", "position": [-17.5, -15.6], "rotation": -30, "box": [2, 2] }
        """;
    /// <summary>
    /// Spans x from -5 to 5 and y from -28.5 to -19.5, so its lower edge meets the floor's top.
    /// With no goalCount given, one body inside is enough.
    /// </summary>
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
        // The stopper's left face is at x = 3.5, so a block 2 wide comes to rest against it with
        // its centre near 2.5, well inside the zone's edge at 5.
        w.StartPlaying();
        var zone = w.Get<TimedZoneTrigger>("goal");
        Assert.True(w.RunUntil(() => CountdownController.IsEnabled, 10f), "the block never reached the zone");
        Assert.Equal(1, zone.CountInside);
        // Both clocks are read as the countdown begins: real time has to advance by 3 s from here
        // while the play clock must not move at all.
        float started = Time.RealTimeSinceStartup, clock = w.State.PlayTime;

        var shown = new List<string>();
        // The limit of 5 s ends the loop if the level is never solved, so a failure shows up as an
        // assertion and not as a hang.
        while (!w.Solved && Time.RealTimeSinceStartup - started < 5f)
        {
            string t = GoalWorld.CountdownText;
            // A text is noted only when it differs from the last one, so the list holds the
            // sequence of numbers however many frames each stays up.
            if (t.Length > 0 && (shown.Count == 0 || shown[^1] != t)) shown.Add(t);
            Assert.Equal(clock, w.State.PlayTime);
            w.Host.RunFrame();
        }
        Assert.True(w.Solved);
        Assert.Equal(new[] { "3", "2", "1" }, shown);
        // The slack is about one frame early and a few late, since both ends are only observed
        // between frames.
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
        // The limit is under 3 s on purpose: the countdown must be seen to stop before it could
        // have run out by itself.
        Assert.True(w.RunUntil(() => !CountdownController.IsEnabled, 2.9f), "the block stayed in the zone");
        Assert.Equal(0, w.Get<TimedZoneTrigger>("goal").CountInside);
        Assert.Equal("", GoalWorld.CountdownText);
        float clock = w.State.PlayTime;
        // Four seconds are longer than a full countdown, so one that went on unseen would have
        // solved the level by now.
        w.RunSeconds(4f);
        Assert.False(w.Solved);
        Assert.True(w.State.PlayTime > clock + 3.9f, "the play clock did not resume");
    }

    // ---- contact triggers ---------------------------------------------------------------------

    [Fact]
    public void ABallRollingIntoThePadSolvesAtOnceWhileAnotherObjectDoesNotCount()
    {
        const string template = """
            { "name": "contact-fixture", "objects": [
              { "name": "pad", "material": "goal-pad", "position": [12, -27.5], "box": [2, 3],
                "components": [ { "type": "ContactTrigger", "filterObject": { "level": 2 } } ] } ] }
            """;
        // Objects are numbered floor 0, ramp 1, ball 2 and decoy 3, so the filter on level object
        // 2 picks the ball. The decoy hangs straight above the pad and lands first.
        var w = GoalWorld.Load(template, $$"""
            {{Floor}},
            { "name": "ramp", "material": "ice", "position": [-12, -20], "rotation": -30, "box": [20, 1] },
            { "name": "ball", "material": "movable", "position": [-18, -14.5], "circle": 1 },
            { "name": "decoy", "material": "movable", "position": [12, -20], "box": [1.5, 1.5] }
            """);
        var pad = w.Get<ContactTrigger>("pad");
        w.StartPlaying();
        Assert.True(w.RunUntil(() => w.Solved, 10f), "the ball never reached the pad");
        Assert.True(pad.IsTriggered);
        Assert.Equal(new[] { w.LevelObject(2) }, pad.ContactObjects);   // the decoy landed on it first and did not count
        Assert.Equal(1, pad.ContactsCounted);
    }

    /// <summary>Pads on the floor; bodies parked to the right, dropped onto a pad by moving them just above it.</summary>
    static GoalWorld pads(string padsJson, int bodies = 2)
    {
        string template = $$"""{ "name": "pads", "objects": [ {{padsJson}} ] }""";
        // The floor takes index 0, so the bodies added in the loop are level objects 1, 2 and so
        // on, parked at x = 12, 15 and onwards.
        var objects = new List<string> { Floor };
        for (int i = 0; i < bodies; i++) objects.Add($$"""{ "material": "movable", "position": [{{12 + i * 3}}, -27.5], "box": [1.5, 1.5] }""");
        var w = GoalWorld.Load(template, string.Join(",", objects));
        w.StartPlaying();
        return w;
    }

    /// <summary>
    /// The settings are spliced in straight after the type, so a non-empty string has to begin with
    /// a comma. A pad is centred on y = -28 and 2 high, so its top is at -27, 1.5 above the floor.
    /// </summary>
    static string pad(string name, float x, string settings) =>
        $$"""{ "name": "{{name}}", "material": "goal-pad", "position": [{{x}}, -28], "box": [3, 2], "components": [ { "type": "ContactTrigger" {{settings}} } ] }""";

    /// <summary>
    /// Makes one complete touch: the body falls on the pad, then goes back to its parking place so
    /// that the contact ends and a later drop counts as new. Bodies are numbered from 1, and the
    /// place computed here must match the one given in pads.
    /// </summary>
    static void dropOn(GoalWorld w, int body, GameObject pad)
    {
        GameObject b = w.LevelObject(body);
        // The body's underside starts 2.2 - 0.75 - 1 = 0.45 above the pad, low enough to land
        // within the 0.4 s that follow.
        GoalWorld.Teleport(b, pad.Transform.Position2D + new Vector2(0, 2.2f));
        w.RunSeconds(0.4f);
        GoalWorld.Teleport(b, new Vector2(12 + (body - 1) * 3, -27.5f));
        w.RunSeconds(0.1f);
    }

    /// <summary>
    /// Between touches the object is taken away, since a body that stays on the pad makes no new
    /// contact. The first two touches flash red and fade back to white; the third leaves the pad
    /// red.
    /// </summary>
    [Fact]
    public void AContactCountOfThreeFlashesRedTwiceAndSolvesOnTheThirdTouchOfTheSameObject()
    {
        var w = pads(pad("a", -6, """, "contactCount": 3"""));
        GameObject a = w.Template("a");
        var renderer = a.GetComponent<MeshRenderer>()!;
        for (int touch = 1; touch <= 2; touch++)
        {
            GoalWorld.Teleport(w.LevelObject(1), new Vector2(-6, -24.8f));
            // Stops on the very frame the contact is counted, because ten frames later the red has
            // already gone.
            Assert.True(w.RunUntil(() => a.GetComponent<ContactTrigger>()!.ContactsCounted == touch, 1f));
            Assert.Equal(ContactTrigger.Red, renderer.Tint);
            w.Host.RunFrames(10);
            Assert.Equal(ContactTrigger.White, renderer.Tint);
            Assert.False(w.Solved);
            GoalWorld.Teleport(w.LevelObject(1), new Vector2(12, -27.5f));
            w.RunSeconds(0.1f);
        }
        dropOn(w, 1, a);
        Assert.True(w.Solved);
        Assert.Equal(ContactTrigger.Red, renderer.Tint);
    }

    /// <summary>
    /// The first pad stays triggered after its body has been lifted off again, so the group does
    /// not need both bodies in place at once.
    /// </summary>
    [Fact]
    public void TwoTriggersListingEachOtherSolveWhenTheSecondIsTouched()
    {
        var w = pads(pad("a", -8, """, "dependentTriggers": ["b"]""") + "," + pad("b", 0, """, "dependentTriggers": ["a"]"""));
        dropOn(w, 1, w.Template("a"));
        Assert.True(w.Get<ContactTrigger>("a").IsTriggered);
        Assert.False(w.Solved);
        dropOn(w, 2, w.Template("b"));
        Assert.True(w.Solved);
    }

    [Fact]
    public void WithSameObjectTheGroupSolvesOnlyWhenOneObjectHasTouchedEveryPad()
    {
        const string same = """, "sameObjectMustTouchDependentTriggers": true""";
        var w = pads(pad("a", -14, same + """, "dependentTriggers": ["b", "c"]""") + "," +
                     pad("b", -8, same + """, "dependentTriggers": ["a", "c"]""") + "," +
                     pad("c", -2, same + """, "dependentTriggers": ["a", "b"]"""));
        // Body 1 touches two pads and body 2 the third: all three have been touched, but by no
        // single body. Only when body 1 reaches c does one object have all of them, which also
        // shows that its earlier touches were remembered.
        dropOn(w, 1, w.Template("a"));
        dropOn(w, 1, w.Template("b"));
        dropOn(w, 2, w.Template("c"));   // another body: the group is not complete for either
        Assert.False(w.Solved);
        dropOn(w, 1, w.Template("c"));
        Assert.True(w.Solved);
    }

    [Fact]
    public void AContactAfterTheResultsDoesNotSolveTheLevelAgain()
    {
        var w = pads(pad("a", -6, ""), bodies: 1);
        Plorvex.Save.DataStore.Instance = null;   // results are graded without a record, so nothing is written
        dropOn(w, 1, w.Template("a"));
        Assert.True(w.Solved);
        // The solved state moves on by itself to the results, which wait for input; the second
        // contact has to come after that point.
        Assert.True(w.Host.RunUntil(() => w.State.State == GameState.WaitForInput, 10));
        // The results freeze the scene; physics is let run again so that a contact can still happen.
        Plorvex.Draw.TouchDrawPhysics.Instance!.EnablePhysics(true);
        GoalWorld.Teleport(w.LevelObject(1), new Vector2(-6, -24.8f));
        w.Host.RunFrames(30);
        // The count of 2 shows that the second contact really happened, so the single entry into
        // Solved is not just the lack of a touch.
        Assert.Equal(2, w.Get<ContactTrigger>("a").ContactsCounted);
        Assert.Single(w.Entered, GameState.Solved);
        Assert.Equal(GameState.WaitForInput, w.State.State);
    }

    [Theory]
    [InlineData("""["Default"]""", true)]
    [InlineData("""["Shapes"]""", false)]
    [InlineData("""["Default", "Shapes"]""", false)]   // a mask of two layers lets nothing through
    public void TheLayerFilterMustNameExactlyTheObjectsLayer(string layers, bool solves)
    {
        // The body is left on its default layer, which is what the first row relies on to let it
        // through.
        var w = pads(pad("a", -6, $$""", "filterLayer": {{layers}}"""), bodies: 1);
        dropOn(w, 1, w.Template("a"));
        Assert.Equal(solves, w.Solved);
    }

    // ---- zones --------------------------------------------------------------------------------

    /// <summary>An empty zone over the left of the floor; bodies parked on the right.</summary>
    static GoalWorld zone(string settings, int bodies)
    {
        // Spans x from -14 to -2 and stands on the floor, so the bodies parked from x = 8 onwards
        // are clear of it. Unlike pads, this helper does not start the attempt: callers that need
        // it call StartPlaying themselves.
        string template = $$"""
            { "name": "zones", "objects": [
              { "name": "goal", "material": "zone", "position": [-8, -24, 1], "box": [12, 9],
                "components": [ { "type": "TimedZoneTrigger" {{settings}} } ] } ] }
            """;
        var objects = new List<string> { Floor };
        for (int i = 0; i < bodies; i++) objects.Add($$"""{ "material": "movable", "position": [{{8 + i * 3}}, -27.5], "box": [1.5, 1.5] }""");
        return GoalWorld.Load(template, string.Join(",", objects));
    }

    /// <summary>
    /// Bodies 1 to 4 go to x = -10, -8, -6 and -4. Being 1.5 wide they stand half a unit apart, all
    /// within the zone. The three frames give physics time to report the overlap.
    /// </summary>
    static void moveIn(GoalWorld w, int body) { GoalWorld.Teleport(w.LevelObject(body), new Vector2(-12 + body * 2, -27.5f)); w.Host.RunFrames(3); }
    /// <summary>
    /// Returns a body to its parking place: 5 + 3 * body equals the 8 + 3 * i used in zone, where i
    /// is one less than the body number.
    /// </summary>
    static void moveOut(GoalWorld w, int body) { GoalWorld.Teleport(w.LevelObject(body), new Vector2(5 + body * 3, -27.5f)); w.Host.RunFrames(3); }

    /// <summary>
    /// The goal is an exact count, not a minimum: two inside meet it, three do not.
    /// </summary>
    [Fact]
    public void ExactlyTwoInsideStartsTheCountdownAThirdCancelsItAndOneLeavingStartsItAgainFromThree()
    {
        var w = zone(""", "goalCount": 2""", bodies: 3);
        w.StartPlaying();
        var z = w.Get<TimedZoneTrigger>("goal");
        moveIn(w, 1);
        Assert.False(CountdownController.IsEnabled);
        moveIn(w, 2);
        Assert.True(CountdownController.IsEnabled);
        w.RunSeconds(1.5f);
        // After 1.5 s of the countdown the second number is showing; this makes the "3" further
        // down proof of a restart and not of a resumed countdown.
        Assert.Equal("2", GoalWorld.CountdownText);
        moveIn(w, 3);
        Assert.Equal(3, z.CountInside);
        Assert.False(CountdownController.IsEnabled);
        moveOut(w, 3);
        Assert.True(CountdownController.IsEnabled);
        Assert.Equal("3", GoalWorld.CountdownText);
        Assert.True(w.RunUntil(() => w.Solved, 3.2f));
    }

    /// <summary>
    /// At 144 frames a second a frame is shorter than a physics step, so the first frames may pass
    /// before any overlap has been reported. A zone that wants nothing inside would then look
    /// satisfied too early.
    /// </summary>
    [Theory]
    [InlineData(false, 30f)]
    [InlineData(false, 144f)]
    [InlineData(true, 30f)]
    [InlineData(true, 144f)]
    public void AZoneToEmptyIsMetWhileNothingIsInsideFromTheFirstFrameOn(bool startsWithABodyInside, float fps)
    {
        string template = """
            { "name": "zones", "objects": [
              { "name": "goal", "material": "zone-empty", "position": [-8, -24, 1], "box": [12, 9],
                "components": [ { "type": "TimedZoneTrigger", "goalCount": 0 } ] } ] }
            """;
        // x = -8 is the middle of the zone, and 8 is the parking place that moveOut uses for body
        // 1, so both cases end with the body in the same spot.
        float x = startsWithABodyInside ? -8f : 8f;
        var w = GoalWorld.Load(template, $$"""{{Floor}}, { "material": "movable", "position": [{{x}}, -27.5], "box": [1.5, 1.5] }""", fps);
        var z = w.Get<TimedZoneTrigger>("goal");
        if (startsWithABodyInside)
        {
            // What starts inside is counted before the zone is ever judged: no countdown flickers at the start.
            for (int i = 0; i < 60; i++)
            {
                w.Host.RunFrame();
                Assert.False(CountdownController.IsEnabled, $"frame {i}: a countdown ran while the body was inside");
            }
            Assert.Equal(1, z.CountInside);
            moveOut(w, 1);
        }
        Assert.True(w.RunUntil(() => CountdownController.IsEnabled, 1f), "the empty zone never counted as met");
        Assert.True(z.InTriggerCondition());
        Assert.True(w.RunUntil(() => w.Solved, 3.2f));
    }

    /// <summary>
    /// Three bodies are moved in and none counts: the first is kinematic, the second is on the
    /// IgnoreRaycast layer and the third is an ordinary body that is not the filter object. Body 4
    /// then brings the count to 1 and meets the goal.
    /// </summary>
    [Fact]
    public void KinematicBodiesStrokePiecesInProgressAndTheFilterObjectsRivalsAreNotCounted()
    {
        var w = zone(""", "filterObject": { "level": 4 }""", bodies: 4);
        w.LevelObject(1).GetComponent<Rigidbody>()!.BodyType = RigidbodyType.Kinematic;
        w.LevelObject(2).Layer = Layers.IgnoreRaycast;
        var z = w.Get<TimedZoneTrigger>("goal");
        for (int b = 1; b <= 3; b++) moveIn(w, b);
        Assert.Equal(0, z.CountInside);
        moveIn(w, 4);
        Assert.Equal(1, z.CountInside);
        Assert.True(z.InTriggerCondition());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]   // physics paused: no step delivers the exit, the zone notices by itself
    public void ABodyDestroyedOrSwitchedOffInsideTheZoneStopsCounting(bool destroy, bool physicsPaused)
    {
        var w = zone("", bodies: 1);
        w.StartPlaying();
        moveIn(w, 1);
        Assert.True(CountdownController.IsEnabled);
        // With no steps running, physics cannot report that the body has gone, so the count can
        // only drop if the zone checks what it holds on its own frames.
        if (physicsPaused) Plorvex.Draw.TouchDrawPhysics.Instance!.EnablePhysics(false);
        if (destroy) Component.Destroy(w.LevelObject(1)); else w.LevelObject(1).SetActive(false);
        w.Host.RunFrames(2);
        Assert.Equal(0, w.Get<TimedZoneTrigger>("goal").CountInside);
        Assert.False(CountdownController.IsEnabled);
        // Longer than a full countdown, to show that it was cancelled and not merely hidden.
        w.RunSeconds(3.5f);
        Assert.False(w.Solved);
        // A destroyed body cannot be switched on again, so the return into the zone applies only
        // to the deactivated one.
        if (destroy) return;
        w.LevelObject(1).SetActive(true);   // back inside: counted again
        w.Host.RunFrames(3);
        Assert.Equal(1, w.Get<TimedZoneTrigger>("goal").CountInside);
    }

    /// <summary>
    /// Each zone lists the other, and both want one body. With only the left one filled no
    /// countdown may start; filling the right one starts it, and the level is solved once for the
    /// pair.
    /// </summary>
    [Fact]
    public void DependentZonesMustAllBeMet()
    {
        string template = """
            { "name": "two-zones", "objects": [
              { "name": "left", "material": "zone", "position": [-12, -24, 1], "box": [6, 9],
                "components": [ { "type": "TimedZoneTrigger", "dependentTriggers": ["right"] } ] },
              { "name": "right", "material": "zone", "position": [-2, -24, 1], "box": [6, 9],
                "components": [ { "type": "TimedZoneTrigger", "dependentTriggers": ["left"] } ] } ] }
            """;
        var w = GoalWorld.Load(template, $$"""{{Floor}}, { "material": "movable", "position": [8, -27.5], "box": [1.5, 1.5] }, { "material": "movable", "position": [11, -27.5], "box": [1.5, 1.5] }""");
        w.StartPlaying();
        GoalWorld.Teleport(w.LevelObject(1), new Vector2(-12, -27.5f));
        w.Host.RunFrames(3);
        Assert.False(CountdownController.IsEnabled);
        GoalWorld.Teleport(w.LevelObject(2), new Vector2(-2, -27.5f));
        w.Host.RunFrames(3);
        Assert.True(CountdownController.IsEnabled);
        Assert.True(w.RunUntil(() => w.Solved, 3.2f));
    }

    // ---- removal, destruction, slow time ------------------------------------------------------

    const string ShelfOverZone = """
        { "name": "shelf-fixture", "objects": [
          { "name": "goal", "material": "zone", "position": [0, -24, 1], "box": [10, 9],
            "components": [ { "type": "TimedZoneTrigger" } ] },
          { "name": "shelf", "material": "wall", "position": [0, 0], "box": [8, 1],
            "components": [ { "type": "RemoveObjectTrigger", "delayTime": DELAY } ] } ] }
        """;
    /// <summary>
    /// The shelf's top is at 0.5 and the block's underside at 0.6, so it settles at once and stays
    /// until the shelf goes.
    /// </summary>
    const string BlockOnShelf = """{ "name": "block", "material": "movable", "position": [0, 1.6], "box": [2, 2] }""";

    [Fact]
    public void TheShelfGoesAfterItsDelayOnGameTimeWithADialThatEmptiesAndTheBlockFallsIntoTheZone()
    {
        var w = GoalWorld.Load(ShelfOverZone.Replace("DELAY", "1"), $$"""{{Floor}}, {{BlockOnShelf}}""");
        GameObject shelf = w.Template("shelf");
        // Frames before the start must not use up the delay, which is counted from the moment play
        // begins.
        w.Host.RunFrames(30);
        Assert.True(shelf.ActiveSelf);   // nothing happens before the attempt starts
        Assert.Equal("wall", shelf.GetComponent<MeshRenderer>()!.Material!.Name);   // a timed shelf shows its dial instead
        w.StartPlaying();
        ObjectTimer dial = shelf.GetComponent<RemoveObjectTrigger>()!.Timer!;
        Assert.True(dial.IsRunning);
        RadialFill image = dial.TargetImage!;
        Mesh mesh = image.Renderer.Mesh!;
        // The arrays are kept so that they can be compared by reference later: the dial has to
        // rewrite them and not replace them.
        Vector2[] vertices = mesh.Vertices;
        int[] triangles = mesh.Triangles;

        // A delay of 1 at the play time scale of 2 is half a real second.
        w.RunSeconds(0.25f - 2 * w.Host.FrameDelta);
        // About a quarter of the half second is not enough to empty the dial; at roughly 0.25 s of
        // 0.5 s some half of it is left. The mesh area must follow the same share of the full
        // circle, pi times the radius squared.
        Assert.InRange(image.FillAmount, 0.45f, 0.6f);
        Assert.InRange(mesh.Area, 0.4f * MathF.PI * image.Radius * image.Radius, 0.62f * MathF.PI * image.Radius * image.Radius);
        Assert.Same(vertices, mesh.Vertices);   // rebuilt in place
        Assert.Same(triangles, mesh.Triangles);
        Assert.True(shelf.ActiveSelf);

        // This takes the total past half a real second, so the shelf has gone, and its dial has
        // been destroyed with it.
        w.RunSeconds(0.3f);
        Assert.False(shelf.ActiveSelf);
        Assert.False(dial.IsAlive);
        Assert.True(w.RunUntil(() => w.Solved, 6f), "the block did not fall into the zone");
    }

    [Fact]
    public void ARunningDialAllocatesNothing()
    {
        TestScene.New();
        RadialFill image = new GameObject("dial").AddComponent<RadialFill>();
        // Set once before measuring, so that anything allocated on first use falls outside the
        // count.
        image.FillAmount = 0.9f;
        Assert.Equal(0, Allocations.Of(() => { for (int i = 0; i < 1000; i++) image.FillAmount = 1f - i / 1000f; }));
        // The last value set is 1 - 999 / 1000 = 0.001, so a thousandth of the full circle should
        // remain.
        Assert.Equal(MathF.PI * image.Radius * image.Radius * 0.001f, image.Renderer.Mesh!.Area, 3);
    }

    [Fact]
    public void AShelfWithoutDelayGoesTheMomentTheAttemptStarts()
    {
        var w = GoalWorld.Load(ShelfOverZone.Replace("DELAY", "0"), $$"""{{Floor}}, {{BlockOnShelf}}""");
        GameObject shelf = w.Template("shelf");
        w.Host.RunFrame();
        // The press that starts the attempt is made by hand and followed by a single frame, so the
        // shelf has to go in the same frame that enters Playing.
        w.Host.PointerPress(new Vector2(0, 30));
        w.Host.RunFrame();
        Assert.Equal(GameState.Playing, w.State.State);
        Assert.False(shelf.ActiveSelf);
    }

    [Fact]
    public void OnContactTheShelfGivesWayAfterSomethingLandsOnIt()
    {
        // The replacement takes the whole delayTime setting, adding the contact condition and
        // filling in the delay in one go.
        string template = ShelfOverZone.Replace("\"delayTime\": DELAY", "\"condition\": \"Contact\", \"delayTime\": 1");
        // The block starts above the shelf and lands on it after the attempt has started.
        var w = GoalWorld.Load(template, $$"""{{Floor}}, { "name": "block", "material": "movable", "position": [0, 12], "box": [2, 2] }""");
        GameObject shelf = w.Template("shelf");
        w.StartPlaying();
        // It looks like what it does from the start: a crumbling ledge, not the wall it is made of.
        Assert.Equal("crumbling", shelf.GetComponent<MeshRenderer>()!.Material!.Name);
        Assert.Equal(w.Levels.MaterialList.CrumblingMaterial!.BorderColor, shelf.GetComponent<LineRenderer>()!.StartColor);
        // No timer exists until something lands; its appearance is what marks the contact in the
        // wait that follows.
        Assert.Null(shelf.GetComponent<RemoveObjectTrigger>()!.Timer);
        Assert.True(w.RunUntil(() => shelf.GetComponent<RemoveObjectTrigger>()!.Timer != null, 3f));
        // The delay of 1 in game time is half a real second at scale 2; 0.6 leaves a little slack.
        Assert.True(w.RunUntil(() => !shelf.ActiveSelf, 0.6f));
        Assert.True(w.RunUntil(() => w.Solved, 6f));
    }

    [Fact]
    public void APitDestroysWhatFallsInButOnlyItsFilterObjectAndAReactiveOneNoLongerHoldsTheLevel()
    {
        string template = """
            { "name": "pit-fixture", "objects": [
              { "name": "pit", "material": "pit", "position": [0, -26, 1], "box": [10, 6],
                "components": [ { "type": "DestructionTrigger", "filterObject": { "level": 2 } } ] } ] }
            """;
        var w = GoalWorld.Load(template, $$"""
            {{Floor}},
            { "material": "movable", "position": [-2, -10], "box": [2, 2] },
            { "material": "movable-reactive", "position": [2, -10], "box": [2, 2] }
            """);
        GameObject spared = w.LevelObject(1), target = w.LevelObject(2);
        Kestrum k = target.GetComponent<Kestrum>()!;
        // Makes sure the object is in the static list beforehand, because otherwise its absence at
        // the end would prove nothing about the pit removing it.
        if (!Kestrum.s_allObjects.Contains(k)) Kestrum.s_allObjects.Add(k);
        w.StartPlaying();
        // Both blocks fall into the same pit, whose top is at -23; only level object 2 matches the
        // filter, so the other survives.
        w.RunSeconds(2f);
        Assert.False(target.IsAlive);
        Assert.DoesNotContain(k, Kestrum.s_allObjects);
        Assert.True(spared.IsAlive);
    }

    /// <summary>
    /// Two bodies enter and leave one after the other. Time must still be slow after the first has
    /// left, so the zone keeps track of its occupants and does not react to a single exit.
    /// </summary>
    [Fact]
    public void TimeStaysSlowUntilTheLastBodyLeavesTheSlowZone()
    {
        string template = """
            { "name": "slow-fixture", "objects": [
              { "name": "slow", "material": "slow-zone", "position": [-8, -24, 1], "box": [12, 9],
                "components": [ { "type": "SlowTimeTrigger" } ] } ] }
            """;
        var w = GoalWorld.Load(template, $$"""{{Floor}}, { "material": "movable", "position": [8, -27.5], "box": [1.5, 1.5] }, { "material": "movable", "position": [11, -27.5], "box": [1.5, 1.5] }""");
        w.StartPlaying();
        Assert.Equal(2f, Time.TimeScale);
        moveIn(w, 1);
        moveIn(w, 2);
        w.RunSeconds(0.5f);
        Assert.Equal(0.1f, Time.TimeScale, 3);
        // The physics step shrinks with the time scale, 0.02 * 0.1 = 0.002, so slowed motion still
        // gets a step every 0.02 real seconds.
        Assert.Equal(0.002f, Time.FixedDeltaTime, 5);
        moveOut(w, 1);
        w.RunSeconds(0.2f);
        Assert.Equal(0.1f, Time.TimeScale, 3);
        moveOut(w, 2);
        w.RunSeconds(0.2f);
        // Compared without tolerance: the values from before the slowdown have to come back
        // exactly.
        Assert.Equal(2f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
    }

    // ---- the countdown ------------------------------------------------------------------------

    [Fact]
    public void TheCountdownRunsOnRealTimeOneAtATimeAndCanBePausedAndCancelled()
    {
        var w = zone("", bodies: 0);   // an empty zone never starts nor stops a countdown of its own
        w.StartPlaying();
        int first = 0, second = 0;
        Time.TimeScale = 0.1f;   // slow motion does not stretch it
        CountdownController.StartCountdown(() => first++, w.Get<TimedZoneTrigger>("goal"));
        // A second start while one is running is ignored: its callback never fires, which the pair
        // (1, 0) checks further down.
        CountdownController.StartCountdown(() => second++, w.Get<TimedZoneTrigger>("goal"));
        w.RunSeconds(1f);
        CountdownController.PauseCountdown();
        Assert.Equal("", GoalWorld.CountdownText);
        float clock = w.State.PlayTime;
        // Far longer than the 2 s remaining, so a paused countdown that kept running would have
        // completed here.
        w.RunSeconds(5f);
        Assert.Equal(0, first);
        CountdownController.ResumeCountdown();
        w.Host.RunFrame();
        // About one second was used before the pause, so it resumes at "2" and needs some 2 s
        // more; the 2.05 s below cover that.
        Assert.Equal("2", GoalWorld.CountdownText);
        w.RunSeconds(2.05f);
        Assert.Equal((1, 0), (first, second));
        Assert.Equal(clock, w.State.PlayTime);   // the completion decides what follows; the clock stays stopped

        // Once the first countdown has completed, a new one is accepted. Stopping it, unlike
        // completing it, lets the play clock run again.
        CountdownController.StartCountdown(() => first++, w.Get<TimedZoneTrigger>("goal"));
        w.RunSeconds(1f);
        CountdownController.StopCountdown();
        Assert.False(w.State.m_gameTimer.IsPaused);
        w.RunSeconds(3f);
        Assert.Equal(1, first);
    }

    [Fact]
    public void TheLevelObjectObserverCannotFinishALevelWhoseGoalIsNotMet()
    {
        // No reactive object at all: without its zone the level would be solved 3 s after play starts.
        var w = zone("", bodies: 1);
        w.StartPlaying();
        // The observer would need 3 s, so after 4 s an unsolved level shows that the unmet zone
        // held it back.
        w.RunSeconds(4f);
        Assert.False(w.Solved);
        Assert.False(CountdownController.IsEnabled);
        moveIn(w, 1);
        Assert.True(CountdownController.IsEnabled);
        Assert.True(w.RunUntil(() => w.Solved, 3.2f));

        // Once the goal is gone, the observer's countdown runs.
        var v = zone("", bodies: 1);
        v.StartPlaying();
        // Removing the zone during play takes away the only goal, so the observer no longer has
        // anything to wait for.
        Component.Destroy(v.Get<TimedZoneTrigger>("goal"));
        Assert.True(v.RunUntil(() => CountdownController.IsEnabled, 0.1f));
        Assert.True(v.RunUntil(() => v.Solved, 3.2f));
    }

    // ---- templates ----------------------------------------------------------------------------

    [Theory]
    [InlineData("""{ "type": "TimedZoneTrigger", "goalCont": 2 }""", "unknown setting \"goalCont\"")]
    [InlineData("""{ "type": "TimedZoneTrigger", "goalCount": "two" }""", "\"goalCount\" must be a whole number")]
    [InlineData("""{ "type": "TimedZoneTrigger", "equalTo": false }""", "no goal")]
    [InlineData("""{ "type": "TimedZoneTrigger", "filterLayer": ["Nowhere"] }""", "unknown layer")]
    [InlineData("""{ "type": "ContactTrigger", "contactCount": 0 }""", "\"contactCount\" must be a whole number of at least 1")]
    [InlineData("""{ "type": "ContactTrigger" }""", "needs a solid object")]
    [InlineData("""{ "type": "RemoveObjectTrigger", "condition": "Sometimes" }""", "\"condition\" must be one of LevelStart, Contact")]
    [InlineData("""{ "type": "SlowTimeTrigger", "scale": 2 }""", "takes no settings")]
    [InlineData("""{ "type": "Teleporter" }""", "unknown component \"Teleporter\"")]
    public void ABadEntryIsReportedOnceByTemplateAndEntryAndTheRestLoads(string entry, string message)
    {
        // The faulty entry sits on its own zone, away from the working goal, so the end of the run
        // can show that the rest of the template still functions.
        string template = $$"""
            { "name": "bad-fixture", "objects": [
              { "name": "broken", "material": "zone", "position": [10, -24, 1], "box": [4, 4], "components": [ {{entry}} ] },
              { "name": "goal", "material": "zone", "position": [-8, -24, 1], "box": [12, 9], "components": [ { "type": "TimedZoneTrigger" } ] } ] }
            """;
        // The capture has to begin before Load, because bad settings are reported while the
        // template is being built.
        using var log = new LogCapture("bad-fixture");
        var w = GoalWorld.Load(template, $$"""{{Floor}}, { "material": "movable", "position": [8, -27.5], "box": [1.5, 1.5] }""");
        string warning = Assert.Single(log.At(LogLevel.Warning));
        Assert.Contains("objects[0] (broken) components[0]", warning);
        Assert.Contains(message, warning);
        // A bad setting leaves no component at all, unlike a bad reference, which leaves one that
        // is disabled.
        Assert.Null(w.Template("broken").GetComponent<TimedZoneTrigger>());
        w.StartPlaying();
        moveIn(w, 1);
        Assert.True(w.RunUntil(() => w.Solved, 3.2f));
    }

    [Theory]
    [InlineData("""{ "type": "TimedZoneTrigger", "dependentTriggers": ["nobody"] }""", "\"nobody\" is not an object of this template")]
    [InlineData("""{ "type": "TimedZoneTrigger", "dependentTriggers": ["floorpiece"] }""", "\"floorpiece\" has no TimedZoneTrigger")]
    [InlineData("""{ "type": "TimedZoneTrigger", "filterObject": { "level": 7 } }""", "level object 7 does not exist (the level has 2 objects)")]
    public void ABadReferenceIsReportedOnTheFirstFrameAndThatComponentIsSkipped(string entry, string message)
    {
        string template = $$"""
            { "name": "ref-fixture", "objects": [
              { "name": "floorpiece", "material": "wall", "position": [0, -10], "box": [2, 1] },
              { "name": "goal", "material": "zone", "position": [-8, -24, 1], "box": [12, 9], "components": [ {{entry}} ] } ] }
            """;
        using var log = new LogCapture("ref-fixture");
        var w = GoalWorld.Load(template, $$"""{{Floor}}, { "material": "movable", "position": [8, -27.5], "box": [1.5, 1.5] }""");
        // References to other objects can be resolved only once the template and the level objects
        // both exist, so the warning is read after frames have run and not straight after Load.
        w.StartPlaying();
        string warning = Assert.Single(log.At(LogLevel.Warning));
        Assert.Contains("object \"goal\" TimedZoneTrigger", warning);
        Assert.Contains(message, warning);
        // The component stays on its object but switched off, so the body moved in next is not
        // counted.
        Assert.False(w.Get<TimedZoneTrigger>("goal").Enabled);
        moveIn(w, 1);
        Assert.Equal(0, w.Get<TimedZoneTrigger>("goal").CountInside);
    }

    // ---- the goal backgrounds in play ----------------------------------------------------------

    /// <summary>Small levels over each shipped goal background, kept beside this test.</summary>
    static string demo(string name) => Path.Combine(RepoRoot.Find()!, "tests", "Plorvex.Tests", "Level", "GoalDemos", name + ".json");

    [Theory]
    [InlineData("004-slide-home", false)]      // zone: the block slides home by itself
    [InlineData("005-two-pads", false)]        // contact group: two balls, two pads
    [InlineData("006-trapdoor", true)]         // timed trapdoor over a zone
    [InlineData("007-empty-the-cage", true)]   // empty the cage into the pit
    [InlineData("008-slow-fall", false)]       // slow zone over a contact pad
    [InlineData("009-crumbling-ledge", true)]  // ledge that gives way on contact
    public void GoalBackgroundDemosSolveWithoutAStroke(string file, bool needsStart)
    {
        using var log = new LogCapture("template");
        var w = GoalWorld.LoadSource(demo(file));
        // Only the levels whose trapdoor, cage or ledge waits for the attempt to begin need a
        // start; the others must play out without any input.
        if (needsStart) w.StartPlaying();
        Assert.True(w.RunUntil(() => w.Solved, 20f), $"{file} was not solved");
        // A clean log matters as well as the solution: a shipped template with a bad entry could
        // still be solvable without it.
        Assert.Empty(log.At(LogLevel.Warning));
    }
}
