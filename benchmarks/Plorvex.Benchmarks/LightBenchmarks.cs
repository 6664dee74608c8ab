/*
 * Times the 2D light in two settings that share LitScene, which places still box casters and a
 * light from a fixed seed. LightBenchmarks builds that scene once per caster count and times only
 * Rebuild, with no frame advancing between calls. LitFrameBenchmarks makes its glass material
 * once, then Fill builds the whole scene anew before each measurement: managers, casters,
 * shattered panes, explosions and five frames of motion. Each iteration has one invocation, so
 * every sample is the sixth frame after the explosions.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Plorvex.Draw;
using Plorvex.Effects;
using Plorvex.Engine;
using Plorvex.Level;

namespace Plorvex.Benchmarks;

/// <summary>
/// The 2D light: one cast-and-mesh rebuild for 10, 60 and 200 shadow casters, and one whole frame of a
/// heavy lit scene at play speed (time scale 2): a light with 60 casters, 150 fragments flying and three
/// explosions, so logic, physics and light together.
/// </summary>
[MemoryDiagnoser]
public class LightBenchmarks
{
    [Params(10, 60, 200)]
    public int Casters;

    HeadlessHost m_host = null!;
    Light2D m_light = null!;

    /// <summary>
    /// Has no Rigidbody, so it stays where it is placed. Corners run counter-clockwise about the
    /// object's origin: size (3, 2) spans (-1.5, -1) to (1.5, 1).
    /// </summary>
    static GameObject box(Vector2 at, Vector2 size, float rotation)
    {
        var o = new GameObject("caster");
        o.Transform.Position = new Vector3(at, 0);
        o.Transform.Rotation = rotation;
        Vector2 h = size / 2;
        o.AddComponent<PolygonCollider>().SetPath(0, new Vector2[] { new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y) });
        return o;
    }

    /// <summary>Casters scattered over the screen around a light with the reach of the whole screen.</summary>
    internal static Light2D LitScene(int casters, int seed)
    {
        var rng = new Random(seed);
        // Next excludes its upper bound: centres fall on whole units within x ±20 and y ±30, sides
        // are 1 to 3, turns 0 to 89.
        for (int i = 0; i < casters; i++)
            box(new Vector2(rng.Next(-20, 21), rng.Next(-30, 31)), new Vector2(1 + rng.Next(0, 3), 1 + rng.Next(0, 3)), rng.Next(0, 90));
        var light = new GameObject("light").AddComponent<Light2D>();
        light.Transform.Position = new Vector3(0, 12, -1);
        light.Range = 60f;
        light.MaxVertCount = 2000;
        light.Refresh();
        return light;
    }

    [GlobalSetup(Target = nameof(LightAlone))]
    public void SetupAlone()
    {
        Log.FileEnabled = false;
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.ResetStatics();
        m_host = new HeadlessHost(new Scene(), 60);
        m_light = LitScene(Casters, 5);
        m_host.RunFrame();
        Console.WriteLine($"// {Casters} casters: {m_light.RaycastHits.Count} outline points");
    }

    [Benchmark(Description = "light: cast and rebuild the mesh")]
    public int LightAlone()
    {
        m_light.Rebuild();
        return m_light.RaycastHits.Count;
    }
}

/// <summary>One frame of the heaviest lit scene; each iteration starts from a fresh burst of fragments.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 20, iterationCount: 60, invocationCount: 1)]
public class LitFrameBenchmarks
{
    /// <summary>
    /// A minimum, not an exact count: Fill stops after the pane that brings the total to 150 or
    /// more, so 146 plus 9 pieces leaves 155.
    /// </summary>
    const int FragmentCount = 150;
    static readonly Vector2[] s_box = [new(-2.5f, -1.5f), new(2.5f, -1.5f), new(2.5f, 1.5f), new(-2.5f, 1.5f)];
    HeadlessHost m_host = null!;
    KestrumMaterialList m_materials = null!;
    EffectsManager m_fx = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.FileEnabled = false;
        Log.ConsoleLevel = LogLevel.Error;
        PolyShatter.Init(1);
        KestrumFragment.Seed(1);
        var look = new RenderMaterial("glass", new Color(0.5f, 0.9f, 1f, 0.8f));
        m_materials = new KestrumMaterialList();
        m_materials.Materials.Add(new KestrumMaterial
        {
            Name = "glass", Material = look, HasBorder = true, BorderMaterial = look, FragmentBorderColor = Color.White,
            PhysicsMaterial = new PhysicsMaterial("glass", 0.4f, 0.1f), IsShatterable = true,
        });
    }

    [IterationSetup]
    public void Fill()
    {
        EngineLoop.ResetStatics();
        // Set after ResetStatics, so the reset cannot undo them, and before any fragment exists.
        KestrumFragment.s_startDelay = 3f;
        KestrumFragment.s_startDelayVariance = 1f;
        var scene = new Scene();
        Camera.Main = new GameObject("Main Camera").AddComponent<Camera>();
        m_host = new HeadlessHost(scene, 60);
        var managers = new GameObject("Managers");
        managers.AddComponent<TouchDrawPhysics>().RestoreTimeScale();
        m_fx = managers.AddComponent<EffectsManager>();
        // Follows RestoreTimeScale so that call cannot overwrite it. At 2, a 1/60 s frame covers
        // about 0.033 s of game time, one or two steps of 0.02 s.
        Time.TimeScale = 2f;
        Time.FixedDeltaTime = 0.02f;
        LightBenchmarks.LitScene(60, 7);
        var parent = new GameObject("Fragments");
        int made = 0;
        for (int i = 0; made < FragmentCount; i++)
        {
            // Panes fill a 4 by 4 grid, x -12 to 12 and y -8 to 10, then start over: i = 5 and i =
            // 21 both give (-4, -2).
            var at = new Vector2(-12 + 8 * (i % 4), -8 + 6 * (i / 4 % 4));
            var o = new KestrumObject { Material = 0, Position = at, Rotation = 17 * i, Scale = Vector2.One };
            foreach (Vector2 p in s_box) o.Points.Add(p);
            KestrumLevel.RestoreObject(o, m_materials);
            GameObject g = o.ObjRef!;
            m_host.RunFrame();
            List<GameObject> pieces = PolyShatter.Shatter(g, g.Transform.TransformPoint(new Vector2(0, -1.5f)), new Vector2(0, 12), 5, parent, even: false);
            foreach (GameObject f in pieces)
            {
                Vector2 d = f.Transform.Position2D - at;
                // Adds 12 units of speed outward from the pane's centre. A piece lying on the
                // centre is skipped, since normalising a zero vector gives NaN.
                if (d.Length() > 1e-4f) f.GetComponent<Rigidbody>()!.Velocity += Vector2.Normalize(d) * 12f;
            }
            Component.Destroy(g);
            made += pieces.Count;
        }
        for (int e = 0; e < 3; e++) m_fx.Explosion(new Vector3(-8 + 8 * e, 0, 0), Vector3.One, new Vector3(8, 8, 1), 0.85f, null, null);
        m_host.RunFrames(5);
    }

    [Benchmark(Description = "frame at play speed: light with 60 casters, 150 fragments, 3 explosions")]
    public int HeavyLitFrame() { m_host.RunFrame(); return m_host.Scene.Physics.BodyCount; }
}
