using System.Numerics;

namespace Plorvex.Engine;

/// <summary>
/// One kind of shake: how far (world units) and how fast (cycles per second) the view moves, and how
/// it swells in, holds and dies away (seconds).
/// </summary>
public sealed class ShakePreset
{
    public string Name = "";
    public float Amplitude = 1f;
    public float Frequency = 12f;
    public float FadeIn = 0.05f, Sustain = 0.2f, FadeOut = 0.4f;
    /// <summary>Weight of the movement along x and y.</summary>
    public Vector2 Influence = Vector2.One;
    /// <summary>Runs on real time, so slow motion does not turn the shake into a sway.</summary>
    public bool UnscaledTime = true;

    public float Duration => MathF.Max(0f, FadeIn) + MathF.Max(0f, Sustain) + MathF.Max(0f, FadeOut);

    /// <summary>Strength 0..1 at a time into the shake: a smooth rise, a hold, a smooth fall.</summary>
    public float Envelope(float t)
    {
        if (t < 0f) return 0f;
        if (t < FadeIn) return smooth(t / FadeIn);
        t -= MathF.Max(0f, FadeIn);
        if (t <= Sustain) return 1f;
        t -= MathF.Max(0f, Sustain);
        return FadeOut > 0f && t < FadeOut ? smooth(1f - t / FadeOut) : 0f;
    }

    static float smooth(float x) => x * x * (3f - 2f * x);
}

/// <summary>
/// Shakes a camera by writing its <see cref="Camera.ShakeOffset"/>. Shakes run side by side and their
/// offsets add up; each may carry a completion that runs when it ends or is stopped. Storage for
/// <see cref="Capacity"/> shakes is made once; a frame allocates nothing.
/// </summary>
public sealed class CameraShaker : Component
{
    public const int Capacity = 8;

    struct Running
    {
        public ShakePreset Preset;
        public float Elapsed;
        public Vector2 Seed;
        public Action? OnComplete;
        public int Id;
    }

    /// <summary>The camera moved; the main camera when unset.</summary>
    public Camera? Target;
    /// <summary>Multiplies every amplitude (a player who wants less motion sets it below 1).</summary>
    public float AmplitudeScale = 1f;

    readonly Running[] m_running = new Running[Capacity];
    readonly Action?[] m_finished = new Action?[Capacity];
    int m_count, m_nextId = 1;
    uint m_seed = 0x2545F491u;

    public bool IsShaking => m_count > 0;
    public int ShakeCount => m_count;
    /// <summary>The offset written on the last update.</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>
    /// Starts a shake; returns its id. When all places are taken the oldest shake ends (its completion
    /// runs) to make room.
    /// </summary>
    public int Shake(ShakePreset preset, Action? onComplete = null)
    {
        if (m_count == Capacity)
        {
            Action? done = m_running[0].OnComplete;
            removeAt(0);
            done?.Invoke();
        }
        int id = m_nextId++;
        m_running[m_count++] = new Running { Preset = preset, Seed = new Vector2(nextSeed(), nextSeed()), OnComplete = onComplete, Id = id };
        return id;
    }

    /// <summary>Ends every shake at once: the camera is back in place and every completion runs.</summary>
    public void StopShake()
    {
        int n = m_count;
        for (int i = 0; i < n; i++) { m_finished[i] = m_running[i].OnComplete; m_running[i] = default; }
        m_count = 0;
        writeOffset(Vector2.Zero);
        runFinished(n);
    }

    /// <summary>Ends one shake (its completion runs); false when it is no longer running.</summary>
    public bool StopShake(int id)
    {
        for (int i = 0; i < m_count; i++)
        {
            if (m_running[i].Id != id) continue;
            Action? done = m_running[i].OnComplete;
            removeAt(i);
            if (m_count == 0) writeOffset(Vector2.Zero);
            done?.Invoke();
            return true;
        }
        return false;
    }

    protected internal override void LateUpdate() => Advance(Time.DeltaTime, Time.UnscaledDeltaTime);

    /// <summary>Moves every shake on by a frame of the given game and real length and writes the summed offset.</summary>
    public void Advance(float gameDelta, float realDelta)
    {
        if (m_count == 0) return;
        Vector2 sum = Vector2.Zero;
        int finished = 0;
        for (int i = 0; i < m_count;)
        {
            ref Running r = ref m_running[i];
            ShakePreset p = r.Preset;
            r.Elapsed += p.UnscaledTime ? realDelta : gameDelta;
            if (r.Elapsed >= p.Duration)
            {
                m_finished[finished++] = r.OnComplete;
                removeAt(i);
                continue;
            }
            float phase = r.Elapsed * p.Frequency;
            float strength = p.Amplitude * p.Envelope(r.Elapsed);
            sum += new Vector2(Noise(phase + r.Seed.X) * p.Influence.X, Noise(phase + r.Seed.Y) * p.Influence.Y) * strength;
            i++;
        }
        writeOffset(sum * AmplitudeScale);
        runFinished(finished);
    }

    void writeOffset(Vector2 offset)
    {
        Offset = offset;
        Camera? cam = Target ?? Camera.Main;
        if (cam != null) cam.ShakeOffset = offset;
    }

    // Completions run after the list is consistent, so one may start a new shake.
    void runFinished(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Action? a = m_finished[i];
            m_finished[i] = null;
            a?.Invoke();
        }
    }

    void removeAt(int i)
    {
        for (int k = i + 1; k < m_count; k++) m_running[k - 1] = m_running[k];
        m_running[--m_count] = default;
    }

    float nextSeed()
    {
        uint x = m_seed;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        m_seed = x;
        return (x >> 8) * (1000f / 16777216f);
    }

    /// <summary>Smooth one-dimensional gradient noise, roughly in [-1, 1], zero at whole numbers.</summary>
    public static float Noise(float x)
    {
        float fl = MathF.Floor(x);
        int i = (int)fl;
        float f = x - fl;
        float g0 = gradient(i), g1 = gradient(i + 1);
        float u = f * f * f * (f * (f * 6f - 15f) + 10f);
        // The raw value stays within ±0.5; doubled to use the whole amplitude.
        return 2f * (g0 * f + (g1 * (f - 1f) - g0 * f) * u);
    }

    static float gradient(int i)
    {
        uint h = (uint)i * 0x27d4eb2du;
        h ^= h >> 15; h *= 0x85ebca6bu; h ^= h >> 13;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}
