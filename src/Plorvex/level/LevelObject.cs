using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Level;

public enum LevelObjectType { ORANGEBALL = 0, WALL = 1, MOVEABLE = 2, NODRAW = 3, ORANGEBOX = 4, WATER = 5, TIMEDBLOCK = 6 }

/// <summary>Extra presentation data of a level piece: its kind, where a goal timer shows and its outline.</summary>
public class LevelObject : Component
{
    public LevelObjectType Type;
    /// <summary>Local point where a goal timer dial is shown.</summary>
    public Vector3 Offset;
    public GameObject? Outline;

    public void ShowOutline(bool enabled) => Outline?.SetActive(enabled);

    /// <summary>The kind of piece a level material makes.</summary>
    public static LevelObjectType TypeOf(KestrumMaterial m) =>
        m.IsNoDraw ? LevelObjectType.NODRAW : m.IsMovable ? LevelObjectType.MOVEABLE : m.IsReactive && !m.IsTrigger ? LevelObjectType.ORANGEBOX : LevelObjectType.WALL;
}
