using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Level;

/// <summary>Moves its body's centre of mass to Offset (the body's local coordinates) on its first frame.</summary>
public sealed class CenterOfMass : Component
{
    public Vector2 Offset;

    protected override void Start()
    {
        if (GetComponent<Rigidbody>() is Rigidbody rb) rb.CenterOfMass = Offset;
    }
}
