using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plorvex.Draw;
using Plorvex.Effects;
using Plorvex.Engine;

namespace Plorvex.Benchmarks;

/// <summary>
/// One frame of the effects that run every frame: the spark pool (move, fade, build quads), the camera
/// shaker with several shakes adding up, and a whole headless frame of the effects manager with sparks,
/// shake, an explosion and slow motion. The memory diagnoser shows what a frame allocates.
/// </summary>
[MemoryDiagnoser]
public class EffectsBenchmarks
{
    const float Frame = 1f / 60f;
    readonly List<ParticleSystem> m_sparks = new();
    CameraShaker m_shaker = null!;
    readonly ShakePreset m_long = new() { Amplitude = 1.5f, Frequency = 18f, FadeIn = 0.05f, Sustain = 1e6f, FadeOut = 0.5f };
    readonly ShakePreset m_other = new() { Amplitude = 0.6f, Frequency = 22f, FadeIn = 0.02f, Sustain = 1e6f, FadeOut = 0.3f };
    HeadlessHost m_host = null!;
    EffectsManager m_fx = null!;
    int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.FileEnabled = false;
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.ResetStatics();

        // Sparks and shaker on their own, in a scene of their own.
        _ = new Scene();
        var cam = new GameObject("camera").AddComponent<Camera>();
        Camera.Main = cam;
        ParticleSettings settings = EffectLibrary.Load().ContactParticles;
        for (int i = 0; i < 4; i++)
        {
            var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
            ps.Setup(settings, i + 1);
            m_sparks.Add(ps);
        }
        m_shaker = cam.AddComponent<CameraShaker>();
        m_shaker.Shake(m_long);
        m_shaker.Shake(m_other);
        m_shaker.Shake(m_long);

        // The game's managers in a headless scene.
        EngineLoop.ResetStatics();
        var scene = new Scene();
        var gameCam = new GameObject("Main Camera").AddComponent<Camera>();
        Camera.Main = gameCam;
        m_host = new HeadlessHost(scene);
        var managers = new GameObject("Managers");
        managers.AddComponent<TouchDrawPhysics>().RestoreTimeScale();
        m_fx = managers.AddComponent<EffectsManager>();
        managers.AddComponent<AudioManager>();
        m_host.RunFrames(2);
        Console.WriteLine($"// spark pool: {m_sparks.Count} systems of {settings.MaxParticles} particles, burst {settings.Burst}");
    }

    /// <summary>Four spark systems through one frame, each replayed when it has died out.</summary>
    [Benchmark]
    public int SparkPoolFrame()
    {
        int quads = 0;
        for (int i = 0; i < m_sparks.Count; i++)
        {
            ParticleSystem ps = m_sparks[i];
            if (ps.IsStopped) { ps.Time = 0f; ps.Play(); }
            ps.Simulate(Frame * 2f);
            ps.BuildQuads();
            quads += ps.QuadCount;
        }
        return quads;
    }

    /// <summary>Three shakes running at once, summed into the camera's offset.</summary>
    [Benchmark]
    public Vector2 ShakeFrame()
    {
        m_shaker.Advance(Frame, Frame);
        return m_shaker.Offset;
    }

    /// <summary>A headless frame of the effects manager: sparks, a shake, an explosion and slow motion kept going.</summary>
    [Benchmark]
    public float EffectsManagerFrame()
    {
        m_frame++;
        if (m_frame % 20 == 0) m_fx.ShowContactParticles(new Vector3(m_frame % 7, 3, 0), 5f, Color.White);
        if (!m_fx.IsShaking) m_fx.CameraShake(null);
        if (m_frame % 90 == 0) m_fx.Explosion(Vector3.Zero, Vector3.One, new Vector3(8, 8, 1), 0.85f, null, null);
        if (!m_fx.IsSlowTime) m_fx.SlowTime(1.25f);
        else if (m_frame % 300 == 0) m_fx.ResumeTime();
        m_host.RunFrame();
        return Time.TimeScale;
    }
}
