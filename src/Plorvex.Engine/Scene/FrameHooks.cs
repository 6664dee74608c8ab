using System.Collections.Concurrent;
using System.Reflection;

namespace Plorvex.Engine;

/// <summary>Which per-frame methods a component type overrides; the scene calls only those.</summary>
[Flags]
internal enum FrameHooks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}

internal static class FrameHooksOf
{
    // A memo of facts about types, which never change while the process runs.
    static readonly ConcurrentDictionary<Type, FrameHooks> s_byType = new();

    public static FrameHooks Get(Type type) => s_byType.GetOrAdd(type, static t =>
        (overrides(t, nameof(Component.FixedUpdate)) ? FrameHooks.FixedUpdate : 0) |
        (overrides(t, nameof(Component.Update)) ? FrameHooks.Update : 0) |
        (overrides(t, nameof(Component.LateUpdate)) ? FrameHooks.LateUpdate : 0));

    static bool overrides(Type t, string name)
    {
        MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
