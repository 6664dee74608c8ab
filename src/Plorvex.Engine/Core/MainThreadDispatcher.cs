using System.Collections.Concurrent;

namespace Plorvex.Engine;

/// <summary>A scene's queue of actions handed in from any thread, run at the start of its next frame, in order.</summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> m_queue = new();

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        m_queue.Enqueue(action);
    }

    /// <summary>Runs what was queued before this call; actions queued meanwhile wait for the next frame.</summary>
    internal void RunPending()
    {
        int count = m_queue.Count;
        for (int i = 0; i < count && m_queue.TryDequeue(out Action? action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"queued action failed: {e}"); }
        }
    }

    public void Clear() => m_queue.Clear();
}

/// <summary>
/// The current scene's queue (see <see cref="MainThreadQueue"/>). A service that calls back from another
/// thread takes <see cref="Queue"/> on the game's thread and enqueues into it from there.
/// </summary>
public static class MainThreadDispatcher
{
    public static MainThreadQueue Queue => SceneWorld.Current.Dispatcher;

    public static void Enqueue(Action action) => Queue.Enqueue(action);

    public static void Clear() => Queue.Clear();
}
