namespace Plorvex.Level;

/// <summary>The kind of a recorded hint point; stored as its number.</summary>
public enum HintPointType
{
    Start = 0,
    Point = 1,
    End = 2,
}

/// <summary>One point of a recorded solution stroke.</summary>
public class HintPoint
{
    public SerializableVector2 Position;
    /// <summary>Seconds from the start of the recording.</summary>
    public float Time;
    public HintPointType PointType;
}

/// <summary>The recorded solution of a level: timed points of one or more strokes.</summary>
public class KestrumHint
{
    public List<HintPoint> Points = new();
}
