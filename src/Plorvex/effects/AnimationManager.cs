using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Effects;

/// <summary>
/// The tutorial hand animations: one instance of each template, kept out of sight in the state
/// "Stopped" until shown somewhere in the state "Idle".
/// </summary>
public class AnimationManager : Component
{
    /// <summary>The current scene's one AnimationManager.</summary>
    public static AnimationManager? Instance { get => SceneWorld.Current.Get<AnimationManager>(); set => SceneWorld.Current.Set(value); }

    /// <summary>Where a hidden animation waits (its "Stopped" state also makes it invisible).</summary>
    public static readonly Vector3 s_hiddenPosition = new(0, 0, -100);

    public List<EffectTemplate> Prefabs = new();
    public GameObject? ParentObject;
    public readonly List<Animator> Animators = new();

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive) { Destroy(GameObject); return; }
        Instance = this;
        if (Prefabs.Count == 0) Prefabs.AddRange(EffectLibrary.Shared.TutorialHands);
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Start() => ensureCreated();

    bool m_created;

    // Normally the first frame; earlier when an animation is asked for before it.
    void ensureCreated()
    {
        if (m_created) return;
        m_created = true;
        Transform parent = (ParentObject ?? GameObject).Transform;
        foreach (EffectTemplate prefab in Prefabs)
        {
            var holder = new GameObject(prefab.Name + " holder");
            holder.Transform.SetParent(parent, false);
            GameObject instance = prefab.Instantiate(holder.Transform);
            Animator animator = instance.GetComponent<Animator>() ?? instance.AddComponent<Animator>();
            animator.Play("Stopped");
            Animators.Add(animator);
            holder.Transform.Position = s_hiddenPosition;
        }
    }

    public void ShowAnimation(int index, Vector3 position)
    {
        if (!valid(index)) return;
        Animators[index].Transform.Parent!.Position = position;
        Animators[index].Play("Idle");
    }

    public void HideAnimation(int index)
    {
        if (!valid(index)) return;
        Animators[index].Transform.Parent!.Position = s_hiddenPosition;
        Animators[index].Play("Stopped");
    }

    public void HideAllAnimations()
    {
        for (int i = 0; i < Animators.Count; i++) HideAnimation(i);
    }

    bool valid(int index)
    {
        ensureCreated();
        if (index >= 0 && index < Animators.Count && Animators[index].IsAlive) return true;
        Log.Warning($"there is no tutorial animation {index} (there are {Animators.Count})");
        return false;
    }
}
