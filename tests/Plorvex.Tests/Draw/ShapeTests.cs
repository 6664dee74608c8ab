/*
 * Drives the drawer through whole strokes and inspects the bodies that come out. Each test makes
 * its own DrawScene, feeds points either as pointer frames with Stroke or straight to
 * StartDrawObject, DrawObject and EndDrawObject, then reads Built for finished shapes and Accepted
 * for the points that counted. The circle, zigzag and scribble helpers supply strokes to the
 * theory tables and to single tests, and unionArea gives the area that mass and mesh are held to.
 * The rolling deceleration and the time settings are static, so they belong to no single scene.
 */
using System.Numerics;
using Clipper2Lib;
using Plorvex.Draw;
using Plorvex.Engine;

namespace Plorvex.Tests.Draw;

/// <summary>What a finished stroke becomes: one sound dynamic body that lands, rests and keeps its outline.</summary>
public class ShapeTests
{
    /// <summary>
    /// Half-width of a stroke in world units, which must match the drawer's default thickness. A
    /// ring of radius 6 therefore reaches from 6 - R = 4.725 to 6 + R = 7.275.
    /// </summary>
    const float R = 1.275f;

    /// <summary>
    /// Returns count + 1 points, so a full turn ends where it began: with count 30 the step is 12
    /// degrees and point 30 falls on point 0, up to rounding. Fewer turns than 1 leave a gap, more
    /// go round again. A count of 0 would divide zero by zero and give a NaN point.
    /// </summary>
    static List<Vector2> circle(Vector2 centre, float radius, int count, float turns = 1f)
    {
        var pts = new List<Vector2>();
        for (int k = 0; k <= count; k++)
        {
            float a = k * turns * MathF.Tau / count;
            pts.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
        return pts;
    }

    /// <summary>
    /// Returns teeth + 1 points, the even ones at the start height and the odd ones raised by
    /// height. With 8 teeth of width 3 from x = -12 the last point is at x = 12.
    /// </summary>
    static List<Vector2> zigzag(Vector2 start, int teeth, float width, float height)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i <= teeth; i++) pts.Add(start + new Vector2(i * width, i % 2 == 0 ? 0 : height));
        return pts;
    }

    /// <summary>
    /// The fixed seed makes a failure repeatable. Each step moves up to 3 units along each axis
    /// from the previous clamped point, so the path stays in a 12 by 12 square round the centre and
    /// crosses itself freely.
    /// </summary>
    static List<Vector2> scribble(Vector2 centre, int count, int seed)
    {
        var random = new Random(seed);
        var pts = new List<Vector2> { centre };
        for (int i = 1; i < count; i++)
            pts.Add(Vector2.Clamp(pts[^1] + new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 6f,
                centre - new Vector2(6), centre + new Vector2(6)));
        return pts;
    }

    /// <summary>
    /// The strokes hang at y = 20 or higher, about 50 units above the floor at -30, so the bodies
    /// land with real speed. The name serves the failure messages.
    /// </summary>
    public static TheoryData<string, Vector2[]> Drops => new()
    {
        { "ball", new[] { new Vector2(0, 30) } },
        { "long bar", DrawScene.Line(new Vector2(-15, 30), new Vector2(15, 30), 1f).ToArray() },
        { "upright bar", DrawScene.Line(new Vector2(0, 20), new Vector2(0, 34), 1f).ToArray() },
        { "tilted bar", DrawScene.Line(new Vector2(-10, 24), new Vector2(10, 34), 1f).ToArray() },
        { "zig-zag", zigzag(new Vector2(-12, 28), 8, 3f, 4f).ToArray() },
        { "ring", circle(new Vector2(0, 28), 6f, 36).ToArray() },
        { "scribble", scribble(new Vector2(0, 28), 40, 5).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void AShapeDroppedFromTheTopLandsOnAThinFloorAndComesToRest(string name, Vector2[] stroke)
    {
        var s = new DrawScene();
        // Centred at -30 and 0.2 high, the floor has its top face at -29.9, the limit checked
        // below for the centre of mass. A floor this thin shows up a body that jumps further than
        // its thickness in one physics step.
        DrawScene.Wall(new Vector2(0, -30), new Vector2(44, 0.2f));
        s.Stroke(stroke);
        Assert.Single(s.Built);
        var body = s.Built[0].Shape.GetComponent<Rigidbody>()!;

        float lowest = float.MaxValue, restSpeed = 0f, restTurn = 0f;
        const int frames = 600;   // 10 s at 60 frames a second, 20 s of play time
        for (int f = 0; f < frames; f++)
        {
            s.Host.RunFrame();
            lowest = MathF.Min(lowest, body.WorldCenterOfMass.Y);
            // The first 4 s are left for falling and settling. From then on the largest speed and
            // turn rate are kept, so a single late jolt or slow creep fails the test, not just
            // movement in the last frame.
            if (f >= 240)
            {
                restSpeed = MathF.Max(restSpeed, body.Velocity.Length());
                restTurn = MathF.Max(restTurn, MathF.Abs(body.AngularVelocity));
            }
        }
        Assert.True(lowest > -29.9f, $"{name}: the centre of mass went down to {lowest}, through the floor");
        Assert.True(restSpeed < 0.05f && restTurn < 1f, $"{name}: still moving after 4 s (speed {restSpeed}, turning {restTurn} deg/s)");
    }

    [Fact]
    public void RestingDoesNotStopABallRollingDownASlope()
    {
        // Rolls one ball down a 15 degree slope for 90 frames and returns its speed. The
        // deceleration is static, so the old value is put back in finally, even when the scene
        // throws.
        float speed(float deceleration)
        {
            float saved = ShapeRest.s_rollingDeceleration;
            ShapeRest.s_rollingDeceleration = deceleration;
            try
            {
                var s = new DrawScene();
                DrawScene.Wall(new Vector2(0, 0), new Vector2(40, 1), rotation: -15f);
                s.Stroke(new Vector2(-15, 7));
                s.Host.RunFrames(90);
                return s.Built[0].Shape.GetComponent<Rigidbody>()!.Velocity.Length();
            }
            finally { ShapeRest.s_rollingDeceleration = saved; }
        }
        // The order matters: the second argument is read after the first call has restored the
        // setting, so it is the normal deceleration and not the 0 used for the free ball.
        float free = speed(0f), resisted = speed(ShapeRest.s_rollingDeceleration);
        // Without this check two balls that never moved would pass, since 0 lies in the range from
        // 0 to 0.
        Assert.True(free > 3f, $"a free ball rolls at {free}");
        Assert.InRange(resisted, free * 0.9f, free);
    }

    /// <summary>
    /// Area covered by the stroke's outline. Points are taken relative to the first one, and holes
    /// wind the other way, so Clipper's signed sum subtracts them. Outline coordinates have 256
    /// units to one world unit, hence the division by 256 squared.
    /// </summary>
    static float unionArea(IReadOnlyList<Vector2> points)
    {
        var rel = points.Select(p => p - points[0]).ToList();
        return (float)(Clipper.Area(StrokeOutline.Build(rel, R)) / (256.0 * 256.0));
    }

    /// <summary>
    /// The number is the expected count of collider paths: one outer edge plus one for each hole.
    /// The figure eight has two holes, so 3. The spiral shrinks from radius 7 to 4.2 over two
    /// turns, about 1.4 a turn, which is less than the stroke's width of 2.55, so its turns merge
    /// and leave one hole.
    /// </summary>
    public static TheoryData<string, Vector2[], int> Tangles => new()
    {
        { "two points: a capsule", new[] { new Vector2(0, 0), new Vector2(5, 0) }, 1 },
        { "crosses itself, closing a triangle", new[] { new Vector2(-6, -6), new Vector2(6, 6), new Vector2(6, -6), new Vector2(-6, 6) }, 2 },
        { "closes a loop", circle(Vector2.Zero, 6f, 30).ToArray(), 2 },
        { "figure eight", Enumerable.Range(0, 49).Select(k => k * MathF.Tau / 48).Select(t => new Vector2(10 * MathF.Sin(t), 8 * MathF.Sin(t) * MathF.Cos(t))).ToArray(), 3 },
        { "doubles back on itself", DrawScene.Line(new Vector2(-8, 0), new Vector2(8, 0), 1f).Concat(DrawScene.Line(new Vector2(8, 0.3f), new Vector2(-8, 0.3f), 1f)).ToArray(), 1 },
        { "spiral round twice", circle(Vector2.Zero, 7f, 60, 2f).Select((p, i) => p * (1f - i / 150f)).ToArray(), 2 },
        { "90 degree corner", new[] { new Vector2(0, 0), new Vector2(6, 0), new Vector2(6, 6) }, 1 },
    };

    [Theory]
    [MemberData(nameof(Tangles))]
    public void ATangledStrokeBecomesOneBodyWhoseAreaIsTheUnionOfItsPieces(string name, Vector2[] points, int outlines)
    {
        var s = new DrawScene();
        s.Draw.StartDrawObject(points[0]);
        foreach (Vector2 p in points.Skip(1)) s.Draw.DrawObject(p);
        Assert.True(s.Draw.EndDrawObject(points[^1], false));
        Assert.Single(s.Built);

        GameObject shape = s.Built[0].Shape;
        var collider = shape.GetComponent<PolygonCollider>()!;
        Assert.Equal(outlines, collider.PathCount);
        // Uses the accepted points, not the ones passed in, because points that are too close get
        // dropped. In the stroke that doubles back, (8, 0.3) is just 0.3 from (8, 0) and does not
        // count.
        float expected = unionArea(s.Accepted.ToList());
        float mass = s.Built[0].Mass;
        // Mass is compared directly with area, so a body weighs one unit per square unit. Pieces
        // counted twice where they overlap would make it too heavy.
        Assert.True(MathF.Abs(mass - expected) < expected * 0.01f, $"{name}: body mass {mass}, union area {expected}");
        float meshArea = shape.GetComponent<MeshRenderer>()!.Mesh!.Area;
        Assert.True(MathF.Abs(meshArea - expected) < expected * 0.01f, $"{name}: mesh area {meshArea}, union area {expected}");
        // The shape's origin is the first point, which is why the outline is built from relative
        // points.
        Assert.Equal(new Vector3(points[0], -1f), shape.Transform.Position);
        // The stroke's pieces need not be gone when EndDrawObject returns; the children and bodies
        // are counted after one more frame.
        s.Host.RunFrame();
        Assert.Empty(shape.Transform.Children);
        Assert.Equal(2, s.Host.Scene.Physics.BodyCount);   // the world's ground body and this one: the pieces left none
    }

    [Fact]
    public void ALoopLeavesItsHoleOpenInMeshAndCollider()
    {
        var s = new DrawScene();
        List<Vector2> ring = circle(Vector2.Zero, 6f, 30);
        s.Draw.StartDrawObject(ring[0]);
        foreach (Vector2 p in ring.Skip(1)) s.Draw.DrawObject(p);
        s.Draw.EndDrawObject(ring[^1], false);
        GameObject shape = s.Built[0].Shape;
        // The middle of the ring is outside the body; a point on the ring is inside.
        Assert.False(shape.GetComponent<PolygonCollider>()!.OverlapPoint(Vector2.Zero));
        Assert.True(shape.GetComponent<PolygonCollider>()!.OverlapPoint(new Vector2(0, 6)));
        Mesh mesh = shape.GetComponent<MeshRenderer>()!.Mesh!;
        // The expected area is the band between radii 7.275 and 4.725, about 96.1. A filled hole
        // would add about 70, far outside the 3% allowed for the ring being a 30-sided polygon.
        Assert.InRange(mesh.Area, MathF.PI * (7.275f * 7.275f - 4.725f * 4.725f) * 0.97f, MathF.PI * (7.275f * 7.275f - 4.725f * 4.725f) * 1.03f);
    }

    [Fact]
    public void ClearShapesRemovesBodiesAndTheStrokeInProgressButKeepsTheCount()
    {
        var s = new DrawScene();
        s.Stroke(new Vector2(-5, 10), new Vector2(5, 10));
        // Left unreleased, so ClearShapes meets one finished shape and one stroke still being
        // drawn. The amount below is 1 because the unfinished stroke is not in it.
        s.Stroke(new[] { new Vector2(-5, 0), new Vector2(5, 0) }, release: false);
        Assert.Equal(1, s.Draw.GetAmountDrawingShapes());
        Assert.True(s.Draw.GetDrawingShapesMass() > 0);
        s.Draw.ClearShapes();
        s.Draw.ResetInput();
        s.Host.RunFrame();
        Assert.Equal(0, s.Draw.GetAmountDrawingShapes());
        Assert.Equal(0, s.Draw.GetPointCount());
        Assert.Equal(0f, s.Draw.GetDrawingShapesMass());
        // Unlike the amount of shapes present, this count survives clearing, and the abandoned
        // stroke is included in it.
        Assert.Equal(2, s.Draw.ShapeCount);
        // Nothing of the strokes is left in play; pieces kept for reuse wait switched off.
        Assert.DoesNotContain(s.Host.Scene.Objects, o => o.ActiveInHierarchy && o.Name is "Shape" or "Joint" or "Segment");
        // Stricter than the check before it: a switched-off Joint or Segment may remain, but a
        // Shape must be gone from the scene altogether.
        Assert.DoesNotContain(s.Host.Scene.Objects, o => o.Name == "Shape");
        // With no stroke in progress there is nothing to end, and the call reports that by
        // returning false.
        Assert.False(s.Draw.EndDrawObject(Vector2.Zero, false));
    }

    sealed class Touches : Component
    {
        public readonly List<GameObject> Others = new();
        protected override void OnCollisionEnter(Collision c) => Others.Add(c.GameObject);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // its pieces are those of an earlier stroke, taken back
    public void TheStrokeInProgressIsAFixedObstacleThatTheDrawingTestsIgnore(bool afterAnotherStroke)
    {
        var s = new DrawScene();
        if (afterAnotherStroke)
        {
            // Its 25 points give more pieces than the 17-point line drawn next, so that line can
            // be made wholly from pieces taken back.
            s.Stroke(circle(new Vector2(0, 20), 6, 24, 0.9f), release: true);
            s.Draw.ClearShapes();
            s.Host.RunFrame();
        }
        s.Stroke(DrawScene.Line(new Vector2(-8, 0), new Vector2(8, 0), 1f), release: false);
        var block = TestScene.Box("block", new Vector2(0, 5), new Vector2(2, 2), dynamic: true);
        var touches = block.AddComponent<Touches>();
        // After 2 s the block should lie on the stroke with its centre at 1.275 + 1 = 2.275,
        // inside the range below.
        s.Host.RunFrames(120);
        // The falling block rests on the unfinished stroke, and its contacts name the stroke's pieces.
        Assert.InRange(block.Transform.Position.Y, 1.5f, 2.5f);
        Assert.NotEmpty(touches.Others);
        Assert.All(touches.Others, o => Assert.True(s.Draw.IsDrawShape(o), o.Name));
        Assert.True(s.Draw.IsDrawShape(s.Host.Scene.Physics.OverlapPoint(new Vector2(3, 0))!.GameObject));
        // Drawing back over its own pieces is not blocked.
        foreach (Vector2 p in DrawScene.Line(new Vector2(8, 0), new Vector2(-8, -1), 1f)) { s.Host.PointerTo(p); s.Host.RunFrame(); }
        // The first pass gives 17 points, from -8 to 8 in unit steps. With no earlier stroke,
        // passing 20 therefore needs points accepted on the way back over the stroke.
        Assert.True(s.Accepted.Count() > 20);
    }

    [Fact]
    public void PausedPhysicsIsATinyTimeScaleAndRestoringBringsBackPlaySpeed()
    {
        var s = new DrawScene();
        s.Draw.EnablePhysics(false);
        Assert.False(s.Draw.IsPhysicsEnabled);
        Assert.Equal(0.00001f, Time.TimeScale);
        // Spoils the physics step on purpose, so the 0.02 below proves that enabling physics
        // writes the value and does not merely leave it alone.
        Time.FixedDeltaTime = 0.05f;
        s.Draw.EnablePhysics(true);
        Assert.True(s.Draw.IsPhysicsEnabled);
        Assert.Equal(2f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void NewBodiesTakeTheCollisionMode(int mode, bool continuous)
    {
        var s = new DrawScene();
        // Set before the stroke, since the test is about bodies made after the change.
        s.Draw.SetCollisionMode(mode);
        s.Stroke(new Vector2(0, 0), new Vector2(4, 0));
        Assert.Equal(continuous, s.Built[0].Shape.GetComponent<Rigidbody>()!.CollisionDetectionMode == CollisionDetectionMode.Continuous);
    }

    [Fact]
    public void AStrokeNoLongerThanAnEarlierOneMakesNoNewPieces()
    {
        var s = new DrawScene();
        // 25 points about 1.8 apart, well over the minimum spacing, so each one is accepted and
        // the stroke needs 25 joints and 24 segments, 49 pieces.
        List<Vector2> wave = zigzag(new Vector2(-12, 0), 24, 1f, 1.5f);
        s.Stroke(wave, release: true);
        s.Draw.ClearShapes();
        s.Host.RunFrames(5);
        s.Recorded.Capacity = 8 * wave.Count;   // the test's own record of the points must not grow either

        // The press makes the new stroke's root; each later frame adds a point with a segment and a joint.
        (long Worst, long Total) draw()
        {
            int earlier = s.Accepted.Count();
            s.Host.PointerPress(wave[0]);
            s.Host.RunFrame();
            long worst = 0, total = 0;
            for (int i = 1; i < wave.Count; i++)
            {
                s.Host.PointerTo(wave[i]);
                // A frame with a collection in it has no count of its own (it still adds its point).
                long bytes = Allocations.Once(s.Host.RunFrame) ?? 0;
                // The worst frame shows a single large allocation, the total a small one repeated
                // in each frame; either alone could hide the other.
                worst = Math.Max(worst, bytes);
                total += bytes;
            }
            // Guards the measurement: frames that added no point would allocate little and pass
            // for the wrong reason.
            Assert.Equal(wave.Count, s.Accepted.Count() - earlier);
            return (worst, total);
        }
        var figures = draw();
        if (figures.Worst > 600 || figures.Total > 1100)
        {
            // The runtime's one-off costs (a type's statics first needed on this thread) do not come twice.
            s.Host.PointerRelease();
            s.Draw.ClearShapes();
            s.Host.RunFrames(5);
            figures = draw();
        }
        // Only the root's list of children grows now and then (to 64 places for 49 pieces).
        Assert.InRange(figures.Worst, 0, 600);
        // On a 64-bit runtime 64 references take 512 bytes plus the array's header, which fits the
        // 600 for one frame. Growing through 8, 16, 32 and 64 places takes 960 bytes plus headers,
        // which fits 1100.
        Assert.InRange(figures.Total, 0, 1100);
    }
}
