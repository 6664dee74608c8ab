using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Plorvex.Engine;

/// <summary>Conversions between our vectors and the physics engine's; kept inside the engine.</summary>
internal static class AetherConvert
{
    public static AVector2 ToA(this System.Numerics.Vector2 v) => new(v.X, v.Y);
    public static System.Numerics.Vector2 ToN(this AVector2 v) => new(v.X, v.Y);
}
