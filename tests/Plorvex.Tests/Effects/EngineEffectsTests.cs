/*
 * Checks curves, particles, camera shake and animated states against values that can be worked out
 * by hand. The tests that need a scene call TestScene.New first, directly or through a helper, and
 * then put the component under test on a new GameObject. Time moves in chosen steps, through
 * Simulate, Advance or the host's frames, so a result depends on the steps and not on the clock.
 * Shake is read back from the shared Camera.Main, which is why each run begins with a new scene.
 */
using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Tests.Effects;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]      // before the first key: its value
    [InlineData(0.25f, 0.5f)]  // straight line between keys without tangents
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 0.5f)]
    [InlineData(9f, 0f)]       // after the last key: its value
    [InlineData(float.NaN, 0f)]
    public void KeysWithoutTangentsAreJoinedByLines(float t, float expected)
    {
        // The keys are passed as 1, 0, 0.5, so the expected values hold only if the curve orders
        // them by time: 0.25 is then halfway from (0, 0) to (0.5, 1) and gives 0.5.
        var c = new AnimationCurve(new Keyframe(1, 0), new Keyframe(0, 0), new Keyframe(0.5f, 1));   // any order
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void FlatTangentsEaseInAndOut()
    {
        // The last two arguments are the tangents. With both flat, a cubic follows 3t² - 2t³,
        // about 0.028 at 0.1 and 0.972 at 0.9; a straight line would give 0.1 and 0.9 and fail
        // both bounds below.
        var c = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 0, 0));
        Assert.Equal(0.5f, c.Evaluate(0.5f), 5);
        Assert.True(c.Evaluate(0.1f) < 0.05f, "slow start");
        Assert.True(c.Evaluate(0.9f) > 0.95f, "slow end");
        // A curve without keys has nothing to interpolate and must still answer, with 0.
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
    }
}

public class ParticleSystemTests
{
    /// <summary>
    /// Without settings, the system is over soon: emission ends at 0.1 s and the burst of 12 dies
    /// at 0.3 s, which the replay test relies on.
    /// </summary>
    static ParticleSystem sparks(ParticleSettings? settings = null)
    {
        TestScene.New();
        var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
        ps.Setup(settings ?? new ParticleSettings { MaxParticles = 20, Burst = 12, Duration = 0.1f, Lifetime = new(0.3f, 0.3f), Gravity = Vector2.Zero, Drag = 0f });
        return ps;
    }

    [Fact]
    public void BurstMovesFadesAndDies()
    {
        var s = new ParticleSettings
        {
            MaxParticles = 20, Burst = 12, Duration = 0.1f, Lifetime = new(0.3f, 0.3f), Speed = new(10, 10),
            Gravity = Vector2.Zero, Drag = 0f, AlphaOverLife = AnimationCurve.Linear(1, 0),
        };
        ParticleSystem ps = sparks(s);
        // Moved before Play, so the burst starts from (5, 5) and the distances below can be
        // measured from there.
        ps.Transform.Position = new Vector3(5, 5, 0);
        ps.Play();
        ps.Simulate(0.1f);
        // No frame runs here, so the quads are built by hand before their count and colours are
        // read.
        ps.BuildQuads();
        Assert.Equal(12, ps.AliveCount);
        foreach (Particle p in ps.Particles) Assert.Equal(1f, Vector2.Distance(p.Position, new Vector2(5, 5)), 3);   // speed 10 for 0.1 s
        Assert.Equal(12, ps.QuadCount);
        foreach (Color c in ps.QuadColors) Assert.Equal(2f / 3f, c.A, 3);   // a third of the life gone
        // The age is now 0.35 s, past both the 0.3 s lifetime and the 0.1 s of emission, so
        // nothing is alive or still to come.
        ps.Simulate(0.25f);
        Assert.Equal(0, ps.AliveCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void StorageIsFixedAndASystemReplaysOnlyWhenAsked()
    {
        // Burst and rate both ask for far more than 8 particles, and a lifetime of 5 s outlasts
        // the simulated second, so deaths cannot be what keeps the count down.
        ParticleSystem ps = sparks(new ParticleSettings { MaxParticles = 8, Burst = 30, Rate = 500, Duration = 1f, Lifetime = new(5, 5) });
        ps.Play();
        for (int i = 0; i < 50; i++) ps.Simulate(0.02f);
        Assert.Equal(8, ps.AliveCount);                 // never more than the storage made up front
        ps.Stop();
        Assert.Equal(0, ps.AliveCount);

        ParticleSystem once = sparks();
        once.Play();
        once.Simulate(0.5f);   // burst, emission over, particles dead
        Assert.True(once.IsStopped);
        once.Pause();
        once.Unpause();        // going on where it was emits nothing new
        once.Simulate(0.01f);
        Assert.Equal(0, once.AliveCount);
        // Unlike the pause above, this one is followed by a rewind to 0, which makes the burst due
        // again; 0.01 s later all 12 are still within their 0.3 s of life.
        once.Pause();
        once.Time = 0f;        // as the spark pool does: rewind, then play
        once.Play();
        once.Simulate(0.01f);
        Assert.Equal(12, once.AliveCount);
    }

    [Fact]
    public void PausedSystemFreezes()
    {
        var host = TestScene.New();
        var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
        ps.Setup(new ParticleSettings { Burst = 5, Lifetime = new(1, 1) });
        ps.Play();
        host.RunFrame();
        // Positions are copied into an array of their own, so the frames run after the pause
        // cannot change what is compared.
        Vector2[] before = ps.Particles.ToArray().Select(p => p.Position).ToArray();
        ps.Pause();
        host.RunFrames(10);
        Assert.Equal(before, ps.Particles.ToArray().Select(p => p.Position).ToArray());
        Assert.False(ps.IsPlaying);
    }
}

public class CameraShakerTests
{
    /// <summary>
    /// Lasts 0.1 + 0.3 + 0.4 = 0.8 s in all; the step counts in the tests below are chosen around
    /// that length.
    /// </summary>
    static readonly ShakePreset s_a = new() { Amplitude = 2f, Frequency = 10f, FadeIn = 0.1f, Sustain = 0.3f, FadeOut = 0.4f };
    static readonly ShakePreset s_b = new() { Amplitude = 0.7f, Frequency = 23f, FadeIn = 0f, Sustain = 0.2f, FadeOut = 0.2f, Influence = new(0.5f, 1f) };
    /// <summary>
    /// Moves nothing, yet takes a place in the order of shakes, and its 5 s outlast a whole run.
    /// </summary>
    static readonly ShakePreset s_none = new() { Amplitude = 0f, Sustain = 5f };

    /// <summary>
    /// Plays the presets together on a new shaker for 60 steps, one second, and returns the camera
    /// offset after each step. The same presets in the same order give the same offsets, so runs
    /// can be compared frame by frame.
    /// </summary>
    static List<Vector2> run(params ShakePreset[] presets)
    {
        TestScene.New();
        var shaker = new GameObject("shaker").AddComponent<CameraShaker>();
        foreach (ShakePreset p in presets) shaker.Shake(p);
        var offsets = new List<Vector2>();
        for (int i = 0; i < 60; i++) { shaker.Advance(1 / 60f, 1 / 60f); offsets.Add(Camera.Main!.ShakeOffset); }
        return offsets;
    }

    [Fact]
    public void ShakesAddUp()
    {
        List<Vector2> both = run(s_a, s_b);
        List<Vector2> a = run(s_a);
        List<Vector2> b = run(s_none, s_b);   // b takes the same (second) noise seed as in the pair
        for (int i = 0; i < both.Count; i++)
            Assert.True(Vector2.Distance(both[i], a[i] + b[i]) < 1e-4f, $"frame {i}: {both[i]} is not {a[i]} + {b[i]}");
        // Keeps the sum from holding trivially: if b never moved the camera, the loop above would
        // say nothing about adding.
        Assert.Contains(b, o => o.Length() > 0.1f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]   // halfway up the fade-in
    [InlineData(0.25f, 1f)]     // sustained
    [InlineData(0.6f, 0.5f)]    // halfway down the fade-out
    [InlineData(0.8f, 0f)]
    public void EnvelopeRisesHoldsAndFades(float t, float strength)
    {
        // At 0.6 s, 0.2 s of the 0.4 s fade-out that began at 0.4 s have passed, hence 0.5.
        Assert.Equal(strength, s_a.Envelope(t), 4);
    }

    [Fact]
    public void ShakeStaysWithinItsAmplitudeEndsAtRestAndCompletesOnce()
    {
        TestScene.New();
        var shaker = new GameObject("shaker").AddComponent<CameraShaker>();
        int done = 0;
        shaker.Shake(s_a, () => done++);
        float peak = 0f;
        // Two seconds, well past the 0.8 s of the shake, so a completion that ran again on later
        // steps would be counted.
        for (int i = 0; i < 120; i++)
        {
            shaker.Advance(1 / 60f, 1 / 60f);
            peak = MathF.Max(peak, Camera.Main!.ShakeOffset.Length());
        }
        // Each axis may reach the amplitude of 2, so the offset may reach its diagonal, about
        // 2.83. The lower bound shows that the camera moved at all.
        Assert.InRange(peak, 0.5f, s_a.Amplitude * MathF.Sqrt(2f));
        Assert.Equal(Vector2.Zero, Camera.Main!.ShakeOffset);
        Assert.Equal(1, done);
        Assert.False(shaker.IsShaking);
    }

    [Fact]
    public void StopRestoresTheCameraAndRunsEveryCompletion()
    {
        TestScene.New();
        var shaker = new GameObject("shaker").AddComponent<CameraShaker>();
        var done = new List<string>();
        shaker.Shake(s_a, () => done.Add("a"));
        shaker.Shake(s_b, () => done.Add("b"));
        // Five steps are about 0.083 s, so both shakes are still running when they are stopped and
        // neither completion has run by itself.
        for (int i = 0; i < 5; i++) shaker.Advance(1 / 60f, 1 / 60f);
        Assert.NotEqual(Vector2.Zero, Camera.Main!.ShakeOffset);
        shaker.StopShake();
        Assert.Equal(Vector2.Zero, Camera.Main!.ShakeOffset);
        Assert.Equal(new[] { "a", "b" }, done);
        // With nothing left to stop, the completions must not run a second time.
        shaker.StopShake();
        Assert.Equal(2, done.Count);
    }

    [Fact]
    public void RealTimeShakeIgnoresSlowMotionAndScaleShrinksIt()
    {
        TestScene.New();
        var shaker = new GameObject("shaker").AddComponent<CameraShaker>();
        shaker.Shake(s_a);
        for (int i = 0; i < 60; i++) shaker.Advance(0.1f / 60f, 1 / 60f);   // game time at a tenth
        Assert.False(shaker.IsShaking);                                   // 0.8 s of real time were enough

        List<Vector2> full = run(s_a);
        // The call to run left its own scene and camera behind; starting again lets the scaled
        // shake meet the same noise as the full one.
        TestScene.New();
        shaker = new GameObject("shaker").AddComponent<CameraShaker>();
        shaker.AmplitudeScale = 0.2f;
        shaker.Shake(s_a);
        for (int i = 0; i < 60; i++)
        {
            shaker.Advance(1 / 60f, 1 / 60f);
            Assert.True(Vector2.Distance(Camera.Main!.ShakeOffset, full[i] * 0.2f) < 1e-5f);
        }
    }
}

public class AnimatorTests
{
    [Fact]
    public void StatesTintAndMoveFromTheRestPose()
    {
        // Ten frames a second, so five frames are half a second of the one-second Idle clip.
        var host = TestScene.New(10f);
        var o = new GameObject("o");
        o.Transform.LocalPosition = new Vector3(3, 4, 0);
        var mr = o.AddComponent<MeshRenderer>();
        mr.Tint = new Color(1, 1, 1, 0.5f);
        var controller = new AnimatorController("c")
            .Add(new AnimationClip { Name = "Stopped", Duration = 0f, Alpha = AnimationCurve.Constant(0) })
            .Add(new AnimationClip { Name = "Idle", Duration = 1f, Loop = true, X = AnimationCurve.Linear(0, 10), Alpha = AnimationCurve.Constant(1) });
        var anim = o.AddComponent<Animator>();
        anim.Controller = controller;
        Assert.True(anim.Play("Stopped"));
        Assert.Equal(0f, mr.Tint.A);                       // applied at once, over the rest tint
        Assert.True(anim.Play("Idle"));
        host.RunFrames(5);                                  // half a second
        // The clip's X is added to the rest position: 3 + 5 = 8.
        Assert.Equal(8f, o.Transform.LocalPosition.X, 3);
        // Alpha multiplies the rest tint, 1 × 0.5. Had Stopped's 0 replaced the rest value, Idle
        // could not bring it back.
        Assert.Equal(0.5f, mr.Tint.A, 4);
        // At 1.5 s the looping clip is again at 0.5 s; without the wrap X would be held or run on,
        // and not be 8.
        host.RunFrames(10);                                 // loops
        Assert.Equal(8f, o.Transform.LocalPosition.X, 3);
        // An unknown name is refused and leaves the current state as it was.
        Assert.False(anim.Play("Missing"));
        Assert.Equal("Idle", anim.CurrentState);
    }
}
