using System.Numerics;
using Plorvex.Effects;
using Plorvex.Engine;
using Plorvex.Tests.Level;

namespace Plorvex.Tests.Effects;

public class Light2DTests
{
    /// <summary>A light at the origin, range 10, among boxes given as (x, y, w, h).</summary>
    static (HeadlessHost Host, Light2D Light, List<GameObject> Boxes) scene(float angle, params float[] boxes)
    {
        HeadlessHost host = TestScene.New();
        var list = new List<GameObject>();
        for (int i = 0; i + 3 < boxes.Length; i += 4)
            list.Add(TestScene.Box($"box{i / 4}", new Vector2(boxes[i], boxes[i + 1]), new Vector2(boxes[i + 2], boxes[i + 3]), false));
        var light = new GameObject("light").AddComponent<Light2D>();
        light.Range = 10f;
        light.Angle = angle;
        light.Refresh();
        host.RunFrame();
        return (host, light, list);
    }

    static IEnumerable<Vector2> points(Light2D l) => l.RaycastHits.Select(h => h.point);

    [Fact]
    public void WithNothingInRangeTheLightIsATenSidedPolygonClosedOnItsFirstPoint()
    {
        var (_, light, _) = scene(360f, 0, 30, 4, 4);   // the only box is out of range
        IReadOnlyList<Light2D.PointAngle> hits = light.RaycastHits;
        Assert.Equal(12, hits.Count);                    // 11 cone rays and the closing copy
        Assert.All(hits, h => Assert.Equal(10f, h.point.Length(), 3));
        Assert.Equal(hits[0], hits[^1]);
        Assert.Equal(2, hits.Count(h => Vector2.Distance(h.point, new Vector2(0, -10)) < 0.01f));   // the first and last cone rays
        Assert.Equal(0f, hits[0].angle, 4);   // sorted clockwise from up
        Assert.Equal(11, light.TriangleCount);
    }

    // Light at the origin, range 10. Which outline points exist says what is lit.
    [Theory]
    // A box straight above: its two lower corners are lit, the rays just past them reach the range.
    [InlineData(360f, new float[] { 0, 4, 2, 2 }, new float[] { -1, 3, 1, 3 }, new float[] { -1, 5, 1, 5 })]
    // A second box behind the first adds none of its corners: it is in the first one's shadow.
    [InlineData(360f, new float[] { 0, 4, 2, 2, 0, 7, 1, 1 }, new float[] { -1, 3, 1, 3 }, new float[] { -0.5f, 6.5f, 0.5f, 6.5f, -0.5f, 7.5f, 0.5f, 7.5f })]
    // A box below a 90-degree cone pointing up is outside the cone: none of its corners count.
    [InlineData(90f, new float[] { 0, -4, 2, 2 }, new float[0], new float[] { -1, -3, 1, -3 })]
    // A box to the side of the cone's edge: only the corner inside 45 degrees of up is used.
    [InlineData(90f, new float[] { 5, 4, 2, 2 }, new float[] { 4, 5 }, new float[] { 6, 3 })]
    public void OutlinePointsFollowTheCastersAndTheCone(float angle, float[] boxes, float[] lit, float[] absent)
    {
        var (_, light, _) = scene(angle, boxes);
        List<Vector2> pts = points(light).ToList();
        for (int i = 0; i + 1 < lit.Length; i += 2)
            Assert.Contains(pts, p => Vector2.Distance(p, new Vector2(lit[i], lit[i + 1])) < 0.01f);
        for (int i = 0; i + 1 < absent.Length; i += 2)
            Assert.DoesNotContain(pts, p => Vector2.Distance(p, new Vector2(absent[i], absent[i + 1])) < 0.01f);
        if (angle != 360f)
            Assert.All(pts, p => Assert.True(MathF.Abs(MathF.Atan2(p.X, p.Y)) * 180f / MathF.PI <= angle / 2f + 0.1f, $"{p} is outside the cone"));
    }

    [Fact]
    public void TheShadowOfABoxIsBoundedByTheRaysPastItsSilhouetteCorners()
    {
        var (_, light, _) = scene(360f, 0, 4, 2, 2);
        // Just past each lower corner the light goes on to the range; just inside it stops on the box.
        List<Vector2> pts = points(light).ToList();
        Assert.Contains(pts, p => p.Length() > 9.99f && MathF.Abs(MathF.Atan2(p.X, p.Y) - MathF.Atan2(1, 3)) < 0.002f);
        Assert.Contains(pts, p => p.Length() > 9.99f && MathF.Abs(MathF.Atan2(p.X, p.Y) + MathF.Atan2(1, 3)) < 0.002f);
        Assert.DoesNotContain(pts, p => p.Y > 3.01f && MathF.Abs(p.X) < 0.9f * p.Y / 3f);   // nothing lit behind the box
    }

    [Fact]
    public void AConeLeavesItsDarkSideOpenAndAnAngleOfZeroDrawsNothing()
    {
        var (host, light, _) = scene(90f);
        int entries = light.RaycastHits.Count;
        Assert.Equal(entries - 2, light.TriangleCount);   // the fan is not closed across the dark side
        light.Angle = 0f;
        host.RunFrame();
        Assert.Empty(light.RaycastHits);
        Assert.Equal(0, light.TriangleCount);
    }

    [Fact]
    public void ADestroyedCasterLeavesTheListAndARegisteredOneJoins()
    {
        var (host, light, boxes) = scene(360f, 0, 4, 2, 2, 4, 0, 1, 1);
        Assert.Equal(2, light.Colliders.Count);
        Component.Destroy(boxes[0]);
        Component.Destroy(boxes[1]);
        host.RunFrames(3);
        Assert.Empty(light.Colliders);

        GameObject later = TestScene.Box("later", new Vector2(-4, 0), Vector2.One, true);
        Light2D.RegisterCollider(later);
        Light2D.RegisterCollider(later);
        Assert.Single(light.Colliders);
    }

    [Fact]
    public void TooManyPointsForTheBuffersClearTheMeshWithAWarningAndTheBuffersNeverGrow()
    {
        HeadlessHost host = TestScene.New();
        for (int i = 0; i < 12; i++) TestScene.Box($"b{i}", new Vector2(-6 + i, 3 + (i % 3)), new Vector2(0.5f, 0.5f), false);
        var light = new GameObject("busy light").AddComponent<Light2D>();
        light.Range = 10f;
        light.MaxVertCount = 20;
        light.Refresh();
        using var log = new LogCapture("busy light");
        host.RunFrames(2);
        Assert.Contains(log.At(LogLevel.Warning), w => w.Contains("more than 20 verticies"));
        Assert.Equal(0, light.TriangleCount);
        Assert.Equal(20, light.LightMesh!.Vertices.Length);
        Assert.Equal(60, light.LightMesh.Triangles.Length);
    }

    [Fact]
    public void ALitFrameAllocatesNothing()
    {
        var (host, light, _) = scene(360f, 0, 4, 2, 2, 4, 0, 1, 1, -5, -3, 2, 1);
        TestScene.Box("mover", new Vector2(-3, 3), Vector2.One, true);
        light.Refresh();
        for (int i = 0; i < 5; i++) light.Rebuild();
        Assert.Equal(0, Allocations.Of(() => { for (int i = 0; i < 50; i++) light.Rebuild(); }));
        Assert.True(light.LightMesh!.Vertices.Length <= light.MaxVertCount);
        GC.KeepAlive(host);
    }

    [Fact]
    public void ALitBackgroundCastsShadowsOfTheLevelAndTheHintHidesItsLight()
    {
        GoalWorld w = GoalWorld.LoadSource(Path.Combine(Plorvex.Cli.RepoRoot.Find()!, "levels", "033-light-the-rider.json"));
        w.Host.RunFrame();
        Light2D light = w.Template("lamp").GetComponent<Light2D>()!;
        Assert.Contains(w.LevelObject(0).GetComponent<PolygonCollider>()!, light.Colliders);   // the roof
        Assert.True(light.TriangleCount > 11, "the roof breaks the lit polygon");

        Plorvex.Draw.HintManager hints = Plorvex.Draw.HintManager.Instance!;
        hints.ShowHint(w.Levels.Level);
        Assert.False(light.GameObject.ActiveSelf);
        hints.ClearHint();
        Assert.True(light.GameObject.ActiveSelf);
    }
}
