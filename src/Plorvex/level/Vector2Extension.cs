using System.Numerics;

namespace Plorvex.Level;

public static class Vector2Extension
{
    /// <summary>
    /// <paramref name="v"/> rotated counter-clockwise (y up) by <paramref name="degrees"/> about the origin:
    /// (x cos θ − y sin θ, x sin θ + y cos θ).
    /// </summary>
    public static Vector2 Rotate(this Vector2 v, float degrees)
    {
        float theta = degrees * (MathF.PI / 180f);
        float cos = MathF.Cos(theta), sin = MathF.Sin(theta);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }
}
