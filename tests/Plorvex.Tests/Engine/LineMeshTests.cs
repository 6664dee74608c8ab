using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Tests.Engine;

public class LineMeshTests
{
    /// <summary>The most opaque quad corner weight covering the point (interpolated), or -1 when no quad covers it.</summary>
    static float coverage(LineMesh mesh, Vector2 p)
    {
        float best = -1f;
        for (int q = 0; q < mesh.QuadCount; q++)
        {
            int k = q * 4;
            foreach (var (a, b, c) in new[] { (k, k + 1, k + 2), (k, k + 2, k + 3) })
            {
                Vector2 pa = mesh.Corners[a], pb = mesh.Corners[b], pc = mesh.Corners[c];
                float d = (pb.Y - pc.Y) * (pa.X - pc.X) + (pc.X - pb.X) * (pa.Y - pc.Y);
                if (MathF.Abs(d) < 1e-9f) continue;
                float wa = ((pb.Y - pc.Y) * (p.X - pc.X) + (pc.X - pb.X) * (p.Y - pc.Y)) / d;
                float wb = ((pc.Y - pa.Y) * (p.X - pc.X) + (pa.X - pc.X) * (p.Y - pc.Y)) / d;
                float wc = 1f - wa - wb;
                if (wa < -1e-4f || wb < -1e-4f || wc < -1e-4f) continue;
                best = MathF.Max(best, wa * mesh.Opacity[a] + wb * mesh.Opacity[b] + wc * mesh.Opacity[c]);
            }
        }
        return best;
    }

    static Vector3[] points(params (float X, float Y)[] p) => p.Select(v => new Vector3(v.X, v.Y, 0)).ToArray();

    [Fact]
    public void AClosedOutlineIsABandWithRoundCornersAndAFadingEdge()
    {
        var mesh = new LineMesh();
        // A 4 x 4 square, line 0.4 wide, a fringe of 0.1 straddling the band's edge.
        mesh.Build(points((0, 0), (4, 0), (4, 4), (0, 4)), loop: true, 0.4f, 0.4f, 0.1f);
        Assert.Equal(1f, coverage(mesh, new Vector2(2, 0)), 3);          // on the line
        Assert.Equal(1f, coverage(mesh, new Vector2(2, 0.14f)), 3);      // inside the band
        Assert.InRange(coverage(mesh, new Vector2(2, -0.2f)), 0.3f, 0.7f);  // at the edge, half faded
        Assert.Equal(-1f, coverage(mesh, new Vector2(2, -0.3f)));        // beyond the fringe
        Assert.Equal(-1f, coverage(mesh, new Vector2(2, 2)));            // the inside is not the line's
        // The outer corner is round: covered at the band's width from the corner, not out at the square's corner.
        Vector2 diagonal = Vector2.Normalize(new Vector2(1, -1));
        Assert.Equal(1f, coverage(mesh, new Vector2(4, 0) + diagonal * 0.12f), 3);
        Assert.Equal(-1f, coverage(mesh, new Vector2(4.24f, -0.24f)));
    }

    [Fact]
    public void AnOpenLineHasRoundCapsAndAHairlineStillShows()
    {
        var mesh = new LineMesh();
        mesh.Build(points((0, 0), (3, 0)), loop: false, 0.4f, 0.4f, 0.1f);
        Assert.Equal(1f, coverage(mesh, new Vector2(-0.12f, 0)), 3);
        Assert.Equal(1f, coverage(mesh, new Vector2(3.12f, 0.03f)), 3);
        Assert.Equal(-1f, coverage(mesh, new Vector2(3.3f, 0)));

        mesh.Build(points((0, 0), (3, 0)), loop: false, 0f, 0f, 0.1f);
        Assert.True(coverage(mesh, new Vector2(1.5f, 0)) > 0.99f);
        Assert.True(mesh.QuadCount > 0);
    }

    [Fact]
    public void ALineRebuildsOnlyWhenItChanges()
    {
        TestScene.New();
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.Positions = points((0, 0), (1, 0), (1, 1));
        LineMesh first = line.GetMesh(0.1f);
        Vector2 corner = first.Corners[2];   // the band's corner at the second point
        Assert.Same(first, line.GetMesh(0.11f));                 // a fringe within a quarter: kept
        Assert.Equal(corner, line.GetMesh(0.11f).Corners[2]);
        line.Positions[1] = new Vector3(2, 0, 0);
        line.MarkChanged();
        Assert.NotEqual(corner, line.GetMesh(0.11f).Corners[2]);
    }
}
