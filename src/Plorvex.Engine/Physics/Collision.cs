using System.Numerics;

namespace Plorvex.Engine;

/// <summary>
/// One contact between two colliders, as seen from the object that receives it. The record is reused for
/// the next contact: it is valid during the call only (copy what must be kept).
/// </summary>
public sealed class Collision
{
    /// <summary>The other object's collider.</summary>
    public Collider Collider = null!;
    /// <summary>The receiving object's own collider.</summary>
    public Collider OtherCollider = null!;
    /// <summary>The other collider's rigid body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    /// <summary>Velocity of the other body relative to the receiver at the first contact point.</summary>
    public Vector2 RelativeVelocity;
    /// <summary>Contact normal, pointing from the receiver towards the other collider.</summary>
    public Vector2 Normal;
    public Vector2 Point0, Point1;
    public int PointCount;

    public Vector2 GetContactPoint(int index) => index == 0 ? Point0 : Point1;
}

/// <summary>Result of a ray cast.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction);
