using System.Numerics;

namespace Plorvex.Engine;

/// <summary>How a particle system emits and moves its particles. Ranges are (min, max), drawn uniformly.</summary>
public sealed class ParticleSettings
{
    /// <summary>Most particles alive at once; storage for them is made once, when the system is set up.</summary>
    public int MaxParticles = 48;
    /// <summary>Seconds of emission after <see cref="ParticleSystem.Play"/>; particles then live out their lives.</summary>
    public float Duration = 0.2f;
    public bool Looping;
    /// <summary>Particles emitted at once when emission starts.</summary>
    public int Burst = 16;
    /// <summary>Particles per second during the emission.</summary>
    public float Rate;
    public Vector2 Lifetime = new(0.25f, 0.5f);
    public Vector2 Speed = new(8f, 20f);
    /// <summary>Width of a particle in world units.</summary>
    public Vector2 Size = new(0.2f, 0.4f);
    /// <summary>Emission cone: centre direction and full width, degrees (360 is every way).</summary>
    public float Direction = 90f, Spread = 360f;
    /// <summary>Radius of the disc particles start in.</summary>
    public float Radius;
    public Vector2 Gravity = new(0f, -40f);
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag = 2f;
    /// <summary>A particle is drawn as a streak this many seconds of its velocity long (0 draws squares).</summary>
    public float Stretch = 0.03f;
    public Color StartColor = Color.White;
    /// <summary>Alpha and size over a particle's life (0..1); unset keeps them constant.</summary>
    public AnimationCurve? AlphaOverLife, SizeOverLife;
    /// <summary>Runs on real time instead of game time (unaffected by slow motion).</summary>
    public bool UnscaledTime;
    public BlendMode Blend = BlendMode.Additive;

    public ParticleSettings Clone() => (ParticleSettings)MemberwiseClone();
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector2 Position, Velocity;
    public float Age, Lifetime, Size;
}

/// <summary>
/// A small particle system: emits a burst and an optional stream, moves particles under gravity and
/// drag, fades them out, and keeps quads for drawing. All storage is made in <see cref="Setup"/>; a frame
/// allocates nothing.
/// </summary>
public sealed class ParticleSystem : Component
{
    public ParticleSettings Settings { get; private set; } = new();
    /// <summary>Colour of new particles (multiplied with the settings' start colour).</summary>
    public Color StartColor = Color.White;

    Particle[] m_particles = Array.Empty<Particle>();
    Vector2[] m_corners = Array.Empty<Vector2>();
    Color[] m_colors = Array.Empty<Color>();
    int m_alive, m_quads;
    bool m_emitting, m_paused, m_burstDone;
    float m_time, m_emitDebt;
    uint m_rng = 0x9E3779B9u;

    /// <summary>Seconds since emission began (setting it to 0 rearms the burst).</summary>
    public float Time
    {
        get => m_time;
        set { m_time = MathF.Max(0f, value); m_emitDebt = 0f; if (m_time == 0f) m_burstDone = false; }
    }

    public int AliveCount => m_alive;
    public ReadOnlySpan<Particle> Particles => m_particles.AsSpan(0, m_alive);
    public bool IsPaused => m_paused;
    public bool IsEmitting => m_emitting && !m_paused;
    /// <summary>Emitting or with particles alive, and not paused.</summary>
    public bool IsPlaying => !m_paused && (m_emitting || m_alive > 0);
    /// <summary>Not paused, not emitting and no particle left.</summary>
    public bool IsStopped => !m_paused && !m_emitting && m_alive == 0;

    /// <summary>Quads built for the last frame: four corners each (counter-clockwise) and one colour.</summary>
    public int QuadCount => m_quads;
    public ReadOnlySpan<Vector2> QuadCorners => m_corners.AsSpan(0, m_quads * 4);
    public ReadOnlySpan<Color> QuadColors => m_colors.AsSpan(0, m_quads);

    /// <summary>Takes new settings and makes storage for them; live particles are dropped.</summary>
    public void Setup(ParticleSettings settings, int seed = 1)
    {
        Settings = settings;
        int n = Math.Max(1, settings.MaxParticles);
        m_particles = new Particle[n];
        m_corners = new Vector2[n * 4];
        m_colors = new Color[n];
        m_alive = m_quads = 0;
        m_emitting = m_paused = false;
        m_rng = (uint)seed * 2654435761u | 1u;
    }

    protected internal override void Awake()
    {
        if (m_particles.Length == 0) Setup(Settings);
    }

    /// <summary>
    /// Unpauses and emits: from <see cref="Time"/> when emission was cut short, from the start (burst
    /// included) when it had run its course.
    /// </summary>
    public void Play()
    {
        m_paused = false;
        if (m_emitting) return;
        m_emitting = true;
        if (m_time >= Settings.Duration) { m_time = 0f; m_emitDebt = 0f; m_burstDone = false; }
    }

    /// <summary>Lets a paused system go on where it was, without emitting anew.</summary>
    public void Unpause() => m_paused = false;

    /// <summary>Freezes emission and movement until <see cref="Play"/>.</summary>
    public void Pause() => m_paused = true;

    /// <summary>Ends emission; with <paramref name="clear"/> every particle goes too.</summary>
    public void Stop(bool clear = true)
    {
        m_emitting = false;
        m_paused = false;
        m_time = 0f;
        m_emitDebt = 0f;
        m_burstDone = false;
        if (clear) { m_alive = 0; m_quads = 0; }
    }

    /// <summary>Emits particles now, at the object's position.</summary>
    public void Emit(int count)
    {
        Vector2 origin = Transform.Position2D;
        for (int i = 0; i < count && m_alive < m_particles.Length; i++) spawn(origin);
    }

    protected internal override void Update()
    {
        if (m_paused) return;
        float dt = Settings.UnscaledTime ? global::Plorvex.Engine.Time.UnscaledDeltaTime : global::Plorvex.Engine.Time.DeltaTime;
        Simulate(dt);
    }

    protected internal override void LateUpdate() => BuildQuads();

    /// <summary>Advances emission and every particle by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        ParticleSettings s = Settings;
        if (m_emitting)
        {
            if (!m_burstDone) { m_burstDone = true; Emit(s.Burst); }
            if (s.Rate > 0f)
            {
                m_emitDebt += s.Rate * dt;
                int n = (int)m_emitDebt;
                m_emitDebt -= n;
                Emit(n);
            }
            m_time += dt;
            if (m_time >= s.Duration)
            {
                if (s.Looping) { m_time = 0f; m_burstDone = false; }
                else m_emitting = false;
            }
        }

        float keep = MathF.Max(0f, 1f - s.Drag * dt);
        Vector2 g = s.Gravity * dt;
        for (int i = 0; i < m_alive;)
        {
            ref Particle p = ref m_particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                m_particles[i] = m_particles[--m_alive];
                continue;
            }
            p.Velocity = (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    /// <summary>Fills the quad buffers from the live particles: streaks along their velocity, faded over life.</summary>
    public void BuildQuads()
    {
        ParticleSettings s = Settings;
        Color baseColor = s.StartColor * StartColor;
        int q = 0;
        for (int i = 0; i < m_alive; i++)
        {
            ref Particle p = ref m_particles[i];
            float life = p.Lifetime > 0f ? p.Age / p.Lifetime : 1f;
            float alpha = s.AlphaOverLife?.Evaluate(life) ?? 1f;
            if (alpha <= 0.002f) continue;
            float half = p.Size * 0.5f * (s.SizeOverLife?.Evaluate(life) ?? 1f);
            Vector2 dir;
            float speed = p.Velocity.Length();
            dir = speed > 1e-4f ? p.Velocity / speed : Vector2.UnitX;
            Vector2 side = new Vector2(-dir.Y, dir.X) * half;
            Vector2 tail = p.Position - dir * MathF.Max(half, speed * s.Stretch);
            Vector2 head = p.Position + dir * half;
            int c = q * 4;
            m_corners[c] = tail - side;
            m_corners[c + 1] = head - side;
            m_corners[c + 2] = head + side;
            m_corners[c + 3] = tail + side;
            m_colors[q] = baseColor with { A = baseColor.A * alpha };
            q++;
        }
        m_quads = q;
    }

    void spawn(Vector2 origin)
    {
        ParticleSettings s = Settings;
        float angle = (s.Direction + (next() - 0.5f) * s.Spread) * (MathF.PI / 180f);
        Vector2 dir = new(MathF.Cos(angle), MathF.Sin(angle));
        float r = s.Radius * MathF.Sqrt(next());
        float ra = next() * MathF.Tau;
        ref Particle p = ref m_particles[m_alive++];
        p.Position = origin + new Vector2(MathF.Cos(ra), MathF.Sin(ra)) * r;
        p.Velocity = dir * range(s.Speed);
        p.Age = 0f;
        p.Lifetime = MathF.Max(0.01f, range(s.Lifetime));
        p.Size = range(s.Size);
    }

    float range(Vector2 minMax) => minMax.X + (minMax.Y - minMax.X) * next();

    /// <summary>xorshift32 in [0, 1): repeatable per system and free of allocation.</summary>
    float next()
    {
        uint x = m_rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        m_rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}

/// <summary>Draws the quads of the <see cref="ParticleSystem"/> on the same object.</summary>
public sealed class ParticleRenderer : Renderer
{
    ParticleSystem? m_system;

    public ParticleSystem? System => m_system ??= GetComponent<ParticleSystem>();

    protected internal override void Awake()
    {
        Material ??= new RenderMaterial("particles", Color.White) { Blend = GetComponent<ParticleSystem>()?.Settings.Blend ?? BlendMode.Additive };
    }
}
