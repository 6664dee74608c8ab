namespace Plorvex.Engine;

/// <summary>Surface of a collider: friction and bounciness (restitution), both usually 0..1.</summary>
public sealed class PhysicsMaterial
{
    public string Name = "";
    public float Friction = 0.4f;
    public float Bounciness;

    public PhysicsMaterial() { }
    public PhysicsMaterial(string name, float friction, float bounciness)
    {
        Name = name; Friction = friction; Bounciness = bounciness;
    }
}
