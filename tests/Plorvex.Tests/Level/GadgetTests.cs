/*
 * Exercises the level gadgets on a headless host: float force, magnets, gear-jam detection,
 * physics buttons, path followers, the shape spawner and the centre of mass, and then how bad JSON
 * settings for them are reported. Scenes are built in code through TestScene, or from JSON through
 * GoalWorld where a gadget works with the countdown or sits on a level object. Frames are then run
 * and velocities, positions, tints or log lines read back. New objects name no scene, so the host
 * has to be made before them. At 50 frames a second one frame is one physics step of 0.02 s, so
 * frame counts there convert straight to seconds.
 */
using System.Numerics;
using System.Text.Json;
using Plorvex.Engine;
using Plorvex.Level;

namespace Plorvex.Tests.Level;

public class GadgetTests
{
    /// <summary>
    /// With gravity at zero, a change in a body's position comes from the magnets alone.
    /// </summary>
    static HeadlessHost noGravity()
    {
        HeadlessHost host = TestScene.New(50f);
        host.Scene.Physics.Gravity = Vector2.Zero;
        return host;
    }

    /// <summary>
    /// The parent is set before the position because the point is a world position: callers pass a
    /// child the same point as its parent to make the two concentric. No Rigidbody is added here,
    /// so a caller that wants a moving body adds its own.
    /// </summary>
    static GameObject ball(string name, Vector2 at, float radius, bool trigger = false, Transform? parent = null)
    {
        var o = new GameObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.Position = new Vector3(at, 0);
        var c = o.AddComponent<CircleCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Expected is mass times multiplier times a gravity of 9.8: 2 * 1.35 * 9.8 = 26.46. Force
    /// itself is per unit of mass, hence the product with the mass in the first assertion.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.35f, 26.46f)]
    [InlineData(1f, 1.35f, 13.23f)]
    [InlineData(3f, 1f, 29.4f)]
    public void FloatForceLiftsByItsMultiplierOfGravity(float mass, float multiplier, float expected)
    {
        HeadlessHost host = TestScene.New(50f);
        GameObject box = TestScene.Box("float", Vector2.Zero, Vector2.One, true);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Mass = mass;
        var f = box.AddComponent<FloatForce>();
        f.SetAntiGravForce(multiplier);
        Assert.Equal(expected, f.Force * rb.Mass, 3);

        host.RunFrame(); // one physics step of 0.02 s
        float g = host.Scene.Physics.Gravity.Y;
        // The net acceleration over one step: for mass 2 it is 26.46 / 2 - 9.8 = 3.43, so the
        // speed is 0.0686 after 0.02 s. In the row with multiplier 1 the lift cancels gravity and
        // the speed stays at 0.
        Assert.Equal((expected / mass + g) * 0.02f, rb.Velocity.Y, 3);
    }

    // A magnet of body mass 3 at the origin; the magnetic object of mass 1.
    [Theory]
    [InlineData(2f, null, -0.75f)]          // no polarity: pulled in
    [InlineData(2f, false, -0.75f)]         // the other polarity: pulled in
    [InlineData(2f, true, 0.75f)]           // the same polarity: pushed away
    [InlineData(1f, null, -3f)]             // inverse square
    [InlineData(0.009f, null, 0f)]          // closer than 0.01: no force
    public void MagnetForceIsInverseSquareAndSignedByPolarity(float distance, bool? up, float expectedX)
    {
        HeadlessHost host = noGravity();
        GameObject m = ball("magnet", Vector2.Zero, 0.5f);
        m.AddComponent<Rigidbody>().Mass = 3f;
        // The zone is a trigger child without a Rigidbody of its own; the mass of 3 that enters
        // the force belongs to the parent body.
        GameObject zone = ball("zone", Vector2.Zero, 5f, trigger: true, parent: m.Transform);
        var magnet = zone.AddComponent<Magnet>();

        GameObject o = ball("iron", new Vector2(distance, 0), 0.2f);
        o.AddComponent<Rigidbody>().Mass = 1f;
        // With up null the object gets no pole at all, which is the case without polarity. The
        // zone's magnet keeps its default Up, and the rows show that a pole with Up = true counts
        // as the same polarity.
        if (up is bool u) ball("pole", new Vector2(distance, 0), 0.1f, trigger: true, parent: o.Transform).AddComponent<Magnet>().Up = u;
        var magnetic = o.AddComponent<Magnetic>();
        Time.TimeScale = 0f;   // a first frame (the magnet takes its body's mass) without moving anything
        host.RunFrame();

        // The size is 3 * 1 / distance squared: 3 / 4 = 0.75 at distance 2 and 3 at distance 1.
        // The object lies on the +x side, so a negative X points back to the magnet.
        Vector2 f = magnet.ForceOn(magnetic, Vector2.Zero);
        Assert.Equal(expectedX, f.X, 3);
        Assert.Equal(0f, f.Y, 3);
    }

    /// <summary>
    /// Both cases start with the centres 4 apart and differ only in the second magnet's polarity,
    /// so the sign of the change in the gap shows whether the force pushes or pulls.
    /// </summary>
    [Fact]
    public void TwoMagnetsOfOnePolarityInsideEachOthersZonesPushApartAndOppositeOnesClose()
    {
        foreach (bool same in new[] { true, false })
        {
            HeadlessHost host = noGravity();
            GameObject magnetAt(float x, bool up)
            {
                GameObject body = ball("magnet", new Vector2(x, 0), 0.5f);
                body.AddComponent<Rigidbody>();
                // A radius of 6 exceeds the starting gap of 4, so each body begins inside the
                // other's zone and both feel a force.
                ball("zone", new Vector2(x, 0), 6f, trigger: true, parent: body.Transform).AddComponent<Magnet>().Up = up;
                body.AddComponent<Magnetic>();
                return body;
            }
            GameObject a = magnetAt(-2f, true), b = magnetAt(2f, same);
            // Half a second of motion; the limits of 4.05 and 3.95 ask for a clear drift of 0.05
            // rather than rounding noise.
            host.RunFrames(25);
            float gap = b.Transform.Position.X - a.Transform.Position.X;
            if (same) Assert.True(gap > 4.05f, $"same polarity: gap {gap}");
            else Assert.True(gap < 3.95f, $"opposite polarity: gap {gap}");
        }
    }

    [Fact]
    public void ABoxBobbingOverAMagnetOfItsOwnPolarityAllocatesNothing()
    {
        // Like poles push: the box bobs over the hinged magnet for ever, awake inside both zones every step.
        HeadlessHost host = TestScene.New(50f);
        GameObject core = ball("core", new Vector2(0, -8), 1.5f);
        core.AddComponent<HingeJoint>();
        // The field reaches up to y = -8 + 10 = 2, so the floater starting at 0 is within it from
        // the first step.
        GameObject field = ball("field", new Vector2(0, -8), 10f, trigger: true, parent: core.Transform);
        field.GetComponent<CircleCollider>()!.Density = 0f;   // weightless, as a level's zone
        field.AddComponent<Magnet>().Strength = 50f;
        // A box: the physics engine's own overlap test makes a new array of its corners each time.
        GameObject floater = TestScene.Box("floater", Vector2.Zero, new Vector2(1.6f, 1.6f), dynamic: true);
        // The pole and the field both keep the default Up, which makes them like poles that repel.
        ball("pole", Vector2.Zero, 0.5f, trigger: true, parent: floater.Transform).AddComponent<Magnet>();
        floater.AddComponent<Magnetic>();
        host.RunFrames(200);   // one bob and more: every pair has met
        float low = float.MaxValue, high = float.MinValue;
        // The closure and its delegate are created before Of is entered. The loop only tracks the
        // extremes; the assertion on them waits until afterwards because its message string would
        // itself allocate.
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                host.RunFrame();
                low = MathF.Min(low, floater.Transform.Position.Y);
                high = MathF.Max(high, floater.Transform.Position.Y);
            }
        }));
        // The core's top is at -8 + 1.5 = -6.5 and the box is 0.8 from centre to side, so an
        // upright box would touch at -5.7. Staying above -5.5 means the run measured hovering, not
        // resting contact, and the 0.5 of travel shows that the box was really moving.
        Assert.True(high - low > 0.5f && low > -5.5f && high < 0.5f, $"it bobs between {low} and {high}, clear of the magnet");
    }

    /// <summary>
    /// The limit itself is not jammed: 0.04 is below it, 0.05 is not.
    /// </summary>
    [Theory]
    [InlineData(0.04f, true)]
    [InlineData(0.05f, false)]
    [InlineData(30f, false)]
    public void AGearCountsAsJammedBelowFiveHundredthsOfADegreeASecond(float degreesPerSecond, bool jammed)
    {
        GoalWorld w = GoalWorld.Load("""{ "name": "jam-fixture", "objects": [] }""",
            """{ "material": "wall", "position": [0, 0], "box": [8, 1], "hinge": { "drag": 0 }, "components": [ { "type": "DetectGearJam" } ] }""");
        w.StartPlaying();
        var gear = w.LevelObject(0).GetComponent<DetectGearJam>()!;
        var rb = w.LevelObject(0).GetComponent<Rigidbody>()!;
        // The speed is written again before each frame, so every step starts from the value under
        // test whatever the previous step did to it.
        for (int i = 0; i < 3; i++) { rb.AngularVelocity = degreesPerSecond; w.Host.RunFrame(); }
        rb.AngularVelocity = degreesPerSecond;
        w.Host.RunFrame();
        Assert.Equal(jammed, gear.IsJammed);
        // The detector starts the countdown itself, so its flag and the countdown have to agree.
        Assert.Equal(jammed, CountdownController.IsEnabled);
    }

    /// <summary>
    /// Walks one gear through jammed, turning and jammed again. Left alone it is at rest, which
    /// already counts as jammed, so no speed has to be set for the first phase.
    /// </summary>
    [Fact]
    public void AJammedGearSolvesTheLevelThroughTheCountdownAndATurningOneStopsIt()
    {
        GoalWorld w = GoalWorld.Load("""{ "name": "jam-fixture", "objects": [] }""",
            """{ "material": "wall", "position": [0, 0], "box": [8, 1], "hinge": { "drag": 0 }, "components": [ { "type": "DetectGearJam" } ] }""");
        w.StartPlaying();
        var rb = w.LevelObject(0).GetComponent<Rigidbody>()!;
        w.Host.RunFrames(5);
        Assert.True(CountdownController.IsEnabled);
        rb.AngularVelocity = 90f;
        w.Host.RunFrame();
        Assert.False(CountdownController.IsEnabled);
        // Stopping the gear starts a fresh countdown of 3 s; the limit of 6 s leaves room for it.
        rb.AngularVelocity = 0f;
        Assert.True(w.RunUntil(() => w.Solved, 6f));
    }

    // The tap at the origin overlaps a button at the tap and a block whose centre lies 0.4 away.
    [Theory]
    [InlineData(false, false)] // the farther object is the block: the button is not pressed
    [InlineData(true, true)]   // the farther object is the button
    public void ATapPressesTheFarthestObjectItOverlapsOnlyIfThatIsAButton(bool buttonIsFarther, bool pressed)
    {
        HeadlessHost host = noGravity();
        GameObject near = TestScene.Box("near", Vector2.Zero, Vector2.One, false);
        GameObject far = TestScene.Box("far", new Vector2(0.4f, 0), Vector2.One, false);
        // Both boxes contain the origin: near spans -0.5 to 0.5 in x and far spans -0.1 to 0.9.
        // Only the distance of their centres, 0 against 0.4, separates them.
        var button = (buttonIsFarther ? far : near).AddComponent<PhysicsButton>();
        int clicks = 0;
        button.OnClick += () => clicks++;
        PhysicsButtonEvents events = PhysicsButtonEvents.Ensure();
        host.RunFrame();

        // Press returns the button it hit, so the comparison is false when the plain block wins.
        // The click is counted at Release, and only after a successful press.
        Assert.Equal(pressed, events.Press(Vector2.Zero) == button);
        events.Release();
        Assert.Equal(pressed ? 1 : 0, clicks);
    }

    /// <summary>
    /// Follows the tint through press, release, disabling and a press while disabled. The look and
    /// the click are separate: Active governs the tint, while OnClick is raised on both releases,
    /// hence 2 clicks.
    /// </summary>
    [Fact]
    public void AButtonReleaseClicksEvenWhenDisabledButOnlyAnActiveOneChangesItsLook()
    {
        HeadlessHost host = noGravity();
        GameObject obj = TestScene.Box("button", Vector2.Zero, Vector2.One, false);
        var mr = obj.AddComponent<MeshRenderer>();
        var button = obj.AddComponent<PhysicsButton>();
        button.MouseOverColor = new Color(1, 0, 0);
        button.DisableColor = Color.Black;
        int clicks = 0;
        button.OnClick += () => clicks++;
        PhysicsButtonEvents events = PhysicsButtonEvents.Ensure();
        host.RunFrame();

        events.Press(Vector2.Zero);
        Assert.Equal(new Color(1, 0, 0), mr.Tint);
        events.Release();
        Assert.Equal(Color.White, mr.Tint);
        button.Active = false;
        Assert.Equal(Color.Black, mr.Tint);
        events.Press(Vector2.Zero);
        Assert.Equal(Color.Black, mr.Tint);
        events.Release();
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// The loop runs from -5 to 5 and back, 20 units in 4 s, so the rider moves at 5 units a
    /// second. After 60 frames, or 1.2 s, it has covered 6 units and should be near x = 1.
    /// </summary>
    [Fact]
    public void APathObjectFollowsItsLoopUntilStruckThenFallsUnderPhysics()
    {
        HeadlessHost host = TestScene.New(50f);
        GameObject rider = TestScene.Box("rider", new Vector2(-5, 0), Vector2.One, true);
        var path = rider.AddComponent<MovementPath>();
        path.Duration = 4f;
        path.Path = new List<Vector3> { new(-5, 0, 0), new(5, 0, 0) };
        host.RunFrames(60);
        Vector3 p = rider.Transform.Position;
        Assert.InRange(p.Y, -0.05f, 0.05f);
        Assert.InRange(p.X, -4.9f, 4.9f);   // on its way, held up against gravity
        float x = p.X;
        // Another 0.2 s is worth about 1 unit, far more than the two decimals compared, so a rider
        // that has stalled is caught.
        host.RunFrames(10);
        Assert.NotEqual(x, rider.Transform.Position.X, 2);

        // A falling block strikes it.
        GameObject hammer = TestScene.Box("hammer", new Vector2(rider.Transform.Position.X, 1.6f), new Vector2(6, 1), true);
        // The hammer's underside starts 0.6 above the rider's top and needs about 0.35 s to fall,
        // during which the rider travels some 1.75 units. A hammer 6 wide still covers it. The
        // strike is seen by the path component no longer being found.
        Assert.True(host.RunUntil(() => rider.GetComponent<MovementPath>() == null, 100), "the strike ends the path");
        float y = rider.Transform.Position.Y;
        // In 0.8 s of free fall a body drops about 3 units, so a loss of more than 1 shows that
        // nothing holds the rider up any longer.
        host.RunFrames(40);
        Assert.True(rider.Transform.Position.Y < y - 1f, "it falls once struck");
        GC.KeepAlive(hammer);
    }

    /// <summary>
    /// The rates differ in steps per frame: at 30 a frame holds one or two steps of 0.02 s, at 60
    /// and 144 some frames hold none. The speed has to read 5 in all of them.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void APathObjectRidesAtTheSameSpeedAtAnyFrameRate(float fps)
    {
        // A frame of several physics steps once moved the body only in its first step: it rode in jerks and,
        // struck, flew off at whatever speed that step had left it.
        HeadlessHost host = TestScene.New(fps);
        GameObject rider = TestScene.Box("rider", new Vector2(-5, 0), Vector2.One, true);
        var path = rider.AddComponent<MovementPath>();
        path.Duration = 4f;   // 20 units a lap: 5 units a second
        path.Path = new List<Vector3> { new(-5, 0, 0), new(5, 0, 0) };
        var rb = rider.GetComponent<Rigidbody>()!;
        // As many frames as the rate, so one second of riding: from -5 at 5 units a second the
        // rider ends near 0.
        for (int i = 0; i < (int)fps; i++)
        {
            host.RunFrames(1);
            if (rider.Transform.Position.X < -4f) continue;   // past the start of the loop
            Assert.InRange(rb.Velocity.X, 4.7f, 5.3f);
            if (rider.Transform.Position.X > 4f) break;
        }
        Assert.InRange(rider.Transform.Position.X, -0.3f, 0.3f);   // one second in: half way, give or take a step
    }

    /// <summary>
    /// The template is inactive and not dynamic, yet its copies must be active, own a Rigidbody and
    /// fall, so the spawner does more than duplicate the object.
    /// </summary>
    [Fact]
    public void ASpawnerCopiesItsTemplateAtIntervalsUpToItsCount()
    {
        HeadlessHost host = TestScene.New(50f);
        GameObject template = TestScene.Box("crate", new Vector2(20, 20), Vector2.One, false);
        template.AddComponent<MeshRenderer>();
        template.SetActive(false);
        var at = new GameObject("spout");
        at.Transform.Position = new Vector3(0, 10, 0);
        var spawner = new GameObject("spawner").AddComponent<ShapeSpawner>();
        spawner.TemplateObject = template;
        spawner.SpawnLocation = at.Transform;
        spawner.SpawnInterval = 0.5f;
        spawner.SpawnCount = 2;
        host.RunFrames(20);
        Assert.Equal(0, spawner.SpawnedCount);   // 0.4 s: not yet
        // By now 2.4 s have passed, enough for four intervals of 0.5 s; the count stops at 2
        // because SpawnCount caps it.
        host.RunFrames(100);
        Assert.Equal(2, spawner.SpawnedCount);
        var copies = host.Scene.Objects.Where(o => o.Name == "crate copy" && o.IsAlive).ToList();
        Assert.Equal(2, copies.Count);
        Assert.All(copies, c =>
        {
            Assert.True(c.ActiveSelf);
            Assert.NotNull(c.GetComponent<Rigidbody>());
            Assert.NotNull(c.GetComponent<PolygonCollider>());
            Assert.NotNull(c.GetComponent<MeshRenderer>());
        });
        // The copies start at the spout, at height 10, not at the template's own place at (20,
        // 20).
        Assert.True(copies[0].Transform.Position.Y < 10f, "the copy falls");
    }

    /// <summary>
    /// The plank is uniform, so its natural centre of mass is (0, 0). Offset 2.5 lies towards its
    /// right end at 3, far enough to tell the two apart.
    /// </summary>
    [Fact]
    public void TheCentreOfMassMovesToItsOffsetAndStaysThroughMassUpdates()
    {
        HeadlessHost host = TestScene.New(50f);
        GameObject box = TestScene.Box("plank", Vector2.Zero, new Vector2(6, 1), true);
        box.AddComponent<CenterOfMass>().Offset = new Vector2(2.5f, 0);
        host.RunFrame();
        var rb = box.GetComponent<Rigidbody>()!;
        Assert.Equal(new Vector2(2.5f, 0), rb.CenterOfMass);
        // Turning automatic mass on recomputes the mass data, and the offset has to survive that.
        rb.UseAutoMass = true; // a mass update
        Assert.Equal(new Vector2(2.5f, 0), rb.CenterOfMass);
    }

    // Each bad entry gives one warning naming the template, the object and the entry, and adds nothing.
    [Theory]
    [InlineData("""{ "type": "Magnet", "strenght": 2 }""", "unknown setting \"strenght\"")]
    [InlineData("""{ "type": "MovementPath", "path": [[0, 0]] }""", "\"path\" must be a list of at least 2 points")]
    [InlineData("""{ "type": "ShapeSpawner", "spawnInterval": 1 }""", "needs a \"templateObject\"")]
    [InlineData("""{ "type": "PhysicsButton" }""", "does nothing")]
    [InlineData("""{ "type": "Light2D", "range": -1 }""", "\"range\" must be a number")]
    [InlineData("""{ "type": "CenterOfMass", "offset": [1] }""", "\"offset\" must be a point")]
    [InlineData("""{ "type": "DetectGearJam" }""", "has no hinge")]
    public void ABadGadgetSettingIsOneWarningNamingTheTemplateAndEntry(string entry, string why)
    {
        TestScene.New();
        // Component types are looked up by name, so they must be registered before the template is
        // instantiated.
        GoalComponents.RegisterAll();
        // With two dollar signs, single braces are literal JSON and only {{entry}} is filled in.
        string json = $$"""{ "name": "gadget-fixture", "objects": [ { "name": "thing", "components": [ {{entry}} ] } ] }""";
        var t = new SceneTemplate { Name = "gadget-fixture", Root = JsonDocument.Parse(json).RootElement, Source = "test" };
        using var log = new LogCapture("gadget-fixture");
        GameObject root = t.Instantiate(null, new KestrumMaterialList());
        string warning = Assert.Single(log.At(LogLevel.Warning));
        Assert.Contains("objects[0] (thing) components[0]", warning);
        Assert.Contains(why, warning);
        // Asking for the base type finds a component of any kind, so null shows that the entry
        // left nothing behind.
        Assert.Null(root.Transform.GetChild(0).GameObject.GetComponent<Component>());
    }

    [Fact]
    public void ALevelSourceCarriesComponentsForOneObjectAndABadOneIsOneWarningNamingLevelObjectAndEntry()
    {
        using var log = new LogCapture("level 900");
        GoalWorld w = GoalWorld.Load("""{ "name": "plain-fixture", "objects": [] }""",
            """{ "material": "movable", "position": [0, 0], "box": [2, 2], "components": [ { "type": "CenterOfMass", "offset": [0.5, 0] }, { "type": "FloatForce", "forceMultiplier": "high" } ] }""");
        // The first entry is valid and the second is not: the good one must still be attached,
        // because a bad entry costs only itself.
        GameObject o = w.LevelObject(0);
        Assert.NotNull(o.GetComponent<CenterOfMass>());
        Assert.Null(o.GetComponent<FloatForce>());
        string warning = Assert.Single(log.At(LogLevel.Warning));
        Assert.Contains("object 0 components[1] FloatForce: \"forceMultiplier\" must be a number", warning);
    }
}
