/*
 * Drops, spins and draws bodies onto level objects in a running game scene and checks what is
 * struck, what is removed and when the level counts as solved. Scene tests build a GameFixture
 * from level sources, load one with Start(0), usually move on with StartPlaying, and then step the
 * host frame by frame while watching object and game state. The static list Kestrum.s_allObjects
 * holds the objects still to be removed, so many assertions read it directly. Two tests at the end
 * skip the scene and call Kestrum's volume and blast calculations on plain numbers.
 */
using System.Numerics;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Level;
using Plorvex.Tests.Flow;
using static Plorvex.Tests.Flow.GameFixture;

namespace Plorvex.Tests.Level;

/// <summary>Level objects in the real game scene: strikes, forbidden touches, the solved condition.</summary>
public class KestrumTests
{
    /// <summary>
    /// Centre (0, -30) and height 3 put the top face at y = -28.5. Objects meant to rest on it are
    /// placed by that: a circle of radius 2.5 sits at y = -26, a box 3 high at y = -27.
    /// </summary>
    static readonly string Floor = Box("floor", "wall", 0, -30, 40, 3);

    /// <summary>
    /// A struck object stays alive while DelayedDestruction counts down, so checking IsAlive alone
    /// would miss a strike from the last few frames.
    /// </summary>
    static bool Struck(Kestrum k) => !k.IsAlive || k.DelayedDestruction > 0;

    /// <summary>Frames of the 3 s countdown at 60 fps, and a couple to spare.</summary>
    const int CountdownFrames = 3 * 60 + 2;

    [Fact]
    public void BlockFallingOnTargetLightsItRemovesItFiveFramesLaterAndSolves()
    {
        // The block's underside starts at y = -20 and the target's top is at -23.5, so the block
        // falls 3.5 units before it strikes.
        using var g = new GameFixture(new[] { Source(1, 1, 2, Floor, Box("block", "movable", 0, -18, 4, 4), Circle("target", "reactive", 0, -26, 2.5f)) });
        g.Start(0);
        g.StartPlaying();
        Kestrum target = g.K("target");
        // Only the reactive circle is listed; the floor and the movable block do not have to go
        // for the level to be solved.
        Assert.Equal(new[] { target }, Kestrum.s_allObjects);
        KestrumMaterial normal = g.Levels.MaterialList.NormalMaterial!;
        // The target must start with another material, or the same-material check after the strike
        // would prove nothing.
        Assert.NotSame(normal.Material, target.Renderer!.Material);

        // Stops on the first frame that shows the strike, so the countdown below is read from its
        // starting value.
        Assert.True(g.Host.RunUntil(() => target.DelayedDestruction > 0, 300));
        Assert.Same(normal.Material, target.Renderer.Material);
        Assert.Equal(normal.FragmentBorderColor, target.LineRenderer!.StartColor);
        Assert.Equal(normal.FragmentBorderColor, target.LineRenderer.EndColor);
        for (int count = 5; count >= 1; count--)
        {
            // Read before stepping: the values seen are 5, 4, 3, 2, 1 with the target alive each
            // time, and the frame run after the 1 removes it.
            Assert.Equal(count, target.DelayedDestruction);
            Assert.True(target.IsAlive);
            g.Host.RunFrame();
        }
        Assert.False(target.IsAlive);
        int gone = Time.FrameCount;

        // The solved state waits for the countdown, hence its 182 frames, plus 20 for the states
        // that follow.
        Assert.True(g.Host.RunUntil(() => g.Gsm.State == GameState.WaitForInput, 20 + CountdownFrames));
        var after = g.States.Where(s => s.Frame >= gone).Select(s => s.State);
        Assert.Equal(new[] { GameState.Solved, GameState.ShowAd, GameState.ShowResults, GameState.ReportAnalytics, GameState.WaitForInput }, after);
        Assert.Equal(1, g.Data.ShapeCount);
        Assert.Equal(3, g.Gsm.LastResult!.Value.Stars);
    }

    [Fact]
    public void TwoForbiddenObjectsTouchedInOneStepRetryOnce()
    {
        // The forbidden boxes span x -7 to -1 and 1 to 7 with tops level at -24.5. The block, 14
        // wide, falls flat and meets both at once. The reactive circle at x = 16 is out of reach
        // and keeps the level unsolved.
        using var g = new GameFixture(new[] { Source(1, 1, 2, Floor,
            Box("left", "forbidden", -4, -26.5f, 6, 4), Box("right", "forbidden", 4, -26.5f, 6, 4),
            Box("block", "movable", 0, -20, 14, 2), Circle("target", "reactive", 16, -26, 2)) });
        using var dropped = new LogCapture("Trying to change state");
        var touches = new List<(int Frame, string Text)>();
        void listen(LogLevel level, string text) { if (text.StartsWith("forbidden object", StringComparison.Ordinal)) touches.Add((Time.FrameCount, text)); }
        // The handler outlives the fixture unless removed, so the finally block detaches it even
        // when an assertion fails.
        Log.Message += listen;
        try
        {
            g.Start(0);
            g.StartPlaying();
            GameObject left = g.Obj("left"), right = g.Obj("right");
            bool touchedStayed = false;
            // Sampled inside the state event because the reload that follows destroys both
            // objects; after RunUntil returns it could be too late to look.
            g.Gsm.StateEntered += s => { if (s == GameState.Retry) touchedStayed = left.IsAlive && right.IsAlive; };
            Assert.True(g.Host.RunUntil(() => touches.Count > 0, 300));
            // Both in one step: the first fails the attempt, the second only shows and sounds.
            Assert.Equal(2, touches.Count);
            Assert.Equal(touches[0].Frame, touches[1].Frame);
            Assert.EndsWith("the attempt fails", touches[0].Text);
            Assert.EndsWith("touched again", touches[1].Text);
            Assert.True(Kestrum.s_vorpaneTriggered);
            Assert.False(Kestrum.IsSolved());

            Assert.True(g.Host.RunUntil(() => g.Count(GameState.Retry) > 0, 200));
            // Touched, not removed, until the retry reloads the level.
            Assert.True(touchedStayed);
            Assert.True(g.Host.RunUntil(() => g.Gsm.State == GameState.WaitForPlayerStart, 5));
            // Extra frames give a second retry time to show up before the count is checked.
            g.Host.RunFrames(10);

            Assert.Equal(1, g.Count(GameState.Retry));
            Assert.Empty(dropped.Lines);
            Assert.Equal(0, g.Count(GameState.Solved));
            Assert.False(Kestrum.s_vorpaneTriggered);
            Assert.False(left.IsAlive);
            // The first load and the retry each count as an attempt.
            Assert.Equal(2, g.Data.LevelsAttemptCount["1"]);
            Assert.Equal(0, g.Data.ShapeCount);
        }
        finally { Log.Message -= listen; }
    }

    [Theory]
    [InlineData("reactive", true)]
    [InlineData("shatterable", true)]
    [InlineData("explosive", true)]
    [InlineData("floating", true)]
    [InlineData("wall", false)]
    public void WhatABlockDoesToAnObjectByItsMaterial(string material, bool goes)
    {
        // The block falls 4.5 units onto the object. The far circle stays listed, so the level
        // cannot be solved while the frames run.
        using var g = new GameFixture(new[] { Source(1, 1, 2, Floor, Box("block", "movable", 0, -20, 2, 2), Box("object", material, 0, -27, 4, 3),
            Circle("elsewhere", "reactive", 16, -26, 2)) });
        g.Start(0);
        g.StartPlaying();
        Kestrum k = g.K("object");
        g.Host.RunFrames(120);
        Assert.Equal(goes, !k.IsAlive);
        Assert.Equal(goes ? 1 : 0, g.Data.ShapeCount);
        // Holds in every case: a struck object leaves the list when it goes, and a wall is never
        // on it.
        Assert.DoesNotContain(k, Kestrum.s_allObjects);
    }

    public enum Striker { StaticWall, StrokeInProgress, DrawnShape, Fragment, MovingTrigger, HingedGear }

    /// <summary>Only something with a rigid body strikes; fragments and trigger zones never do.</summary>
    [Theory]
    [InlineData(Striker.StaticWall, false)]
    [InlineData(Striker.StrokeInProgress, false)]
    [InlineData(Striker.Fragment, false)]
    [InlineData(Striker.MovingTrigger, false)]
    [InlineData(Striker.DrawnShape, true)]
    [InlineData(Striker.HingedGear, true)]
    public void WhatCountsAsSomethingThatMoves(Striker striker, bool strikes)
    {
        // For the gear, a bar 10 long turns about the origin. Level, it clears the circle, whose
        // top is at y = -3.5; upright, its end reaches y = -5 and hits it.
        string[] objects = striker switch
        {
            // The reactive object itself falls onto what does not move.
            Striker.StaticWall => new[] { Floor, Box("target", "movable-reactive", 0, -20, 3, 3) },
            Striker.StrokeInProgress => new[] { Floor, Box("target", "movable-reactive", 0, -14, 3, 3) },
            Striker.HingedGear => new[] { Box("gear", "wall", 0, 0, 10, 1, """, "hinge": { "offset": [0, 0], "speed": -90 }"""), Circle("target", "reactive", 0, -4.5f, 1) },
            _ => new[] { Floor, Box("target", "reactive", 0, -27, 4, 3) },
        };
        using var g = new GameFixture(new[] { Source(1, 1, 2, objects) });
        g.Start(0);
        g.StartPlaying();
        switch (striker)
        {
            case Striker.StrokeInProgress:
                // The pieces of a stroke being drawn: static colliders on "Ignore Raycast".
                TestScene.Box("piece", new Vector2(0, -20), new Vector2(6, 1), dynamic: false).Layer = Layers.NameToLayer("Ignore Raycast");
                break;
            case Striker.DrawnShape:
                var shapes = new GameObject("Shapes");
                // Same kind of dynamic box as the fragment case; what differs is the parent, which
                // here is not the fragment parent.
                TestScene.Box("shape", new Vector2(0, -20), new Vector2(2, 2), dynamic: true).Transform.SetParent(shapes.Transform);
                break;
            case Striker.Fragment:
                TestScene.Box("fragment", new Vector2(0, -20), new Vector2(1, 1), dynamic: true).Transform.SetParent(g.Levels.FragmentParent.Transform);
                break;
            case Striker.MovingTrigger:
                TestScene.Box("zone", new Vector2(0, -20), new Vector2(2, 2), dynamic: true).GetComponent<PolygonCollider>()!.IsTrigger = true;
                break;
        }
        Kestrum target = g.K("target");
        // A fixed run instead of RunUntil, since most cases expect nothing to happen and need the
        // full time to show it.
        g.Host.RunFrames(150);
        Assert.Equal(strikes, Struck(target));
    }

    [Fact]
    public void SolvedOnlyDuringPlay()
    {
        // Struck while waiting for the player: solved the moment play starts, not before.
        using var g = new GameFixture(new[] { Source(1, 1, 2, Floor, Box("block", "movable", 0, -18, 4, 4), Circle("target", "reactive", 0, -26, 2.5f)),
            Source(2, 1, 2, Floor) });
        g.Start(0);
        Kestrum target = g.K("target");
        // Physics runs while the game waits for the player, so the block lands and the target goes
        // before play starts.
        g.Host.RunFrames(200);
        Assert.False(target.IsAlive);
        Assert.Equal(GameState.WaitForPlayerStart, g.Gsm.State);
        Assert.Equal(0, g.Count(GameState.Solved));
        g.StartPlaying();
        int started = g.States.Last(s => s.State == GameState.Playing).Frame;
        Assert.True(g.Host.RunUntil(() => g.Count(GameState.Solved) == 1, CountdownFrames));
        // The accepted range is 178 to 182 frames after play starts, two either side of the 180
        // that make 3 s. An earlier solve would mean the countdown was skipped.
        Assert.InRange(g.States.Last(s => s.State == GameState.Solved).Frame - started, CountdownFrames - 4, CountdownFrames);

        // A level without reactive objects is solved as soon as play starts and the countdown ends.
        Assert.True(g.Host.RunUntil(() => g.Gsm.State == GameState.WaitForInput, 10));
        Assert.True(g.Levels.LoadNextLevel());
        g.Gsm.SetState(GameState.NextLevel);
        g.StartPlaying();
        int playing = g.States.Last(s => s.State == GameState.Playing).Frame;
        // Counts to 2 because the first level's solve is already recorded.
        Assert.True(g.Host.RunUntil(() => g.Count(GameState.Solved) == 2, CountdownFrames));
        Assert.InRange(g.States.Last(s => s.State == GameState.Solved).Frame - playing, CountdownFrames - 4, CountdownFrames);
    }

    [Fact]
    public void ExplosionTakesTheShatterableObjectsWithinItsBlast()
    {
        // GetBlast gives a 2 by 1 object a radius of 3. From the bomb at x = 0, the near box
        // begins at x = 2, the far one only at 9.5.
        using var g = new GameFixture(new[] { Source(1, 1, 2, Floor, Box("block", "movable", 0, -24, 1, 1),
            Box("bomb", "explosive", 0, -28, 2, 1), Box("near", "shatterable", 2.5f, -28, 1, 1), Box("far", "shatterable", 10, -28, 1, 1)) });
        g.Start(0);
        g.StartPlaying();
        Kestrum bomb = g.K("bomb"), near = g.K("near"), far = g.K("far");
        Assert.True(g.Host.RunUntil(() => Struck(bomb), 200));
        // The blast comes after the strike, not with it, so the neighbour is still whole here.
        Assert.True(near.IsAlive);
        Assert.True(g.Host.RunUntil(() => !near.IsAlive, 60));
        g.Host.RunFrames(30);
        Assert.False(bomb.IsAlive);
        Assert.True(far.IsAlive);
        Assert.Equal(new[] { far }, Kestrum.s_allObjects);
        // Only the struck object counts; its victims do not.
        Assert.Equal(1, g.Data.ShapeCount);
    }

    /// <summary>
    /// A charge drawn with the explosive pen is no goal, but a body striking it sets it off: it bursts
    /// into fragments, goes, and breaks the glass within its blast. A tap makes a round charge.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AChargeDrawnWithTheExplosivePenGoesOffWhenABodyStrikesIt(bool tap)
    {
        string source = $$"""
            { "id": 1, "idea": "test level", "gold": 1, "silver": 2, "pen": "explosive", "objects": [ {{Floor}},
              {{Box("pane", "shatterable", 4.5f, -27.5f, 1.5f, 2)}}, {{Circle("elsewhere", "reactive", 16, -26, 2)}},
              {{Box("block", "movable", 0, -12, 2, 2)}} ], "hint": [ { "points": [[0, 20]] } ] }
            """;
        using var g = new GameFixture(new[] { source });
        g.Start(0);
        g.StartPlaying();
        var draw = Plorvex.Draw.TouchDrawPhysics.Instance!;
        draw.StartDrawObject(new Vector2(tap ? 0 : -3, -27.2f));
        // The loop already draws the point at x = 3, so the stroke ends without adding it again. A
        // tap starts and ends at one point with no moves between.
        if (!tap) for (float x = -2; x <= 3; x += 1) draw.DrawObject(new Vector2(x, -27.2f));
        Assert.True(draw.EndDrawObject(new Vector2(tap ? 0 : 3, -27.2f), addLastPoint: false));
        // Single also proves that no other drawn shape is present.
        GameObject charge = draw.Shapes.Single();
        Assert.NotNull(charge.GetComponent<Kestrum>());
        Kestrum pane = g.K("pane"), elsewhere = g.K("elsewhere");

        // Resting on the floor it stays whole: only a body sets it off.
        g.Host.RunFrames(20);
        // The block's underside starts at y = -13, about 14 units above the charge, so it is still
        // falling after 20 frames.
        Assert.True(charge.IsAlive);
        Assert.True(g.Host.RunUntil(() => !charge.IsAlive, 120), "the struck charge never went off");
        // A drawn line bursts into fragments; a round charge has no outline to break and only blasts.
        Assert.True(tap || g.Levels.FragmentParent.Transform.ChildCount > 0, "the charge left no fragments");
        Assert.True(g.Host.RunUntil(() => !pane.IsAlive, 60), "the glass in the blast did not break");
        g.Host.RunFrames(10);
        Assert.True(elsewhere.IsAlive);
        // The charge was never a goal and the pane has gone, which leaves only the distant circle.
        Assert.Equal(new[] { elsewhere }, Kestrum.s_allObjects);
    }

    [Fact]
    [LogsErrors]
    public void CleanupOfAnUnlistedObjectLeavesIt()
    {
        using var g = new GameFixture(new[] { Source(1, 1, 2, Floor, Circle("target", "reactive", 10, -26, 2)) });
        using var log = new LogCapture("Failed to remove");
        g.Start(0);
        g.Host.RunFrame();
        Kestrum floor = g.K("floor");
        Kestrum.Cleanup(floor);
        // A frame passes first, so a removal that was merely put off would show.
        g.Host.RunFrame();
        Assert.True(floor.IsAlive);
        Assert.Single(log.At(LogLevel.Error));
    }

    /// <summary>
    /// Volume rises in a straight line from 0.3 at rest to 1 at speed 20, then stays there: speed
    /// 10 gives 0.3 + 0.7 × 10 / 20 = 0.65. The velocity points down, so its length counts and not
    /// its sign.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(10f, 0.65f)]
    [InlineData(20f, 1f)]
    [InlineData(35f, 1f)]
    public void ImpactVolumeFollowsSpeed(float speed, float volume) =>
        Assert.Equal(volume, Kestrum.getVolumeByVelocity(new Vector2(0, -speed)), 4);

    [Fact]
    public void BlastOfATwoByOneObject()
    {
        var (radius, size, volume) = Kestrum.GetBlast(2, 1);
        Assert.Equal(3f, radius, 5);
        Assert.Equal(6.6f, size, 5);
        Assert.Equal(0.4155f, volume, 4);
    }
}
