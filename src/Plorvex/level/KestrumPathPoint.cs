using Plorvex.Engine;

namespace Plorvex.Level;

/// <summary>A marker for authoring movement paths; it does nothing while the game runs.</summary>
public class KestrumPathPoint : Component
{
    /// <summary>How an editor shows the point: a sphere of radius 1 in yellow when selected, 0.5 in white otherwise.</summary>
    public static (float Radius, Color Color) Marker(bool selected) => selected ? (1f, new Color(1, 1, 0)) : (0.5f, Color.White);
}
