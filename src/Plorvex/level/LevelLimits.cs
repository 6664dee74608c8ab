using System.Numerics;
using Plorvex.Engine.Geometry;

namespace Plorvex.Level;

/// <summary>
/// The bounds a level must keep, the same for the level pipeline that writes level files and the loader
/// that reads them: whatever could not have been built is not played. Each bound is far above what a
/// real level uses and far below what makes loading, splitting or simulating a level hang or explode.
/// </summary>
public static class LevelLimits
{
    /// <summary>Characters of a stored level file, checked before any decoding (the Base64 of the largest compressed form, with room for line breaks).</summary>
    public static int MaxStoredChars => (Compress.bufferSize + 2) / 3 * 4 + 4096;
    public const int MaxObjects = 512;
    public const int MaxPointsPerOutline = 512;
    /// <summary>Depth of children inside children.</summary>
    public const int MaxNesting = 8;
    /// <summary>World units from the origin for positions, outline points and hinge anchors (a level is about 30 wide).</summary>
    public const float MaxCoordinate = 1000f;
    public const float MaxScale = 100f;
    public const float MaxRotation = 36000f;
    /// <summary>Degrees per second of a hinge motor.</summary>
    public const float MaxGearSpeed = 36000f;
    public const float MaxAngularDrag = 1000f;
    public const int MaxHintPoints = 20000;
    /// <summary>Seconds a hint may last: playing it runs the simulation that long.</summary>
    public const float MaxHintSeconds = 600f;

    /// <summary>Why an object is out of bounds (text to follow its name), or null.</summary>
    public static string? Check(KestrumObject o)
    {
        if (o.Points.Count > MaxPointsPerOutline) return $" has {o.Points.Count} outline points, more than {MaxPointsPerOutline}";
        if (!within(o.Position, MaxCoordinate)) return $" is placed at {o.Position.x}, {o.Position.y}, more than {MaxCoordinate} from the origin";
        if (!within(o.Scale, MaxScale)) return $" has scale {o.Scale.x}, {o.Scale.y}, more than {MaxScale}";
        if (MathF.Abs(o.Rotation) > MaxRotation) return $" has rotation {o.Rotation}, more than {MaxRotation}";
        if (!within(o.GearOffset, MaxCoordinate)) return $" has a hinge offset more than {MaxCoordinate}";
        if (MathF.Abs(o.GearSpeed) > MaxGearSpeed) return $" has a hinge speed of {o.GearSpeed}, more than {MaxGearSpeed}";
        if (o.AngularDrag < 0 || o.AngularDrag > MaxAngularDrag) return $" has an angular drag of {o.AngularDrag}, outside 0 to {MaxAngularDrag}";
        foreach (SerializableVector2 p in o.Points)
            if (!within(p, MaxCoordinate)) return $" has an outline point more than {MaxCoordinate} from its origin";
        if (o.Points.Count >= 3)
        {
            var outline = new Vector2[o.Points.Count];
            for (int i = 0; i < outline.Length; i++) outline[i] = new Vector2(o.Points[i].x, o.Points[i].y);
            if (!Polygon2D.IsSimple(outline)) return ": the outline crosses itself";
        }
        return null;
    }

    /// <summary>Why a hint point is out of bounds (text to follow its name), or null.</summary>
    public static string? Check(HintPoint h)
    {
        if (!within(h.Position, MaxCoordinate)) return $" is more than {MaxCoordinate} from the origin";
        if (MathF.Abs(h.Time) > MaxHintSeconds) return $" is at {h.Time} s, more than {MaxHintSeconds} s from the start";
        return null;
    }

    static bool within(SerializableVector2 v, float max) => MathF.Abs(v.x) <= max && MathF.Abs(v.y) <= max;
}
