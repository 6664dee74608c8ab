using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Plorvex.Engine;

/// <summary>
/// Distance proxies (the shape description the physics engine's distance and time-of-impact tests
/// read) filled in place: the engine's own constructor makes a vertex array per proxy, every test.
/// These are filled with exactly what that constructor gives, from arrays kept for each vertex count.
/// </summary>
internal sealed class ProxyBuffers
{
    // Two proxies (A and B), each with one array per vertex count: the distance test reads the array's length.
    readonly AVector2[][][] m_arrays = { new AVector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices + 1][], new AVector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices + 1][] };

    /// <summary>Fills <paramref name="proxy"/> for child <paramref name="child"/> of the shape; slot 0 or 1 keeps A and B apart.</summary>
    public void Fill(ref DistanceProxy proxy, int slot, Shape shape, int child)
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
