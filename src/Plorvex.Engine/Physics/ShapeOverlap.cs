using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Plorvex.Engine;

/// <summary>The physics engine's exact overlap test of two shapes, on proxies filled in place (no garbage).</summary>
internal sealed class ShapeOverlap
{
    readonly ProxyBuffers m_proxies = new();
    DistanceInput m_input;

    /// <summary>Whether the two shapes, placed by their transforms, overlap or touch (as the engine's own test says).</summary>
    public bool Test(Shape a, int childA, ref ATransform xfA, Shape b, int childB, ref ATransform xfB)
    {
        m_proxies.Fill(ref m_input.ProxyA, 0, a, childA);
        m_proxies.Fill(ref m_input.ProxyB, 1, b, childB);
        m_input.TransformA = xfA;
        m_input.TransformB = xfB;
        m_input.UseRadii = true;
        Distance.ComputeDistance(out DistanceOutput output, out _, m_input);
        return output.Distance < 10f * nkast.Aether.Physics2D.Settings.Epsilon;
    }
}
