/*
 * Feeds pointer positions to the drawer and checks which of them turn into stroke points. Most
 * tests build a DrawScene, add walls, zones or polygons, and play a path with Stroke, which runs
 * frames as the pointer moves; with release false the press stays down so the test can go on from
 * there. Recorded holds the point events with their type, Accepted the resulting positions, and
 * Built the shapes of ended strokes. The later tests cover how a press is cut off by lost focus, a
 * reset or the edge band, and how it starts the game attempt through GameStateManager.
 */
using System.Numerics;
using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Level;

namespace Plorvex.Tests.Draw;

/// <summary>Which pointer positions become stroke points: spacing, the drawing area, objects, walls, detours, forbidden areas.</summary>
public class StrokeInputTests
{
    const float R = 1.275f;          // point radius with the default thickness
    /// <summary>
    /// The gap is 1.475 - 1.275 = 0.2. Tests that push a stroke off a wall use this distance, while
    /// overlap checks on other obstacles use R alone.
    /// </summary>
    const float Clearance = 1.475f;  // point radius + the gap kept from a surface

    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(0.75f, 1)]       // exactly the minimum spacing is still too close
    [InlineData(0.7501f, 2)]
    [InlineData(1f, 2)]
    public void PointsCloserThanTheMinimumSpacingAreIgnored(float gap, int expectedPoints)
    {
        var s = new DrawScene();
        // Called directly instead of through pointer frames, so the gap reaches the spacing test
        // as given; 0.7501 is over the limit by just 0.0001.
        s.Draw.StartDrawObject(Vector2.Zero);
        s.Draw.DrawObject(new Vector2(gap, 0));
        Assert.Equal(expectedPoints, s.Accepted.Count());
    }

    [Theory]
    [InlineData(3.8f, 0f, true)]     // within three point radii (3.825) of the right edge: pulled onto it
    [InlineData(3.85f, 0f, false)]   // beyond: ignored
    [InlineData(0f, 3.8f, true)]     // the same above the top edge
    [InlineData(0f, 3.85f, false)]
    [InlineData(-1f, -1f, true)]     // inside: unchanged
    public void PressesJustOutsideTheAreaArePulledOntoItsEdge(float beyondX, float beyondY, bool accepted)
    {
        var s = new DrawScene();
        var (_, topRight) = TouchDrawPhysics.ClampRectangle;
        Vector2 press = topRight + new Vector2(beyondX, beyondY);
        s.Stroke(press);
        if (!accepted) { Assert.Empty(s.Recorded); return; }
        // Taking the smaller value on each axis is the whole clamp here, because the presses lie
        // near the top right corner. A press 3.8 beyond in x lands on the edge, and one at (-1,
        // -1) from the corner stays where it is.
        Vector2 expected = Vector2.Min(press, topRight);
        Assert.True(Vector2.Distance(expected, s.Accepted.First()) < 0.01f, $"{s.Accepted.First()} instead of {expected}");
        Assert.Single(s.Built);
    }

    [Fact]
    public void APressInsideAnObjectStartsNoStrokeUntilDraggedOutToAFreePoint()
    {
        var s = new DrawScene();
        DrawScene.Wall(Vector2.Zero, new Vector2(6, 6));
        // The box reaches from -3 to 3, so these three positions are inside it. The press is kept
        // down because the test is about dragging the same press out.
        s.Stroke(new[] { new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0, 2.5f) }, release: false);
        Assert.Empty(s.Recorded);

        // The first free position is y = 5, since a point needs at least 3 + 1.275 = 4.275 to
        // clear the top face.
        foreach (Vector2 p in new[] { new Vector2(0, 5), new Vector2(0, 7), new Vector2(0, 9) }) { s.Host.PointerTo(p); s.Host.RunFrame(); }
        s.Host.PointerRelease();
        s.Host.RunFrame();
        // The stroke starts at the point where the drag came free, not at the press, so its first
        // record is a Begin.
        Assert.Equal(PointType.Begin, s.Recorded[0].Type);
        Assert.All(s.Accepted, p => Assert.True(p.Y >= 3 + R, $"point {p} overlaps the object"));
        Assert.Single(s.Built);
    }

    /// <summary>
    /// The step sizes reach the wall in different ways: 0.4 is below the 0.75 spacing, so some
    /// positions are skipped; 0.8 is just above it; 3 is wider than the stroke's 2.55, so
    /// neighbouring points do not overlap.
    /// </summary>
    public static TheoryData<string, float> WallCrossings => new()
    {
        { "one jump", 10f },
        { "small steps", 0.4f },
        { "steps the size of the spacing", 0.8f },
        { "steps wider than the stroke", 3f },
    };

    [Theory]
    [MemberData(nameof(WallCrossings))]
    public void AStrokeNeverCrossesAThinWall(string how, float step)
    {
        var s = new DrawScene();
        DrawScene.Wall(Vector2.Zero, new Vector2(0.3f, 30));
        var path = new List<Vector2> { new(-6, 0) };
        // The path goes on to x = 6, well past the wall, while the wall is too tall to be rounded
        // on the way.
        path.AddRange(DrawScene.Line(new Vector2(-5, 0), new Vector2(6, 2), step));
        s.Stroke(path.ToArray());
        Assert.NotEmpty(s.Accepted);
        // Accepted points keep the full clearance from the wall's face; a little slack for float steps.
        Assert.All(s.Accepted, p => Assert.True(p.X <= -0.15f - Clearance + 0.01f, $"{how}: point {p} crossed or touched the wall"));
        Assert.Single(s.Built);
    }

    [Fact]
    public void AStrokeDraggedThroughAThinWallIsPushedBackOffItsSurface()
    {
        var s = new DrawScene();
        DrawScene.Wall(Vector2.Zero, new Vector2(0.3f, 30));
        s.Stroke(new Vector2(-6, 0), new Vector2(-4, 0), new Vector2(3, 0));
        Vector2 last = s.Accepted.Last();
        // The last pointer position is beyond the wall, yet the stroke ends in front of it: the
        // left face at -0.15 less the clearance gives x = -1.625.
        Assert.InRange(last.X, -0.15f - Clearance - 0.01f, -0.15f - Clearance + 0.01f);
    }

    /// <summary>
    /// Returns count vertices without repeating the first, as a closed polygon needs. Vertex 0 lies
    /// on the positive x axis, and with an even count another lies opposite it, so a horizontal
    /// drag meets a vertex on each side.
    /// </summary>
    static List<Vector2> regular(int count, float radius)
    {
        var pts = new List<Vector2>();
        for (int k = 0; k < count; k++)
        {
            float a = k * MathF.Tau / count;
            pts.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
        return pts;
    }

    [Theory]
    [InlineData(16, 4f, 0.9f, true)]     // 8 vertices each way: detour over the top
    [InlineData(48, 6f, 0.9f, true)]     // 24 each way: the most a detour walks
    [InlineData(52, 6f, 0.9f, false)]    // 26 each way: too far round, no detour
    [InlineData(16, 4f, 2.5f, false)]    // the pointer is not within one point radius of a vertex
    public void DraggingAcrossAPolygonDetoursAlongItsVertices(int vertices, float radius, float pointerBeyond, bool detour)
    {
        var s = new DrawScene();
        DrawScene.Polygon("rock", Vector2.Zero, regular(vertices, radius));
        float startX = -radius - 3f;
        // Two points on the left, 3 and 2 units from the nearest vertex, then one jump to the far
        // side. The last position is pointerBeyond from the vertex at (radius, 0): 0.9 is within
        // the point radius of 1.275, 2.5 is not.
        s.Stroke(new Vector2(startX, 0), new Vector2(startX + 1f, 0), new Vector2(radius + pointerBeyond, 0));
        List<Vector2> pts = s.Accepted.ToList();
        // The middle of an edge is nearer to the centre than a vertex is. For 16 vertices at
        // radius 4 that is 3.92, so points must stay at least 5.20 from the centre.
        float inradius = radius * MathF.Cos(MathF.PI / vertices);
        Assert.All(pts, p => Assert.True(p.Length() >= inradius + R - 0.01f, $"point {p} overlaps the polygon"));
        // The stroke starts at negative x, so a point right of the centre can come only from going
        // round.
        bool wentRound = pts.Any(p => p.X > 0);
        Assert.Equal(detour, wentRound);
        // The start, the step after it, then the detour: at most 24 steps from the corner nearest the
        // contact to the one nearest the pointer, both included.
        Assert.True(pts.Count <= 2 + TouchDrawPhysics.s_maxDetourVertices + 1, $"{pts.Count} points");
    }

    [Fact]
    public void DraggingAcrossTheEndOfAWallSteersRoundIt()
    {
        var s = new DrawScene();
        DrawScene.Wall(Vector2.Zero, new Vector2(10, 0.4f));
        // Under the wall, then across its end to just past its far corner, then back along the top.
        s.Stroke(new Vector2(0, -3), new Vector2(3, -3), new Vector2(5.5f, 0.9f), new Vector2(4, 2.2f), new Vector2(0, 2.5f), new Vector2(-3, 2.5f));
        List<Vector2> pts = s.Accepted.ToList();
        // Distance from the point to the wall's box, with half sizes 5 and 0.2: an axis on which
        // the point is within the box adds 0. The pointer position (5.5, 0.9) is 0.86 away, closer
        // than R, so the stroke has to be led round it. The var patterns always match and just
        // name the two parts.
        Assert.All(pts, p => Assert.True(MathF.Max(MathF.Abs(p.X) - 5f, 0f) is var dx && MathF.Max(MathF.Abs(p.Y) - 0.2f, 0f) is var dy
            && MathF.Sqrt(dx * dx + dy * dy) >= R, $"point {p} overlaps the wall"));
        Assert.Contains(pts, p => p.X > 5f + R);                  // round the end
        Assert.Contains(pts, p => p.X < 0f && p.Y > 0.2f + R);    // and back over the top
        Assert.Single(s.Built);
    }

    [Fact]
    public void ATapMakesABallEvenInsideOneFrame()
    {
        var s = new DrawScene();
        // Press and release both arrive before a frame runs, so a drawer that looks only at
        // whether the button is down would miss the tap. The next stroke is the same gesture
        // spread over frames.
        s.TapWithinFrame(new Vector2(3, 4));
        s.Stroke(new Vector2(-5, 10));
        Assert.Equal(2, s.Built.Count);
        Assert.Equal(2, s.Draw.ShapeCount);
        foreach (var (shape, mass) in s.Built)
        {
            var circle = shape.GetComponent<CircleCollider>();
            Assert.NotNull(circle);
            Assert.Equal(R, circle!.Radius, 4);
            Assert.Equal(MathF.PI * R * R, mass, 1);
            Mesh mesh = shape.GetComponent<MeshRenderer>()!.Mesh!;
            Assert.InRange(mesh.Vertices.Length, 72, 73);
            // Compared to one decimal: the full circle has 5.107 and a 72-sided polygon 5.101, and
            // both round to 5.1.
            Assert.Equal(MathF.PI * R * R, mesh.Area, 1);
        }
        Assert.True(Vector2.Distance(new Vector2(3, 4), s.Recorded[0].Point) < 0.01f);
        // Nothing of the tap is left pressed: the next frames draw nothing.
        s.Host.RunFrames(3);
        Assert.Equal(2, s.Built.Count);
        Assert.False(s.Draw.IsDrawing);
    }

    [Theory]
    [InlineData(0f, 7)]     // straight: joints only at both ends, 5 segments
    [InlineData(19f, 7)]    // gentle turns below 20 degrees drop their joints
    [InlineData(20f, 11)]   // 20 degrees or more keeps a joint at every point
    [InlineData(90f, 11)]
    public void JointPiecesStayOnlyAtTurnsOfTwentyDegreesOrMore(float turn, int pieces)
    {
        var s = new DrawScene();
        var pts = new List<Vector2> { new(-8, 0) };
        float heading = 0f;
        for (int i = 0; i < 5; i++)
        {
            pts.Add(pts[^1] + new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * 2f);
            // Zig-zag so the stroke stays on screen.
            heading = i % 2 == 0 ? turn * MathF.PI / 180f : 0f;
        }
        s.Stroke(pts, release: false);
        // This counts pieces, not points. Six points give 5 segments and 6 joints, 11 in all; when
        // no turn reaches 20 degrees just the two end joints stay, which makes 7. It is read while
        // the press is held, because finishing the stroke brings the count to 0.
        Assert.Equal(pieces, s.Draw.GetPointCount());
        s.Host.PointerRelease();
        s.Host.RunFrame();
        Assert.Single(s.Built);
        Assert.Equal(0, s.Draw.GetPointCount());
    }

    public static TheoryData<string> ForbiddenKinds => new() { "marker", "layer" };

    [Theory]
    [MemberData(nameof(ForbiddenKinds))]
    public void NoPointIsAcceptedWhereTheStrokeWouldOverlapAForbiddenArea(string kind)
    {
        var s = new DrawScene();
        GameObject zone = DrawScene.Wall(Vector2.Zero, new Vector2(4, 4));
        // A trigger does not block like a solid wall, so refused points here are due to the marker
        // or the layer and not to a collision.
        zone.GetComponent<PolygonCollider>()!.IsTrigger = true;
        if (kind == "marker") zone.AddComponent<NoDrawTrigger>();
        else zone.Layer = Layers.NameToLayer(KestrumLevel.NoDrawLayer);

        s.Stroke(new Vector2(0, 0), new Vector2(0.5f, 0.5f));
        Assert.Empty(s.Recorded);

        s.Stroke(DrawScene.Line(new Vector2(-8, 0), new Vector2(8, 0), 1f), release: true);
        Assert.NotEmpty(s.Accepted);
        // The path runs along y = 0, so distance in x is enough. The zone ends at 2, the limit is
        // 3.275, and of the unit steps -4 is free while -3 is too close.
        Assert.All(s.Accepted, p => Assert.True(MathF.Abs(p.X) >= 2 + R, $"point {p} overlaps the forbidden area"));
    }

    [Fact]
    public void APlainTriggerZoneNeitherBlocksNorForbidsDrawing()
    {
        var s = new DrawScene();
        GameObject zone = DrawScene.Wall(Vector2.Zero, new Vector2(4, 4));
        zone.GetComponent<PolygonCollider>()!.IsTrigger = true;
        s.Stroke(DrawScene.Line(new Vector2(-6, 0), new Vector2(6, 0), 1f), release: true);
        // Each of the 13 unit steps from -6 to 6 counts, including those inside the zone.
        Assert.Equal(13, s.Accepted.Count());
    }

    [Fact]
    public void LosingFocusEndsTheStrokeAndTheRestOfThePress()
    {
        var s = new DrawScene();
        s.Stroke(DrawScene.Line(new Vector2(-6, 0), new Vector2(0, 0), 1f), release: false);
        // No frame runs between this call and the checks, so the stroke must be finished within
        // the focus message itself.
        s.Host.Scene.SendApplicationFocus(false);
        Assert.Single(s.Built);
        Assert.False(s.Draw.IsDrawing);

        s.Host.Scene.SendApplicationFocus(true);
        // The button is still down from before the focus was lost. These moves must be ignored
        // until release, or the rest of the old press would grow a second shape.
        foreach (Vector2 p in DrawScene.Line(new Vector2(0, 0), new Vector2(6, 3), 1f)) { s.Host.PointerTo(p); s.Host.RunFrame(); }
        s.Host.PointerRelease();
        s.Host.RunFrame();
        Assert.Single(s.Built);
        Assert.Equal(1, s.Draw.ShapeCount);

        // A fresh press works again, which shows that the block ended with the release.
        s.Stroke(new Vector2(5, 5), new Vector2(8, 5));
        Assert.Equal(2, s.Built.Count);
    }

    [Fact]
    public void ResetInputIgnoresTheRestOfThePressInProgress()
    {
        var s = new DrawScene();
        s.Host.PointerPress(new Vector2(-5, 0));
        s.Host.RunFrame();
        s.Draw.ClearShapes();
        s.Draw.ResetInput();
        foreach (Vector2 p in DrawScene.Line(new Vector2(-5, 0), new Vector2(5, 0), 1f)) { s.Host.PointerTo(p); s.Host.RunFrame(); }
        s.Host.PointerRelease();
        s.Host.RunFrame();
        Assert.Empty(s.Built);
        // The one record is the point made by the press before the reset; the moves that followed
        // added none.
        Assert.Single(s.Recorded);
    }

    [Fact]
    public void APressInTheEdgeBandSuspendsDrawingUntilItIsReleased()
    {
        var s = new DrawScene();
        var band = new GameObject("Edge").AddComponent<TouchDrawInputIgnore>();
        band.IgnoreEdgeLeft = true;
        s.Host.RunFrame();

        // 5% of 720 pixels is a 36-pixel band.
        Input.FeedPointerPosition(new Vector2(30, 640));
        Input.FeedPointerButton(true);
        s.Host.RunFrame();
        Assert.False(s.Draw.TouchEnabled);
        // Moving out of the band while still pressed must not start a stroke: what counts is where
        // the press began.
        Input.FeedPointerPosition(new Vector2(200, 640));
        s.Host.RunFrames(3);
        Input.FeedPointerButton(false);
        s.Host.RunFrames(3);
        Assert.Empty(s.Recorded);
        Assert.True(s.Draw.TouchEnabled);

        // Four pixels beyond the band, so this press is an ordinary tap and makes a ball.
        Input.FeedPointerPosition(new Vector2(40, 640));
        Input.FeedPointerButton(true);
        s.Host.RunFrame();
        Input.FeedPointerButton(false);
        s.Host.RunFrame();
        Assert.Single(s.Built);
    }

    [Fact]
    public void TheFirstValidPressStartsTheAttemptEvenWhereNoStrokeCanBegin()
    {
        var s = new DrawScene();
        // The instance is static and outlasts a scene, so it is cleared here before the new
        // manager is made, and again at the end so that later tests do not find this one.
        GameStateManager.Instance = null;
        var gsm = new GameObject("Flow").AddComponent<GameStateManager>();
        gsm.SetState(GameState.Setup);
        s.Host.RunFrames(2);
        Assert.Equal(GameState.WaitForPlayerStart, gsm.State);
        DrawScene.Wall(Vector2.Zero, new Vector2(6, 6));

        // Far outside the area: not valid, the attempt waits.
        s.Stroke(new Vector2(40, 0));
        Assert.Equal(GameState.WaitForPlayerStart, gsm.State);

        // Inside the drawing area but within the wall: the press is valid and starts the attempt,
        // though no point can be placed there.
        s.Stroke(new Vector2(0, 0));
        Assert.Equal(GameState.Playing, gsm.State);
        Assert.Empty(s.Recorded);
        GameStateManager.Instance = null;
    }
}
