using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Tests.Draw;

/// <summary>Strokes over a pile of shapes in a closed box: whatever the steering does, the shape stays in the box.</summary>
public class ClosedBoxTests
{
    [Fact]
    public void AStrokeOverAPileInAClosedBoxIsBuiltInsideTheBox()
    {
        var s = new DrawScene();
        // The box: inside from (-10, -10) to (10, 10), walls 1 thick.
        DrawScene.Wall(new Vector2(0, -10.5f), new Vector2(22, 1));
        DrawScene.Wall(new Vector2(0, 10.5f), new Vector2(22, 1));
        DrawScene.Wall(new Vector2(-10.5f, 0), new Vector2(1, 22));
        DrawScene.Wall(new Vector2(10.5f, 0), new Vector2(1, 22));
        var random = new Random(225);
        var escaped = new List<string>();
        for (int run = 0; run < 225 && escaped.Count == 0; run++)
        {
            // A few small shapes first, dropped to form a pile, then a stroke dragged over it.
            s.Draw.ClearShapes();
            for (int k = 0; k < 7; k++)
                s.Stroke(DrawScene.Line(new Vector2(random.NextSingle() * 14 - 7, -6 + k * 2.5f), new Vector2(random.NextSingle() * 14 - 7, -6 + k * 2.5f), 0.5f).ToArray());
            s.Host.RunFrames(10);
            s.Built.Clear();
            var stroke = Enumerable.Range(0, 30).Select(_ => new Vector2(random.NextSingle() * 19 - 9.5f, random.NextSingle() * 19 - 9.5f)).ToArray();
            s.Stroke(stroke);
            foreach (var (shape, _) in s.Built)
            {
                var collider = shape.GetComponent<PolygonCollider>();
                if (collider == null) continue;
                foreach (Vector2[] piece in collider.ConvexPieces)
                    foreach (Vector2 p in piece)
                    {
                        Vector2 w = shape.Transform.TransformPoint(p);
                        // The stroke's own half-width may reach into a wall, never past it.
                        if (MathF.Abs(w.X) > 11f || MathF.Abs(w.Y) > 11f) escaped.Add($"run {run}: a corner at {w}");
                    }
            }
        }
        Assert.Empty(escaped);
    }
}
