using System.Numerics;
using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Level;

namespace Plorvex.Tests.Draw;

/// <summary>
/// A bare scene with the drawing controller, a camera over the 720x1280 window and no game flow:
/// strokes are played through the engine's pointer input, one frame per point, as a mouse would.
/// </summary>
sealed class DrawScene
{
    public readonly HeadlessHost Host;
    public readonly TouchDrawPhysics Draw;
    public readonly List<(Vector2 Point, PointType Type)> Recorded = new();
    public readonly List<(GameObject Shape, float Mass)> Built = new();

    public DrawScene(float fps = 60f)
    {
        Host = TestScene.New(fps);
        foreach (string layer in new[] { "Default", "Ignore Raycast", KestrumLevel.NoDrawLayer }) Layers.NameToLayer(layer);
        Draw = new GameObject("Managers").AddComponent<TouchDrawPhysics>();
        Draw.ShapeMaterial = Pen();
        Draw.OnRecordPoint += (p, t) => Recorded.Add((p, t));
        Draw.OnDrawShape += (s, m) => Built.Add((s, m));
        Draw.RestoreTimeScale();
        Host.RunFrame();
    }

    public static KestrumMaterial Pen() => new()
    {
        Name = "pen",
        Material = new RenderMaterial("pen", Color.White),
        PhysicsMaterial = new PhysicsMaterial { Friction = 0.4f, Bounciness = 0f },
        IsNonReactive = true,
    };

    public IEnumerable<Vector2> Accepted => Recorded.Where(r => r.Type != PointType.End).Select(r => r.Point);

    /// <summary>Press at the first point, one frame per further point, release on the frame after the last.</summary>
    public void Stroke(params Vector2[] points) => Stroke(points, release: true);

    public void Stroke(IReadOnlyList<Vector2> points, bool release)
    {
        Host.PointerPress(points[0]);
        Host.RunFrame();
        for (int i = 1; i < points.Count; i++)
        {
            Host.PointerTo(points[i]);
            Host.RunFrame();
        }
        if (!release) return;
        Host.PointerRelease();
        Host.RunFrame();
    }

    /// <summary>A press and release between two frames.</summary>
    public void TapWithinFrame(Vector2 at)
    {
        Host.PointerPress(at);
        Host.PointerRelease();
        Host.RunFrame();
    }

    public static GameObject Wall(Vector2 centre, Vector2 size, float rotation = 0f)
    {
        GameObject wall = TestScene.Box("wall", centre, size, dynamic: false);
        wall.Transform.Rotation = rotation;
        return wall;
    }

    public static GameObject Polygon(string name, Vector2 position, IReadOnlyList<Vector2> points)
    {
        var o = new GameObject(name);
        o.Transform.Position = new Vector3(position, 0);
        o.AddComponent<PolygonCollider>().SetPath(0, points);
        return o;
    }

    /// <summary>Points from a to b, <paramref name="step"/> apart (b included).</summary>
    public static List<Vector2> Line(Vector2 a, Vector2 b, float step)
    {
        var pts = new List<Vector2>();
        float length = Vector2.Distance(a, b);
        int n = Math.Max(1, (int)MathF.Ceiling(length / step));
        for (int i = 0; i <= n; i++) pts.Add(Vector2.Lerp(a, b, i / (float)n));
        return pts;
    }
}
