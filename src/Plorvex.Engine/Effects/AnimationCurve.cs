namespace Plorvex.Engine;

/// <summary>One key of a curve. A tangent left as NaN follows the straight line to the neighbouring key.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = float.NaN, float OutTangent = float.NaN);

/// <summary>
/// A function of one variable through keys, cubic Hermite between neighbours; before the first key and
/// after the last it holds their values. With no tangents given it is piecewise linear.
/// </summary>
public sealed class AnimationCurve
{
    readonly Keyframe[] m_keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        m_keys = keys.Where(k => float.IsFinite(k.Time) && float.IsFinite(k.Value)).OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<Keyframe> Keys => m_keys;

    /// <summary>The straight line from (0, from) to (1, to).</summary>
    public static AnimationCurve Linear(float from = 0f, float to = 1f) => new(new Keyframe(0, from), new Keyframe(1, to));

    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value));

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float EndTime => m_keys.Length == 0 ? 0f : m_keys[^1].Time;

    public float Evaluate(float t)
    {
        Keyframe[] k = m_keys;
        if (k.Length == 0) return 0f;
        if (!(t > k[0].Time)) return k[0].Value;   // also catches NaN
        if (t >= k[^1].Time) return k[^1].Value;
        int i = 1;
        while (k[i].Time < t) i++;
        Keyframe a = k[i - 1], b = k[i];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float slope = (b.Value - a.Value) / dt;
        float m0 = float.IsNaN(a.OutTangent) ? slope : a.OutTangent;
        float m1 = float.IsNaN(b.InTangent) ? slope : b.InTangent;
        float s = (t - a.Time) / dt, s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.Value + (s3 - 2 * s2 + s) * dt * m0 + (-2 * s3 + 3 * s2) * b.Value + (s3 - s2) * dt * m1;
    }
}
