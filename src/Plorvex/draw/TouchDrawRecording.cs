using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Plorvex.Level;

namespace Plorvex.Draw;

/// <summary>One recorded stroke point: seconds since the recording started, the point, and its kind.</summary>
public struct TimedPoint
{
    public float PointTime;
    public SerializableVector2 Point;
    public PointType PointType;

    public TimedPoint(float pointTime, SerializableVector2 point, PointType pointType)
    {
        PointTime = pointTime;
        Point = point;
        PointType = pointType;
    }
}

/// <summary>
/// The recording file: UTF-8 XML, root ArrayOfTimedPoint, one TimedPoint element per point in order,
/// each holding PointTime, Point (x, y) and PointType (by name).
/// </summary>
public static class TouchDrawRecording
{
    /// <summary>Coordinates beyond this are no stroke of any level (and would overflow the outline arithmetic).</summary>
    public const float s_maxCoordinate = 10000f;

    static readonly XmlSerializer s_serializer = new(typeof(List<TimedPoint>));

    /// <summary>The file text of a recording.</summary>
    public static string Write(IReadOnlyList<TimedPoint> points)
    {
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false) };
        using var stream = new MemoryStream();
        using (XmlWriter writer = XmlWriter.Create(stream, settings))
        {
            var noNamespaces = new XmlSerializerNamespaces();
            noNamespaces.Add("", "");
            s_serializer.Serialize(writer, points as List<TimedPoint> ?? points.ToList(), noNamespaces);
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Reads a recording. Throws <see cref="FormatException"/> saying what is wrong: not XML, another
    /// root, an unknown point kind, a time or coordinate that is not a finite number or lies absurdly far out, or no points.
    /// </summary>
    public static List<TimedPoint> Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new FormatException("the recording is empty");
        // No document type definitions and no outside references: a recording is plain data.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
        List<TimedPoint>? points;
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            if (!s_serializer.CanDeserialize(reader)) throw new FormatException("the root element is not ArrayOfTimedPoint");
            points = s_serializer.Deserialize(reader) as List<TimedPoint>;
        }
        catch (InvalidOperationException e)
        {
            // The serializer wraps the cause, which says more than its own "error in XML document (l, c)".
            string cause = e.InnerException?.Message is string inner ? $" ({inner})" : "";
            throw new FormatException(e.Message + cause, e);
        }
        catch (XmlException e)
        {
            throw new FormatException(e.Message, e);
        }
        if (points == null || points.Count == 0) throw new FormatException("the recording has no points");
        for (int i = 0; i < points.Count; i++)
        {
            TimedPoint p = points[i];
            if (!float.IsFinite(p.PointTime) || !float.IsFinite(p.Point.x) || !float.IsFinite(p.Point.y))
                throw new FormatException($"point {i + 1} has a time or coordinate that is not a finite number");
            if (MathF.Abs(p.Point.x) > s_maxCoordinate || MathF.Abs(p.Point.y) > s_maxCoordinate)
                throw new FormatException($"point {i + 1} lies farther than {s_maxCoordinate} from the origin");
            if (!Enum.IsDefined(p.PointType)) throw new FormatException($"point {i + 1} has an unknown point type");
        }
        return points;
    }
}
