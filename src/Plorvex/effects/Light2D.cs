using Plorvex.Engine;

namespace Plorvex.Effects;

/// <summary>The 2D light whose shadows level objects and drawn shapes cast. Stand-in: it logs registrations.</summary>
public class Light2D : Component
{
    /// <summary>Makes the collider cast shadows from every light.</summary>
    public static void RegisterCollider(Collider col) => Log.Info($"light: {col.GameObject.Name} casts shadows");
}
