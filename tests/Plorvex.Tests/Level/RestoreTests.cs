/*
 * Checks how a stored level becomes scene objects and back, and the geometry helpers used for
 * outlines and meshes. RestoreTests builds small levels from box and materials, runs them through
 * KestrumLevel.Restore or RestoreObject, and inspects the result through each object's ObjRef,
 * which is read only after restoring. One test goes full circle: restore, gather, write to text,
 * load, restore and gather again. PolyCreateTests calls the border, circle, mesh and sorting code
 * directly, except for one test that plays a whole level to see whether a wheel rolls.
 */
using System.Numerics;
using Plorvex.Engine;
using Plorvex.Level;
using Plorvex.Tests.Flow;

namespace Plorvex.Tests.Level;

public class RestoreTests
{
    /// <summary>
    /// Objects refer to these materials by their position in the list, so the order matters: 0 is
    /// the wall, 1 movable, 2 decoration, 3 nodraw. Insert new ones at the end, or the numbers
    /// passed to box change meaning.
    /// </summary>
    static KestrumMaterialList materials()
    {
        var physics = new PhysicsMaterial("p", 0.4f, 0f);
        var render = new RenderMaterial("r", Color.White);
        var list = new KestrumMaterialList
        {
            HingeMaterial = new KestrumMaterial { Name = "hinge", Material = render, IsNonReactive = true },
            NormalMaterial = new KestrumMaterial { Name = "normal", Material = render },
        };
        list.Materials.Add(new KestrumMaterial { Name = "wall", Material = render, PhysicsMaterial = physics, IsNonReactive = true });
        list.Materials.Add(new KestrumMaterial { Name = "movable", Material = render, PhysicsMaterial = physics, IsMovable = true, IsNonReactive = true });
        // The only listed material without a physics material and with a texture size other than
        // the default; MaterialDecidesColliderLayerAndTexture depends on both.
        list.Materials.Add(new KestrumMaterial { Name = "decoration", Material = render, IsNonReactive = true, TextureSize = 2f });
        list.Materials.Add(new KestrumMaterial { Name = "nodraw", Material = render, PhysicsMaterial = physics, IsNoDraw = true, IsTrigger = true, IsNonReactive = true });
        return list;
    }

    /// <summary>
    /// A 2 × 2 square around its own origin, wound counterclockwise. The children are indices into
    /// the Objects list of the level the box is added to, so they depend on the order of adding.
    /// </summary>
    static KestrumObject box(int material, Vector2 at, params int[] children)
    {
        var o = new KestrumObject { Material = material, Position = at, Scale = Vector2.One };
        foreach (Vector2 p in new Vector2[] { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) }) o.Points.Add(p);
        o.Children.AddRange(children);
        return o;
    }

    [Theory]
    [InlineData(true)]   // the child is listed before its owner
    [InlineData(false)]  // the child is listed after its owner
    public void ChildrenEndUnderTheirOwnerWithoutABodyOfTheirOwn(bool childFirst)
    {
        var host = TestScene.New();
        var level = new KestrumLevel();
        // Child first puts the owner at index 1, naming child 0; otherwise the owner is at 0 and
        // names child 1, which is not yet in the list when the owner is added.
        if (childFirst) { level.Objects.Add(box(1, new Vector2(3, 0))); level.Objects.Add(box(1, Vector2.Zero, 0)); }
        else { level.Objects.Add(box(1, Vector2.Zero, 1)); level.Objects.Add(box(1, new Vector2(3, 0))); }
        var parent = new GameObject("Level");
        KestrumLevel.Restore(level, materials(), new KestrumBackgroundList(), parent.Transform);
        host.RunFrame();

        GameObject owner = level.Objects[childFirst ? 1 : 0].ObjRef!, child = level.Objects[childFirst ? 0 : 1].ObjRef!;
        Assert.Same(owner.Transform, child.Transform.Parent);
        Assert.Same(parent.Transform, owner.Transform.Parent);
        Assert.Null(child.GetComponent<Rigidbody>());
        // The child keeps a collider, but the collider must belong to the owner's body, so that
        // both move as one.
        Assert.Same(owner.GetComponent<Rigidbody>(), child.GetComponent<PolygonCollider>()!.AttachedRigidbody);
        Assert.Equal(3f, child.Transform.Position.X, 3);   // world pose kept
    }

    [Fact]
    public void AHingedChildMovesWithItsOwnerWithoutAHingeOrBodyOfItsOwn()
    {
        var host = TestScene.New();
        var level = new KestrumLevel();
        level.Objects.Add(box(1, Vector2.Zero, 1));
        // The spoke is of wall, not of the movable material, so it can only fall if its owner
        // carries it. It asks for a joint as well, which being a child must override.
        KestrumObject spoke = box(0, new Vector2(2, 0));
        spoke.HasJoint = true;
        level.Objects.Add(spoke);
        KestrumLevel.Restore(level, materials(), new KestrumBackgroundList(), null);
        host.RunFrame();
        GameObject owner = level.Objects[0].ObjRef!, child = level.Objects[1].ObjRef!;
        Assert.Null(child.GetComponent<HingeJoint>());
        Assert.Null(child.GetComponent<Rigidbody>());
        Assert.Null(child.Transform.Find("hinge"));
        Assert.Same(owner.GetComponent<Rigidbody>(), child.GetComponent<PolygonCollider>()!.AttachedRigidbody);
        host.RunFrames(30);
        // The child starts at y = 0, so a spoke fixed in place would still be there after the 30
        // frames.
        Assert.True(child.Transform.Position.Y < -0.5f, "the child falls with its owner");
    }

    /// <summary>
    /// Two gathered levels are compared rather than the first input with the last output, so both
    /// sides have passed through a scene. The checks at the end then tie the loaded level to the
    /// values set here, as two equally wrong results would otherwise agree.
    /// </summary>
    [Fact]
    public void AGatheredSceneSavesAndLoadsBackToTheSameScene()
    {
        var host = TestScene.New();
        var level = new KestrumLevel { Id = 7, Gold = 1, Silver = 3 };
        level.Objects.Add(box(0, new Vector2(0, -5)));
        // The gear is at index 1 and names index 2, the arm, which is added after it.
        KestrumObject gear = box(0, new Vector2(4, 2), 2);
        gear.HasJoint = true; gear.GearSpeed = 30f; gear.GearOffset = new Vector2(0.5f, 0); gear.AngularDrag = 0.2f; gear.Rotation = 20f;
        level.Objects.Add(gear);
        KestrumObject arm = box(1, new Vector2(6, 2));
        arm.Scale = new Vector2(2, 0.5f);
        level.Objects.Add(arm);
        KestrumMaterialList list = materials();
        var parent = new GameObject("Level");
        KestrumLevel.Restore(level, list, new KestrumBackgroundList(), parent.Transform);
        host.RunFrame();

        var gathered = new KestrumLevel { Id = 7, Gold = 1, Silver = 3, Hint = new KestrumHint() };
        KestrumLevel.GatherObjects(gathered, list, parent.Transform);
        Assert.True(KestrumLevel.TryToStoredText(gathered, out string stored, out string? error), error);
        Assert.True(KestrumLevel.TryLoadStoredText(stored, out KestrumLevel? loaded, out error), error);

        // A fresh scene, so that the second restore starts without the objects of the first.
        TestScene.New();
        var again = new GameObject("Level");
        KestrumLevel.Restore(loaded!, list, new KestrumBackgroundList(), again.Transform);
        var regathered = new KestrumLevel { Id = 7, Gold = 1, Silver = 3, Hint = new KestrumHint() };
        KestrumLevel.GatherObjects(regathered, list, again.Transform);
        Assert.Equal(gathered.Objects.Count, regathered.Objects.Count);
        for (int i = 0; i < gathered.Objects.Count; i++)
        {
            KestrumObject a = gathered.Objects[i], b = regathered.Objects[i];
            // Poses get a small tolerance for float rounding; the settings and points below must
            // match exactly.
            Assert.True(Vector2.Distance(a.Position, b.Position) < 1e-4f && Vector2.Distance(a.Scale, b.Scale) < 1e-4f
                && MathF.Abs(a.Rotation - b.Rotation) < 1e-3f, $"object {i} moved");
            Assert.Equal((a.Material, a.HasJoint, a.GearSpeed, a.AngularDrag, (Vector2)a.GearOffset), (b.Material, b.HasJoint, b.GearSpeed, b.AngularDrag, (Vector2)b.GearOffset));
            // Children are indices, so this also requires both gatherings to list the objects in
            // the same order.
            Assert.Equal(a.Children, b.Children);
            Assert.Equal(a.Points.Select(p => (Vector2)p), b.Points.Select(p => (Vector2)p));
        }

        // And the scene is the one that was built: poses, hinge and the child relation.
        Assert.Equal(3, loaded!.Objects.Count);
        // Found by its joint rather than by index, so the check does not depend on the order of
        // gathering.
        KestrumObject g = loaded.Objects.Single(o => o.HasJoint);
        Assert.Equal(30f, g.GearSpeed);
        Assert.Equal(new Vector2(0.5f, 0), (Vector2)g.GearOffset);
        Assert.Equal(20f, g.Rotation, 3);
        Assert.Single(g.Children);
        // The child index is looked up in the loaded list. Only the arm was scaled to 2 × 0.5, so
        // the scale proves that the index still leads to it.
        Assert.Equal(new Vector2(2, 0.5f), (Vector2)loaded.Objects[g.Children[0]].Scale);
    }

    /// <summary>
    /// A gear speed of 0 leaves the hinge free, and 45 turns the motor on. The movable material and
    /// the joint could each call for a body, yet there must be exactly one, carrying the object's
    /// own angular drag.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(45f, true)]
    public void HingedObjectsTurnFreelyOrByMotorAndNeverGetASecondBody(float gearSpeed, bool motor)
    {
        TestScene.New();
        var o = box(1, new Vector2(0, 5));   // a movable material: still one body
        o.HasJoint = true;
        o.GearSpeed = gearSpeed;
        o.GearOffset = new Vector2(0.5f, 0);
        o.AngularDrag = 0.3f;
        KestrumLevel.RestoreObject(o, materials());
        GameObject go = o.ObjRef!;
        var hinge = go.GetComponent<HingeJoint>()!;
        Assert.Equal(motor, hinge.UseMotor);
        if (motor) Assert.Equal(KestrumLevel.MotorTorque, hinge.MaxMotorTorque);
        var bodies = new List<Rigidbody>();
        // GetComponents collects all bodies, where GetComponent would return one and hide a
        // second.
        go.GetComponents(bodies);
        Assert.Single(bodies);
        Assert.Equal(0.3f, bodies[0].AngularDrag);
        Assert.NotNull(go.Transform.Find("hinge"));
        Assert.Equal(new Vector3(0.5f, 0, 0), go.Transform.Find("hinge")!.LocalPosition);
    }

    [Fact]
    public void MaterialDecidesColliderLayerAndTexture()
    {
        TestScene.New();
        var deco = box(2, Vector2.Zero);
        var nodraw = box(3, Vector2.Zero);
        var list = materials();
        KestrumLevel.RestoreObject(deco, list);
        KestrumLevel.RestoreObject(nodraw, list);
        Assert.Null(deco.ObjRef!.GetComponent<PolygonCollider>());                   // no physics material, no collider
        // The corner (1, 1) divided by the texture size 2 gives (0.5, 0.5).
        Assert.Equal(new Vector2(0.5f, 0.5f), deco.ObjRef!.GetComponent<MeshRenderer>()!.Mesh!.UV[2]);   // texture size 2
        Assert.Equal(Layers.NameToLayer("NoDraw"), nodraw.ObjRef!.Layer);
        Assert.True(nodraw.ObjRef!.GetComponent<PolygonCollider>()!.IsTrigger);
        Assert.NotNull(nodraw.ObjRef!.GetComponent<Kestrum>());
    }

    /// <summary>
    /// Each reference points past the end of its list: material 99 of four, child 7 of one object,
    /// background 5 of one prefab. The object must still be built, and each bad reference must be
    /// named in a warning.
    /// </summary>
    [Fact]
    public void BadReferencesAreReportedNotFatal()
    {
        TestScene.New();
        var warnings = new List<string>();
        void onLog(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        Log.Message += onLog;
        try
        {
            var level = new KestrumLevel { BackgroundPrefab = 5 };
            level.Objects.Add(box(99, Vector2.Zero, 7));
            var bg = new KestrumBackgroundList();
            bg.BackgroundPrefabs.Add(new SceneTemplate { Name = "plain" });
            KestrumLevel.Restore(level, materials(), bg, null);
            Assert.NotNull(level.Objects[0].ObjRef);
            Assert.Contains(warnings, w => w.Contains("material 99"));
            Assert.Contains(warnings, w => w.Contains("child 7"));
            Assert.Contains(warnings, w => w.Contains("background 5"));
        }
        finally { Log.Message -= onLog; }
    }
}

public class PolyCreateTests
{
    [Fact]
    public void BorderStartsAndEndsInTheMiddleOfTheClosingEdge()
    {
        EngineLoop.ResetStatics();
        new Scene();
        var o = new GameObject("sq");
        var square = new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        PolyCreate.CreateBorder(o, square, new RenderMaterial(), Color.White, 0.2f);
        var line = o.GetComponent<LineRenderer>()!;
        // The closing edge runs from (0, 1) back to (0, 0), with its middle at (0, 0.5). That
        // point comes first and last around the four corners, which makes six positions.
        Assert.Equal(new Vector3[] { new(0, 0.5f, 0), new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(0, 0.5f, 0) }, line.Positions);
        Assert.Equal(0.2f, line.WidthMultiplier);
        Assert.False(line.UseWorldSpace);
    }

    /// <summary>
    /// A level's circle is an outline: with its default sides a small one rests on a 12° slope (a ball
    /// that waits), with 32 it is a wheel that rolls down, a spoke of wall or not.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "wall", 0, false)]
    [InlineData(1.5f, "wall", 32, true)]   // a wheel with a spoke of wall
    [InlineData(1.5f, "", 32, true)]
    [InlineData(1f, "wall", 32, true)]
    [InlineData(3f, "wall", 0, true)]      // 24 sides by its size
    public void AWheelOfEnoughSidesRestingOnATwelveDegreeSlopeRollsDownIt(float radius, string spoke, int sides, bool rolls)
    {
        // The slope's top face at x = -12, where the wheel rests on it.
        float surface = -20f + 12f * MathF.Tan(12f * MathF.PI / 180f) + 0.5f / MathF.Cos(12f * MathF.PI / 180f);
        // Both heights are measured straight up at x = -12. For radius 1.5 the surface is at about
        // -16.94, which puts the centre at about -15.43.
        float y = surface + radius + 0.01f;
        // With sides 0 the key is left out, so the level's default number of sides applies. The
        // child name must match the spoke box, which is added below under the same condition.
        string extra = (sides > 0 ? $$""", "sides": {{sides}}""" : "") + (spoke != "" ? """, "children": ["spoke"]""" : "");
        var objects = new List<string>
        {
            GameFixture.Box("slope", "wall", 0, -20, 40, 1, """, "rotation": -12"""),
            $$"""{ "name": "wheel", "material": "movable", "position": [-12, {{y}}], "circle": {{radius}} {{extra}} }""",
            GameFixture.Circle("elsewhere", "reactive", 16, 20, 1),
        };
        // The spoke is centred on the wheel and shorter than its diameter, 2.25 against 3 for
        // radius 1.5, so it does not stick out and stop the rolling.
        if (spoke != "") objects.Add(GameFixture.Box("spoke", spoke, -12, y, radius * 1.5f, 0.5f));
        using var g = new GameFixture(new[] { GameFixture.Source(1, 1, 2, objects.ToArray()) });
        g.Start(0);
        g.StartPlaying();
        GameObject wheel = g.Obj("wheel");
        float start = wheel.Transform.Position.X;
        g.Host.RunFrames(60);
        float moved = wheel.Transform.Position.X - start;
        // The slope falls toward positive x, so rolling down gives a positive distance. Anything
        // from 0.1 to 2 fails in both cases, which keeps slow creeping from passing as either.
        Assert.True(rolls ? moved > 2f : moved < 0.1f, $"the wheel moved {moved:0.00} in a second");
    }

    [Fact]
    public void CirclePointsRunCounterClockwiseFromTheXAxis()
    {
        // Four points are a quarter turn apart. The tolerance is needed because the float sine and
        // cosine of such angles are not exactly 0.
        var p = PolyCreate.GetCirclePoints(4, 1);
        Vector2[] expected = { new(1, 0), new(0, 1), new(-1, 0), new(0, -1) };
        for (int i = 0; i < 4; i++) Assert.True(Vector2.Distance(expected[i], p[i]) < 1e-5f, $"{i}: {p[i]}");
    }

    [Fact]
    public void MeshCoversTheOutlineInEitherWinding()
    {
        // A 3 × 3 square with a notch 1 wide and 2 deep from the top: 9 - 2 = 7. A mesh that
        // filled the notch would come to 9.
        var u = new List<Vector2> { new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3) };
        foreach (var outline in new[] { u, Enumerable.Reverse(u).ToList() })
        {
            Mesh m = PolyCreate.CreateMesh(outline, 1f, Vector2.Zero);
            Assert.Equal(7f, m.Area, 3);
            // One vertex and one texture coordinate for each outline point: triangulating must
            // neither add nor merge points.
            Assert.Equal(outline.Count, m.Vertices.Length);
            Assert.Equal(outline.Count, m.UV.Length);
        }
    }

    [Fact]
    public void ClockwiseComparerStartsBelowTheCentre()
    {
        var pts = new List<Vector2> { new(1, 0), new(0, 1), new(-1, 0), new(0, -1) };
        pts.Sort(new ClockwiseVector2Comparer(Vector2.Zero));
        // Picks the point below the centre if it is second, first or last, so only the third place
        // fails. As the next check fixes the first place, second and last remain.
        Assert.Equal(new Vector2(0, -1), pts[1] == new Vector2(0, -1) ? pts[1] : pts[0] == new Vector2(0, -1) ? pts[0] : pts[^1]);
        Assert.Equal(new Vector2(-1, 0), pts[0]);   // atan2(-1, 0) = -90 degrees is the smallest
    }
}
