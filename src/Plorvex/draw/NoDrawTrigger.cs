using Plorvex.Engine;

namespace Plorvex.Draw;

/// <summary>Marks a collider's object near which no stroke may be drawn: no point is accepted where the stroke's circle overlaps it.</summary>
public class NoDrawTrigger : Component
{
}
