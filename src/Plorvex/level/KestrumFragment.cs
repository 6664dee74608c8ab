using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Level;

/// <summary>
/// A shatter fragment's life on game time: it waits a few seconds, then shrinks and fades away
/// over a second or two and is removed. Contacts from an object carrying it never make level
/// objects react.
/// </summary>
public sealed class KestrumFragment : Component
{
    /// <summary>How long fragments wait before they shrink, and how long they take (per scene: a benchmark or tool may hurry them).</summary>
    public sealed class Timing
    {
        public float StartDelay = 3f, StartDelayVariance = 1f, Duration = 1.5f, DurationVariance = 0.5f;
    }

    static Timing timing => SceneWorld.Current.Local<Timing>();
    public static float s_startDelay { get => timing.StartDelay; set => timing.StartDelay = value; }
    public static float s_startDelayVariance { get => timing.StartDelayVariance; set => timing.StartDelayVariance = value; }
    public static float s_duration { get => timing.Duration; set => timing.Duration = value; }
    public static float s_durationVariance { get => timing.DurationVariance; set => timing.DurationVariance = value; }

    // Each scene has its own stream, so a fresh scene plays the same as a fresh process.
    sealed class Stream { public Random Random = new(0xF7A6); }
    static Random s_random => SceneWorld.Current.Local<Stream>().Random;

    float m_duration;
    float m_startTime;
    float m_startDelay;

    MeshRenderer? m_renderer;
    LineRenderer? m_line;
    Color m_tint, m_lineStart, m_lineEnd;
    Vector2 m_scale = Vector2.One;

    /// <summary>Fixes the random waits and shrink times of the fragments to come (tests, reproducible runs).</summary>
    public static void Seed(int seed) => SceneWorld.Current.Local<Stream>().Random = new Random(seed);

    /// <summary>Gives every fragment its life (fragments built by PolyShatter already have it).</summary>
    public static void AddTo(IEnumerable<GameObject> fragments)
    {
        if (fragments == null) return;
        foreach (GameObject f in fragments)
            if (f != null && f.IsAlive && f.GetComponent<KestrumFragment>() == null) f.AddComponent<KestrumFragment>();
    }

    /// <summary>Seconds of game time this fragment waits before it starts to shrink.</summary>
    public float StartDelay => m_startDelay;

    /// <summary>Seconds of game time it takes to shrink away.</summary>
    public float Duration => m_duration;

    protected override void Start()
    {
        m_startTime = Time.GameTime;
        m_startDelay = uniform(s_startDelay - s_startDelayVariance, s_startDelay + s_startDelayVariance);
        m_duration = uniform(s_duration - s_durationVariance, s_duration + s_durationVariance);
        m_renderer = GetComponent<MeshRenderer>();
        m_line = GetComponent<LineRenderer>();
        if (m_renderer != null) m_tint = m_renderer.Tint;
        if (m_line != null) { m_lineStart = m_line.StartColor; m_lineEnd = m_line.EndColor; }
        m_scale = Transform.LocalScale;
    }

    protected override void Update()
    {
        float now = Time.GameTime;
        if (!(now - m_startDelay > m_startTime)) return;
        // A zero shrink time (tunable) ends at once rather than dividing by zero.
        float t = m_duration > 0f ? (now - m_startTime - m_startDelay) / m_duration : 2f;
        if (t > 1f) { Destroy(GameObject); return; }
        float k = 1f - t;
        Transform.LocalScale = m_scale * k;
        if (m_renderer != null) m_renderer.Tint = m_tint.WithAlpha(m_tint.A * k);
        if (m_line != null)
        {
            m_line.StartColor = m_lineStart.WithAlpha(m_lineStart.A * k);
            m_line.EndColor = m_lineEnd.WithAlpha(m_lineEnd.A * k);
        }
    }

    static float uniform(float min, float max) => min + (max - min) * (float)s_random.NextDouble();
}
