/*
 * Exercises the engine through a headless host: parenting, component callbacks, the clock, 2D
 * physics and the state that belongs to a single scene. A test first calls TestScene.New, itself
 * or through a helper, because objects, Time and Layers then work on the current scene without
 * being handed it. It builds objects, runs frames to let time pass and checks the outcome. Small
 * private components record their callbacks so that order and count can be asserted. Start, queued
 * actions and destruction wait for a frame to run, so many checks stand on both sides of a
 * RunFrame.
 */
using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Tests.Engine;

public class TransformTests
{
    [Fact]
    public void ReparentingKeepsWorldPose()
    {
        TestScene.New();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(5, 2, 1);
        parent.Transform.Rotation = 30;
        parent.Transform.LocalScale = new Vector2(2, 2);
        var child = new GameObject("child");
        child.Transform.Position = new Vector3(-3, 7, 0);
        child.Transform.Rotation = -45;

        // SetParent keeps the world pose by default, so it works out new local values: rotation
        // -45 - 30 = -75, scale 1 / 2 = 0.5 and z 0 - 1 = -1. The 2D scale leaves z alone.
        child.Transform.SetParent(parent.Transform);
        AssertNear(new Vector3(-3, 7, 0), child.Transform.Position);
        Assert.Equal(-45, child.Transform.Rotation, 3);
        Assert.Equal(1, child.Transform.LossyScale.X, 4);
        Assert.Equal(-1, child.Transform.LocalPosition.Z, 4);

        parent.Transform.Rotation = 120;   // the child turns with its parent
        // The local rotation stays at -75, so the world rotation becomes 120 - 75 = 45.
        Assert.Equal(45, child.Transform.Rotation, 3);

        child.Transform.SetParent(null);
        Assert.Equal(45, child.Transform.Rotation, 3);
        // Without a parent, local and world scale are the same, so the local 0.5 must have been
        // turned back into 1.
        Assert.Equal(1, child.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void CannotParentUnderOwnDescendant()
    {
        TestScene.New();
        var a = new GameObject("a"); var b = new GameObject("b");
        b.Transform.SetParent(a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}

public class LifecycleTests
{
    /// <summary>
    /// Records callbacks in call order. LateUpdate and FixedUpdate are not overridden, so the exact
    /// lists compared below leave them out.
    /// </summary>
    sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void Update() => Calls.Add("Update");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrame()
    {
        var host = TestScene.New();
        var o = new GameObject("probe");
        var p = o.AddComponent<Probe>();
        // AddComponent runs Awake and OnEnable at once on an active object; Start waits for the
        // first frame and comes before the first Update.
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
        host.RunFrame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, p.Calls);

        Component.Destroy(o);
        Assert.Contains(o, host.Scene.Objects);        // still there until the frame ends
        Assert.DoesNotContain("OnDestroy", p.Calls);
        host.RunFrame();
        Assert.DoesNotContain(o, host.Scene.Objects);
        // Looking at the last two entries fixes the order, disable before destroy, whether or not
        // the second frame added another Update ahead of them.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, p.Calls.Skip(p.Calls.Count - 2));
        Assert.Equal(1, p.Calls.Count(c => c == "OnDestroy"));
    }

    /// <summary>
    /// The probe sits on the child while only the parent is switched, so its callbacks show that
    /// the parent's state reaches the components below it. The parent goes off before the first
    /// frame, so no Update can have run by then.
    /// </summary>
    [Fact]
    public void InactiveObjectsAreNotUpdatedAndChildrenFollowTheirParent()
    {
        var host = TestScene.New();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var p = child.AddComponent<Probe>();
        parent.SetActive(false);
        host.RunFrame();
        Assert.DoesNotContain("Update", p.Calls);
        Assert.Contains("OnDisable", p.Calls);
        parent.SetActive(true);
        host.RunFrame();
        Assert.Contains("Update", p.Calls);
    }

    /// <summary>
    /// Counts a call before throwing, so the counts show that a fault does not stop the component
    /// from being called again.
    /// </summary>
    sealed class Faulty : Component
    {
        public int Updates, LateUpdates;
        protected override void Update() { Updates++; throw new InvalidOperationException("broken"); }
        protected override void LateUpdate() { LateUpdates++; throw new InvalidOperationException("broken late"); }
    }

    /// <summary>
    /// The faulty component is created between two probes. If a fault ended the update loop, one of
    /// them would lose its updates whichever way the loop ran.
    /// </summary>
    [Fact, LogsErrors]
    public void AFaultIsLoggedWithItsComponentAndTheOthersStillRun()
    {
        var host = TestScene.New();
        var before = new GameObject("before").AddComponent<Probe>();
        var faulty = new GameObject("cracked").AddComponent<Faulty>();
        var after = new GameObject("after").AddComponent<Probe>();
        var errors = new List<string>();
        // The lock keeps the list whole should messages arrive from several threads at once.
        Action<LogLevel, string> listen = (level, text) => { if (level == LogLevel.Error) lock (errors) errors.Add(text); };
        Log.Message += listen;
        try { host.RunFrame(); host.RunFrame(); }
        finally { Log.Message -= listen; }
        Assert.Equal(2, before.Calls.Count(c => c == "Update"));
        Assert.Equal(2, after.Calls.Count(c => c == "Update"));
        Assert.Equal((2, 2), (faulty.Updates, faulty.LateUpdates));
        // Two frames with a fault in both Update and LateUpdate make 2 x 2 = 4 errors.
        Assert.Equal(4, errors.Count(e => e.Contains("Faulty on cracked")));
    }

    [Fact]
    public void QueuedActionsRunNextFrameInOrder()
    {
        var host = TestScene.New();
        var seen = new List<int>();
        // The copy k gives an action its own number. The loop variable i is shared by the
        // closures, and as they run after the loop has ended, they would add 50 each time.
        var t = Task.Run(() => { for (int i = 0; i < 50; i++) { int k = i; MainThreadDispatcher.Enqueue(() => seen.Add(k)); } });
        t.Wait();
        Assert.Empty(seen);
        host.RunFrame();
        Assert.Equal(Enumerable.Range(0, 50), seen);
    }
}

public class TimeTests
{
    sealed class StepCounter : Component
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    [Theory]
    [InlineData(30f, 2f)]
    [InlineData(60f, 2f)]
    [InlineData(144f, 2f)]
    [InlineData(60f, 1f)]
    public void FixedStepsFollowGameTimeAtAnyFrameRate(float fps, float scale)
    {
        var host = TestScene.New(fps);
        Time.TimeScale = scale;
        var counter = new GameObject("c").AddComponent<StepCounter>();
        host.RunFrames((int)fps * 3);   // three real seconds
        // With steps of 0.02 game seconds, a scale of 2 gives 3 x 2 / 0.02 = 300 steps and a scale
        // of 1 gives 150, whatever the frame rate. The range allows for float sums and a last
        // frame that does not end exactly on a step.
        int expected = (int)(3 * scale / 0.02f);
        Assert.InRange(counter.Steps, expected - 2, expected + 1);
        Assert.Equal(3f, Time.RealTimeSinceStartup, 2);
        Assert.Equal(3f * scale, Time.GameTime, 1);
    }

    [Fact]
    public void ASlowFrameCannotSpiral()
    {
        var host = TestScene.New();
        Time.TimeScale = 2f;
        var counter = new GameObject("c").AddComponent<StepCounter>();
        // At a scale of 2 this is 10 game seconds, or 500 steps of 0.02. Working them off would
        // make a slow frame slower still, so the count has to stop at Time.MaxStepsPerFrame.
        host.FrameDelta = 5f;    // a five-second stall
        host.RunFrame();
        Assert.Equal(Time.MaxStepsPerFrame, counter.Steps);
        host.FrameDelta = 1 / 60f;
        counter.Steps = 0;
        host.RunFrame();
        // A normal frame covers 2 / 60 = 0.033 game seconds, about 1.7 steps, so one or two run.
        // More would mean that the stall's unrun steps had been carried over.
        Assert.InRange(counter.Steps, 1, 2);   // nothing owed from the stall
    }
}

public class PhysicsTests
{
    /// <summary>
    /// Logs contacts with the other object's name, taken as text at once so that an entry stays
    /// readable after that object is destroyed, and with whether a fixed step was running.
    /// </summary>
    sealed class ContactLog : Component
    {
        public readonly List<(string Kind, string Other, Vector2 RelVel, bool InStep)> Events = new();
        public bool DestroyOtherOnHit;
        protected override void OnCollisionEnter(Collision c)
        {
            Events.Add(("enter", c.GameObject.Name, c.RelativeVelocity, Time.InFixedStep));
            if (DestroyOtherOnHit) Destroy(c.GameObject);
        }
        protected override void OnCollisionExit(Collision c) => Events.Add(("exit", c.GameObject.Name, default, Time.InFixedStep));
        protected override void OnTriggerEnter(Collider other) => Events.Add(("trigger-enter", other.GameObject.Name, default, Time.InFixedStep));
        protected override void OnTriggerExit(Collider other) => Events.Add(("trigger-exit", other.GameObject.Name, default, Time.InFixedStep));
    }

    [Fact]
    public void ContactsAreDeliveredAfterTheStepAndHandlersMayDestroy()
    {
        var host = TestScene.New();
        Time.TimeScale = 2f;
        var floor = TestScene.Box("floor", new Vector2(0, -10), new Vector2(40, 1), false);
        var log = floor.AddComponent<ContactLog>();
        log.DestroyOtherOnHit = true;
        var box = TestScene.Box("box", new Vector2(0, 0), new Vector2(2, 2), true);
        // The box's underside starts at y -1 and the floor's top is at -9.5, so the box falls 8.5
        // units and gathers speed before the first contact.
        Assert.True(host.RunUntil(() => log.Events.Count > 0, 300));
        var e = log.Events[0];
        Assert.Equal(("enter", "box"), (e.Kind, e.Other));
        Assert.False(e.InStep);
        // The floor receives the event, so the velocity is that of the box relative to the floor,
        // and downward is negative.
        Assert.True(e.RelVel.Y < -5f, $"falling box hits with downward speed, got {e.RelVel}");
        host.RunFrames(2);
        Assert.False(box.IsAlive);
        // The box was destroyed by the enter handler, not moved away, and the floor must still be
        // told that the contact ended.
        Assert.Contains(log.Events, x => x.Kind == "exit" && x.Other == "box");
    }

    /// <summary>
    /// The ball falls from y 0 through a zone that spans -6 to -4. The exact list shows that it
    /// came out again and that the frames spent inside repeated no event.
    /// </summary>
    [Fact]
    public void TriggersReportEnterAndExitWithoutPushing()
    {
        var host = TestScene.New();
        Time.TimeScale = 2f;
        var zone = TestScene.Box("zone", new Vector2(0, -5), new Vector2(10, 2), false);
        zone.GetComponent<PolygonCollider>()!.IsTrigger = true;
        var log = zone.AddComponent<ContactLog>();
        TestScene.Box("ball", new Vector2(0, 0), new Vector2(1, 1), true);
        host.RunFrames(120);
        Assert.Equal(new[] { "trigger-enter", "trigger-exit" }, log.Events.Select(x => x.Kind));
    }

    // A body asleep inside a trigger zone leaves it in each way the physics engine ends a contact.
    [Theory]
    [InlineData("pushed out", 1)]
    [InlineData("moved away", 1)]
    [InlineData("destroyed", 1)]
    [InlineData("collider switched off", 1)]
    [InlineData("collider switched off and on", 2)]
    [InlineData("made static", 1)]
    [InlineData("made static and dynamic again", 2)]
    public void ATriggerReportsItsBodyLeavingHoweverItLeaves(string how, int enters)
    {
        var host = TestScene.New();
        // Without gravity the ball rests in the zone and can fall asleep. Sleep must not count as
        // leaving, so the log still holds only the enter.
        host.Scene.Physics.Gravity = Vector2.Zero;
        var zone = TestScene.Box("zone", Vector2.Zero, new Vector2(10, 4), false);
        zone.GetComponent<PolygonCollider>()!.IsTrigger = true;
        var log = zone.AddComponent<ContactLog>();
        var ball = TestScene.Box("ball", Vector2.Zero, new Vector2(1, 1), true);
        var rb = ball.GetComponent<Rigidbody>()!;
        host.RunFrames(120);
        Assert.False(rb.IsAwake);
        Assert.Equal(new[] { "trigger-enter" }, log.Events.Select(x => x.Kind));

        var collider = ball.GetComponent<PolygonCollider>()!;
        // The case names steer the test: a prefix picks how the contact ends here, and the endings
        // "on" and "again" below pick the cases that restore it. A new name must not match these
        // checks by accident.
        switch (how)
        {
            case "pushed out": rb.Velocity = new Vector2(0, 40); break;
            case "moved away": ball.Transform.Position = new Vector3(0, 30, 0); break;
            case "destroyed": Component.Destroy(ball); break;
            default:
                if (how.StartsWith("collider")) collider.Enabled = false;
                else rb.BodyType = RigidbodyType.Static;
                break;
        }
        // The exit is delivered during these frames, before anything is restored, so leaving and
        // coming back appear as separate events.
        host.RunFrames(30);
        if (how.EndsWith("on")) collider.Enabled = true;
        if (how.EndsWith("again")) rb.BodyType = RigidbodyType.Dynamic;
        host.RunFrames(30);

        // The ball stayed in place in the two restored cases, so it overlaps the zone again and a
        // second enter follows.
        string[] expected = enters == 1 ? new[] { "trigger-enter", "trigger-exit" } : new[] { "trigger-enter", "trigger-exit", "trigger-enter" };
        Assert.Equal(expected, log.Events.Select(x => x.Kind));
        Assert.All(log.Events, e => Assert.Equal("ball", e.Other));
        Assert.All(log.Events, e => Assert.False(e.InStep));
    }

    /// <summary>An L-shaped body (two pieces) plus a wheel on a child, under a mirrored, stretched scale.</summary>
    static Rigidbody compound(string name, Vector2 at, Vector2 scale)
    {
        var o = new GameObject(name);
        o.Transform.Position = new Vector3(at, 0);
        o.Transform.LocalScale = scale;
        o.AddComponent<PolygonCollider>().SetPath(0, new Vector2[] { new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2) });
        var wheel = new GameObject(name + " wheel");
        // Keeping the local values lets the wheel inherit its parent's scale; the default would
        // cancel that scale out. The circle's centre is (-1 + 0.25, 0.5) = (-0.75, 0.5) in the
        // parent's space, so a scale of (-0.7, 1.3) puts it (0.525, 0.65) from the body's
        // position.
        wheel.Transform.SetParent(o.Transform, worldPositionStays: false);
        wheel.Transform.LocalPosition = new Vector3(-1, 0.5f, 0);
        var circle = wheel.AddComponent<CircleCollider>();
        circle.Radius = 0.5f;
        circle.Offset = new Vector2(0.25f, 0);
        return o.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Compares a body made at the final scale with one made at scale 1 and rescaled later. The
    /// negative x also mirrors the shapes, which reverses the winding of a polygon's points.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.7f, 1.3f)]
    public void AScaleChangeMovesTheShapesInPlaceAsARebuildWould(float sx, float sy)
    {
        var host = TestScene.New();
        host.Scene.Physics.Gravity = Vector2.Zero;
        var built = compound("built", new Vector2(-10, 0), new Vector2(sx, sy));
        var rescaled = compound("rescaled", new Vector2(10, 0), Vector2.One);
        // This frame has to run before the change, so that the body already exists at its old
        // scale and is not simply built at the new one.
        host.RunFrame();
        rescaled.Transform.LocalScale = new Vector2(sx, sy);
        host.RunFrame();

        Assert.Equal(built.Mass, rescaled.Mass, 4);
        Vector2 offset = new(20, 0);
        Assert.True(Vector2.Distance(built.WorldCenterOfMass + offset, rescaled.WorldCenterOfMass) < 1e-3f);
        // A 25 x 25 grid. Floats hold multiples of 0.25 exactly, so the loop reaches 3 and the
        // points do not drift.
        for (float x = -3; x <= 3; x += 0.25f)
            for (float y = -3; y <= 3; y += 0.25f)
            {
                var p = new Vector2(-10 + x, y);
                bool inBuilt = colliders(built).Any(c => c.OverlapPoint(p));
                bool inRescaled = colliders(rescaled).Any(c => c.OverlapPoint(p + offset));
                Assert.True(inBuilt == inRescaled, $"({x}, {y}): built {inBuilt}, rescaled {inRescaled}");
            }
        // The same turn for the same torque: the rotational inertia followed the scale too.
        built.AddTorque(50f);
        rescaled.AddTorque(50f);
        host.RunFrame();
        Assert.Equal(built.AngularVelocity, rescaled.AngularVelocity, 3);
    }

    /// <summary>
    /// Searches the children too, so that the wheel's circle counts as part of the body.
    /// </summary>
    static List<Collider> colliders(Rigidbody rb)
    {
        var all = new List<Collider>();
        rb.GameObject.GetComponentsInChildren(all);
        return all;
    }

    [Fact]
    public void ConcaveColliderKeepsItsNotch()
    {
        TestScene.New();
        var o = new GameObject("L");
        var col = o.AddComponent<PolygonCollider>();
        // An L: the square (1..2, 1..2) is the notch.
        col.SetPath(0, new Vector2[] { new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2) });
        Assert.True(col.OverlapPoint(new Vector2(0.5f, 1.5f)));
        Assert.True(col.OverlapPoint(new Vector2(1.5f, 0.5f)));
        Assert.False(col.OverlapPoint(new Vector2(1.5f, 1.5f)));
        // The world's query must agree with the collider's own test, and must find the shape
        // although no frame has run.
        Assert.Same(col, o.Scene.Physics.OverlapPoint(new Vector2(0.5f, 0.5f)));
        Assert.Null(o.Scene.Physics.OverlapPoint(new Vector2(1.6f, 1.6f)));
    }

    [Fact]
    public void ChildColliderRidesOnItsParentsBody()
    {
        var host = TestScene.New();
        Time.TimeScale = 2f;
        var parent = TestScene.Box("parent", new Vector2(0, 0), new Vector2(2, 2), true);
        var child = TestScene.Box("child", new Vector2(3, 0), new Vector2(1, 1), true);
        child.Transform.SetParent(parent.Transform);
        // Destroy waits for the end of the frame, so the collider can join the parent's body only
        // after the RunFrame below.
        Component.Destroy(child.GetComponent<Rigidbody>()!);
        host.RunFrame();
        Assert.Same(parent.GetComponent<Rigidbody>(), child.GetComponent<PolygonCollider>()!.AttachedRigidbody);
        float mass = parent.GetComponent<Rigidbody>()!.Mass;
        Assert.Equal(5f, mass, 1);   // 2x2 + 1x1 at density 1
        host.RunFrames(30);
        Assert.True(child.Transform.Position.Y < -1f);
        // Both shapes now belong to one body that falls without turning, so the gap of 3 stays.
        Assert.Equal(3f, child.Transform.Position.X - parent.Transform.Position.X, 2);
    }

    [Fact]
    public void AColliderSwitchedOffAndOnAgainTakesItsNewShapeAndPlaceAndMakesNothingNew()
    {
        var host = TestScene.New();
        PhysicsWorld physics = host.Scene.Physics;
        var wall = new GameObject("wall");
        var col = wall.AddComponent<PolygonCollider>();
        // The arrays are made once and refilled, so the test adds no arrays of its own to the
        // bytes measured below.
        var path = new Vector2[4];
        var split = new[] { new Vector2[4] };
        void rectangle(float width)
        {
            path[0] = new(-width / 2, 1); path[1] = new(width / 2, 1); path[2] = new(width / 2, -1); path[3] = new(-width / 2, -1);
            Plorvex.Engine.Geometry.ConvexDecomposition.ConvexPiece(path, split[0]);
            col.SetPath(path, split);
        }
        rectangle(2);
        var block = TestScene.Box("block", new Vector2(0, 3), new Vector2(1, 1), dynamic: true);
        host.RunFrames(60);
        // The wall's top is at y 1 and the block is 1 high, so its centre comes to rest at 1.5.
        Assert.InRange(block.Transform.Position.Y, 1.4f, 1.6f);
        int bodies = physics.BodyCount;

        for (int round = 0; round < 3; round++)
        {
            Collider? whileOff = null, inside = null, beyond = null;
            int bodiesWhileOff = 0;
            // No frame runs inside the measured action, so the queries and the body count must
            // follow the switch at once, and the block has no time to fall while the wall is off.
            long? bytes = Allocations.Once(() =>
            {
                wall.SetActive(false);
                whileOff = physics.OverlapPoint(Vector2.Zero);
                bodiesWhileOff = physics.BodyCount;
                // Wider and moved while it was off: the wall comes back as it is now.
                rectangle(4 + round);
                wall.Transform.Position = new Vector3(0.5f * round, 0, 0);
                wall.SetActive(true);
                // The wall is 4 + round wide and centred at 0.5 x round, so its left edge stays at
                // -2 while the right edge lies at 2 + round, which is 4 in the last round. The
                // points lie 0.1 inside and 0.1 outside these edges.
                inside = physics.OverlapPoint(new Vector2(1.9f + round, 0));
                beyond = physics.OverlapPoint(new Vector2(2.1f + round, 0)) ?? physics.OverlapPoint(new Vector2(-2.1f, 0));
            });

            Assert.Null(whileOff);
            Assert.Equal(bodies - 1, bodiesWhileOff);
            Assert.Same(col, inside);
            Assert.Null(beyond);
            // The first round may allocate while things are set up; later rounds must reuse what
            // is there. With a null there is no figure to compare.
            if (round > 0 && bytes != null) Assert.Equal(0, bytes);
        }
        Assert.Equal(bodies, physics.BodyCount);
        // The block lies on the wall again, as on a new one.
        host.RunFrames(60);
        Assert.InRange(block.Transform.Position.Y, 1.4f, 1.6f);
    }

    [Fact]
    public void RemovingABodyWithAConcaveChildLeavesNoBodyBehind()
    {
        var host = TestScene.New();
        int before = host.Scene.Physics.BodyCount;
        // The count is compared with the one from before the loop, so a body left behind in any
        // round would show.
        for (int retry = 0; retry < 5; retry++)
        {
            var parent = TestScene.Box("parent", new Vector2(0, 0), new Vector2(2, 2), true);
            var child = new GameObject("L");
            child.Transform.SetParent(parent.Transform);
            // An L splits into two convex fixtures on the parent's body.
            child.AddComponent<PolygonCollider>().SetPath(0,
                new Vector2[] { new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2) });
            host.RunFrame();
            Component.Destroy(parent);
            host.RunFrame();
            Assert.Equal(before, host.Scene.Physics.BodyCount);
        }
    }

    /// <summary>
    /// One body goes far out, the other gets no valid position. NaN needs its own case because
    /// ordered comparisons with it are false, so a plain "too far" check would miss it.
    /// </summary>
    [Theory]
    [InlineData(0f, 20000f)]
    [InlineData(float.NaN, 0f)]
    public void ABodyThatLeavesTheWorldIsRemovedWithOneWarning(float x, float y)
    {
        var host = TestScene.New();
        var warnings = new List<string>();
        Log.Message += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        var lost = TestScene.Box("lost", new Vector2(0, 0), new Vector2(1, 1), true);
        var kept = TestScene.Box("kept", new Vector2(5, 0), new Vector2(1, 1), true);
        host.RunFrame();
        lost.Transform.Position = new Vector3(x, y, 0);
        host.RunFrames(5);
        Assert.False(lost.IsAlive);
        Assert.True(kept.IsAlive);
        // Five frames have run, so a single entry also shows that the warning is not repeated from
        // frame to frame.
        Assert.Contains("lost", Assert.Single(warnings));
    }

    [Fact]
    public void HingeMotorTurnsTheBodyAtItsSpeed()
    {
        var host = TestScene.New();
        Time.TimeScale = 1f;
        var gear = TestScene.Box("gear", new Vector2(0, 0), new Vector2(4, 1), false);
        var hinge = gear.AddComponent<HingeJoint>();
        hinge.UseMotor = true;
        hinge.MotorSpeed = 90f;
        host.RunFrames(60);
        Assert.Equal(0f, gear.Transform.Position2D.Length(), 2);       // pinned at its anchor
        Assert.Equal(90f, gear.GetComponent<Rigidbody>()!.AngularVelocity, 0);
        // Sixty frames are about one second, so 90 degrees a second gives a turn of about 90; the
        // range leaves room for the start and for rounding to steps.
        Assert.InRange(gear.Transform.Rotation, 80f, 95f);
    }

    /// <summary>
    /// Adds five hinges before any frame has run. The gears are 2 wide and 4 apart, so they do not
    /// hold each other, and one without a working hinge would leave y 0.
    /// </summary>
    [Fact]
    public void EveryHingeMadeInOneFrameHolds()
    {
        var host = TestScene.New();
        Time.TimeScale = 2f;
        var gears = new List<GameObject>();
        for (int i = 0; i < 5; i++)
        {
            var gear = TestScene.Box($"gear {i}", new Vector2(i * 4f, 0), new Vector2(2, 2), false);
            gear.AddComponent<HingeJoint>();
            gears.Add(gear);
        }
        host.RunFrames(60);
        foreach (GameObject gear in gears) Assert.Equal(0f, gear.Transform.Position.Y, 2);
    }

    [Fact]
    public void LayersThatDoNotCollidePassThrough()
    {
        var host = TestScene.New();
        Time.TimeScale = 2f;
        int ghost = Layers.NameToLayer("Ghost");
        Layers.SetCollision(ghost, Layers.Default, false);
        TestScene.Box("floor", new Vector2(0, -5), new Vector2(40, 1), false);
        var box = TestScene.Box("box", new Vector2(0, 0), new Vector2(1, 1), true);
        box.Layer = ghost;
        host.RunFrames(60);
        // The floor's underside is at -5.5 and the box reaches 0.5 above its centre, so below -6
        // it has passed the floor completely.
        Assert.True(box.Transform.Position.Y < -6f);
    }

    [Fact]
    public void RaycastFindsTheNearestColliderOnTheMask()
    {
        TestScene.New();
        TestScene.Box("near", new Vector2(5, 0), new Vector2(1, 1), false);
        var far = TestScene.Box("far", new Vector2(10, 0), new Vector2(1, 1), false);
        var hit = Scene.Active!.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20f);
        Assert.NotNull(hit);
        Assert.Equal("near", hit!.Value.Collider.GameObject.Name);
        Assert.Equal(4.5f, hit.Value.Distance, 1);
        far.Layer = Layers.NameToLayer("Far");
        // The mask has a bit for a layer. With only the far box's bit set, the ray skips the near
        // box although it crosses that one first.
        var masked = Scene.Active.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20f, 1 << far.Layer);
        Assert.Equal("far", masked!.Value.Collider.GameObject.Name);
    }
}

public class SceneWorldTests
{
    /// <summary>What one scene saw after running on its own thread.</summary>
    record struct Run(float GameTime, int Frames, bool PointerHeld, float BodyY, int Bodies, Camera? Main, bool SawOtherScene);

    /// <summary>
    /// Builds, runs and reads one scene on the calling thread. The results are copied into a Run
    /// here because Time, Input, Camera.Main and Scene.Active answer for the thread that asks.
    /// </summary>
    static Run runScene(float timeScale, bool press, Barrier together)
    {
        HeadlessHost host = TestScene.New(60f);
        Time.TimeScale = timeScale;
        GameObject ball = TestScene.Box("ball", new Vector2(0, 10), Vector2.One, dynamic: true);
        together.SignalAndWait();   // both scenes exist before either runs
        if (press) host.PointerPress(Vector2.Zero);
        // The barrier keeps the two scenes in step, frame by frame, so they really overlap. Both
        // threads must signal equally often, 1 + 30 times, or one would wait for the other
        // forever.
        for (int i = 0; i < 30; i++) { host.RunFrame(); together.SignalAndWait(); }
        return new Run(Time.GameTime, Time.FrameCount, Input.PointerHeld, ball.Transform.Position.Y,
            host.Scene.Physics.BodyCount, Camera.Main, Scene.Active != host.Scene);
    }

    [Fact]
    public async Task TwoScenesOnTwoThreadsKeepTheirOwnClocksInputAndBodies()
    {
        using var together = new Barrier(2);
        // LongRunning asks for a thread outside the pool, since both runs block on the barrier and
        // have to be running at the same time.
        Task<Run> fast = Task.Factory.StartNew(() => runScene(2f, press: true, together), TaskCreationOptions.LongRunning);
        Task<Run> slow = Task.Factory.StartNew(() => runScene(0.5f, press: false, together), TaskCreationOptions.LongRunning);
        Run a = await fast, b = await slow;

        Assert.Equal((30, 30), (a.Frames, b.Frames));
        // Thirty frames of 1/60 second are half a real second: 1 game second at scale 2 and 0.25
        // at scale 0.5.
        Assert.Equal(30 * 2f / 60f, a.GameTime, 3);
        Assert.Equal(30 * 0.5f / 60f, b.GameTime, 3);
        Assert.True(a.PointerHeld);
        Assert.False(b.PointerHeld);
        // Each world steps only its own body, at its own speed: the fast one has fallen farther.
        Assert.Equal(a.Bodies, b.Bodies);
        Assert.True(a.BodyY < b.BodyY && b.BodyY < 10f, $"{a.BodyY} vs {b.BodyY}");
        Assert.NotNull(a.Main);
        Assert.NotSame(a.Main, b.Main);
        Assert.False(a.SawOtherScene || b.SawOtherScene);
    }

    [Fact]
    public void ANewSceneStartsFreshButKeepsWhatLivesForTheWholeRun()
    {
        TestScene.New();
        Time.TimeScale = 2f;
        int layer = Layers.NameToLayer("Only In The First");
        var kept = new KeptService();
        SceneWorld.Current.Set(kept);
        SceneWorld.Current.Set(new PlainService());
        Scene first = Scene.Active!;

        // Creating a scene makes it the active one and unloads the one before, so the checks below
        // see the new scene's state.
        var second = new Scene();
        Assert.False(first.IsLoaded);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("", Layers.LayerToName(layer));
        Assert.Same(kept, SceneWorld.Current.Get<KeptService>());
        Assert.Null(SceneWorld.Current.Get<PlainService>());
        Assert.Same(second, Scene.Active);
    }

    /// <summary>
    /// Differs from PlainService only by the interface, which decides whether the service is
    /// carried into the next scene.
    /// </summary>
    sealed class KeptService : IKeptAcrossScenes;
    sealed class PlainService;
}
