/*
 * Tests the visual effects, slow motion, camera shake and flash, effect data, tutorial hands and
 * the twist wobble. Most tests build an EffectsScene, start an effect, run frames and compare
 * callbacks or object state with game time, which advances 2/60 s per frame at the play scale of
 * 2. The scene, clock, camera and manager instances are static, so a test builds its scene before
 * it reads any of them. Callbacks write to captured locals, which are read after enough frames
 * have passed. The effect data tests also feed the library broken text, and the wobble test uses a
 * bare host without managers.
 */
using System.Numerics;
using Plorvex.Effects;
using Plorvex.Engine;
using Plorvex.Level;
using Plorvex.Tests.Level;

namespace Plorvex.Tests.Effects;

/// <summary>
/// The ramp is measured in game time, which the ramp itself slows. The scale therefore falls along
/// a straight line in game time, but ever more gently in real time.
/// </summary>
public class SlowMotionTests
{
    [Fact]
    public void RampsOnGameTimeHoldsAtATenthAndReturnsToThePlayScale()
    {
        var s = EffectsScene.New();
        Assert.Equal(2f, Time.TimeScale);
        s.Fx.SlowTime(EffectsManager.c_slowTimeDuration);
        float start = Time.GameTime;
        // Had this call restarted the ramp with its longer duration, the scale expected below
        // would be missed on the first frames.
        s.Fx.SlowTime(5f);   // ignored while active
        float realStart = Time.RealTimeSinceStartup;
        bool sawMiddle = false;
        // Runs past the 1.25 s ramp, so the hold at the bottom is checked as well as the way down.
        while (Time.GameTime - start < 1.6f)
        {
            s.Host.RunFrame();
            float elapsed = Time.GameTime - start;
            // A straight line from 2 to 0.1, clamped once the ramp is over: halfway, at 0.625 s,
            // it is 2 - 1.9 * 0.5 = 1.05.
            float expected = 2f + (0.1f - 2f) * Math.Clamp(elapsed / 1.25f, 0f, 1f);
            Assert.Equal(expected, Time.TimeScale, 4);
            // The physics step shrinks with the scale, to 0.021 at a scale of 1.05, so the number
            // of steps per real second stays the same.
            Assert.Equal(0.02f * expected, Time.FixedDeltaTime, 5);
            // Near 0.625 s of game time the scale is near 1.05 (within one frame's change).
            if (Math.Abs(elapsed - 0.625f) < 0.01f) { sawMiddle = true; Assert.InRange(Time.TimeScale, 1.03f, 1.07f); }
            // The loop ends on game time, which would stop advancing if the scale fell to zero, so
            // real time bounds it. A correct ramp needs about 5.5 real seconds: 2 to reach the
            // bottom and 3.5 for the last 0.35 s at a tenth.
            Assert.True(Time.RealTimeSinceStartup - realStart < 10f, "slow motion never reached its end");
        }
        // Near the middle a frame advances game time by about 0.0175 s and the window is 0.02 s
        // wide, so at least one frame must fall into it.
        Assert.True(sawMiddle);
        Assert.Equal(0.1f, Time.TimeScale, 5);
        // The pitch does not follow the scale one to one: at a tenth of normal time it is 0.2875,
        // while at the play scale it is 1.
        Assert.Equal(0.2875f, s.Fx.EffectsAudioSource!.Pitch, 4);
        Assert.Equal(0.2875f, s.Out.OneShotPitch, 4);   // sounds still ringing are bent too

        // Scale, physics step and pitch are back as soon as the call returns; no frame is needed.
        s.Fx.ResumeTime();
        Assert.False(s.Fx.IsSlowTime);
        Assert.Equal(2f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.Equal(1f, s.Out.OneShotPitch);
        // Thirty more frames would show a ramp that was still running and pulling the scale down.
        s.Frames(30);
        Assert.Equal(2f, Time.TimeScale);
    }

    [Fact]
    public void PausedSlowMotionHoldsWhereItWas()
    {
        var s = EffectsScene.New();
        s.Fx.SlowTime(1.25f);
        // After a third of a real second the scale is near 1.2, well inside the ramp. The wide
        // range only makes sure there is something left to hold.
        s.Frames(20);
        float held = Time.TimeScale;
        Assert.InRange(held, 0.2f, 1.9f);
        s.Fx.Pause();
        // Two real seconds would be enough to bring an unpaused ramp to its end.
        s.Frames(120);
        Assert.Equal(held, Time.TimeScale);
        s.Fx.Resume();
        s.Frames(1);
        Assert.InRange(held - Time.TimeScale, 0f, 0.1f);   // goes on from there, no jump to the end
        // Clearing the effects also ends a slow motion that is still under way.
        s.Fx.ClearAll();
        Assert.Equal(2f, Time.TimeScale);
    }
}

public class PooledEffectTests
{
    static readonly Vector3 s_one = Vector3.One;

    [Fact]
    public void ExplosionCallsBackBeforeAndAtItsClimaxThenReturnsToThePool()
    {
        var s = EffectsScene.New();
        float start = Time.GameTime;
        // Null stands for not called yet, which is also what the wait below looks for.
        float? before = null, at = null;
        int beforeCount = 0;
        s.Fx.Explosion(new Vector3(3, 4, 0), s_one, new Vector3(6.6f, 6.6f, 1), 0.85f,
            () => { beforeCount++; before = Time.GameTime - start; },
            () => at = Time.GameTime - start);
        ExplosionEffect e = s.Fx.ExplosionPool[0];
        Assert.True(e.GameObject.ActiveSelf);
        // The effect is asked for at depth 0 and placed at depth 1; impacts are placed at -1.
        Assert.Equal(new Vector3(3, 4, 1), e.Transform.Position);
        s.Until(() => at != null);
        Assert.Equal(1, beforeCount);
        // The early callback belongs to the last tenth of the duration, here from 0.765 s to 0.85
        // s.
        Assert.InRange(before!.Value, 0.9f * 0.85f, 0.85f);
        // A frame at scale 2 is 0.033 s of game time, so 0.04 allows the climax to be noticed one
        // frame late.
        Assert.InRange(at!.Value, 0.85f, 0.85f + 0.04f);           // within a frame of game time
        Assert.Equal(6.6f, e.Transform.LocalScale.X, 3);
        Assert.True(e.GameObject.ActiveSelf);                       // still shown on the frame of the climax
        s.Frames(1);
        Assert.False(e.GameObject.ActiveSelf);

        // The number of objects must not change with the second explosion, which shows that the
        // pooled effect is reused and no new object is made.
        int objects = Scene.Active!.Objects.Count;
        s.Fx.Explosion(Vector3.Zero, s_one, s_one * 2, 0.5f, null, null);
        Assert.Same(e, s.Fx.ExplosionPool.First(x => x.GameObject.ActiveSelf));   // the same effect again
        Assert.Equal(objects, Scene.Active!.Objects.Count);
    }

    /// <summary>
    /// Each pool serves three at a time. Three explosions with two callbacks and three impacts with
    /// one make the nine expected entries; the request with index 3 leaves none of its own.
    /// </summary>
    [Fact]
    public void AFourthSimultaneousExplosionOrImpactIsDroppedWithItsCallbacks()
    {
        var s = EffectsScene.New();
        var ran = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // The loop variable is shared by the lambdas, which run after the loop, so each needs
            // its own copy to report the right index.
            int k = i;
            s.Fx.Explosion(Vector3.Zero, s_one, s_one * 3, 0.5f, () => ran.Add($"before {k}"), () => ran.Add($"explosion {k}"));
            s.Fx.Impact(Vector3.Zero, s_one, s_one * 3, 0.5f, () => ran.Add($"impact {k}"));
        }
        s.Frames(120);
        Assert.Equal(9, ran.Count);
        Assert.DoesNotContain(ran, r => r.EndsWith(" 3"));
        Assert.All(s.Fx.ExplosionPool.Concat(s.Fx.ImpactPool), e => Assert.False(e.GameObject.ActiveSelf));
    }

    [Fact]
    public void ForbiddenTouchImpactCompletesBetween90And100PercentOfItsTime()
    {
        var s = EffectsScene.New();
        // The duration is counted in game time, so slow motion stretches the impact on screen but
        // not the time measured here.
        s.Fx.SlowTime(EffectsManager.c_slowTimeDuration);
        float start = Time.GameTime;
        float? done = null;
        s.Fx.Impact(new Vector3(0, -26, 0), s_one, new Vector3(10, 10, 1), 1.3f, () => done = Time.GameTime - start);
        Assert.Equal(-1f, s.Fx.ImpactPool[0].Transform.Position.Z);
        s.Until(() => done != null);
        // The callback may come from nine tenths of the duration onward: 0.9 * 1.3 = 1.17.
        Assert.InRange(done!.Value, 1.17f, 1.3f);
    }

    /// <summary>
    /// Callbacks are treated in two ways on a clear: the shake's completion runs at once, while
    /// those of the explosion and the dial are dropped.
    /// </summary>
    [Fact]
    public void ClearAllDuringAnExplosionDropsItsCallbacksAndStopsEverything()
    {
        var s = EffectsScene.New();
        bool exploded = false, shakeDone = false, dialDone = false;
        s.Fx.Explosion(Vector3.Zero, s_one, s_one * 5, 0.85f, null, () => exploded = true);
        s.Fx.CameraShake(() => shakeDone = true);
        s.Fx.ShowTimer(new Vector3(2, 2, 0), 1f, 0.5f, () => dialDone = true).StartTimer();
        s.Fx.SlowTime(1.25f);
        // Ten frames are at most a third of a second of game time, so the explosion of 0.85 s and
        // the dial of 0.5 s are both still running when cleared.
        s.Frames(10);
        Assert.NotEqual(Vector2.Zero, Camera.Main!.ShakeOffset);

        s.Fx.ClearAll();
        Assert.True(shakeDone);                                   // the shake's completion runs when stopped
        Assert.Equal(Vector2.Zero, Camera.Main!.ShakeOffset);
        Assert.False(s.Fx.IsShaking);
        Assert.Equal(2f, Time.TimeScale);
        Assert.Equal(0, s.Fx.TimerCount);
        Assert.False(s.Fx.ExplosionPool[0].GameObject.ActiveSelf);
        // At the restored scale these frames cover 4 s of game time, long past both durations, so
        // a callback that survived the clear would have run.
        s.Frames(120);
        Assert.False(exploded);
        Assert.False(dialDone);
        Assert.Null(Scene.Active!.Find("timer-dial"));
    }

    [Fact]
    public void PauseFreezesAndHideHidesIndependently()
    {
        var s = EffectsScene.New();
        float start = Time.GameTime;
        float? at = null;
        s.Fx.Explosion(Vector3.Zero, s_one, s_one * 5, 0.5f, null, () => at = Time.GameTime - start);
        ExplosionEffect e = s.Fx.ExplosionPool[0];
        s.Frames(5);
        s.Fx.Pause();
        s.Fx.Hide();
        Vector2 scale = e.Transform.LocalScale;
        s.Frames(60);                                             // a second of real time, frozen
        Assert.Equal(scale, e.Transform.LocalScale);
        Assert.Null(at);
        Assert.All(e.Renderers, r => Assert.False(r.Visible));
        s.Fx.Resume();                                            // running again, still hidden
        s.Until(() => at != null);
        // Pausing the effects does not stop the game clock: the 60 frozen frames added 60 * 2 / 60
        // = 2 s, which are taken off before comparing with the 0.5 s duration.
        Assert.InRange(at!.Value - 2f, 0.5f - 0.05f, 0.5f + 0.05f);   // the frozen second did not count
        Assert.All(e.Renderers, r => Assert.False(r.Visible));
        s.Fx.Show();
        Assert.All(e.Renderers, r => Assert.True(r.Visible));
    }

    [Fact]
    public void SparksUseIdleSystemsOnlyAndAreReused()
    {
        var s = EffectsScene.New();
        IReadOnlyList<ParticleSystem> pool = s.Fx.ContactParticlePool;
        Assert.Equal(4, pool.Count);
        // One colour more than there are systems, so the request that finds none idle can be told
        // apart.
        var colors = new[] { new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1), new Color(1, 1, 0), new Color(0, 1, 1) };
        // The first four requests take the systems in pool order, at x = 0, 5, 10 and 15; the
        // fifth is dropped and does not take over a busy one.
        for (int i = 0; i < 5; i++) s.Fx.ShowContactParticles(new Vector3(i * 5, 1, 0), 3f, colors[i]);
        for (int i = 0; i < 4; i++)
        {
            Assert.True(pool[i].IsEmitting);
            Assert.Equal(colors[i], pool[i].StartColor);
            Assert.Equal(new Vector2(i * 5, 1), pool[i].Transform.Position2D);
        }
        s.Frames(1);
        Assert.All(pool, ps => Assert.True(ps.AliveCount > 0));
        Assert.DoesNotContain(pool, ps => ps.StartColor == colors[4]);   // the fifth found none idle

        // Once all have stopped, the search starts from the front again, so the next request lands
        // on pool[0].
        s.Until(() => pool.All(ps => ps.IsStopped));
        s.Fx.ShowContactParticles(new Vector3(-7, 0, 0), 1f, colors[4]);
        Assert.Equal(colors[4], pool[0].StartColor);
        s.Frames(1);
        Assert.True(pool[0].AliveCount > 0);
        // Takes away living particles at once, not just the emission of new ones.
        s.Fx.ClearContactParticles();
        Assert.All(pool, ps => Assert.Equal(0, ps.AliveCount));
    }

    [Fact]
    public void TimerDialRunsItsActionThenRemovesItself()
    {
        var s = EffectsScene.New();
        int fired = 0;
        ObjectTimer timer = s.Fx.ShowTimer(new Vector3(4, 5, 0), 2f, 1f, () => fired++);
        Assert.Equal(new Vector2(2, 2), timer.Transform.LocalScale);
        Assert.Equal(0f, timer.Transform.Rotation);              // the template keeps its own rotation
        Assert.Equal(new Vector2(4, 5), timer.Transform.Position2D);
        timer.StartTimer();
        s.Frames(10);
        // At most a third of the dial's second has gone. A fill still above one half means the
        // dial empties from full; one that filled up would be below it.
        Assert.InRange(timer.TargetImage!.FillAmount, 0.5f, 0.95f);
        s.Until(() => fired > 0);
        // The removal is seen a frame after the action. That extra frame also gives a second call
        // of the action the chance to show.
        s.Frames(1);
        Assert.Equal(1, fired);
        Assert.False(timer.IsAlive);
        Assert.Equal(0, s.Fx.TimerCount);

        ObjectTimer other = s.Fx.ShowTimer(Vector3.Zero, 1f, 5f, null);
        // The dial that ran out has already left the manager's list, so clearing it must not
        // disturb the other one.
        s.Fx.Clear(timer);                                        // no longer known: nothing happens
        Assert.Equal(1, s.Fx.TimerCount);
        s.Fx.Clear(other);
        s.Frames(1);
        Assert.False(other.IsAlive);
        Assert.Equal(0, s.Fx.TimerCount);
    }
}

public class CameraEffectTests
{
    /// <summary>
    /// A shake requested during another is ignored together with its completion; it is neither
    /// queued nor allowed to replace the first.
    /// </summary>
    [Fact]
    public void ASecondShakeWhileOneRunsKeepsTheFirstCompletionOnly()
    {
        var s = EffectsScene.New();
        var done = new List<string>();
        s.Fx.CameraShake(() => done.Add("first"));
        s.Fx.CameraShake(() => done.Add("second"));
        Assert.True(s.Fx.IsShaking);
        s.Until(() => !s.Fx.IsShaking);
        Assert.Equal(new[] { "first" }, done);
        Assert.Equal(Vector2.Zero, Camera.Main!.ShakeOffset);
        s.Fx.CameraShake(null);                                   // a new one may start now
        Assert.True(s.Fx.IsShaking);
    }

    /// <summary>
    /// Each row gives the setting, the animator state the flash must enter and the factor on the
    /// shake's amplitude. The reduced mode weakens both effects but does not switch them off.
    /// </summary>
    [Theory]
    [InlineData(false, EffectsManager.FlashState, 1f)]
    [InlineData(true, EffectsManager.SoftFlashState, 0.2f)]
    public void ReducedFlashingSoftensTheFlashAndShrinksTheShake(bool reduce, string state, float shakeScale)
    {
        var s = EffectsScene.New();
        s.Data.GameSettings.ReduceFlashAndShake = reduce;
        s.Fx.CameraFlash();
        s.Fx.CameraShake(null);
        Animator flash = s.Fx.CameraFlashAnimator!;
        Assert.Equal(state, flash.CurrentState);
        Assert.Equal(shakeScale, s.Fx.Shaker!.AmplitudeScale);
        var quad = flash.GameObject.GetComponentInChildren<MeshRenderer>()!;
        // The flash rises and fades between frames, so the highest opacity over 1.5 s is kept; a
        // single sample could miss it.
        float peak = 0f;
        for (int i = 0; i < 90; i++) { s.Frames(1); peak = MathF.Max(peak, quad.Tint.A); }
        // The lower bound matters in reduced mode too: the flash has to stay visible, at 0.05 or
        // more, yet not exceed 0.25.
        Assert.InRange(peak, reduce ? 0.05f : 0.7f, reduce ? 0.25f : 1f);
        Assert.Equal(0f, quad.Tint.A, 3);                        // and gone again
    }

    [Fact]
    public void FocusLossPausesEffectsAndSoundUntilItComesBack()
    {
        var s = EffectsScene.New();
        Scene.Active!.SendApplicationPause(true);
        Assert.True(s.Fx.IsPaused);
        Assert.True(s.Out.AllPaused);
        Scene.Active!.SendApplicationPause(false);
        Assert.False(s.Fx.IsPaused);
        Assert.False(s.Out.AllPaused);

        // A pause made by the game outlives a loss and return of focus. Only the pause that the
        // focus loss itself caused is lifted when focus returns.
        s.Fx.Pause();                                             // paused by the game (a hint, say)
        Scene.Active!.SendApplicationPause(true);
        Scene.Active!.SendApplicationPause(false);
        Assert.True(s.Fx.IsPaused);                               // regaining focus does not unpause it
    }
}

public class EffectDataTests
{
    [Fact]
    public void BuiltInDataIsCompleteAndWarnsOfNothing()
    {
        using var log = new LogCapture("effects/");
        EffectLibrary lib = EffectLibrary.Load();
        Assert.Empty(log.Lines);
        foreach (string t in new[] { "explosion", "impact", "timer-dial", "camera-flash", "tutorial-hand-draw", "tutorial-hand-tap" })
            Assert.True(lib.Templates.ContainsKey(t), t);
        Assert.Equal("forbidden", lib.CameraShake.Name);
        // The hands are reached by index, 0 and 1, through AnimationManager, so their number is
        // part of what callers rely on.
        Assert.Equal(2, lib.TutorialHands.Count);
        Assert.True(lib.FlashAnimator.States.ContainsKey(EffectsManager.FlashState));
        Assert.True(lib.FlashAnimator.States.ContainsKey(EffectsManager.SoftFlashState));
        Assert.All(lib.TutorialHands, h => Assert.True(h.Animator!.States.ContainsKey("Idle") && h.Animator.States.ContainsKey("Stopped")));
    }

    /// <summary>
    /// Each row holds a label and then the settings, template and animation texts. Null stands for
    /// a file that does not exist, which differs from an empty object.
    /// </summary>
    public static TheoryData<string, string?, string?, string?> BrokenData() => new()
    {
        { "not JSON", "{ curves: ", "[1, 2", "nope" },
        { "empty objects", "{}", "{}", "{}" },
        { "missing files", null, null, null },
        { "wrong kinds", "{\"curves\":{\"explosionScale\":[[\"a\",1]]},\"explosion\":{\"template\":7,\"scaleCurve\":\"nowhere\"},\"contactParticles\":{\"maxParticles\":\"lots\",\"speed\":[\"x\",\"y\"]},\"cameraShake\":\"missing\",\"tutorialHands\":[3]}",
          "{\"templates\":{\"explosion\":{\"parts\":[{\"circle\":\"big\"},{\"points\":[[0,0],[1,1]]},{\"ring\":[1]},5],\"components\":[\"NoSuchThing\"]}}}",
          "{\"animators\":{\"camera-flash\":{\"default\":\"Gone\",\"states\":{\"Idle\":{\"alpha\":\"x\"}}}}}" },
    };

    [Theory]
    [MemberData(nameof(BrokenData))]
    public void BrokenDataWarnsAndPlainEffectsStillWork(string what, string? settings, string? templates, string? animations)
    {
        EffectLibrary lib;
        using (var log = new LogCapture("effects/"))
        {
            lib = EffectLibrary.Parse(settings, templates, animations);
            // A warning is demanded only where the settings text is really broken; the rows with
            // empty objects or missing files may pass silently.
            if (settings != null && settings != "{}") Assert.True(log.Lines.Count > 0, $"{what}: no warning");
        }
        // Opened after parsing, so it collects only what building the managers and playing the
        // effects log.
        using var errors = new LogCapture("");
        // New puts this library in the shared place just while the managers are added and then
        // restores the earlier one, so broken data does not reach later tests.
        var s = EffectsScene.New(library: lib);
        bool exploded = false, impacted = false;
        s.Fx.Explosion(Vector3.Zero, Vector3.One, Vector3.One * 4, 1f, null, () => exploded = true);
        s.Fx.Impact(Vector3.Zero, Vector3.One, Vector3.One * 4, 1f, () => impacted = true);
        s.Fx.ShowContactParticles(Vector3.Zero, 1f, Color.White);
        s.Fx.CameraShake(null);
        s.Fx.CameraFlash();
        s.Fx.ShowTimer(Vector3.Zero, 1f, 0.2f, null).StartTimer();
        AnimationManager.Instance!.ShowAnimation(0, Vector3.Zero);
        // At play speed this is 4 s of game time, enough for the effects of 1 s to finish and call
        // back.
        s.Frames(120);
        Assert.True(exploded && impacted, what);
        Assert.Empty(errors.At(LogLevel.Error));
        s.Fx.ClearAll();
    }

    [Fact]
    public void ForbiddenObjectsGetTheVorpaneAnimation()
    {
        var s = EffectsScene.New();
        KestrumMaterialList materials = MaterialLibrary.Load();
        // Looks the material up by its property, so the test does not depend on a fixed number.
        // First throws if none of the 64 ids matches.
        int forbidden = Enumerable.Range(0, 64).First(i => materials.Get(i)?.IsVorpane == true);
        // The type pattern also skips ids without a material, for which Get returns null.
        int wall = Enumerable.Range(0, 64).First(i => materials.Get(i) is KestrumMaterial m && !m.IsVorpane);
        // Both objects are the same square of side 2 and differ only in material, so a difference
        // in their components must come from it.
        KestrumObject obj(int material) => new()
        {
            Material = material, Scale = new(1, 1),
            Points = { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) },
        };
        KestrumObject bad = obj(forbidden), plain = obj(wall);
        // Restoring fills ObjRef with the scene object, so it has to come before the component
        // lookups below.
        KestrumLevel.RestoreObject(bad, materials);
        KestrumLevel.RestoreObject(plain, materials);
        Animator anim = bad.ObjRef!.GetComponent<Animator>()!;
        Assert.Same(s.Fx.VorpaneController, anim.Controller);
        Assert.Null(plain.ObjRef!.GetComponent<Animator>());
        var mr = bad.ObjRef!.GetComponent<MeshRenderer>()!;
        var seen = new HashSet<float>();
        // Rounding to two decimals keeps tiny changes from counting as new values; more than five
        // then mean a gradual change, not a flip between two colours.
        for (int i = 0; i < 60; i++) { s.Frames(1); seen.Add(MathF.Round(mr.Tint.R, 2)); }
        Assert.True(seen.Count > 5, "the colour breathes");
    }

    [Fact]
    public void TutorialHandsShowAndHideWhereAsked()
    {
        var s = EffectsScene.New();
        AnimationManager am = AnimationManager.Instance!;
        Assert.Equal(2, am.Animators.Count);
        am.ShowAnimation(1, new Vector3(10, 0, 0));
        // The animator's parent is what gets moved, which leaves the animator's own transform free
        // for its animation.
        Assert.Equal(new Vector3(10, 0, 0), am.Animators[1].Transform.Parent!.Position);
        Assert.Equal("Idle", am.Animators[1].CurrentState);
        s.Frames(10);
        var hand = am.Animators[1].GameObject.GetComponentInChildren<MeshRenderer>()!;
        Assert.True(hand.Tint.A > 0.9f);
        am.HideAllAnimations();
        // Hiding parks the parent at a fixed position and stops the animation too. The call covers
        // both hands, including hand 0, which was not shown here.
        Assert.Equal(AnimationManager.s_hiddenPosition, am.Animators[1].Transform.Parent!.Position);
        Assert.Equal("Stopped", am.Animators[0].CurrentState);
        Assert.Equal(0f, hand.Tint.A);
        using var log = new LogCapture("tutorial animation");
        // Only indexes 0 and 1 exist; another one logs a single line and does not throw.
        am.ShowAnimation(7, Vector3.Zero);
        Assert.Single(log.Lines);
    }
}

public class WobbleTests
{
    [Fact]
    public void TwistWobblesToBothSidesOnRealTimeAndComesBackToRest()
    {
        var host = TestScene.New();
        // At a tenth of normal time a wobble on game time would last 180 frames. On real time it
        // lasts 18, which the frame count below confirms.
        Time.TimeScale = 0.1f;                                    // slow motion does not slow it
        var o = new GameObject("o");
        o.Transform.Rotation = 10f;
        var twist = o.AddComponent<TwistShake>();
        host.RunFrame();
        twist.Twist();
        var deltas = new List<float>();
        // The limit of 100 frames ends the loop if the wobble does not stop by itself.
        while (twist.IsRunning && deltas.Count < 100) { host.RunFrame(); deltas.Add(o.Transform.Rotation - 10f); }
        Assert.InRange(deltas.Count, 17, 20);                    // 0.3 s of real time
        // The swings are measured from the rest angle of 10 degrees and must pass 12 to one side
        // and 8 to the other, so a turn to one side only would fail.
        Assert.Contains(deltas, d => d > 12f);
        Assert.Contains(deltas, d => d < -8f);
        Assert.All(deltas, d => Assert.InRange(Math.Abs(d), 0f, 17f));
        // Compared exactly: the end has to restore the starting angle, or small remainders would
        // add up over repeated wobbles.
        Assert.Equal(10f, o.Transform.Rotation);

        twist.Loop = true;
        twist.Delay = 1f;
        int running = 0;
        for (int i = 0; i < 150; i++) { host.RunFrame(); if (twist.IsRunning) running++; }
        // One wobble is about 18 frames, so two give about 36 out of 150. The low count also shows
        // that IsRunning is false during the one-second delay.
        Assert.InRange(running, 30, 45);                         // 2.5 s: two more wobbles of 0.3 s

    }
}
