using System.Globalization;
using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Draw;

/// <summary>
/// Strokes given as world points, played through the engine's real pointer input one frame at a time:
/// a press at the first point, one move per further point, a release the frame after the last, and a
/// free frame before the next stroke. For the command line's sim and screenshot commands.
/// </summary>
public sealed class PointerScript
{
    readonly List<Vector2[]> m_strokes;
    int m_stroke, m_step;

    /// <summary>Keep the last stroke pressed instead of releasing it (a picture of a stroke being drawn).</summary>
    public bool HoldLast;

    PointerScript(List<Vector2[]> strokes) => m_strokes = strokes;

    public IReadOnlyList<Vector2[]> Strokes => m_strokes;
    public bool Done => m_stroke >= m_strokes.Count;

    /// <summary>A press and release at one point: a tap.</summary>
    public static PointerScript Tap(Vector2 point) => new(new List<Vector2[]> { new[] { point } });

    /// <summary>
    /// Reads "x1,y1 x2,y2 ..." (one stroke) or several strokes separated by "|". Throws a
    /// <see cref="FormatException"/> naming the bad part.
    /// </summary>
    public static PointerScript Parse(string text)
    {
        var strokes = new List<Vector2[]>();
        foreach (string part in (text ?? "").Split('|'))
        {
            string[] pairs = part.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (pairs.Length == 0) throw new FormatException("a stroke needs at least one point \"x,y\"");
            var points = new Vector2[pairs.Length];
            for (int i = 0; i < pairs.Length; i++)
            {
                string[] xy = pairs[i].Split(',');
                if (xy.Length != 2 ||
                    !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) ||
                    !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) ||
                    !float.IsFinite(x) || !float.IsFinite(y) || MathF.Abs(x) > 10000 || MathF.Abs(y) > 10000)
                    throw new FormatException($"\"{pairs[i]}\" is not a point \"x,y\"");
                points[i] = new Vector2(x, y);
            }
            strokes.Add(points);
        }
        return new PointerScript(strokes);
    }

    /// <summary>Feeds the input for the coming frame; call once before each frame. Does nothing once done.</summary>
    public void FeedFrame()
    {
        if (Done) return;
        Vector2[] stroke = m_strokes[m_stroke];
        bool last = m_stroke == m_strokes.Count - 1;
        if (m_step < stroke.Length)
        {
            Input.FeedPointerPosition(toScreen(stroke[m_step]));
            if (m_step == 0) Input.FeedPointerButton(true);
        }
        else if (m_step == stroke.Length)
        {
            if (last && HoldLast) return;
            Input.FeedPointerButton(false);
        }
        m_step++;
        // After the release, one frame with the button up before the next press.
        if (m_step > stroke.Length + 1 || (last && m_step > stroke.Length))
        {
            m_stroke++;
            m_step = 0;
        }
    }

    static Vector2 toScreen(Vector2 world) => Camera.Main?.WorldToScreen(world) ?? world;
}
