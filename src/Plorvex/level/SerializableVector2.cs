using System.Numerics;

namespace Plorvex.Level;

/// <summary>
/// A 2D point as stored in level files: an object with keys "x" and "y". A value type, so a stored
/// position can never be missing or shared between two objects.
/// </summary>
public struct SerializableVector2
{
    public float x;
    public float y;

    public SerializableVector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static implicit operator Vector2(SerializableVector2 v) => new(v.x, v.y);
    public static implicit operator SerializableVector2(Vector2 v) => new(v.X, v.Y);
    /// <summary>Drops z.</summary>
    public static implicit operator SerializableVector2(Vector3 v) => new(v.X, v.Y);

    public override readonly string ToString() => $"({x}, {y})";
}
