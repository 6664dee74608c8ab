using System.Collections.Concurrent;

namespace Plorvex.Engine;

/// <summary>Runs actions queued from any thread at the start of the next frame, in order.</summary>
public static class MainThreadDispatcher
{
    static readonly ConcurrentQueue<Action> s_queue = new();

    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue(action);
    }

    /// <summary>Runs what was queued before this call; actions queued meanwhile wait for the next frame.</summary>
    internal static void RunPending()
    {
        int count = s_queue.Count;
        for (int i = 0; i < count && s_queue.TryDequeue(out Action? action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"queued action failed: {e}"); }
        }
    }

    public static void Clear() => s_queue.Clear();
}
