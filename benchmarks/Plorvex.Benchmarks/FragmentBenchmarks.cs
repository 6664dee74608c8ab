/*
 * Times breaking a glass block into physics bodies, and running a frame with 150 such fragments
 * alive. Each shatter adds bodies to the scene, so the job makes one invocation per iteration and
 * a setup, chosen by benchmark name, builds a new scene before it. SetupShatter lays out ten
 * blocks, while fill shatters blocks until it has enough fragments and then lets them fly or
 * shrink. Fragment lifetimes come from static fields of KestrumFragment that outlast a scene, so
 * newScene and fill both write them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Plorvex.Engine;
using Plorvex.Level;

namespace Plorvex.Benchmarks;

/// <summary>
/// Shattering a level object into fragment bodies inside the scene (it runs inside a contact
/// callback, so it must not cause a visible hitch: goal under 2 ms), and one frame of the scene
/// with 150 fragments in flight or shrinking away.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 40, iterationCount: 60, invocationCount: 1)]
public class FragmentBenchmarks
{
    const int FragmentCount = 150;
    static readonly Vector2[] s_box = [new(-2.5f, -1.5f), new(2.5f, -1.5f), new(2.5f, 1.5f), new(-2.5f, 1.5f)];

    HeadlessHost m_host = null!;
    KestrumMaterialList m_materials = null!;
    GameObject m_parent = null!;
    GameObject m_glass = null!;
    readonly List<GameObject> m_fragments = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.FileEnabled = false;
        Log.ConsoleLevel = LogLevel.Error;
        PolyShatter.Init(1);
        KestrumFragment.Seed(1);
        var physics = new PhysicsMaterial("glass", 0.4f, 0.1f);
        var look = new RenderMaterial("glass", new Color(0.5f, 0.9f, 1f, 0.8f));
        // The glass is the only entry, which is why glass() can refer to it as material 0.
        m_materials = new KestrumMaterialList();
        m_materials.Materials.Add(new KestrumMaterial
        {
            Name = "glass", Material = look, HasBorder = true, BorderMaterial = look, FragmentBorderColor = Color.White,
            PhysicsMaterial = physics, IsShatterable = true,
        });
    }

    void newScene()
    {
        // Statics are reset before the new scene and its delays are set up, so that the reset
        // cannot undo them.
        EngineLoop.ResetStatics();
        KestrumFragment.s_startDelay = 3f;
        KestrumFragment.s_startDelayVariance = 1f;
        m_host = new HeadlessHost(new Scene(), 50);
        m_parent = new GameObject("Fragments");
        // An arena, so pieces keep hitting walls and each other rather than falling away.
        foreach (var (at, size) in new[] { (new Vector2(0, -20), new Vector2(44, 2)), (new Vector2(0, 20), new Vector2(44, 2)),
                                           (new Vector2(-22, 0), new Vector2(2, 42)), (new Vector2(22, 0), new Vector2(2, 42)) })
        {
            var wall = new GameObject("wall");
            wall.Transform.Position = new Vector3(at, 0);
            // Sizes are full extents, so halves give the corners. A wall at x = 22 and 2 wide has
            // its inner face at 21, and the floor's top is at y = -19.
            Vector2 h = size / 2;
            wall.AddComponent<PolygonCollider>().SetPath(0, new Vector2[] { new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y) });
        }
    }

    /// <summary>
    /// Builds the block through RestoreObject, as a level object with a 5 by 3 outline, and relies
    /// on that call having filled in ObjRef.
    /// </summary>
    GameObject glass(Vector2 at, float rotation)
    {
        var o = new KestrumObject { Material = 0, Position = at, Rotation = rotation, Scale = Vector2.One };
        foreach (Vector2 p in s_box) o.Points.Add(p);
        KestrumLevel.RestoreObject(o, m_materials);
        return o.ObjRef!;
    }

    // ---- one shatter ----------------------------------------------------------------------------

    const int Batch = 10;
    readonly List<GameObject> m_batch = new();

    [IterationSetup(Targets = [nameof(ShatterImpact), nameof(ShatterBurst), nameof(ShatterImpactBatch)])]
    public void SetupShatter()
    {
        newScene();
        m_batch.Clear();
        // Two rows of five. Block 7 stands at (-1, 0), turned by 80. Neighbours are at least 7
        // apart and a block's diagonal is about 5.8, so no two overlap at any angle.
        for (int i = 0; i < Batch; i++) m_batch.Add(glass(new Vector2(-15 + 7 * (i % 5), -8 + 8 * (i / 5)), 17f + 9 * i));
        m_glass = m_batch[0];
        // Runs the blocks' first frame here, so that its cost is not counted in the shatter.
        m_host.RunFrame();
    }

    int impact(GameObject g)
    {
        // The point is on the block's left edge in local space; transforming it keeps the hit on
        // that edge for every position and rotation.
        var edge = g.Transform.TransformPoint(new Vector2(-2.5f, 0.4f));
        return PolyShatter.Shatter(g, edge, new Vector2(6, -2), 4, m_parent, even: false).Count;
    }

    [Benchmark(Description = "impact: 5x3 glass block into fragment bodies, first of a frame (point pattern)")]
    public int ShatterImpact() => impact(m_glass);

    /// <summary>
    /// One invocation breaks all ten blocks, and OperationsPerInvoke divides the time so that the
    /// result is per block.
    /// </summary>
    [Benchmark(Description = "impact: 5x3 glass block into fragment bodies, each of 10 (point pattern)", OperationsPerInvoke = Batch)]
    public int ShatterImpactBatch()
    {
        int n = 0;
        foreach (GameObject g in m_batch) n += impact(g);
        return n;
    }

    [Benchmark(Description = "explosion: 5x3 glass block into fragment bodies (even pattern)")]
    public int ShatterBurst() => PolyShatter.Shatter(m_glass, m_parent).Count;

    // ---- 150 fragments --------------------------------------------------------------------------

    void fill(bool shrinking)
    {
        newScene();
        m_fragments.Clear();
        var rng = new Random(3);
        // The loop ends on the number of fragments, not blocks; i only picks the place, four to a
        // row, so i = 5 gives (-4, -2).
        for (int i = 0; m_fragments.Count < FragmentCount; i++)
        {
            var at = new Vector2(-12 + 8 * (i % 4), -8 + 6 * (i / 4));
            var g = glass(at, rng.Next(0, 90));
            m_host.RunFrame();
            var pieces = PolyShatter.Shatter(g, g.Transform.TransformPoint(new Vector2(0, -1.5f)), new Vector2(0, 12), 5, m_parent, even: false);
            // Thrown outward as from an explosion.
            foreach (GameObject f in pieces)
            {
                Vector2 d = f.Transform.Position2D - at;
                // A piece centred on the block has no outward direction, and normalizing a zero
                // vector would give it a NaN velocity.
                if (d.Length() > 1e-4f) f.GetComponent<Rigidbody>()!.Velocity += Vector2.Normalize(d) * 12f;
            }
            Component.Destroy(g);
            m_fragments.AddRange(pieces);
        }
        // The last block can overshoot: with 157 pieces, the last 7 are destroyed so that each
        // iteration steps exactly 150.
        while (m_fragments.Count > FragmentCount) { Component.Destroy(m_fragments[^1]); m_fragments.RemoveAt(m_fragments.Count - 1); }
        if (shrinking)
        {
            // Every piece starts to shrink at once and takes far longer than the run.
            KestrumFragment.s_startDelay = 0.05f;
            KestrumFragment.s_startDelayVariance = 0f;
            KestrumFragment.s_duration = 1000f;
            KestrumFragment.s_durationVariance = 0f;
        }
        m_host.RunFrames(10);    // in flight, contacts established, lives started
        // Put back only after the ten frames have run with the long duration. newScene does not
        // set these two fields, so without this a later fill would inherit 1000.
        KestrumFragment.s_duration = 1.5f;
        KestrumFragment.s_durationVariance = 0.5f;
    }

    [IterationSetup(Target = nameof(StepFlying))]
    public void SetupFlying() => fill(shrinking: false);

    [IterationSetup(Target = nameof(StepShrinking))]
    public void SetupShrinking() => fill(shrinking: true);

    [Benchmark(Description = "frame: one physics step, 150 fragments in flight")]
    public int StepFlying() { m_host.RunFrame(); return m_host.Scene.Physics.BodyCount; }

    [Benchmark(Description = "frame: one physics step, 150 fragments shrinking (colliders rescaled)")]
    public int StepShrinking() { m_host.RunFrame(); return m_host.Scene.Physics.BodyCount; }
}
