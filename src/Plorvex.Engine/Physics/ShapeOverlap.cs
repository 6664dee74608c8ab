using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Plorvex.Engine;

/// <summary>
/// The physics engine's exact overlap test of two shapes, without its garbage: the engine builds two
/// distance proxies (a vertex array each) per test; these proxies are filled in place, with what the
/// engine's own constructor would give them, from arrays kept for each vertex count.
/// </summary>
internal sealed class ShapeOverlap
{
    // Two proxies (A and B), each with one array per vertex count: the distance test reads the array's length.
    readonly AVector2[][][] m_arrays = { new AVector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices + 1][], new AVector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices + 1][] };
    DistanceInput m_input;

    /// <summary>Whether the two shapes, placed by their transforms, overlap or touch (as the engine's own test says).</summary>
    public bool Test(Shape a, int childA, ref ATransform xfA, Shape b, int childB, ref ATransform xfB)
    {
        fill(ref m_input.ProxyA, 0, a, childA);
        fill(ref m_input.ProxyB, 1, b, childB);
        m_input.TransformA = xfA;
        m_input.TransformB = xfB;
        m_input.UseRadii = true;
        Distance.ComputeDistance(out DistanceOutput output, out _, m_input);
        return output.Distance < 10f * nkast.Aether.Physics2D.Settings.Epsilon;
    }

    void fill(ref DistanceProxy proxy, int slot, Shape shape, int child)
    {
        switch (shape)
        {
            case CircleShape c:
                vertices(ref proxy, slot, 1)[0] = c.Position;
                break;
            case PolygonShape p:
            {
                AVector2[] v = vertices(ref proxy, slot, p.Vertices.Count);
                for (int i = 0; i < v.Length; i++) v[i] = p.Vertices[i];
                break;
            }
            case ChainShape ch:
            {
                AVector2[] v = vertices(ref proxy, slot, 2);
                v[0] = ch.Vertices[child];
                v[1] = child + 1 < ch.Vertices.Count ? ch.Vertices[child + 1] : ch.Vertices[0];
                break;
            }
            case EdgeShape e:
            {
                AVector2[] v = vertices(ref proxy, slot, 2);
                v[0] = e.Vertex1;
                v[1] = e.Vertex2;
                break;
            }
            default:
                vertices(ref proxy, slot, 0);
                proxyRadius(ref proxy) = 0f;
                return;
        }
        proxyRadius(ref proxy) = shape.Radius;
    }

    AVector2[] vertices(ref DistanceProxy proxy, int slot, int count)
    {
        AVector2[][] byCount = m_arrays[slot];
        AVector2[] v = count < byCount.Length ? byCount[count] ??= new AVector2[count] : new AVector2[count];
        proxyVertices(ref proxy) = v;
        return v;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    static extern ref AVector2[] proxyVertices(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    static extern ref float proxyRadius(ref DistanceProxy proxy);
}
