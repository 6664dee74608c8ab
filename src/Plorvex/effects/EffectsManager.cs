using System.Numerics;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Save;

namespace Plorvex.Effects;

/// <summary>
/// Owner of the transient effects: pooled explosions and impacts, contact sparks, timer dials, camera
/// shake and flash, slow motion, and the pause, hide and clear-all controls the flow and the HUD use.
/// Fields left unset take the built-in effect data (assets/effects) when the manager is created.
/// </summary>
public class EffectsManager : Component
{
    /// <summary>The current scene's one EffectsManager.</summary>
    public static EffectsManager? Instance { get => SceneWorld.Current.Get<EffectsManager>(); set => SceneWorld.Current.Set(value); }

    public EffectTemplate? TimerPrefab;
    public EffectTemplate? ExplosionPrefab;
    public EffectTemplate? ExplosionDarkPrefab;
    public CameraShaker? Shaker;
    public ShakePreset? CameraShakePreset;
    public AnimatorController? VorpaneController;
    public Animator? CameraFlashAnimator;
    public AudioChannel? EffectsAudioSource;
    public ParticleSettings? ContactParticlePrefab;
    public int ContactParticlePoolSize = 4;
    public int ExplosionPoolSize = 3;

    readonly Dictionary<ObjectTimer, GameObject> m_effectsList = new();
    readonly List<ParticleSystem> m_contactParticleSystems = new();
    bool m_isShaking;
    readonly List<ExplosionEffect> m_explosionObjects = new();
    readonly List<ExplosionEffect> m_explosionDarkObjects = new();
    bool m_paused;
    PlayClock? m_clock;
    /// <summary>Slow motion of a forbidden touch.</summary>
    public const float c_slowTimeDuration = 1.25f;

    /// <summary>With "reduce flashing and shaking" on, shakes are this much of their size.</summary>
    public const float s_reducedShakeScale = 0.2f;
    public const string FlashState = "CameraFlash";
    /// <summary>The flash shown instead when flashing is reduced: a slow, faint fade.</summary>
    public const string SoftFlashState = "CameraFlashSoft";

    EffectLibrary m_library = null!;
    bool m_pausedByApplication;
    bool m_poolsFilled;

    public bool IsPaused => m_paused;
    public bool IsSlowTime => clock.IsSlowTime;
    public bool IsShaking => m_isShaking;
    public bool IsHidden { get; private set; }
    public IReadOnlyList<ExplosionEffect> ExplosionPool => m_explosionObjects;
    public IReadOnlyList<ExplosionEffect> ImpactPool => m_explosionDarkObjects;
    public IReadOnlyList<ParticleSystem> ContactParticlePool => m_contactParticleSystems;
    public int TimerCount => m_effectsList.Count;

    /// <summary>The scene's clock, which owns the time scale: slow motion only asks it.</summary>
    PlayClock clock => m_clock ??= PlayClock.Of(GameObject.Scene);

    static bool reduceFlashAndShake => DataStore.Instance?.GameSettings.ReduceFlashAndShake ?? false;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive) { Destroy(GameObject); return; }
        Instance = this;
        m_library = EffectLibrary.Shared;
        TimerPrefab ??= m_library.Timer;
        ExplosionPrefab ??= m_library.Explosion;
        ExplosionDarkPrefab ??= m_library.Impact;
        CameraShakePreset ??= m_library.CameraShake;
        VorpaneController ??= m_library.VorpaneAnimator;
        ContactParticlePrefab ??= m_library.ContactParticles;
        if (Shaker == null && Camera.Main != null)
            Shaker = Camera.Main.GetComponent<CameraShaker>() ?? Camera.Main.AddComponent<CameraShaker>();
        if (CameraFlashAnimator == null)
        {
            GameObject flash = m_library.Flash.Instantiate(Transform);
            if (flash.GetComponent<ScreenOverlay>() == null) flash.AddComponent<ScreenOverlay>();
            CameraFlashAnimator = flash.GetComponent<Animator>() ?? flash.AddComponent<Animator>();
            CameraFlashAnimator.Controller ??= m_library.FlashAnimator;
        }
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Start()
    {
        if (Instance != this) return;
        EffectsAudioSource ??= AudioManager.Instance?.Effects;
        FillPools();
    }

    /// <summary>Fills the pools once (on the first frame; earlier when an effect is asked for before it).</summary>
    public void FillPools()
    {
        if (m_poolsFilled) return;
        m_poolsFilled = true;
        for (int i = 0; i < ContactParticlePoolSize; i++)
        {
            var o = new GameObject("contact sparks");
            o.Transform.SetParent(Transform, false);
            o.Transform.LocalPosition = new Vector3(0, 0, m_library.ContactParticlesZ);
            var ps = o.AddComponent<ParticleSystem>();
            ps.Setup(ContactParticlePrefab!, seed: i + 1);
            var pr = o.AddComponent<ParticleRenderer>();
            pr.Material!.Blend = ContactParticlePrefab!.Blend;
            pr.SortingLayer = 10;
            ps.Pause();
            m_contactParticleSystems.Add(ps);
        }
        fillPool(m_explosionObjects, ExplosionPrefab!, m_library.ExplosionScale, m_library.ExplosionColor);
        fillPool(m_explosionDarkObjects, ExplosionDarkPrefab!, m_library.ImpactScale, m_library.ImpactColor);
    }

    void fillPool(List<ExplosionEffect> pool, EffectTemplate template, AnimationCurve scale, AnimationCurve color)
    {
        for (int i = 0; i < ExplosionPoolSize; i++)
        {
            GameObject o = template.Instantiate();
            o.Transform.Position = Vector3.Zero;
            o.Transform.Rotation = 0f;
            ExplosionEffect effect = o.GetComponent<ExplosionEffect>() ?? o.AddComponent<ExplosionEffect>();
            effect.ScaleCurve = scale;
            effect.ColorCurve = color;
            o.SetActive(false);
            o.Transform.SetParent(Transform);
            pool.Add(effect);
        }
    }

    protected override void Update()
    {
        if (Instance != this || !clock.IsSlowTime) return;
        // Slow motion holds while paused: its ramp goes on where it was, not by the time spent paused.
        if (m_paused) { clock.HoldSlowTime(); return; }
        float scale = clock.StepSlowTime();
        if (EffectsAudioSource != null) EffectsAudioSource.Pitch = scale / PlayClock.s_timeScale * 0.75f + 0.25f;
    }

    // ---- slow motion ----

    /// <summary>Slows time from the play speed down to a tenth over <paramref name="duration"/> seconds of game time.</summary>
    public void SlowTime(float duration) => clock.SlowTime(duration);

    /// <summary>Ends slow motion: play speed and step again, effects sound at their own pitch.</summary>
    public void ResumeTime()
    {
        clock.ResumeTime();
        if (EffectsAudioSource != null) EffectsAudioSource.Pitch = 1f;
    }

    // ---- timer dials ----

    /// <summary>
    /// Places a timer dial at a position with a uniform scale (the template keeps its own rotation);
    /// when its time is up it runs <paramref name="performAction"/> and removes itself. The caller starts it.
    /// </summary>
    public ObjectTimer ShowTimer(Vector3 position, float scale, float timeLimit, Action? performAction)
    {
        GameObject dial = TimerPrefab!.Instantiate();
        dial.Transform.Position = position;
        dial.Transform.LocalScale = new Vector2(scale, scale);
        dial.SetActive(true);
        ObjectTimer timer = dial.GetComponentInChildren<ObjectTimer>() ?? dial.AddComponent<ObjectTimer>();
        timer.TimeLimit = timeLimit;
        timer.PerformActions = new List<Action?>
        {
            performAction,
            () => { m_effectsList.Remove(timer); Destroy(dial); },
        };
        m_effectsList[timer] = dial;
        return timer;
    }

    public void Clear(ObjectTimer? timer)
    {
        if (timer == null || !m_effectsList.Remove(timer, out GameObject? dial)) return;
        Destroy(dial);
    }

    // ---- contact sparks ----

    /// <summary>Plays one idle spark system at the position in the colour; none when all are busy.</summary>
    public void ShowContactParticles(Vector3 position, float force, Color color)
    {
        FillPools();
        foreach (ParticleSystem ps in m_contactParticleSystems)
        {
            if (!ps.IsPaused && !ps.IsStopped) continue;
            ps.Transform.Position = new Vector3(position.X, position.Y, ps.Transform.Position.Z);
            ps.Time = 0f;
            Log.Info("Force = " + force);
            ps.StartColor = color;
            ps.Play();
            return;
        }
    }

    public void ClearContactParticles()
    {
        foreach (ParticleSystem ps in m_contactParticleSystems) ps.Stop(clear: true);
    }

    // ---- clear all ----

    /// <summary>Removes every effect and restores normal time: nothing outlives an attempt.</summary>
    public void ClearAll()
    {
        foreach (GameObject dial in m_effectsList.Values) Destroy(dial);
        m_effectsList.Clear();
        foreach (ExplosionEffect e in m_explosionObjects) e.Cancel();
        foreach (ExplosionEffect e in m_explosionDarkObjects) e.Cancel();
        CameraStopShake();
        Resume();
        ResumeTime();
    }

    // ---- camera ----

    /// <summary>Starts the camera shake unless one runs (then the new completion is dropped).</summary>
    public void CameraShake(Action? OnComplete)
    {
        if (m_isShaking || Shaker == null || CameraShakePreset == null) return;
        m_isShaking = true;
        Shaker.AmplitudeScale = reduceFlashAndShake ? s_reducedShakeScale : 1f;
        Shaker.Shake(CameraShakePreset, () =>
        {
            m_isShaking = false;
            OnComplete?.Invoke();
        });
    }

    public void CameraStopShake() => Shaker?.StopShake();

    /// <summary>The full-screen flash; a soft fade instead when the player reduces flashing.</summary>
    public void CameraFlash()
    {
        if (CameraFlashAnimator == null) return;
        if (reduceFlashAndShake && CameraFlashAnimator.Play(SoftFlashState)) return;
        CameraFlashAnimator.Play(FlashState);
    }

    // ---- explosions ----

    /// <summary>Runs an explosion from the pool; dropped with its callbacks when all are busy.</summary>
    public void Explosion(Vector3 position, Vector3 startScale, Vector3 endScale, float duration, Action? beforeExplosion, Action? onExplosion)
    {
        ExplosionEffect? e = idle(m_explosionObjects);
        if (e == null) return;
        e.Transform.Position = new Vector3(position.X, position.Y, 1f);
        e.Explode(startScale, endScale, new Color(1, 1, 1, 1), new Color(1, 1, 1, 0), duration, beforeExplosion, onExplosion);
        applyHidden(e);
    }

    /// <summary>Runs a dark impact from the pool; <paramref name="onComplete"/> runs when it is about 90% through.</summary>
    public void Impact(Vector3 position, Vector3 startScale, Vector3 endScale, float duration, Action? onComplete)
    {
        ExplosionEffect? e = idle(m_explosionDarkObjects);
        if (e == null) return;
        e.Transform.Position = new Vector3(position.X, position.Y, -1f);
        e.Explode(startScale, endScale, new Color(1, 1, 1, 1), new Color(1, 1, 1, 0), duration, onComplete, null);
        applyHidden(e);
    }

    ExplosionEffect? idle(List<ExplosionEffect> pool)
    {
        FillPools();
        foreach (ExplosionEffect e in pool) if (e.IsAlive && !e.GameObject.ActiveSelf) return e;
        return null;
    }

    // A pooled effect started while the effects are paused or hidden starts that way too.
    void applyHidden(ExplosionEffect e)
    {
        if (m_paused) e.Pause(true);
        if (IsHidden) foreach (Renderer r in e.Renderers) r.Visible = false;
    }

    // ---- pause and hide ----

    public void Pause()
    {
        m_paused = true;
        foreach (ExplosionEffect e in m_explosionObjects) e.Pause(true);
        foreach (ExplosionEffect e in m_explosionDarkObjects) e.Pause(true);
        foreach (ParticleSystem ps in m_contactParticleSystems) ps.Pause();
    }

    public void Resume()
    {
        m_paused = false;
        m_pausedByApplication = false;
        foreach (ExplosionEffect e in m_explosionObjects) e.Pause(false);
        foreach (ExplosionEffect e in m_explosionDarkObjects) e.Pause(false);
        foreach (ParticleSystem ps in m_contactParticleSystems) ps.Unpause();
    }

    public void Hide() => setVisible(false);
    public void Show() => setVisible(true);

    void setVisible(bool visible)
    {
        IsHidden = !visible;
        foreach (ExplosionEffect e in m_explosionObjects) foreach (Renderer r in e.Renderers) r.Visible = visible;
        foreach (ExplosionEffect e in m_explosionDarkObjects) foreach (Renderer r in e.Renderers) r.Visible = visible;
        foreach (ParticleSystem ps in m_contactParticleSystems) if (ps.GetComponent<ParticleRenderer>() is ParticleRenderer pr) pr.Visible = visible;
    }

    /// <summary>Losing the window's focus (a phone's pause) freezes the effects until it comes back.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (m_paused) return;
            Pause();
            m_pausedByApplication = true;
        }
        else if (m_pausedByApplication) Resume();
    }
}
