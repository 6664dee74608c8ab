/*
 * Gives the physics body one circle, either by rewriting the existing fixture's shape or by adding
 * a new one; both paths must compute radius, centre and density alike, or a reshaped circle would
 * differ from a rebuilt one.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Plorvex.Engine;

/// <summary>A circle; under a non-uniform scale the larger scale sets the radius.</summary>
public sealed class CircleCollider : Collider
{
    float m_radius = 0.5f;
    Vector2 m_offset;

    public float Radius { get => m_radius; set { m_radius = value; MarkDirty(); } }
    public Vector2 Offset { get => m_offset; set { m_offset = value; MarkDirty(); } }

    protected internal override void CopyTo(GameObject target)
    {
        var c = target.AddComponent<CircleCollider>();
        c.Radius = Radius; c.Offset = Offset; c.IsTrigger = IsTrigger; c.Density = Density; c.SharedMaterial = SharedMaterial;
    }

    internal override bool TryReshape(List<Fixture> fixtures, Matrix3x2 toBody, Vector2 lossyScale)
    {
        // Abs keeps mirrored scales positive: radius 0.5 under scale (2, -3) gives 1.5.
        float r = m_radius * MathF.Max(MathF.Abs(lossyScale.X), MathF.Abs(lossyScale.Y));
        // The negated test also catches a NaN radius; false asks for a rebuild, which then makes
        // no shape for it.
        if (!(r > 1e-4f) || fixtures.Count != 1 || fixtures[0].Shape is not CircleShape shape) return false;
        shape.Radius = r;
        shape.Position = Vector2.Transform(m_offset, toBody).ToA();
        shape.Density = Density;
        return true;
    }

    internal override void CreateShapes(Matrix3x2 toBody, Vector2 lossyScale, List<Shape> shapes)
    {
        float r = m_radius * MathF.Max(MathF.Abs(lossyScale.X), MathF.Abs(lossyScale.Y));
        if (!(r > 1e-4f)) return;
        // Only the centre goes through toBody; the radius is already scaled above.
        shapes.Add(new CircleShape(r, Density) { Position = Vector2.Transform(m_offset, toBody).ToA() });
    }
}
