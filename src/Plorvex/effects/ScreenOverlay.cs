using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Effects;

/// <summary>Keeps its object over the whole view of the main camera (a flash quad of size 1 by 1).</summary>
public sealed class ScreenOverlay : Component
{
    /// <summary>How much larger than the view it is, so a shaking camera never shows its edge.</summary>
    public float Margin = 1.25f;
    /// <summary>Depth in front of everything in the level.</summary>
    public float Z = -50f;

    protected override void Start() => follow();
    protected override void LateUpdate() => follow();

    void follow()
    {
        Camera? cam = Camera.Main;
        if (cam == null) return;
        Vector2 c = cam.Transform.Position2D + cam.ShakeOffset;
        Transform.Position = new Vector3(c, Z);
        Transform.LocalScale = cam.ViewSize * Margin;
    }
}
