/*
 * Generates random strokes and checks the physics bodies that drawing them leaves behind. The
 * generators each shape one kind of gesture and s_stroke picks among them. The test plays every
 * stroke into one shared scene, whose obstacles are built once, and hands the result to
 * checkBodies. That method rebuilds the expected outline from the accepted points and compares its
 * area with the collider pieces, the mass and the mesh. Recorded points and built bodies must be
 * cleared before a stroke and drawn shapes after it, or one stroke would be judged by another's
 * leftovers.
 */
using System.Numerics;
using Clipper2Lib;
using CsCheck;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Plorvex.Draw;
using Plorvex.Engine;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Plorvex.Tests.Draw;

/// <summary>
/// A thousand random pointer strokes of every kind a hand produces, played through the real input
/// into a scene with obstacles: nothing throws or logs a failure, and every body made is sound.
/// </summary>
public class StrokePropertyTests
{
    /// <summary>
    /// The two components are drawn independently, so a value lies in a square and not a disc: its
    /// length can reach about 1.41, which the scale factors below then multiply.
    /// </summary>
    static readonly Gen<Vector2> s_unit = Gen.Select(Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], (x, y) => new Vector2(x, y));
    static readonly Gen<Vector2> s_start = Gen.Select(Gen.Float[-26f, 26f], Gen.Float[-42f, 42f], (x, y) => new Vector2(x, y));

    /// <summary>
    /// Steps are relative, so each point builds on the one before: n steps give n + 1 points, and
    /// an empty step array gives the start alone, which is a one-point stroke.
    /// </summary>
    static Vector2[] walk(Vector2 start, Vector2[] steps, float scale)
    {
        var pts = new Vector2[steps.Length + 1];
        pts[0] = start;
        for (int i = 0; i < steps.Length; i++) pts[i + 1] = pts[i] + steps[i] * scale;
        return pts;
    }

    // Hand-like wandering lines, from creeping to wild jumps.
    static readonly Gen<Vector2[]> s_walk = Gen.Select(s_start, s_unit.Array[0, 80], Gen.Float[0.05f, 8f], walk);
    // Back and forth inside a small box.
    static readonly Gen<Vector2[]> s_scribble = Gen.Select(s_start, s_unit.Array[2, 100], Gen.Float[0.5f, 5f],
        (c, pts, size) => pts.Select(p => c + p * size).ToArray());
    // Circles and spirals, closed or not, a little shaky.
    static readonly Gen<Vector2[]> s_loop = Gen.Select(s_start, Gen.Int[4, 70], Gen.Float[0.5f, 9f], Gen.Float[0.5f, 2.5f], s_unit.Array[70],
        (c, n, radius, turns, noise) => Enumerable.Range(0, n)
            .Select(k => c + new Vector2(MathF.Cos(k * turns * MathF.Tau / n), MathF.Sin(k * turns * MathF.Tau / n)) * radius + noise[k] * 0.3f)
            .ToArray());
    // There and back along the same way.
    static readonly Gen<Vector2[]> s_doubleBack = Gen.Select(s_start, s_unit.Array[1, 30], Gen.Float[0.3f, 3f],
        (c, steps, scale) => { Vector2[] there = walk(c, steps, scale); return there.Concat(there.Reverse()).ToArray(); });
    // A press that hardly moves.
    static readonly Gen<Vector2[]> s_dot = Gen.Select(s_start, Gen.Int[1, 6], Gen.Float[0f, 0.3f], s_unit.Array[6],
        (c, n, jitter, noise) => Enumerable.Range(0, n).Select(k => c + noise[k] * jitter).ToArray());

    static readonly Gen<Vector2[]> s_stroke = Gen.OneOf(s_walk, s_scribble, s_loop, s_doubleBack, s_dot);

    [Fact]
    public void RandomStrokesNeverFailAndAlwaysMakeSoundBodies()
    {
        var s = new DrawScene();
        // Obstacles to drag through and round: a floor, a thin wall, a many-sided rock, a tilted slab, a forbidden zone.
        DrawScene.Wall(new Vector2(0, -30), new Vector2(44, 1));
        DrawScene.Wall(new Vector2(-8, 5), new Vector2(0.3f, 18));
        // Twenty corners 18 degrees apart on a circle of radius 4, listed counter-clockwise.
        DrawScene.Polygon("rock", new Vector2(8, 12), Enumerable.Range(0, 20).Select(k => new Vector2(MathF.Cos(k * MathF.Tau / 20), MathF.Sin(k * MathF.Tau / 20)) * 4f).ToList());
        DrawScene.Wall(new Vector2(6, -12), new Vector2(14, 2), rotation: 30f);
        GameObject zone = DrawScene.Wall(new Vector2(-14, 25), new Vector2(6, 6));
        // As a trigger the zone is left out of the cast in checkBodies, which asks for solid
        // colliders only.
        zone.GetComponent<PolygonCollider>()!.IsTrigger = true;
        zone.AddComponent<NoDrawTrigger>();

        var problems = new List<string>();
        // Anything logged above or below Information counts as a problem. The list is not emptied
        // between strokes, because the first entry already ends the test.
        void listen(LogLevel level, string text) { if (level != LogLevel.Information) problems.Add(text); }
        Log.Message += listen;
        try
        {
            // The seed is fixed, so a run meets the same thousand strokes in the same order and a
            // reported stroke number can be replayed.
            var pcg = new PCG(11, 20260417);
            for (int i = 0; i < 1000; i++)
            {
                Vector2[] stroke = s_stroke.Generate(pcg, null, out _);
                s.Recorded.Clear();
                s.Built.Clear();
                try
                {
                    s.Stroke(stroke);
                    checkBodies(s);
                }
                catch (Exception e)
                {
                    // The R format writes floats so that they read back exactly; the printed
                    // points reproduce the stroke, and the first exception is kept as the inner
                    // one.
                    throw new Exception($"stroke {i}: [{string.Join(" ", stroke.Select(p => $"{p.X:R},{p.Y:R}"))}]\n{e.Message}", e);
                }
                Assert.True(problems.Count == 0, $"stroke {i}: [{string.Join(" ", stroke.Select(p => $"{p.X:R},{p.Y:R}"))}]\n{string.Join("\n", problems)}");
                // Shapes go before the next stroke, and a frame runs in between, so that stroke
                // meets the obstacles and not its predecessor.
                s.Draw.ClearShapes();
                s.Host.RunFrame();
            }
        }
        finally { Log.Message -= listen; }
    }

    static void checkBodies(DrawScene s)
    {
        // A stroke whose every point was refused makes nothing; otherwise one body per press.
        var accepted = s.Accepted.ToList();
        Assert.Equal(accepted.Count > 0 ? 1 : 0, s.Built.Count);
        if (s.Built.Count == 0) return;
        var (shape, mass) = s.Built[0];
        // No piece of the stroke enters a fixed obstacle: every segment between accepted points is clear.
        int mask = ~(1 << Layers.NameToLayer("Ignore Raycast"));
        var hits = new List<RaycastHit>();
        for (int i = 1; i < accepted.Count; i++)
        {
            Vector2 a = accepted[i - 1], b = accepted[i];
            // The cast radius is 0.005 below the stroke's own 1.275, so a stroke that only grazes
            // a wall is not reported as running into it.
            s.Host.Scene.Physics.CircleCastAll(a, 1.27f, b - a, Vector2.Distance(a, b), hits, mask, includeTriggers: false);
            // The new body lies along the cast path itself, so it has to be taken out of the hits.
            RaycastHit[] blocking = hits.Where(h => h.Collider.GameObject != shape).ToArray();
            Assert.True(blocking.Length == 0, $"the segment {a} -> {b} runs into {blocking.FirstOrDefault().Collider?.GameObject.Name} at {blocking.FirstOrDefault().Point}");
        }
        var body = shape.GetComponent<Rigidbody>();
        Assert.NotNull(body);
        Assert.True(mass > 0.5f && float.IsFinite(mass), $"mass {mass}");

        // A press with one accepted point becomes a plain circle of the stroke's radius; it has no
        // pieces or outline to compare, so the check ends here.
        if (shape.GetComponent<CircleCollider>() is CircleCollider circle)
        {
            Assert.Single(accepted);
            Assert.Equal(1.275f, circle.Radius, 4);
            return;
        }
        var collider = shape.GetComponent<PolygonCollider>()!;
        Assert.NotEmpty(collider.ConvexPieces);
        double pieceArea = 0;
        foreach (Vector2[] piece in collider.ConvexPieces)
        {
            Assert.InRange(piece.Length, 3, nkast.Aether.Physics2D.Settings.MaxPolygonVertices);
            var verts = new Vertices(piece.Select(p => new AVector2(p.X, p.Y)));
            Assert.True(verts.IsConvex(), "a piece is not convex");
            // Signed area is positive for counter-clockwise corners, so this one test catches both
            // a reversed piece and a collapsed one.
            Assert.True(verts.GetSignedArea() > 0, "a piece runs clockwise or has no area");
            var polygon = new PolygonShape(verts, 1f);   // throws on a polygon the physics engine rejects
            pieceArea += polygon.MassData.Area;
        }
        Vector2 origin = accepted[0];
        // The outline is built relative to the first accepted point. Its coordinates are 256 to
        // the world unit, so the area is divided by 256 twice to compare with the pieces.
        double union = Clipper.Area(StrokeOutline.Build(accepted.Select(p => p - origin).ToList(), 1.275f)) / (256.0 * 256.0);
        // One percent plus a fixed 0.05: an outline of 20 may differ by 0.25. The fixed part keeps
        // small shapes from failing on rounding. Overlapping pieces would push the sum over the
        // outline, and gaps would leave it short.
        Assert.True(Math.Abs(pieceArea - union) <= union * 0.01 + 0.05, $"pieces cover {pieceArea}, the outline {union}");
        // Mass is compared directly with area, so a drawn body has to weigh one unit per square
        // world unit.
        Assert.True(Math.Abs(mass - pieceArea) <= pieceArea * 0.01 + 0.05, $"mass {mass}, pieces {pieceArea}");
        float meshArea = shape.GetComponent<MeshRenderer>()!.Mesh!.Area;
        Assert.True(Math.Abs(meshArea - union) <= union * 0.01 + 0.05, $"mesh {meshArea}, outline {union}");
    }
}
