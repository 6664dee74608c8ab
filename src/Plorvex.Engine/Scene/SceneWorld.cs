namespace Plorvex.Engine;

/// <summary>
/// Everything a scene runs on: its clocks, input, layers, main camera, platform, queued actions and the
/// registry of its single-instance services. Each scene owns one world, so scenes on different threads
/// (or async flows) never share a clock, an input or a manager. The engine's static entry points
/// (<see cref="Time"/>, <see cref="Input"/>, <see cref="Layers"/>, <see cref="Camera.Main"/>, every
/// manager's <c>Instance</c>) read the world of the current scene.
/// </summary>
public sealed class SceneWorld
{
    public readonly SceneClock Clock = new();
    public readonly InputState Input = new();
    public readonly LayerTable Layers = new();
    public readonly MainThreadQueue Dispatcher = new();
    public Camera? MainCamera;
    public IPlatform Platform = new HeadlessPlatform();

    object?[] m_services = new object?[16];

    // Set-up done before any scene exists on this flow (layers, the progress record) waits here for
    // the first scene to take it over.
    static readonly AsyncLocal<SceneWorld?> s_unclaimed = new();

    /// <summary>The current scene's world; before any scene exists, the one the next scene takes over.</summary>
    public static SceneWorld Current => Scene.Active?.World ?? (s_unclaimed.Value ??= new SceneWorld());

    /// <summary>The world a new scene starts with.</summary>
    internal static SceneWorld ForNewScene(Scene? previous)
    {
        if (previous == null)
        {
            SceneWorld w = s_unclaimed.Value ?? new SceneWorld();
            s_unclaimed.Value = null;
            return w;
        }
        // A scene replacing another keeps what lives for the whole run (the progress record, the texts);
        // everything else, components above all, belongs to the scene that made it.
        var fresh = new SceneWorld();
        for (int i = 0; i < previous.World.m_services.Length; i++)
            if (previous.World.m_services[i] is IKeptAcrossScenes s) fresh.set(i, s);
        return fresh;
    }

    /// <summary>Forgets the set-up waiting for a scene (a fresh start on this flow).</summary>
    internal static void DropUnclaimed() => s_unclaimed.Value = null;

    public T? Get<T>() where T : class
    {
        int i = ServiceSlot<T>.Index;
        return i < m_services.Length ? (T?)m_services[i] : null;
    }

    /// <summary>This world's one <typeparamref name="T"/>, made on first use: per-scene state such as an attempt's lists.</summary>
    public T Local<T>() where T : class, new()
    {
        T? found = Get<T>();
        if (found != null) return found;
        found = new T();
        Set(found);
        return found;
    }

    public void Set<T>(T? service) where T : class => set(ServiceSlot<T>.Index, service);

    /// <summary>Clears the slot only if it still holds this service (a replaced manager leaves its successor alone).</summary>
    public void Release<T>(T service) where T : class
    {
        if (ReferenceEquals(Get<T>(), service)) Set<T>(null);
    }

    void set(int index, object? service)
    {
        if (index >= m_services.Length) Array.Resize(ref m_services, Math.Max(index + 1, m_services.Length * 2));
        m_services[index] = service;
    }

    static int s_nextSlot;

    static class ServiceSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_nextSlot) - 1;
    }
}

/// <summary>A service that a scene replacing the current one takes over (the rest starts anew).</summary>
public interface IKeptAcrossScenes;
