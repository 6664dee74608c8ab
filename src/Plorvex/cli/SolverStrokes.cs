using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Plorvex.Level;

namespace Plorvex.Cli;

/// <summary>One stroke in the form a level source writes its hint: start time, time between points, points.</summary>
public sealed class HintStroke
{
    public float Start;
    public float Interval = SolverStrokes.Interval;
    public Vector2[] Points = Array.Empty<Vector2>();

    /// <summary>When the stroke's last point is played (a tap lifts one interval after it presses).</summary>
    public float End => Start + Math.Max(1, Points.Length - 1) * Interval;
}

/// <summary>A candidate solution: one or more strokes and a word for what they are.</summary>
public sealed class Candidate
{
    public string Kind = "";
    public HintStroke[] Strokes = Array.Empty<HintStroke>();

    public int Shapes => Strokes.Length;

    public string HintJson(bool indented = false) => SolverStrokes.ToJson(Strokes, indented);
}

/// <summary>
/// The simple strokes the solver tries, built in the hint's own form so that what is played is exactly
/// what is printed for pasting into a level source: points rounded to hundredths, evenly spaced along
/// straight pieces, timed as the level compiler times a hint.
/// </summary>
public static class SolverStrokes
{
    /// <summary>Seconds between points: a brisk but human drawing speed at <see cref="Spacing"/>.</summary>
    public const float Interval = 0.03f;
    /// <summary>Distance between points along a stroke, a little over the drawing's minimum spacing.</summary>
    public const float Spacing = 0.8f;
    /// <summary>When the first stroke starts, after the level has been shown.</summary>
    public const float FirstStart = 0.2f;

    static float round(float v) => MathF.Round(v * 100f) / 100f;
    static Vector2 round(Vector2 v) => new(round(v.X), round(v.Y));

    /// <summary>Points every <see cref="Spacing"/> along the corners' polyline, corners included.</summary>
    public static Vector2[] Path(params Vector2[] corners)
    {
        var pts = new List<Vector2> { round(corners[0]) };
        for (int i = 1; i < corners.Length; i++)
        {
            Vector2 a = corners[i - 1], b = corners[i];
            float len = Vector2.Distance(a, b);
            int n = Math.Max(1, (int)MathF.Ceiling(len / Spacing));
            for (int k = 1; k <= n; k++) pts.Add(round(Vector2.Lerp(a, b, k / (float)n)));
        }
        return pts.ToArray();
    }

    public static Vector2[] Dot(Vector2 p) => new[] { round(p) };

    /// <summary>A straight stroke through <paramref name="centre"/> at an angle (degrees), drawn from its left end.</summary>
    public static Vector2[] Line(Vector2 centre, float angle, float length)
    {
        Vector2 d = dir(angle) * (length * 0.5f);
        if (d.X < 0 || (d.X == 0 && d.Y < 0)) d = -d;
        return Path(centre - d, centre + d);
    }

    /// <summary>Two straight arms meeting at <paramref name="corner"/>: the first arm comes in along <paramref name="angle"/>, the second leaves turned by <paramref name="turn"/>.</summary>
    public static Vector2[] Bend(Vector2 corner, float angle, float turn, float arm1, float arm2) =>
        Path(corner - dir(angle) * arm1, corner, corner + dir(angle + turn) * arm2);

    static Vector2 dir(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>Strokes one after another: the first at <see cref="FirstStart"/>, each next one <paramref name="gap"/> seconds after the previous ends.</summary>
    public static Candidate Make(string kind, float gap, params Vector2[][] strokes)
    {
        var list = new HintStroke[strokes.Length];
        float start = FirstStart;
        for (int i = 0; i < strokes.Length; i++)
        {
            list[i] = new HintStroke { Start = round(start), Points = strokes[i] };
            start = list[i].End + gap;
        }
        return new Candidate { Kind = kind, Strokes = list };
    }

    /// <summary>The timed points of the strokes, timed as the level compiler times a source's hint.</summary>
    public static List<HintPoint> ToHintPoints(IEnumerable<HintStroke> strokes)
    {
        var points = new List<HintPoint>();
        foreach (HintStroke s in strokes)
        {
            Vector2[] pts = s.Points;
            for (int k = 0; k < pts.Length; k++)
            {
                HintPointType type = k == 0 ? HintPointType.Start : k == pts.Length - 1 ? HintPointType.End : HintPointType.Point;
                points.Add(new HintPoint { Position = pts[k], Time = s.Start + k * s.Interval, PointType = type });
            }
            if (pts.Length == 1) points.Add(new HintPoint { Position = pts[0], Time = s.Start + s.Interval, PointType = HintPointType.End });
        }
        return points;
    }

    static string num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The strokes as a level source's "hint" value.</summary>
    public static string ToJson(IReadOnlyList<HintStroke> strokes, bool indented = false)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < strokes.Count; i++)
        {
            HintStroke s = strokes[i];
            sb.Append(i == 0 ? "" : ",").Append(indented ? "\n    " : " ");
            sb.Append("{ \"start\": ").Append(num(s.Start)).Append(", \"interval\": ").Append(num(s.Interval)).Append(", \"points\": [");
            for (int k = 0; k < s.Points.Length; k++)
                sb.Append(k == 0 ? "" : ", ").Append('[').Append(num(s.Points[k].X)).Append(", ").Append(num(s.Points[k].Y)).Append(']');
            sb.Append("] }");
        }
        sb.Append(indented ? "\n  ]" : " ]");
        return sb.ToString();
    }

    /// <summary>Reads a "hint" value back; null when it is not one.</summary>
    public static HintStroke[]? Parse(string json)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return null;
            var list = new List<HintStroke>();
            foreach (JsonElement e in doc.RootElement.EnumerateArray())
            {
                var s = new HintStroke
                {
                    Start = e.GetProperty("start").GetSingle(),
                    Interval = e.TryGetProperty("interval", out JsonElement iv) ? iv.GetSingle() : Interval,
                };
                var pts = new List<Vector2>();
                foreach (JsonElement p in e.GetProperty("points").EnumerateArray())
                    pts.Add(new Vector2(p[0].GetSingle(), p[1].GetSingle()));
                if (pts.Count == 0 || !(s.Interval > 0)) return null;
                s.Points = pts.ToArray();
                list.Add(s);
            }
            return list.Count == 0 ? null : list.ToArray();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }
}
